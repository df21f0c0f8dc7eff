namespace Velmo.Configuration;

/// <summary>An inventory item that is a lootbox; <see cref="ClientID"/> is the lootbox kind.</summary>
public sealed class LootboxItem : InventoryItem
{
    public string ClientID { get; set; } = string.Empty;

    public ImageReference Sprite { get; set; } = ImageReference.None;
}
