/*
 * Paints a demon's body, limbs and props on a SkiaSharp canvas and reports where the head and
 * torso ended up, so later passes can place features at the right spot and size. KindOf turns a
 * design's family into a body type, and Paint hands the canvas to the painter for that type. Each
 * painter scales the canvas by SizeOf, draws from back to front in fixed figure coordinates,
 * restores the canvas and returns a DemonFrame in the caller's units. Props, wings and sizes are
 * worked out from the design's Seed, Variant, Boss and Small values, not from shared state.
 * MerchantHat and Tusks are separate calls that need the returned frame, because they are sized
 * from the head and go on top of it.
 */
using SkiaSharp;
using Velmo.Tools.ArtGen.Core;
using Velmo.Tools.ArtGen.Girls;
using static Velmo.Tools.ArtGen.Girls.Ink;

namespace Velmo.Tools.ArtGen.Demons;

/// <summary>Where the painter put a demon's head and body, for the face, horns and a boss's marks.</summary>
public readonly record struct DemonFrame(SKPoint Head, float HeadR, SKPoint Body, float BodyR);

/// <summary>The five body types, one per place, so a location's demons read by shape before colour: gangly fire
/// imps, tall robed merchants, broad knuckle-walking dock brutes, floating hooded wraiths and armoured knights.
/// Drawn with the ground at y 0 and the figure centred on x 0; variants change size, horns, arms and what they
/// carry.</summary>
public static class DemonBodies
{
    /// <summary>
    /// Base outline width in figure units. Small details pass a fraction of it so their outline
    /// does not swamp them. While a painter's scale is active the canvas multiplies it too: at size
    /// 0.72 a width of 9 comes out as 6.48.
    /// </summary>
    private const float O = 9f;

    /// <summary>
    /// KindOf picks the value from the last digit of the family, so 17 gives an Imp and 12 a Brute.
    /// Digits 1 and 9 reach its catch-all and become Knights, and so does a negative family, since
    /// the remainder keeps its sign in C#.
    /// </summary>
    public enum Kind
    {
        Imp,
        Merchant,
        Brute,
        Wraith,
        Knight,
    }

    /// <summary>The body type of a design family (see <see cref="LocationPainter"/> for the place of each family).</summary>
    public static Kind KindOf(int family) => (family % 10) switch
    {
        7 or 0 or 8 => Kind.Imp,
        3 or 5 => Kind.Merchant,
        2 => Kind.Brute,
        4 or 6 => Kind.Wraith,
        _ => Kind.Knight,
    };

    /// <summary>
    /// The caller must have moved the canvas so that the origin is on the ground between the feet;
    /// up is negative y. Knight is also the catch-all here, so a new Kind without its own arm would
    /// be painted as a knight instead of failing.
    /// </summary>
    public static DemonFrame Paint(SKCanvas c, Kind kind, DemonDesign d, SKColor body, SKColor belly, SKColor horn) => kind switch
    {
        Kind.Imp => Imp(c, d, body, belly, horn),
        Kind.Merchant => Merchant(c, d, body, belly, horn),
        Kind.Brute => Brute(c, d, body, belly, horn),
        Kind.Wraith => Wraith(c, d, body, belly, horn),
        _ => Knight(c, d, body, belly, horn),
    };

    // ------------------------------------------------------------------ shared parts

    private static SKPath Limb(params (float X, float Y, float R)[] joints)
    {
        // Splits the joints into two parallel arrays, because Limbs.Chain takes centres and radii
        // separately; index i must mean the same joint in both. The path belongs to the caller,
        // which disposes it with a using.
        var pts = joints.Select(j => new SKPoint(j.X, j.Y)).ToArray();
        var rs = joints.Select(j => j.R).ToArray();
        return Limbs.Chain(pts, rs);
    }

    /// <summary>A paw with three claws pointing along <paramref name="deg"/>.</summary>
    private static void Paw(SKCanvas c, float x, float y, float r, float deg, SKColor col, SKColor claw)
    {
        // The claws go down before the palm so that it hides their blunt bases. They fan out 32
        // degrees apart around deg: with deg 60 they point at 28, 60 and 92 degrees. For r 30 each
        // one runs from 24 to 43.5 units from the centre, so only the outer part shows past the
        // palm.
        for (var i = -1; i <= 1; i++)
        {
            var a = (deg + (i * 32f)) * MathF.PI / 180f;
            var bx = x + (MathF.Cos(a) * r * 0.8f);
            var by = y + (MathF.Sin(a) * r * 0.8f);
            var tx = x + (MathF.Cos(a) * r * 1.45f);
            var ty = y + (MathF.Sin(a) * r * 1.45f);
            using var cl = Limbs.Taper(new SKPoint(bx, by), r * 0.3f, new SKPoint(tx, ty), r * 0.08f);
            Part(c, cl, claw, O * 0.6f, 0);
        }

        using var palm = Oval(x, y, r, r * 0.9f);
        Part(c, palm, col, O, 4);
    }

    /// <summary>A round head with a pair of ears; <paramref name="ear"/> is one ear's three corners on the right (x, y).</summary>
    private static void HeadWithEars(SKCanvas c, SKPoint head, float r, float squash, SKColor body, float[] ear)
    {
        // The ears come first so the head covers their inner corners. Only x is mirrored, and the
        // corners are figure coordinates, not offsets from the head: the array needs six numbers,
        // and moving a head means moving its ear corners as well. The mirroring also expects the
        // head to be centred on x 0.
        foreach (var sx in new[] { -1f, 1f })
        {
            using var e = Blob(0.22f, sx * ear[0], ear[1], sx * ear[2], ear[3], sx * ear[4], ear[5]);
            Part(c, e, body, O, 6);
        }

        using var headP = Oval(head.X, head.Y, r, r * squash);
        Part(c, headP, body, O, 11, 0.3f, 0.2f);
    }

    /// <summary>
    /// Draws the arrowhead in its own small coordinate system with the notch at the origin and the
    /// point 1.3 * s above it. At deg 0 it points straight up, and positive angles lean it to the
    /// right.
    /// </summary>
    private static void Spade(SKCanvas c, SKPoint tip, float s, float deg, SKColor col)
    {
        // Translate has to come before RotateDegrees so the arrow turns about its own notch. In
        // the other order it would swing round the figure's origin and leave the tail.
        c.Save();
        c.Translate(tip.X, tip.Y);
        c.RotateDegrees(deg);
        using var arrow = Blob(0.15f, -s, s * 0.3f, 0, -s * 1.3f, s, s * 0.3f, 0, 0);
        Part(c, arrow, col, O, 4);
        c.Restore();
    }

    /// <summary>
    /// The point (x, y) is the middle of the flame's base, not its centre: the tip is h above it
    /// and the belly sags a quarter of w below it.
    /// </summary>
    private static void Flame(SKCanvas c, float x, float y, float h, float w)
    {
        using var fl = Smooth(x, y - h, x + (w * 0.55f), y - (h * 0.4f), x + (w * 0.5f), y, x, y + (w * 0.25f), x - (w * 0.5f), y, x - (w * 0.55f), y - (h * 0.4f));
        using var p = new SKPaint { IsAntialias = true };
        p.Shader = Draw.Vertical(fl.Bounds, Palette.Gold300, C("#FF7A30"), Palette.Red600);
        // The outline is stroked first and the gradient filled over it, which hides the inner half
        // of the stroke. Of the 14.4 units of width, 7.2 stay visible outside the shape.
        using var st = Draw.Stroke(Palette.Outline, O * 1.6f);
        c.DrawPath(fl, st);
        c.DrawPath(fl, p);
        Draw.Glow(c, x, y - (h * 0.3f), h * 0.9f, Palette.Gold300, 0.25f);
    }

    private static void Stick(SKCanvas c, SKPoint a, SKPoint b, float w, SKColor col)
    {
        using var s = Capsule(a, b, w);
        Part(c, s, col, O * 0.8f, 3);
    }

    /// <summary>What a variant carries; each body type has its own set.</summary>
    private static int Pick(DemonDesign d, int count, int salt) => (int)((d.Seed >> salt) % (ulong)count + (ulong)d.Variant) % count;

    /// <summary>
    /// Boss is tested before Small, so a design with both flags gets the boss size. Otherwise the
    /// variant steps through four sizes: variants 0, 1, 2 and 3 give 0.84, 0.99, 0.94 and 0.89, and
    /// variant 4 starts again at 0.84. Multiplying by 7 mixes the order so that size does not
    /// simply climb with the variant.
    /// </summary>
    private static float SizeOf(DemonDesign d) => d.Boss ? 1.18f : d.Small ? 0.72f : 0.84f + (0.05f * ((d.Variant * 7) % 4));

    // ------------------------------------------------------------------ imps (Ember Gate)

    private static DemonFrame Imp(SKCanvas c, DemonDesign d, SKColor body, SKColor belly, SKColor horn)
    {
        // Everything up to the Restore is drawn in unscaled figure units and resized by the
        // canvas, so the literal coordinates below are the same for every size.
        var k = SizeOf(d);
        c.Save();
        c.Scale(k);
        var dark = Palette.Darken(body, 0.18f);
        var wings = d.Boss || d.Variant % 2 == 0;
        // Pick takes a remainder of the shifted seed and adds the variant, so neighbouring
        // variants of one seed carry different things. With a remainder of 2 and variant 3 the
        // result is 5 % 4 = 1, the lantern. The last argument is the seed shift, and each choice
        // uses a different one so that the choices do not simply follow each other.
        var prop = Pick(d, 4, 3);
        var head = new SKPoint(0, -400);
        const float hr = 150f;
        if (wings)
        {
            // Wings come before the tail, legs and torso so that their roots are covered by the
            // body.
            foreach (var sx in new[] { -1f, 1f })
            {
                using var wing = Blob(0.14f, sx * 60, -300, sx * 200, -440, sx * 330, -430, sx * 300, -330, sx * 250, -340, sx * 230, -260, sx * 170, -280, sx * 120, -230);
                Part(c, wing, Palette.Darken(body, 0.35f), O, 8, 0.25f, 0.2f);
            }
        }

        // A long whip tail with a spade.
        using (var tail = Curve(40, -120, 180, -90, 250, -180, 230, -300))
        using (var thick = Thick(tail, 26))
        {
            Part(c, thick, body, O, 4);
        }

        // The position repeats the last point of the tail curve, so the two must be changed
        // together or the spade comes away from the tail.
        Spade(c, new SKPoint(230, -300), 34, 10, dark);

        // Thin bent legs on big clawed feet.
        foreach (var sx in new[] { -1f, 1f })
        {
            using var leg = Limb((sx * 45, -120, 34), (sx * 90, -60, 22), (sx * 62, -18, 20));
            Part(c, leg, dark, O, 4);
            using var foot = Smooth(sx * 30, -30, sx * 105, -36, sx * 120, -4, sx * 40, 4);
            Part(c, foot, dark, O, 4);
        }

        // A pear-shaped little body.
        using var torso = Smooth(0, -290, 80, -250, 105, -150, 80, -80, 0, -66, -80, -80, -105, -150, -80, -250);
        Part(c, torso, body, O, 10, 0.3f, 0.2f);
        using (var bellyP = Oval(0, -150, 62, 66))
        {
            Part(c, bellyP, belly, 0, 0);
        }

        // Skinny arms: one up with its prop, one on the hip or waving.
        var up = new SKPoint(170, -330);
        using (var armR = Limb((80, -240, 26), (155, -240, 17), (up.X, up.Y, 15)))
        {
            Part(c, armR, body, O, 4);
        }

        // The prop is painted between the raised arm and its paw, so the paw closes over the
        // handle. The handles are laid to pass through the paw at (170, -330): the torch, from
        // (160, -230) to (185, -470), is at about x 170 when it reaches that height.
        switch (prop)
        {
            case 0:
                Stick(c, new SKPoint(160, -230), new SKPoint(185, -470), 18, C("#8A5A3A"));
                Flame(c, 188, -470, 90, 70);
                break;
            case 1:
            {
                Stick(c, new SKPoint(170, -350), new SKPoint(170, -300), 6, Palette.Outline);
                using var lantern = Shapes.RoundRect(new SKRect(135, -300, 205, -200), 16);
                Part(c, lantern, Palette.Gold500, O, 4);
                Flame(c, 170, -222, 50, 34);
                break;
            }

            case 2:
            {
                using var coal = Smooth(130, -360, 180, -390, 225, -350, 210, -300, 150, -295);
                Part(c, coal, C("#3A2A3A"), O, 6);
                Flame(c, 178, -378, 60, 50);
                break;
            }

            default:
            {
                Stick(c, new SKPoint(175, -180), new SKPoint(165, -520), 14, C("#6B6180"));
                using var fork = Blob(0.1f, 120, -520, 120, -600, 138, -600, 140, -540, 190, -540, 192, -600, 210, -600, 210, -520);
                Part(c, fork, C("#C9CED8"), O * 0.8f, 3);
                break;
            }
        }

        // An angle of -90 points the claws upwards, because y grows downwards on the canvas.
        Paw(c, up.X, up.Y, 30, -90, body, Palette.Cream);
        using (var armL = Limb((-80, -240, 26), (-150, -190, 17), (-110, -140, 15)))
        {
            Part(c, armL, body, O, 4);
        }

        Paw(c, -110, -140, 28, 60, body, Palette.Cream);

        // The big round head with pointed ears and a flame on top.
        HeadWithEars(c, head, hr, 0.92f, body, [110, -440, 240, -470, 130, -360]);
        // The scale ends here, so everything after it must multiply by k itself.
        c.Restore();
        // Figure coordinates times k give the caller's units: at size 0.72 the head centre at -400
        // becomes -288 and its radius of 150 becomes 108. FlameTopper reads this frame, so it must
        // run after the Restore or the flames would be scaled twice.
        var frame = new DemonFrame(new SKPoint(head.X * k, head.Y * k), hr * k, new SKPoint(0, -170 * k), 110 * k);
        FlameTopper(c, frame);
        return frame;
    }

    private static void FlameTopper(SKCanvas c, DemonFrame f)
    {
        // Each pair is a sideways offset and a flame height, both as parts of the head radius. The
        // bases sit 0.8 of a radius above the head's centre, inside its top edge at 0.92, so no
        // gap shows between flame and skull.
        foreach (var (dx, h) in new[] { (-0.22f, 0.42f), (0f, 0.62f), (0.22f, 0.46f) })
        {
            Flame(c, f.Head.X + (dx * f.HeadR), f.Head.Y - (f.HeadR * 0.8f), f.HeadR * h, f.HeadR * 0.3f);
        }
    }

    // ------------------------------------------------------------------ merchants (Sulfur Bazaar)

    private static DemonFrame Merchant(SKCanvas c, DemonDesign d, SKColor body, SKColor belly, SKColor horn)
    {
        // Merchants are 2 percent larger than the shared size. The factor is part of k, so it
        // reaches the returned frame too.
        var k = SizeOf(d) * 1.02f;
        c.Save();
        c.Scale(k);
        var robe = Palette.Mix(body, Palette.Plum700, 0.35f);
        var trim = Palette.Gold500;
        var prop = Pick(d, 5, 5);
        var head = new SKPoint(0, -500);
        const float hr = 118f;

        // Curled slippers under a bell-shaped robe with a wavy hem.
        foreach (var sx in new[] { -1f, 1f })
        {
            using var slipper = Smooth(sx * 40, -30, sx * 150, -30, sx * 200, -60, sx * 170, 0, sx * 50, 6);
            Part(c, slipper, Palette.Gold500, O, 4);
        }

        using var robeP = Ink.Path(p =>
        {
            p.MoveTo(-70, -420);
            p.CubicTo(-140, -380, -200, -150, -215, -40);
            // Five scallops of 86 units span the hem from -215 to 215. Each curve starts where the
            // last one ended, so the count, the width and the first point depend on each other.
            // The control points at -10 pull each dip down to only -25, since a quadratic curve
            // goes halfway to its control point.
            for (var i = 0; i < 5; i++)
            {
                var x0 = -215 + (i * 86f);
                p.QuadTo(x0 + 43, -10, x0 + 86, -40);
            }

            // The closing curve mirrors the left side: its first control point comes to x 200,
            // matching the -200 used on the way down.
            p.CubicTo(-200 + 400, -150, 140, -380, 70, -420);
            p.Close();
        });
        Part(c, robeP, robe, O, 12, 0.3f, 0.15f);
        // A sash and a vertical trim down the front.
        using (var sash = Blob(0.3f, -150, -250, 150, -250, 160, -200, -160, -200))
        {
            // Clipping to the robe keeps the sash and its outline from spilling past the cloth.
            // The inner Save and Restore drop only the clip; the figure's scale from the outer
            // Save stays in force.
            c.Save();
            c.ClipPath(robeP, SKClipOperation.Intersect, true);
            Part(c, sash, horn, O * 0.7f, 3);
            c.Restore();
        }

        using (var front = Curve(0, -400, 0, -250, 0, -40))
        {
            Line(c, front, trim, 14);
        }

        // Long arms in wide bell sleeves holding the wares out front.
        var handL = new SKPoint(-120, -250);
        var handR = new SKPoint(130, -255);
        foreach (var (sx, hand) in new[] { (-1f, handL), (1f, handR) })
        {
            using var sleeve = Limb((sx * 90, -400, 42), (sx * 200, -320, 48), (hand.X + (sx * 40), hand.Y - 10, 62));
            Part(c, sleeve, robe, O, 6);
            using var cuff = Limb((hand.X + (sx * 60), hand.Y - 40, 20), (hand.X + (sx * 30), hand.Y + 25, 20));
            Part(c, cuff, trim, O * 0.7f, 2);
        }

        // The wares go over the sleeves and under the hands, which are painted after this switch
        // so they appear to hold them. Pick returns 0 to 4 here, so the default is the fifth ware,
        // the lamp.
        switch (prop)
        {
            case 0:
            {
                // A brass bell held up in both hands.
                using var bell = Smooth(-70, -250, 0, -350, 70, -250, 90, -200, -90, -200);
                Part(c, bell, Palette.Gold500, O, 8, 0.3f, 0.3f);
                using var clapper = Oval(0, -195, 20, 20);
                Part(c, clapper, Palette.Gold700, O * 0.7f, 2);
                break;
            }

            case 1:
            {
                // A rolled rug over the arms.
                using var rug = Shapes.RoundRect(new SKRect(-210, -300, 210, -220), 40);
                Part(c, rug, Palette.Red500, O, 6);
                using var band = Draw.Stroke(Palette.Gold300, 10);
                // Gives five stripes, at -150, -75, 0, 75 and 150. They stop 5 units short of the
                // rug's top and bottom so the outline stays whole.
                for (var x = -150; x <= 150; x += 75)
                {
                    c.DrawLine(x, -295, x, -225, band);
                }

                break;
            }

            case 2:
            {
                // Juggling three cursed orbs.
                foreach (var (x, y, col) in new[] { (-120f, -360f, Palette.Mint500), (0f, -430f, Palette.Pink500), (120f, -370f, Palette.Sky500) })
                {
                    Draw.Glow(c, x, y, 70, col, 0.4f);
                    using var orb = Oval(x, y, 38, 38);
                    Part(c, orb, col, O, 6, 0.3f, 0.3f);
                }

                break;
            }

            case 3:
            {
                // A coin sack hugged to the belly.
                using var sack = Smooth(-90, -280, 0, -300, 90, -280, 110, -190, 0, -160, -110, -190);
                Part(c, sack, C("#C8965A"), O, 8);
                using var coin = Oval(0, -230, 34, 34);
                Part(c, coin, Palette.Gold500, O * 0.7f, 4);
                break;
            }

            default:
            {
                // A smoking magic lamp.
                using var lamp = Smooth(-110, -250, 0, -290, 80, -260, 160, -300, 120, -240, 40, -215, -80, -215);
                Part(c, lamp, Palette.Gold500, O, 6, 0.3f, 0.3f);
                using var smoke = Draw.Fill(Palette.WithAlpha(Palette.Lavender300, 0.6f));
                c.DrawCircle(175, -340, 26, smoke);
                c.DrawCircle(200, -390, 34, smoke);
                break;
            }
        }

        foreach (var hand in new[] { handL, handR })
        {
            using var h = Oval(hand.X, hand.Y, 30, 28);
            Part(c, h, body, O, 4);
        }

        // Drooping ears on a small head; the hat comes after the face.
        HeadWithEars(c, head, hr, 1.02f, body, [90, -530, 200, -470, 110, -450]);
        c.Restore();
        var frame = new DemonFrame(new SKPoint(0, head.Y * k), hr * k, new SKPoint(0, -230 * k), 170 * k);
        return frame;
    }

    /// <summary>The merchant's hat, painted over the horns: a fez, a jewelled turban or a wide floppy hat.</summary>
    public static void MerchantHat(SKCanvas c, DemonDesign d, DemonFrame f, SKColor accent)
    {
        // The frame is already in the caller's units, so the hat is sized only by the head radius
        // and must be drawn without the painter's scale. The fez, for a radius of 100, runs from
        // 62 to 130 units above the head's centre.
        var x = f.Head.X;
        var y = f.Head.Y;
        var r = f.HeadR;
        // The seed shift is 9 where the ware used 5, and the count is 3 instead of 5, so the same
        // ware can appear with different hats.
        switch (Pick(d, 3, 9))
        {
            case 0:
            {
                using var fez = Blob(0.15f, x - (r * 0.55f), y - (r * 0.62f), x - (r * 0.42f), y - (r * 1.3f), x + (r * 0.42f), y - (r * 1.3f), x + (r * 0.55f), y - (r * 0.62f));
                Part(c, fez, Palette.Red500, O, 6);
                using var tassel = Curve(x, y - (r * 1.3f), x + (r * 0.5f), y - (r * 1.25f), x + (r * 0.62f), y - (r * 0.9f));
                // The same curve is drawn twice: the wide dark line leaves an edge of 6.3 units on
                // each side of the gold one, which gives an open line the same outlined look as
                // the filled parts.
                Line(c, tassel, Palette.Outline, O * 2.4f);
                Line(c, tassel, Palette.Gold500, O);
                break;
            }

            case 1:
            {
                using var turban = Smooth(x - (r * 0.95f), y - (r * 0.45f), x - (r * 0.8f), y - (r * 1.15f), x, y - (r * 1.45f), x + (r * 0.8f), y - (r * 1.15f), x + (r * 0.95f), y - (r * 0.45f), x, y - (r * 0.6f));
                Part(c, turban, Palette.Cream, O, 8, 0.2f);
                using var wrap = Curve(x - (r * 0.85f), y - (r * 0.75f), x, y - (r * 1.05f), x + (r * 0.85f), y - (r * 0.75f));
                Line(c, wrap, Palette.WithAlpha(Palette.Lavender300, 0.8f), O);
                using var jewel = Shapes.Star(x, y - (r * 0.95f), r * 0.2f, r * 0.1f, 6, -90, 0.2f);
                Part(c, jewel, accent, O * 0.7f, 2);
                using var plume = Smooth(x, y - (r * 1.05f), x + (r * 0.25f), y - (r * 1.6f), x + (r * 0.1f), y - (r * 1.75f), x - (r * 0.08f), y - (r * 1.3f));
                Part(c, plume, Palette.Pink400, O * 0.7f, 3);
                break;
            }

            default:
            {
                // The brim goes first so the crown stands on it, and the band comes last to cover
                // the crown's lower part.
                using var brim = Oval(x, y - (r * 0.6f), r * 1.45f, r * 0.3f);
                Part(c, brim, Palette.Violet600, O, 6);
                using var crown = Smooth(x - (r * 0.6f), y - (r * 0.65f), x - (r * 0.4f), y - (r * 1.3f), x + (r * 0.5f), y - (r * 1.5f), x + (r * 0.6f), y - (r * 0.65f));
                Part(c, crown, Palette.Violet500, O, 6);
                using var band = Blob(0.2f, x - (r * 0.6f), y - (r * 0.85f), x + (r * 0.6f), y - (r * 0.85f), x + (r * 0.6f), y - (r * 0.68f), x - (r * 0.6f), y - (r * 0.68f));
                Part(c, band, Palette.Gold500, O * 0.6f, 2);
                break;
            }
        }
    }

    // ------------------------------------------------------------------ dock brutes (Brimstone Docks)

    private static DemonFrame Brute(SKCanvas c, DemonDesign d, SKColor body, SKColor belly, SKColor horn)
    {
        var k = SizeOf(d);
        c.Save();
        c.Scale(k);
        var dark = Palette.Darken(body, 0.2f);
        var prop = Pick(d, 4, 7);
        // Every third variant, 1, 4, 7 and so on, has crab claws in place of fists. This is
        // separate from the prop, so either kind of hand can come with any prop.
        var claws = d.Variant % 3 == 1;

        // Stubby legs far apart.
        foreach (var sx in new[] { -1f, 1f })
        {
            using var leg = Limb((sx * 110, -170, 70), (sx * 130, -40, 58));
            Part(c, leg, dark, O, 6);
            using var foot = Smooth(sx * 60, -40, sx * 200, -45, sx * 215, 0, sx * 70, 4);
            Part(c, foot, dark, O, 4);
        }

        // The anchor is the one prop painted before the torso, which is why it has its own test
        // here and no case in the later switch.
        if (prop == 0)
        {
            // An anchor slung behind the back.
            Stick(c, new SKPoint(-260, -80), new SKPoint(200, -560), 26, C("#6B6180"));
            // Two strokes on one circle make an outlined ring: 34 wide in dark, then 16 wide in
            // grey, leaving 9 units of edge inside and out, the same as O.
            using var ring = Draw.Stroke(Palette.Outline, 34);
            c.DrawCircle(215, -585, 34, ring);
            using var ringIn = Draw.Stroke(C("#9C92AC"), 16);
            c.DrawCircle(215, -585, 34, ringIn);
            using var fluke = Smooth(-360, -180, -300, -70, -190, -20, -230, -90, -250, -60, -290, -110);
            Part(c, fluke, C("#9C92AC"), O, 4);
        }

        // A broad top-heavy torso.
        using var torso = Smooth(0, -470, 220, -450, 270, -360, 220, -200, 160, -130, 0, -115, -160, -130, -220, -200, -270, -360, -220, -450);
        Part(c, torso, body, O, 14, 0.3f, 0.2f);
        using (var chest = Smooth(0, -390, 130, -360, 140, -250, 0, -170, -140, -250, -130, -360))
        {
            Part(c, chest, belly, 0, 0);
        }

        // Barnacles on the shoulders.
        var rng = new Rng(d.Seed);
        for (var i = 0; i < 4; i++)
        {
            // The first two barnacles go on the left shoulder and the last two on the right. Two
            // numbers are drawn for each, x and then y, so an extra draw in the loop would move
            // the ones that follow.
            var bx = (i < 2 ? -1 : 1) * rng.Range(170f, 240f);
            var by = rng.Range(-440f, -380f);
            using var barnacle = Oval(bx, by, 20, 16);
            Part(c, barnacle, Palette.Cream, O * 0.6f, 3);
        }

        // Huge arms down to the ground: fists or crab claws.
        foreach (var sx in new[] { -1f, 1f })
        {
            using var arm = Limb((sx * 230, -410, 90), (sx * 330, -260, 70), (sx * 315, -110, 62));
            Part(c, arm, body, O, 8);
            if (claws)
            {
                using var pincerA = Smooth(sx * 250, -110, sx * 300, -190, sx * 400, -150, sx * 390, -60, sx * 330, -40);
                Part(c, pincerA, Palette.Red500, O, 6);
                using var pincerB = Smooth(sx * 330, -70, sx * 420, -40, sx * 400, 0, sx * 300, -10);
                Part(c, pincerB, Palette.Red500, O, 6);
            }
            else
            {
                using var fist = Smooth(sx * 250, -110, sx * 320, -150, sx * 390, -110, sx * 390, -20, sx * 320, 0, sx * 250, -30);
                Part(c, fist, dark, O, 6);
                using var knuckles = Curve(sx * 290, -60, sx * 330, -40, sx * 370, -55);
                Line(c, knuckles, Palette.Darken(dark, 0.3f), O * 0.7f);
            }
        }

        // Case 0 is missing because the anchor is already behind the torso. Case 3 draws only the
        // knot, which the head partly covers; the cloth itself has to wait until the head is
        // painted.
        switch (prop)
        {
            case 1:
                // A harpoon held upright.
                Stick(c, new SKPoint(330, -60), new SKPoint(330, -640), 14, C("#8A5A3A"));
                using (var tip = Blob(0.1f, 300, -620, 330, -720, 360, -620, 330, -640))
                {
                    Part(c, tip, C("#C9CED8"), O * 0.8f, 3);
                }

                break;
            case 2:
            {
                // A barrel carried on one shoulder.
                using var barrel = Shapes.RoundRect(new SKRect(-380, -620, -170, -460), 40);
                Part(c, barrel, C("#A86A3A"), O, 6);
                using var hoop = Draw.Stroke(C("#5A3A2A"), 12);
                c.DrawLine(-330, -615, -330, -465, hoop);
                c.DrawLine(-220, -615, -220, -465, hoop);
                break;
            }

            case 3:
            {
                // A knotted bandana.
                using var knot = Blob(0.3f, 100, -520, 190, -560, 170, -470);
                Part(c, knot, Palette.Red500, O * 0.8f, 3);
                break;
            }
        }

        c.Restore();
        // A small head sunk between the shoulders.
        var head = new SKPoint(0, -470 * k);
        // The head is drawn after the Restore, so its position and radius carry k themselves and
        // go into the frame without another multiplication. For a boss, at 1.18, the centre is at
        // -554.6 and the radius is 132.16.
        var hr = 112f * k;
        using var headP = Oval(head.X, head.Y, hr * 1.05f, hr * 0.95f);
        Part(c, headP, body, O, 10, 0.3f, 0.2f);
        if (prop == 3)
        {
            using var band = Ink.Path(p =>
            {
                // The arc starts at the left end of the head's oval and sweeps over the top to the
                // right end. The two lines then cut back across the brow at 0.35 of the radius
                // above the centre, so the cloth covers the crown and leaves the face free. The
                // rectangle must match the head's oval, 1.05 by 0.95, for the edges to meet.
                p.AddArc(new SKRect(head.X - (hr * 1.05f), head.Y - (hr * 0.95f), head.X + (hr * 1.05f), head.Y + (hr * 0.95f)), 180, 180);
                p.LineTo(head.X + (hr * 1.0f), head.Y - (hr * 0.35f));
                p.LineTo(head.X - (hr * 1.0f), head.Y - (hr * 0.35f));
                p.Close();
            });
            Part(c, band, Palette.Red500, O, 6);
        }

        return new DemonFrame(head, hr, new SKPoint(0, -300 * k), 250 * k);
    }

    /// <summary>Tusks poking up from the brute's underbite.</summary>
    public static void Tusks(SKCanvas c, DemonFrame f)
    {
        // Each tusk has its base 0.62 of the head radius below the centre and its tip 0.3 higher,
        // leaning slightly outwards. For a radius of 100 it runs from 62 up to 32 below the
        // centre.
        foreach (var sx in new[] { -1f, 1f })
        {
            var x = f.Head.X + (sx * f.HeadR * 0.32f);
            var y = f.Head.Y + (f.HeadR * 0.62f);
            using var tusk = Blob(0.2f, x - (f.HeadR * 0.08f), y, x + (f.HeadR * 0.08f), y, x + (sx * f.HeadR * 0.04f), y - (f.HeadR * 0.3f));
            Part(c, tusk, Palette.Cream, O * 0.6f, 2);
        }
    }

    // ------------------------------------------------------------------ wraiths (Obsidian Spire)

    private static DemonFrame Wraith(SKCanvas c, DemonDesign d, SKColor body, SKColor belly, SKColor horn)
    {
        var k = SizeOf(d);
        c.Save();
        c.Scale(k);
        var cloak = Palette.Mix(body, Palette.Night800, 0.55f);
        var mothWings = d.Boss || d.Variant % 3 == 1;
        // Pick gives 0 to 2, so there are three to five shards.
        var shards = 3 + Pick(d, 3, 11);
        // Added to the y values of the figure to raise it off the ground: the lowest tatter, at
        // -10, ends up at -100. A new part without it would hang 90 units too low.
        const float lift = -90f;
        if (mothWings)
        {
            foreach (var sx in new[] { -1f, 1f })
            {
                using var wing = Smooth(sx * 60, -430 + lift, sx * 260, -560 + lift, sx * 340, -420 + lift, sx * 250, -300 + lift, sx * 300, -200 + lift, sx * 150, -240 + lift);
                Part(c, wing, Palette.Lighten(body, 0.15f), O, 8, 0.25f, 0.2f);
                using var eyespot = Oval(sx * 240, -430 + lift, 36, 36);
                Part(c, eyespot, horn, O * 0.6f, 3);
            }
        }

        // A hood that falls into a tattered, tapering wisp: no legs, it floats.
        using var shape = Ink.Path(p =>
        {
            p.MoveTo(0, -640 + lift);
            p.CubicTo(130, -640 + lift, 190, -520 + lift, 190, -420 + lift);
            p.CubicTo(200, -300 + lift, 170, -200 + lift, 110, -120 + lift);
            p.LineTo(120, -60 + lift);
            p.LineTo(60, -100 + lift);
            p.LineTo(40, -10 + lift);
            p.LineTo(-10, -90 + lift);
            p.LineTo(-70, -30 + lift);
            p.LineTo(-90, -130 + lift);
            p.CubicTo(-170, -200 + lift, -200, -300 + lift, -190, -420 + lift);
            p.CubicTo(-190, -520 + lift, -130, -640 + lift, 0, -640 + lift);
            p.Close();
        });
        Part(c, shape, cloak, O, 14, 0.3f, 0.2f);
        // The dark opening of the hood where the face glows.
        using var opening = Oval(0, -470 + lift, 130, 120);
        Part(c, opening, Palette.Night900, O * 0.6f, 0);
        using (var rim = Draw.Stroke(Palette.WithAlpha(belly, 0.7f), 8))
        {
            // The rectangle traces the same oval as the opening, 130 by 120 around -470 plus lift,
            // so both must change together. The returned head centre is that same point.
            c.DrawOval(new SKRect(-130, -590 + lift, 130, -350 + lift), rim);
        }

        // Chains or a sash of runes round the middle.
        using (var chain = Curve(-175, -300 + lift, 0, -250 + lift, 175, -300 + lift))
        using (var link = Draw.Stroke(Palette.Lavender300, 10))
        {
            // The dashes, 22 on and 12 off, break one stroke into separate links.
            link.PathEffect = SKPathEffect.CreateDash([22, 12], 0);
            c.DrawPath(chain, link);
        }

        // Floating clawed hands beside the body.
        foreach (var sx in new[] { -1f, 1f })
        {
            Draw.Glow(c, sx * 270, -330 + lift, 80, belly, 0.35f);
            // The angles 200 and -20 mirror each other across the vertical, so both hands point
            // outwards and slightly up.
            Paw(c, sx * 270, -330 + lift, 38, sx < 0 ? 200 : -20, body, Palette.Cream);
        }

        // Shards orbiting.
        for (var i = 0; i < shards; i++)
        {
            // Spreads the shards evenly from -160 to -20 degrees, an arc over the top because
            // negative angles are upwards here. Three shards stand 70 degrees apart, at -160, -90
            // and -20; five stand 35 apart. The Max keeps the divisor from reaching zero if the
            // count were ever cut to one.
            var a = (-160f + (i * 140f / Math.Max(1, shards - 1))) * MathF.PI / 180f;
            var x = MathF.Cos(a) * 310;
            var y = -450 + lift + (MathF.Sin(a) * 250);
            c.Save();
            c.Translate(x, y);
            // The shard is drawn pointing up, so adding 90 degrees turns its long tip away from
            // the centre: the one at -90 is not turned at all.
            c.RotateDegrees((a * 180f / MathF.PI) + 90f);
            using var shard = Blob(0.05f, -18, 0, 0, -70, 18, 0, 0, 30);
            using var sp = new SKPaint { IsAntialias = true };
            sp.Shader = Draw.Vertical(shard.Bounds, SKColors.White, Palette.Sky200, Palette.Violet500);
            using var st = Draw.Stroke(Palette.Outline, O * 2);
            c.DrawPath(shard, st);
            c.DrawPath(shard, sp);
            c.Restore();
        }

        c.Restore();
        var head = new SKPoint(0, (-470 + lift) * k);
        return new DemonFrame(head, 125 * k, new SKPoint(0, (-350 + lift) * k), 190 * k);
    }

    // ------------------------------------------------------------------ knights (Crimson Throne)

    private static DemonFrame Knight(SKCanvas c, DemonDesign d, SKColor body, SKColor belly, SKColor horn)
    {
        var k = SizeOf(d);
        c.Save();
        c.Scale(k);
        var steel = Palette.Mix(C("#9C92AC"), body, 0.25f);
        var tabard = Palette.Mix(Palette.Red600, body, 0.3f);
        var prop = Pick(d, 4, 13);

        // The banner has to be painted before the body to stand behind it, so the later switch has
        // no case for prop 1.
        if (prop == 1)
        {
            // A tall banner on a pole behind.
            Stick(c, new SKPoint(-250, -20), new SKPoint(-250, -760), 14, C("#5A3A2A"));
            using var flag = Blob(0.08f, -250, -750, -40, -720, -90, -640, -40, -560, -250, -590);
            Part(c, flag, tabard, O, 8);
            using var heart = Shapes.Heart(-160, -660, 60);
            Part(c, heart, Palette.Gold500, O * 0.6f, 2);
        }

        // Armoured legs in a wide guard.
        foreach (var sx in new[] { -1f, 1f })
        {
            using var leg = Limb((sx * 70, -230, 56), (sx * 100, -110, 44), (sx * 105, -30, 48));
            Part(c, leg, steel, O, 6);
            using var knee = Oval(sx * 100, -115, 40, 34);
            Part(c, knee, Palette.Lighten(steel, 0.15f), O * 0.8f, 4);
            using var boot = Smooth(sx * 50, -40, sx * 170, -40, sx * 180, 0, sx * 55, 4);
            Part(c, boot, Palette.Darken(steel, 0.35f), O, 4);
        }

        // Breastplate over a tabard.
        using var tab = Blob(0.15f, -120, -330, 120, -330, 135, -150, 0, -120, -135, -150);
        Part(c, tab, tabard, O, 8);
        using var plate = Smooth(0, -470, 150, -440, 150, -320, 110, -250, 0, -230, -110, -250, -150, -320, -150, -440);
        Part(c, plate, steel, O, 14, 0.3f, 0.3f);
        using (var crest = Shapes.Heart(0, -350, 70))
        {
            Part(c, crest, horn, O * 0.7f, 3);
        }

        // Spiked pauldrons and short strong arms.
        foreach (var sx in new[] { -1f, 1f })
        {
            // Each shoulder is built from the inside out: the pauldron covers the top of the arm,
            // and the spike stands on the pauldron.
            using var arm = Limb((sx * 160, -420, 48), (sx * 215, -320, 40), (sx * 200, -230, 44));
            Part(c, arm, steel, O, 6);
            using var pauldron = Smooth(sx * 90, -470, sx * 200, -500, sx * 250, -430, sx * 210, -380, sx * 110, -400);
            Part(c, pauldron, Palette.Lighten(steel, 0.1f), O, 8, 0.3f, 0.3f);
            using var spike = Blob(0.15f, sx * 180, -490, sx * 240, -580, sx * 230, -470);
            Part(c, spike, horn, O * 0.8f, 3);
            using var gauntlet = Oval(sx * 200, -215, 44, 40);
            Part(c, gauntlet, Palette.Darken(steel, 0.15f), O, 4);
        }

        // Painted after the gauntlets, so the weapon crosses in front of the right hand at x 200
        // and the shield hides the left one completely.
        switch (prop)
        {
            case 0:
            {
                // A halberd held upright.
                Stick(c, new SKPoint(200, -60), new SKPoint(200, -760), 14, C("#5A3A2A"));
                using var blade = Smooth(200, -740, 300, -700, 310, -620, 200, -640);
                Part(c, blade, C("#D8DEE8"), O, 4);
                using var tip = Blob(0.1f, 185, -740, 200, -820, 215, -740);
                Part(c, tip, C("#D8DEE8"), O * 0.8f, 3);
                break;
            }

            case 2:
            {
                // A round shield with a heart boss in front.
                using var shield = Oval(-200, -250, 120, 130);
                Part(c, shield, tabard, O, 10);
                using var rim = Draw.Stroke(Palette.Gold500, 14);
                // The rim is inset 15 units from the shield's edge, with radii of 105 and 115
                // against 120 and 130, so a strip of the shield's colour shows outside the gold.
                c.DrawOval(new SKRect(-305, -365, -95, -135), rim);
                using var boss = Shapes.Heart(-200, -250, 80);
                Part(c, boss, Palette.Gold500, O * 0.7f, 3);
                break;
            }

            case 3:
            {
                // A broad sword resting point down.
                Stick(c, new SKPoint(200, -230), new SKPoint(200, -20), 26, C("#D8DEE8"));
                Stick(c, new SKPoint(150, -250), new SKPoint(250, -250), 14, Palette.Gold500);
                break;
            }
        }

        c.Restore();
        // An open helmet round the face.
        var head = new SKPoint(0, -560 * k);
        var hr = 120f * k;
        using var helm = Smooth(head.X - (hr * 1.1f), head.Y + (hr * 0.5f), head.X - (hr * 1.15f), head.Y - (hr * 0.5f), head.X, head.Y - (hr * 1.2f),
            head.X + (hr * 1.15f), head.Y - (hr * 0.5f), head.X + (hr * 1.1f), head.Y + (hr * 0.5f), head.X, head.Y + (hr * 0.85f));
        Part(c, helm, steel, O, 12, 0.3f, 0.3f);
        // Painted over the helmet to look like an opening in it, with the body colour as the face.
        using var faceP = Oval(head.X, head.Y + (hr * 0.05f), hr * 0.82f, hr * 0.72f);
        Part(c, faceP, body, O * 0.8f, 6);
        using (var ridge = Capsule(new SKPoint(head.X, head.Y - (hr * 1.15f)), new SKPoint(head.X, head.Y - (hr * 0.7f)), hr * 0.16f))
        {
            Part(c, ridge, Palette.Gold500, O * 0.7f, 2);
        }

        // The head radius is reported as 0.8 of the helmet's, close to the face opening's 0.82 by
        // 0.72, so features sized from the frame fit the opening and not the whole helmet. At size
        // 1 that is 96 instead of 120.
        return new DemonFrame(head, hr * 0.8f, new SKPoint(0, -330 * k), 180 * k);
    }
}
