/*
 * Draws the object a figure holds, layer by layer from back to front, mostly with the shape and
 * painting helpers of Ink. Held is the entry for a figure: it moves the canvas origin to the hand,
 * picks a rotation and passes on to one drawing method, with Upright as a second dispatcher for
 * the props that cover the hand. The drawing methods work in local units around that origin, where
 * negative y is up, and pass the outline width o on to Part, often scaled down for small details.
 * No state is kept between calls; the public drawing methods can also be called directly at a
 * place of the caller's choosing.
 */
using SkiaSharp;
using Velmo.Tools.ArtGen.Core;
using static Velmo.Tools.ArtGen.Girls.Ink;

namespace Velmo.Tools.ArtGen.Girls;

/// <summary>Things the girls hold. Each is drawn at the hand in figure units; tools follow the forearm, cups and
/// boxes stay upright.</summary>
public static class Props
{
    private static readonly SKColor Steel = C("#D3D9E4");
    private static readonly SKColor Wood = C("#9A6235");

    /// <summary>Whether the prop covers the hand (hugged or held up in front) rather than being gripped.</summary>
    private static bool InFront(Prop p) => p is Prop.FoxPlush or Prop.Bouquet or Prop.Cake or Prop.Bowl or Prop.HeartBox
        or Prop.Albums or Prop.Cactus or Prop.Starfish or Prop.Goldfish or Prop.IceCream or Prop.Cards or Prop.Mug or Prop.Cocoa
        or Prop.Sandwich or Prop.Praline or Prop.Helmet;

    /// <summary>
    /// Meant for two passes around the painting of the hand: with behindHand true it draws only
    /// gripped props, with false only those InFront lists, so calling it once each way draws a prop
    /// exactly once. The angles are degrees; side mirrors the twist of the props that follow the
    /// forearm, but not of those turned by turn alone.
    /// </summary>
    public static void Held(SKCanvas c, Figure f, Prop prop, SKPoint hand, float ang, float side, float turn, bool behindHand)
    {
        // The two flags being equal means the wrong pass. A sword has InFront false, so it is
        // skipped when behindHand is false and drawn when it is true; a cake goes the other way
        // round.
        if (prop == Prop.None || InFront(prop) == behindHand)
        {
            return;
        }

        var o = f.Outline;
        var look = f.Look;
        // Saved before the move and the rotation below, and restored after the switch, so neither
        // leaks into what the caller paints next. A case must therefore leave the switch with
        // break and not return.
        c.Save();
        c.Translate(hand.X, hand.Y);
        // Tools point along the forearm (their local up is the forearm's direction); turn adds a twist (degrees).
        var along = ang + 90f + (side * turn);
        // Local up is (0, -1), and turning it by ang + 90 gives (cos ang, sin ang), the forearm's
        // direction. With ang 0 and turn 0 the rotation is 90 degrees, and a sword tip at (0,
        // -2.3) lands at (2.3, 0), straight out along the arm.
        switch (prop)
        {
            case Prop.Sword:
                c.RotateDegrees(along);
                Sword(c, o, 2.3f);
                break;
            case Prop.Wrench:
                c.RotateDegrees(along);
                Wrench(c, o, 1.2f);
                break;
            case Prop.Ladle:
                c.RotateDegrees(along);
                Ladle(c, o);
                break;
            case Prop.Spyglass:
                // The extra quarter turn lays the tube across the forearm instead of along it.
                c.RotateDegrees(along + 90f);
                Spyglass(c, o);
                break;
            case Prop.Microphone:
                // Uses turn alone, without ang or side, so the microphone keeps its tilt whatever
                // the arm does. Thermos, scarf, wok and the props in Upright follow the same rule.
                c.RotateDegrees(turn);
                Microphone(c, o);
                break;
            case Prop.PipingBag:
                c.RotateDegrees(along);
                PipingBag(c, o, look.Accent);
                break;
            case Prop.Rose:
                c.RotateDegrees(along);
                Rose(c, o);
                break;
            case Prop.Flower:
                c.RotateDegrees(along);
                Daisy(c, o);
                break;
            case Prop.Lantern:
                // No rotation at all: the lantern hangs straight down from the hand, and turn has
                // no effect on it. The bandana cloth below is handled alike.
                Lantern(c, o, 1f);
                break;
            case Prop.Thermos:
                c.RotateDegrees(turn);
                // Needs a look with an entry at index 2 of Colours; the scarf needs index 1, the
                // mug and the helmet index 0.
                Thermos(c, o, look.Colours[2]);
                break;
            case Prop.Scarf:
                c.RotateDegrees(turn);
                Scarf(c, o, look.Colours[1]);
                break;
            case Prop.BandanaCloth:
                Bandana(c, o, look.Accent);
                break;
            case Prop.Wok:
                c.RotateDegrees(turn);
                Wok(c, o);
                break;
            default:
                // Reached by every prop without a case above, which includes all those InFront
                // lists.
                c.RotateDegrees(turn);
                Upright(c, o, prop, look);
                break;
        }

        c.Restore();
    }

    /// <summary>
    /// Has no default case, so a prop missing both here and in Held draws nothing and raises no
    /// error. A new prop needs a case in one of the two, and an entry in InFront if it should be
    /// painted over the hand.
    /// </summary>
    private static void Upright(SKCanvas c, float o, Prop prop, GirlLook look)
    {
        switch (prop)
        {
            case Prop.FoxPlush:
                FoxPlush(c, o);
                break;
            case Prop.Bouquet:
                Bouquet(c, o);
                break;
            case Prop.Cactus:
                Cactus(c, o);
                break;
            case Prop.Bowl:
                Bowl(c, o);
                break;
            case Prop.Cake:
                Cake(c, o);
                break;
            case Prop.Cocoa:
            case Prop.Mug:
                Mug(c, o, prop == Prop.Cocoa ? Palette.Pink400 : look.Colours[0], steam: true);
                break;
            case Prop.HeartBox:
                HeartBox(c, o);
                break;
            case Prop.Helmet:
                Helmet(c, o, look.Colours[0]);
                break;
            case Prop.Sandwich:
                Sandwich(c, o);
                break;
            case Prop.Albums:
                Albums(c, o);
                break;
            case Prop.Cards:
                CardFan(c, o);
                break;
            case Prop.Starfish:
                Starfish(c, o);
                break;
            case Prop.IceCream:
                IceCream(c, o);
                break;
            case Prop.Goldfish:
                Goldfish(c, o);
                break;
            case Prop.Praline:
                Praline(c, o, 0, -0.05f, 0.14f, C("#6B3420"));
                break;
        }
    }

    /// <summary>
    /// The hand closes round the origin, so the grip runs from 0.18 below it to 0.16 above. Only
    /// the blade grows with len; below about 0.55 its shoulders and highlight would run back into
    /// the guard.
    /// </summary>
    public static void Sword(SKCanvas c, float o, float len)
    {
        using var grip = Capsule(new SKPoint(0, 0.18f), new SKPoint(0, -0.16f), 0.1f);
        Part(c, grip, C("#3A2A3A"), o, 0.02f);
        using var guard = Capsule(new SKPoint(-0.2f, -0.2f), new SKPoint(0.2f, -0.2f), 0.09f);
        Part(c, guard, Palette.Gold500, o, 0.02f);
        // The last three points make the tip: shoulders at -len + 0.2 and the point at -len. For
        // len 2.3 the sides run straight up to -2.1 and meet at -2.3.
        using var blade = Blob(0.1f, -0.06f, -0.24f, 0.06f, -0.24f, 0.06f, -len + 0.2f, 0f, -len, -0.06f, -len + 0.2f);
        Part(c, blade, Steel, o, 0.02f);
        using var edge = Draw.Stroke(Palette.WithAlpha(SKColors.White, 0.8f), 0.02f);
        c.DrawLine(-0.02f, -0.3f, -0.02f, -len + 0.25f, edge);
    }

    /// <summary>
    /// The handle's far end and the head both move with len, while the red grip stays at the hand.
    /// The grip is painted last and is 0.2 wide against the handle's 0.16, so it wraps round it.
    /// </summary>
    public static void Wrench(SKCanvas c, float o, float len)
    {
        using var handle = Capsule(new SKPoint(0, 0.2f), new SKPoint(0, -len + 0.2f), 0.16f);
        Part(c, handle, Steel, o, 0.03f);
        using var head = Oval(0, -len + 0.05f, 0.26f, 0.24f);
        // This wedge is cut out of the head to open the jaw. It starts beyond the head's top edge
        // so that the slot breaks through: for len 1.2 the head spans -1.39 to -0.91 and the wedge
        // -1.5 to -1.18.
        using var jaw = Blob(0.1f, -0.1f, -len - 0.3f, 0.1f, -len - 0.3f, 0.08f, -len + 0.02f, -0.08f, -len + 0.02f);
        using var wr = head.Op(jaw, SKPathOp.Difference)!;
        Part(c, wr, Steel, o, 0.03f);
        using var grip = Capsule(new SKPoint(0, 0.2f), new SKPoint(0, -0.3f), 0.2f);
        Part(c, grip, C("#E8334F"), o, 0.03f);
    }

    private static void Ladle(SKCanvas c, float o)
    {
        using var handle = Capsule(new SKPoint(0, 0.2f), new SKPoint(0, -0.9f), 0.07f);
        Part(c, handle, Steel, o, 0.02f);
        // The bowl is moved 0.08 sideways so the handle meets it off centre, and it is painted
        // second to cover the handle's end.
        using var bowl = Oval(0.08f, -1.0f, 0.18f, 0.14f);
        Part(c, bowl, Steel, o, 0.03f);
    }

    /// <summary>
    /// The wide and the narrow tube meet at y = 0, so the hand holds the joint. The ring comes last
    /// because it covers the rim of the wide end at -0.5.
    /// </summary>
    private static void Spyglass(SKCanvas c, float o)
    {
        using var big = Blob(0.05f, -0.12f, -0.5f, 0.12f, -0.5f, 0.1f, 0f, -0.1f, 0f);
        Part(c, big, C("#C98A2E"), o, 0.03f);
        using var small = Blob(0.05f, -0.08f, 0f, 0.08f, 0f, 0.07f, 0.42f, -0.07f, 0.42f);
        Part(c, small, C("#E0B050"), o, 0.03f);
        using var ring = Capsule(new SKPoint(-0.13f, -0.5f), new SKPoint(0.13f, -0.5f), 0.06f);
        Part(c, ring, C("#8A5A20"), o, 0.01f);
    }

    private static void Microphone(SKCanvas c, float o)
    {
        // A vintage capsule microphone: a chrome grille on a short stem.
        using var stem = Capsule(new SKPoint(0, 0.12f), new SKPoint(0, -0.3f), 0.09f);
        Part(c, stem, C("#2A2233"), o, 0.02f);
        using var head = Blob(0.35f, -0.16f, -0.3f, 0.16f, -0.3f, 0.18f, -0.72f, -0.18f, -0.72f);
        Part(c, head, Steel, o, 0.03f);
        using var grille = Draw.Stroke(Palette.WithAlpha(C("#7A8090"), 0.8f), 0.02f);
        // Runs for y = -0.66, -0.59, -0.52, -0.45 and -0.38, five bars in all; the next value,
        // -0.31, ends the loop. The bars reach 0.14 to each side and so stay inside the head,
        // which is at least 0.16 wide on each side at its corner points.
        for (var y = -0.66f; y < -0.34f; y += 0.07f)
        {
            c.DrawLine(-0.14f, y, 0.14f, y, grille);
        }

        using var band = Capsule(new SKPoint(-0.17f, -0.5f), new SKPoint(0.17f, -0.5f), 0.05f);
        Part(c, band, Palette.Gold500, o * 0.6f, 0.01f);
    }

    private static void PipingBag(SKCanvas c, float o, SKColor accent)
    {
        using var bag = Blob(0.2f, -0.2f, 0.2f, 0.2f, 0.2f, 0.05f, -0.5f, -0.05f, -0.5f);
        Part(c, bag, C("#FFF5EA"), o, 0.03f);
        // Starts at -0.48, a little inside the bag's end at -0.5, so no gap shows between the two.
        using var nozzle = Blob(0.1f, -0.05f, -0.48f, 0.05f, -0.48f, 0f, -0.64f);
        Part(c, nozzle, Palette.Gold500, o, 0.01f);
        using var cream = Oval(0, 0.2f, 0.18f, 0.07f);
        Part(c, cream, accent, o * 0.7f, 0.01f);
    }

    private static void Rose(SKCanvas c, float o)
    {
        using var stem = Capsule(new SKPoint(0, 0.2f), new SKPoint(0, -0.6f), 0.04f);
        // A rim of 0 makes Part skip both the shade and the light crescent, which would have
        // little room on a stem only 0.04 wide. The leaf does the same.
        Part(c, stem, C("#2E8A4E"), o * 0.7f, 0f);
        using var leaf = Blob(0.4f, 0f, -0.3f, 0.18f, -0.4f, 0.05f, -0.22f);
        Part(c, leaf, C("#38B060"), o * 0.7f, 0f);
        using var bloom = Oval(0, -0.7f, 0.14f, 0.13f);
        Part(c, bloom, C("#E8334F"), o, 0.03f);
        using var swirl = Draw.Stroke(C("#A0142E"), 0.02f);
        // Sweeping 270 degrees clockwise from the right leaves the upper right quarter open, so
        // the line reads as a curled petal and not as a ring.
        c.DrawArc(new SKRect(-0.07f, -0.78f, 0.07f, -0.64f), 0, 270, false, swirl);
    }

    private static void Daisy(SKCanvas c, float o)
    {
        // The stem ends at -0.5, under the petals of the flower centred at -0.6, so the flower has
        // to be painted after it.
        using var stem = Capsule(new SKPoint(0, 0.2f), new SKPoint(0, -0.5f), 0.04f);
        Part(c, stem, C("#2E8A4E"), o * 0.7f, 0f);
        Flower(c, 0, -0.6f, 0.16f, SKColors.White, Palette.Gold500, o);
    }

    /// <summary>
    /// Petal centres lie 0.6 r from the middle with a radius of 0.45 r, so the flower reaches 1.05
    /// r, slightly more than r. Neighbouring centres are also 0.6 r apart, less than two petal
    /// radii, so the petals overlap into one closed ring.
    /// </summary>
    public static void Flower(SKCanvas c, float x, float y, float r, SKColor petal, SKColor heart, float o)
    {
        var parts = new List<SKPath>();
        for (var k = 0; k < 6; k++)
        {
            var a = k * MathF.PI / 3;
            parts.Add(Oval(x + (MathF.Cos(a) * r * 0.6f), y + (MathF.Sin(a) * r * 0.6f), r * 0.45f, r * 0.45f));
        }

        // Merged before painting so that the outline runs round the whole flower and not round
        // each petal inside it. Union starts from its own copy of the first part, so the parts can
        // be disposed right after.
        using var petals = Union([.. parts]);
        foreach (var p in parts)
        {
            p.Dispose();
        }

        Part(c, petals, petal, o * 0.6f, 0.01f);
        // The petals leave a small hole in the middle, at most about 0.18 r from the centre; this
        // disc of 0.36 r covers it.
        using var hp = Oval(x, y, r * 0.36f, r * 0.36f);
        Part(c, hp, heart, o * 0.4f, 0f);
    }

    /// <summary>
    /// All positions and line widths of its own scale with s, but o and the rims do not, so a
    /// caller drawing a small lantern has to pass a thinner outline itself.
    /// </summary>
    public static void Lantern(SKCanvas c, float o, float s)
    {
        // A ship's lantern hanging from the hand: brass cage round a warm glow.
        using var handle = Draw.Stroke(C("#6B4A32"), 0.04f * s);
        c.DrawArc(new SKRect(-0.14f * s, -0.05f * s, 0.14f * s, 0.25f * s), 180, 180, false, handle);
        // The wide glow goes under the glass as a halo, the small white one further down goes over
        // it as the flame. Swapping either with the glass would lose that effect.
        Draw.Glow(c, 0, 0.55f * s, 0.8f * s, Palette.Gold300, 0.6f);
        using var glass = Blob(0.25f, -0.2f * s, 0.25f * s, 0.2f * s, 0.25f * s, 0.24f * s, 0.8f * s, -0.24f * s, 0.8f * s);
        Part(c, glass, C("#FFE9A0"), o, 0.02f, 0.1f, 0.3f);
        Draw.Glow(c, 0, 0.55f * s, 0.16f * s, SKColors.White, 0.9f);
        // The cap reaches down to 0.28 and the base up to 0.78, while the glass spans 0.25 to 0.8,
        // so both hide its cut ends and must be painted after it.
        using var cap = Blob(0.2f, -0.24f * s, 0.14f * s, 0.24f * s, 0.14f * s, 0.2f * s, 0.28f * s, -0.2f * s, 0.28f * s);
        Part(c, cap, C("#C98A2E"), o, 0.02f);
        using var bottom = Blob(0.2f, -0.27f * s, 0.78f * s, 0.27f * s, 0.78f * s, 0.24f * s, 0.9f * s, -0.24f * s, 0.9f * s);
        Part(c, bottom, C("#C98A2E"), o, 0.02f);
        using var bar = Draw.Stroke(C("#8A5A20"), 0.03f * s);
        c.DrawLine(0, 0.28f * s, 0, 0.78f * s, bar);
    }

    private static void Thermos(SKCanvas c, float o, SKColor col)
    {
        using var body = Blob(0.2f, -0.13f, -0.5f, 0.13f, -0.5f, 0.13f, 0.2f, -0.13f, 0.2f);
        Part(c, body, col, o, 0.03f);
        using var cup = Blob(0.2f, -0.15f, -0.66f, 0.15f, -0.66f, 0.14f, -0.5f, -0.14f, -0.5f);
        Part(c, cup, Steel, o, 0.02f);
        Steam(c, 0, -0.72f, 0.3f);
    }

    public static void Steam(SKCanvas c, float x, float y, float h)
    {
        using var st = Draw.Stroke(Palette.WithAlpha(SKColors.White, 0.6f), h * 0.12f);
        foreach (var dx in new[] { -h * 0.3f, h * 0.2f })
        {
            using var p = Curve(x + dx, y, x + dx + (h * 0.15f), y - (h * 0.35f), x + dx - (h * 0.12f), y - (h * 0.7f), x + dx + (h * 0.08f), y - h);
            c.DrawPath(p, st);
        }
    }

    private static void Scarf(SKCanvas c, float o, SKColor col)
    {
        // The hand holds the left end at x = 0 and the cloth runs out to x = 1.15, where the
        // fringe starts.
        using var scarf = Smooth(0f, -0.05f, 0.6f, 0.1f, 1.1f, 0.02f, 1.15f, 0.25f, 0.6f, 0.34f, 0f, 0.2f);
        Part(c, scarf, col, o, 0.03f);
        using var stripe = Draw.Stroke(Palette.WithAlpha(SKColors.White, 0.8f), 0.05f);
        c.DrawLine(0.3f, 0.02f, 0.32f, 0.28f, stripe);
        c.DrawLine(0.7f, 0.06f, 0.72f, 0.3f, stripe);
        using var fringe = Draw.Stroke(col, 0.03f);
        for (var i = 0; i < 4; i++)
        {
            // Starts are 0.06 apart and ends 0.07 apart, so the four threads spread slightly
            // outwards.
            c.DrawLine(1.12f, 0.05f + (i * 0.06f), 1.24f, 0.06f + (i * 0.07f), fringe);
        }
    }

    private static void Bandana(SKCanvas c, float o, SKColor col)
    {
        using var cloth = Smooth(0f, -0.05f, 0.18f, 0.1f, 0.1f, 0.45f, -0.12f, 0.5f, -0.16f, 0.15f);
        Part(c, cloth, col, o, 0.03f);
        using var dot = Draw.Fill(Palette.WithAlpha(SKColors.White, 0.85f));
        c.DrawCircle(0, 0.25f, 0.025f, dot);
        c.DrawCircle(-0.06f, 0.4f, 0.02f, dot);
    }

    private static void Wok(SKCanvas c, float o)
    {
        using var handle = Capsule(new SKPoint(0, 0), new SKPoint(0.6f, -0.1f), 0.1f);
        Part(c, handle, Wood, o, 0.02f);
        using var pan = Ink.Path(p =>
        {
            p.MoveTo(0.5f, -0.2f);
            p.LineTo(1.5f, -0.2f);
            // The control points at y = 0.2 are not reached: the curve's lowest point is (-0.2 + 3
            // * 0.2 + 3 * 0.2 - 0.2) / 8 = 0.1. The pan begins at x = 0.5 and covers the handle's
            // end at 0.6.
            p.CubicTo(1.45f, 0.2f, 0.55f, 0.2f, 0.5f, -0.2f);
            p.Close();
        });
        Part(c, pan, C("#3A3248"), o, 0.03f);
    }

    private static void FoxPlush(SKCanvas c, float o)
    {
        // A giant round fox plush hugged against the chest: head, ears, a fluffy tail.
        var orange = C("#FF9460");
        // Painting order builds the depth here: the tail lies behind the body, the ears come
        // before the head so that it hides their bases, and the flat muzzle and the face go on
        // last.
        using var tail = Smooth(0.5f, 0.3f, 1.1f, 0.0f, 1.3f, -0.5f, 1.0f, -0.4f, 0.6f, 0.0f);
        Part(c, tail, orange, o);
        using var tailTip = Oval(1.2f, -0.45f, 0.14f, 0.12f);
        Part(c, tailTip, Palette.Cream, o * 0.7f, 0.01f);
        using var body = Oval(0.05f, 0.1f, 0.62f, 0.55f);
        Part(c, body, orange, o);
        using var belly = Oval(0.05f, 0.25f, 0.36f, 0.32f);
        Flat(c, belly, Palette.Cream);
        foreach (var sx in new[] { -1f, 1f })
        {
            // The sign sx mirrors the ear about x = 0.05, the middle of the toy, and not about the
            // hand: the ear tips land at -0.43 and 0.53.
            using var ear = Blob(0.2f, 0.05f + (sx * 0.15f), -0.75f, 0.05f + (sx * 0.48f), -1.1f, 0.05f + (sx * 0.5f), -0.6f);
            Part(c, ear, orange, o);
        }

        using var head = Oval(0.05f, -0.5f, 0.52f, 0.4f);
        Part(c, head, orange, o);
        using var muzzle = Oval(0.05f, -0.38f, 0.3f, 0.2f);
        Flat(c, muzzle, Palette.Cream);
        using var eyes = Draw.Fill(C("#2A0F2D"));
        c.DrawCircle(-0.13f, -0.55f, 0.05f, eyes);
        c.DrawCircle(0.23f, -0.55f, 0.05f, eyes);
        // Shares the paint of the eyes but sits between and below them, as the nose.
        c.DrawCircle(0.05f, -0.42f, 0.05f, eyes);
        using var blush = Draw.Fill(Palette.WithAlpha(Palette.Pink400, 0.5f));
        c.DrawCircle(-0.25f, -0.42f, 0.05f, blush);
        c.DrawCircle(0.35f, -0.42f, 0.05f, blush);
    }

    private static void Bouquet(SKCanvas c, float o)
    {
        using var wrap = Blob(0.15f, -0.45f, -0.2f, 0.45f, -0.2f, 0.08f, 0.5f, -0.08f, 0.5f);
        Part(c, wrap, C("#FFE9C8"), o, 0.03f);
        // Painted in list order, so the last and lowest flower overlaps the others and the
        // wrapper's upper edge.
        foreach (var (x, y, r) in new[] { (-0.32f, -0.45f, 0.3f), (0.3f, -0.5f, 0.3f), (0f, -0.8f, 0.34f), (-0.05f, -0.3f, 0.26f) })
        {
            Sunflower(c, x, y, r, o);
        }

        using var leaf = Blob(0.4f, 0.35f, -0.15f, 0.7f, -0.3f, 0.45f, 0.0f);
        Part(c, leaf, C("#38B060"), o * 0.8f, 0.01f);
    }

    /// <summary>
    /// Each petal is an ellipse 0.36 r by 0.16 r centred 0.62 r from the middle, so the flower
    /// reaches 0.98 r. The petals start at 0.26 r, and the heart of 0.38 r covers their inner ends.
    /// </summary>
    public static void Sunflower(SKCanvas c, float x, float y, float r, float o)
    {
        var petals = new List<SKPath>();
        for (var k = 0; k < 12; k++)
        {
            var a = k * MathF.PI / 6;
            var px = x + (MathF.Cos(a) * r * 0.62f);
            var py = y + (MathF.Sin(a) * r * 0.62f);
            using var e = Oval(px, py, r * 0.36f, r * 0.16f);
            // Turned about its own centre by the same angle it was placed at, so the long axis
            // points away from the middle. The petal for k = 3 sits at 90 degrees and is turned by
            // 90; unturned, it would lie crosswise.
            petals.Add(Shapes.Transformed(e, SKMatrix.CreateRotationDegrees(k * 30f, px, py)));
        }

        using var all = Union([.. petals]);
        foreach (var p in petals)
        {
            p.Dispose();
        }

        Part(c, all, Palette.Gold500, o * 0.7f, 0.02f);
        using var heart = Oval(x, y, r * 0.38f, r * 0.38f);
        Part(c, heart, C("#7A4420"), o * 0.6f, 0.02f);
    }

    private static void Cactus(SKCanvas c, float o)
    {
        using var pot = Blob(0.1f, -0.22f, -0.1f, 0.22f, -0.1f, 0.17f, 0.25f, -0.17f, 0.25f);
        Part(c, pot, C("#E07A4A"), o, 0.02f);
        using var rim = Blob(0.2f, -0.25f, -0.18f, 0.25f, -0.18f, 0.25f, -0.06f, -0.25f, -0.06f);
        Part(c, rim, C("#F08E5A"), o, 0.01f);
        using var body = Oval(0, -0.38f, 0.14f, 0.22f);
        Part(c, body, C("#38B060"), o, 0.02f);
        using var arm = Oval(0.16f, -0.4f, 0.06f, 0.1f);
        Part(c, arm, C("#38B060"), o * 0.8f, 0.01f);
        // Flower scales the outline again, so the petals end up with 0.6 * 0.6 = 0.36 of o and the
        // heart with 0.24.
        Flower(c, 0, -0.62f, 0.08f, Palette.Pink400, Palette.Gold300, o * 0.6f);
        using var dots = Draw.Fill(Palette.WithAlpha(SKColors.White, 0.8f));
        c.DrawCircle(-0.05f, -0.4f, 0.012f, dots);
        c.DrawCircle(0.05f, -0.3f, 0.012f, dots);
        c.DrawCircle(0.02f, -0.48f, 0.012f, dots);
    }

    private static void Bowl(SKCanvas c, float o)
    {
        Steam(c, 0, -0.25f, 0.45f);
        using var soup = Oval(0, -0.12f, 0.42f, 0.1f);
        Part(c, soup, C("#F5A040"), o, 0.01f);
        using var noodles = Draw.Stroke(C("#FFE38A"), 0.03f);
        c.DrawArc(new SKRect(-0.3f, -0.2f, 0.0f, -0.06f), 180, 180, false, noodles);
        c.DrawArc(new SKRect(-0.05f, -0.2f, 0.25f, -0.06f), 180, 180, false, noodles);
        using var egg = Oval(0.22f, -0.14f, 0.08f, 0.05f);
        Part(c, egg, SKColors.White, o * 0.5f, 0f);
        // Must follow the soup, noodles and egg: its top edge at -0.1 hides the front of the soup
        // oval, which spans -0.22 to -0.02, so only the far part shows above the rim.
        using var bowl = Ink.Path(p =>
        {
            p.MoveTo(-0.46f, -0.1f);
            p.LineTo(0.46f, -0.1f);
            p.CubicTo(0.42f, 0.3f, -0.42f, 0.3f, -0.46f, -0.1f);
            p.Close();
        });
        Part(c, bowl, C("#E8334F"), o, 0.03f);
        using var band = Draw.Stroke(Palette.WithAlpha(SKColors.White, 0.9f), 0.03f);
        c.DrawLine(-0.36f, 0.04f, 0.36f, 0.04f, band);
    }

    private static void Cake(SKCanvas c, float o)
    {
        // A proud, slightly lopsided layer cake with a cherry.
        using var plate = Oval(0, 0.1f, 0.55f, 0.08f);
        Part(c, plate, SKColors.White, o, 0.01f);
        using var layer1 = Blob(0.1f, -0.45f, 0.08f, 0.45f, 0.08f, 0.42f, -0.22f, -0.44f, -0.18f);
        Part(c, layer1, C("#F5B6C8"), o, 0.03f);
        // The lower corners, -0.18 on the left and -0.24 on the right, follow the slanted top of
        // the layer below. Changing one layer's slant means changing the other's.
        using var layer2 = Blob(0.1f, -0.36f, -0.18f, 0.38f, -0.24f, 0.3f, -0.5f, -0.38f, -0.42f);
        Part(c, layer2, C("#FFE3EC"), o, 0.03f);
        using var drip = Smooth(-0.4f, -0.42f, 0.32f, -0.52f, 0.36f, -0.44f, 0.2f, -0.36f, 0.1f, -0.42f, -0.05f, -0.34f, -0.2f, -0.4f, -0.38f, -0.34f);
        Part(c, drip, C("#7A3B1E"), o * 0.6f, 0.01f);
        using var cherry = Oval(0, -0.6f, 0.08f, 0.08f);
        Part(c, cherry, Palette.Red500, o * 0.7f, 0.01f);
    }

    private static void Mug(SKCanvas c, float o, SKColor col, bool steam)
    {
        if (steam)
        {
            Steam(c, 0, -0.28f, 0.3f);
        }

        // An open arc has no area for Part to fill, so the outline is made by hand: a stroke 2 * o
        // wider lies under the coloured one and shows by o on each side. The body is painted later
        // to cover where the ends join.
        using var handle = Draw.Stroke(Palette.Outline, 0.05f + (o * 2));
        c.DrawArc(new SKRect(0.1f, -0.16f, 0.34f, 0.08f), -90, 180, false, handle);
        using var handleIn = Draw.Stroke(col, 0.05f);
        c.DrawArc(new SKRect(0.1f, -0.16f, 0.34f, 0.08f), -90, 180, false, handleIn);
        using var body = Blob(0.15f, -0.2f, -0.24f, 0.2f, -0.24f, 0.18f, 0.16f, -0.18f, 0.16f);
        Part(c, body, col, o, 0.03f);
        using var cocoa = Oval(0, -0.23f, 0.18f, 0.04f);
        Flat(c, cocoa, C("#7A3B1E"));
        using var heart = Shapes.Heart(0, -0.02f, 0.14f);
        Flat(c, heart, Palette.WithAlpha(SKColors.White, 0.85f));
    }

    private static void HeartBox(SKCanvas c, float o)
    {
        using var box = Shapes.Heart(0, -0.1f, 0.95f);
        Part(c, box, C("#E8334F"), o, 0.04f);
        using var lid = Shapes.Heart(0, -0.16f, 0.8f);
        Part(c, lid, C("#FF5468"), o * 0.6f, 0.03f);
        using var ribbon = Draw.Stroke(Palette.Gold300, 0.06f);
        c.DrawLine(-0.4f, -0.2f, 0.4f, -0.2f, ribbon);
        c.DrawLine(0, -0.52f, 0, 0.3f, ribbon);
        // The point (0, -0.2) appears twice, which pinches the shape in the middle and gives the
        // bow its two loops.
        using var bow = Blob(0.3f, 0f, -0.2f, -0.2f, -0.34f, -0.2f, -0.06f, 0f, -0.2f, 0.2f, -0.34f, 0.2f, -0.06f);
        Part(c, bow, Palette.Gold500, o * 0.6f, 0.01f);
    }

    private static void Helmet(SKCanvas c, float o, SKColor col)
    {
        using var shell = Ink.Path(p =>
        {
            p.MoveTo(-0.45f, 0.25f);
            // With controls at -0.55 and ends at 0.25 the dome peaks at (2 * 0.25 - 6 * 0.55) / 8
            // = -0.35, so a taller helmet needs the controls moved by more than the height gained.
            p.CubicTo(-0.5f, -0.55f, 0.5f, -0.55f, 0.45f, 0.25f);
            p.Close();
        });
        Part(c, shell, col, o, 0.04f);
        using var visor = Blob(0.3f, -0.36f, -0.12f, 0.4f, -0.12f, 0.38f, 0.12f, -0.3f, 0.12f);
        Part(c, visor, C("#2A2A40"), o * 0.8f, 0.02f);
        using var stripe = Draw.Stroke(Palette.WithAlpha(SKColors.White, 0.9f), 0.05f);
        c.DrawArc(new SKRect(-0.36f, -0.4f, 0.36f, 0.3f), 200, 140, false, stripe);
    }

    private static void Sandwich(SKCanvas c, float o)
    {
        using var bread = Blob(0.25f, -0.3f, 0.1f, 0.3f, 0.1f, 0.0f, -0.3f);
        Part(c, bread, C("#F2C27A"), o, 0.02f);
        // Lies at the lower edge of the first slice and is painted before the second, so a thin
        // green line stays visible between them.
        using var lettuce = Draw.Stroke(C("#38B060"), 0.05f);
        c.DrawLine(-0.26f, 0.08f, 0.26f, 0.08f, lettuce);
        using var bread2 = Blob(0.25f, -0.3f, 0.2f, 0.3f, 0.2f, 0.26f, 0.12f, -0.26f, 0.12f);
        Part(c, bread2, C("#F2C27A"), o, 0.01f);
    }

    private static void Albums(SKCanvas c, float o)
    {
        AlbumSleeve(c, o, -0.42f, -0.1f, -8, C("#FF4F9A"), C("#FFE38A"));
        AlbumSleeve(c, o, 0.42f, -0.1f, 8, C("#2BB5A8"), C("#1A0B2E"));
    }

    private static void AlbumSleeve(SKCanvas c, float o, float x, float y, float rot, SKColor a, SKColor b)
    {
        c.Save();
        // Turning about the sleeve's own centre tilts it without moving it from (x, y).
        c.RotateDegrees(rot, x, y);
        // The record is painted first and reaches 0.42 to the right and 0.4 up, while the sleeve
        // ends at 0.34, so just a sliver shows past its right and top edges.
        using var rec = Oval(x + 0.12f, y - 0.1f, 0.3f, 0.3f);
        Part(c, rec, C("#1E1A24"), o, 0.01f);
        using var sleeve = Blob(0.05f, x - 0.34f, y - 0.34f, x + 0.34f, y - 0.34f, x + 0.34f, y + 0.34f, x - 0.34f, y + 0.34f);
        Part(c, sleeve, a, o, 0.02f);
        using var art = Oval(x, y, 0.18f, 0.18f);
        Flat(c, art, b);
        using var art2 = Shapes.Star(x, y, 0.12f, 0.05f, 5, -90, 0.1f);
        Flat(c, art2, a);
        c.Restore();
    }

    private static void CardFan(SKCanvas c, float o)
    {
        for (var i = -2; i <= 2; i++)
        {
            c.Save();
            // The cards turn about a shared point at y = 0.3, 0.6 below their centres, which
            // spreads them like a hand of cards from -32 to 32 degrees. Later cards cover earlier
            // ones, so i = 2 lies on top.
            c.RotateDegrees(i * 16f, 0, 0.3f);
            var front = i == 2;
            PlayingCard(c, o, 0, -0.3f, 0.42f, front ? "Q" : (i == 1 ? "A" : i == 0 ? "K" : i == -1 ? "J" : "10"), i % 2 == 0);
            c.Restore();
        }
    }

    /// <summary>
    /// The card is centred on (x, y) and its parts scale with h, except the outline o: h 0.42 gives
    /// a width of 0.294. The suit is a heart when red is true and otherwise a four-pointed star,
    /// set 0.08 h low to leave room for the corner bar.
    /// </summary>
    public static void PlayingCard(SKCanvas c, float o, float x, float y, float h, string label, bool red)
    {
        var w = h * 0.7f;
        using var card = Shapes.RoundRect(new SKRect(x - (w / 2), y - (h / 2), x + (w / 2), y + (h / 2)), h * 0.08f);
        Part(c, card, SKColors.White, o, 0f);
        var col = red ? C("#E8334F") : C("#2A0F3D");
        using var suit = red ? Shapes.Heart(x, y + (h * 0.08f), h * 0.34f) : Shapes.Star(x, y + (h * 0.08f), h * 0.18f, h * 0.08f, 4, -90, 0.3f);
        Flat(c, suit, col);
        using var bar = Draw.Stroke(col, h * 0.04f);
        c.DrawLine(x - (w * 0.3f), y - (h * 0.34f), x - (w * 0.12f), y - (h * 0.34f), bar);
        _ = label;
    }

    private static void Starfish(SKCanvas c, float o)
    {
        using var star = Shapes.Star(0, -0.2f, 0.36f, 0.15f, 5, -90, 0.3f);
        Part(c, star, C("#FF9460"), o, 0.03f);
        using var dots = Draw.Fill(Palette.WithAlpha(C("#FFE3C8"), 0.9f));
        for (var k = 0; k < 5; k++)
        {
            // Starts at -90 like the star itself and steps by 72 degrees, so each dot falls on an
            // arm: k = 0 gives (0, -0.37), straight above the centre at (0, -0.2). Both must
            // change together.
            var a = (-90 + (k * 72)) * MathF.PI / 180f;
            c.DrawCircle(MathF.Cos(a) * 0.17f, -0.2f + (MathF.Sin(a) * 0.17f), 0.025f, dots);
        }
    }

    private static void IceCream(SKCanvas c, float o)
    {
        using var cup = Blob(0.15f, -0.2f, -0.1f, 0.2f, -0.1f, 0.14f, 0.2f, -0.14f, 0.2f);
        Part(c, cup, C("#FFC4DE"), o, 0.02f);
        // Painted after the cup so that the scoops bulge over its rim at -0.1; the second scoop
        // overlaps the first.
        using var scoop1 = Oval(-0.09f, -0.18f, 0.15f, 0.13f);
        Part(c, scoop1, C("#9ED88A"), o, 0.03f);
        using var scoop2 = Oval(0.1f, -0.2f, 0.14f, 0.12f);
        Part(c, scoop2, C("#B8E6A0"), o, 0.03f);
        using var spoon = Capsule(new SKPoint(0.05f, -0.3f), new SKPoint(0.2f, -0.55f), 0.04f);
        Part(c, spoon, Palette.Pink400, o * 0.7f, 0.01f);
        using var nuts = Draw.Fill(C("#6FAE4A"));
        c.DrawCircle(-0.1f, -0.26f, 0.018f, nuts);
        c.DrawCircle(0.0f, -0.22f, 0.018f, nuts);
    }

    private static void Goldfish(SKCanvas c, float o)
    {
        using var knot = Capsule(new SKPoint(0, -0.05f), new SKPoint(0, 0.15f), 0.06f);
        Part(c, knot, C("#D8F0FF"), o * 0.6f, 0f);
        // The bag hangs below the hand, from the knot at y = 0.15 down to about 0.86. The water is
        // laid over it as a see-through fill, and the fish must come after that to keep its full
        // colour.
        using var bag = Smooth(-0.08f, 0.15f, 0.08f, 0.15f, 0.3f, 0.45f, 0.26f, 0.8f, 0f, 0.86f, -0.26f, 0.8f, -0.3f, 0.45f);
        Part(c, bag, Palette.WithAlpha(C("#CFEFFF"), 0.8f), o, 0.02f, 0.15f, 0.3f);
        using var water = Blob(0.3f, -0.28f, 0.45f, 0.28f, 0.45f, 0.24f, 0.8f, -0.24f, 0.8f);
        Flat(c, water, Palette.WithAlpha(Palette.Sky500, 0.4f));
        using var fish = Oval(0.0f, 0.62f, 0.1f, 0.06f);
        Part(c, fish, C("#FF9460"), o * 0.5f, 0f);
        // The tail's point at x = 0.08 lies inside the body's right end at 0.1, so the two join
        // and the fish faces left.
        using var tail = Blob(0.2f, 0.08f, 0.62f, 0.18f, 0.55f, 0.18f, 0.69f);
        Part(c, tail, C("#FF9460"), o * 0.5f, 0f);
        using var ribbon = Draw.Stroke(Palette.Red500, 0.03f);
        c.DrawLine(-0.06f, 0.1f, 0.06f, 0.1f, ribbon);
    }

    /// <summary>
    /// Rim and swirl scale with r so that small sweets are not swamped by shading: r 0.14 gives a
    /// rim of 0.028 instead of Part's default 0.05. The outline o stays as the caller passes it.
    /// </summary>
    public static void Praline(SKCanvas c, float o, float x, float y, float r, SKColor col)
    {
        using var p = Oval(x, y, r, r * 0.85f);
        Part(c, p, col, o, r * 0.2f);
        using var swirl = Draw.Stroke(Palette.WithAlpha(Palette.Lighten(col, 0.4f), 0.9f), r * 0.12f);
        // Runs 140 degrees over the top of its box, from 200 to 340, so the line stays in the
        // upper half of the sweet as icing.
        c.DrawArc(new SKRect(x - (r * 0.5f), y - (r * 0.55f), x + (r * 0.5f), y + (r * 0.2f)), 200, 140, false, swirl);
    }
}
