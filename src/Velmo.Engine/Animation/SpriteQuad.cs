/*
 * Turns a local rectangle into one textured or plain quad: the four corners are moved by the
 * transform, paired with texture coordinates and handed to the backend in a single call.
 */
using System.Numerics;
using Velmo.Engine.Rendering;

namespace Velmo.Engine.Animation;

/// <summary>Paints a sprite (or a plain colour) stretched over a local rectangle.</summary>
internal static class SpriteQuad
{
    /// <summary>
    /// V runs downwards while the rectangle's Y runs upwards, so the YMin corners take v = 1 and
    /// the image stands upright. Without a sprite the texture passed is null.
    /// </summary>
    public static void Draw(IRenderBackend backend, Sprite? sprite, Rect rect, Color color, in Matrix3x2 localToWorld)
    {
        Vector2 uvBl = new(0, 1), uvTl = new(0, 0), uvTr = new(1, 0), uvBr = new(1, 1);
        if (sprite is not null)
        {
            uvBl = sprite.UvAt(0, 1);
            uvTl = sprite.UvAt(0, 0);
            uvTr = sprite.UvAt(1, 0);
            uvBr = sprite.UvAt(1, 1);
        }
        var bl = new Vertex(Vector2.Transform(new Vector2(rect.XMin, rect.YMin), localToWorld), uvBl, color);
        var tl = new Vertex(Vector2.Transform(new Vector2(rect.XMin, rect.YMax), localToWorld), uvTl, color);
        var tr = new Vertex(Vector2.Transform(new Vector2(rect.XMax, rect.YMax), localToWorld), uvTr, color);
        var br = new Vertex(Vector2.Transform(new Vector2(rect.XMax, rect.YMin), localToWorld), uvBr, color);
        backend.DrawQuad(sprite?.Texture, bl, tl, tr, br);
    }
}
