using SkiaSharp;
using Velmo.Tools.ArtGen.Core;

namespace Velmo.Tools.ArtGen.Girls;

/// <summary>Cel painting for characters and scenes: a flat colour lit from the top, a shaded crescent on the
/// lower right, a pale rim on the upper left and the game's plum outline drawn outside the shape.</summary>
public static class Ink
{
    public static SKPath Path(Action<SKPath> build)
    {
        var p = new SKPath();
        build(p);
        return p;
    }

    /// <summary>Paints a shape; widths are in the canvas's current units.</summary>
    public static void Part(SKCanvas c, SKPath path, SKColor baseColor, float outline, float rim = 0.05f,
        float shade = 0.28f, float light = 0.16f, SKColor? outlineColor = null, float alpha = 1f)
    {
        if (outline > 0)
        {
            using var st = Draw.Stroke(Palette.WithAlpha(outlineColor ?? Palette.Outline, alpha), outline * 2f);
            c.DrawPath(path, st);
        }

        var b = path.Bounds;
        using (var fill = new SKPaint { IsAntialias = true })
        {
            fill.Shader = Draw.Vertical(b, Palette.WithAlpha(Palette.Lighten(baseColor, light), alpha), Palette.WithAlpha(baseColor, alpha));
            c.DrawPath(path, fill);
        }

        if (rim > 0)
        {
            Draw.Crescent(c, path, -rim * 0.6f, -rim, Palette.WithAlpha(Palette.Darken(baseColor, shade), 0.75f * alpha));
            Draw.Crescent(c, path, rim * 0.45f, rim * 0.6f, Palette.WithAlpha(SKColors.White, 0.16f * alpha));
        }
    }

    /// <summary>A flat fill without outline.</summary>
    public static void Flat(SKCanvas c, SKPath path, SKColor color)
    {
        using var p = Draw.Fill(color);
        c.DrawPath(path, p);
    }

    public static void Line(SKCanvas c, SKPath path, SKColor color, float width)
    {
        using var p = Draw.Stroke(color, width);
        c.DrawPath(path, p);
    }

    /// <summary>The area a stroke of the given width along the path covers (round caps and joins).</summary>
    public static SKPath Thick(SKPath centre, float width, bool butt = false)
    {
        using var paint = Draw.Stroke(SKColors.Black, width);
        if (butt)
        {
            paint.StrokeCap = SKStrokeCap.Butt;
        }

        var outp = new SKPath();
        paint.GetFillPath(centre, outp);
        using var simple = outp.Simplify();
        return simple is null ? outp : new SKPath(simple);
    }

    public static SKPath Capsule(SKPoint a, SKPoint b, float width)
    {
        using var line = new SKPath();
        line.MoveTo(a);
        line.LineTo(b);
        return Thick(line, width);
    }

    public static SKPath Oval(float cx, float cy, float rx, float ry)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        return p;
    }

    public static SKPath Union(params SKPath[] parts)
    {
        var acc = new SKPath(parts[0]);
        for (var i = 1; i < parts.Length; i++)
        {
            var next = acc.Op(parts[i], SKPathOp.Union);
            if (next is not null)
            {
                acc.Dispose();
                acc = next;
            }
        }

        return acc;
    }

    /// <summary>A closed shape through the points, smoothed with rounded corners.</summary>
    public static SKPath Blob(float roundness, params float[] xy)
    {
        var pts = new List<SKPoint>();
        for (var i = 0; i + 1 < xy.Length; i += 2)
        {
            pts.Add(new SKPoint(xy[i], xy[i + 1]));
        }

        return Shapes.RoundedPolygon(pts, roundness);
    }

    /// <summary>A smooth closed curve through the points (Catmull-Rom turned into cubic segments).</summary>
    public static SKPath Smooth(params float[] xy)
    {
        var pts = new List<SKPoint>();
        for (var i = 0; i + 1 < xy.Length; i += 2)
        {
            pts.Add(new SKPoint(xy[i], xy[i + 1]));
        }

        var p = new SKPath();
        var n = pts.Count;
        p.MoveTo(pts[0]);
        for (var i = 0; i < n; i++)
        {
            var p0 = pts[(i + n - 1) % n];
            var p1 = pts[i];
            var p2 = pts[(i + 1) % n];
            var p3 = pts[(i + 2) % n];
            p.CubicTo(
                p1.X + ((p2.X - p0.X) / 6f), p1.Y + ((p2.Y - p0.Y) / 6f),
                p2.X - ((p3.X - p1.X) / 6f), p2.Y - ((p3.Y - p1.Y) / 6f),
                p2.X, p2.Y);
        }

        p.Close();
        return p;
    }

    /// <summary>An open smooth curve through the points.</summary>
    public static SKPath Curve(params float[] xy)
    {
        var pts = new List<SKPoint>();
        for (var i = 0; i + 1 < xy.Length; i += 2)
        {
            pts.Add(new SKPoint(xy[i], xy[i + 1]));
        }

        var p = new SKPath();
        p.MoveTo(pts[0]);
        for (var i = 0; i < pts.Count - 1; i++)
        {
            var p0 = pts[Math.Max(0, i - 1)];
            var p1 = pts[i];
            var p2 = pts[i + 1];
            var p3 = pts[Math.Min(pts.Count - 1, i + 2)];
            p.CubicTo(
                p1.X + ((p2.X - p0.X) / 6f), p1.Y + ((p2.Y - p0.Y) / 6f),
                p2.X - ((p3.X - p1.X) / 6f), p2.Y - ((p3.Y - p1.Y) / 6f),
                p2.X, p2.Y);
        }

        return p;
    }

    /// <summary>Mirrors a path around x = 0.</summary>
    public static SKPath Mirror(SKPath path) => Shapes.Transformed(path, SKMatrix.CreateScale(-1, 1));

    public static SKColor C(string hex) => SKColor.Parse(hex);
}
