using Velmo.App;

namespace Velmo.ShopModule;

/// <summary>The entry view template of a page type.</summary>
public sealed record StoreItemMap
{
    public HubPanelType Type { get; init; } = HubPanelType.None;

    /// <summary>The key of the entry view template.</summary>
    public string ItemTemplate { get; init; } = string.Empty;
}
