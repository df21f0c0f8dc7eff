using System.Numerics;

namespace Velmo.Engine.Rendering;

/// <summary>
/// A region of a texture drawn as a picture. The region is in texture pixels from the top-left; the border
/// (left, bottom, right, top, in pixels) marks the parts that stay unscaled when the sprite is drawn sliced.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, Rect? region = null, Vector4 border = default, Vector2? pivot = null, float pixelsPerUnit = 1f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Name = name;
        Texture = texture;
        Region = region ?? new Rect(0, 0, texture.Width, texture.Height);
        Border = border;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit <= 0 ? 1f : pixelsPerUnit;
    }

    public string Name { get; }

    public Texture Texture { get; }

    public Rect Region { get; }

    /// <summary>Left, bottom, right, top border in pixels.</summary>
    public Vector4 Border { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>The size in canvas units.</summary>
    public Vector2 Size => Region.Size / PixelsPerUnit;

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>Texture coordinates of a point given as a fraction (u, v from the top-left) of the region.</summary>
    public Vector2 UvAt(float fx, float fyFromTop) => new(
        (Region.X + (fx * Region.Width)) / Texture.Width,
        (Region.Y + (fyFromTop * Region.Height)) / Texture.Height);

    /// <summary>A sprite over a whole texture.</summary>
    public static Sprite FromTexture(Texture texture, Vector4 border = default) => new(texture.Name, texture, null, border);
}
