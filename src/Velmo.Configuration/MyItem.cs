namespace Velmo.Configuration;

/// <summary>An inventory item that holds a resource; the game finds coins, crystals and energy by <see cref="ClientID"/>.</summary>
public sealed class MyItem : InventoryItem
{
    public string ClientID { get; set; } = string.Empty;

    public ImageReference Icon { get; set; } = ImageReference.None;
}
