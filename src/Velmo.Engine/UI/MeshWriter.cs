using System.Numerics;
using Velmo.Engine.Rendering;

namespace Velmo.Engine.UI;

/// <summary>Emits quads and triangles given in a graphic's local space, mapping sprite fractions to texture coordinates.</summary>
internal static class MeshWriter
{
    /// <summary>The texture coordinate of a point given as fractions of the sprite (x from the left, y from the bottom).</summary>
    public static Vector2 Uv(Sprite? sprite, float fx, float fy) =>
        sprite is null ? new Vector2(fx, 1f - fy) : sprite.UvAt(fx, 1f - fy);

    /// <summary>An axis-aligned local rectangle showing the sprite fractions (fx0, fy0)..(fx1, fy1).</summary>
    public static void Rect(
        IRenderBackend backend, Sprite? sprite, in Matrix3x2 m, Color color,
        float x0, float y0, float x1, float y1, float fx0, float fy0, float fx1, float fy1)
    {
        if (x1 <= x0 || y1 <= y0)
        {
            return;
        }
        backend.DrawQuad(
            sprite?.Texture,
            new Vertex(Vector2.Transform(new Vector2(x0, y0), m), Uv(sprite, fx0, fy0), color),
            new Vertex(Vector2.Transform(new Vector2(x0, y1), m), Uv(sprite, fx0, fy1), color),
            new Vertex(Vector2.Transform(new Vector2(x1, y1), m), Uv(sprite, fx1, fy1), color),
            new Vertex(Vector2.Transform(new Vector2(x1, y0), m), Uv(sprite, fx1, fy0), color));
    }

    /// <summary>
    /// Nine parts of a bordered sprite over a local rectangle: corners keep the border's size (shrunk in proportion
    /// when the rectangle is smaller than the borders), edges stretch along one axis and the centre along both.
    /// </summary>
    public static void Sliced(IRenderBackend backend, Sprite sprite, in Matrix3x2 m, Color color, in Rect rect, bool fillCenter)
    {
        var border = sprite.Border;
        var ppu = sprite.PixelsPerUnit;
        float left = border.X / ppu, bottom = border.Y / ppu, right = border.Z / ppu, top = border.W / ppu;
        if (left + right > rect.Width)
        {
            var k = rect.Width / (left + right);
            left *= k;
            right *= k;
        }
        if (bottom + top > rect.Height)
        {
            var k = rect.Height / (bottom + top);
            bottom *= k;
            top *= k;
        }
        var region = sprite.Region;
        Span<float> xs = [rect.XMin, rect.XMin + left, rect.XMax - right, rect.XMax];
        Span<float> ys = [rect.YMin, rect.YMin + bottom, rect.YMax - top, rect.YMax];
        Span<float> us = [0f, border.X / region.Width, 1f - (border.Z / region.Width), 1f];
        Span<float> vs = [0f, border.Y / region.Height, 1f - (border.W / region.Height), 1f];
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !fillCenter)
                {
                    continue;
                }
                Rect(backend, sprite, m, color, xs[col], ys[row], xs[col + 1], ys[row + 1], us[col], vs[row], us[col + 1], vs[row + 1]);
            }
        }
    }

    /// <summary>
    /// A triangle of local points inside <paramref name="frame"/>, whose sprite fractions follow their place in
    /// the frame. It is sent as a quad whose last two corners coincide, wound like the backend's quads.
    /// </summary>
    public static void Triangle(IRenderBackend backend, Sprite? sprite, in Matrix3x2 m, Color color, in Rect frame, Vector2 a, Vector2 b, Vector2 c)
    {
        // Quads run bottom-left, top-left, top-right: clockwise with y up. Keep that winding.
        var cross = ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));
        if (cross > 0f)
        {
            (b, c) = (c, b);
        }
        var vc = Corner(sprite, m, color, frame, c);
        backend.DrawQuad(sprite?.Texture, Corner(sprite, m, color, frame, a), Corner(sprite, m, color, frame, b), vc, vc);
    }

    private static Vertex Corner(Sprite? sprite, in Matrix3x2 m, Color color, in Rect frame, Vector2 p)
    {
        var fx = frame.Width > 0f ? (p.X - frame.X) / frame.Width : 0f;
        var fy = frame.Height > 0f ? (p.Y - frame.Y) / frame.Height : 0f;
        return new Vertex(Vector2.Transform(p, m), Uv(sprite, fx, fy), color);
    }
}
