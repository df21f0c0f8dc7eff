/*
 * Paints night scenery straight onto a caller's canvas, back to front, so the order of the drawing
 * steps decides what covers what. NightSky fills the whole canvas and therefore comes first; Hills
 * goes over its lower part and can place Village between its two ridges. Positions come from
 * seeded generators, so adding, removing or reordering a random draw shifts everything drawn after
 * it from the same generator. Star, heart and house sizes are given for a canvas 1080 wide and
 * scale with the width.
 */
using SkiaSharp;
using Velmo.Tools.ArtGen.Core;

namespace Velmo.Tools.ArtGen.Art;

/// <summary>The cosy night backdrop shared by the boot screen and the board: a plum sky warming to pink at
/// the bottom, soft bokeh, twinkling stars and a few floating hearts.</summary>
public static class Backdrop
{
    /// <summary>
    /// The seed fixes the layout of discs, stars and hearts. The heartAmount factor scales a base
    /// of 10 hearts and is cut to a whole number, so 0.25 gives 2 and 0 gives none.
    /// </summary>
    public static void NightSky(SKCanvas c, int w, int h, ulong seed, float heartAmount = 1f, Action<SKCanvas>? behindStars = null)
    {
        using (var p = new SKPaint())
        {
            p.Shader = Draw.Vertical(new SKRect(0, 0, w, h),
                [Palette.Night900, Palette.Night800, Palette.Plum700, SKColor.Parse("#6A2A8A"), SKColor.Parse("#B8407F")],
                [0f, 0.3f, 0.6f, 0.85f, 1f]);
            c.DrawRect(0, 0, w, h, p);
        }

        // Warm horizon glow and a cool moon glow.
        Draw.Glow(c, w * 0.5f, h * 1.02f, w * 0.95f, SKColor.Parse("#FF7AA8"), 0.55f);
        Draw.Glow(c, w * 0.78f, h * 0.12f, w * 0.42f, Palette.Lavender300, 0.22f);

        // Runs after the sky and its glows but before the bokeh, so whatever the callback paints,
        // such as a moon, gets discs, stars and hearts on top.
        behindStars?.Invoke(c);

        var rng = new Rng(seed);
        // Bokeh discs.
        for (var i = 0; i < 26; i++)
        {
            var x = rng.Range(0, w);
            var y = rng.Range(h * 0.2f, h);
            var r = rng.Range(w * 0.02f, w * 0.08f);
            var col = i % 3 == 0 ? Palette.Gold300 : i % 3 == 1 ? Palette.Pink400 : Palette.Lavender300;
            using var p = Draw.Fill(Palette.WithAlpha(col, rng.Range(0.05f, 0.13f)));
            p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, r * 0.25f);
            c.DrawCircle(x, y, r, p);
        }

        // Stars: many small dots, a few sparkles, denser at the top.
        for (var i = 0; i < 180; i++)
        {
            var x = rng.Range(0, w);
            var t = rng.NextFloat();
            // Squaring t crowds the stars towards the top: t = 0.5 lands at 0.2 of the height
            // instead of 0.4, and t = 1 would reach 0.8, so the lowest part stays free of them.
            var y = t * t * h * 0.8f;
            var r = rng.Range(0.8f, 2.6f) * (w / 1080f);
            using var p = Draw.Fill(Palette.WithAlpha(SKColors.White, rng.Range(0.35f, 0.95f)));
            c.DrawCircle(x, y, r, p);
        }

        for (var i = 0; i < 14; i++)
        {
            var x = rng.Range(w * 0.04f, w * 0.96f);
            var y = rng.Range(h * 0.02f, h * 0.55f);
            var r = rng.Range(10f, 22f) * (w / 1080f);
            // The glow is drawn before the sparkle so that the shape stays crisp on top of it.
            Draw.Glow(c, x, y, r * 2.2f, Palette.Gold300, 0.35f);
            using var sp = Shapes.Sparkle(x, y, r, 0.16f);
            using var p = Draw.Fill(i % 2 == 0 ? SKColors.White : Palette.Gold300);
            c.DrawPath(sp, p);
        }

        // Floating hearts, soft and out of focus.
        var hearts = (int)(10 * heartAmount);
        for (var i = 0; i < hearts; i++)
        {
            var x = rng.Range(0, w);
            var y = rng.Range(h * 0.35f, h * 0.98f);
            var s = rng.Range(30f, 90f) * (w / 1080f);
            using var heart = Shapes.Heart(x, y, s);
            // Rotates about the heart's own position, so the tilt does not move it.
            using var rot = Shapes.Transformed(heart, SKMatrix.CreateRotationDegrees(rng.Range(-25f, 25f), x, y));
            using var p = Draw.Fill(Palette.WithAlpha(Palette.Pink400, rng.Range(0.12f, 0.3f)));
            p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, s * 0.06f);
            c.DrawPath(rot, p);
        }
    }

    /// <summary>Rolling hills silhouette along the bottom, in two plum layers.</summary>
    public static void Hills(SKCanvas c, int w, int h, float top, bool village = false)
    {
        // Fills one ridge from its wavy top edge down to the canvas bottom. The second wave has
        // 0.4 of the first one's height, so the edge stays within 1.4 times amp of y0; phase
        // shifts the waves so that the two ridges do not run parallel.
        void Layer(float y0, float amp, float phase, SKColor a, SKColor b)
        {
            using var path = new SKPath();
            path.MoveTo(0, h);
            // One point per 8 pixels; a width of 1080 makes 135 steps, so the last point falls
            // exactly on the right edge.
            for (var x = 0; x <= w; x += 8)
            {
                var y = y0 + (amp * MathF.Sin((x / (float)w * MathF.PI * 2.2f) + phase)) + (amp * 0.4f * MathF.Sin((x / (float)w * MathF.PI * 5.1f) + (phase * 2f)));
                path.LineTo(x, y);
            }

            path.LineTo(w, h);
            path.Close();
            using var p = new SKPaint { IsAntialias = true };
            p.Shader = Draw.Vertical(new SKRect(0, y0 - amp, w, h), a, b);
            c.DrawPath(path, p);
        }

        Layer(top, h * 0.018f, 0.7f, SKColor.Parse("#5A2277"), Palette.Night800);
        if (village)
        {
            // Drawn between the ridges: houses stand in front of the far one, and the near one,
            // painted next, overlaps their lower parts.
            Village(c, w, top + (h * 0.035f), w / 1080f);
        }

        Layer(top + (h * 0.05f), h * 0.022f, 2.1f, SKColor.Parse("#3D1560"), Palette.Night900);
    }

    /// <summary>A row of small round-roofed houses with warm lit windows and round trees.</summary>
    private static void Village(SKCanvas c, int w, float ground, float k)
    {
        // A fixed seed keeps the same row of houses in each run, whatever seed the sky uses.
        var rng = new Rng(99);
        var x = 30f * k;
        var houseLight = SKColor.Parse("#4A1B6A");
        var houseDark = SKColor.Parse("#33124F");
        // Walks from left to right, placing one tree or house per turn and moving x past it. The
        // last one may run over the right edge, where the canvas cuts it off.
        while (x < w - (40 * k))
        {
            if (rng.NextFloat() < 0.35f)
            {
                // Tree.
                var tr = rng.Range(22f, 34f) * k;
                using var tp = Draw.Fill(SKColor.Parse("#3A1458"));
                c.DrawRect(x + tr - (4 * k), ground - (tr * 1.2f), 8 * k, tr * 1.4f, tp);
                // The crown's centre is 1.6 radii above the ground, so its lower edge at 0.6 radii
                // overlaps the trunk, which reaches up to 1.2.
                c.DrawCircle(x + tr, ground - (tr * 1.6f), tr, tp);
                x += (tr * 2) + (8 * k);
                continue;
            }

            var hw = rng.Range(60f, 96f) * k;
            var hh = rng.Range(56f, 110f) * k;
            var top = ground - hh;
            using (var body = Draw.Fill(rng.NextFloat() < 0.5f ? houseLight : houseDark))
            {
                // The body goes 40 units below the ground line, so no gap opens where the near
                // ridge dips.
                c.DrawRoundRect(new SKRect(x, top, x + hw, ground + (40 * k)), 8 * k, 8 * k, body);
                using var roof = new SKPath();
                roof.MoveTo(x - (8 * k), top + (6 * k));
                // A quadratic curve rises only halfway to its control point: a house 80 units wide
                // gets a roof about 19 units above its wall top, not 44. The eaves stick out 8
                // units on each side.
                roof.QuadTo(x + (hw / 2), top - (hw * 0.55f), x + hw + (8 * k), top + (6 * k));
                roof.Close();
                c.DrawPath(roof, body);
            }

            // Windows glow warm gold or pink.
            var cols = hw > 80 * k ? 2 : 1;
            var rows = hh > 80 * k ? 2 : 1;
            for (var i = 0; i < cols; i++)
            {
                for (var j = 0; j < rows; j++)
                {
                    // A skipped window uses one random draw and a lit one two, so changing this
                    // chance also changes the houses that follow.
                    if (rng.NextFloat() < 0.25f)
                    {
                        continue;
                    }

                    // Two columns sit at 0.3 and 0.7 of the width, a single one in the middle.
                    var wx = x + (hw * (cols == 1 ? 0.5f : 0.3f + (i * 0.4f)));
                    var wy = top + (hh * (rows == 1 ? 0.45f : 0.32f + (j * 0.36f)));
                    var col = rng.NextFloat() < 0.7f ? Palette.Gold300 : Palette.Pink400;
                    Draw.Glow(c, wx, wy, 26 * k, col, 0.45f);
                    using var wp = Draw.Fill(col);
                    c.DrawRoundRect(new SKRect(wx - (8 * k), wy - (10 * k), wx + (8 * k), wy + (10 * k)), 7 * k, 7 * k, wp);
                }
            }

            x += hw + rng.Range(10f, 40f) * k;
        }
    }
}
