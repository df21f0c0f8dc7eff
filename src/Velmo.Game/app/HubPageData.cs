using Velmo.Engine;
using Velmo.Engine.Rendering;

namespace Velmo.App;

/// <summary>What a module hands the hub's page factory: the tab's picture, the title bar's colour, the page's name and template.</summary>
public sealed class HubPageData
{
    /// <summary>The tab button's picture.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>A second picture, for the shop's doubled banners.</summary>
    public Sprite? Double { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Shown on the tab and the title; pages are found by it.</summary>
    public string Name { get; set; } = string.Empty;

    public HubPanelType Type { get; set; } = HubPanelType.None;
}
