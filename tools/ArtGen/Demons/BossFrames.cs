using System.Globalization;
using SkiaSharp;
using Velmo.Tools.ArtGen.Core;
using Velmo.Tools.ArtGen.Girls;
using static Velmo.Tools.ArtGen.Girls.Ink;

namespace Velmo.Tools.ArtGen.Demons;

/// <summary>The board's boss animation, drawn as frame sequences for the frame-playing skeletal stand-in. The frames carry
/// only the effects, never a figure, so they fit whichever boss the location has: the board keeps the boss's own
/// picture between the two layers and moves it by curves of its layout. Each clip has a back layer (glow, rays,
/// the burst ring; drawn behind the picture) and a front layer (sparkles, dust, smoke, the banner; drawn over it):
/// "boss" (the boss slams down over rotating rays and a BOSS! banner lands at 1.1 s) and "boss_defeated" (an impact
/// flash, a star burst and smoke, then DEFEATED!).</summary>
public static class BossFrames
{
    public const int Size = 720;
    public const int BossCount = 16;
    public const float BossSeconds = 1.6f;
    public const int DefeatedCount = 12;
    public const float DefeatedSeconds = 1.2f;

    /// <summary>Where the boss picture stands in a frame: its centre and its feet (the board lays the picture there).</summary>
    private const float FigureY = Size * 0.46f;
    private const float FeetY = Size * 0.86f;

    public static void Write(GenContext ctx)
    {
        for (var i = 0; i < BossCount; i++)
        {
            var n = i.ToString("00", CultureInfo.InvariantCulture);
            var what = $"clip \"boss\", frame {i + 1} of {BossCount}";
            ctx.Draw($"{DemonsGenerator.BossFolder}/boss_back_{n}.png", Size, Size, what + ", behind the boss", c => BossBack(c, i));
            ctx.Draw($"{DemonsGenerator.BossFolder}/boss_{n}.png", Size, Size, what + ", over the boss", c => BossFront(c, ctx, i));
        }

        for (var i = 0; i < DefeatedCount; i++)
        {
            var n = i.ToString("00", CultureInfo.InvariantCulture);
            var what = $"clip \"boss_defeated\", frame {i + 1} of {DefeatedCount}";
            ctx.Draw($"{DemonsGenerator.BossFolder}/boss_defeated_back_{n}.png", Size, Size, what + ", behind the boss", c => DefeatedBack(c, i));
            ctx.Draw($"{DemonsGenerator.BossFolder}/boss_defeated_{n}.png", Size, Size, what + ", over the boss", c => DefeatedFront(c, ctx, i));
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

    /// <summary>Soft round puffs of dust or smoke, thrown out from (x, y) and fading as they grow.</summary>
    private static void Puffs(SKCanvas c, ulong seed, float x, float y, int count, float spread, float rise, float grow, SKColor col)
    {
        if (grow <= 0f || grow >= 1f)
        {
            return;
        }

        var rng = new Rng(seed);
        for (var k = 0; k < count; k++)
        {
            var side = k % 2 == 0 ? -1f : 1f;
            var reach = rng.Range(0.4f, 1f);
            var px = x + (side * spread * reach * MathF.Sqrt(grow));
            var py = y - (rise * rng.Range(0.3f, 1f) * grow);
            var r = rng.Range(26f, 46f) * (0.5f + grow);
            using var fill = Draw.Fill(Palette.WithAlpha(col, 0.85f * (1 - grow)));
            c.DrawCircle(px, py, r, fill);
            using var rim = Draw.Stroke(Palette.WithAlpha(Palette.Outline, 0.35f * (1 - grow)), 4);
            c.DrawCircle(px, py, r, rim);
        }
    }

    private static void BossBack(SKCanvas c, int i)
    {
        var t = i / (float)(BossCount - 1);
        var enter = Math.Clamp(i / 4f, 0f, 1f);
        Draw.Glow(c, Size / 2f, FigureY, Size * 0.5f, C("#C2246B"), 0.75f * enter);
        Rays(c, Size / 2f, FigureY, Size * 0.5f, t * 60f, Palette.Gold300, 0.3f * enter);
    }

    private static void BossFront(SKCanvas c, GenContext ctx, int i)
    {
        var cx = Size / 2f;
        // The boss lands at frame 4 (0.42 s of its layout's curves): dust bursts out from its feet.
        Puffs(c, 31, cx, FeetY, 8, Size * 0.42f, 70, (i - 3.5f) / 5f, C("#E9DCCB"));
        // The banner drops in from frame 6 and lands at frame 11 (1.1 s).
        var drop = Math.Clamp((i - 6) / 5f, 0f, 1f);
        if (i >= 6)
        {
            Banner(c, ctx, "BOSS!", (Size * 0.78f) - ((1 - EaseOutBack(drop)) * 160), 0.3f + (0.7f * EaseOutBack(drop)), Palette.Red500, Palette.Red600);
        }

        var rng = new Rng((ulong)(1000 + i));
        if (i >= 5)
        {
            for (var k = 0; k < 8; k++)
            {
                var a = rng.Range(0f, MathF.PI * 2);
                var r = Size * rng.Range(0.38f, 0.48f);
                using var sp = Shapes.Sparkle(cx + (MathF.Cos(a) * r), FigureY + (MathF.Sin(a) * r), rng.Range(10f, 22f), 0.16f);
                Flat(c, sp, k % 2 == 0 ? SKColors.White : Palette.Gold300);
            }
        }
    }

    private static void DefeatedBack(SKCanvas c, int i)
    {
        var cx = Size / 2f;
        var burst = Math.Clamp((i - 2) / 7f, 0f, 1f);
        Draw.Glow(c, cx, FigureY, Size * 0.45f, Palette.Gold300, 0.7f * (1 - (burst * 0.7f)));
        if (burst > 0)
        {
            using var ring = Draw.Stroke(Palette.WithAlpha(Palette.Gold300, 1 - burst), (26 * (1 - burst)) + 4);
            c.DrawCircle(cx, FigureY, Size * (0.15f + (0.34f * burst)), ring);
        }
    }

    private static void DefeatedFront(SKCanvas c, GenContext ctx, int i)
    {
        var cx = Size / 2f;
        // Frames 0-2: the impact, a white spiked flash over the boss's chest that shrinks away.
        if (i <= 2)
        {
            var k = 1 - (i / 3f);
            using var flash = Shapes.Star(cx, FigureY, 230 * k, 90 * k, 9, i * 17f, 0.1f);
            using var fill = Draw.Fill(Palette.WithAlpha(SKColors.White, 0.75f * k));
            c.DrawPath(flash, fill);
            Draw.Glow(c, cx, FigureY, 200 * k, SKColors.White, 0.6f * k);
        }

        // Smoke rises where the boss falls (frames 4-11).
        Puffs(c, 53, cx, FeetY - 40, 10, Size * 0.36f, 200, (i - 4) / 8f, C("#B9AEC8"));

        var burst = Math.Clamp((i - 2) / 7f, 0f, 1f);
        var rng = new Rng(77);
        for (var k = 0; k < 14 && burst > 0; k++)
        {
            var a = rng.Range(0f, MathF.PI * 2);
            var speed = rng.Range(0.35f, 0.5f);
            var r = Size * speed * burst;
            var x = cx + (MathF.Cos(a) * r);
            var y = FigureY + (MathF.Sin(a) * r) + (burst * burst * 60);
            using var star = Shapes.Star(x, y, 24 * (1.2f - (burst * 0.5f)), 11 * (1.2f - (burst * 0.5f)), 5, (k * 40) + (burst * 200), 0.2f);
            Part(c, star, k % 3 == 0 ? Palette.Pink400 : Palette.Gold500, 4, 3, 0.25f, 0.3f, null, Math.Clamp(1.4f - burst, 0, 1));
        }

        var land = Math.Clamp((i - 6) / 4f, 0f, 1f);
        if (i >= 6)
        {
            Banner(c, ctx, "DEFEATED!", Size * 0.5f, 0.3f + (0.7f * EaseOutBack(land)), Palette.Mint500, Palette.Mint700);
        }
    }
}
