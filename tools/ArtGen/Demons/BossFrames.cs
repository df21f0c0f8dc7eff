using System.Globalization;
using SkiaSharp;
using Velmo.Tools.ArtGen.Core;
using Velmo.Tools.ArtGen.Girls;
using static Velmo.Tools.ArtGen.Girls.Ink;

namespace Velmo.Tools.ArtGen.Demons;

/// <summary>The board's boss animation, drawn as frame sequences for the frame-playing skeletal stand-in: the clip
/// "boss" (a boss bursts in over rotating rays and a BOSS! banner lands) and "boss_defeated" (the boss is hit,
/// spins away in a burst of stars and the banner reads DEFEATED!).</summary>
public static class BossFrames
{
    public const int Size = 720;
    public const int BossCount = 16;
    public const float BossSeconds = 1.6f;
    public const int DefeatedCount = 12;
    public const float DefeatedSeconds = 1.2f;

    private static readonly DemonDesign Boss = new(9, 0, true, GirlBook.Seed("boss_animation")) { Place = 4 };

    public static void Write(GenContext ctx)
    {
        using var demon = GenContext.Render(800, 800, c => DemonPainter.Paint(c, Boss, 800));
        using var demonImage = SKImage.FromBitmap(demon);
        for (var i = 0; i < BossCount; i++)
        {
            var t = i / (float)(BossCount - 1);
            var n = i.ToString("00", CultureInfo.InvariantCulture);
            ctx.Draw($"{DemonsGenerator.BossFolder}/boss_{n}.png", Size, Size, $"clip \"boss\", frame {i + 1} of {BossCount}", c => BossFrame(c, ctx, demonImage, i, t));
        }

        for (var i = 0; i < DefeatedCount; i++)
        {
            var t = i / (float)(DefeatedCount - 1);
            var n = i.ToString("00", CultureInfo.InvariantCulture);
            ctx.Draw($"{DemonsGenerator.BossFolder}/boss_defeated_{n}.png", Size, Size, $"clip \"boss_defeated\", frame {i + 1} of {DefeatedCount}", c => DefeatedFrame(c, ctx, demonImage, i, t));
        }
    }

    private static float EaseOutBack(float t)
    {
        const float c1 = 1.9f;
        const float c3 = c1 + 1;
        var u = t - 1;
        return 1 + (c3 * u * u * u) + (c1 * u * u);
    }

    private static void Rays(SKCanvas c, float cx, float cy, float r, float turn, SKColor col, float alpha)
    {
        using var p = Draw.Fill(Palette.WithAlpha(col, alpha));
        for (var i = 0; i < 14; i++)
        {
            var a0 = ((i * 360f / 14) + turn) * MathF.PI / 180f;
            var a1 = a0 + (11f * MathF.PI / 180f);
            using var ray = new SKPath();
            ray.MoveTo(cx, cy);
            ray.LineTo(cx + (MathF.Cos(a0) * r), cy + (MathF.Sin(a0) * r));
            ray.LineTo(cx + (MathF.Cos(a1) * r), cy + (MathF.Sin(a1) * r));
            ray.Close();
            c.DrawPath(ray, p);
        }
    }

    private static void DemonAt(SKCanvas c, SKImage demon, float cx, float cy, float scale, float rot, float alpha, float flash)
    {
        c.Save();
        c.Translate(cx, cy);
        c.RotateDegrees(rot);
        c.Scale(scale);
        using var paint = new SKPaint { Color = SKColors.White.WithAlpha((byte)(Math.Clamp(alpha, 0, 1) * 255)) };
        if (flash > 0)
        {
            paint.ColorFilter = SKColorFilter.CreateBlendMode(Palette.WithAlpha(SKColors.White, flash), SKBlendMode.SrcATop);
        }

        c.DrawImage(demon, new SKRect(-250, -250, 250, 250), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
        c.Restore();
    }

    private static void Banner(SKCanvas c, GenContext ctx, string text, float cy, float scale, SKColor face, SKColor shade)
    {
        if (scale <= 0.01f)
        {
            return;
        }

        c.Save();
        c.Translate(Size / 2f, cy);
        c.Scale(scale);
        foreach (var sx in new[] { -1f, 1f })
        {
            using var tailPath = Blob(0.1f, sx * 230, -30, sx * 330, -44, sx * 300, 0, sx * 330, 44, sx * 230, 36);
            Part(c, tailPath, shade, 7, 4);
        }

        using var band = Shapes.RoundRect(new SKRect(-260, -56, 260, 56), 40);
        Part(c, band, face, 8, 8, 0.25f, 0.25f);
        Draw.Text(c, text, ctx.Fonts.Heading, 84, 0, 30, SKColors.White, Palette.Outline, 7, 4);
        c.Restore();
    }

    private static void BossFrame(SKCanvas c, GenContext ctx, SKImage demon, int i, float t)
    {
        var cx = Size / 2f;
        var cy = Size * 0.44f;
        // The first six frames bring the boss in with an overshoot; then it breathes.
        var enter = Math.Clamp(i / 5f, 0f, 1f);
        var scale = i <= 5 ? 0.15f + (0.85f * EaseOutBack(enter)) : 1f + (0.03f * MathF.Sin((i - 5) * 0.9f));
        var glowAlpha = Math.Clamp(enter * 1.2f, 0, 1);
        Draw.Glow(c, cx, cy, Size * 0.48f, C("#C2246B"), 0.7f * glowAlpha);
        Rays(c, cx, cy, Size * 0.5f, t * 60f, Palette.Gold300, 0.22f * glowAlpha);
        DemonAt(c, demon, cx, cy + (i > 5 ? 6 * MathF.Sin(i * 0.8f) : 0), scale * 0.95f, i is 4 or 5 ? (i == 4 ? -4 : 3) : 0, Math.Clamp(enter * 2, 0, 1), i == 3 ? 0.5f : 0f);
        // The banner drops in from frame 6 and lands at frame 11 (1.1 s).
        var drop = Math.Clamp((i - 6) / 5f, 0f, 1f);
        if (i >= 6)
        {
            Banner(c, ctx, "BOSS!", (Size * 0.84f) - ((1 - EaseOutBack(drop)) * 160), 0.3f + (0.7f * EaseOutBack(drop)), Palette.Red500, Palette.Red600);
        }

        var rng = new Rng((ulong)(1000 + i));
        if (i >= 5)
        {
            for (var k = 0; k < 8; k++)
            {
                var a = rng.Range(0f, MathF.PI * 2);
                var r = Size * rng.Range(0.3f, 0.46f);
                using var sp = Shapes.Sparkle(cx + (MathF.Cos(a) * r), cy + (MathF.Sin(a) * r), rng.Range(10f, 22f), 0.16f);
                Flat(c, sp, k % 2 == 0 ? SKColors.White : Palette.Gold300);
            }
        }
    }

    private static void DefeatedFrame(SKCanvas c, GenContext ctx, SKImage demon, int i, float t)
    {
        var cx = Size / 2f;
        var cy = Size * 0.44f;
        // Frames 0-2: the hit (white flash, shake); 3-8: the boss spins away, shrinking; a star burst grows.
        var shake = i <= 2 ? (i % 2 == 0 ? -14f : 14f) : 0f;
        var away = Math.Clamp((i - 2) / 6f, 0f, 1f);
        var burst = Math.Clamp((i - 2) / 7f, 0f, 1f);
        if (burst > 0)
        {
            using var ring = Draw.Stroke(Palette.WithAlpha(Palette.Gold300, 1 - burst), 26 * (1 - burst) + 4);
            c.DrawCircle(cx, cy, Size * (0.1f + (0.4f * burst)), ring);
            Draw.Glow(c, cx, cy, Size * 0.45f, Palette.Gold300, 0.6f * (1 - (burst * 0.6f)));
        }

        if (away < 1f)
        {
            DemonAt(c, demon, cx + shake, cy - (away * 40), 0.95f * (1 - (0.85f * away)), away * 300f, 1 - away, i <= 2 ? 0.75f - (i * 0.2f) : 0f);
        }

        var rng = new Rng(77);
        for (var k = 0; k < 14; k++)
        {
            var a = rng.Range(0f, MathF.PI * 2);
            var speed = rng.Range(0.35f, 0.5f);
            var r = Size * speed * burst;
            if (burst <= 0)
            {
                break;
            }

            var x = cx + (MathF.Cos(a) * r);
            var y = cy + (MathF.Sin(a) * r) + (burst * burst * 60);
            using var star = Shapes.Star(x, y, 24 * (1.2f - (burst * 0.5f)), 11 * (1.2f - (burst * 0.5f)), 5, (k * 40) + (burst * 200), 0.2f);
            Part(c, star, k % 3 == 0 ? Palette.Pink400 : Palette.Gold500, 4, 3, 0.25f, 0.3f, null, Math.Clamp(1.4f - burst, 0, 1));
        }

        var land = Math.Clamp((i - 6) / 4f, 0f, 1f);
        if (i >= 6)
        {
            Banner(c, ctx, "DEFEATED!", Size * 0.5f, 0.3f + (0.7f * EaseOutBack(land)), Palette.Mint500, Palette.Mint700);
        }

        _ = t;
    }
}
