namespace Velmo.Engine.UI;

/// <summary>How a <see cref="SpriteRenderer"/> sizes its sprite.</summary>
public enum SpriteDrawMode
{
    /// <summary>At the sprite's own size (times the node's scale).</summary>
    Simple,

    /// <summary>Nine-sliced by the sprite's border at <see cref="SpriteRenderer.Size"/>.</summary>
    Sliced,
}
