/*
 * Paints wide store banners and popup panels onto a canvas supplied by the caller, with a
 * SceneTheme giving the colours and the random seed. Each step paints over the last, so the order
 * of calls is the depth order: sky first, then rays or moon, clouds, the subject and, on the
 * banners, the vignette on top. The banner methods and Panel compose the smaller painters here
 * with those of ChestPainter, StorePainter and IconPainter. Scattered parts take their positions
 * from an Rng built on the theme's seed plus a fixed offset per layer, so the layers do not share
 * a random sequence.
 */
using SkiaSharp;
using Velmo.Tools.ArtGen.Art;
using Velmo.Tools.ArtGen.Core;

namespace Velmo.Tools.ArtGen.Store;

/// <summary>Colours of one wide picture: the sky from top to bottom, the glow behind its subject, its clouds and
/// the accent of its frame and ribbons.</summary>
public sealed record SceneTheme(string Name, SKColor Top, SKColor Middle, SKColor Bottom, SKColor Glow, SKColor Cloud, SKColor CloudShade,
    SKColor Accent, SKColor AccentLight, SKColor AccentShade, ulong Seed);

/// <summary>Full-bleed pictures: store banners, the first offer's banner, panel backgrounds of popups. Subjects stand
/// on the right (or in the middle of a panel) so the view's texts have a calm side.</summary>
public static class SceneArt
{
    /// <summary>
    /// SKColor.Parse throws on a malformed string. The themes below call this from static
    /// initialisers, so a bad literal there surfaces as a type initialisation failure when SceneArt
    /// is first used.
    /// </summary>
    private static SKColor C(string hex) => SKColor.Parse(hex);

    /// <summary>
    /// The nine colours share one type, so swapping two still compiles. The second row is top,
    /// middle and bottom of the sky, then glow, cloud and cloud shade; the third is accent, its
    /// light and its shade, then the seed.
    /// </summary>
    public static readonly SceneTheme Starlight = new("starlight",
        C("#101746"), C("#1F3284"), C("#4C7BE0"), Palette.Sky200, C("#DCEBFF"), C("#8FA8E8"),
        Palette.Sky500, Palette.Sky200, Palette.Sky700, 4101);

    public static readonly SceneTheme Moonlit = new("moonlit",
        Palette.Night900, Palette.Violet600, C("#A45AD8"), C("#E3C9FF"), C("#E9DEFF"), C("#A98BE0"),
        Palette.Violet500, C("#D9B8FF"), Palette.Violet600, 4102);

    public static readonly SceneTheme Welcome = new("welcome",
        C("#5A1450"), Palette.Pink700, Palette.Peach500, Palette.Gold300, C("#FFE3EF"), C("#F0A0C0"),
        Palette.Pink500, Palette.Pink400, Palette.Pink700, 4103);

    /// <summary>Sky gradient, glow, bokeh and stars over the whole picture.</summary>
    public static void Sky(SKCanvas c, int w, int h, SceneTheme t, float glowX, float glowY, float stars = 1f)
    {
        using (var p = new SKPaint())
        {
            // The middle colour sits at 55% of the height, so the blend from top to middle takes
            // slightly more room than the one from middle to bottom.
            p.Shader = Draw.Vertical(new SKRect(0, 0, w, h), [t.Top, t.Middle, t.Bottom], [0f, 0.55f, 1f]);
            c.DrawRect(0, 0, w, h, p);
        }

        Draw.Glow(c, glowX, glowY, Math.Max(w, h) * 0.55f, t.Glow, 0.45f);
        // One generator feeds the three loops below in turn. Adding a draw or changing a count in
        // an early loop moves everything scattered after it.
        var rng = new Rng(t.Seed);
        for (var i = 0; i < 14; i++)
        {
            var x = rng.Range(0, w);
            var y = rng.Range(0, h);
            // Radius follows the longer side: on a picture 2000 wide the discs measure 40 to 140
            // pixels. The blur below is a share of the radius, so large and small discs look
            // equally soft.
            var r = rng.Range(0.02f, 0.07f) * Math.Max(w, h);
            using var p = Draw.Fill(Palette.WithAlpha(i % 2 == 0 ? t.Glow : t.AccentLight, rng.Range(0.05f, 0.12f)));
            p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, r * 0.3f);
            c.DrawCircle(x, y, r, p);
        }

        // Scale for star sizes: 1 when the longer side is 1000 pixels, 2 when it is 2000.
        var k = Math.Max(w, h) / 1000f;
        // The product is cut to a whole number: stars = 0.6 gives 72 dots here and, from 7.2, 7
        // sparkles in the loop below. Zero leaves both out but keeps the bokeh.
        for (var i = 0; i < (int)(120 * stars); i++)
        {
            var x = rng.Range(0, w);
            var tt = rng.NextFloat();
            // Squaring a value from 0 to 1 crowds the dots towards the top: 0.5 lands at 0.2125 of
            // the height, not halfway. The factor 0.85 keeps the lowest part of the sky free of
            // them.
            var y = tt * tt * h * 0.85f;
            using var p = Draw.Fill(Palette.WithAlpha(SKColors.White, rng.Range(0.3f, 0.9f)));
            c.DrawCircle(x, y, rng.Range(0.8f, 2.4f) * k, p);
        }

        for (var i = 0; i < (int)(12 * stars); i++)
        {
            // Sparkles carry their own halo, so they keep a margin from the sides and stay in the
            // upper 60% of the picture, away from the clouds' tops at the bottom.
            var x = rng.Range(w * 0.03f, w * 0.97f);
            var y = rng.Range(h * 0.04f, h * 0.6f);
            var r = rng.Range(7f, 16f) * k;
            Draw.Glow(c, x, y, r * 2.4f, SKColors.White, 0.3f);
            using var sp = Shapes.Sparkle(x, y, r, 0.16f);
            using var p = Draw.Fill(i % 3 == 0 ? Palette.Gold300 : SKColors.White);
            c.DrawPath(sp, p);
        }
    }

    /// <summary>Soft light rays from (cx, cy).</summary>
    public static void Rays(SKCanvas c, float cx, float cy, float r, SKColor color, float alpha, int count = 16, float turn = 0f)
    {
        for (var i = 0; i < count; i++)
        {
            // Each ray owns a slot of 360 / count degrees and fills 45% of it. With 16 rays a slot
            // is 22.5 degrees, about 10.1 lit and 12.4 empty. A count of 0 skips the loop, so the
            // division is never reached.
            var a0 = turn + (i * 360f / count);
            using var wedge = new SKPath();
            wedge.MoveTo(cx, cy);
            // With false as the last argument the arc is joined to the current point, the centre,
            // by a straight line. Close then adds the other side, which makes a pie slice; true
            // would start a new contour without the centre.
            wedge.ArcTo(new SKRect(cx - r, cy - r, cx + r, cy + r), a0, 360f / count * 0.45f, false);
            wedge.Close();
            using var p = new SKPaint { IsAntialias = true };
            // The gradient has the same centre and radius as the wedge, so a ray reaches zero
            // alpha exactly at its curved end and shows no edge there.
            p.Shader = Draw.Radial(new SKPoint(cx, cy), r, [Palette.WithAlpha(color, alpha), Palette.WithAlpha(color, alpha * 0.4f), color.WithAlpha(0)], [0.05f, 0.5f, 1f]);
            c.DrawPath(wedge, p);
        }
    }

    /// <summary>A bank of round clouds along y, from x0 to x1, outlined like the rest of the art.</summary>
    public static void Clouds(SKCanvas c, float x0, float x1, float y, float size, SceneTheme t, ulong seed, float depth = 1f)
    {
        // size has to be positive, because the loop moves on by a share of the random radius.
        // Neighbouring circles overlap: the step is at most 0.1 size longer than the current
        // radius, while the next radius is at least 0.55 size.
        var rng = new Rng(seed);
        using var bank = new SKPath();
        var x = x0;
        while (x < x1)
        {
            var r = rng.Range(0.55f, 1f) * size;
            bank.AddCircle(x, y - (r * 0.3f) + rng.Range(-0.15f, 0.15f) * size, r);
            x += r * 1.1f;
        }

        // The slab fills the bank below its round tops and sticks out by size at both ends. With
        // depth 1 it is 2 sizes tall: at y = 0.86 h and size 0.14 h it ends at 1.14 h, so its
        // lower outline falls outside the picture.
        bank.AddRect(new SKRect(x0 - size, y, x1 + size, y + (size * 2f * depth)));
        // Merging the circles and the slab into one silhouette makes the outline run round the
        // whole bank instead of round each circle. Simplify returns null on failure; the copy then
        // gives this using its own path to dispose.
        using var simple = bank.Simplify() ?? new SKPath(bank);
        Draw.Candy(c, simple, Draw.Look.Of(SKColors.White, t.Cloud, t.CloudShade) with
        {
            OutlineWidth = size * 0.08f,
            Rim = size * 0.14f,
            Gloss = false,
            ShadowBlur = size * 0.1f,
            ShadowDy = size * 0.06f,
            HighlightAlpha = 0.7f,
        });
    }

    /// <summary>A darker rim round the edges so the picture sits in its card.</summary>
    public static void Vignette(SKCanvas c, int w, int h, float strength = 0.45f)
    {
        using var p = new SKPaint();
        // The radius is 0.55 of the diagonal, so a corner lies at 0.5 / 0.55, about 0.91 of the
        // way out. Darkening starts at 0.62, which gives a corner about 76% of strength: roughly
        // 0.3 for 0.4.
        p.Shader = Draw.Radial(new SKPoint(w / 2f, h / 2f), MathF.Sqrt((w * w) + (h * h)) * 0.55f,
            [SKColors.Transparent, SKColors.Transparent, Palette.WithAlpha(Palette.Night900, strength)], [0f, 0.62f, 1f]);
        c.DrawRect(0, 0, w, h, p);
    }

    /// <summary>Starlight summons: a blue starry night, falling silver stars and the rare chest on a cloud.</summary>
    public static void StarlightBanner(SKCanvas c, int w, int h)
    {
        var t = Starlight;
        var cx = w * 0.72f;
        var cy = h * 0.5f;
        Sky(c, w, h, t, cx, cy);
        Rays(c, cx, cy, h * 0.95f, t.Glow, 0.32f, 18, -90);
        var rng = new Rng(t.Seed + 1);
        for (var i = 0; i < 7; i++)
        {
            var x = rng.Range(w * 0.05f, w * 0.95f);
            var y = rng.Range(h * 0.08f, h * 0.55f);
            // Trail length is in pixels and does not scale with the picture, unlike the positions
            // above.
            var len = rng.Range(50f, 120f);
            using var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = len * 0.06f, StrokeCap = SKStrokeCap.Round };
            // The gradient runs along the same two points as the line, opaque at the head and
            // clear at the tail. A trail of length 100 ends 100 to the left and 55 above its head,
            // so the star seems to fall down to the right.
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(x, y), new SKPoint(x - len, y - (len * 0.55f)),
                [Palette.WithAlpha(SKColors.White, 0.9f), SKColors.White.WithAlpha(0)], null, SKShaderTileMode.Clamp);
            c.DrawLine(x, y, x - len, y - (len * 0.55f), p);
            using var head = Shapes.Sparkle(x, y, len * 0.09f, 0.2f);
            using var hp = Draw.Fill(SKColors.White);
            c.DrawPath(head, hp);
        }

        // The bank starts and ends 40 pixels outside the picture so its rounded ends are not seen.
        // It is drawn before the chest, which therefore stands in front of it.
        Clouds(c, -40, w + 40, h * 0.86f, h * 0.14f, t, t.Seed + 2);
        SilverStar(c, w * 0.1f, h * 0.8f, 70);
        SilverStar(c, w * 0.9f, h * 0.2f, 56);
        SilverStar(c, w * 0.47f, h * 0.18f, 44);
        Draw.Glow(c, cx, cy, h * 0.45f, SKColors.White, 0.35f);
        ChestPainter.Closed(c, cx, cy + (h * 0.02f), h * 0.78f, ChestPainter.Rare);
        StorePainter.Sparkles(c, cx, cy, h, (-0.42f, -0.3f, 0.05f), (0.38f, -0.36f, 0.04f), (0.44f, 0.1f, 0.035f), (-0.4f, 0.16f, 0.03f));
        Vignette(c, w, h, 0.4f);
    }

    /// <summary>
    /// s is the nominal size, not a radius: for s = 70 the star is built from 32.2 and 15.4.
    /// Callers pass it in pixels, so it does not follow the banner's height.
    /// </summary>
    private static void SilverStar(SKCanvas c, float x, float y, float s)
    {
        using var star = Shapes.Star(x, y, s * 0.46f, s * 0.22f, 5, -90, 0.2f);
        Draw.Candy(c, star, IconPainter.LookFor(s, SKColors.White, C("#D8DEF0"), C("#8A96B8")));
    }

    /// <summary>Moonlit summons: a violet night, a big pale moon behind the epic chest, clouds and small moons.</summary>
    public static void MoonlitBanner(SKCanvas c, int w, int h)
    {
        var t = Moonlit;
        var cx = w * 0.72f;
        var cy = h * 0.5f;
        Sky(c, w, h, t, cx, cy * 0.8f);
        // The centre is at 0.42 h and the radius 0.44 h, so the disc runs from just above the top
        // edge to 0.86 h. The sky's glow was raised to 0.4 h to sit behind it.
        Moon(c, cx + (h * 0.05f), cy - (h * 0.08f), h * 0.44f);
        // The rear bank goes first, in darker lilac, and the front bank covers part of it. The
        // with expression makes a changed copy, so the shared Moonlit theme stays as it is; a seed
        // of its own keeps the two banks from having the same bumps.
        Clouds(c, -40, w + 40, h * 0.66f, h * 0.1f, t with { Cloud = C("#C9A6FF"), CloudShade = C("#8A5FD0") }, t.Seed + 3, 0.5f);
        Clouds(c, -40, w + 40, h * 0.88f, h * 0.13f, t, t.Seed + 2);
        Crescent(c, w * 0.1f, h * 0.24f, 64);
        Crescent(c, w * 0.5f, h * 0.16f, 40);
        IconPainter.Heart(c, w * 0.12f, h * 0.76f, 52, Palette.Pink200, Palette.Pink400, Palette.Pink700);
        Draw.Glow(c, cx, cy + (h * 0.05f), h * 0.4f, C("#E3C9FF"), 0.35f);
        ChestPainter.Closed(c, cx, cy + (h * 0.04f), h * 0.78f, ChestPainter.Epic);
        StorePainter.Sparkles(c, cx, cy, h, (-0.44f, -0.28f, 0.045f), (0.42f, -0.34f, 0.05f), (0.46f, 0.12f, 0.035f), (-0.4f, 0.18f, 0.03f));
        Vignette(c, w, h, 0.4f);
    }

    /// <summary>A big pale moon with soft craters and a halo.</summary>
    public static void Moon(SKCanvas c, float cx, float cy, float r)
    {
        Draw.Glow(c, cx, cy, r * 1.7f, C("#F3E8FF"), 0.5f);
        using var disc = Shapes.Circle(cx, cy, r);
        using (var p = new SKPaint { IsAntialias = true })
        {
            // The light comes from the upper left. The disc's farthest point is about 1.46 r from
            // that shifted centre, just inside the gradient's 1.5 r, so the darkest tone is
            // reached only at the lower right rim.
            p.Shader = Draw.Radial(new SKPoint(cx - (r * 0.3f), cy - (r * 0.35f)), r * 1.5f, [SKColors.White, C("#F0E4FF"), C("#C9B0F0")], [0f, 0.5f, 1f]);
            c.DrawPath(disc, p);
        }

        using var crater = Draw.Fill(Palette.WithAlpha(C("#B9A0E0"), 0.45f));
        // Offsets and radii are shares of the moon's radius. The outermost crater ends at about
        // 0.56 r, so none crosses the rim and no clip is needed; keep that in mind when adding
        // one.
        foreach (var (u, v, k) in new[] { (-0.3f, 0.2f, 0.18f), (0.25f, -0.2f, 0.12f), (0.3f, 0.35f, 0.1f), (-0.1f, -0.45f, 0.08f) })
        {
            c.DrawCircle(cx + (u * r), cy + (v * r), k * r, crater);
        }
    }

    /// <summary>A small candy crescent moon.</summary>
    public static void Crescent(SKCanvas c, float cx, float cy, float s)
    {
        using var full = Shapes.Circle(cx, cy, s * 0.42f);
        // The bite's centre is about 0.23 s up and to the right, and its radius is 0.36 s. It
        // reaches past the full disc's 0.42 s on that side, which opens the ring into a crescent,
        // and leaves about 0.29 s at the thickest part.
        using var bite = Shapes.Circle(cx + (s * 0.2f), cy - (s * 0.12f), s * 0.36f);
        using var moon = full.Op(bite, SKPathOp.Difference)!;
        Draw.Candy(c, moon, IconPainter.LookFor(s, Palette.Gold300, Palette.Gold500, Palette.Gold700));
    }

    /// <summary>The welcome offer's banner: warm pink and gold, the epic chest between gifts, crystals and coins.</summary>
    public static void WelcomeBanner(SKCanvas c, int w, int h)
    {
        var t = Welcome;
        var cx = w * 0.7f;
        var cy = h * 0.5f;
        Sky(c, w, h, t, cx, cy, 0.6f);
        Rays(c, cx, cy, h * 1.1f, Palette.Gold300, 0.4f, 20, -90);
        Confetti(c, w, h, t.Seed + 5, 40);
        Clouds(c, -40, w + 40, h * 0.88f, h * 0.12f, t, t.Seed + 2);
        Draw.Glow(c, cx, cy, h * 0.5f, Palette.Gold300, 0.5f);
        // The gifts come before the chest and the crystals and coins after it, so the chest
        // overlaps the gifts and the heaps lie in front of it.
        IconPainter.GiftBox(c, cx - (h * 0.52f), cy + (h * 0.16f), h * 0.42f, Palette.Sky200, Palette.Sky500, Palette.Sky700);
        IconPainter.GiftBox(c, cx + (h * 0.54f), cy + (h * 0.18f), h * 0.38f, C("#8FF5C8"), Palette.Mint500, Palette.Mint700);
        ChestPainter.Closed(c, cx, cy + (h * 0.02f), h * 0.7f, ChestPainter.Epic);
        StorePainter.CrystalHeap(c, cx - (h * 0.3f), cy + (h * 0.33f), h * 0.3f);
        IconPainter.CoinPile(c, cx + (h * 0.3f), cy + (h * 0.34f), h * 0.26f);
        StorePainter.Sparkles(c, cx, cy, h, (-0.5f, -0.32f, 0.05f), (0.44f, -0.36f, 0.045f), (0.62f, -0.1f, 0.035f), (-0.7f, -0.1f, 0.03f));
        Vignette(c, w, h, 0.35f);
    }

    /// <summary>Confetti strips and dots in the accent colours.</summary>
    public static void Confetti(SKCanvas c, int w, int h, ulong seed, int count, float alpha = 0.9f)
    {
        var rng = new Rng(seed);
        SKColor[] cols = [Palette.Gold300, Palette.Pink200, Palette.Sky200, C("#8FF5C8"), Palette.Lavender100];
        var k = Math.Max(w, h) / 1000f;
        for (var i = 0; i < count; i++)
        {
            var x = rng.Range(0, w);
            var y = rng.Range(0, h);
            // Colours repeat every 5 pieces and shapes every 3, so a pairing returns only after
            // 15. With count = 40 there are 14 dots and 26 strips.
            var col = Palette.WithAlpha(cols[i % cols.Length], alpha);
            c.Save();
            // The turn is about the piece's own centre, and Save and Restore confine it to this
            // piece; without them the rotations would add up. Dots draw an angle too, which keeps
            // the random sequence independent of the shape.
            c.RotateDegrees(rng.Range(0f, 360f), x, y);
            using var p = Draw.Fill(col);
            if (i % 3 == 0)
            {
                c.DrawCircle(x, y, 5 * k, p);
            }
            else
            {
                c.DrawRoundRect(new SKRect(x - (9 * k), y - (3.5f * k), x + (9 * k), y + (3.5f * k)), 3 * k, 3 * k, p);
            }

            c.Restore();
        }
    }

    /// <summary>A popup's background panel: a rounded candy panel in the theme's colours with a ribbon header, a
    /// darker window in the middle for the content picture and a motif scattered faintly over it. Transparent
    /// outside the panel.</summary>
    public static void Panel(SKCanvas c, int w, int h, SceneTheme t, Action<SKCanvas, float, float, float, int> motif, float windowTop = 0.16f, float windowBottom = 0.7f)
    {
        // Measures here are for a panel 1000 wide and scale with the width alone. windowTop and
        // windowBottom are shares of the full height h, not of the panel: with h = 1400 the
        // defaults put the window from 224 to 980.
        var k = w / 1000f;
        var outer = new SKRect(16 * k, 96 * k, w - (16 * k), h - (20 * k));
        using var panel = Shapes.RoundRect(outer, 64 * k);
        Draw.Shadow(c, panel, 12 * k, 0, 12 * k, Palette.WithAlpha(Palette.Night900, 0.55f));
        // The stroke is centred on the panel's edge and the sky later covers its inner half. The
        // 10 k left outside fits in the 16 k side margin.
        using (var o = Draw.Stroke(Palette.Outline, 20 * k))
        {
            c.DrawPath(panel, o);
        }

        c.Save();
        // Sky paints the full w by h rectangle, so this clip is what gives it the panel's rounded
        // shape. It holds until the second Restore below.
        c.ClipPath(panel, SKClipOperation.Intersect, true);
        Sky(c, w, h, t, w / 2f, h * ((windowTop + windowBottom) / 2f), 0.8f);
        // The motif, faint, on a grid jittered by the theme's seed so it reads as a pattern, not clutter.
        var rng = new Rng(t.Seed + 9);
        // Motifs are drawn opaque into a layer that is then blended as a whole at 60 of 255, about
        // 24%. Fading each shape instead would let its overlapping parts show through one another.
        using (var layer = new SKPaint { Color = SKColors.White.WithAlpha(60) })
        {
            c.SaveLayer(layer);
            var step = 200 * k;
            var row = 0;
            for (var y = outer.Top + (step * 0.4f); y < outer.Bottom; y += step * 0.8f, row++)
            {
                // Odd rows start half a step further right, at 160 k instead of 60 k, which gives
                // a brick pattern. Rows are 160 k apart.
                for (var x = outer.Left + (step * (row % 2 == 0 ? 0.3f : 0.8f)); x < outer.Right; x += step)
                {
                    // motif gets the canvas, centre, size and row number. It must balance its own
                    // Save and Restore calls, or the Restore after the loops would close the wrong
                    // state and not this layer.
                    motif(c, x + rng.Range(-20f, 20f) * k, y + rng.Range(-20f, 20f) * k, rng.Range(60f, 84f) * k, row);
                }
            }

            c.Restore();
        }

        // Lit rim along the top, a shade along the bottom.
        Draw.Crescent(c, panel, 0, 14 * k, Palette.WithAlpha(SKColors.White, 0.25f));
        Draw.Crescent(c, panel, 0, -16 * k, Palette.WithAlpha(Palette.Night900, 0.35f));
        c.Restore();
        using (var inner = Draw.Stroke(Palette.Gold300, 6 * k))
        {
            c.DrawRoundRect(new SKRect(outer.Left + (22 * k), outer.Top + (22 * k), outer.Right - (22 * k), outer.Bottom - (22 * k)), 44 * k, 44 * k, inner);
        }

        // Content window.
        var win = new SKRect(outer.Left + (60 * k), h * windowTop, outer.Right - (60 * k), h * windowBottom);
        using var winPath = Shapes.RoundRect(win, 40 * k);
        using (var wp = new SKPaint { IsAntialias = true })
        {
            wp.Shader = Draw.Vertical(win, Palette.WithAlpha(Palette.Night900, 0.55f), Palette.WithAlpha(Palette.Night900, 0.3f));
            c.DrawPath(winPath, wp);
        }

        // Rays are not clipped to the window: a radius of 0.7 of its height goes 0.2 past the top
        // and bottom edges, fading out on the way. The border is drawn afterwards so that it stays
        // clean on top.
        Rays(c, win.MidX, win.MidY, win.Height * 0.7f, t.Glow, 0.14f, 16, -90);
        using (var ws = Draw.Stroke(Palette.WithAlpha(t.AccentLight, 0.8f), 5 * k))
        {
            c.DrawPath(winPath, ws);
        }

        // The same call that lit the panel's top rim, now in a dark colour, makes the window look
        // sunk into the panel.
        Draw.Crescent(c, winPath, 0, 14 * k, Palette.WithAlpha(Palette.Night900, 0.35f));

        // Header ribbon for the title, and a lower plate for the buttons.
        StorePainter.Ribbon(c, w / 2f, outer.Top + (8 * k), w * 0.96f, 120 * k, IconPainter.LookFor(200, t.AccentLight, t.Accent, t.AccentShade) with { OutlineWidth = 9 * k, Rim = 8 * k });
        var plate = new SKRect(outer.Left + (60 * k), (h * windowBottom) + (40 * k), outer.Right - (60 * k), outer.Bottom - (48 * k));
        // A tall window can leave little or even negative room below it. At 1000 by 1400 a
        // windowBottom of 0.7 leaves 312 and the plate is drawn; 0.9 leaves 32, below the limit of
        // 60, and it is skipped.
        if (plate.Height > 60 * k)
        {
            using var pp = Draw.Fill(Palette.WithAlpha(Palette.Night900, 0.28f));
            c.DrawRoundRect(plate, 36 * k, 36 * k, pp);
        }
    }
}
