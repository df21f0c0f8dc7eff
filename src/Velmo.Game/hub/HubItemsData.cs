using Velmo.App;

namespace Velmo.HubModule;

/// <summary>The hub's data asset: the page template of each page type.</summary>
public sealed class HubItemsData
{
    /// <summary>The asset key of the shipped table.</summary>
    public const string AssetKey = "data/HubItemsData";

    public List<HubPageMap> PageByType { get; set; } = [];
}

/// <summary>The page template of one page type.</summary>
public sealed record HubPageMap
{
    public HubPanelType Type { get; init; } = HubPanelType.None;

    /// <summary>The key of the <see cref="HubItemView"/> template.</summary>
    public string ItemViewTemplate { get; init; } = string.Empty;
}
