using SkiaSharp;

namespace Velmo.Tools.ArtGen.Core;

/// <summary>Painting routines that give every piece the same candy look: soft shadow, thick outline,
/// vertical gradient, a shaded lower edge, a lit upper edge and a gloss.</summary>
public static class Draw
{
    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float width) => new()
    {
        IsAntialias = true,
        Color = c,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeJoin = SKStrokeJoin.Round,
        StrokeCap = SKStrokeCap.Round,
    };

    public static SKShader Vertical(SKRect r, params SKColor[] colors) =>
        SKShader.CreateLinearGradient(new SKPoint(r.MidX, r.Top), new SKPoint(r.MidX, r.Bottom), colors, null, SKShaderTileMode.Clamp);

    public static SKShader Vertical(SKRect r, SKColor[] colors, float[] stops) =>
        SKShader.CreateLinearGradient(new SKPoint(r.MidX, r.Top), new SKPoint(r.MidX, r.Bottom), colors, stops, SKShaderTileMode.Clamp);

    public static SKShader Radial(SKPoint c, float radius, SKColor[] colors, float[]? stops = null) =>
        SKShader.CreateRadialGradient(c, radius, colors, stops, SKShaderTileMode.Clamp);

    public static void Shadow(SKCanvas canvas, SKPath path, float blur, float dx, float dy, SKColor color)
    {
        using var paint = Fill(color);
        paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(0.1f, blur));
        canvas.Save();
        canvas.Translate(dx, dy);
        canvas.DrawPath(path, paint);
        canvas.Restore();
    }

    /// <summary>A soft round glow: full colour in the centre fading to nothing at radius.</summary>
    public static void Glow(SKCanvas canvas, float cx, float cy, float radius, SKColor color, float coreAlpha = 1f)
    {
        using var paint = new SKPaint { IsAntialias = true };
        paint.Shader = Radial(new SKPoint(cx, cy), radius,
            [Palette.WithAlpha(color, coreAlpha), Palette.WithAlpha(color, coreAlpha * 0.45f), color.WithAlpha(0)],
            [0f, 0.35f, 1f]);
        canvas.DrawCircle(cx, cy, radius, paint);
    }

    /// <summary>Options of a candy-styled shape.</summary>
    public sealed record Look(SKColor Light, SKColor Base, SKColor Shade)
    {
        public SKColor Outline { get; init; } = Palette.Outline;
        public float OutlineWidth { get; init; } = 8f;
        public float ShadowBlur { get; init; } = 6f;
        public float ShadowDy { get; init; } = 6f;
        public SKColor ShadowColor { get; init; } = Palette.WithAlpha(Palette.Night900, 0.45f);
        /// <summary>How far (in px) the lit and shaded crescents reach in from the edge.</summary>
        public float Rim { get; init; } = 8f;
        public float HighlightAlpha { get; init; } = 0.5f;
        public bool Gloss { get; init; } = true;

        public static Look Of(SKColor light, SKColor baseColor, SKColor shade) => new(light, baseColor, shade);
    }

    /// <summary>Paints a shape in the candy style; the outline is drawn outside the path.</summary>
    public static void Candy(SKCanvas canvas, SKPath path, Look look)
    {
        var b = path.Bounds;
        if (look.ShadowBlur > 0 || look.ShadowDy > 0)
        {
            using var outer = OutlinePath(path, look.OutlineWidth);
            Shadow(canvas, outer, look.ShadowBlur, 0, look.ShadowDy, look.ShadowColor);
        }

        if (look.OutlineWidth > 0)
        {
            using var stroke = Stroke(look.Outline, look.OutlineWidth * 2f);
            canvas.DrawPath(path, stroke);
        }

        using (var fill = new SKPaint { IsAntialias = true })
        {
            fill.Shader = Vertical(b, [look.Light, look.Base, look.Base], [0f, 0.55f, 1f]);
            canvas.DrawPath(path, fill);
        }

        Crescent(canvas, path, -look.Rim * 0.4f, -look.Rim, Palette.WithAlpha(look.Shade, 0.9f));
        Crescent(canvas, path, look.Rim * 0.35f, look.Rim * 0.7f, Palette.WithAlpha(SKColors.White, look.HighlightAlpha * 0.6f));
        if (look.Gloss)
        {
            GlossTop(canvas, path, look.HighlightAlpha);
        }
    }

    /// <summary>Path grown by width on every side (round joins), for shadows under outlined shapes.</summary>
    public static SKPath OutlinePath(SKPath path, float width)
    {
        if (width <= 0)
        {
            return new SKPath(path);
        }

        using var paint = Stroke(SKColors.Black, width * 2f);
        var grown = new SKPath();
        paint.GetFillPath(path, grown);
        return grown.Op(path, SKPathOp.Union) ?? grown;
    }

    /// <summary>Fills the part of path that a copy moved by (dx, dy) does not cover: a crescent along one edge.</summary>
    public static void Crescent(SKCanvas canvas, SKPath path, float dx, float dy, SKColor color)
    {
        using var moved = Shapes.Translated(path, dx, dy);
        using var crescent = path.Op(moved, SKPathOp.Difference);
        if (crescent is null)
        {
            return;
        }

        using var paint = Fill(color);
        canvas.DrawPath(crescent, paint);
    }

    /// <summary>A soft white sheen over the upper part of the shape and a small bright spot near the top left.</summary>
    public static void GlossTop(SKCanvas canvas, SKPath path, float alpha)
    {
        var b = path.Bounds;
        canvas.Save();
        canvas.ClipPath(path, SKClipOperation.Intersect, true);
        var sheen = new SKRect(b.Left + (b.Width * 0.08f), b.Top + (b.Height * 0.06f), b.Right - (b.Width * 0.08f), b.Top + (b.Height * 0.5f));
        using (var paint = new SKPaint { IsAntialias = true })
        {
            paint.Shader = Vertical(sheen, Palette.WithAlpha(SKColors.White, alpha * 0.55f), SKColors.White.WithAlpha(0));
            var rad = Math.Min(sheen.Height, sheen.Width) * 0.5f;
            canvas.DrawRoundRect(sheen, rad, rad, paint);
        }

        var spotR = Math.Min(b.Width, b.Height) * 0.075f;
        using (var spot = Fill(Palette.WithAlpha(SKColors.White, Math.Min(1f, alpha * 1.6f))))
        {
            canvas.DrawOval(new SKRect(b.Left + (b.Width * 0.16f), b.Top + (b.Height * 0.14f),
                b.Left + (b.Width * 0.16f) + (spotR * 2.2f), b.Top + (b.Height * 0.14f) + (spotR * 1.3f)), spot);
        }

        canvas.Restore();
    }

    /// <summary>Draws text centred on x with its baseline at y, with an outline and an optional drop shadow.</summary>
    public static void Text(SKCanvas canvas, string text, SKTypeface face, float size, float x, float y, SKColor fill,
        SKColor? outline = null, float outlineWidth = 0, float shadowDy = 0, SKTextAlign align = SKTextAlign.Center, SKShader? shader = null)
    {
        using var font = new SKFont(face, size) { Edging = SKFontEdging.Antialias, Subpixel = true };
        if (shadowDy > 0)
        {
            using var sp = Fill(Palette.WithAlpha(Palette.Night900, 0.5f));
            sp.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, shadowDy * 0.5f);
            if (outline is not null && outlineWidth > 0)
            {
                sp.Style = SKPaintStyle.StrokeAndFill;
                sp.StrokeWidth = outlineWidth * 2f;
                sp.StrokeJoin = SKStrokeJoin.Round;
            }

            canvas.DrawText(text, x, y + shadowDy, align, font, sp);
        }

        if (outline is { } oc && outlineWidth > 0)
        {
            using var op = Stroke(oc, outlineWidth * 2f);
            canvas.DrawText(text, x, y, align, font, op);
        }

        using var fp = Fill(fill);
        fp.Shader = shader;
        canvas.DrawText(text, x, y, align, font, fp);
    }

    public static float MeasureText(string text, SKTypeface face, float size)
    {
        using var font = new SKFont(face, size);
        return font.MeasureText(text);
    }

    /// <summary>The outline of text as a path, centred on x with its baseline at y.</summary>
    public static SKPath TextPath(string text, SKTypeface face, float size, float x, float y)
    {
        using var font = new SKFont(face, size);
        var w = font.MeasureText(text);
        return font.GetTextPath(text, new SKPoint(x - (w / 2f), y));
    }
}
