namespace Velmo.Configuration;

/// <summary>The kind of a board tile; stored in the configuration as its integer value.</summary>
public enum TileType
{
    Default = 0,
    Girl = 1,
    Crystals = 2,
    Coins = 3,
    Energy = 4,
    Bomb = 5,
    PowerUp = 6,
    Shuffle = 7,
    SpinPlus = 8,
}
