using Velmo.Engine.Rendering;

namespace Velmo.ShopModule;

/// <summary>One buyable entry of the shop.</summary>
public class ShopItemData
{
    /// <summary>The entry's picture; none when the configuration item has none.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>The configuration store item's id: the key of every purchase.</summary>
    public string ShopItemId { get; set; } = string.Empty;

    public string Name { get; set; } = string.Empty;

    /// <summary>What the reward is: a lootbox kind's client id, or the name of the reward's first item.</summary>
    public string ItemId { get; set; } = string.Empty;

    /// <summary>What pays: a resource name for soft prices, else the platform's currency.</summary>
    public string CurrencyID { get; set; } = string.Empty;

    public int ItemsCount { get; set; }

    public int Cost { get; set; }
}
