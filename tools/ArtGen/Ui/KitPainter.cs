using SkiaSharp;
using Velmo.Tools.ArtGen.Core;

namespace Velmo.Tools.ArtGen.Ui;

/// <summary>Draws the raised "candy" pieces of the kit: an outlined body with a darker lip under a glossy face.</summary>
public static class KitPainter
{
    /// <summary>A raised button body inside rect. Pressed lowers the face onto a thinner lip.</summary>
    public static void RaisedBody(SKCanvas canvas, SKRect rect, float radius, Hue hue, bool pressed,
        float outline = 6f, float lip = 14f, float topRadius = -1, float bottomRadius = -1)
    {
        var rTop = topRadius < 0 ? radius : topRadius;
        var rBottom = bottomRadius < 0 ? radius : bottomRadius;
        var press = pressed ? lip * 0.6f : 0f;
        var body = new SKRect(rect.Left, rect.Top + press, rect.Right, rect.Bottom);
        var lipNow = lip - press;

        using (var shadowPath = Shapes.RoundRect(body, rTop, rBottom))
        {
            Draw.Shadow(canvas, shadowPath, pressed ? 2.5f : 4f, 0, pressed ? 2f : 4f, Palette.WithAlpha(Palette.Night900, 0.5f));
        }

        using (var outer = Shapes.RoundRect(body, rTop, rBottom))
        using (var p = Draw.Fill(hue.Outline))
        {
            canvas.DrawPath(outer, p);
        }

        var inner = Inset(body, outline);
        using (var lipPath = Shapes.RoundRect(inner, rTop - outline, rBottom - outline))
        using (var p = Draw.Fill(hue.Lip))
        {
            canvas.DrawPath(lipPath, p);
        }

        var face = new SKRect(inner.Left, inner.Top, inner.Right, inner.Bottom - lipNow);
        using var facePath = Shapes.RoundRect(face, rTop - outline, Math.Max(4f, rBottom - outline));
        using (var p = new SKPaint { IsAntialias = true })
        {
            var baseColor = pressed ? Palette.Darken(hue.Base, 0.08f) : hue.Base;
            var light = pressed ? Palette.Darken(hue.Light, 0.08f) : hue.Light;
            p.Shader = Draw.Vertical(face, [light, baseColor, Palette.Mix(baseColor, hue.Lip, 0.25f)], [0f, 0.6f, 1f]);
            canvas.DrawPath(facePath, p);
        }

        // Lit upper rim and a sheen over the upper half of the face.
        Draw.Crescent(canvas, facePath, 0, 4f, Palette.WithAlpha(SKColors.White, 0.35f));
        canvas.Save();
        canvas.ClipPath(facePath, SKClipOperation.Intersect, true);
        var sheen = new SKRect(face.Left + 8, face.Top + 6, face.Right - 8, face.MidY);
        using (var p = new SKPaint { IsAntialias = true })
        {
            p.Shader = Draw.Vertical(sheen, Palette.WithAlpha(SKColors.White, pressed ? 0.18f : 0.3f), SKColors.White.WithAlpha(0));
            var r = Math.Min(sheen.Height * 0.5f, Math.Max(2f, rTop - outline - 6));
            canvas.DrawRoundRect(sheen, r, r, p);
        }

        canvas.Restore();

        // Bright spot in the top-left corner: stays in the corner slice when the piece is stretched.
        var s = Math.Min(18f, Math.Max(6f, rTop * 0.4f));
        using (var p = Draw.Fill(Palette.WithAlpha(SKColors.White, pressed ? 0.45f : 0.75f)))
        {
            var x = face.Left + (rTop * 0.42f);
            var y = face.Top + (rTop * 0.22f);
            canvas.DrawOval(new SKRect(x, y, x + s, y + (s * 0.62f)), p);
        }
    }

    public static SKRect Inset(SKRect r, float d) => new(r.Left + d, r.Top + d, r.Right - d, r.Bottom - d);
}
