namespace Velmo.LiveOps;

/// <summary>A count of one inventory item, as in a price or a reward.</summary>
public sealed class ItemAmount
{
    /// <summary>The inventory item (a <see cref="MyItem"/> or a <see cref="LootboxItem"/>); absent when the reference names none.</summary>
    public InventoryItem? Item { get; set; }

    public int Count { get; set; }
}
