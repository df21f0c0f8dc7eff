namespace Velmo.Configuration;

/// <summary>Something the store sells.</summary>
public class StoreItem : ConfigRecord
{
    public StorePrice Price { get; set; } = new();

    public StoreReward Reward { get; set; } = new();

    public LocalizedText Name { get; set; } = LocalizedText.Empty;

    public ImageReference Sprite { get; set; } = ImageReference.None;

    /// <summary>The item's name for the game: a lootbox kind or a resource name.</summary>
    public string ClientID { get; set; } = string.Empty;
}
