using Velmo.Configuration;
using Velmo.Engine.Rendering;

namespace Velmo.GameModule;

/// <summary>What one board tile shows and is.</summary>
public sealed class GameBoardTileData
{
    /// <summary>The tile's background.</summary>
    public Sprite? RegularSprite { get; set; }

    /// <summary>The picture on the tile (a bonus icon or a girl), or none.</summary>
    public Sprite? CustomSprite { get; set; }

    public TileType TileType { get; set; }

    public string GirlType { get; set; } = string.Empty;

    /// <summary>The girl's attack at her level; girl tiles only.</summary>
    public float? Attack { get; set; }

    public GameBoardTileData Copy() => new()
    {
        RegularSprite = RegularSprite,
        CustomSprite = CustomSprite,
        TileType = TileType,
        GirlType = GirlType,
        Attack = Attack,
    };
}
