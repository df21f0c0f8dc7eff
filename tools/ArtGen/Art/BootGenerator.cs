using SkiaSharp;
using Velmo.Tools.ArtGen.Core;

namespace Velmo.Tools.ArtGen.Art;

/// <summary>The boot screen: a full-screen night background and the "Velmo" logo.</summary>
public sealed class BootGenerator : IGenerator
{
    public string Verb => "boot";

    public string Description => "boot screen background and logo under content/ui/boot";

    public void Run(GenContext ctx)
    {
        ctx.Draw("ui/boot/boot_background.png", 1080, 1920, "boot screen background (portrait canvas)", c =>
        {
            Backdrop.NightSky(c, 1080, 1920, 3, 1f, Moon);
            Backdrop.Hills(c, 1080, 1920, 1540, village: true);
        });
        ctx.Draw("ui/boot/logo.png", 960, 480, "game title \"Velmo\" for the boot screen", c => Logo(c, ctx.Fonts));
    }

    /// <summary>A big pink moon with a halo behind where the logo stands.</summary>
    private static void Moon(SKCanvas c)
    {
        Draw.Glow(c, 540, 520, 520, Palette.Pink400, 0.4f);
        using var moon = new SKPaint { IsAntialias = true };
        moon.Shader = Draw.Radial(new SKPoint(480, 460), 280,
            [SKColor.Parse("#FFF1F7"), SKColor.Parse("#FFCFE5"), SKColor.Parse("#E68CC0")], [0f, 0.65f, 1f]);
        c.DrawCircle(540, 520, 220, moon);
        var rng = new Rng(5);
        for (var i = 0; i < 7; i++)
        {
            var a = rng.Range(0f, MathF.PI * 2);
            var d = rng.Range(30f, 170f);
            using var crater = Draw.Fill(Palette.WithAlpha(SKColor.Parse("#D27AAE"), 0.16f));
            c.DrawCircle(540 + (d * MathF.Cos(a)), 520 + (d * MathF.Sin(a)), rng.Range(12f, 32f), crater);
        }

        // Shade the lower right so the disc reads as a sphere.
        using var shade = new SKPaint { IsAntialias = true };
        shade.Shader = Draw.Radial(new SKPoint(430, 410), 380,
            [SKColors.Transparent, SKColors.Transparent, Palette.WithAlpha(Palette.Violet600, 0.45f)], [0f, 0.6f, 1f]);
        c.DrawCircle(540, 520, 220, shade);
    }

    public static void Logo(SKCanvas c, Fonts fonts)
    {
        const float cx = 480, baseline = 330, size = 300;
        using var text = Draw.TextPath("Velmo", fonts.Heading, size, cx, baseline);
        var b = text.Bounds;

        // Layered outline: a soft dark shadow, a thick plum rim, a thinner gold rim, then the gradient face.
        using (var shadowBase = Draw.OutlinePath(text, 27))
        {
            Draw.Shadow(c, shadowBase, 8, 0, 12, Palette.WithAlpha(Palette.Night900, 0.55f));
        }

        using (var rim = Draw.Stroke(Palette.Outline, 54))
        {
            c.DrawPath(text, rim);
        }

        using (var gold = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 26, StrokeJoin = SKStrokeJoin.Round })
        {
            gold.Shader = Draw.Vertical(b, Palette.Gold300, Palette.Gold500, Palette.Gold700);
            c.DrawPath(text, gold);
        }

        using (var lip = Draw.Fill(Palette.Pink700))
        {
            c.Save();
            c.Translate(0, 10);
            c.DrawPath(text, lip);
            c.Restore();
        }

        using (var face = new SKPaint { IsAntialias = true })
        {
            face.Shader = Draw.Vertical(b, [SKColor.Parse("#FFE1F0"), Palette.Pink400, Palette.Pink500, SKColor.Parse("#E8338A")], [0f, 0.35f, 0.7f, 1f]);
            c.DrawPath(text, face);
        }

        // Gloss across the upper half of the letters.
        c.Save();
        c.ClipPath(text, SKClipOperation.Intersect, true);
        using (var gloss = new SKPaint { IsAntialias = true })
        {
            gloss.Shader = Draw.Vertical(new SKRect(b.Left, b.Top, b.Right, b.MidY), Palette.WithAlpha(SKColors.White, 0.65f), SKColors.White.WithAlpha(0));
            c.DrawRect(new SKRect(b.Left, b.Top, b.Right, b.Top + (b.Height * 0.45f)), gloss);
        }

        c.Restore();

        // A heart perched on the "l" and sparkles around.
        using var font = new SKFont(fonts.Heading, size);
        var prefix = font.MeasureText("Vel");
        var lWidth = font.MeasureText("l");
        var hx = b.Left + prefix - (lWidth * 0.5f);
        IconPainter.Heart(c, hx + 8, b.Top - 30, 110);
        foreach (var (sx, y, r) in new[] { (b.Left - 10, b.Top + 30, 26f), (b.Right + 6, b.Top + 10, 34f), (b.Right - 40, b.Bottom + 30, 20f), (b.Left + 60, b.Bottom + 34, 16f) })
        {
            // Keep each sparkle's glow inside the picture so no edge of it shows on the boot screen.
            var x = Math.Clamp(sx, (r * 2.2f) + 2, 960 - (r * 2.2f) - 2);
            Draw.Glow(c, x, y, r * 2.2f, Palette.Gold300, 0.5f);
            using var sp = Shapes.Sparkle(x, y, r, 0.16f);
            using var p = Draw.Fill(SKColors.White);
            c.DrawPath(sp, p);
        }

        // Tag line under the title.
        Draw.Text(c, "DICE \u2022 HEARTS \u2022 ADVENTURE", fonts.BodyExtraBold, 40, cx, b.Bottom + 86, Palette.Cream, Palette.Outline, 7, 4);
    }
}
