namespace Velmo.Configuration;

/// <summary>An item the live-operations service keeps counts of in each player's inventory.</summary>
public abstract class InventoryItem : ConfigRecord
{
    public LocalizedText Name { get; set; } = LocalizedText.Empty;

    /// <summary>The most a player can hold; 0 for no limit.</summary>
    public int MaxStack { get; set; }

    /// <summary>The service's category of the item; the game does not read it.</summary>
    public int Type { get; set; }
}
