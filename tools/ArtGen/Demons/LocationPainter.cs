/*
 * Paints the background picture and the board tile for an enemy group. A group number, counted
 * from 1, is turned into an index from 0 to 9 that picks the Theme, the scene method in Background
 * and the shape in MotifFor, so those lists share one order. Background lays sky, stars, scene,
 * hearts and vignette in turn and hands one random generator through them, which makes each step's
 * random numbers depend on the steps before it. Tile draws no random numbers and depends on its
 * group and size alone. The scene methods build on shared pieces such as Ground, Moon and Houses.
 */
using SkiaSharp;
using Velmo.Tools.ArtGen.Core;
using Velmo.Tools.ArtGen.Girls;
using static Velmo.Tools.ArtGen.Girls.Ink;

namespace Velmo.Tools.ArtGen.Demons;

/// <summary>The places the demons hold, one per enemy group: a full-screen background behind the board (1080x1920)
/// and the plain board tile of that place. The middle of the screen stays calm for the board and the demon;
/// the scenery sits on the horizon and at the sides.</summary>
public static class LocationPainter
{
    /// <summary>
    /// Sky runs from top to horizon and must hold four colours, one for each gradient stop in
    /// Background. Far and Ground colour the two hill layers; Tile and TileLight shade the board
    /// tile, and TileLight also tints the floating hearts.
    /// </summary>
    public sealed record Theme(string Name, SKColor[] Sky, SKColor Ground, SKColor Far, SKColor Tile, SKColor TileLight, SKColor Glow);

    /// <summary>The five places of the configuration's bands in order, then five more for the bands to come.</summary>
    public static readonly Theme[] Themes =
    [
        new("Ember Gate", [C("#1A0B2E"), C("#4A1848"), C("#A83A5A"), C("#FF9460")], C("#4A1838"), C("#6A2448"), C("#E0805A"), C("#FFC8A8"), C("#FF7A30")),
        new("Sulfur Bazaar", [C("#1A0B2E"), C("#3A1860"), C("#7A4A8E"), C("#E8C060")], C("#3A1848"), C("#5A2A6A"), C("#E8B840"), C("#FFF0B0"), Palette.Gold300),
        new("Brimstone Docks", [C("#0E0A1E"), C("#1E1838"), C("#3A2A5A"), C("#A84A5A")], C("#1A1430"), C("#2A2048"), C("#6A5A9A"), C("#C8B8F0"), C("#FF7A30")),
        new("Obsidian Spire", [C("#0A0614"), C("#1A1438"), C("#2A2060"), C("#4A3A8E")], C("#141028"), C("#221A40"), C("#4A3A8E"), C("#B9A0F2"), Palette.Lavender300),
        new("Crimson Throne", [C("#1A0610"), C("#4A0A20"), C("#8E1F3A"), C("#C2402A")], C("#3A0818"), C("#5A1028"), C("#C2243A"), C("#FFB8A0"), Palette.Gold500),
        new("Candy Meadow", [C("#26103F"), C("#5A2A8E"), C("#C060A0"), C("#FFB0C8")], C("#7A3FC0"), C("#9A5AC8"), C("#FF7DB8"), C("#FFC4DE"), Palette.Pink400),
        new("Frost Peaks", [C("#1A2050"), C("#3A5AA0"), C("#7AA8E0"), C("#DDEEFF")], C("#C8DCF4"), C("#9AB8E0"), C("#BDEBFF"), C("#FFFFFF"), Palette.Sky200),
        new("Whisper Garden", [C("#0E1A2A"), C("#1A3A4A"), C("#3A6A6A"), C("#8AC8B0")], C("#1A3A3A"), C("#2A5050"), C("#38D99A"), C("#BFF5DE"), Palette.Mint500),
        new("Cinder Peak", [C("#1A0B1E"), C("#5A1030"), C("#C2243A"), C("#FF9460")], C("#3A0A20"), C("#6A1A30"), C("#FF5468"), C("#FFC0A0"), C("#FF7A30")),
        new("Cloud Castle", [C("#5A2A8E"), C("#C060A0"), C("#FFB0C8"), C("#FFE38A")], C("#FFF5EA"), C("#E8C8F0"), C("#FFC23D"), C("#FFF0B8"), Palette.Gold300),
    ];

    /// <summary>The demon design family of each place (see <see cref="DemonPainter"/>).</summary>
    private static readonly int[] Families = [7, 3, 2, 4, 9, 0, 5, 6, 8, 1];

    /// <summary>
    /// Groups count from 1 and wrap after ten: group 5 gives family 9 and group 15 gives it again.
    /// Group 0 would make the index -1 and throw.
    /// </summary>
    public static int FamilyOf(int group) => Families[(group - 1) % Families.Length];

    /// <summary>
    /// Wraps the same way as FamilyOf. The two tables should keep equal lengths, or from the first
    /// wrap on a place would be paired with another place's demons.
    /// </summary>
    public static Theme For(int group) => Themes[(group - 1) % Themes.Length];

    /// <summary>
    /// Fills the whole w by h area. Many scene pieces use fixed pixel positions made for a width of
    /// 1080, so another size stretches the sky but not the layout.
    /// </summary>
    public static void Background(SKCanvas c, int group, int w, int h)
    {
        var t = For(group);
        var theme = (group - 1) % Themes.Length;
        // Seeded from the group and not from the theme, so groups 1 and 11 share a scene but pass
        // different seed texts for their scattered details. An extra draw inside any scene shifts
        // the hearts that follow.
        var rng = new Rng(GirlBook.Seed("location/" + group));
        using (var p = new SKPaint())
        {
            // The last stop, 0.85, lies about where the ground starts in the scenes (0.8h to
            // 0.86h), so the whole range of colours shows above the horizon.
            p.Shader = Draw.Vertical(new SKRect(0, 0, w, h), t.Sky, [0f, 0.3f, 0.62f, 0.85f]);
            c.DrawRect(0, 0, w, h, p);
        }

        // Theme 4 is a hall with no open sky. Themes 6 and 9 keep stars to the top 30 percent,
        // where their skies are darkest, and theme 9 has 20 instead of 140.
        if (theme is not 4)
        {
            Stars(c, rng, w, h * (theme is 6 or 9 ? 0.3f : 0.55f), theme is 9 ? 20 : 140);
        }

        // The case numbers are positions in Themes, and the default stands for 9. A theme added at
        // the end would get the cloud castle until it has its own case.
        switch (theme)
        {
            case 0: EmberGate(c, t, rng, w, h); break;
            case 1: Bazaar(c, t, rng, w, h); break;
            case 2: Harbour(c, t, rng, w, h); break;
            case 3: Spire(c, t, rng, w, h); break;
            case 4: ThroneHall(c, t, rng, w, h); break;
            case 5: CandyMeadow(c, t, rng, w, h); break;
            case 6: Frost(c, t, rng, w, h); break;
            case 7: Garden(c, t, rng, w, h); break;
            case 8: Cinder(c, t, rng, w, h); break;
            default: CloudCastle(c, t, rng, w, h); break;
        }

        // Soft floating hearts and a vignette keep every place in the game's mood.
        for (var i = 0; i < 8; i++)
        {
            using var heart = Shapes.Heart(rng.Range(0, w), rng.Range(h * 0.2f, h * 0.9f), rng.Range(30f, 70f));
            using var hp = Draw.Fill(Palette.WithAlpha(t.TileLight, rng.Range(0.08f, 0.18f)));
            hp.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4);
            c.DrawPath(heart, hp);
        }

        using var v = new SKPaint();
        // Clear out to 0.6 of the radius: at 1080x1920 that is 806 of 1344 pixels, so the sides at
        // mid-height, 540 away, stay untouched. A corner is about 1101 away and gets roughly 0.25
        // of the night colour.
        v.Shader = Draw.Radial(new SKPoint(w / 2f, h * 0.5f), h * 0.7f, [SKColors.Transparent, SKColors.Transparent, Palette.WithAlpha(Palette.Night900, 0.45f)], [0f, 0.6f, 1f]);
        c.DrawRect(0, 0, w, h, v);
    }

    /// <summary>
    /// Stacks shadow, outline, dark side, lighter top face, motif and gloss. Insets, radii and the
    /// lip are fixed pixels while the motif grows with px, so a much smaller tile would look
    /// thicker-edged.
    /// </summary>
    public static void Tile(SKCanvas c, int group, int px)
    {
        var t = For(group);
        const float o = 7f;
        // The 12-pixel margin leaves room for the 7-pixel outline and 5 more at each edge for the
        // shadow.
        var r = new SKRect(12, 12, px - 12, px - 12);
        using var all = Shapes.RoundRect(r, 34);
        Draw.Shadow(c, all, 6, 0, 6, Palette.WithAlpha(Palette.Night900, 0.5f));
        using (var p = Draw.Fill(Palette.Outline))
        {
            c.DrawRoundRect(new SKRect(r.Left - o, r.Top - o, r.Right + o, r.Bottom + o), 40, 40, p);
        }

        // Covers the whole tile in a darker shade. The face drawn on it stops 16 pixels higher,
        // and the strip left at the bottom reads as the tile's thickness.
        using (var side = Draw.Fill(Palette.Darken(t.Tile, 0.35f)))
        {
            c.DrawRoundRect(r, 34, 34, side);
        }

        var face = new SKRect(r.Left, r.Top, r.Right, r.Bottom - 16);
        using var top = Shapes.RoundRect(face, 32);
        using (var p = new SKPaint { IsAntialias = true })
        {
            p.Shader = Draw.Vertical(face, t.TileLight, t.Tile, Palette.Mix(t.Tile, Palette.Night900, 0.15f));
            c.DrawPath(top, p);
        }

        // The place's motif, embossed faintly in the middle, and a gloss on the top edge.
        c.Save();
        // Keeps motif and gloss inside the rounded face, so neither can spill onto the lip or the
        // outline.
        c.ClipPath(top, SKClipOperation.Intersect, true);
        MotifFor(c, (group - 1) % Themes.Length, face.MidX, face.MidY + 4, px * 0.3f, Palette.WithAlpha(SKColors.White, 0.28f));
        using (var sheen = new SKPaint { IsAntialias = true })
        {
            // Palette.WithAlpha takes a fraction such as 0.4, but SKColor's own WithAlpha takes a
            // byte from 0 to 255. The two look alike here and are not interchangeable.
            sheen.Shader = Draw.Vertical(new SKRect(face.Left, face.Top, face.Right, face.MidY), Palette.WithAlpha(SKColors.White, 0.4f), SKColors.White.WithAlpha(0));
            c.DrawRoundRect(new SKRect(face.Left + 14, face.Top + 8, face.Right - 14, face.MidY - 10), 24, 24, sheen);
        }

        c.Restore();
        // Drawn after the restore, so the clip no longer holds it; its offsets from the face's top
        // left corner keep it on the face.
        using var spot = Draw.Fill(Palette.WithAlpha(SKColors.White, 0.75f));
        c.DrawOval(new SKRect(face.Left + 22, face.Top + 16, face.Left + 52, face.Top + 30), spot);
    }

    /// <summary>
    /// Builds one path about s wide round (x, y) and fills it flat. The indexes follow Themes; one
    /// past 9 would get the six-pointed star.
    /// </summary>
    private static void MotifFor(SKCanvas c, int theme, float x, float y, float s, SKColor col)
    {
        SKPath path = theme switch
        {
            0 => Smooth(x, y - (s * 0.55f), x + (s * 0.3f), y + (s * 0.05f), x, y + (s * 0.45f), x - (s * 0.3f), y + (s * 0.05f)),
            1 => Shapes.Star(x, y, s * 0.5f, s * 0.3f, 8),
            2 => Shapes.Star(x, y, s * 0.5f, s * 0.22f, 5),
            3 => Blob(0.05f, x, y - (s * 0.55f), x + (s * 0.32f), y, x, y + (s * 0.55f), x - (s * 0.32f), y),
            4 => Shapes.Heart(x, y, s),
            5 => Shapes.Heart(x, y, s * 0.9f),
            6 => Shapes.Sparkle(x, y, s * 0.55f, 0.2f),
            7 => Smooth(x, y - (s * 0.5f), x + (s * 0.35f), y, x, y + (s * 0.5f), x - (s * 0.35f), y),
            8 => Oval(x, y, s * 0.42f, s * 0.36f),
            9 => Union(Oval(x - (s * 0.25f), y + (s * 0.05f), s * 0.28f, s * 0.22f), Oval(x + (s * 0.08f), y - (s * 0.1f), s * 0.3f, s * 0.28f), Oval(x + (s * 0.32f), y + (s * 0.08f), s * 0.22f, s * 0.18f)),
            _ => Shapes.Star(x, y, s * 0.5f, s * 0.2f, 6),
        };
        // Tile passes a nearly transparent white, so the face's gradient shows through and the
        // shape looks pressed into it.
        Flat(c, path, col);
        path.Dispose();
    }

    // --------------------------------------------------------------- pieces

    private static void Stars(SKCanvas c, Rng rng, int w, float maxY, int n)
    {
        // One paint serves all the small stars and has its colour changed in the loop, which
        // avoids making a new native object for each.
        using var p = Draw.Fill(SKColors.White);
        for (var i = 0; i < n; i++)
        {
            // Squaring the number crowds the stars toward the top: 0.5 becomes 0.25, so with maxY
            // 1056 about half of them lie above 264.
            var t = rng.NextFloat();
            p.Color = Palette.WithAlpha(SKColors.White, rng.Range(0.35f, 0.95f));
            c.DrawCircle(rng.Range(0, w), t * t * maxY, rng.Range(1.2f, 3.2f), p);
        }

        // One large sparkle for every 14 stars by whole-number division: 140 gives 10, and 20
        // gives 1.
        for (var i = 0; i < n / 14; i++)
        {
            var x = rng.Range(0, w);
            var y = rng.Range(0, maxY);
            var r = rng.Range(10f, 22f);
            Draw.Glow(c, x, y, r * 2.2f, Palette.Gold300, 0.35f);
            using var sp = Shapes.Sparkle(x, y, r, 0.16f);
            Flat(c, sp, i % 2 == 0 ? SKColors.White : Palette.Gold300);
        }
    }

    /// <summary>
    /// The glow, three times the moon's radius, goes first and takes the lower colour, as do the
    /// darkened craters, so a scene sets the mood with two colours.
    /// </summary>
    private static void Moon(SKCanvas c, float x, float y, float r, SKColor top, SKColor bottom)
    {
        Draw.Glow(c, x, y, r * 3f, bottom, 0.35f);
        using var p = new SKPaint { IsAntialias = true };
        p.Shader = Draw.Vertical(new SKRect(x - r, y - r, x + r, y + r), top, bottom);
        c.DrawCircle(x, y, r, p);
        using var crater = Draw.Fill(Palette.WithAlpha(Palette.Darken(bottom, 0.15f), 0.45f));
        c.DrawCircle(x - (r * 0.3f), y - (r * 0.15f), r * 0.18f, crater);
        c.DrawCircle(x + (r * 0.28f), y + (r * 0.3f), r * 0.12f, crater);
    }

    /// <summary>
    /// Fills everything from a wavy line down to the bottom edge, so later layers cover earlier
    /// ones completely below their crest. A larger y0 puts the hill lower on the screen.
    /// </summary>
    private static void HillLayer(SKCanvas c, int w, int h, float y0, float amp, float phase, SKColor a, SKColor b)
    {
        using var path = new SKPath();
        path.MoveTo(0, h);
        // Samples the wave every 8 pixels. At width 1080 that is 135 steps and the last point
        // falls exactly on the right edge.
        for (var x = 0; x <= w; x += 8)
        {
            // Adds a second wave of 0.4 the height and over twice the frequency, so the crest does
            // not look regular. Together they stay within 1.4 * amp of y0.
            var y = y0 + (amp * MathF.Sin((x / (float)w * MathF.PI * 2.2f) + phase)) + (amp * 0.4f * MathF.Sin((x / (float)w * MathF.PI * 5.1f) + (phase * 2f)));
            path.LineTo(x, y);
        }

        path.LineTo(w, h);
        path.Close();
        using var p = new SKPaint { IsAntialias = true };
        p.Shader = Draw.Vertical(new SKRect(0, y0 - amp, w, h), a, b);
        c.DrawPath(path, p);
    }

    /// <summary>
    /// Anything drawn before this call has its foot buried by the hills; anything meant to stand on
    /// them must be drawn after it.
    /// </summary>
    private static void Ground(SKCanvas c, Theme t, int w, int h, float y0)
    {
        HillLayer(c, w, h, y0, 26, 0.7f, t.Far, Palette.Mix(t.Ground, Palette.Night900, 0.3f));
        // The near crest is never higher than y0 + 90 - 47.6 = y0 + 42.4, and the far one never
        // lower than y0 + 36.4, so a strip of the far hill shows along the whole width.
        HillLayer(c, w, h, y0 + 90, 34, 2.1f, t.Ground, Palette.Mix(t.Ground, Palette.Night900, 0.6f));
    }

    /// <summary>
    /// The point (x, y) is the foot of the stick and k scales the shape, about 300 * k tall. The
    /// candy's lower edge, at 160k, overlaps the stick's end at 180k, so no gap shows.
    /// </summary>
    private static void Lollipop(SKCanvas c, float x, float y, float k, SKColor col)
    {
        using var stick = Blob(0.1f, x - (7 * k), y, x + (7 * k), y, x + (7 * k), y - (180 * k), x - (7 * k), y - (180 * k));
        Part(c, stick, Palette.Cream, 5, 2);
        using var candy = Oval(x, y - (230 * k), 70 * k, 70 * k);
        Part(c, candy, col, 6, 8);
        // Two open arcs, 300 degrees on the outside and 270 inside, suggest a spiral. The stroke
        // width scales with k so that small lollipops do not fill up with white.
        using var swirl = Draw.Stroke(Palette.WithAlpha(SKColors.White, 0.8f), 12 * k);
        c.DrawArc(new SKRect(x - (48 * k), y - (278 * k), x + (48 * k), y - (182 * k)), 0, 300, false, swirl);
        c.DrawArc(new SKRect(x - (24 * k), y - (254 * k), x + (24 * k), y - (206 * k)), 90, 270, false, swirl);
    }

    /// <summary>
    /// Moon, hills, lollipops, then flowers, so the flowers can overlap the sticks.
    /// </summary>
    private static void CandyMeadow(SKCanvas c, Theme t, Rng rng, int w, int h)
    {
        Moon(c, w * 0.72f, h * 0.12f, 110, C("#FFF5F8"), C("#FFC4DE"));
        Ground(c, t, w, h, h * 0.8f);
        Lollipop(c, 110, h * 0.86f, 1.3f, Palette.Pink500);
        Lollipop(c, 980, h * 0.84f, 1.1f, Palette.Mint500);
        // The two inner lollipops stand lower on the screen and are drawn after the outer pair, so
        // they read as nearer.
        Lollipop(c, 230, h * 0.9f, 0.8f, Palette.Gold500);
        Lollipop(c, 850, h * 0.92f, 0.9f, Palette.Violet500);
        for (var i = 0; i < 30; i++)
        {
            Props.Flower(c, rng.Range(0, w), rng.Range(h * 0.86f, h * 0.98f), rng.Range(10f, 20f), i % 2 == 0 ? Palette.Pink200 : Palette.Gold300, Palette.Gold500, 2);
        }
    }

    /// <summary>
    /// Lays a row of houses from just off the left edge until it passes the right one. The number
    /// of houses depends on the random widths, so how many random numbers are used varies with the
    /// seed.
    /// </summary>
    private static void Houses(SKCanvas c, Rng rng, int w, float ground, SKColor body, SKColor window)
    {
        var x = -20f;
        while (x < w)
        {
            var hw = rng.Range(90f, 150f);
            var hh = rng.Range(120f, 260f);
            var top = ground - hh;
            using (var p = Draw.Fill(body))
            {
                // The wall goes on 400 pixels below the ground line so that no gap opens where the
                // hills drawn over it dip.
                c.DrawRect(x, top, hw, hh + 400, p);
                using var roof = new SKPath();
                roof.MoveTo(x - 10, top + 4);
                roof.QuadTo(x + (hw / 2), top - (hw * 0.6f), x + hw + 10, top + 4);
                roof.Close();
                c.DrawPath(roof, p);
            }

            for (var j = 0; j < 2; j++)
            {
                // About three windows in ten stay dark. A dark window has used one random number
                // like a lit one, so the houses that follow do not depend on which are lit.
                if (rng.NextFloat() < 0.3f)
                {
                    continue;
                }

                var wx = x + (hw * (0.3f + (j * 0.4f)));
                var wy = top + (hh * 0.35f);
                Draw.Glow(c, wx, wy, 34, window, 0.45f);
                using var wp = Draw.Fill(window);
                c.DrawRoundRect(new SKRect(wx - 10, wy - 13, wx + 10, wy + 13), 8, 8, wp);
            }

            x += hw + rng.Range(4f, 20f);
        }
    }

    /// <summary>
    /// The wire starts and ends 20 pixels off screen, so its ends are never seen. The sag is added
    /// to the middle point, halfway between the two end heights.
    /// </summary>
    private static void LanternString(SKCanvas c, int w, float y0, float y1, float sag, SKColor[] cols, float r = 22)
    {
        using var wire = Curve(-20, y0, w / 2f, ((y0 + y1) / 2f) + sag, w + 20, y1);
        Line(c, wire, Palette.WithAlpha(Palette.Night900, 0.8f), 4);
        using var measure = new SKPathMeasure(wire);
        var i = 0;
        // Steps along the wire's length and not along x, so lanterns keep 120 pixels of wire
        // between them even where it is steep. They sit at 40, 160, 280 and so on.
        for (var d = 40f; d < measure.Length; d += 120f, i++)
        {
            if (!measure.GetPosition(d, out var pt))
            {
                continue;
            }

            // The colours repeat in order, and cols must hold at least one, since an empty array
            // would make the remainder divide by zero.
            var col = cols[i % cols.Length];
            Draw.Glow(c, pt.X, pt.Y + r, r * 3.5f, col, 0.45f);
            using var body = Oval(pt.X, pt.Y + r, r, r * 0.85f);
            using var p = new SKPaint { IsAntialias = true };
            p.Shader = Draw.Radial(new SKPoint(pt.X, pt.Y + r), r, [C("#FFF8D8"), col]);
            c.DrawPath(body, p);
        }
    }

    /// <summary>
    /// Works from the moon forward: gate, houses, hills, cobbles, lanterns, and embers over
    /// everything. The houses cover the foot of the gate and the hills cover the foot of the
    /// houses.
    /// </summary>
    private static void EmberGate(SKCanvas c, Theme t, Rng rng, int w, int h)
    {
        Moon(c, w * 0.24f, h * 0.13f, 90, C("#FFF0D0"), C("#FFB08A"));
        // The smouldering gate on the horizon, glowing where the demons broke through.
        var gx = w * 0.5f;
        var gy = h * 0.8f;
        Draw.Glow(c, gx, gy - 200, 420, C("#FF7A30"), 0.5f);
        using var gate = Smooth(gx - 330, gy + 40, gx - 330, gy - 300, gx - 200, gy - 470, gx, gy - 520, gx + 200, gy - 470, gx + 330, gy - 300, gx + 330, gy + 40);
        using var opening = Smooth(gx - 180, gy + 60, gx - 180, gy - 220, gx - 100, gy - 330, gx, gy - 360, gx + 100, gy - 330, gx + 180, gy - 220, gx + 180, gy + 60);
        // Cuts the opening out of the gate. The opening reaches 20 pixels lower than the gate, so
        // the cut goes through the bottom edge and leaves two pillars joined at the top. Op
        // returns null when it fails, and the code counts on success.
        using var arch = gate.Op(opening, SKPathOp.Difference)!;
        using (var glow = new SKPaint { IsAntialias = true })
        {
            glow.Shader = Draw.Vertical(opening.Bounds, C("#FFE38A"), C("#FF7A30"), C("#C2243A"));
            // The glowing opening is painted before the arch, so the arch's outline lies cleanly
            // over the edge of the light.
            c.DrawPath(opening, glow);
        }

        Part(c, arch, C("#3A1838"), 8, 16);
        using var crack = Draw.Stroke(Palette.WithAlpha(C("#FF9460"), 0.9f), 6);
        // The cracks are placed by hand on the stone: one on each pillar, and one in the crown
        // between the opening's top at 360 and the gate's top at 520 above gy.
        foreach (var (x0, y0, x1, y1) in new[] { (gx - 280, gy - 280, gx - 230, gy - 160), (gx + 250, gy - 330, gx + 290, gy - 200), (gx - 60, gy - 480, gx - 20, gy - 420) })
        {
            c.DrawLine(x0, y0, x1, y1, crack);
        }

        // Given the same ground line as the hills below. The two values must move together, or the
        // houses would float or sink.
        Houses(c, rng, w, h * 0.86f, C("#4A1848"), Palette.Gold300);
        Ground(c, t, w, h, h * 0.86f);
        // Cracked cobbles on the ground.
        using var cob = Draw.Stroke(Palette.WithAlpha(C("#8A3A5A"), 0.7f), 4);
        for (var i = 0; i < 40; i++)
        {
            var x = rng.Range(0, w);
            var y = rng.Range(h * 0.9f, h);
            var cw = rng.Range(50f, 90f);
            var chh = rng.Range(24f, 36f);
            using var stone = Draw.Fill(Palette.WithAlpha(C("#8A3A5A"), 0.22f));
            c.DrawRoundRect(new SKRect(x, y, x + cw, y + chh), 12, 12, stone);
            c.DrawRoundRect(new SKRect(x, y, x + cw, y + chh), 12, 12, cob);
        }

        LanternString(c, w, h * 0.28f, h * 0.32f, 110, [Palette.Gold500, C("#FF9460"), Palette.Pink400]);
        for (var i = 0; i < 40; i++)
        {
            Draw.Glow(c, rng.Range(0, w), rng.Range(h * 0.35f, h), rng.Range(5f, 12f), C("#FF9460"), 0.9f);
        }
    }

    /// <summary>
    /// Haze lies behind the hills; stalls, lanterns and sparks come after them, in that order.
    /// </summary>
    private static void Bazaar(SKCanvas c, Theme t, Rng rng, int w, int h)
    {
        // Yellow sulphur haze over a row of striped stalls full of cursed trinkets.
        for (var i = 0; i < 5; i++)
        {
            using var haze = Draw.Fill(Palette.WithAlpha(C("#FFE38A"), 0.1f));
            haze.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 60);
            // The left edge is at most 500 and the right at least 700, so the oval is never turned
            // inside out. Each of the five sits 90 pixels lower than the one before.
            c.DrawOval(new SKRect(rng.Range(-300f, 500f), (h * 0.55f) + (i * 90), rng.Range(700f, 1400f), (h * 0.7f) + (i * 90)), haze);
        }

        Ground(c, t, w, h, h * 0.84f);
        foreach (var (x, k, col) in new[] { (130f, 1.25f, Palette.Red500), (950f, 1.2f, C("#2BB5A8")), (400f, 0.8f, Palette.Violet500), (690f, 0.85f, Palette.Gold500) })
        {
            // Every stall stands on this line whatever its scale, and its parts are measured
            // upward from it in multiples of k.
            var y = h * 0.9f;
            using var stall = Blob(0.03f, x - (150 * k), y, x + (150 * k), y, x + (150 * k), y - (220 * k), x - (150 * k), y - (220 * k));
            Part(c, stall, C("#5A2A6A"), 6, 8);
            Draw.Glow(c, x, y - (110 * k), 150 * k, Palette.Gold300, 0.4f);
            for (var j = 0; j < 4; j++)
            {
                // The jars stand at -100, -34, 32 and 98 times k, almost evenly about the stall's
                // centre.
                using var jar = Oval(x - (100 * k) + (j * 66 * k), y - (60 * k), 22 * k, 28 * k);
                Part(c, jar, j % 2 == 0 ? Palette.Mint500 : Palette.Pink400, 4, 3);
            }

            using var awning = Blob(0.05f, x - (175 * k), y - (210 * k), x + (175 * k), y - (210 * k), x + (150 * k), y - (300 * k), x - (150 * k), y - (300 * k));
            Part(c, awning, Palette.Cream, 6, 6);
            c.Save();
            // Stripes are plain rectangles that overshoot the awning by 10k above and below; the
            // clip trims them to its slanted sides. The restore at the end of the pass is needed
            // so the next stall is not cut by this awning.
            c.ClipPath(awning, SKClipOperation.Intersect, true);
            using var st = Draw.Fill(col);
            // Stripes 30k wide every 60k leave equal bands of cream between them: six stripes from
            // -180k to +180k.
            for (var sx = x - (180 * k); sx < x + (180 * k); sx += 60 * k)
            {
                c.DrawRect(sx, y - (310 * k), 30 * k, 110 * k, st);
            }

            c.Restore();
        }

        LanternString(c, w, h * 0.34f, h * 0.38f, 110, [Palette.Gold300, Palette.Mint500, Palette.Pink400], 16);
        for (var i = 0; i < 30; i++)
        {
            Draw.Glow(c, rng.Range(0, w), rng.Range(h * 0.3f, h), rng.Range(5f, 10f), Palette.Gold300, 0.8f);
        }
    }

    /// <summary>
    /// The tower goes before the hills, the crystals stand on them, and the runes come last so that
    /// they float in front of everything.
    /// </summary>
    private static void Spire(SKCanvas c, Theme t, Rng rng, int w, int h)
    {
        // The black glass tower rises at the back; runes float in the air round it.
        var tx = w * 0.72f;
        // The foot ends at 0.85h, a little under the hill line that starts from 0.84h, so the
        // hills drawn later hide its straight lower edge.
        using var tower = Blob(0.02f, tx - 120, h * 0.85f, tx + 120, h * 0.85f, tx + 70, h * 0.2f, tx, h * 0.08f, tx - 70, h * 0.2f);
        using var tp = new SKPaint { IsAntialias = true };
        tp.Shader = Draw.Vertical(tower.Bounds, C("#4A3A8E"), C("#1A1438"), C("#0A0614"));
        using var ts = Draw.Stroke(Palette.Outline, 14);
        // Stroke first and fill second: the fill hides the inner half of the 14 and leaves a
        // 7-pixel outline.
        c.DrawPath(tower, ts);
        c.DrawPath(tower, tp);
        using var facet = Draw.Stroke(Palette.WithAlpha(Palette.Lavender300, 0.5f), 5);
        c.DrawLine(tx, h * 0.09f, tx - 40, h * 0.85f, facet);
        for (var i = 0; i < 6; i++)
        {
            // Six lights climb the tower from 0.75h to 0.25h at steps of 0.1h, 192 pixels on a
            // 1920-high screen.
            var y = h * (0.25f + (i * 0.1f));
            Draw.Glow(c, tx + 10, y, 40, Palette.Lavender300, 0.7f);
        }

        Ground(c, t, w, h, h * 0.84f);
        CrystalCluster(c, 140, h * 0.88f, 1.1f, Palette.Violet500);
        CrystalCluster(c, 960, h * 0.9f, 0.9f, C("#4A3A8E"));
        using var glyph = Draw.Stroke(Palette.WithAlpha(Palette.Lavender100, 0.85f), 6);
        for (var i = 0; i < 14; i++)
        {
            // The 60-pixel margin is wider than the largest ring, 34, so no rune is cut by the
            // sides.
            var x = rng.Range(60f, w - 60f);
            var y = rng.Range(h * 0.1f, h * 0.75f);
            var r = rng.Range(18f, 34f);
            Draw.Glow(c, x, y, r * 2.5f, Palette.Lavender300, 0.35f);
            c.DrawCircle(x, y, r, glyph);
            c.DrawLine(x - (r * 0.5f), y - (r * 0.5f), x + (r * 0.5f), y + (r * 0.5f), glyph);
            c.DrawLine(x, y - r, x, y + r, glyph);
        }
    }

    /// <summary>
    /// An indoor scene: it calls neither Ground nor Houses and lays its own floor over the lower 18
    /// percent. It works from the back wall's throne forward to the carpet.
    /// </summary>
    private static void ThroneHall(SKCanvas c, Theme t, Rng rng, int w, int h)
    {
        // Red walls with gold columns at the sides, banners, the king's throne high at the back and a red carpet.
        Draw.Glow(c, w / 2f, h * 0.3f, w * 0.7f, C("#FF7A50"), 0.3f);
        using var throne = Smooth(w / 2f - 190, h * 0.5f, w / 2f - 200, h * 0.22f, w / 2f - 90, h * 0.13f, w / 2f, h * 0.08f, w / 2f + 90, h * 0.13f, w / 2f + 200, h * 0.22f, w / 2f + 190, h * 0.5f);
        Part(c, throne, C("#8A5A20"), 8, 14);
        using var back = Smooth(w / 2f - 130, h * 0.46f, w / 2f - 140, h * 0.24f, w / 2f, h * 0.15f, w / 2f + 140, h * 0.24f, w / 2f + 130, h * 0.46f);
        Part(c, back, C("#C2243A"), 6, 10);
        using var crownMark = Shapes.Star(w / 2f, h * 0.1f, 60, 26, 5, -90, 0.15f);
        Part(c, crownMark, Palette.Gold500, 6, 4);
        foreach (var x in new[] { 80f, 250f, w - 250f, w - 80f })
        {
            // The shafts run down to the screen's bottom, and the floor painted after them covers
            // the part below 0.82h, so they appear to stand at the back of the floor.
            using var col = Blob(0.02f, x - 50, h, x + 50, h, x + 44, h * 0.12f, x - 44, h * 0.12f);
            using var cp = new SKPaint { IsAntialias = true };
            // Made directly with SKShader because the light has to run across the column;
            // Draw.Vertical shades from top to bottom.
            cp.Shader = SKShader.CreateLinearGradient(new SKPoint(x - 50, 0), new SKPoint(x + 50, 0), [C("#FFE38A"), Palette.Gold500, C("#A8601A")], SKShaderTileMode.Clamp);
            using var cs = Draw.Stroke(Palette.Outline, 12);
            c.DrawPath(col, cs);
            c.DrawPath(col, cp);
            using var cap = Shapes.RoundRect(new SKRect(x - 70, h * 0.1f, x + 70, h * 0.13f), 10);
            Part(c, cap, Palette.Gold500, 6, 4);
        }

        foreach (var x in new[] { 165f, w - 165f })
        {
            // Centred at 165, halfway between the columns at 80 and 250. At 120 wide the banner
            // laps over both column shafts, so it must be drawn after them.
            using var banner = Blob(0.05f, x - 60, h * 0.16f, x + 60, h * 0.16f, x + 60, h * 0.44f, x, h * 0.4f, x - 60, h * 0.44f);
            Part(c, banner, C("#8E1F3A"), 6, 8);
            using var heart = Shapes.Heart(x, h * 0.27f, 70);
            Part(c, heart, Palette.Gold500, 5, 3);
        }

        using var floor = new SKPaint();
        floor.Shader = Draw.Vertical(new SKRect(0, h * 0.82f, w, h), C("#5A1028"), C("#2A0610"));
        c.DrawRect(0, h * 0.82f, w, h * 0.18f, floor);
        // Widens from 240 pixels at the back to 600 at the front, which gives the floor its depth.
        using var carpet = Blob(0f, w / 2f - 120, h * 0.82f, w / 2f + 120, h * 0.82f, w / 2f + 300, h, w / 2f - 300, h);
        Part(c, carpet, C("#C2243A"), 6, 10);
        using var trim = Draw.Stroke(Palette.Gold500, 10);
        // The gold lines lie 10 pixels inside the carpet's edge at the back and 15 at the front,
        // narrowing with it. They have to follow any change to its corners.
        c.DrawLine(w / 2f - 110, h * 0.82f, w / 2f - 285, h, trim);
        c.DrawLine(w / 2f + 110, h * 0.82f, w / 2f + 285, h, trim);
        for (var i = 0; i < 20; i++)
        {
            Draw.Glow(c, rng.Range(0, w), rng.Range(h * 0.1f, h * 0.8f), rng.Range(6f, 12f), Palette.Gold300, 0.7f);
        }

        _ = t;
    }

    /// <summary>
    /// Uses a sea in place of hills. Rock, tower and boat come after the water, so their lower
    /// edges lie on top of it.
    /// </summary>
    private static void Harbour(SKCanvas c, Theme t, Rng rng, int w, int h)
    {
        Moon(c, w * 0.7f, h * 0.16f, 130, C("#FFE0D8"), C("#E89AA8"));
        using (var sea = new SKPaint())
        {
            sea.Shader = Draw.Vertical(new SKRect(0, h * 0.78f, w, h), C("#2A2048"), C("#06040E"));
            c.DrawRect(0, h * 0.78f, w, h * 0.22f, sea);
        }

        using var refl = Draw.Stroke(Palette.WithAlpha(C("#CDE4FF"), 0.5f), 6);
        for (var i = 0; i < 30; i++)
        {
            var y = rng.Range(h * 0.79f, h);
            // Centred on the same 0.7w as the moon, so the reflection stays below it; move one and
            // the other must follow. Each streak starts here and runs 30 to 120 pixels to the
            // right.
            var x = (w * 0.7f) + rng.Range(-220f, 220f);
            c.DrawLine(x, y, x + rng.Range(30f, 120f), y, refl);
        }

        // The lighthouse on the left point, a boat on the right.
        using var rock = Smooth(-60, h * 0.8f, 150, h * 0.74f, 320, h * 0.8f, 300, h * 0.9f, -60, h * 0.9f);
        Part(c, rock, C("#1B2350"), 6, 8);
        using var tower = Blob(0.05f, 120, h * 0.76f, 200, h * 0.76f, 185, h * 0.56f, 135, h * 0.56f);
        Part(c, tower, SKColors.White, 6, 6);
        using var band = Draw.Fill(Palette.Red500);
        // The tower narrows upward, so the bands differ in width: at 0.62h its left side is at
        // 130.5, and a band from 128 to 192 just covers it. The lower band is 72 wide for the same
        // reason.
        c.DrawRect(128, h * 0.62f, 64, 40, band);
        c.DrawRect(124, h * 0.69f, 72, 40, band);
        Draw.Glow(c, 160, h * 0.55f, 110, Palette.Gold300, 0.8f);
        // The hull comes before the sail and the sail before the flames, as each one overlaps the
        // last.
        using var hull = Blob(0.2f, 760, h * 0.86f, 1000, h * 0.86f, 960, h * 0.9f, 800, h * 0.9f);
        Part(c, hull, C("#C2406B"), 6, 6);
        using var sail = Blob(0.05f, 880, h * 0.855f, 880, h * 0.74f, 960, h * 0.85f);
        Part(c, sail, Palette.Cream, 6, 6);
        // The sail burns with friendly cartoon flames.
        foreach (var (fx, fy, fs) in new[] { (900f, h * 0.76f, 40f), (930f, h * 0.8f, 34f), (885f, h * 0.8f, 30f) })
        {
            Draw.Glow(c, fx, fy, fs * 3, C("#FF7A30"), 0.5f);
            // The size fs sets the whole flame: its tip is fs above the point and its foot half
            // that below. The glow behind it reaches three times as far.
            using var fl = Smooth(fx, fy - fs, fx + (fs * 0.45f), fy - (fs * 0.1f), fx, fy + (fs * 0.5f), fx - (fs * 0.45f), fy - (fs * 0.1f));
            using var fp = new SKPaint { IsAntialias = true };
            fp.Shader = Draw.Vertical(fl.Bounds, Palette.Gold300, C("#FF7A30"));
            c.DrawPath(fl, fp);
        }
    }

    /// <summary>
    /// Draws five shards fanned out from a common foot line at y. The list order is the stacking
    /// order, so the two short outer shards lie in front of the tall ones.
    /// </summary>
    private static void CrystalCluster(SKCanvas c, float x, float y, float k, SKColor col)
    {
        Draw.Glow(c, x, y - (120 * k), 260 * k, col, 0.4f);
        foreach (var (dx, hgt, rot) in new[] { (-60f, 200f, -22f), (0f, 300f, 0f), (60f, 230f, 20f), (110f, 140f, 38f), (-110f, 120f, -40f) })
        {
            c.Save();
            // Moves the origin to the shard's foot before turning, so it leans from its base and
            // does not slide. At k 1.1 the upright middle shard is (300 + 50) * 1.1 = 385 pixels
            // tall.
            c.Translate(x + (dx * k), y);
            c.RotateDegrees(rot);
            using var shard = Blob(0.04f, -30 * k, 0, -26 * k, -hgt * k, 0, -(hgt + 50) * k, 26 * k, -hgt * k, 30 * k, 0);
            using var p = new SKPaint { IsAntialias = true };
            // The shading turns with the shard, so white stays at its tip and violet at its foot
            // for any lean.
            p.Shader = Draw.Vertical(shard.Bounds, SKColors.White, Palette.Lighten(col, 0.4f), col, Palette.Violet600);
            using var st = Draw.Stroke(Palette.Outline, 10);
            c.DrawPath(shard, st);
            c.DrawPath(shard, p);
            using var glint = Draw.Stroke(Palette.WithAlpha(SKColors.White, 0.8f), 5 * k);
            c.DrawLine(-10 * k, -20 * k, -10 * k, -(hgt - 30) * k, glint);
            c.Restore();
        }
    }

    /// <summary>
    /// The point (x, baseY) is the middle of the foot. The ridge is a little lopsided, with a
    /// shoulder at 0.9 of the height on the left and 0.88 on the right.
    /// </summary>
    private static void Mountain(SKCanvas c, float x, float baseY, float width, float height, SKColor col, bool snow)
    {
        using var m = Blob(0.06f, x - (width / 2), baseY, x - (width * 0.1f), baseY - (height * 0.9f), x, baseY - height, x + (width * 0.12f), baseY - (height * 0.88f), x + (width / 2), baseY);
        Part(c, m, col, 6, 14, 0.25f, 0.2f);
        if (snow)
        {
            // The cap repeats the mountain's three upper ridge points, so snow and rock share one
            // outline; change both together. Its lower corners stay inside the slope: at 0.66 of
            // the height the slope is at 0.207 of the width and the cap at 0.17.
            using var cap = Blob(0.1f, x - (width * 0.17f), baseY - (height * 0.66f), x - (width * 0.1f), baseY - (height * 0.9f), x, baseY - height, x + (width * 0.12f), baseY - (height * 0.88f),
                x + (width * 0.18f), baseY - (height * 0.64f), x + (width * 0.06f), baseY - (height * 0.7f), x - (width * 0.04f), baseY - (height * 0.62f));
            Flat(c, cap, SKColors.White);
        }
    }

    /// <summary>
    /// Aurora, peaks, hills, then snow over everything, so flakes also fall in front of the ground.
    /// </summary>
    private static void Frost(SKCanvas c, Theme t, Rng rng, int w, int h)
    {
        // Aurora ribbons above snowy peaks.
        foreach (var (y, col) in new[] { (h * 0.14f, Palette.Mint500), (h * 0.2f, Palette.Pink400), (h * 0.26f, Palette.Sky500) })
        {
            using var ribbon = Curve(-50, y, w * 0.3f, y - 80, w * 0.6f, y + 60, w + 50, y - 40);
            using var ap = Draw.Stroke(Palette.WithAlpha(col, 0.35f), 70);
            // A wide, blurred stroke turns a single curve into a soft ribbon; the low alpha lets
            // the three mix where they overlap.
            ap.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 24);
            c.DrawPath(ribbon, ap);
        }

        Mountain(c, 200, h * 0.84f, 700, 620, C("#8AA8D8"), true);
        Mountain(c, 880, h * 0.84f, 760, 720, C("#7A98C8"), true);
        // The lowest peak is drawn last and 0.02h further down, which places it in front and fills
        // the gap between the two tall ones.
        Mountain(c, 540, h * 0.86f, 600, 420, C("#9AB8E8"), true);
        Ground(c, t, w, h, h * 0.85f);
        using var snow = Draw.Fill(Palette.WithAlpha(SKColors.White, 0.85f));
        for (var i = 0; i < 110; i++)
        {
            c.DrawCircle(rng.Range(0, w), rng.Range(0, h), rng.Range(2.5f, 7f), snow);
        }
    }

    /// <summary>
    /// Trees go before the hills, which bury their roots, and pumpkins after, so they sit on the
    /// slope. Mist and then fireflies cover both.
    /// </summary>
    private static void Garden(SKCanvas c, Theme t, Rng rng, int w, int h)
    {
        Moon(c, w * 0.7f, h * 0.13f, 100, C("#F0FFF8"), C("#A8E8D0"));
        // Curly friendly trees at the sides, glowing pumpkins and lanterns in a soft mist.
        foreach (var (x, k, flip) in new[] { (90f, 1.3f, 1f), (990f, 1.2f, -1f) })
        {
            // Multiplying the sideways offsets by flip makes both trees curl toward the middle of
            // the screen. Here k widens a tree but does not raise it, since the heights are
            // fractions of h.
            using var trunk = Curve(x, h * 0.9f, x + (flip * 30), h * 0.7f, x - (flip * 20), h * 0.55f, x + (flip * 80 * k), h * 0.45f, x + (flip * 160 * k), h * 0.47f);
            // The same curve is drawn twice, 60k wide in outline colour and then 44k wide in bark,
            // leaving a rim of 8k on each side.
            Line(c, trunk, Palette.Outline, 60 * k);
            Line(c, trunk, C("#2A4A4A"), 44 * k);
            // The first puff sits on the trunk's end point, so the tip of the curl disappears into
            // leaves.
            foreach (var (bx, by) in new[] { (x + (flip * 160 * k), h * 0.47f), (x + (flip * 40), h * 0.42f), (x + (flip * 110 * k), h * 0.38f) })
            {
                using var puff = Oval(bx, by, 80 * k, 70 * k);
                Part(c, puff, C("#2E6A5A"), 6, 10);
            }
        }

        Ground(c, t, w, h, h * 0.85f);
        foreach (var (x, y, k) in new[] { (230f, h * 0.9f, 1f), (820f, h * 0.92f, 1.2f), (520f, h * 0.95f, 0.8f) })
        {
            Draw.Glow(c, x, y, 150 * k, C("#FF9460"), 0.5f);
            // Joining the three lobes into one path gives the pumpkin a single outline, with no
            // lines where the lobes overlap.
            using var pumpkin = Union(Oval(x - (40 * k), y, 45 * k, 50 * k), Oval(x + (40 * k), y, 45 * k, 50 * k), Oval(x, y - (5 * k), 50 * k, 55 * k));
            Part(c, pumpkin, C("#FF9460"), 6, 8);
            using var stem = Blob(0.2f, x - (8 * k), y - (55 * k), x + (8 * k), y - (55 * k), x + (14 * k), y - (85 * k));
            Part(c, stem, C("#2E8A4E"), 4, 2);
            using var face = Draw.Fill(C("#FFE38A"));
            c.DrawCircle(x - (20 * k), y - (8 * k), 8 * k, face);
            c.DrawCircle(x + (20 * k), y - (8 * k), 8 * k, face);
            // Passing true closes the arc to the centre. Angles run clockwise from the right, so 0
            // to 180 is the lower half: a filled half-moon smile.
            c.DrawArc(new SKRect(x - (25 * k), y, x + (25 * k), y + (30 * k)), 0, 180, true, face);
        }

        for (var i = 0; i < 4; i++)
        {
            using var mist = Draw.Fill(Palette.WithAlpha(C("#BFF5DE"), 0.12f));
            mist.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 40);
            // The left edge is at most 600 and the right at least 600, so the oval is never
            // reversed. Each layer lies 60 pixels lower, spreading the mist over the ground.
            c.DrawOval(new SKRect(rng.Range(-200f, 600f), (h * 0.75f) + (i * 60), rng.Range(600f, 1300f), (h * 0.82f) + (i * 60)), mist);
        }

        for (var i = 0; i < 24; i++)
        {
            var x = rng.Range(0, w);
            var y = rng.Range(h * 0.3f, h * 0.85f);
            Draw.Glow(c, x, y, 14, Palette.Mint500, 0.8f);
        }
    }

    /// <summary>
    /// Volcano, lava and smoke share the centre x of 540, half of 1080, and would have to be moved
    /// together. The lava starts at the crater's lip, 0.5h, and both end at 0.86h, where the hills
    /// begin.
    /// </summary>
    private static void Cinder(SKCanvas c, Theme t, Rng rng, int w, int h)
    {
        // A round candy volcano puffing heart-shaped smoke, glowing lava rivers.
        using var volcano = Blob(0.08f, 80, h * 0.86f, 420, h * 0.5f, 660, h * 0.5f, 1000, h * 0.86f);
        Part(c, volcano, C("#5A1030"), 8, 18);
        using var lava = Smooth(470, h * 0.5f, 610, h * 0.5f, 590, h * 0.6f, 650, h * 0.72f, 600, h * 0.86f, 540, h * 0.86f, 560, h * 0.7f, 500, h * 0.6f);
        using var lp = new SKPaint { IsAntialias = true };
        lp.Shader = Draw.Vertical(lava.Bounds, Palette.Gold300, C("#FF7A30"), Palette.Red600);
        c.DrawPath(lava, lp);
        Draw.Glow(c, 540, h * 0.5f, 260, C("#FF7A30"), 0.55f);
        for (var i = 0; i < 4; i++)
        {
            // Each puff is 40 further right, 120 higher, 40 larger and 0.04 fainter. The last, i =
            // 3, is at x 660 with size 240 and alpha 0.13, so the smoke drifts and thins out.
            using var smoke = Shapes.Heart(540 + (i * 40), (h * 0.42f) - (i * 120), 120 + (i * 40));
            using var sp = Draw.Fill(Palette.WithAlpha(C("#FFC0A0"), 0.25f - (i * 0.04f)));
            sp.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 10);
            c.DrawPath(smoke, sp);
        }

        Ground(c, t, w, h, h * 0.86f);
        // Sparks are spread from 0.2h down and drawn last, so they also glow in front of the
        // hills.
        for (var i = 0; i < 50; i++)
        {
            var x = rng.Range(0, w);
            var y = rng.Range(h * 0.2f, h);
            Draw.Glow(c, x, y, rng.Range(6f, 14f), C("#FF9460"), 0.9f);
        }
    }

    /// <summary>
    /// Has no hills: two rows of clouds, drawn after the towers, hide their feet instead. The
    /// shorter towers come last in the list and fill the gaps between the three tall ones.
    /// </summary>
    private static void CloudCastle(SKCanvas c, Theme t, Rng rng, int w, int h)
    {
        Draw.Glow(c, w * 0.5f, h * 0.85f, w * 0.9f, Palette.Gold300, 0.45f);
        // A castle of pink towers on a bank of clouds.
        foreach (var (x, hgt, wd) in new[] { (300f, 420f, 120f), (540f, 560f, 150f), (780f, 440f, 120f), (420f, 300f, 90f), (660f, 320f, 90f) })
        {
            // A tower is measured upward from this line, with window, roof and flag set by its
            // height and width, so a new tower needs just one more entry in the list.
            var baseY = h * 0.8f;
            using var tower = Blob(0.02f, x - (wd / 2), baseY, x + (wd / 2), baseY, x + (wd / 2), baseY - hgt, x - (wd / 2), baseY - hgt);
            Part(c, tower, C("#FFD0E0"), 6, 10);
            using var roof = Blob(0.05f, x - (wd * 0.65f), baseY - hgt, x + (wd * 0.65f), baseY - hgt, x, baseY - hgt - (wd * 1.2f));
            Part(c, roof, C("#C2246B"), 6, 8);
            using var win = Draw.Fill(Palette.Gold300);
            c.DrawRoundRect(new SKRect(x - 14, baseY - hgt + 60, x + 14, baseY - hgt + 110), 14, 14, win);
            using var flag = Blob(0.1f, x, baseY - hgt - (wd * 1.2f), x, baseY - hgt - (wd * 1.2f) - 60, x + 50, baseY - hgt - (wd * 1.2f) - 40);
            Part(c, flag, Palette.Gold500, 4, 2);
        }

        for (var i = 0; i < 14; i++)
        {
            // Seven clouds to a row, 180 apart from -40 to 1040, with jitter so that the rows do
            // not look ruled.
            var x = (i % 7 * 180f) - 40 + rng.Range(-30f, 30f);
            // The whole-number division is intended: it gives 0 for the first seven and 1 for the
            // rest, which sit 140 lower. Cloud 9 starts from x 320 in the second row.
            var y = (h * 0.8f) + ((i / 7) * 140) + rng.Range(-20f, 20f);
            CloudPuff(c, x, y, rng.Range(1.2f, 1.7f));
        }

        CloudPuff(c, 160, h * 0.3f, 0.9f);
        CloudPuff(c, 900, h * 0.22f, 0.8f);
        _ = t;
    }

    /// <summary>
    /// Joins three ovals, the middle one raised by 35k, and shades them as one shape. The point (x,
    /// y) is near the middle of the flat lower edge's ovals, not the top of the cloud.
    /// </summary>
    private static void CloudPuff(SKCanvas c, float x, float y, float k)
    {
        using var a = Oval(x - (70 * k), y, 80 * k, 55 * k);
        using var b = Oval(x + (10 * k), y - (35 * k), 95 * k, 75 * k);
        using var d = Oval(x + (95 * k), y, 75 * k, 50 * k);
        using var cloud = Union(a, b, d);
        using var p = new SKPaint { IsAntialias = true };
        p.Shader = Draw.Vertical(cloud.Bounds, SKColors.White, C("#FFE0EE"));
        using var st = Draw.Stroke(Palette.WithAlpha(C("#C080B0"), 0.6f), 6);
        // The stroke follows the joined outline, so no seams show inside the cloud. The fill then
        // covers its inner half and leaves a rim of 3 pixels.
        c.DrawPath(cloud, st);
        c.DrawPath(cloud, p);
    }
}
