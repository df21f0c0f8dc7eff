namespace Velmo.Configuration;

/// <summary>One enemy of the sequence.</summary>
public class EnemyData : ConfigRecord
{
    /// <summary>The level number the enemy is looked up by, from 0.</summary>
    public int Level { get; set; }

    public ImageReference Image { get; set; } = ImageReference.None;

    public int Health { get; set; }

    /// <summary>The plain tiles' picture while this enemy is the target.</summary>
    public ImageReference TileImage { get; set; } = ImageReference.None;

    /// <summary>The background behind the board while this enemy is the target.</summary>
    public ImageReference LocationImage { get; set; } = ImageReference.None;

    public int RewardCoins { get; set; }

    /// <summary>The lootbox kind granted on defeat; empty for none.</summary>
    public string RewardLootbox { get; set; } = string.Empty;
}
