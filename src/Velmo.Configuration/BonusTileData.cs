namespace Velmo.Configuration;

/// <summary>One kind of bonus tile: its weight when a board is dealt, its icon and its amount.</summary>
public sealed class BonusTileData : ConfigRecord
{
    public float Probability { get; set; }

    public ImageReference Image { get; set; } = ImageReference.None;

    public int Value { get; set; }

    public TileType Type { get; set; }
}
