/*
 * Draws one demon from a DemonDesign onto a Skia canvas as a stack of shapes laid from back to
 * front. Paint is the entry point: it fits a fixed 800-unit layout to the wanted size, takes
 * colours from Colours and the body type from DemonBodies.KindOf, and lays aura, shadow and cape
 * before the body. DemonBodies.Paint then returns a DemonFrame with the centre and radius of head
 * and body, and horns, face, boss mark and chest are placed from those numbers. Nothing is kept
 * between calls, and the canvas state saved at the start is restored at the end.
 */
using SkiaSharp;
using Velmo.Tools.ArtGen.Core;
using Velmo.Tools.ArtGen.Girls;
using static Velmo.Tools.ArtGen.Girls.Ink;

namespace Velmo.Tools.ArtGen.Demons;

/// <summary>One demon to paint: the family (the design shared by a location's demons), the colourway of this
/// variant, and whether it is a boss (bigger, crowned, caped, with more horns and an aura).</summary>
public sealed record DemonDesign(int Family, int Variant, bool Boss, ulong Seed)
{
    /// <summary>The place (0 for the first group): bosses wear its mark.</summary>
    public int Place { get; init; }

    /// <summary>A lootbox enemy holds a small chest.</summary>
    public bool Chest { get; init; }

    /// <summary>The very first enemy is a tiny one.</summary>
    public bool Small { get; init; }
}

/// <summary>Cute-menacing demons in the house style: big eyes under cross brows, a fanged grin, horns, thick outlines.
/// Each place's demons share one body type (<see cref="DemonBodies"/>); variants differ in size, horns, arms, what
/// they carry and colour; bosses are larger, caped and crowned, with their place's mark.</summary>
public static class DemonPainter
{
    /// <summary>
    /// Base outline width in figure units, before Paint's scaling: at size 800 it covers 9 * 0.72 =
    /// 6.48 pixels. Strokes that run under a fill use O * 2, because the fill hides the inner half.
    /// </summary>
    private const float O = 9f;

    /// <summary>Body, belly and horn colours of each colourway.</summary>
    private static readonly (SKColor Body, SKColor Belly, SKColor Horn)[] Colourways =
    [
        (C("#FF7DB8"), C("#FFC4DE"), C("#FFE38A")),
        (C("#9A6AE0"), C("#D8C4FF"), C("#FFC23D")),
        (C("#38D99A"), C("#BFF5DE"), C("#FFF5EA")),
        (C("#4FC6FF"), C("#CDEFFF"), C("#FFC4DE")),
        (C("#FF9460"), C("#FFE0C8"), C("#5A2A8E")),
        (C("#E8334F"), C("#FFB8C0"), C("#2A0F3D")),
        (C("#FFC23D"), C("#FFF0B8"), C("#C2246B")),
        (C("#2BB5A8"), C("#B8F0E8"), C("#FF7DB8")),
    ];

    /// <summary>The colourway each family starts from, so neighbouring locations look different.</summary>
    private static readonly int[] FamilyBase = [0, 4, 7, 1, 3, 3, 1, 5, 6, 5];

    /// <summary>
    /// Adds three steps per variant to the family's starting colourway, then lets families 9 and 5
    /// replace the result. Family and Variant must not be negative, since a negative remainder
    /// would index outside the tables.
    /// </summary>
    public static (SKColor Body, SKColor Belly, SKColor Horn) Colours(DemonDesign d)
    {
        // Family 2, variant 1 gives 7 + 3 = 10, and 10 % 8 = colourway 2. As 3 and 8 share no
        // factor, variants 0 to 7 of a family reach eight different rows before repeating; a table
        // length divisible by 3 would repeat sooner.
        var cw = Colourways[(FamilyBase[d.Family % FamilyBase.Length] + (d.Variant * 3)) % Colourways.Length];
        // The boss of family 9 has fixed colours whatever its variant, while its followers keep
        // their own belly and a darkened form of their own body colour, so variants can still be
        // told apart.
        if (d.Family % 10 == 9)
        {
            // The palace's own demons are dusk-dark with gold.
            cw = d.Boss ? (C("#5A1E5E"), C("#C8A0E0"), C("#FFC23D")) : (Palette.Mix(cw.Body, C("#3A1860"), 0.45f), cw.Belly, C("#FFC23D"));
        }

        if (d.Family % 10 == 5)
        {
            // Variants of family 5 differ by the tint left in the body after mixing with white;
            // belly and horn are the same for them all. The family 9 branch cannot have run as
            // well, so the order of the two tests does not matter.
            cw = (Palette.Mix(cw.Body, SKColors.White, 0.55f), SKColors.White, C("#9FB4D0"));
        }

        return cw;
    }

    /// <summary>
    /// Paints into the square from (0, 0) to (size, size) without clearing it, so the caller
    /// decides what lies behind. The order of the calls is the stacking order: moving one changes
    /// what covers what.
    /// </summary>
    public static void Paint(SKCanvas c, DemonDesign d, int size)
    {
        // Everything below is written for an 800-unit square. At size 400, k is 0.5 and the feet,
        // at (400, 770), land on pixel (200, 385).
        var k = size / 800f;
        c.Save();
        c.Scale(k);
        var rng = new Rng(d.Seed);
        var (body, belly, horn) = Colours(d);
        var fam = d.Family % 10;
        var kind = DemonBodies.KindOf(fam);
        // The body types are drawn standing on y 0 in a frame about 1000 units tall; this fits the tallest boss.
        c.Translate(400, 770);
        // Scaling after the translate keeps the ground line at 770 and shrinks the figure toward
        // its feet. A point 1000 units up lands at 770 - 720 = 50, still inside the square;
        // swapping the two calls would move the feet as well.
        c.Scale(0.72f);

        if (d.Boss)
        {
            // The glow goes under the flames and reaches past them: a flame tip lies at most 1.05
            // * 330 + 0.6 * 330 = 544.5 units out, against a glow radius of 560.
            Draw.Glow(c, 0, -420, 560, Palette.Lighten(body, 0.2f), 0.55f);
            Aura(c, 0, -420, 330, body, rng);
        }

        // Ground shadow; a floating wraith casts a smaller, fainter one.
        using (var sh = Draw.Fill(Palette.WithAlpha(Palette.Night900, kind == DemonBodies.Kind.Wraith ? 0.25f : 0.4f)))
        {
            sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 18);
            // Half the width of an oval centred on y 0, where the feet stand. It follows the body
            // type, so a new wide or narrow type needs its own value here or it gets 250.
            var w = kind == DemonBodies.Kind.Brute ? 380f : kind == DemonBodies.Kind.Wraith ? 170f : 250f;
            c.DrawOval(new SKRect(-w, -28, w, 28), sh);
        }

        if (d.Boss)
        {
            // The cape has to come before the body to hang behind it. The frame is not known yet,
            // so its centre and radius are fixed numbers instead of being taken from f.
            Cape(c, 0, -420, 300, Palette.Darken(body, 0.45f), Palette.Gold500);
        }

        // From here on, positions come from f. A body type that returns a wrong head or body
        // circle misplaces horns, face, marks and chest together.
        var f = DemonBodies.Paint(c, kind, d, body, belly, horn);
        if (kind != DemonBodies.Kind.Merchant)
        {
            // Merchants get no horns because their hat, drawn further down, takes the place and
            // receives the horn colour. The scale multiplies the head radius that Horns works
            // from, so larger horns also sit further out.
            Horns(c, HornStyle(kind, d), d, f.Head.X, f.Head.Y, f.HeadR * HornScale(d), horn);
        }

        // The face follows the horns so that eyes and brows cover the horn roots. Hat and tusks
        // follow the face for the same reason, as they overlap it.
        Face(c, fam, d, f.Head.X, f.Head.Y, f.HeadR, rng);
        switch (kind)
        {
            case DemonBodies.Kind.Merchant:
                DemonBodies.MerchantHat(c, d, f, horn);
                break;
            case DemonBodies.Kind.Brute:
                DemonBodies.Tusks(c, f);
                break;
        }

        // A boss design with Chest set gets its place mark and no chest.
        if (d.Boss)
        {
            BossMark(c, d.Place, f);
        }
        else if (d.Chest)
        {
            SmallChest(c, f.Body.X - (f.BodyR * 1.1f), -90, 90);
        }

        // Undoes both scales and the translate, so a caller can go on drawing in its own
        // coordinates.
        c.Restore();
    }

    /// <summary>Horns vary inside a place: each body type has its own few shapes, the variant picks one.</summary>
    private static int HornStyle(DemonBodies.Kind kind, DemonDesign d)
    {
        // The numbers are the style cases in Horns. The first entry of each list doubles as the
        // boss's style, so reordering a list changes the boss too.
        int[] styles = kind switch
        {
            DemonBodies.Kind.Imp => [1, 3, 0],
            DemonBodies.Kind.Brute => [0, 3],
            DemonBodies.Kind.Wraith => [1, 3, 4],
            _ => [0, 1],
        };
        // A variant wraps round its list: imp variant 4 takes entry 4 % 3 = 1, which is style 3.
        return d.Boss ? styles[0] : styles[d.Variant % styles.Length];
    }

    /// <summary>
    /// Followers step through 0.85, 0.95 and 1.05 by variant. For body types with three horn styles
    /// the size is therefore tied to the style, while with two styles shape and size make six
    /// pairs.
    /// </summary>
    private static float HornScale(DemonDesign d) => d.Boss ? 1.2f : 0.85f + (0.1f * (d.Variant % 3));

    /// <summary>What sets each place's boss apart: a key ring, a floating cushion, a pirate hat and a burning beard,
    /// a second pair of arms and a hood, the king's great crown.</summary>
    private static void BossMark(SKCanvas c, int place, DemonFrame f)
    {
        // Short names for the two circles of the frame. The marks below are multiples of r and br,
        // so they follow the size of the body they are put on.
        var (cx, cy, r) = (f.Head.X, f.Head.Y, f.HeadR);
        var (bx, by, br) = (f.Body.X, f.Body.Y, f.BodyR);
        // The marks repeat after five places, so place 5 shows the key ring again; remainder 4
        // falls to the default crown.
        switch (place % 5)
        {
            case 0:
            {
                Crown(c, cx, cy - (r * 1.02f), r * 1.1f);
                // The outline is 22 wide and the gold drawn over it 12, which leaves a dark rim of
                // 5 on both sides of the ring.
                using var ring = Draw.Stroke(Palette.Outline, 22);
                c.DrawCircle(bx + (br * 1.3f), by + (br * 0.25f), r * 0.3f, ring);
                using var gold = Draw.Stroke(Palette.Gold500, 12);
                c.DrawCircle(bx + (br * 1.3f), by + (br * 0.25f), r * 0.3f, gold);
                foreach (var (dx, dy, a) in new[] { (0.06f, 0.42f, 10f), (-0.12f, 0.4f, -25f), (0.2f, 0.36f, 40f) })
                {
                    c.Save();
                    // The offsets are stretched by 1.5, so the first key hangs 0.42 * 1.5 = 0.63r
                    // below the ring's centre, clear of the ring's own 0.3r radius. Translating
                    // first makes each key turn about its own origin.
                    c.Translate(bx + (br * 1.3f) + (r * dx * 1.5f), by + (br * 0.25f) + (r * dy * 1.5f));
                    c.RotateDegrees(a);
                    using var shaft = Blob(0.1f, -r * 0.03f, -r * 0.2f, r * 0.03f, -r * 0.2f, r * 0.03f, r * 0.12f, -r * 0.03f, r * 0.12f);
                    Part(c, shaft, Palette.Gold500, 5, 2);
                    using var bit = Blob(0.1f, 0, r * 0.04f, r * 0.1f, r * 0.04f, r * 0.1f, r * 0.12f, 0, r * 0.12f);
                    Part(c, bit, Palette.Gold500, 5, 2);
                    c.Restore();
                }

                break;
            }

            case 1:
            {
                // A flying carpet under the robe's hem, and a crown on top of the hat.
                var w = br * 1.5f;
                // The heights are plain numbers near 0 and do not follow the body's centre,
                // because the carpet lies at the ground line; its width does follow the body.
                using var cushion = Smooth(bx - w, -20, bx, -45, bx + w, -20, bx + (w * 0.95f), 35, bx, 50, bx - (w * 0.95f), 35);
                Part(c, cushion, C("#C2246B"), O, 10, 0.3f, 0.2f);
                foreach (var sx in new[] { -1f, 1f })
                {
                    using var tassel = Blob(0.2f, bx + (sx * w * 0.98f), 0, bx + (sx * w * 1.1f), 60, bx + (sx * w * 0.86f), 60);
                    Part(c, tassel, Palette.Gold500, 5, 3);
                }

                // Lifted to 1.55r above the head's centre, where the other crowns sit at 1.02r, to
                // clear the hat.
                Crown(c, cx, cy - (r * 1.55f), r * 0.9f);
                break;
            }

            case 2:
            {
                // A flaming beard under the grin and a tricorn hat with a skull-free heart badge.
                using var beard = Smooth(cx - (r * 0.55f), cy + (r * 0.42f), cx, cy + (r * 0.5f), cx + (r * 0.55f), cy + (r * 0.42f), cx + (r * 0.3f), cy + (r * 0.95f), cx, cy + (r * 1.1f), cx - (r * 0.3f), cy + (r * 0.95f));
                using var bp = new SKPaint { IsAntialias = true };
                bp.Shader = Draw.Vertical(beard.Bounds, C("#FF7A30"), Palette.Gold300);
                // The stroke goes down first at double width and the gradient fill then covers its
                // inner half, leaving an outline of O outside the beard.
                using var bs = Draw.Stroke(Palette.Outline, O * 2);
                c.DrawPath(beard, bs);
                c.DrawPath(beard, bp);
                using var hat = Smooth(cx - (r * 0.95f), cy - (r * 0.8f), cx, cy - (r * 1.05f), cx + (r * 0.95f), cy - (r * 0.8f), cx + (r * 0.55f), cy - (r * 1.3f), cx, cy - (r * 1.5f), cx - (r * 0.55f), cy - (r * 1.3f));
                Part(c, hat, C("#2A2233"), O, 10);
                using var heart = Shapes.Heart(cx, cy - (r * 1.18f), r * 0.26f);
                Part(c, heart, Palette.Gold500, 5, 3);
                break;
            }

            case 3:
            {
                // A hood with runes and a second pair of arms raised with glowing orbs.
                using var hood = Smooth(cx - (r * 0.9f), cy - (r * 0.4f), cx - (r * 0.7f), cy - (r * 1.05f), cx, cy - (r * 1.45f), cx + (r * 0.7f), cy - (r * 1.05f), cx + (r * 0.9f), cy - (r * 0.4f), cx, cy - (r * 0.85f));
                Part(c, hood, C("#2A2060"), O, 12);
                // Both arms come from one set of numbers mirrored by sx. The hand ends at 1.5br
                // out and 1.3br up, and the orb's centre is a little beyond it at 1.55br and
                // 1.5br, so the two must be moved together.
                foreach (var sx in new[] { -1f, 1f })
                {
                    using var arm = Capsule(new SKPoint(bx + (sx * br * 0.85f), by - (br * 0.6f)), new SKPoint(bx + (sx * br * 1.5f), by - (br * 1.3f)), r * 0.22f);
                    Part(c, arm, C("#4FC6FF"), O, 6);
                    Draw.Glow(c, bx + (sx * br * 1.55f), by - (br * 1.5f), r * 0.5f, Palette.Lavender300, 0.8f);
                    using var orb = Oval(bx + (sx * br * 1.55f), by - (br * 1.5f), r * 0.2f, r * 0.2f);
                    Part(c, orb, Palette.Lavender100, 5, 4);
                }

                break;
            }

            default:
                Crown(c, cx, cy - (r * 1.02f), r * 1.15f);
                break;
        }
    }

    /// <summary>
    /// Here s is half the width of the box and cy lies a little below the lid. Paint's call with cy
    /// -90 and s 90 puts the bottom at -90 + 54 = -36, just above the ground line.
    /// </summary>
    private static void SmallChest(SKCanvas c, float cx, float cy, float s)
    {
        using var box = Shapes.RoundRect(new SKRect(cx - s, cy - (s * 0.3f), cx + s, cy + (s * 0.6f)), s * 0.15f);
        Part(c, box, C("#B0683A"), O, 6);
        using var lid = Shapes.RoundRect(new SKRect(cx - (s * 1.05f), cy - (s * 0.72f), cx + (s * 1.05f), cy - (s * 0.2f)), s * 0.3f, s * 0.08f);
        Part(c, lid, C("#C87A48"), O, 6);
        using var band = Draw.Fill(Palette.Gold500);
        // The band runs from the lid's top, 0.72s above cy, to the box's bottom, 0.6s below it:
        // 0.72 + 0.6 = 1.32. Changing either shape means changing this height.
        c.DrawRect(cx - (s * 0.14f), cy - (s * 0.72f), s * 0.28f, s * 1.32f, band);
        using var lockP = Shapes.RoundRect(new SKRect(cx - (s * 0.2f), cy - (s * 0.35f), cx + (s * 0.2f), cy + (s * 0.05f)), s * 0.08f);
        Part(c, lockP, Palette.Gold300, O * 0.7f, 3);
        Draw.Glow(c, cx, cy - (s * 0.75f), s * 0.8f, Palette.Gold300, 0.35f);
    }

    /// <summary>
    /// Builds one horn from multiples of r and mirrors it by sx, -1 for the left and 1 for the
    /// right. The r given here is the head radius already multiplied by HornScale.
    /// </summary>
    private static void Horns(SKCanvas c, int style, DemonDesign d, float cx, float cy, float r, SKColor col)
    {
        // Roots sit near the top of the head, at 0.78 of the scaled radius. With a head radius of
        // 100 that is 93.6 above the centre for a boss at 1.2 and 66.3 for a follower at 0.85.
        var top = cy - (r * 0.78f);
        foreach (var sx in new[] { -1f, 1f })
        {
            SKPath horn = style switch
            {
                // Curled ram horns.
                0 => Smooth(cx + (sx * r * 0.42f), top + (r * 0.05f), cx + (sx * r * 0.75f), top - (r * 0.32f), cx + (sx * r * 1.08f), top - (r * 0.05f),
                    cx + (sx * r * 1.0f), top + (r * 0.3f), cx + (sx * r * 0.86f), top + (r * 0.08f), cx + (sx * r * 0.66f), top + (r * 0.2f)),
                // Long swept-back horns.
                1 => Smooth(cx + (sx * r * 0.32f), top + (r * 0.1f), cx + (sx * r * 0.55f), top - (r * 0.4f), cx + (sx * r * 0.9f), top - (r * 0.8f),
                    cx + (sx * r * 0.7f), top - (r * 0.32f), cx + (sx * r * 0.56f), top + (r * 0.16f)),
                // Floppy jester points with bells.
                2 => Smooth(cx + (sx * r * 0.2f), top - (r * 0.05f), cx + (sx * r * 0.8f), top - (r * 0.55f), cx + (sx * r * 1.05f), top - (r * 0.2f),
                    cx + (sx * r * 0.7f), top - (r * 0.22f), cx + (sx * r * 0.5f), top + (r * 0.15f)),
                // A single antenna-like spike on top.
                4 => Blob(0.2f, cx + (sx * r * 0.06f), top + (r * 0.1f), cx + (sx * r * 0.3f), top - (r * 0.55f), cx + (sx * r * 0.22f), top + (r * 0.14f)),
                // Short stubby horns.
                _ => Blob(0.28f, cx + (sx * r * 0.28f), top + (r * 0.12f), cx + (sx * r * 0.62f), top - (r * (d.Boss ? 0.55f : 0.42f)), cx + (sx * r * 0.6f), top + (r * 0.2f)),
            };
            Part(c, horn, style == 2 ? (sx < 0 ? Palette.Gold500 : Palette.Violet500) : col, O, 8, 0.3f, 0.25f);
            if (style == 2)
            {
                using var bell = Oval(cx + (sx * r * 1.02f), top - (r * 0.22f), r * 0.09f, r * 0.09f);
                Part(c, bell, Palette.Gold300, O * 0.7f, 3);
            }

            horn.Dispose();
        }

        // Drawn after the main pair and nearer the middle, in a lighter tint, so it stands in
        // front and remains readable against the larger horns.
        if (d.Boss && style != 2)
        {
            // A second, smaller pair.
            foreach (var sx in new[] { -1f, 1f })
            {
                using var small = Blob(0.28f, cx + (sx * r * 0.12f), top - (r * 0.02f), cx + (sx * r * 0.24f), top - (r * 0.34f), cx + (sx * r * 0.32f), top + (r * 0.04f));
                Part(c, small, Palette.Lighten(col, 0.2f), O, 5);
            }
        }
    }

    /// <summary>
    /// Places the features as multiples of the head radius, from the eyes down to the fangs. Family
    /// and variant choose the number of eyes, and being a boss widens the mouth and adds a fang.
    /// </summary>
    private static void Face(SKCanvas c, int fam, DemonDesign d, float cx, float cy, float r, Rng rng)
    {
        // Family 4 is one-eyed throughout, family 8 on odd variants, and family 0 on variants 2,
        // 5, 8 and so on. Three eyes need family 9, so the two flags cannot both be set.
        var cyclops = fam == 4 || (fam == 8 && d.Variant % 2 == 1) || (fam == 0 && d.Variant % 3 == 2);
        var three = fam == 9 && d.Boss;
        var ey = cy - (r * 0.18f);
        var er = r * (cyclops ? 0.34f : 0.24f);
        // Eye offsets in head radii. The value 0 also marks the middle eye in the comparisons
        // below, which is exact because it comes from this literal.
        var xs = cyclops ? new[] { 0f } : three ? new[] { -0.36f, 0f, 0.36f } : new[] { -0.34f, 0.34f };
        var iris = fam switch { 7 => Palette.Gold500, 6 => Palette.Mint500, 9 => Palette.Red500, _ => d.Variant % 2 == 0 ? Palette.Gold500 : C("#FF5468") };
        foreach (var fx in xs)
        {
            var ex = cx + (fx * r);
            // The third eye is smaller and higher: 0.75 * 0.24 = 0.18r in radius, and 0.18 + 0.28
            // = 0.46r above the head's centre, which keeps it clear of the outer two.
            var thisR = three && fx == 0 ? er * 0.75f : er;
            var thisY = three && fx == 0 ? ey - (r * 0.28f) : ey;
            using var eye = Oval(ex, thisY, thisR, thisR * 1.05f);
            Part(c, eye, SKColors.White, O * 0.8f, 0);
            using (var ip = new SKPaint { IsAntialias = true })
            {
                ip.Shader = Draw.Radial(new SKPoint(ex, thisY + (thisR * 0.15f)), thisR * 0.62f, [Palette.Lighten(iris, 0.3f), iris, Palette.Darken(iris, 0.3f)]);
                // The shift has the opposite sign to fx, so both eyes look slightly inward: the
                // left one, at -0.34, moves 0.051 of its radius to the right. The pupil below
                // repeats the same shift and must stay in step.
                c.DrawCircle(ex + (fx * thisR * 0.15f * -1f), thisY + (thisR * 0.15f), thisR * 0.62f, ip);
            }

            // A slit pupil: menacing, but the shine keeps it cute.
            using var pupil = Oval(ex - (fx * thisR * 0.15f), thisY + (thisR * 0.15f), thisR * 0.16f, thisR * 0.44f);
            Flat(c, pupil, Palette.Outline);
            using var shine = Draw.Fill(SKColors.White);
            c.DrawCircle(ex - (thisR * 0.3f), thisY - (thisR * 0.25f), thisR * 0.22f, shine);
            c.DrawCircle(ex + (thisR * 0.28f), thisY + (thisR * 0.42f), thisR * 0.09f, shine);
            // Cross brow slanting down toward the middle.
            var inner = fx <= 0 ? 1f : -1f;
            // A single eye has no inner side, so its brow dips in the middle instead. The middle
            // eye of three gets no brow.
            if (cyclops)
            {
                using var brow = Curve(ex - (thisR * 1.0f), thisY - (thisR * 1.25f), ex, thisY - (thisR * 0.95f), ex + (thisR * 1.0f), thisY - (thisR * 1.25f));
                Line(c, brow, Palette.Outline, r * 0.07f);
            }
            else if (!(three && fx == 0))
            {
                using var brow = Capsule(new SKPoint(ex - (inner * thisR * 0.9f), thisY - (thisR * 1.35f)), new SKPoint(ex + (inner * thisR * 0.7f), thisY - (thisR * 1.0f)), r * 0.07f);
                Flat(c, brow, Palette.Outline);
            }
        }

        // Blush.
        foreach (var sx in new[] { -1f, 1f })
        {
            using var blush = Draw.Fill(Palette.WithAlpha(Palette.Pink400, 0.45f));
            blush.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8);
            c.DrawOval(new SKRect(cx + (sx * r * 0.5f) - (r * 0.14f), cy + (r * 0.1f), cx + (sx * r * 0.5f) + (r * 0.14f), cy + (r * 0.22f)), blush);
        }

        // A wide grin with two fangs (and a tongue for some).
        var mw = r * (d.Boss ? 0.5f : 0.42f);
        var my = cy + (r * 0.22f);
        using var mouth = Ink.Path(p =>
        {
            p.MoveTo(cx - mw, my);
            p.QuadTo(cx, my + (r * 0.08f), cx + mw, my);
            p.CubicTo(cx + (mw * 0.7f), my + (r * 0.42f), cx - (mw * 0.7f), my + (r * 0.42f), cx - mw, my);
            p.Close();
        });
        Part(c, mouth, C("#5A0A2A"), O * 0.8f, 0);
        c.Save();
        // The lower lip curve sinks to three quarters of its control height, 0.75 * 0.42 = 0.315r,
        // while the tongue oval reaches 0.45r. The clip cuts off the rest, and the restore must
        // come before the fangs or they would be clipped too.
        c.ClipPath(mouth, SKClipOperation.Intersect, true);
        using (var tongue = Draw.Fill(C("#FF7F96")))
        {
            c.DrawOval(new SKRect(cx - (mw * 0.45f), my + (r * 0.2f), cx + (mw * 0.45f), my + (r * 0.45f)), tongue);
        }

        c.Restore();
        foreach (var sx in new[] { -1f, 1f })
        {
            using var fang = Blob(0.15f, cx + (sx * mw * 0.62f) - (r * 0.06f), my + (r * 0.02f), cx + (sx * mw * 0.62f) + (r * 0.06f), my + (r * 0.02f), cx + (sx * mw * 0.6f), my + (r * 0.16f));
            Part(c, fang, SKColors.White, O * 0.5f, 0);
        }

        // The corner fangs come from the loop above; a boss gets a third, shorter one in the
        // centre.
        if (d.Boss)
        {
            using var fang = Blob(0.15f, cx - (r * 0.05f), my + (r * 0.05f), cx + (r * 0.05f), my + (r * 0.05f), cx, my + (r * 0.15f));
            Part(c, fang, SKColors.White, O * 0.5f, 0);
        }

        _ = rng;
    }

    /// <summary>
    /// Hangs from shoulders 0.45r above cy to corners 1.05r below it and widens from 0.7r to 1.35r.
    /// With Paint's values the lowest corners are at -420 + 315 = -105, so the cape ends above the
    /// ground.
    /// </summary>
    private static void Cape(SKCanvas c, float cx, float cy, float r, SKColor col, SKColor trim)
    {
        using var cape = Smooth(cx - (r * 0.7f), cy - (r * 0.45f), cx + (r * 0.7f), cy - (r * 0.45f), cx + (r * 1.35f), cy + (r * 0.8f), cx + (r * 1.1f), cy + (r * 1.05f), cx, cy + (r * 0.98f), cx - (r * 1.1f), cy + (r * 1.05f), cx - (r * 1.35f), cy + (r * 0.8f));
        Part(c, cape, col, O, 12, 0.3f, 0.15f);
        // Traces the lower edge 0.05r further in, 15 units at r 300, so the trim lies on the
        // cloth. Its points must follow those of the cape.
        using var hem = Curve(cx - (r * 1.28f), cy + (r * 0.85f), cx - (r * 1.05f), cy + (r * 1.0f), cx, cy + (r * 0.93f), cx + (r * 1.05f), cy + (r * 1.0f), cx + (r * 1.28f), cy + (r * 0.85f));
        Line(c, hem, trim, 10);
    }

    /// <summary>
    /// The height y is where the gems sit, not the crown's top: the base is 0.12r below and the
    /// middle point 0.3r above. The half width is 0.5r, so a boss crown at 1.1 head radii is 1.1
    /// head radii wide.
    /// </summary>
    private static void Crown(SKCanvas c, float cx, float y, float r)
    {
        var w = r * 0.5f;
        using var crown = Blob(0.1f, cx - w, y + (r * 0.12f), cx - w, y - (r * 0.2f), cx - (w * 0.5f), y - (r * 0.02f), cx, y - (r * 0.3f),
            cx + (w * 0.5f), y - (r * 0.02f), cx + w, y - (r * 0.2f), cx + w, y + (r * 0.12f));
        Part(c, crown, Palette.Gold500, O, 8, 0.3f, 0.3f);
        foreach (var (x, col) in new[] { (cx - (w * 0.55f), Palette.Sky500), (cx, Palette.Red500), (cx + (w * 0.55f), Palette.Mint500) })
        {
            using var gem = Oval(x, y + (r * 0.02f), r * 0.05f, r * 0.05f);
            Part(c, gem, col, O * 0.5f, 2);
        }
    }

    /// <summary>
    /// Spaces sixteen flames round a slightly wide circle and draws two random numbers for each,
    /// angle first and length second. Changing that order or the count gives every boss a different
    /// aura from the same seed.
    /// </summary>
    private static void Aura(SKCanvas c, float cx, float cy, float r, SKColor body, Rng rng)
    {
        // Licking flames of the body's colour round a boss.
        for (var i = 0; i < 16; i++)
        {
            // Flames stand 0.39 radians apart and two neighbours can close in by at most 0.2, so
            // the jitter never makes them swap places.
            var a = (i * MathF.PI * 2 / 16) + rng.Range(-0.1f, 0.1f);
            var fx = cx + (MathF.Cos(a) * r * 1.05f);
            var fy = cy + (MathF.Sin(a) * r * 1.0f);
            var len = r * rng.Range(0.35f, 0.6f);
            c.Save();
            c.Translate(fx, fy);
            // The flame shape points up, toward negative y, so it needs 90 degrees more than its
            // angle to point outward. At angle 0 it stands right of the centre and is turned to
            // point right.
            c.RotateDegrees((a * 180f / MathF.PI) + 90f);
            using var flame = Smooth(0, -len, len * 0.28f, -len * 0.3f, len * 0.22f, len * 0.2f, 0, len * 0.3f, -len * 0.22f, len * 0.2f, -len * 0.28f, -len * 0.3f);
            using var p = new SKPaint { IsAntialias = true };
            // The gradient lives in the flame's own turned coordinates, so gold stays at the tip
            // and the body colour at the root whichever way the flame points.
            p.Shader = Draw.Vertical(flame.Bounds, Palette.WithAlpha(Palette.Gold300, 0.9f), Palette.WithAlpha(Palette.Lighten(body, 0.1f), 0.7f));
            c.DrawPath(flame, p);
            c.Restore();
        }
    }
}
