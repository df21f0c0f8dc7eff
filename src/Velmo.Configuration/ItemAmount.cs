namespace Velmo.Configuration;

/// <summary>A count of one inventory item, as in a price or a reward.</summary>
public sealed class ItemAmount
{
    /// <summary>The inventory item (a <see cref="MyItem"/> or a <see cref="LootboxItem"/>); absent when the reference names none.</summary>
    public InventoryItem? Item { get; set; }

    /// <summary>The id the entry names, as written, whether or not it names a record.</summary>
    public string ItemId { get; set; } = string.Empty;

    public int Count { get; set; }
}
