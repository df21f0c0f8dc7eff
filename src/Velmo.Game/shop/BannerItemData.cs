namespace Velmo.ShopModule;

/// <summary>A banner entry: the main button's data (inherited) and its partner "X" button, bought separately.</summary>
public sealed class BannerItemData : ShopItemData
{
    /// <summary>The partner banner item's id.</summary>
    public string ShopItemIdX { get; set; } = string.Empty;

    public int ItemsCountX { get; set; }

    public int CostX { get; set; }

    /// <summary>Seconds of the free claim's cool-down; 0 or less for no free claim.</summary>
    public int FreeTime { get; set; }
}
