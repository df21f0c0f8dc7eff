namespace Velmo.GameModule;

/// <summary>How the token faces on a tile; <see cref="Inherit"/> keeps the facing of the tile before.</summary>
public enum Direction
{
    LeftDown = 0,
    LeftUp = 1,
    Inherit = 2,
    RightDown = 3,
    RightUp = 4,
}
