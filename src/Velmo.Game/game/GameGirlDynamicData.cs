namespace Velmo.GameModule;

/// <summary>A girl of the card deck as the board sees her: who, her level, and the tile her card sits on.</summary>
public sealed class GameGirlDynamicData
{
    public string GirlType { get; set; } = string.Empty;

    public int LVL { get; set; }

    public int TileNumber { get; set; }

    public GameGirlDynamicData Copy() => new() { GirlType = GirlType, LVL = LVL, TileNumber = TileNumber };
}
