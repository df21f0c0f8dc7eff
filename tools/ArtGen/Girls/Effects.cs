/*
 * Draws vector art for a girl, choosing shapes by g.Effect and colours partly from g.Colours.
 * Motif paints one small emblem around a moved origin, and AttackFront, Backdrop and Stripe
 * scatter many of them; AttackBehind paints one large shape through helpers such as SwingBand and
 * RuneRing. The only thing the methods share is the canvas, so paint order decides what covers
 * what: AttackBehind goes before the figure and AttackFront after it. Scatter comes from an Rng
 * seeded with g.Type plus a suffix for each picture, so adding, removing or reordering Range calls
 * shifts the values that follow.
 */
using SkiaSharp;
using Velmo.Tools.ArtGen.Core;
using static Velmo.Tools.ArtGen.Girls.Ink;

namespace Velmo.Tools.ArtGen.Girls;

/// <summary>Each girl's signature effect: small motifs (a spark, a petal, a note...) and the big shapes of her attack,
/// plus the card backdrop and the tiling stripe made from her colours. Pixel units.</summary>
public static class Effects
{
    private const float Ow = 5f;

    /// <summary>
    /// Moves the canvas origin to (x, y) and turns it by rot, so each case draws around (0, 0) in
    /// fractions of size. The remainder of variant picks a colour or shape; callers in a loop pass
    /// their index, which makes neighbours differ. An effect with no case here paints nothing.
    /// </summary>
    public static void Motif(SKCanvas c, GirlLook g, float x, float y, float size, float rot, int variant, float alpha = 1f)
    {
        c.Save();
        c.Translate(x, y);
        c.RotateDegrees(rot);
        // Outline width is 6% of size with a floor of 1.5, so small motifs keep a visible edge:
        // size 100 gives 6, while size 20 would give 1.2 and gets 1.5.
        var o = Math.Max(1.5f, size * 0.06f);
        switch (g.Effect)
        {
            case Effect.Sparks:
            {
                // The glow goes down first so that it lies under the sparkle; the smaller white
                // sparkle comes last as a hot centre.
                Draw.Glow(c, 0, 0, size * 0.8f, Palette.Gold300, 0.5f * alpha);
                using var sp = Shapes.Sparkle(0, 0, size * 0.5f, 0.18f);
                Flat(c, sp, Palette.WithAlpha(variant % 2 == 0 ? Palette.Gold300 : C("#FFB060"), alpha));
                using var core = Shapes.Sparkle(0, 0, size * 0.25f, 0.2f);
                Flat(c, core, Palette.WithAlpha(SKColors.White, alpha));
                break;
            }

            case Effect.Petals:
            {
                using var petal = Smooth(0, -size * 0.5f, size * 0.3f, -size * 0.1f, 0, size * 0.5f, -size * 0.3f, -size * 0.1f);
                // One petal in three takes her first colour and the rest stay pink, so the scatter
                // is tinted by her palette without being all one shade.
                Part(c, petal, variant % 3 == 0 ? g.Colours[0] : Palette.Pink400, o, size * 0.05f, 0.25f, 0.2f, null, alpha);
                using var vein = Draw.Stroke(Palette.WithAlpha(SKColors.White, 0.6f * alpha), o * 0.7f);
                c.DrawLine(0, -size * 0.3f, 0, size * 0.3f, vein);
                break;
            }

            case Effect.Flames:
            {
                using var flame = Smooth(0, -size * 0.6f, size * 0.22f, -size * 0.2f, size * 0.34f, size * 0.18f, 0, size * 0.45f, -size * 0.34f, size * 0.18f, -size * 0.2f, -size * 0.15f);
                Draw.Glow(c, 0, size * 0.1f, size * 0.8f, C("#FF9460"), 0.5f * alpha);
                using var p = new SKPaint { IsAntialias = true };
                // The gradient is fitted to the flame's own bounds, so gold sits at the tip and
                // red at the base whatever the size.
                p.Shader = Draw.Vertical(flame.Bounds, Palette.WithAlpha(Palette.Gold300, alpha), Palette.WithAlpha(C("#FF7A30"), alpha), Palette.WithAlpha(Palette.Red600, alpha));
                c.DrawPath(flame, p);
                using var inner = Smooth(0, -size * 0.1f, size * 0.14f, size * 0.15f, 0, size * 0.35f, -size * 0.14f, size * 0.15f);
                Flat(c, inner, Palette.WithAlpha(C("#FFF3B0"), alpha));
                break;
            }

            case Effect.Stars:
            {
                using var trail = new SKPaint { IsAntialias = true, StrokeWidth = size * 0.22f, StrokeCap = SKStrokeCap.Round, Style = SKPaintStyle.Stroke };
                // The tail runs up and to the left before rotation, so rot swings it together with
                // the star. It spans 1.6 sizes on both axes: at size 100 it ends at (-160, -160),
                // about 226 pixels away, far outside the star itself.
                trail.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(-size * 1.6f, -size * 1.6f),
                    [Palette.WithAlpha(Palette.Lavender100, 0.7f * alpha), SKColors.Transparent], SKShaderTileMode.Clamp);
                c.DrawLine(0, 0, -size * 1.6f, -size * 1.6f, trail);
                // Glow and star follow the trail so that they cover its blunt starting end.
                Draw.Glow(c, 0, 0, size * 0.9f, Palette.Lavender300, 0.6f * alpha);
                using var star = Shapes.Star(0, 0, size * 0.45f, size * 0.2f, 5, -90, 0.2f);
                Part(c, star, variant % 2 == 0 ? C("#E4E8F4") : Palette.Gold300, o, size * 0.05f, 0.2f, 0.2f, null, alpha);
                break;
            }

            case Effect.Chocolate:
            {
                // Variants cycle through four looks: 0 is a pink heart, 1 a drop, 2 a cream heart,
                // 3 a drop again. The test on 4 only tells the even ones apart.
                if (variant % 2 == 0)
                {
                    using var heart = Shapes.Heart(0, 0, size * 0.8f);
                    Part(c, heart, variant % 4 == 0 ? Palette.Pink400 : Palette.Cream, o, size * 0.06f, 0.25f, 0.2f, null, alpha);
                }
                else
                {
                    using var drop = Smooth(0, -size * 0.45f, size * 0.3f, size * 0.05f, 0, size * 0.4f, -size * 0.3f, size * 0.05f);
                    Part(c, drop, C("#6B3420"), o, size * 0.06f, 0.3f, 0.25f, null, alpha);
                }

                break;
            }

            case Effect.Gears:
            {
                // Tested before the colour choice, so variants 0 to 5 give grey gear, gold gear,
                // spark, gold gear, grey gear, spark. The break inside leaves the switch, not the
                // method, so the closing Restore still runs.
                if (variant % 3 == 2)
                {
                    using var sp = Shapes.Sparkle(0, 0, size * 0.45f, 0.18f);
                    Flat(c, sp, Palette.WithAlpha(Palette.Gold300, alpha));
                    break;
                }

                Gear(c, size * 0.45f, variant % 2 == 0 ? C("#B8BECC") : Palette.Gold500, o, alpha);
                break;
            }

            case Effect.Ice:
            {
                Draw.Glow(c, 0, 0, size * 0.7f, Palette.Sky200, 0.5f * alpha);
                if (variant % 2 == 0)
                {
                    using var flake = Draw.Stroke(Palette.WithAlpha(SKColors.White, alpha), size * 0.08f);
                    // Six arms stand 60 degrees apart. Each carries two twigs that start 55% of
                    // the way out and lean 0.8 radians, about 46 degrees, to either side. At size
                    // 100 an arm is 45 long and its twigs are 15 long, starting 24.75 from the
                    // centre.
                    for (var k = 0; k < 6; k++)
                    {
                        var a = k * MathF.PI / 3;
                        var ex = MathF.Cos(a) * size * 0.45f;
                        var ey = MathF.Sin(a) * size * 0.45f;
                        c.DrawLine(0, 0, ex, ey, flake);
                        c.DrawLine(ex * 0.55f, ey * 0.55f, (ex * 0.55f) + (MathF.Cos(a + 0.8f) * size * 0.15f), (ey * 0.55f) + (MathF.Sin(a + 0.8f) * size * 0.15f), flake);
                        c.DrawLine(ex * 0.55f, ey * 0.55f, (ex * 0.55f) + (MathF.Cos(a - 0.8f) * size * 0.15f), (ey * 0.55f) + (MathF.Sin(a - 0.8f) * size * 0.15f), flake);
                    }
                }
                else
                {
                    using var shard = Blob(0.05f, 0, -size * 0.55f, size * 0.18f, 0, 0, size * 0.55f, -size * 0.18f, 0);
                    using var p = new SKPaint { IsAntialias = true };
                    p.Shader = Draw.Vertical(shard.Bounds, Palette.WithAlpha(SKColors.White, alpha), Palette.WithAlpha(Palette.Sky500, alpha));
                    using var st = Draw.Stroke(Palette.WithAlpha(Palette.Sky700, alpha), o);
                    // The stroke is painted before the fill, which then covers its inner half; at
                    // full alpha about o / 2 of outline shows outside the shape. Swapping the two
                    // would thicken the line and eat into the shard.
                    c.DrawPath(shard, st);
                    c.DrawPath(shard, p);
                }

                break;
            }

            case Effect.Notes:
            {
                Draw.Glow(c, 0, 0, size * 0.8f, Palette.Gold300, 0.45f * alpha);
                Note(c, size, variant % 2 == 0, alpha, o);
                break;
            }

            case Effect.Plane:
            {
                if (variant % 2 == 0)
                {
                    using var cloud = Union(Oval(-size * 0.25f, 0, size * 0.28f, size * 0.22f), Oval(size * 0.1f, -size * 0.1f, size * 0.32f, size * 0.28f), Oval(size * 0.35f, size * 0.05f, size * 0.22f, size * 0.18f));
                    Part(c, cloud, SKColors.White, o, size * 0.05f, 0.12f, 0.1f, null, alpha);
                }
                else
                {
                    using var heart = Shapes.Heart(0, 0, size * 0.7f);
                    Part(c, heart, Palette.Pink400, o, size * 0.05f, 0.25f, 0.2f, null, alpha);
                }

                break;
            }

            case Effect.SoundBars:
            {
                if (variant % 2 == 0)
                {
                    Vinyl(c, size * 0.5f, g.Colours[1], o, alpha);
                }
                else
                {
                    for (var i = 0; i < 4; i++)
                    {
                        // Multiplying by 37 before the remainder shuffles the heights so that the
                        // bars do not rise in steps. Variant 1 gives remainders 1, 3, 0, 2, hence
                        // heights of 0.45, 0.75, 0.3 and 0.6 of size; the range is 0.3 to 0.9.
                        var bh = size * (0.3f + (((i * 37) + variant) % 5 * 0.15f));
                        // Bars are 0.15 of size wide on a 0.24 pitch, and each is centred on y =
                        // 0, so it grows up and down equally like a level meter.
                        using var bar = Shapes.RoundRect(new SKRect(-size * 0.45f + (i * size * 0.24f), -bh / 2, -size * 0.3f + (i * size * 0.24f), bh / 2), size * 0.07f);
                        Part(c, bar, i % 2 == 0 ? g.Colours[1] : g.Colours[2], o, size * 0.03f, 0.25f, 0.2f, null, alpha);
                    }
                }

                break;
            }

            case Effect.Cards:
            {
                if (variant % 3 == 1)
                {
                    Dove(c, size * 0.9f, o, alpha);
                }
                else
                {
                    // The card is drawn in units where 1 equals size pixels, so the outline is
                    // divided by size to come out at o pixels again: 6 / 100 scaled by 100 is 6.
                    // The scale ends with the Restore below.
                    c.Scale(size);
                    Props.PlayingCard(c, o / size, 0, 0, 0.8f, "Q", variant % 2 == 0);
                }

                break;
            }

            case Effect.Wave:
            {
                if (variant % 2 == 0)
                {
                    using var drop = Smooth(0, -size * 0.45f, size * 0.28f, size * 0.05f, 0, size * 0.38f, -size * 0.28f, size * 0.05f);
                    Part(c, drop, C("#7FE0D0"), o, size * 0.05f, 0.25f, 0.3f, null, alpha);
                }
                else
                {
                    Draw.Glow(c, 0, 0, size * 0.7f, Palette.Gold300, 0.6f * alpha);
                    using var sp = Shapes.Sparkle(0, 0, size * 0.35f, 0.2f);
                    Flat(c, sp, Palette.WithAlpha(SKColors.White, alpha));
                }

                break;
            }

            case Effect.Sigil:
            {
                Butterfly(c, size, variant, alpha, o);
                break;
            }
        }

        // Pairs with the Save at the top and also undoes the card's Scale. Cases must leave by
        // break; a return would skip this and leave later drawing shifted and turned.
        c.Restore();
    }

    /// <summary>
    /// Draws around the current origin, so callers translate first. The outline is a ring of points
    /// whose radius alternates between tip and root, with a round hole cut from the middle.
    /// </summary>
    public static void Gear(SKCanvas c, float r, SKColor col, float o, float alpha = 1f)
    {
        var pts = new List<SKPoint>();
        const int teeth = 8;
        // Four points make one tooth: two at full radius for the tip, then two at 78% for the gap.
        // Eight teeth give 32 points, 11.25 degrees apart; with r = 100 the radii run 100, 100,
        // 78, 78 and repeat.
        for (var i = 0; i < teeth * 4; i++)
        {
            var a = i * MathF.PI * 2 / (teeth * 4);
            var rr = (i % 4) is 0 or 1 ? r : r * 0.78f;
            pts.Add(new SKPoint(MathF.Cos(a) * rr, MathF.Sin(a) * rr));
        }

        using var gear = Shapes.RoundedPolygon(pts, 0.12f);
        using var hole = Oval(0, 0, r * 0.3f, r * 0.3f);
        // Subtracting the hole from the path, instead of painting a disc over it, lets whatever
        // lies behind the gear show through.
        using var shape = gear.Op(hole, SKPathOp.Difference)!;
        Part(c, shape, col, o, r * 0.08f, 0.3f, 0.2f, null, alpha);
    }

    /// <summary>
    /// Joins head, stem and flag, or two heads, two stems and a beam, into a single path before
    /// painting. That way the outline follows the whole silhouette and no lines cross where the
    /// pieces overlap. Both heads are tilted 20 degrees about their own centres.
    /// </summary>
    public static void Note(SKCanvas c, float size, bool beamed, float alpha, float o)
    {
        using var shape = new SKPath();
        using var head1 = Oval(-size * 0.22f, size * 0.28f, size * 0.17f, size * 0.12f);
        using var h1 = Shapes.Transformed(head1, SKMatrix.CreateRotationDegrees(-20, -size * 0.22f, size * 0.28f));
        using var stem1 = Blob(0, -size * 0.1f, -size * 0.45f, -size * 0.04f, -size * 0.45f, -size * 0.04f, size * 0.28f, -size * 0.1f, size * 0.28f);
        SKPath note;
        if (beamed)
        {
            using var head2 = Oval(size * 0.3f, size * 0.18f, size * 0.17f, size * 0.12f);
            using var h2 = Shapes.Transformed(head2, SKMatrix.CreateRotationDegrees(-20, size * 0.3f, size * 0.18f));
            using var stem2 = Blob(0, size * 0.42f, -size * 0.55f, size * 0.48f, -size * 0.55f, size * 0.48f, size * 0.18f, size * 0.42f, size * 0.18f);
            using var beam = Blob(0, -size * 0.1f, -size * 0.45f, size * 0.48f, -size * 0.58f, size * 0.48f, -size * 0.42f, -size * 0.1f, -size * 0.3f);
            // The pieces made in this branch are disposed when it ends, before the note is
            // painted, so the joined path has to hold its own geometry.
            note = Union(h1, stem1, h2, stem2, beam);
        }
        else
        {
            using var flag = Smooth(-size * 0.07f, -size * 0.45f, size * 0.25f, -size * 0.2f, size * 0.2f, size * 0.02f, size * 0.05f, -size * 0.2f, -size * 0.07f, -size * 0.2f);
            note = Union(h1, stem1, flag);
        }

        Part(c, note, Palette.Gold500, o, size * 0.04f, 0.3f, 0.3f, null, alpha);
        // Freed by hand because the path is assigned in one of two branches and used after both,
        // which a using declaration inside a branch could not span.
        note.Dispose();
    }

    /// <summary>
    /// Stacks circles from large to small around the current origin: disc, two grooves, label in
    /// the given colour, spindle hole. Callers translate first to place it. Each layer covers the
    /// middle of the one before, so the order matters.
    /// </summary>
    public static void Vinyl(SKCanvas c, float r, SKColor label, float o, float alpha = 1f)
    {
        using var disc = Oval(0, 0, r, r);
        Part(c, disc, C("#1E1A24"), o, r * 0.05f, 0.2f, 0.1f, null, alpha);
        // The groove line has a floor of 1 pixel, which takes over when r is below about 33.
        using var groove = Draw.Stroke(Palette.WithAlpha(C("#4A4458"), alpha), Math.Max(1, r * 0.03f));
        c.DrawCircle(0, 0, r * 0.75f, groove);
        c.DrawCircle(0, 0, r * 0.58f, groove);
        using var lb = Draw.Fill(Palette.WithAlpha(label, alpha));
        c.DrawCircle(0, 0, r * 0.36f, lb);
        using var hole = Draw.Fill(Palette.WithAlpha(C("#1E1A24"), alpha));
        c.DrawCircle(0, 0, r * 0.06f, hole);
        using var shine = Draw.Stroke(Palette.WithAlpha(SKColors.White, 0.35f * alpha), r * 0.08f);
        // Skia measures angles clockwise from the right, so 200 to 250 degrees puts the shine on
        // the upper left of the disc.
        c.DrawArc(new SKRect(-r * 0.85f, -r * 0.85f, r * 0.85f, r * 0.85f), 200, 50, false, shine);
    }

    /// <summary>
    /// The bird faces right, with its beak reaching 0.55 of size and its tail about -0.62. Body,
    /// wing and tail are joined first so they share one outline; eye and beak are laid on top
    /// afterwards.
    /// </summary>
    public static void Dove(SKCanvas c, float size, float o, float alpha = 1f)
    {
        using var body = Smooth(-size * 0.45f, size * 0.05f, -size * 0.1f, -size * 0.08f, size * 0.3f, -size * 0.12f, size * 0.45f, -size * 0.02f, size * 0.25f, size * 0.1f, -size * 0.2f, size * 0.15f);
        using var wing = Smooth(-size * 0.1f, -size * 0.02f, size * 0.05f, -size * 0.5f, size * 0.3f, -size * 0.48f, size * 0.12f, -size * 0.05f);
        using var tail = Blob(0.2f, -size * 0.4f, size * 0.04f, -size * 0.6f, -size * 0.1f, -size * 0.62f, size * 0.16f);
        using var dove = Union(body, wing, tail);
        Part(c, dove, SKColors.White, o, size * 0.04f, 0.15f, 0.1f, null, alpha);
        using var eye = Draw.Fill(Palette.WithAlpha(Palette.Outline, alpha));
        c.DrawCircle(size * 0.33f, -size * 0.05f, size * 0.025f, eye);
        using var beak = Blob(0.1f, size * 0.44f, -size * 0.04f, size * 0.55f, 0, size * 0.44f, size * 0.02f);
        Flat(c, beak, Palette.WithAlpha(Palette.Gold500, alpha));
    }

    private static void Butterfly(SKCanvas c, float size, int variant, float alpha, float o)
    {
        Draw.Glow(c, 0, 0, size * 0.8f, C("#FF7A30"), 0.5f * alpha);
        // Odd variants pull the wings in to 70% of their width while keeping their height, which
        // reads as a half-closed wingbeat.
        var flap = variant % 2 == 0 ? 1f : 0.7f;
        // The sign mirrors every x coordinate, so one set of numbers draws both sides. Each side
        // is outlined and then filled, which hides the inner half of its outline.
        foreach (var sx in new[] { -1f, 1f })
        {
            using var top = Smooth(0, -size * 0.02f, sx * size * 0.45f * flap, -size * 0.4f, sx * size * 0.5f * flap, -size * 0.05f, sx * size * 0.1f * flap, size * 0.02f);
            using var low = Smooth(0, 0, sx * size * 0.3f * flap, size * 0.05f, sx * size * 0.28f * flap, size * 0.35f, sx * size * 0.05f, size * 0.12f);
            using var wings = Union(top, low);
            using var p = new SKPaint { IsAntialias = true };
            using var st = Draw.Stroke(Palette.WithAlpha(C("#6E0F20"), alpha), o);
            c.DrawPath(wings, st);
            p.Shader = Draw.Radial(new SKPoint(0, 0), size * 0.5f, [Palette.WithAlpha(Palette.Gold300, alpha), Palette.WithAlpha(C("#FF7A30"), alpha), Palette.WithAlpha(C("#E8334F"), alpha)], [0f, 0.45f, 1f]);
            c.DrawPath(wings, p);
        }

        // The body is painted after both sides so that it covers the seam where the wings meet at
        // x = 0.
        using var bodyP = Capsule(new SKPoint(0, -size * 0.15f), new SKPoint(0, size * 0.2f), size * 0.07f);
        Flat(c, bodyP, Palette.WithAlpha(C("#4A0A1A"), alpha));
    }

    // ------------------------------------------------------------- big forms

    /// <summary>The large part of the effect, behind the figure: an arc, a ring, a wave.</summary>
    public static void AttackBehind(SKCanvas c, GirlLook g, int size)
    {
        // The centre sits at 42% of the height, behind the upper body. Centre, glows and burst
        // follow size, but the effect shapes below use fixed pixels, and the wave closes at 1080
        // by 1080, so those numbers suit a canvas of that size.
        var cx = size / 2f;
        var cy = size * 0.42f;
        Draw.Glow(c, cx, cy, size * 0.5f, Palette.Lighten(g.Colours[0], 0.2f), 0.55f);
        Draw.Glow(c, cx, cy, size * 0.3f, Palette.Lighten(g.Colours[1], 0.4f), 0.45f);
        // Speed burst lines.
        var rng = new Rng(GirlBook.Seed(g.Type + "/burst"));
        using (var ray = new SKPaint { IsAntialias = true, StrokeCap = SKStrokeCap.Round, Style = SKPaintStyle.Stroke })
        {
            // Each line starts 30 to 38% of size from the centre and runs outward for another 8 to
            // 14%, leaving the middle free. At size 1080 that means starting 324 to 410 pixels
            // out. One paint is reused, so width and colour are set anew for each line.
            for (var i = 0; i < 22; i++)
            {
                var a = rng.Range(0f, MathF.PI * 2);
                var r0 = size * rng.Range(0.3f, 0.38f);
                var r1 = r0 + (size * rng.Range(0.08f, 0.14f));
                ray.StrokeWidth = rng.Range(6f, 14f);
                ray.Color = Palette.WithAlpha(i % 2 == 0 ? SKColors.White : Palette.Lighten(g.Colours[1], 0.3f), 0.55f);
                c.DrawLine(cx + (MathF.Cos(a) * r0), cy + (MathF.Sin(a) * r0), cx + (MathF.Cos(a) * r1), cy + (MathF.Sin(a) * r1), ray);
            }
        }

        switch (g.Effect)
        {
            case Effect.Sparks:
            {
                // A sweeping arc of orange sparks along the sword's swing.
                using var arc = new SKPath();
                // Starts at 195 degrees and sweeps 150 clockwise to 345, which passes over the top
                // because y grows downwards.
                arc.AddArc(new SKRect(cx - 430, cy - 400, cx + 430, cy + 430), 195, 150);
                SwingBand(c, arc, 90, C("#FF7A30"), Palette.Gold300);
                break;
            }

            case Effect.Petals:
            {
                using var vine = Curve(90, 900, 220, 560, 130, 330, 330, 140, 560, 110);
                // The same curve is stroked three times, each time narrower: 40 for the outline,
                // 28 for the stem, 8 for the light. The 28 over 40 leaves 6 pixels of outline on
                // each side.
                Line(c, vine, Palette.Outline, 40);
                Line(c, vine, C("#2E8A4E"), 28);
                Line(c, vine, Palette.WithAlpha(C("#7FE0A0"), 0.8f), 8);
                // Hand-placed spots close to the vine's path. They are not computed from it, so
                // reshaping the curve means moving these too.
                var pts = new[] { (200f, 700f), (170f, 460f), (230f, 250f), (420f, 120f) };
                foreach (var (x, y) in pts)
                {
                    using var thorn = Blob(0.1f, x - 14, y, x + 14, y, x + 4, y - 40);
                    Part(c, thorn, C("#2E8A4E"), 4, 2);
                    Props.Flower(c, x + 40, y + 10, 34, Palette.Pink400, Palette.Gold500, 4);
                }

                break;
            }

            case Effect.Flames:
            {
                using var ring = new SKPath();
                // A 260 degree sweep from 150 ends at 50, so the ring of fire stays open for 100
                // degrees at the bottom.
                ring.AddArc(new SKRect(cx - 380, cy - 340, cx + 380, cy + 420), 150, 260);
                SwingBand(c, ring, 110, Palette.Red600, Palette.Gold300);
                break;
            }

            case Effect.Stars:
            {
                RuneRing(c, cx, cy + 40, 420, Palette.Lavender300, Palette.Lavender100);
                break;
            }

            case Effect.Chocolate:
            {
                using var swirl = Curve(120, 820, 260, 420, 560, 260, 860, 380, 860, 640, 620, 700, 560, 520);
                Line(c, swirl, Palette.Outline, 96);
                Line(c, swirl, C("#6B3420"), 80);
                Line(c, swirl, Palette.WithAlpha(C("#A0603A"), 0.9f), 34);
                // Shifting the thin highlight up and left of the swirl makes the ribbon look
                // rounded and lit from that side.
                using var hl = Shapes.Translated(swirl, -10, -14);
                Line(c, hl, Palette.WithAlpha(C("#E0A070"), 0.7f), 10);
                break;
            }

            case Effect.Gears:
            {
                // Gear draws around the origin, so each one gets its own Save, Translate and
                // Restore; without the Restore the second gear and the arc would inherit the first
                // offset.
                c.Save();
                c.Translate(cx - 300, cy - 220);
                Gear(c, 170, C("#8B8D99"), 7);
                c.Restore();
                c.Save();
                c.Translate(cx + 330, cy + 60);
                Gear(c, 120, Palette.Gold500, 7);
                c.Restore();
                using var arc = new SKPath();
                arc.AddArc(new SKRect(cx - 420, cy - 380, cx + 420, cy + 420), 200, 130);
                SwingBand(c, arc, 70, C("#2BB5A8"), Palette.Gold300);
                break;
            }

            case Effect.Ice:
            {
                for (var i = 0; i < 9; i++)
                {
                    // Nine shards fan from -160 to -20 degrees in steps of 17.5; the fifth (i = 4)
                    // lands on -90, straight up.
                    var a = (-160f + (i * 140f / 8f)) * MathF.PI / 180f;
                    c.Save();
                    c.Translate(cx + (MathF.Cos(a) * 360), cy + 80 + (MathF.Sin(a) * 360));
                    // Adding 90 turns the upright shard so its long tip points away from the
                    // centre: at -90 degrees it is not turned at all, at -160 it leans 70 degrees
                    // left.
                    c.RotateDegrees((a * 180f / MathF.PI) + 90);
                    using var shard = Blob(0.05f, 0, -150, 44, 0, 0, 90, -44, 0);
                    using var p = new SKPaint { IsAntialias = true };
                    p.Shader = Draw.Vertical(shard.Bounds, SKColors.White, Palette.Sky200, Palette.Sky500);
                    using var st = Draw.Stroke(Palette.Sky700, 7);
                    c.DrawPath(shard, st);
                    c.DrawPath(shard, p);
                    using var glint = Draw.Stroke(Palette.WithAlpha(SKColors.White, 0.9f), 6);
                    c.DrawLine(-8, -100, -8, 0, glint);
                    c.Restore();
                }

                break;
            }

            case Effect.Notes:
            {
                using var wave = Draw.Stroke(Palette.WithAlpha(Palette.Gold300, 0.75f), 16);
                for (var i = 0; i < 3; i++)
                {
                    // Radii grow 260, 350, 440 while opacity falls 0.75, 0.55, 0.35, so the sound
                    // seems to fade as it spreads.
                    var r = 260 + (i * 90);
                    wave.Color = Palette.WithAlpha(Palette.Gold300, 0.75f - (i * 0.2f));
                    c.DrawArc(new SKRect(cx - r, cy + 40 - r, cx + r, cy + 40 + r), 190, 160, false, wave);
                }

                break;
            }

            case Effect.Plane:
            {
                // The smoke heart the biplane draws.
                using var heart = Shapes.Heart(cx, cy + 10, 820);
                using var smoke = Draw.Stroke(Palette.WithAlpha(SKColors.White, 0.9f), 44);
                // A 2 pixel dash with a 56 pixel gap repeats every 58 pixels. Both paints need the
                // same intervals and phase, so that each 44 wide white puff sits on its 56 wide
                // blue one with 6 pixels showing on either side.
                smoke.PathEffect = SKPathEffect.CreateDash([2, 56], 0);
                using var smokeShadow = Draw.Stroke(Palette.WithAlpha(Palette.Sky200, 0.8f), 56);
                smokeShadow.PathEffect = SKPathEffect.CreateDash([2, 56], 0);
                c.DrawPath(heart, smokeShadow);
                c.DrawPath(heart, smoke);
                break;
            }

            case Effect.SoundBars:
            {
                for (var i = 0; i < 3; i++)
                {
                    // Rings at radius 300, 380 and 460 alternate between her second and third
                    // colours and fade from 0.7 to 0.55 to 0.4, so this effect needs at least
                    // three entries in Colours.
                    using var ring = Draw.Stroke(Palette.WithAlpha(i % 2 == 0 ? g.Colours[1] : g.Colours[2], 0.7f - (i * 0.15f)), 22);
                    var r = 300 + (i * 80);
                    c.DrawCircle(cx, cy + 60, r, ring);
                }

                c.Save();
                c.Translate(cx - 330, cy + 200);
                Vinyl(c, 130, g.Colours[1], 6);
                c.Restore();
                break;
            }

            case Effect.Cards:
            {
                for (var i = 0; i < 7; i++)
                {
                    // Seven cards spread from -170 to -10 degrees, about 26.7 apart, with the
                    // fourth upright at the top. As with the ice shards, adding 90 to the angle
                    // points each card outwards.
                    var a = (-170f + (i * 160f / 6f)) * MathF.PI / 180f;
                    c.Save();
                    c.Translate(cx + (MathF.Cos(a) * 390), cy + 60 + (MathF.Sin(a) * 390));
                    c.RotateDegrees((a * 180f / MathF.PI) + 90);
                    c.Scale(190);
                    // The canvas is scaled by 190, so 6 / 190 comes out as a 6 pixel outline.
                    Props.PlayingCard(c, 6f / 190, 0, 0, 0.8f, "Q", i % 2 == 0);
                    c.Restore();
                }

                break;
            }

            case Effect.Wave:
            {
                // The edge climbs from the left side to the crest near (480, 150), curls back
                // underneath and runs out to the right side. The two bottom corners then close it,
                // so the fill covers everything below down to y = 1080.
                using var wave = Ink.Path(p =>
                {
                    p.MoveTo(0, 900);
                    p.CubicTo(200, 880, 240, 600, 160, 430);
                    p.CubicTo(100, 300, 260, 120, 480, 150);
                    p.CubicTo(340, 230, 330, 380, 450, 430);
                    p.CubicTo(600, 500, 800, 560, 1080, 640);
                    p.LineTo(1080, 1080);
                    p.LineTo(0, 1080);
                    p.Close();
                });
                using var st = Draw.Stroke(Palette.Outline, 14);
                c.DrawPath(wave, st);
                using var wp = new SKPaint { IsAntialias = true };
                wp.Shader = Draw.Vertical(wave.Bounds, C("#9FF0E0"), C("#4FB8A0"), C("#22306A"));
                c.DrawPath(wave, wp);
                using var foam = Curve(170, 440, 150, 300, 300, 160, 470, 150);
                Line(c, foam, SKColors.White, 22);
                // Sets the lantern's origin at (460, 120), just by the tip of the crest, so it has
                // to move if the wave is reshaped.
                c.Save();
                c.Translate(460, 120);
                Props.Lantern(c, 6, 150);
                c.Restore();
                break;
            }

            case Effect.Sigil:
            {
                RuneRing(c, cx, cy + 60, 430, C("#E8334F"), C("#FF9460"));
                // The star shares the ring's centre, and its outer radius of 360 nearly equals the
                // inner ring's 430 * 0.84 = 361, so the points touch that ring. The -90 start puts
                // one point at the top.
                using var star = Shapes.Star(cx, cy + 60, 360, 150, 5, -90, 0.02f);
                using var sp = Draw.Stroke(Palette.WithAlpha(C("#FF5468"), 0.75f), 10);
                c.DrawPath(star, sp);
                break;
            }
        }
    }

    /// <summary>Scattered motifs in front of the figure.</summary>
    public static void AttackFront(SKCanvas c, GirlLook g, int size)
    {
        var rng = new Rng(GirlBook.Seed(g.Type + "/front"));
        // Wave and Plane get 9 motifs instead of 14, leaving more room around their picture; for
        // Plane the biplane is added as well.
        var count = g.Effect is Effect.Wave or Effect.Plane ? 9 : 14;
        for (var i = 0; i < count; i++)
        {
            // Keep the face clear: motifs stay round the edges.
            float x, y;
            // Draws again while the spot falls in the middle 40% of the width and above 45% of the
            // height. At size 1080 that box is x 324 to 756 and y under 486, and about one try in
            // four is rejected. Each retry uses up two more random values, so changing the box
            // moves the later motifs as well.
            do
            {
                x = rng.Range(size * 0.06f, size * 0.94f);
                y = rng.Range(size * 0.05f, size * 0.8f);
            }
            while (MathF.Abs(x - (size / 2f)) < size * 0.2f && y < size * 0.45f);

            var s = rng.Range(50f, 110f);
            Motif(c, g, x, y, s, rng.Range(-40f, 40f), i);
        }

        if (g.Effect == Effect.Plane)
        {
            // Painted after the loop so that no motif covers the plane; at size 1080 it is centred
            // on (864, 216).
            Biplane(c, size * 0.8f, size * 0.2f, 1.3f);
        }
    }

    /// <summary>
    /// Draws a plane facing right around (x, y), in fixed units that k scales along with the line
    /// widths. The -12 degree turn lifts the nose. Order gives the depth: body over the lower strut
    /// ends, lower wing over the body, then tail, propeller and window.
    /// </summary>
    public static void Biplane(SKCanvas c, float x, float y, float k)
    {
        c.Save();
        c.Translate(x, y);
        c.Scale(k);
        c.RotateDegrees(-12);
        using var wingTop = Shapes.RoundRect(new SKRect(-70, -52, 80, -36), 8);
        Part(c, wingTop, Palette.Red500, 4, 3);
        using var strut = Draw.Stroke(Palette.Outline, 5);
        c.DrawLine(-40, -40, -40, 10, strut);
        c.DrawLine(50, -40, 50, 10, strut);
        using var body = Smooth(-110, -8, -40, -22, 70, -20, 110, -2, 70, 18, -40, 16);
        Part(c, body, Palette.Gold500, 4, 4);
        using var wingLow = Shapes.RoundRect(new SKRect(-60, 4, 90, 20), 8);
        Part(c, wingLow, Palette.Red500, 4, 3);
        using var tail = Blob(0.2f, -110, -8, -130, -44, -96, -12);
        Part(c, tail, Palette.Red500, 4, 2);
        using var prop = Draw.Stroke(Palette.WithAlpha(Palette.Outline, 0.8f), 6);
        c.DrawLine(116, -34, 116, 30, prop);
        using var window = Oval(20, -14, 14, 9);
        Flat(c, window, Palette.Sky200);
        c.Restore();
    }

    /// <summary>
    /// Strokes one path four times from wide to narrow, so each pass leaves a rim of the last:
    /// blurred glow, outer colour, inner colour, white core. At width 90 the strokes are 162, 90,
    /// 40.5 and 12.6 wide. Sparks are then strewn along the same path.
    /// </summary>
    private static void SwingBand(SKCanvas c, SKPath arc, float width, SKColor outer, SKColor inner)
    {
        using var glow = Draw.Stroke(Palette.WithAlpha(outer, 0.35f), width * 1.8f);
        glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, width * 0.3f);
        c.DrawPath(arc, glow);
        using var band = Draw.Stroke(outer, width);
        c.DrawPath(arc, band);
        using var core = Draw.Stroke(inner, width * 0.45f);
        c.DrawPath(arc, core);
        using var hot = Draw.Stroke(SKColors.White, width * 0.14f);
        c.DrawPath(arc, hot);
        // Sparks along the band.
        using var measure = new SKPathMeasure(arc);
        // The seed is a constant, so bands of equal length and width get the same pattern of
        // offsets whichever girl they belong to.
        var rng = new Rng(1234);
        // Steps 46 pixels along the path, so the number of sparks follows its length: 100 pixels
        // gives sparks at 0, 46 and 92, and an empty path gives none.
        for (var d = 0f; d < measure.Length; d += 46)
        {
            // A distance that yields no position is skipped before any random value is drawn.
            if (!measure.GetPositionAndTangent(d, out var pos, out var tan))
            {
                continue;
            }

            var off = rng.Range(-width, width);
            // The tangent has length 1, so (-tan.Y, tan.X) is the direction across the band and
            // off is in pixels. Where the path runs right, tangent (1, 0), an offset of 20 moves
            // the spark 20 down. Offsets reach a full width while the band ends at half, so some
            // sparks fly clear of it.
            var sx = pos.X - (tan.Y * off);
            var sy = pos.Y + (tan.X * off);
            using var sp = Shapes.Sparkle(sx, sy, rng.Range(10f, 26f), 0.18f);
            Flat(c, sp, rng.NextFloat() < 0.5f ? SKColors.White : Palette.Gold300);
        }
    }

    /// <summary>
    /// Paints two circles at r and 0.84 r with 16 small signs between them at 0.92 r, the middle of
    /// the gap. At r = 420 the gap is about 67 pixels wide, which leaves room for signs about 28
    /// tall; they have a fixed size, so a much smaller ring would crowd them.
    /// </summary>
    private static void RuneRing(SKCanvas c, float cx, float cy, float r, SKColor col, SKColor light)
    {
        Draw.Glow(c, cx, cy, r * 1.1f, col, 0.3f);
        using var ring = Draw.Stroke(Palette.WithAlpha(light, 0.9f), 14);
        c.DrawCircle(cx, cy, r, ring);
        using var ring2 = Draw.Stroke(Palette.WithAlpha(col, 0.9f), 8);
        c.DrawCircle(cx, cy, r * 0.84f, ring2);
        using var glyph = Draw.Stroke(Palette.WithAlpha(light, 0.95f), 7);
        for (var i = 0; i < 16; i++)
        {
            var a = i * MathF.PI * 2 / 16;
            var gx = cx + (MathF.Cos(a) * r * 0.92f);
            var gy = cy + (MathF.Sin(a) * r * 0.92f);
            c.Save();
            c.Translate(gx, gy);
            // Turns each sign so that its top faces away from the centre; the one at the top of
            // the ring stands upright.
            c.RotateDegrees((a * 180f / MathF.PI) + 90);
            // Four shapes take turns, so each appears four times, 90 degrees apart.
            switch (i % 4)
            {
                case 0:
                    c.DrawLine(-12, -14, 0, 14, glyph);
                    c.DrawLine(12, -14, 0, 14, glyph);
                    break;
                case 1:
                    c.DrawCircle(0, 0, 10, glyph);
                    break;
                case 2:
                    c.DrawLine(-12, 0, 12, 0, glyph);
                    c.DrawLine(0, -14, 0, 14, glyph);
                    break;
                default:
                    c.DrawLine(-10, -12, 10, 12, glyph);
                    c.DrawLine(-10, 12, 10, -12, glyph);
                    break;
            }

            c.Restore();
        }
    }

    // ------------------------------------------------------------- backdrops

    public static void Backdrop(SKCanvas c, GirlLook g, int w, int h)
    {
        // Layers the card from back to front: gradient, rays, glow, faint motifs, floor shadow. It
        // reads the first two entries of Colours, so both must exist.
        var a = g.Colours[0];
        var b = g.Colours[1];
        using (var bg = new SKPaint())
        {
            bg.Shader = Draw.Vertical(new SKRect(0, 0, w, h), [Palette.Lighten(a, 0.3f), a, Palette.Mix(a, Palette.Night900, 0.45f)], [0f, 0.55f, 1f]);
            c.DrawRect(0, 0, w, h, bg);
        }

        // Soft rays fanning from behind her head.
        using (var ray = new SKPaint { IsAntialias = true })
        {
            ray.Color = Palette.WithAlpha(SKColors.White, 0.08f);
            // Twelve wedges, each 12 degrees wide and starting every 30, leave 18 degree gaps.
            // They meet at 30% of the height and are h long, so those pointing up or down run past
            // the canvas edge and show no ends.
            for (var i = 0; i < 12; i++)
            {
                using var p = new SKPath();
                var a0 = (i * 30f) * MathF.PI / 180f;
                var a1 = a0 + (12f * MathF.PI / 180f);
                p.MoveTo(w / 2f, h * 0.3f);
                p.LineTo((w / 2f) + (MathF.Cos(a0) * h), (h * 0.3f) + (MathF.Sin(a0) * h));
                p.LineTo((w / 2f) + (MathF.Cos(a1) * h), (h * 0.3f) + (MathF.Sin(a1) * h));
                p.Close();
                c.DrawPath(p, ray);
            }
        }

        // Sits on the point where the rays meet and is painted after them, which hides their sharp
        // tips.
        Draw.Glow(c, w / 2f, h * 0.3f, w * 0.7f, Palette.Lighten(b, 0.35f), 0.55f);
        var rng = new Rng(GirlBook.Seed(g.Type + "/card"));
        for (var i = 0; i < 10; i++)
        {
            // Positions cover the whole card, edges included, so the border may cut some motifs.
            // Sizes follow the width: a card 800 wide gets motifs of 48 to 96 pixels.
            var x = rng.Range(0, w);
            var y = rng.Range(0, h);
            Motif(c, g, x, y, rng.Range(w * 0.06f, w * 0.12f), rng.Range(-30f, 30f), i, 0.35f);
        }

        using var floor = Draw.Fill(Palette.WithAlpha(Palette.Night900, 0.25f));
        floor.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 20);
        // The oval reaches from 86% to 105% of the height, so its lower end falls off the card and
        // the blurred upper part darkens the ground.
        c.DrawOval(new SKRect(w * 0.1f, h * 0.86f, w * 0.9f, h * 1.05f), floor);
    }

    /// <summary>A band of her colours with streaks and motifs; what leaves the right edge comes back on the left.</summary>
    public static void Stripe(SKCanvas c, GirlLook g, int w, int h)
    {
        var a = g.Colours[0];
        var b = g.Colours[1];
        using (var bg = new SKPaint())
        {
            // The five stops mirror each other around the middle, giving a band that is light
            // along its centre and dark at both long edges. It varies only from top to bottom, so
            // it tiles sideways without extra work.
            bg.Shader = Draw.Vertical(new SKRect(0, 0, w, h), [Palette.Mix(a, Palette.Night900, 0.35f), a, Palette.Lighten(a, 0.15f), a, Palette.Mix(a, Palette.Night900, 0.35f)], [0f, 0.25f, 0.5f, 0.75f, 1f]);
            c.DrawRect(0, 0, w, h, bg);
        }

        var rng = new Rng(GirlBook.Seed(g.Type + "/stripe"));
        // Diagonal speed streaks, drawn three times shifted by the width so the band tiles.
        for (var i = 0; i < 16; i++)
        {
            // All random values for a streak are drawn before its copies, because the three must
            // be identical for the ends to meet.
            var x = rng.Range(0, w);
            var y = rng.Range(h * 0.1f, h * 0.9f);
            var len = rng.Range(120f, 320f);
            var th = rng.Range(6f, 18f);
            var col = Palette.WithAlpha(i % 3 == 0 ? b : SKColors.White, rng.Range(0.15f, 0.35f));
            foreach (var dx in new[] { -w, 0, w })
            {
                using var p = Draw.Stroke(col, th);
                // Each streak is level, with the same y at both ends. With w = 1000, x = 900 and
                // len = 300 the middle copy is cut at the right edge, and the copy shifted by
                // -1000 runs from -100 to 200 and supplies the missing part on the left.
                c.DrawLine(x + dx, y, x + dx + len, y, p);
            }
        }

        // Edge bands in the second colour.
        using (var edge = Draw.Fill(b))
        {
            // Painted over the streaks to give clean borders. These bars and the thin lines inside
            // them span the full width, so they need no shifted copies; the lines start at 18,
            // which leaves 4 pixels between them and the 14 pixel bars, mirrored at the bottom.
            c.DrawRect(0, 0, w, 14, edge);
            c.DrawRect(0, h - 14, w, 14, edge);
        }

        using (var edgeLine = Draw.Fill(Palette.WithAlpha(SKColors.White, 0.6f)))
        {
            c.DrawRect(0, 18, w, 4, edgeLine);
            c.DrawRect(0, h - 22, w, 4, edgeLine);
        }

        var n = 9;
        for (var i = 0; i < n; i++)
        {
            // Gives each motif its own ninth of the width and moves it up to 30 pixels off the
            // middle, so spacing stays even without looking regular. At w = 900 the slot centres
            // are 50, 150 and so on up to 850.
            var x = (i + 0.5f) * w / n + rng.Range(-30f, 30f);
            var y = rng.Range(h * 0.25f, h * 0.75f);
            var s = rng.Range(60f, 110f);
            var rot = rng.Range(-30f, 30f);
            // Position, size, turn and variant are fixed before this loop, so a motif cut by one
            // edge is continued by the same motif at the other.
            foreach (var dx in new[] { -w, 0, w })
            {
                // Drops copies whose centre lies a full size or more outside the band. With w =
                // 900, x = 850 and s = 80, the copies at -50 and 850 are drawn and the one at 1750
                // is not.
                if (x + dx > -s && x + dx < w + s)
                {
                    Motif(c, g, x + dx, y, s, rot, i, 0.9f);
                }
            }
        }
    }
}
