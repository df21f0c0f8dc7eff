/*
 * Builds vector outlines for the drawing code, in canvas coordinates where y grows downward. Each
 * path builder returns a new SKPath that the caller owns and should dispose, and none keeps state.
 * Star and Bolt only compute corner points and leave the curves to RoundedPolygon, while
 * Translated and Transformed work on copies of a given path.
 */
using SkiaSharp;

namespace Velmo.Tools.ArtGen.Core;

/// <summary>Path builders for the recurring shapes of the style.</summary>
public static class Shapes
{
    public static SKPath RoundRect(SKRect r, float radius)
    {
        var p = new SKPath();
        p.AddRoundRect(r, radius, radius);
        return p;
    }

    /// <summary>Rounded rectangle with separate top and bottom radii (tabs, headers).</summary>
    public static SKPath RoundRect(SKRect r, float topRadius, float bottomRadius)
    {
        var rr = new SKRoundRect();
        // Skia takes the corners clockwise from the top left, so the first two entries are the top
        // and the last two the bottom.
        rr.SetRectRadii(r,
        [
            new SKPoint(topRadius, topRadius), new SKPoint(topRadius, topRadius),
            new SKPoint(bottomRadius, bottomRadius), new SKPoint(bottomRadius, bottomRadius),
        ]);
        var p = new SKPath();
        p.AddRoundRect(rr);
        return p;
    }

    public static SKPath Circle(float cx, float cy, float r)
    {
        var p = new SKPath();
        p.AddCircle(cx, cy, r);
        return p;
    }

    public static SKPath Ellipse(SKRect r)
    {
        var p = new SKPath();
        p.AddOval(r);
        return p;
    }

    /// <summary>A star with rounded tips: points alternate between the outer and the inner radius.</summary>
    public static SKPath Star(float cx, float cy, float outer, float inner, int points, float rotationDeg = -90f, float roundness = 0.18f)
    {
        var pts = new List<SKPoint>();
        // Two vertices per point: 5 points give 10 vertices, 36 degrees apart. Even ones are tips,
        // and the default rotation of -90 puts the first tip straight up.
        for (var i = 0; i < points * 2; i++)
        {
            var a = (rotationDeg + (i * 180f / points)) * MathF.PI / 180f;
            var r = i % 2 == 0 ? outer : inner;
            pts.Add(new SKPoint(cx + (r * MathF.Cos(a)), cy + (r * MathF.Sin(a))));
        }

        return RoundedPolygon(pts, roundness);
    }

    /// <summary>Polygon whose corners are cut into quadratic curves; roundness is the part of each edge given to the curve.</summary>
    public static SKPath RoundedPolygon(IReadOnlyList<SKPoint> pts, float roundness)
    {
        var p = new SKPath();
        var n = pts.Count;
        for (var i = 0; i < n; i++)
        {
            // Adding n before the remainder keeps the index from going negative at i = 0, where
            // the previous corner is the last one.
            var prev = pts[(i + n - 1) % n];
            var cur = pts[i];
            var next = pts[(i + 1) % n];
            // Each corner takes its share from both edges: at roundness 0.1 a 100 px edge loses 10
            // px at either end and keeps 80 px straight. Above 0.5 neighbouring curves would
            // overlap.
            var a = Lerp(cur, prev, roundness);
            var b = Lerp(cur, next, roundness);
            if (i == 0)
            {
                p.MoveTo(a);
            }
            else
            {
                p.LineTo(a);
            }

            // The corner itself is only the control point, so the curve bends towards it without
            // touching it.
            p.QuadTo(cur, b);
        }

        p.Close();
        return p;
    }

    /// <summary>
    /// Does not clamp t, unlike Palette.Mix, so values outside 0 to 1 extrapolate along the line.
    /// </summary>
    public static SKPoint Lerp(SKPoint a, SKPoint b, float t) => new(a.X + ((b.X - a.X) * t), a.Y + ((b.Y - a.Y) * t));

    /// <summary>A plump heart centred on (cx, cy), about size wide.</summary>
    public static SKPath Heart(float cx, float cy, float size)
    {
        var s = size / 2f;
        var p = new SKPath();
        // Runs clockwise from the bottom tip. For size 100 the tip lies 47.5 below the centre, the
        // notch 25 above it and the side points 50 to the left and right. The right half mirrors
        // the left, so change both together.
        p.MoveTo(cx, cy + (s * 0.95f));
        p.CubicTo(cx - (s * 0.35f), cy + (s * 0.62f), cx - (s * 1.02f), cy + (s * 0.22f), cx - (s * 1.0f), cy - (s * 0.28f));
        p.CubicTo(cx - (s * 0.98f), cy - (s * 0.78f), cx - (s * 0.42f), cy - (s * 1.0f), cx, cy - (s * 0.5f));
        p.CubicTo(cx + (s * 0.42f), cy - (s * 1.0f), cx + (s * 0.98f), cy - (s * 0.78f), cx + (s * 1.0f), cy - (s * 0.28f));
        p.CubicTo(cx + (s * 1.02f), cy + (s * 0.22f), cx + (s * 0.35f), cy + (s * 0.62f), cx, cy + (s * 0.95f));
        p.Close();
        return p;
    }

    /// <summary>Four-pointed sparkle with concave sides.</summary>
    public static SKPath Sparkle(float cx, float cy, float r, float waist = 0.18f)
    {
        var p = new SKPath();
        // Distance of the control points from the centre on each axis. At 0.5 the sides would be
        // straight; smaller values pinch them inward, so r = 100 with waist 0.18 puts the middle
        // of a side at (34, 34) instead of (50, 50).
        var w = r * waist;
        p.MoveTo(cx, cy - r);
        p.QuadTo(cx + w, cy - w, cx + r, cy);
        p.QuadTo(cx + w, cy + w, cx, cy + r);
        p.QuadTo(cx - w, cy + w, cx - r, cy);
        p.QuadTo(cx - w, cy - w, cx, cy - r);
        p.Close();
        return p;
    }

    /// <summary>Lightning bolt fitted into the square of side size at (x, y).</summary>
    public static SKPath Bolt(float x, float y, float size)
    {
        // Maps fractions of the square to canvas positions; (x, y) is its top left corner, not the
        // centre as in Star or Heart.
        SKPoint P(float u, float v) => new(x + (u * size), y + (v * size));
        return RoundedPolygon(
        [
            P(0.60f, 0.02f), P(0.16f, 0.56f), P(0.45f, 0.56f), P(0.34f, 0.98f),
            P(0.84f, 0.40f), P(0.55f, 0.40f), P(0.70f, 0.02f),
        ], 0.08f);
    }

    /// <summary>
    /// Copies first because Transform changes a path in place; Draw.Crescent still needs the
    /// unmoved original to subtract from.
    /// </summary>
    public static SKPath Translated(SKPath path, float dx, float dy)
    {
        var p = new SKPath(path);
        p.Transform(SKMatrix.CreateTranslation(dx, dy));
        return p;
    }

    public static SKPath Transformed(SKPath path, SKMatrix m)
    {
        var p = new SKPath(path);
        p.Transform(m);
        return p;
    }
}
