/*
 * Draws one character on a SkiaSharp canvas as stacked vector shapes, from what lies behind the
 * body to the arms in front. Paint fixes the layer order, applies the tilts and sets the shared
 * _warp field before each group of layers. The layer methods pick shapes from the look and the
 * pose, mostly in the coordinates of a standard body, and pass them to the class's own Part, Flat,
 * Line and Clip, which bend the path through At first. Legs and arms instead compute their joints
 * through BodyAt and are drawn unwarped. PaintHead runs a shorter set of layers with no warp.
 */
using SkiaSharp;
using Velmo.Tools.ArtGen.Core;
using static Velmo.Tools.ArtGen.Girls.Ink;

namespace Velmo.Tools.ArtGen.Girls;

/// <summary>Paints one girl as a flat vector figure. Units are head heights: the head's centre is (0, 0), the chin
/// at y 0.5, the shoulders at 1, the waist at 2.15, the hips at 2.75, the knees near 4.4 (about six and a half heads
/// tall, grown-up proportions). The caller places the figure with the canvas matrix.</summary>
public sealed class Figure
{
    /// <summary>
    /// The canvas is borrowed: this class draws on it and changes its matrix and clip between Save
    /// and Restore, but does not dispose it.
    /// </summary>
    private readonly SKCanvas _c;
    private readonly GirlLook _g;
    private readonly Pose _p;
    /// <summary>
    /// Outline width in figure units, not pixels, so the caller's matrix scales it with the rest.
    /// Small parts pass a fraction of it, such as _ow * 0.6f for a patch, so that their outline
    /// does not swallow them.
    /// </summary>
    private readonly float _ow;
    private SKPoint _handL, _handR;
    private float _angL, _angR;

    /// <param name="outline">outline width in units (about 3 to 8 px on the final picture).</param>
    public Figure(SKCanvas canvas, GirlLook look, Pose pose, float outline)
    {
        _c = canvas;
        _g = look;
        _p = pose;
        _ow = outline;
    }

    public static void Paint(SKCanvas canvas, GirlLook look, Pose pose, float outline) => new Figure(canvas, look, pose, outline).Paint();

    /// <summary>Head and hair only (tiles).</summary>
    public static void PaintHead(SKCanvas canvas, GirlLook look, Pose pose, float outline)
    {
        // _warp keeps its initial value, None, on this route, so the hair mass, the torso widths
        // and the shortened neck do not act here. The pose still matters through Head, which reads
        // the turn, eyes, brows, mouth and blush, but BodyTilt and HeadTilt are applied only in
        // the full Paint.
        var f = new Figure(canvas, look, pose, outline);
        f.HairBack();
        f.Neck();
        f.Head();
        // The front locks are not part of this route, so a side braid shows only its back shape
        // and its cap here.
        f.HairFront();
        // Bareheaded is tested in the full Paint and not here or in HeadWear, so headwear appears
        // on this route whatever the pose says.
        f.HeadWear();
    }

    private SKColor SkinShade => Palette.Mix(_g.Skin, Ink.C("#8A4A5A"), 0.28f);
    private SKColor HairLight => Palette.Lighten(_g.Hair, 0.22f);
    private SKColor HairDark => Palette.Mix(_g.Hair, Palette.Night900, 0.35f);

    /// <summary>
    /// The order of the calls is the depth order, because a later shape covers an earlier one.
    /// Moving a call changes what hides what. Each group also relies on the _warp value set just
    /// before it, so a call that is moved must take its warp with it.
    /// </summary>
    public void Paint()
    {
        _c.Save();
        // The pivot lies at hip height, so a lean keeps the hips in place while the head swings
        // one way and the feet the other. The rotation stays on the canvas until the last Restore
        // and therefore covers the legs, the head and the arms too.
        _c.RotateDegrees(_p.BodyTilt, 0, 2.7f);
        ComputeArms();
        _warp = Warp.Body;
        if (_g.Has(Extra.Cape))
        {
            CapeBack();
        }

        // A coat worn over the outfit is painted in two halves: its back here, under the body, and
        // its front panels after the torso details. The body ends up between them, which makes the
        // coat look worn and not pasted on.
        if (_p.CoatOver is { } coat)
        {
            CoatBack(coat);
        }

        if (_g.Has(Extra.SwordOnBack))
        {
            SwordBack();
        }

        // The back hair goes over the cape, the coat's back and the sword, but under the neck,
        // torso and face, so only what sticks out past the body stays visible.
        _warp = Warp.Hair;
        HairBack();
        _warp = Warp.Body;
        if (_g.Jacket == Jacket.Tail)
        {
            Tails();
        }

        // Legs places its own points with BodyAt. With Warp.Body still active, anything it sent
        // through the wrappers would be widened and stretched twice.
        _warp = Warp.None;
        Legs();
        _warp = Warp.Body;
        Neck();
        // The torso comes after the legs, so the garment's lower edge covers the top of the
        // trousers or skirt. Jackets, aprons and bibs then go over the garment, and belts, laces
        // and bow ties over those.
        Torso();
        Outerwear();
        TorsoDetails();
        if (_p.CoatOver is { } coat2)
        {
            CoatFront(coat2);
        }

        _warp = Warp.None;
        _c.Save();
        // The head turns about a point just below the chin, at y 0.55, on top of the body's lean.
        // The face, the front hair and the headwear share this rotation, so they stay aligned with
        // each other. The back hair and the front locks lie outside it and follow only the body.
        _c.RotateDegrees(_p.HeadTilt, 0, 0.55f);
        Head();
        _warp = Warp.Hair;
        HairFront();
        // Headwear needs no hair warp: HairAt returns points at or above y -0.15 unchanged, so the
        // crown of the warped hair lies where these fixed coordinates expect it.
        _warp = Warp.None;
        if (!_p.Bareheaded)
        {
            HeadWear();
        }

        _c.Restore();
        _warp = Warp.Body;
        NeckWear();
        // The locks come after the neckwear, so long hair falls over a scarf or headphones, and
        // before the arms, so a raised hand can pass in front of it.
        _warp = Warp.Hair;
        FrontLocks();
        _warp = Warp.None;
        // The arms come last and cover everything else. The left one is drawn first, so where both
        // cross in front of the body the right one is on top.
        ArmAndHand(-1);
        ArmAndHand(1);
        _c.Restore();
    }

    // ---------------------------------------------------------------- proportions

    private enum Warp
    {
        None,
        Body,
        Hair,
    }

    /// <summary>
    /// The bend that At applies to the shapes being drawn. Only Paint sets it; the layer methods
    /// rely on the value they find. Because it changes during a paint, one instance cannot paint
    /// two pictures at the same time.
    /// </summary>
    private Warp _warp;

    /// <summary>Where a point of the standard torso lands on this girl's body: widths follow her shoulders, waist and
    /// hips (the standard is 0.74, 0.42, 0.62), lengths below the collarbone stretch by her height.</summary>
    private SKPoint BodyAt(float x, float y)
    {
        // The body values are half-widths, and each ratio says how much wider or narrower she is
        // than the standard. With a waist of 0.5 the ratio is 0.5 / 0.42 = 1.19, so the standard
        // waist point (0.42, 2.15) lands at x 0.5. With a height factor of 1 its y becomes 2.15 -
        // 0.15 = 2.0.
        var b = _g.Body;
        var sh = b.Shoulders / 0.74f;
        var wa = b.Waist / 0.42f;
        var hi = b.Hips / 0.62f;
        // The bands below join without a step: k is 1 up to y 0.75, reaches the shoulder ratio at
        // 1.02, holds it to 1.45, reaches the waist ratio at 2.15 and the hip ratio at 2.7. The
        // divisors 0.27, 0.7 and 0.55 are the lengths of the blending bands, so a changed limit
        // needs its divisor changed too, or outlines get a kink there.
        float k;
        if (y <= 0.75f)
        {
            k = 1f;
        }
        else if (y <= 1.02f)
        {
            k = 1f + ((sh - 1f) * (y - 0.75f) / 0.27f);
        }
        else if (y <= 1.45f)
        {
            k = sh;
        }
        else if (y <= 2.15f)
        {
            k = sh + ((wa - sh) * (y - 1.45f) / 0.7f);
        }
        else if (y <= 2.7f)
        {
            k = wa + ((hi - wa) * (y - 2.15f) / 0.55f);
        }
        else
        {
            k = hi;
        }

        // A shorter neck than the standard torso's: everything below the collar moves up a little.
        var lift = 0.15f * Math.Clamp((y - 0.45f) / 0.4f, 0f, 1f);
        // Height stretches only what lies below y 0.85, measured from that line, so the head keeps
        // its size on a tall body. The lift grows from 0 at y 0.45 to the full 0.15 at 0.85. For a
        // height factor of 1.1, y 2.72 becomes 0.85 + 1.87 * 1.1 - 0.15 = 2.757.
        var yy = (y <= 0.85f ? y : 0.85f + ((y - 0.85f) * b.Tall)) - lift;
        return new SKPoint(x * k, yy);
    }

    /// <summary>Hair spreads at the sides below the ears by her hair mass; the crown keeps the skull's shape.</summary>
    private SKPoint HairAt(float x, float y)
    {
        // The value runs from 0 at y -0.15 to 1 at y 0.55, and the next line eases both ends so
        // that the hair's outline shows no corner where the spreading begins. At y 0.2 it is 0.5
        // before and after easing, so a hair mass of 1.2 widens the hair there by 1.1.
        var t = Math.Clamp((y + 0.15f) / 0.7f, 0f, 1f);
        t = t * t * (3 - (2 * t));
        var k = 1f + ((_g.Body.HairMass - 1f) * t);
        // This is the same lift as in BodyAt. The two must stay equal, or long hair would slip
        // against the shoulders it lies on.
        var lift = 0.15f * Math.Clamp((y - 0.45f) / 0.4f, 0f, 1f);
        // Long hair takes only half of the height change: a height factor of 1.1 stretches the
        // hair below y 0.85 by 1.05.
        var yy = (y <= 0.85f ? y : 0.85f + ((y - 0.85f) * (0.5f + (0.5f * _g.Body.Tall)))) - lift;
        return new SKPoint(x * k, yy);
    }

    /// <summary>
    /// Drawing that goes straight to the canvas, such as buttons and laces, bypasses the warping
    /// wrappers. Such code calls this for each position, which moves the mark with the body but
    /// leaves its shape and size alone.
    /// </summary>
    private SKPoint At(float x, float y) => _warp switch
    {
        Warp.Body => BodyAt(x, y),
        Warp.Hair => HairAt(x, y),
        _ => new SKPoint(x, y),
    };

    /// <summary>
    /// Builds a bent copy of a path by moving its end points and control points and keeping its
    /// verbs. The curves between them are not bent point by point, so a long straight segment stays
    /// straight between its moved ends. The source is left as it is, and the caller owns and must
    /// dispose the result.
    /// </summary>
    private SKPath Warped(SKPath src)
    {
        // The fill type decides which areas enclosed by several contours count as inside, so it is
        // carried over. Otherwise a garment made by cutting or joining shapes could fill
        // differently once bent.
        var dst = new SKPath { FillType = src.FillType };
        using var it = src.CreateRawIterator();
        var buf = new SKPoint[4];
        SKPathVerb v;
        SKPoint W(SKPoint q) => At(q.X, q.Y);
        while ((v = it.Next(buf)) != SKPathVerb.Done)
        {
            switch (v)
            {
                // For Move the point is in buf[0]. For the drawing verbs buf[0] repeats the point
                // where the segment starts, which the new path already has, so those cases begin
                // at buf[1].
                case SKPathVerb.Move:
                    dst.MoveTo(W(buf[0]));
                    break;
                case SKPathVerb.Line:
                    dst.LineTo(W(buf[1]));
                    break;
                case SKPathVerb.Quad:
                    dst.QuadTo(W(buf[1]), W(buf[2]));
                    break;
                case SKPathVerb.Conic:
                    // The conic's weight is passed on unchanged; without it, rounded shapes would
                    // bulge by a different amount after the bend.
                    dst.ConicTo(W(buf[1]), W(buf[2]), it.ConicWeight());
                    break;
                case SKPathVerb.Cubic:
                    dst.CubicTo(W(buf[1]), W(buf[2]), W(buf[3]));
                    break;
                case SKPathVerb.Close:
                    dst.Close();
                    break;
            }
        }

        return dst;
    }

    // The figure's own paint calls bend every shape to her proportions while a warp is active.
    private void Part(SKCanvas c, SKPath path, SKColor baseColor, float outline, float rim = 0.05f, float shade = 0.28f, float light = 0.16f,
        SKColor? outlineColor = null, float alpha = 1f)
    {
        // Inside this class a plain Part, Flat or Line means these methods, since a class's own
        // members hide names brought in by using static. Writing Ink.Part skips the warp on
        // purpose, for shapes already in final coordinates. The outline is applied after the bend,
        // so its width stays even on a wide or narrow body.
        if (_warp == Warp.None)
        {
            Ink.Part(c, path, baseColor, outline, rim, shade, light, outlineColor, alpha);
            return;
        }

        using var w = Warped(path);
        Ink.Part(c, w, baseColor, outline, rim, shade, light, outlineColor, alpha);
    }

    /// <summary>
    /// Used for shapes without an outline, such as shadows, linings and the whites of the eyes,
    /// under the same warp rule as Part.
    /// </summary>
    private void Flat(SKCanvas c, SKPath path, SKColor color)
    {
        if (_warp == Warp.None)
        {
            Ink.Flat(c, path, color);
            return;
        }

        using var w = Warped(path);
        Ink.Flat(c, w, color);
    }

    /// <summary>
    /// Only the path is bent; the width is passed on as given, so lines do not get thicker on a
    /// wider body.
    /// </summary>
    private void Line(SKCanvas c, SKPath path, SKColor color, float width)
    {
        if (_warp == Warp.None)
        {
            Ink.Line(c, path, color, width);
            return;
        }

        using var w = Warped(path);
        Ink.Line(c, w, color, width);
    }

    /// <summary>
    /// Narrows the canvas clip to the bent shape. A clip can only shrink until the state is
    /// restored, so the caller must Save before this call and Restore once it has painted inside
    /// the shape.
    /// </summary>
    private void Clip(SKPath path)
    {
        if (_warp == Warp.None)
        {
            _c.ClipPath(path, SKClipOperation.Intersect, true);
            return;
        }

        using var w = Warped(path);
        _c.ClipPath(w, SKClipOperation.Intersect, true);
    }

    // ---------------------------------------------------------------- body

    private SKPath BodySilhouette(float widen = 0f, float bottom = 2.95f)
    {
        // Widens the outline by a fraction for clothes worn over the body: 0.1 takes the shoulder
        // from 0.74 to 0.814. The points at the neck, x 0.16, are not scaled, so a wide jacket
        // still closes at the same collar.
        var w = 1f + widen;
        return Smooth(
            -0.16f, 0.84f, -0.5f * w, 0.9f, -0.74f * w, 1.08f, -0.74f * w, 1.45f, -0.52f * w, 1.85f, -0.42f * w, 2.15f,
            -0.52f * w, 2.45f, -0.62f * w, bottom, 0f, bottom + 0.05f,
            0.62f * w, bottom, 0.52f * w, 2.45f, 0.42f * w, 2.15f, 0.52f * w, 1.85f, 0.74f * w, 1.45f, 0.74f * w, 1.08f,
            0.5f * w, 0.9f, 0.16f, 0.84f, 0f, 0.86f);
    }

    private void Neck()
    {
        using var neck = Blob(0.25f, -0.14f, 0.25f, 0.14f, 0.25f, 0.16f, 0.9f, 0.32f, 1.02f, -0.32f, 1.02f, -0.16f, 0.9f);
        Part(_c, neck, _g.Skin, _ow, 0.03f);
        // The oval is centred at the chin and painted before the face. The face covers its upper
        // part later, and what remains below the jaw reads as the shadow the head casts on the
        // neck.
        using var shadow = Oval(0, 0.5f, 0.2f, 0.12f);
        Flat(_c, shadow, Palette.WithAlpha(SkinShade, 0.55f));
    }

    /// <summary>
    /// The result has two uses, and Torso must match them: for High and Turtle it is a collar to
    /// join to the body, for Collar and the default it is an opening to cut out. A new neckline
    /// therefore needs both a shape here and the right branch there. The caller disposes the path.
    /// </summary>
    private SKPath NecklineCut()
    {
        return _g.Neck switch
        {
            Neckline.High => Blob(0.3f, -0.15f, 0.58f, 0.15f, 0.58f, 0.17f, 0.9f, -0.17f, 0.9f),
            Neckline.Turtle => Blob(0.3f, -0.17f, 0.62f, 0.17f, 0.62f, 0.2f, 0.9f, -0.2f, 0.9f),
            Neckline.Tank => Smooth(-0.3f, 0.9f, 0f, 1.28f, 0.3f, 0.9f, 0f, 0.86f),
            Neckline.Collar => Smooth(-0.2f, 0.86f, 0f, 1.12f, 0.2f, 0.86f, 0f, 0.84f),
            _ => Smooth(-0.22f, 0.86f, 0f, 1.05f, 0.22f, 0.86f, 0f, 0.84f),
        };
    }

    private void Torso()
    {
        // Bare shoulders show under a tank top.
        if (_g.Neck == Neckline.Tank)
        {
            // The skin goes down first and the tank top is painted over it, so the shoulders that
            // the garment's cut leaves open show skin and not what lies behind her.
            using var skin = BodySilhouette(0f, 2.0f);
            Part(_c, skin, _g.Skin, _ow, 0.03f);
        }

        using var body = BodySilhouette();
        SKPath garment;
        if (_g.Neck == Neckline.Tank)
        {
            // A tank top: straps over the shoulders, a scooped neck.
            using var cut = Smooth(-0.8f, 0.7f, -0.42f, 0.86f, -0.3f, 1.3f, 0f, 1.36f, 0.3f, 1.3f, 0.42f, 0.86f, 0.8f, 0.7f, 0.9f, 1.7f, -0.9f, 1.7f);
            // The wide cut takes away the shoulders and the chest above the scoop, which would
            // leave the top without support. The two capsules added next put the straps back, and
            // the union gives them one common outline with the rest.
            using var scoop = body.Op(cut, SKPathOp.Difference)!;
            using var strapL = Capsule(new SKPoint(-0.36f, 0.9f), new SKPoint(-0.42f, 1.4f), 0.1f);
            using var strapR = Capsule(new SKPoint(0.36f, 0.9f), new SKPoint(0.42f, 1.4f), 0.1f);
            garment = Union(scoop, strapL, strapR);
        }
        else if (_g.Neck is Neckline.High or Neckline.Turtle)
        {
            using var collar = NecklineCut();
            garment = Union(body, collar);
        }
        else
        {
            using var cut = NecklineCut();
            // Op gives null when the path operation fails, and the garment then falls back to the
            // uncut body. It is a copy because body is disposed on its own at the end of the
            // method and garment is disposed separately.
            garment = body.Op(cut, SKPathOp.Difference) ?? new SKPath(body);
        }

        Part(_c, garment, _g.Top, _ow);
        if (_g.Has(Extra.Stripes))
        {
            // The stripes are clipped to the garment, so its final shape, neckline included, is
            // needed before this call.
            Stripes(garment, Palette.Lighten(_g.Accent, 0.1f), 0.16f, 0.08f);
        }

        if (_g.Neck == Neckline.Turtle)
        {
            using var fold = Curve(-0.19f, 0.78f, 0f, 0.82f, 0.19f, 0.78f);
            Line(_c, fold, Palette.Darken(_g.Top, 0.3f), _ow * 0.8f);
        }

        garment.Dispose();
    }

    private void Stripes(SKPath clip, SKColor color, float pitch, float height)
    {
        _c.Save();
        Clip(clip);
        using var p = Draw.Fill(Palette.WithAlpha(color, 0.9f));
        // Each stripe fills half of its pitch: with 0.16 and 0.08 they start at y 0.66, 0.82, 0.98
        // and so on. The rectangles go to the canvas unbent, so the stripes stay level and evenly
        // spaced on every body, while the bent clip gives them the garment's edge.
        for (var y = 0.66f; y < 3.2f; y += pitch)
        {
            _c.DrawRect(-1.2f, y, 2.4f, height, p);
        }

        _c.Restore();
    }

    /// <summary>Thigh and shin angles (degrees off vertical, positive away from the centre line) and a length factor
    /// (a knee coming towards the viewer foreshortens the leg) for the left (-1) and right (1) leg of a stance.</summary>
    private static (float Thigh, float Shin, float Len) LegAngles(Stance stance, float side) => (stance, side < 0) switch
    {
        (Stance.Contra, true) => (9f, -13f, 0.95f),
        (Stance.Contra, false) => (-4f, 2f, 1f),
        (Stance.Wide, _) => (13f, 5f, 1f),
        (Stance.Cross, true) => (2f, -16f, 0.98f),
        (Stance.Cross, false) => (-3f, 8f, 1f),
        (Stance.Poised, true) => (14f, 3f, 0.97f),
        (Stance.Poised, false) => (0f, 0f, 1f),
        (Stance.KneesIn, _) => (-6f, 13f, 0.98f),
        (Stance.Step, true) => (12f, 4f, 1f),
        (Stance.Step, false) => (-8f, 26f, 0.8f),
        (Stance.Lunge, true) => (34f, 8f, 1f),
        (Stance.Lunge, false) => (20f, -8f, 0.85f),
        (Stance.Sit, _) => (6f, 4f, 0.55f),
        _ => (4f, 1f, 1f),
    };

    /// <summary>Hip, knee and ankle of one leg in figure units.</summary>
    private (SKPoint Hip, SKPoint Knee, SKPoint Ankle) LegJoints(float side)
    {
        var b = _g.Body;
        // The pose's stance wins; without one the body's own stance is used. Everything that
        // depends on the legs, such as shoes, creases and hems, asks this method and so agrees on
        // the same stance.
        var stance = _p.Stance ?? b.Stance;
        var (thigh, shin, len) = LegAngles(stance, side);
        // The hip joint lies halfway between the centre line and the hip's edge, at x 0.31 for a
        // standard half-width of 0.62. Its height goes through BodyAt, so that the legs hang from
        // the bent torso.
        var hip = new SKPoint(side * b.Hips * 0.5f, BodyAt(0, 2.72f).Y);
        SKPoint Down(SKPoint from, float deg, float l) =>
            new(from.X + (side * MathF.Sin(deg * MathF.PI / 180f) * l), from.Y + (MathF.Cos(deg * MathF.PI / 180f) * l));
        // For the default stance at a height factor of 1, the hip is at y 2.57 and the thigh leans
        // 4 degrees outwards over a length of 1.6. The knee then lands near x 0.42, y 4.17. FeetY
        // builds on the same lengths: 1.87 from the collar line to the hip plus 1.6 and 1.56 make
        // its 5.03.
        var knee = Down(hip, thigh, 1.6f * b.Tall * len);
        // When she sits only the thigh is foreshortened, to 0.55 of its length, because it points
        // at the viewer while the shin still hangs down at full length. In the other stances the
        // factor shortens both bones.
        var ankle = Down(knee, shin, 1.56f * b.Tall * (stance == Stance.Sit ? 1f : len));
        return (hip, knee, ankle);
    }

    /// <summary>
    /// Five radii in the order of LegPoints: hip, thigh, knee, calf and ankle. Both arrays go to
    /// Limbs.Chain together, so a point added to one needs a partner in the other. The calf is
    /// thicker than the knee, which gives the leg its shape.
    /// </summary>
    private float[] LegRadii(float extra)
    {
        var b = _g.Body;
        // Wider hips make the thighs fuller, but only by the square root: hips 1.25 times the
        // standard give thighs about 1.12 times as thick. The knee, calf and ankle follow the limb
        // factor alone.
        var k = b.Limb * MathF.Sqrt(b.Hips / 0.62f);
        return [(0.27f * k) + extra, (0.22f * k) + extra, (0.13f * b.Limb) + extra, (0.16f * b.Limb) + extra, (0.075f * b.Limb) + extra];
    }

    /// <summary>
    /// The two extra points sit 45 percent down the thigh and 30 percent down the shin, where the
    /// leg's thickness is set separately from the joints.
    /// </summary>
    private static SKPoint[] LegPoints((SKPoint Hip, SKPoint Knee, SKPoint Ankle) j) =>
        [j.Hip, Limbs.Lerp(j.Hip, j.Knee, 0.45f), j.Knee, Limbs.Lerp(j.Knee, j.Ankle, 0.3f), j.Ankle];

    private SKPath Leg(float side, float extra, float ankleExtra = 0f)
    {
        var r = LegRadii(extra);
        // Extra width at the ankle flares a trouser leg, and 40 percent of it goes to the calf so
        // that the flare starts gradually. With a limb factor of 1, cloth of 0.05 and a flare of
        // 0.09, the ankle radius becomes 0.075 + 0.05 + 0.09 = 0.215. LegRadii returns a new array
        // on each call, so changing it here affects no other leg.
        r[4] += ankleExtra;
        r[3] += ankleExtra * 0.4f;
        return Limbs.Chain(LegPoints(LegJoints(side)), r);
    }

    /// <summary>
    /// The shoe continues the line of the shin, so it tilts with the stance. Callers draw it before
    /// the leg, and the trouser leg or the shin then covers its upper end.
    /// </summary>
    private void Shoe(float side, SKColor col, bool boot)
    {
        var (_, knee, ankle) = LegJoints(side);
        var dx = ankle.X - knee.X;
        var dy = ankle.Y - knee.Y;
        // The lower bound keeps the division below from dividing by zero if knee and ankle should
        // fall on the same point.
        var l = MathF.Max(0.001f, MathF.Sqrt((dx * dx) + (dy * dy)));
        var down = new SKPoint(dx / l, dy / l);
        var toe = new SKPoint(ankle.X + (down.X * 0.2f) + (side * 0.07f), ankle.Y + (down.Y * 0.2f));
        // A boot starts 22 percent up the shin and a shoe only 2 percent. The toe lies 0.2 beyond
        // the ankle and a little outwards, so the feet point away from each other.
        using var shoe = Limbs.Chain([Limbs.Lerp(ankle, knee, boot ? 0.22f : 0.02f), ankle, toe], [0.105f * _g.Body.Limb, 0.11f, 0.1f]);
        Ink.Part(_c, shoe, col, _ow, 0.03f);
        using var sole = Draw.Stroke(Palette.Darken(col, 0.4f), _ow * 0.9f);
        _c.DrawLine(ankle.X - (side * 0.06f), ankle.Y + 0.09f, toe.X + (side * 0.05f), toe.Y + 0.08f, sole);
    }

    /// <summary>
    /// Shoes take a dark version of the lower garment's colour, except with tights, where they are
    /// white. A gown does not use this colour: Legs passes gold for it.
    /// </summary>
    private SKColor ShoeColor => _g.Lower == Lower.SkirtTights ? SKColors.White : Palette.Mix(_g.LowerColor, Palette.Night900, 0.55f);

    /// <summary>
    /// Read only for trousers. The skirt cases in Legs state directly whether the shoe is a boot,
    /// so a change here does not reach them.
    /// </summary>
    private bool Boots => _g.Has(Extra.Overalls) || _g.Type.Equals("maren", StringComparison.OrdinalIgnoreCase) || _g.Jacket == Jacket.Cropped;

    /// <summary>
    /// Draws shoes, legs and the lower garment in final coordinates: joints come from LegJoints,
    /// waist and hip points from BodyAt, and shapes go straight to Ink. A value of Lower without a
    /// case here draws nothing at all, not even legs.
    /// </summary>
    private void Legs()
    {
        var col = _g.LowerColor;
        var b = _g.Body;
        var waistY = BodyAt(0, 2.15f).Y;
        switch (_g.Lower)
        {
            case Lower.Trousers:
            {
                var wide = _g.Type.Equals("maren", StringComparison.OrdinalIgnoreCase) ? 0.09f : 0f;
                Shoe(-1, ShoeColor, Boots);
                Shoe(1, ShoeColor, Boots);
                using var left = Leg(-1, 0.05f, wide);
                using var right = Leg(1, 0.05f, wide);
                // The pelvis is written in standard body coordinates, so each point is mapped by
                // hand and flattened into the x, y list that Smooth takes.
                var pelvisPts = new[] { (-0.5f, 2.25f), (-0.6f, 2.8f), (-0.42f, 3.2f), (0f, 3.08f), (0.42f, 3.2f), (0.6f, 2.8f), (0.5f, 2.25f), (0f, 2.2f) }
                    .SelectMany(q => { var w = BodyAt(q.Item1, q.Item2); return new[] { w.X, w.Y }; }).ToArray();
                using var pelvis = Smooth(pelvisPts);
                // Joining pelvis and legs before painting gives one outline round the whole
                // garment. Painted one by one, each leg would show an outline across the hips.
                using var trousers = Union(pelvis, left, right);
                Ink.Part(_c, trousers, col, _ow);
                // Knee creases show the bend under the cloth.
                foreach (var side in new[] { -1f, 1f })
                {
                    var (_, knee, ankle) = LegJoints(side);
                    using var crease = Curve(knee.X - (side * 0.1f), knee.Y - 0.06f, knee.X, knee.Y, knee.X + (side * 0.08f), knee.Y + 0.05f);
                    Ink.Line(_c, crease, Palette.WithAlpha(Palette.Darken(col, 0.35f), 0.8f), _ow * 0.6f);
                    if (wide > 0)
                    {
                        // Flared trousers end in a cuff over the last 12 percent of the shin. It
                        // is drawn after the trousers, so it lies on top of their lower edge.
                        using var cuff = Limbs.Chain([Limbs.Lerp(ankle, knee, 0.12f), ankle], [0.19f, 0.2f]);
                        Ink.Part(_c, cuff, Palette.Darken(col, 0.12f), _ow * 0.8f, 0.02f);
                    }
                }

                var crotch = BodyAt(0, 2.6f);
                using var seam = Curve(crotch.X, crotch.Y, crotch.X, BodyAt(0, 3.05f).Y);
                Ink.Line(_c, seam, Palette.Darken(col, 0.35f), _ow * 0.6f);
                break;
            }

            case Lower.LongSkirt:
            case Lower.Gown:
            {
                var gown = _g.Lower == Lower.Gown;
                foreach (var side in new[] { -1f, 1f })
                {
                    Shoe(side, gown ? Palette.Gold500 : ShoeColor, false);
                    using var shin = Leg(side, 0f);
                    Ink.Part(_c, shin, _g.Skin, _ow, 0.03f);
                }

                var (_, kl, al) = LegJoints(-1);
                var (_, kr, ar) = LegJoints(1);
                // A gown reaches 0.12 below the lower ankle, so it covers the feet's upper part. A
                // long skirt stops 80 percent of the way from the waist to the higher ankle: with
                // the waist at 2.0 and the ankles at 5.73 the hem is near 4.98.
                var hem = gown ? MathF.Max(al.Y, ar.Y) + 0.12f : waistY + ((MathF.Min(al.Y, ar.Y) - waistY) * 0.8f);
                var flare = (gown ? 0.36f : 0.3f) + (b.Hips * 0.5f);
                // Each side of the hem starts from the outermost of that leg's knee and ankle and
                // adds the flare, so a wide stance spreads the skirt and a leg does not poke
                // through its side. The two sides can differ, as the stances are not symmetrical.
                var hl = MathF.Min(kl.X, al.X) - flare;
                var hr = MathF.Max(kr.X, ar.X) + flare;
                // Waist and hip are computed for the left side only. BodyAt scales x about the
                // centre line, so the right side is the same point with x negated, as the end of
                // the skirt's point list does.
                var w0 = BodyAt(-0.46f, 2.1f);
                var h0 = BodyAt(-0.64f, 2.85f);
                using var skirt = Smooth(w0.X, w0.Y, h0.X, h0.Y, hl * 0.96f, hem - 0.5f, hl, hem, (hl + hr) * 0.25f, hem + 0.05f, (hl + hr) * 0.75f, hem + 0.05f, hr, hem,
                    hr * 0.96f, hem - 0.5f, -h0.X, h0.Y, -w0.X, w0.Y, 0f, w0.Y - 0.02f);
                Ink.Part(_c, skirt, col, _ow);
                // Folds fall from the hips to where the knees push the cloth.
                using var fold1 = Curve(h0.X * 0.35f, h0.Y + 0.3f, kl.X * 0.8f, kl.Y, (hl * 0.55f) + (al.X * 0.2f), hem - 0.08f);
                using var fold2 = Curve(-h0.X * 0.38f, h0.Y + 0.4f, kr.X * 0.8f, kr.Y + 0.1f, (hr * 0.55f) + (ar.X * 0.2f), hem - 0.08f);
                Ink.Line(_c, fold1, Palette.WithAlpha(Palette.Darken(col, 0.3f), 0.6f), _ow * 0.8f);
                Ink.Line(_c, fold2, Palette.WithAlpha(Palette.Darken(col, 0.3f), 0.6f), _ow * 0.8f);
                if (_g.Has(Extra.FloralSkirt))
                {
                    _c.Save();
                    // The skirt is already in final coordinates, so the canvas clip is used
                    // directly and not through the warping Clip.
                    _c.ClipPath(skirt, SKClipOperation.Intersect, true);
                    // The fixed seed makes the flowers fall in the same places each time, so a
                    // repeated run gives the same picture. Positions are picked from the box round
                    // the skirt, and the clip trims the flowers that cross its edge.
                    var rng = new Rng(77);
                    for (var i = 0; i < 80; i++)
                    {
                        var x = rng.Range(hl, hr);
                        var y = rng.Range(w0.Y + 0.1f, hem);
                        SmallFlower(x, y, 0.07f, i % 2 == 0 ? Palette.Cream : Palette.Pink200, Palette.Gold500);
                    }

                    _c.Restore();
                }

                break;
            }

            case Lower.SkirtTights:
            {
                foreach (var side in new[] { -1f, 1f })
                {
                    Shoe(side, ShoeColor, true);
                    using var leg = Leg(side, 0f);
                    Ink.Part(_c, leg, Palette.Cream, _ow, 0.04f, 0.12f);
                }

                var (_, kl, _) = LegJoints(-1);
                var (_, kr, _) = LegJoints(1);
                var hemY = BodyAt(0, 3.5f).Y;
                var w0 = BodyAt(-0.44f, 2.1f);
                var h0 = BodyAt(-0.66f, 2.8f);
                // The hem is at least 0.9 wide on each side for standard hips, and wider if the
                // knee needs it. In the default stance the knee is at x -0.42, so -0.9 stands; in
                // a lunge it reaches about -1.2 and the hem moves out to about -1.5.
                var hl = MathF.Min(-0.9f * (b.Hips / 0.62f), kl.X - 0.3f);
                var hr = MathF.Max(0.9f * (b.Hips / 0.62f), kr.X + 0.3f);
                using var skirt = Smooth(w0.X, w0.Y, h0.X, h0.Y, hl, hemY, hl * 0.45f, hemY + 0.12f, 0f, hemY + 0.06f, hr * 0.45f, hemY + 0.12f, hr, hemY, -h0.X, h0.Y, -w0.X, w0.Y, 0f, w0.Y - 0.02f);
                Ink.Part(_c, skirt, col, _ow);
                using var hemline = Curve(hl + 0.04f, hemY - 0.07f, hl * 0.45f, hemY + 0.04f, 0f, hemY - 0.02f, hr * 0.45f, hemY + 0.04f, hr - 0.04f, hemY - 0.07f);
                Ink.Line(_c, hemline, Palette.WithAlpha(SKColors.White, 0.9f), _ow * 1.4f);
                break;
            }
        }
    }

    /// <summary>
    /// Five petals, 72 degrees apart, are painted first and the heart over their inner ends. The
    /// circles go straight to the canvas, so the caller must pass a position that is already final,
    /// using At while a warp is active.
    /// </summary>
    private void SmallFlower(float x, float y, float r, SKColor petal, SKColor heart)
    {
        using var pf = Draw.Fill(petal);
        for (var k = 0; k < 5; k++)
        {
            var a = k * MathF.PI * 2 / 5;
            _c.DrawCircle(x + (MathF.Cos(a) * r * 0.6f), y + (MathF.Sin(a) * r * 0.6f), r * 0.48f, pf);
        }

        using var hf = Draw.Fill(heart);
        _c.DrawCircle(x, y, r * 0.35f, hf);
    }

    /// <summary>
    /// Paints the jacket first, then an apron, then the bib of overalls, each tested on its own, so
    /// an apron lies over a jacket. It runs under the body warp, so the shapes are written for the
    /// standard torso and follow her widths. Jacket.None matches no case and adds nothing.
    /// </summary>
    private void Outerwear()
    {
        var jc = _g.JacketColor;
        switch (_g.Jacket)
        {
            case Jacket.Cropped:
            case Jacket.Bomber:
            case Jacket.Flight:
            {
                var widen = _g.Jacket == Jacket.Cropped ? 0.04f : 0.1f;
                var bottom = _g.Jacket == Jacket.Cropped ? 1.95f : 2.45f;
                // The short jackets are made by cutting: the body outline is widened, everything
                // below the hem line is removed, and a strip down the middle is taken out to leave
                // the front open. The outline runs to y 3, below both hem heights, so that the cut
                // and not the rounded end of the body forms the hem.
                using var shell = BodySilhouette(widen, 3f);
                using var cutBottom = Blob(0f, -2f, bottom, 2f, bottom, 2f, 5f, -2f, 5f);
                using var open = Blob(0.1f, -0.2f, 0.7f, 0.2f, 0.7f, 0.16f, 2.6f, -0.16f, 2.6f);
                using var a = shell.Op(cutBottom, SKPathOp.Difference)!;
                using var jacket = a.Op(open, SKPathOp.Difference)!;
                Part(_c, jacket, jc, _ow);
                if (_g.Jacket != Jacket.Cropped)
                {
                    // Ribbed band at the hem.
                    using var band = Blob(0.3f, -0.62f - widen, bottom - 0.16f, -0.15f, bottom - 0.16f, -0.15f, bottom, -0.58f - widen, bottom);
                    using var bandR = Mirror(band);
                    var bc = _g.Jacket == Jacket.Bomber ? _g.Accent : Palette.Darken(jc, 0.25f);
                    Part(_c, band, bc, _ow * 0.7f, 0.02f);
                    Part(_c, bandR, bc, _ow * 0.7f, 0.02f);
                }

                // Lapels or a collar.
                if (_g.Jacket == Jacket.Flight)
                {
                    using var fur = Smooth(-0.2f, 0.66f, -0.62f, 0.86f, -0.7f, 1.08f, -0.36f, 1.3f, -0.18f, 1.6f, -0.12f, 1.1f);
                    using var furR = Mirror(fur);
                    Part(_c, fur, Ink.C("#F3E3C8"), _ow, 0.05f, 0.15f);
                    Part(_c, furR, Ink.C("#F3E3C8"), _ow, 0.05f, 0.15f);
                }
                else
                {
                    using var lapel = Blob(0.2f, -0.18f, 0.8f, -0.38f, 0.9f, -0.23f, 1.42f, -0.16f, 1.4f);
                    using var lapelR = Mirror(lapel);
                    var lc = _g.Jacket == Jacket.Bomber ? _g.Accent : Palette.Darken(jc, 0.12f);
                    Part(_c, lapel, lc, _ow * 0.8f, 0.03f);
                    Part(_c, lapelR, lc, _ow * 0.8f, 0.03f);
                }

                if (_g.Has(Extra.Patches))
                {
                    // Patches read the second entry of the look's colours here and the first one
                    // inside Patch and on the bib, so a look with patches needs at least two
                    // colours.
                    Patch(-0.5f, 1.55f, 0.13f, _g.Colours[1], 0);
                    Patch(0.46f, 1.35f, 0.11f, Palette.Gold500, 1);
                    Patch(0.42f, 2.0f, 0.1f, Palette.Cream, 2);
                }

                break;
            }

            case Jacket.Long:
            case Jacket.Tail:
            {
                // Both coats share this code. The long one has front panels down to y 4.9, which
                // fall over the skirt or trousers because Legs has already run. The tailcoat is
                // cut away in front near the waist, and its long tails were painted earlier by
                // Tails, behind the legs.
                var isTail = _g.Jacket == Jacket.Tail;
                using var coat = isTail
                    ? Smooth(-0.16f, 0.84f, -0.54f, 0.9f, -0.78f, 1.08f, -0.78f, 1.45f, -0.54f, 1.85f, -0.46f, 2.2f, -0.4f, 2.5f, -0.1f, 2.0f, -0.12f, 1.0f)
                    : Smooth(-0.16f, 0.84f, -0.54f, 0.9f, -0.78f, 1.08f, -0.78f, 1.45f, -0.56f, 1.85f, -0.5f, 2.2f, -0.74f, 3.4f, -0.9f, 4.8f, -0.3f, 4.9f, -0.2f, 2.2f, -0.16f, 1.2f);
                using var coatR = Mirror(coat);
                Part(_c, coat, jc, _ow);
                Part(_c, coatR, jc, _ow);
                using var lapel = Blob(0.15f, -0.17f, 0.8f, -0.46f, 0.9f, -0.2f, 1.7f, -0.13f, 1.7f);
                using var lapelR = Mirror(lapel);
                var lc = isTail ? _g.Trim : Palette.Darken(jc, 0.2f);
                Part(_c, lapel, lc, _ow * 0.8f, 0.03f);
                Part(_c, lapelR, lc, _ow * 0.8f, 0.03f);
                if (_g.Has(Extra.GoldTrim))
                {
                    using var trimL = Curve(-0.2f, 1.7f, -0.14f, 2.1f, -0.38f, 2.45f);
                    Line(_c, trimL, _g.Trim, _ow * 1.2f);
                    using var trimR = Mirror(trimL);
                    Line(_c, trimR, _g.Trim, _ow * 1.2f);
                }

                if (_g.Has(Extra.Constellations))
                {
                    // The last argument is a seed, so each of the four groups has its own pattern,
                    // and the pattern stays the same from run to run.
                    Constellation(-0.55f, 3.2f, 0.3f, 1);
                    Constellation(0.58f, 3.9f, 0.26f, 2);
                    Constellation(-0.5f, 1.35f, 0.16f, 3);
                    Constellation(0.6f, 2.6f, 0.22f, 4);
                }

                break;
            }

            case Jacket.Chef:
            {
                // Double-breasted front: an offset flap with two rows of buttons and a mandarin collar.
                using var flap = Curve(0.2f, 0.9f, 0.16f, 1.4f, 0.2f, 2.9f);
                Line(_c, flap, Palette.Darken(_g.Top, 0.3f), _ow * 0.9f);
                using var bp = Draw.Fill(Ink.C("#2B1A22"));
                foreach (var y in new[] { 1.25f, 1.6f, 1.95f, 2.3f })
                {
                    // The buttons are canvas circles, so their centres are mapped by At while
                    // their radius stays 0.04. They keep their round shape on a body of different
                    // width.
                    var b1 = At(0.06f, y);
                    var b2 = At(0.36f, y);
                    _c.DrawCircle(b1, 0.04f, bp);
                    _c.DrawCircle(b2, 0.04f, bp);
                }

                using var collar = Blob(0.3f, -0.19f, 0.7f, 0.19f, 0.7f, 0.21f, 0.92f, -0.21f, 0.92f);
                Part(_c, collar, _g.Top, _ow * 0.8f, 0.02f);
                break;
            }
        }

        if (_g.Has(Extra.Apron))
        {
            using var apron = Smooth(-0.3f, 1.25f, 0.3f, 1.25f, 0.34f, 2.05f, 0.66f, 2.4f, 0.8f, 4.4f, 0f, 4.5f, -0.8f, 4.4f, -0.66f, 2.4f, -0.34f, 2.05f);
            // The apron goes on first, and the tie, straps, piping and pockets are painted over
            // it. Their coordinates repeat the apron's outline, slightly inside it for the piping,
            // so they must move together with it.
            Part(_c, apron, _g.ApronColor, _ow);
            using var tie = Capsule(new SKPoint(-0.44f, 2.15f), new SKPoint(0.44f, 2.15f), 0.1f);
            Part(_c, tie, Palette.Darken(_g.ApronColor, 0.12f), _ow * 0.7f, 0.02f);
            using var strap = Curve(-0.28f, 1.26f, -0.22f, 0.95f);
            using var strapR = Mirror(strap);
            Line(_c, strap, _g.ApronColor, 0.08f);
            Line(_c, strapR, _g.ApronColor, 0.08f);
            if (_g.Has(Extra.Piping))
            {
                using var pipe = Curve(-0.6f, 2.45f, -0.7f, 3.4f, -0.74f, 4.36f, 0f, 4.44f, 0.74f, 4.36f, 0.7f, 3.4f, 0.6f, 2.45f);
                Line(_c, pipe, Palette.Cream, _ow * 1.4f);
            }

            // Pockets with a flower on each.
            foreach (var sx in new[] { -1f, 1f })
            {
                using var pocket = Blob(0.3f, (sx * 0.18f) - 0.17f, 2.85f, (sx * 0.18f) + 0.17f, 2.85f, (sx * 0.18f) + 0.15f, 3.2f, (sx * 0.18f) - 0.15f, 3.2f);
                Part(_c, pocket, Palette.Darken(_g.ApronColor, 0.08f), _ow * 0.7f, 0.02f);
                if (_g.Has(Extra.FloralSkirt) || _g.Type.Equals("posy", StringComparison.OrdinalIgnoreCase))
                {
                    // The flower is drawn directly on the canvas, so its centre is mapped first;
                    // otherwise it would slip off the pocket, which the warp has moved.
                    var fc = At(sx * 0.18f, 2.82f);
                    SmallFlower(fc.X, fc.Y, 0.12f, Palette.Pink400, Palette.Gold500);
                }
            }
        }

        if (_g.Has(Extra.Overalls))
        {
            using var bib = Blob(0.2f, -0.34f, 1.5f, 0.34f, 1.5f, 0.42f, 2.2f, 0.62f, 2.8f, -0.62f, 2.8f, -0.42f, 2.2f);
            // The bib only covers the torso down to the hips. The trouser legs below were painted
            // by Legs in the same colour, so the two read as one garment.
            Part(_c, bib, _g.LowerColor, _ow);
            using var pocket = Blob(0.2f, -0.18f, 1.62f, 0.18f, 1.62f, 0.16f, 1.92f, -0.16f, 1.92f);
            Part(_c, pocket, Palette.Darken(_g.LowerColor, 0.1f), _ow * 0.7f, 0.02f);
            foreach (var sx in new[] { -1f, 1f })
            {
                using var strap = Capsule(new SKPoint(sx * 0.3f, 1.55f), new SKPoint(sx * 0.4f, 0.93f), 0.12f);
                Part(_c, strap, _g.LowerColor, _ow * 0.8f, 0.02f);
                using var bp = Draw.Fill(Palette.Gold500);
                _c.DrawCircle(At(sx * 0.3f, 1.57f), 0.045f, bp);
            }

            if (_g.Has(Extra.Patches))
            {
                Patch(0.36f, 2.5f, 0.12f, _g.Colours[0], 3);
            }
        }
    }

    /// <summary>
    /// The kind selects the shape: 0 is a star, 1 a heart, 2 a disc with a bolt on it, and any
    /// other value a rounded box. The position is in standard body coordinates, since Part bends
    /// the result.
    /// </summary>
    private void Patch(float x, float y, float r, SKColor col, int kind)
    {
        SKPath shape = kind switch
        {
            0 => Shapes.Star(x, y, r, r * 0.5f, 5, -90f, 0.2f),
            1 => Shapes.Heart(x, y, r * 1.9f),
            2 => Oval(x, y, r, r),
            _ => Blob(0.25f, x - r, y - (r * 0.8f), x + r, y - (r * 0.8f), x + r, y + (r * 0.8f), x - r, y + (r * 0.8f)),
        };
        Part(_c, shape, col, _ow * 0.6f, 0.02f);
        if (kind == 2)
        {
            using var bolt = Shapes.Bolt(x - (r * 0.6f), y - (r * 0.6f), r * 1.2f);
            Flat(_c, bolt, _g.Colours[0]);
        }

        shape.Dispose();
    }

    private void Constellation(float x, float y, float s, int seed)
    {
        // Multiplying the small seed spreads neighbouring seeds far apart before they reach the
        // generator, while the same seed still gives the same stars.
        var rng = new Rng((ulong)(seed * 7919));
        var pts = new List<SKPoint>();
        for (var i = 0; i < 4; i++)
        {
            // The points are mapped before anything is drawn, so the lines and stars need no
            // further bend and the stars keep their shape. The vertical spread is 0.7 of the
            // horizontal, which makes the groups wider than tall. Lines join the points in the
            // order they were drawn from the generator.
            pts.Add(At(x + (rng.Bipolar() * s), y + (rng.Bipolar() * s * 0.7f)));
        }

        using var line = Draw.Stroke(Palette.WithAlpha(Ink.C("#D8DEF0"), 0.7f), _ow * 0.4f);
        for (var i = 0; i < pts.Count - 1; i++)
        {
            _c.DrawLine(pts[i], pts[i + 1], line);
        }

        using var dot = Draw.Fill(Ink.C("#EEF2FF"));
        foreach (var pt in pts)
        {
            using var st = Shapes.Sparkle(pt.X, pt.Y, s * 0.18f, 0.2f);
            _c.DrawPath(st, dot);
        }
    }

    /// <summary>
    /// Runs after Outerwear, so these pieces lie on top of jackets and aprons. Each extra is tested
    /// on its own and several can appear together; the later block then covers the earlier one.
    /// </summary>
    private void TorsoDetails()
    {
        if (_g.Has(Extra.CrimsonPanel))
        {
            using var panel = Smooth(-0.16f, 1.0f, 0.16f, 1.0f, 0.22f, 2.15f, 0.5f, 2.9f, -0.5f, 2.9f, -0.22f, 2.15f);
            Part(_c, panel, _g.Accent, _ow * 0.8f, 0.03f);
            using var lace = Draw.Stroke(_g.Trim, _ow * 0.6f);
            // The steps 1.2, 1.4, 1.6, 1.8 and 2.0 give five crossings, each made of two lines.
            // Their ends are mapped separately, so the lacing narrows with her waist.
            for (var y = 1.2f; y < 2.1f; y += 0.2f)
            {
                _c.DrawLine(At(-0.12f, y), At(0.12f, y + 0.1f), lace);
                _c.DrawLine(At(0.12f, y), At(-0.12f, y + 0.1f), lace);
            }
        }

        if (_g.Has(Extra.Knit))
        {
            // Cable knit: two braided columns and a white band across the chest.
            using var band = Blob(0f, -0.9f, 1.35f, 0.9f, 1.35f, 0.9f, 1.55f, -0.9f, 1.55f);
            using var body = BodySilhouette();
            _c.Save();
            // The bands are written wider than the body and trimmed by this clip to the
            // silhouette. The same cream band is painted twice, the second time 0.38 lower.
            Clip(body);
            Flat(_c, band, Palette.Cream);
            using var band2 = Shapes.Translated(band, 0, 0.38f);
            Flat(_c, band2, Palette.Cream);
            using var cable = Draw.Stroke(Palette.WithAlpha(Palette.Lighten(_g.Top, 0.25f), 0.8f), _ow * 0.7f);
            foreach (var cx in new[] { -0.26f, 0.26f })
            {
                for (var y = 1.0f; y < 3.0f; y += 0.16f)
                {
                    _c.DrawArc(new SKRect(cx - 0.07f, y, cx + 0.07f, y + 0.16f), 200, 140, false, cable);
                }
            }

            _c.Restore();
        }

        if (_g.Has(Extra.Bandolier))
        {
            using var belt = Capsule(new SKPoint(-0.62f, 1.05f), new SKPoint(0.5f, 2.35f), 0.16f);
            Part(_c, belt, Ink.C("#6B4A32"), _ow * 0.8f, 0.03f);
            // Tools in loops: a screwdriver, a wrench head, a pencil.
            var cols = new[] { Palette.Gold500, Ink.C("#C9CED8"), Palette.Red500 };
            for (var i = 0; i < 3; i++)
            {
                // The tools sit a quarter, a half and three quarters along the belt. The factors
                // 1.12 and 1.3 are the belt's own width and height, from (-0.62, 1.05) to (0.5,
                // 2.35), so the middle tool is at (-0.06, 1.7). Moving an end of the belt means
                // changing these numbers as well.
                var t = 0.25f + (i * 0.25f);
                var x = -0.62f + (1.12f * t);
                var y = 1.05f + (1.3f * t);
                using var tool = Capsule(new SKPoint(x - 0.02f, y - 0.2f), new SKPoint(x + 0.02f, y + 0.1f), 0.07f);
                Part(_c, tool, cols[i], _ow * 0.6f, 0.02f);
            }
        }

        if (_g.Has(Extra.BowTie))
        {
            using var bow = Blob(0.2f, -0.17f, 0.8f, 0f, 0.88f, 0.17f, 0.8f, 0.17f, 1.0f, 0f, 0.92f, -0.17f, 1.0f);
            Part(_c, bow, _g.Accent, _ow * 0.8f, 0.02f);
        }

        if (_g.Has(Extra.Brooch))
        {
            using var b = Shapes.Star(0, 1.0f, 0.09f, 0.05f, 6, -90, 0.2f);
            Part(_c, b, _g.Trim, _ow * 0.7f, 0.02f);
        }

        if (_g.Jacket == Jacket.Cropped || _g.Lower == Lower.Trousers)
        {
            // Overalls and a chef's jacket cover the waist, so the belt is left out for them even
            // when she wears trousers.
            if (!_g.Has(Extra.Overalls) && _g.Jacket != Jacket.Chef)
            {
                using var belt = Blob(0.2f, -0.47f, 2.22f, 0.47f, 2.22f, 0.5f, 2.36f, -0.5f, 2.36f);
                Part(_c, belt, Palette.Darken(_g.LowerColor, 0.25f), _ow * 0.7f, 0.02f);
                using var buckle = Blob(0.2f, -0.07f, 2.2f, 0.07f, 2.2f, 0.07f, 2.38f, -0.07f, 2.38f);
                Part(_c, buckle, Palette.Gold500, _ow * 0.6f, 0.02f);
            }
        }

        if (_g.Has(Extra.LadleAtBelt))
        {
            using var handle = Capsule(new SKPoint(0.5f, 1.9f), new SKPoint(0.62f, 3.0f), 0.07f);
            Part(_c, handle, Ink.C("#C9CED8"), _ow * 0.7f, 0.02f);
            using var bowl = Oval(0.64f, 3.1f, 0.15f, 0.12f);
            Part(_c, bowl, Ink.C("#C9CED8"), _ow * 0.7f, 0.03f);
        }

        if (_g.Has(Extra.Spyglass))
        {
            using var chain = Curve(-0.12f, 1.0f, -0.2f, 1.6f, -0.3f, 2.0f);
            Line(_c, chain, Palette.Gold300, _ow * 0.6f);
            using var glass = Capsule(new SKPoint(-0.38f, 2.0f), new SKPoint(-0.2f, 2.5f), 0.12f);
            Part(_c, glass, Ink.C("#C98A2E"), _ow * 0.7f, 0.03f);
        }
    }

    /// <summary>
    /// Painted before the legs, so the tails hang behind them. Outerwear adds the front of the same
    /// coat later.
    /// </summary>
    private void Tails()
    {
        using var tail = Smooth(-0.5f, 2.2f, -0.8f, 3.2f, -0.9f, 4.5f, -0.5f, 4.3f, -0.2f, 2.6f);
        using var tailR = Mirror(tail);
        Part(_c, tail, Palette.Darken(_g.JacketColor, 0.15f), _ow);
        Part(_c, tailR, Palette.Darken(_g.JacketColor, 0.15f), _ow);
    }

    /// <summary>
    /// The cape is the first layer of a full paint and shows only where it sticks out past the
    /// body. The two lining pieces lie over its lower part and let the accent colour show at the
    /// sides.
    /// </summary>
    private void CapeBack()
    {
        using var cape = Smooth(-0.3f, 0.8f, -0.95f, 1.1f, -1.2f, 2.2f, -1.0f, 2.6f, 0f, 2.5f, 1.0f, 2.6f, 1.2f, 2.2f, 0.95f, 1.1f, 0.3f, 0.8f);
        Part(_c, cape, Ink.C("#1C1420"), _ow);
        using var lining = Smooth(-1.0f, 2.3f, -0.7f, 2.5f, -0.3f, 2.3f, -0.8f, 1.6f);
        using var liningR = Mirror(lining);
        Flat(_c, lining, _g.Accent);
        Flat(_c, liningR, _g.Accent);
    }

    private void CoatBack(SKColor coat)
    {
        using var back = Smooth(-0.3f, 0.82f, -0.95f, 1.05f, -1.05f, 2.0f, -1.0f, 3.3f, 0f, 3.3f, 1.0f, 3.3f, 1.05f, 2.0f, 0.95f, 1.05f, 0.3f, 0.82f);
        Part(_c, back, Palette.Darken(coat, 0.12f), _ow);
    }

    /// <summary>
    /// The inner edge of each panel runs outwards from the neck to x -0.72 at the bottom, so the
    /// outfit stays visible between them. Drawn after the torso details, the panels cover the sides
    /// of a jacket, belt or apron. The sleeves are not coloured here; ArmAndHand takes them from
    /// the look.
    /// </summary>
    private void CoatFront(SKColor coat)
    {
        using var side = Smooth(-0.24f, 0.84f, -0.86f, 1.0f, -1.04f, 1.5f, -1.0f, 3.3f, -0.72f, 3.3f, -0.6f, 1.6f, -0.36f, 1.0f);
        using var sideR = Mirror(side);
        Part(_c, side, coat, _ow);
        Part(_c, sideR, coat, _ow);
    }

    /// <summary>
    /// The grip and guard overlap the blade's upper end and are painted after it, so the joint is
    /// hidden. The blade runs from her left hip up past the right side of the head, as seen in the
    /// picture.
    /// </summary>
    private void SwordBack()
    {
        using var blade = Capsule(new SKPoint(-0.55f, 2.4f), new SKPoint(0.75f, -0.7f), 0.09f);
        Part(_c, blade, Ink.C("#D8DEE8"), _ow * 0.8f, 0.02f);
        using var grip = Capsule(new SKPoint(0.7f, -0.55f), new SKPoint(0.86f, -0.95f), 0.1f);
        Part(_c, grip, Ink.C("#3A2A3A"), _ow * 0.8f, 0.02f);
        using var guard = Capsule(new SKPoint(0.52f, -0.5f), new SKPoint(0.84f, -0.36f), 0.09f);
        Part(_c, guard, Palette.Gold500, _ow * 0.8f, 0.02f);
    }

    private void NeckWear()
    {
        if (_g.Has(Extra.Headphones))
        {
            using var band = Curve(-0.36f, 1.0f, -0.3f, 1.22f, 0f, 1.28f, 0.3f, 1.22f, 0.36f, 1.0f);
            // A stroke has no outline of its own, so the curve is drawn twice. The first pass is
            // wider by two outline widths, and what the second leaves uncovered is a rim of one
            // width on each side.
            Line(_c, band, Palette.Outline, 0.12f + (_ow * 2));
            Line(_c, band, Ink.C("#3A3050"), 0.12f);
            foreach (var sx in new[] { -1f, 1f })
            {
                using var cup = Oval(sx * 0.4f, 1.0f, 0.15f, 0.19f);
                Part(_c, cup, _g.Colours[1], _ow, 0.04f);
                using var pad = Oval(sx * 0.4f, 1.0f, 0.08f, 0.11f);
                Flat(_c, pad, Palette.Darken(_g.Colours[1], 0.35f));
            }
        }

        if (_g.Has(Extra.Scarf))
        {
            using var wrap = Smooth(-0.3f, 0.72f, 0f, 0.8f, 0.3f, 0.72f, 0.36f, 0.96f, 0f, 1.08f, -0.36f, 0.96f);
            Part(_c, wrap, Palette.Cream, _ow, 0.04f, 0.12f);
            // Wind moves the loose end sideways and up together: the point at (0.4, 2.4) goes to
            // (1.6, 1.2). The points near the knot move less or not at all, so the tail stays
            // attached to the wrap.
            var dx = _p.Windy ? 1.2f : 0f;
            using var tail = Smooth(0.12f, 0.95f, 0.34f, 1.0f, 0.5f + (dx * 0.6f), 1.7f - (dx * 0.5f), 0.4f + dx, 2.4f - (dx * 1.0f), 0.18f + dx, 2.3f - (dx * 1.0f), 0.2f + (dx * 0.4f), 1.6f - (dx * 0.4f));
            Part(_c, tail, Palette.Cream, _ow, 0.04f, 0.12f);
        }

        if (_g.Has(Extra.FurWrap))
        {
            using var fur = Smooth(-0.3f, 0.8f, -0.75f, 0.95f, -0.92f, 1.25f, -0.7f, 1.5f, -0.3f, 1.3f, 0f, 1.35f, 0.3f, 1.3f, 0.7f, 1.5f, 0.92f, 1.25f, 0.75f, 0.95f, 0.3f, 0.8f, 0f, 0.9f);
            Part(_c, fur, SKColors.White, _ow, 0.05f, 0.1f);
            using var tuft = Draw.Stroke(Palette.WithAlpha(Ink.C("#C8D8E8"), 0.9f), _ow * 0.7f);
            for (var i = 0; i < 9; i++)
            {
                // The nine tufts run evenly from x -0.78 to 0.78, since 8 * 0.195 = 1.56, and each
                // end is mapped so that they stay on the fur.
                var x = -0.78f + (i * 0.195f);
                _c.DrawLine(At(x, 1.2f), At(x + 0.04f, 1.3f), tuft);
            }
        }
    }

    // ---------------------------------------------------------------- head

    private void Head()
    {
        // Ears sit under the hair for most styles; earrings hang from them.
        foreach (var sx in new[] { -1f, 1f })
        {
            using var ear = Oval(sx * 0.4f, 0.08f, 0.07f, 0.11f);
            Part(_c, ear, _g.Skin, _ow, 0.02f);
        }

        if (_g.Has(Extra.Hoops))
        {
            using var hoop = Draw.Stroke(Palette.Gold500, 0.035f);
            foreach (var sx in new[] { -1f, 1f })
            {
                // The dark ring is drawn first and wider, so that it shows as an outline on both
                // edges of the gold one.
                using var o = Draw.Stroke(Palette.Outline, 0.035f + (_ow * 1.2f));
                _c.DrawCircle(sx * 0.42f, 0.28f, 0.09f, o);
                _c.DrawCircle(sx * 0.42f, 0.28f, 0.09f, hoop);
            }
        }

        // Face width scales the temples, cheeks and jaw but not the points at the crown or the
        // ears and features, which keep their places.
        var fw = _g.Body.FaceWidth;
        var chin = _g.Body.Chin;
        var turn = _p.Turn;
        var cx = turn * 0.05f;
        using var face = Ink.Path(p =>
        {
            // Chin 0: a soft round jaw; 1: a pointed, heart-shaped one. Turning moves the chin to that side.
            var jaw = 0.3f - (0.14f * chin);
            var cheekY = 0.4f - (0.08f * chin);
            p.MoveTo(-0.40f * fw, -0.12f);
            p.CubicTo(-0.42f * fw, 0.18f, -jaw * fw, cheekY, cx, 0.5f + (0.02f * chin));
            p.CubicTo(jaw * fw, cheekY, 0.42f * fw, 0.18f, 0.40f * fw, -0.12f);
            p.CubicTo(0.40f * fw, -0.46f, 0.22f, -0.58f, 0f, -0.58f);
            p.CubicTo(-0.22f, -0.58f, -0.40f * fw, -0.46f, -0.40f * fw, -0.12f);
            p.Close();
        });
        Part(_c, face, _g.Skin, _ow, 0.035f, 0.2f, 0.1f);
        // Features slide towards the side she turns to.
        _c.Save();
        // The features slide by 0.075 for a full unit of turn while the chin moves by 0.05, which
        // makes the flat face seem to rotate. Everything up to the matching Restore, glasses and
        // cheek marks included, takes part in the slide.
        _c.Translate(turn * 0.075f, 0);

        // Cheeks.
        foreach (var sx in new[] { -1f, 1f })
        {
            using var blush = Oval(sx * 0.24f, 0.23f, 0.085f, 0.05f);
            using var bp = Draw.Fill(Palette.WithAlpha(Ink.C("#FF7D9A"), 0.32f));
            bp.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 0.02f);
            // This replaces the colour the paint was created with. A cheek has some colour even at
            // Blush 0, with an opacity of 0.32, and reaches 0.72 at Blush 1.
            bp.Color = Palette.WithAlpha(Ink.C("#FF7D9A"), 0.32f + (0.4f * _p.Blush));
            _c.DrawPath(blush, bp);
        }

        if (_g.Has(Extra.SunburnNose))
        {
            using var sb = Draw.Fill(Palette.WithAlpha(Ink.C("#FF6A6A"), 0.35f));
            sb.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 0.025f);
            _c.DrawOval(new SKRect(-0.16f, 0.14f, 0.16f, 0.26f), sb);
        }

        if (_g.Has(Extra.Freckles))
        {
            using var fp = Draw.Fill(Palette.WithAlpha(Palette.Darken(_g.Skin, 0.45f), 0.55f));
            // One generator serves both cheeks, so the second side gets other numbers than the
            // first and the freckles are not mirrored, yet the fixed seed repeats them in each
            // picture.
            var rng = new Rng(31);
            foreach (var sx in new[] { -1f, 1f })
            {
                for (var i = 0; i < 6; i++)
                {
                    _c.DrawCircle((sx * 0.2f) + (rng.Bipolar() * 0.08f), 0.19f + (rng.Bipolar() * 0.04f), 0.012f, fp);
                }
            }
        }

        if (_g.Has(Extra.Grease))
        {
            using var smudge = Draw.Stroke(Palette.WithAlpha(Ink.C("#4A4050"), 0.45f), 0.04f);
            _c.DrawLine(-0.3f, 0.24f, -0.17f, 0.21f, smudge);
        }

        if (_p.FlourNose)
        {
            using var fl = Draw.Fill(Palette.WithAlpha(SKColors.White, 0.85f));
            fl.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 0.01f);
            _c.DrawCircle(0.03f, 0.19f, 0.05f, fl);
            _c.DrawCircle(-0.25f, 0.27f, 0.03f, fl);
        }

        // Eyes, nose and mouth come after the skin marks and before the star and the glasses, so
        // blush and freckles stay under them and the frames lie over the eyes.
        EyesAndBrows();

        Nose();

        MouthShape();
        if (_g.Has(Extra.BeautyMark))
        {
            using var bm = Draw.Fill(Ink.C("#3A1E22"));
            _c.DrawCircle(0.17f, 0.38f, 0.014f, bm);
        }

        if (_g.Has(Extra.StarUnderEye))
        {
            using var star = Shapes.Star(0.2f, 0.2f, 0.05f, 0.022f, 5, -90, 0.15f);
            Part(_c, star, Palette.Gold500, _ow * 0.4f, 0f);
        }

        if (_g.Has(Extra.Glasses))
        {
            using var frame = Draw.Stroke(Ink.C("#8A4A2E"), 0.025f);
            _c.DrawCircle(-0.165f, 0.06f, 0.125f, frame);
            _c.DrawCircle(0.165f, 0.06f, 0.125f, frame);
            _c.DrawLine(-0.045f, 0.04f, 0.045f, 0.04f, frame);
            using var glint = Draw.Stroke(Palette.WithAlpha(SKColors.White, 0.7f), 0.015f);
            _c.DrawArc(new SKRect(-0.26f, -0.04f, -0.07f, 0.16f), 200, 50, false, glint);
            _c.DrawArc(new SKRect(0.07f, -0.04f, 0.26f, 0.16f), 200, 50, false, glint);
        }

        _c.Restore();
    }

    private void Nose()
    {
        var col = Palette.Mix(_g.Skin, Ink.C("#5A2030"), 0.45f);
        // The nose shifts by another 0.03 per unit of turn on top of the slide set in Head, 0.105
        // in all. Because it moves further than the eyes, it seems to stand out from the face.
        var t = _p.Turn * 0.03f;
        switch (_g.Body.Nose)
        {
            // The enum is reached through its namespace, since a plain Nose inside this class
            // means the method.
            case Girls.Nose.Button:
            {
                using var tip = Curve(-0.03f + t, 0.215f, t, 0.232f, 0.03f + t, 0.215f);
                Line(_c, tip, col, 0.022f);
                break;
            }

            case Girls.Nose.Long:
            {
                using var bridge = Curve(0.02f + t, 0.06f, 0.03f + t, 0.17f, 0.045f + t, 0.22f, t, 0.235f);
                Line(_c, bridge, col, 0.022f);
                break;
            }

            case Girls.Nose.Upturned:
            {
                using var tip = Curve(0.025f + t, 0.15f, 0.04f + t, 0.205f, 0.01f + t, 0.215f, -0.02f + t, 0.205f);
                Line(_c, tip, col, 0.022f);
                using var dot = Draw.Fill(Palette.WithAlpha(SKColors.White, 0.6f));
                _c.DrawCircle(0.015f + t, 0.185f, 0.012f, dot);
                break;
            }

            default:
            {
                using var nose = Curve(0.015f + t, 0.14f, 0.035f + t, 0.2f, t, 0.22f);
                Line(_c, nose, col, 0.024f);
                break;
            }
        }
    }

    /// <summary>
    /// Draws both eyes with one set of offsets: horizontal ones are multiplied by sx, -1 for the
    /// left of the picture and 1 for the right, so that a positive offset points to the outer
    /// corner on either side. Each pass balances its own canvas state.
    /// </summary>
    private void EyesAndBrows()
    {
        var body = _g.Body;
        var lash = Ink.C("#2A0F2D");
        var brow = Palette.Mix(_g.Hair, Ink.C("#2A1420"), 0.45f);
        foreach (var sx in new[] { -1f, 1f })
        {
            var ex = sx * 0.165f;
            const float ey = 0.06f;
            // A wink closes only the eye on its side, while Happy closes both. All three use the
            // arc that curves upwards; Eyes.Closed is handled further down with an arc that sags.
            var closed = (_p.Eyes == Eyes.WinkLeft && sx < 0) || (_p.Eyes == Eyes.WinkRight && sx > 0) || _p.Eyes == Eyes.Happy;
            var wide = _p.Eyes == Eyes.Wide;
            // Negative y is up, so -0.05 raises the brow. Wide eyes or raised brows lift both,
            // while RaisedBrow lifts only the one on the right of the picture.
            var browLift = wide || _p.Brows == Brows.Raised ? -0.05f : (_p.RaisedBrow && sx > 0 ? -0.05f : 0f);
            // Inner and outer ends of the brow move apart for the expression: worried lifts the inner end,
            // determined lowers it, soft relaxes both.
            var (inner, outer) = _p.Brows switch
            {
                Brows.Worried => (-0.045f, 0.02f),
                Brows.Determined => (0.04f, -0.02f),
                Brows.Soft => (0.012f, 0.012f),
                _ => (0f, 0f),
            };
            using (var b = Curve(ex - (sx * 0.09f), -0.1f + browLift + inner, ex, -0.14f + browLift + ((inner + outer) * 0.5f), ex + (sx * 0.1f), -0.115f + browLift + outer))
            {
                Line(_c, b, brow, 0.03f * body.BrowWeight);
            }

            // Her eye shape: size, and the outer corner tilted up (cat eyes) or down (soft eyes).
            _c.Save();
            _c.Translate(ex, ey);
            // The rotation is negated on the right side so that the tilts mirror each other. A
            // positive tilt lifts the outer corner of both eyes. The brow was drawn before this
            // transform and is not affected.
            _c.RotateDegrees(-sx * body.EyeTilt);
            // The eye on the side she turns away from shrinks by up to 12 percent. With a turn of
            // 1 the left eye gets 0.88 and the right one 1. The scale is centred on the eye, so it
            // does not shift its position, but it does thin or thicken the lash lines.
            _c.Scale(body.EyeSize * (1f - (0.12f * MathF.Max(0f, -sx * _p.Turn))));
            _c.Translate(-ex, -ey);

            if (closed)
            {
                using var arc = Curve(ex - (sx * 0.085f), ey + 0.02f, ex, ey - 0.04f, ex + (sx * 0.09f), ey + 0.02f);
                Line(_c, arc, lash, 0.03f);
                using var flick = Curve(ex + (sx * 0.09f), ey + 0.02f, ex + (sx * 0.125f), ey - 0.005f);
                Line(_c, flick, lash, 0.02f);
                // The state saved at the top of this pass must be restored before leaving early.
                // Otherwise the tilt and scale of this eye would also act on the next one and on
                // the rest of the face.
                _c.Restore();
                continue;
            }

            if (_p.Eyes == Eyes.Closed)
            {
                using var arc = Curve(ex - (sx * 0.085f), ey, ex, ey + 0.045f, ex + (sx * 0.09f), ey);
                Line(_c, arc, lash, 0.03f);
                using var flick = Curve(ex + (sx * 0.09f), ey, ex + (sx * 0.125f), ey + 0.015f);
                Line(_c, flick, lash, 0.02f);
                _c.Restore();
                continue;
            }

            var h = wide ? 0.085f : 0.07f;
            using var eye = Ink.Path(p =>
            {
                p.MoveTo(ex - (sx * 0.095f), ey + 0.01f);
                p.CubicTo(ex - (sx * 0.06f), ey - h - 0.02f, ex + (sx * 0.06f), ey - h - 0.02f, ex + (sx * 0.1f), ey - 0.01f);
                p.CubicTo(ex + (sx * 0.06f), ey + h, ex - (sx * 0.05f), ey + h, ex - (sx * 0.095f), ey + 0.01f);
                p.Close();
            });
            Flat(_c, eye, Ink.C("#FFFDFB"));
            _c.Save();
            // The iris is a full circle, and the clip lets the lids cut it off. The lash lines
            // come after the inner Restore, as they reach outside the eye's shape.
            _c.ClipPath(eye, SKClipOperation.Intersect, true);
            var iy = ey + (_p.Eyes == Eyes.LookUp ? -0.025f : 0.005f);
            // A wide eye is taller but has a smaller iris, 0.058 against 0.064, so more white
            // shows round it and it looks startled.
            var ir = wide ? 0.058f : 0.064f;
            using (var iris = new SKPaint { IsAntialias = true })
            {
                iris.Shader = Draw.Vertical(new SKRect(ex - ir, iy - ir, ex + ir, iy + ir), Palette.Darken(_g.Iris, 0.35f), _g.Iris, Palette.Lighten(_g.Iris, 0.3f));
                _c.DrawCircle(ex, iy, ir, iris);
            }

            using (var pupil = Draw.Fill(Ink.C("#1E0A22")))
            {
                _c.DrawCircle(ex, iy, ir * 0.48f, pupil);
            }

            using (var hl = Draw.Fill(SKColors.White))
            {
                // These offsets are not multiplied by sx: both eyes carry the large highlight at
                // the upper left, as if lit by one lamp. Mirroring them would make the light come
                // from two sides.
                _c.DrawCircle(ex - 0.022f, iy - 0.025f, 0.02f, hl);
                _c.DrawCircle(ex + 0.025f, iy + 0.025f, 0.009f, hl);
            }

            _c.Restore();
            // Upper lash line with a flick at the outer corner, a thin lower line.
            using (var top = Ink.Path(p =>
                   {
                       p.MoveTo(ex - (sx * 0.1f), ey + 0.012f);
                       p.CubicTo(ex - (sx * 0.06f), ey - h - 0.02f, ex + (sx * 0.06f), ey - h - 0.02f, ex + (sx * 0.105f), ey - 0.012f);
                       p.LineTo(ex + (sx * (_g.Has(Extra.Eyeliner) ? 0.16f : 0.13f)), ey - (_g.Has(Extra.Eyeliner) ? 0.055f : 0.035f));
                   }))
            {
                Line(_c, top, lash, 0.032f);
                if (_g.Has(Extra.Eyeliner) && _g.Type.Equals("odalys", StringComparison.OrdinalIgnoreCase))
                {
                    // A thin copy of the upper lash line, moved up by 0.025, for one named type
                    // with eyeliner. The whole line is moved, so it runs alongside the flick too.
                    using var silver = Draw.Stroke(Ink.C("#D8DEF0"), 0.012f);
                    using var t2 = Shapes.Translated(top, 0, -0.025f);
                    _c.DrawPath(t2, silver);
                }
            }

            using (var bottom = Curve(ex - (sx * 0.07f), ey + 0.055f, ex + (sx * 0.02f), ey + 0.07f, ex + (sx * 0.085f), ey + 0.03f))
            {
                Line(_c, bottom, Palette.WithAlpha(lash, 0.45f), 0.012f);
            }

            _c.Restore();
        }
    }

    /// <summary>
    /// All mouths are centred on x 0, since the translation in Head already moves them with the
    /// turn. Lipstick changes the smirk, the kiss, the open mouths and the default; the toothy ones
    /// keep their own colours.
    /// </summary>
    private void MouthShape()
    {
        var line = Ink.C("#7A2438");
        var lipsOn = _g.Has(Extra.Lipstick);
        const float my = 0.325f;
        switch (_p.Mouth)
        {
            case Mouth.Grin:
            case Mouth.Laugh:
            case Mouth.Tongue:
            {
                var w = _p.Mouth == Mouth.Laugh ? 0.12f : 0.115f;
                var d = _p.Mouth == Mouth.Laugh ? 0.12f : 0.09f;
                using var m = Ink.Path(p =>
                {
                    p.MoveTo(-w, my - 0.02f);
                    p.QuadTo(0, my + 0.01f, w, my - 0.02f);
                    p.CubicTo(w * 0.8f, my + d, -w * 0.8f, my + d, -w, my - 0.02f);
                    p.Close();
                });
                Part(_c, m, Ink.C("#8A2040"), _ow * 0.6f, 0f);
                _c.Save();
                // Teeth and tongue are a plain box and an oval; the clip gives them the mouth's
                // curved edges. The teeth cover only a strip from 0.04 above to 0.005 below the
                // mouth line.
                _c.ClipPath(m, SKClipOperation.Intersect, true);
                using (var teeth = Draw.Fill(SKColors.White))
                {
                    _c.DrawRect(-w, my - 0.04f, w * 2, 0.045f, teeth);
                }

                using (var tongue = Draw.Fill(Ink.C("#FF7F96")))
                {
                    _c.DrawOval(new SKRect(-0.06f, my + d - 0.05f, 0.06f, my + d + 0.03f), tongue);
                }

                _c.Restore();
                // The stuck-out tongue is painted after the clip has been removed, because it has
                // to pass the lower lip. Its curve reaches about 0.12 below the mouth line, while
                // the open mouth ends at about 0.06.
                if (_p.Mouth == Mouth.Tongue)
                {
                    using var tg = Ink.Path(p =>
                    {
                        p.MoveTo(-0.045f, my + 0.04f);
                        p.CubicTo(-0.05f, my + 0.15f, 0.05f, my + 0.15f, 0.045f, my + 0.04f);
                        p.Close();
                    });
                    Part(_c, tg, Ink.C("#FF7F96"), _ow * 0.6f, 0f);
                }

                break;
            }

            case Mouth.Smirk:
            {
                using var m = Curve(-0.08f, my + 0.01f, 0.0f, my + 0.035f, 0.1f, my - 0.025f);
                Line(_c, m, lipsOn ? _g.Lips : line, 0.026f);
                using var dimple = Curve(0.1f, my - 0.045f, 0.115f, my - 0.015f);
                Line(_c, dimple, Palette.WithAlpha(line, 0.6f), 0.014f);
                break;
            }

            case Mouth.Kiss:
            {
                using var k = Shapes.Heart(0.0f, my + 0.01f, 0.085f);
                Part(_c, k, lipsOn ? _g.Lips : Ink.C("#E0607A"), _ow * 0.5f, 0f);
                break;
            }

            case Mouth.Open:
            case Mouth.Sing:
            {
                var rx = _p.Mouth == Mouth.Sing ? 0.055f : 0.045f;
                var ry = _p.Mouth == Mouth.Sing ? 0.06f : 0.045f;
                using var m = Oval(0, my + 0.02f, rx, ry);
                Part(_c, m, Ink.C("#8A2040"), _ow * 0.6f, 0f);
                if (lipsOn)
                {
                    using var lp = Draw.Stroke(_g.Lips, 0.022f);
                    _c.DrawOval(new SKRect(-rx, my + 0.02f - ry, rx, my + 0.02f + ry), lp);
                }

                break;
            }

            default:
            {
                var w = _p.Mouth == Mouth.Soft ? 0.07f : 0.1f;
                var d = _p.Mouth == Mouth.Soft ? 0.025f : 0.045f;
                if (lipsOn)
                {
                    using var lips = Ink.Path(p =>
                    {
                        p.MoveTo(-w, my - 0.005f);
                        p.CubicTo(-w * 0.5f, my - 0.04f, -0.01f, my - 0.03f, 0, my - 0.02f);
                        p.CubicTo(0.01f, my - 0.03f, w * 0.5f, my - 0.04f, w, my - 0.005f);
                        p.CubicTo(w * 0.6f, my + d + 0.03f, -w * 0.6f, my + d + 0.03f, -w, my - 0.005f);
                        p.Close();
                    });
                    Part(_c, lips, _g.Lips, _ow * 0.5f, 0.01f);
                }

                // The mouth line is drawn over the lips, so it separates the upper from the lower
                // one. Without lipstick it is the whole mouth.
                using var m = Curve(-w, my - 0.005f, 0f, my + d - 0.005f, w, my - 0.005f);
                Line(_c, m, line, 0.024f);
                break;
            }
        }
    }

    // ---------------------------------------------------------------- hair

    private void HairPart(SKPath path, float alpha = 1f)
    {
        // One place for the shading of hair, so that the back, cap, locks and braid lobes match.
        // Part applies whichever warp is active.
        Part(_c, path, _g.Hair, _ow, 0.05f, 0.3f, 0.2f, null, alpha);
    }

    /// <summary>
    /// Each array is one curve as x, y pairs. The curves may run past the shape, because they are
    /// clipped to it, and they pass through the same warp as the shape, so they keep their place
    /// inside it. The caller's clip is restored at the end.
    /// </summary>
    private void Strands(SKPath clip, params float[][] curves)
    {
        _c.Save();
        Clip(clip);
        foreach (var xy in curves)
        {
            using var s = Curve(xy);
            Line(_c, s, Palette.WithAlpha(HairDark, 0.5f), _ow * 0.6f);
        }

        _c.Restore();
    }

    /// <summary>
    /// A light band across the crown, with y as its height; styles with a fuller top pass a higher
    /// one. It goes on after the hair shape, and the clip keeps its ends inside the outline.
    /// </summary>
    private void Shine(SKPath clip, float y = -0.42f)
    {
        _c.Save();
        Clip(clip);
        using var shine = Curve(-0.3f, y + 0.06f, -0.1f, y - 0.02f, 0.14f, y - 0.01f, 0.32f, y + 0.07f);
        Line(_c, shine, Palette.WithAlpha(HairLight, 0.85f), 0.05f);
        _c.Restore();
    }

    /// <summary>
    /// Draws the mass behind the head and any tail. These shapes reach up to about y -0.7, so the
    /// cap from HairFront overlaps them and no gap shows at the sides. A new style needs a case
    /// here and in HairFront, since a style without a case simply draws nothing.
    /// </summary>
    private void HairBack()
    {
        // In the two long styles the wind pushes mainly the points on the right, so that side
        // streams out while the other keeps close to the body. The ponytails use their own value
        // below.
        var wind = _p.Windy ? 0.35f : 0f;
        switch (_g.Style)
        {
            case HairStyle.LongWavy:
            {
                using var back = Smooth(-0.48f, -0.35f, -0.58f, 0.4f, -0.7f - (wind * 0.2f), 1.0f, -0.6f, 1.5f, -0.74f, 2.0f, -0.55f, 2.45f,
                    0f, 2.35f, 0.55f + wind, 2.45f, 0.78f + wind, 2.0f, 0.64f + wind, 1.5f, 0.74f + wind, 1.0f, 0.6f, 0.4f, 0.48f, -0.35f, 0f, -0.72f);
                HairPart(back);
                Strands(back, [-0.5f, 0.5f, -0.6f, 1.4f, -0.5f, 2.2f], [0.5f, 0.5f, 0.62f, 1.4f, 0.5f, 2.2f]);
                break;
            }

            case HairStyle.LongStraight:
            {
                using var back = Smooth(-0.48f, -0.35f, -0.56f, 0.5f, -0.62f, 1.4f, -0.64f, 2.3f, 0f, 2.4f, 0.64f + wind, 2.3f, 0.62f + wind, 1.4f, 0.56f, 0.5f, 0.48f, -0.35f, 0f, -0.72f);
                HairPart(back);
                Strands(back, [-0.45f, 0.6f, -0.5f, 2.2f], [0.45f, 0.6f, 0.52f, 2.2f]);
                break;
            }

            case HairStyle.Waves:
            {
                using var back = Smooth(-0.48f, -0.3f, -0.56f, 0.35f, -0.66f, 0.8f, -0.56f, 1.1f, -0.64f, 1.45f, -0.3f, 1.5f, 0.3f, 1.5f, 0.64f, 1.45f,
                    0.56f, 1.1f, 0.66f, 0.8f, 0.56f, 0.35f, 0.48f, -0.3f, 0f, -0.72f);
                HairPart(back);
                Strands(back, [-0.5f, 0.3f, -0.58f, 0.8f, -0.5f, 1.3f], [0.5f, 0.3f, 0.58f, 0.8f, 0.5f, 1.3f]);
                break;
            }

            case HairStyle.Bob:
            {
                using var back = Smooth(-0.48f, -0.3f, -0.56f, 0.2f, -0.55f, 0.5f, -0.38f, 0.56f, 0f, 0.5f, 0.38f, 0.56f, 0.55f, 0.5f, 0.56f, 0.2f, 0.48f, -0.3f, 0f, -0.72f);
                HairPart(back);
                break;
            }

            case HairStyle.FingerWave:
            {
                using var back = Smooth(-0.47f, -0.3f, -0.52f, 0.15f, -0.46f, 0.38f, -0.3f, 0.36f, 0f, 0.3f, 0.3f, 0.36f, 0.46f, 0.38f, 0.52f, 0.15f, 0.47f, -0.3f, 0f, -0.7f);
                HairPart(back);
                break;
            }

            case HairStyle.BigCurls:
            {
                var rng = new Rng(555);
                var circles = new List<SKPath>();
                for (var i = 0; i < 26; i++)
                {
                    // The 26 curls are spread from -200 to 20 degrees. Since y grows downwards,
                    // that arc passes over the top of the head and ends a little below each side.
                    // The random part varies the radius so that the edge is uneven, with a fixed
                    // seed for a repeatable shape.
                    var a = (-200f + (i * 220f / 25f)) * MathF.PI / 180f;
                    var rx = 0.62f + (rng.NextFloat() * 0.1f);
                    var x = MathF.Cos(a) * rx;
                    var y = (MathF.Sin(a) * 0.7f) + 0.05f;
                    circles.Add(Oval(x, y, 0.2f, 0.2f));
                }

                foreach (var (x, y) in new[] { (-0.62f, 0.55f), (0.62f, 0.55f), (-0.55f, 0.85f), (0.55f, 0.85f), (-0.68f, 0.3f), (0.68f, 0.3f), (0f, 0f) })
                {
                    circles.Add(Oval(x, y, 0.22f, 0.22f));
                }

                circles.Add(Oval(0, -0.05f, 0.6f, 0.65f));
                // The union turns all the circles into one cloud with a single outline. It is a
                // path of its own, so the circles can be disposed right after it.
                using var cloud = Union([.. circles]);
                foreach (var c in circles)
                {
                    c.Dispose();
                }

                HairPart(cloud);
                using var curl = Draw.Stroke(Palette.WithAlpha(HairDark, 0.55f), _ow * 0.6f);
                for (var i = 0; i < 12; i++)
                {
                    var a = (-190f + (i * 200f / 11f)) * MathF.PI / 180f;
                    _c.DrawArc(new SKRect((MathF.Cos(a) * 0.62f) - 0.08f, (MathF.Sin(a) * 0.62f) - 0.05f, (MathF.Cos(a) * 0.62f) + 0.08f, (MathF.Sin(a) * 0.62f) + 0.11f), 30, 200, false, curl);
                }

                break;
            }

            case HairStyle.Ponytail:
            {
                var sw = _p.Windy ? 0.3f : 0f;
                // The offset grows along the tail: points near the head have none, the middle
                // moves by 0.3 and the tip by 0.45, so the tail bends in the wind and stays
                // attached.
                using var tail = Smooth(0.28f, -0.6f, 0.7f + sw, -0.45f, 0.92f + sw, 0.1f, 0.86f + sw, 0.8f, 0.98f + (sw * 1.5f), 1.5f, 0.8f + (sw * 1.5f), 1.9f,
                    0.66f + sw, 1.3f, 0.6f + sw, 0.6f, 0.52f, 0.0f, 0.3f, -0.36f);
                HairPart(tail);
                Strands(tail, [0.55f, -0.3f, 0.78f + sw, 0.4f, 0.82f + (sw * 1.5f), 1.4f], [0.65f, -0.3f, 0.86f + sw, 0.5f, 0.92f + (sw * 1.5f), 1.3f]);
                // The nape is painted after the tail and hides where the tail starts. The high
                // ponytail below follows the same order.
                using var nape = Smooth(-0.47f, -0.3f, -0.5f, 0.25f, -0.38f, 0.32f, 0.38f, 0.32f, 0.5f, 0.25f, 0.47f, -0.3f, 0f, -0.7f);
                HairPart(nape);
                break;
            }

            case HairStyle.HighPonytail:
            {
                var sw = _p.Windy ? 0.3f : 0f;
                // This tail hangs on the left of the picture, so the wind offset is subtracted and
                // pushes it outwards on that side.
                using var tail = Smooth(-0.05f, -0.78f, -0.45f, -0.95f, -0.82f - sw, -0.6f, -0.86f - sw, 0.2f, -0.78f - sw, 1.0f, -0.9f - (sw * 1.5f), 1.7f, -0.66f - sw, 1.5f,
                    -0.58f - sw, 0.7f, -0.56f, 0.0f, -0.4f, -0.5f, -0.1f, -0.62f);
                HairPart(tail);
                Strands(tail, [-0.4f, -0.8f, -0.72f - sw, -0.2f, -0.72f - sw, 1.2f]);
                using var nape = Smooth(-0.47f, -0.3f, -0.5f, 0.2f, -0.38f, 0.28f, 0.38f, 0.28f, 0.5f, 0.2f, 0.47f, -0.3f, 0f, -0.7f);
                HairPart(nape);
                break;
            }

            case HairStyle.SideBraid:
            {
                using var back = Smooth(-0.48f, -0.3f, -0.54f, 0.3f, -0.4f, 0.5f, 0.2f, 0.55f, 0.52f, 0.5f, 0.56f, 0.2f, 0.48f, -0.3f, 0f, -0.72f);
                HairPart(back);
                break;
            }

            case HairStyle.Choppy:
            {
                using var back = Blob(0.3f, -0.48f, -0.3f, -0.52f, 0.22f, -0.4f, 0.15f, -0.36f, 0.36f, -0.2f, 0.28f, 0f, 0.34f, 0.2f, 0.28f, 0.36f, 0.36f,
                    0.4f, 0.15f, 0.52f, 0.22f, 0.48f, -0.3f, 0f, -0.72f);
                HairPart(back);
                break;
            }

            case HairStyle.CurlsUp:
            case HairStyle.BraidCrown:
            case HairStyle.Pixie:
            {
                using var back = Smooth(-0.46f, -0.3f, -0.48f, 0.1f, -0.3f, 0.22f, 0.3f, 0.22f, 0.48f, 0.1f, 0.46f, -0.3f, 0f, -0.7f);
                HairPart(back);
                break;
            }
        }
    }

    /// <summary>
    /// Draws the hair that lies over the face. Each cap is one closed path that runs over the
    /// crown, then back along the hairline or fringe, so the second half of its points decides how
    /// much forehead shows.
    /// </summary>
    private void HairFront()
    {
        var streak = _g.HairStreak;
        switch (_g.Style)
        {
            case HairStyle.Ponytail:
            case HairStyle.LongWavy:
            case HairStyle.Waves:
            case HairStyle.LongStraight:
            case HairStyle.SideBraid:
            case HairStyle.HighPonytail:
            {
                // Side part on her left with a fringe sweeping across the forehead to her right temple.
                var high = _g.Style == HairStyle.HighPonytail ? 0.06f : 0f;
                using var cap = Ink.Path(p =>
                {
                    p.MoveTo(-0.46f, 0.1f);
                    p.CubicTo(-0.56f, -0.5f, -0.28f, -0.78f, 0.02f, -0.76f);
                    p.CubicTo(0.34f, -0.74f, 0.56f, -0.46f, 0.47f, 0.12f);
                    p.CubicTo(0.42f, -0.05f, 0.36f, -0.2f - high, 0.26f, -0.3f - high);
                    p.CubicTo(0.14f, -0.14f - high, -0.02f, -0.2f - high, -0.14f, -0.4f - high);
                    p.CubicTo(-0.2f, -0.3f - high, -0.34f, -0.2f, -0.38f, 0.0f);
                    p.Close();
                });
                HairPart(cap);
                Shine(cap);
                Strands(cap, [-0.14f, -0.62f, 0.1f, -0.4f, 0.3f, -0.22f], [-0.18f, -0.6f, -0.32f, -0.3f, -0.4f, 0.0f]);
                if (_g.Style == HairStyle.Ponytail)
                {
                    // A few loose strands by the face.
                    using var loose = Curve(0.3f, -0.25f, 0.42f, 0.05f, 0.38f, 0.32f);
                    // A dark, wider stroke under the coloured one gives the thin strand an
                    // outline, as it cannot get one from HairPart.
                    Line(_c, loose, Palette.Outline, _ow + 0.03f);
                    Line(_c, loose, _g.Hair, 0.03f);
                    using var loose2 = Curve(-0.3f, -0.25f, -0.43f, 0.1f, -0.38f, 0.3f);
                    Line(_c, loose2, Palette.Outline, _ow + 0.03f);
                    Line(_c, loose2, _g.Hair, 0.03f);
                }

                break;
            }

            case HairStyle.Bob:
            {
                // Blunt fringe and rounded sides ending at the chin.
                using var cap = Ink.Path(p =>
                {
                    p.MoveTo(-0.5f, 0.45f);
                    p.CubicTo(-0.62f, -0.3f, -0.4f, -0.76f, 0f, -0.76f);
                    p.CubicTo(0.4f, -0.76f, 0.62f, -0.3f, 0.5f, 0.45f);
                    p.CubicTo(0.46f, 0.5f, 0.4f, 0.5f, 0.37f, 0.42f);
                    p.CubicTo(0.4f, 0.1f, 0.38f, -0.1f, 0.34f, -0.2f);
                    p.CubicTo(0.2f, -0.16f, -0.2f, -0.16f, -0.34f, -0.2f);
                    p.CubicTo(-0.38f, -0.1f, -0.4f, 0.1f, -0.37f, 0.42f);
                    p.CubicTo(-0.4f, 0.5f, -0.46f, 0.5f, -0.5f, 0.45f);
                    p.Close();
                });
                HairPart(cap);
                Shine(cap, -0.5f);
                Strands(cap, [-0.15f, -0.5f, -0.12f, -0.2f], [0.1f, -0.5f, 0.12f, -0.2f], [-0.44f, -0.1f, -0.44f, 0.4f], [0.44f, -0.1f, 0.44f, 0.4f]);
                break;
            }

            case HairStyle.FingerWave:
            {
                using var cap = Ink.Path(p =>
                {
                    p.MoveTo(-0.47f, 0.3f);
                    p.CubicTo(-0.6f, -0.4f, -0.3f, -0.75f, 0.04f, -0.74f);
                    p.CubicTo(0.4f, -0.72f, 0.6f, -0.36f, 0.47f, 0.3f);
                    p.CubicTo(0.44f, 0.38f, 0.36f, 0.36f, 0.37f, 0.25f);
                    p.CubicTo(0.42f, 0.0f, 0.36f, -0.18f, 0.2f, -0.3f);
                    p.CubicTo(0.0f, -0.42f, -0.2f, -0.22f, -0.36f, -0.12f);
                    p.CubicTo(-0.4f, 0.0f, -0.38f, 0.15f, -0.38f, 0.25f);
                    p.CubicTo(-0.38f, 0.36f, -0.44f, 0.38f, -0.47f, 0.3f);
                    p.Close();
                });
                HairPart(cap);
                // The finger waves: glossy S-ridges.
                _c.Save();
                Clip(cap);
                for (var i = 0; i < 4; i++)
                {
                    // The four ridges lie at y -0.62, -0.38, -0.14 and 0.10. Each is a light wave
                    // with a dark copy 0.05 below it, which makes the ridge look raised.
                    var y = -0.62f + (i * 0.24f);
                    using var w = Curve(-0.55f, y + 0.08f, -0.25f, y - 0.04f, 0.05f, y + 0.08f, 0.3f, y - 0.04f, 0.55f, y + 0.08f);
                    Line(_c, w, Palette.WithAlpha(HairLight, 0.8f), 0.035f);
                    using var w2 = Shapes.Translated(w, 0, 0.05f);
                    Line(_c, w2, Palette.WithAlpha(Palette.Night900, 0.5f), 0.02f);
                }

                _c.Restore();
                break;
            }

            case HairStyle.BigCurls:
            {
                using var cap = Ink.Path(p =>
                {
                    p.MoveTo(-0.46f, 0.1f);
                    p.CubicTo(-0.56f, -0.5f, -0.28f, -0.78f, 0f, -0.76f);
                    p.CubicTo(0.28f, -0.78f, 0.56f, -0.5f, 0.46f, 0.1f);
                    p.LineTo(0.4f, -0.2f);
                    p.QuadTo(0.34f, -0.12f, 0.28f, -0.26f);
                    p.QuadTo(0.2f, -0.16f, 0.12f, -0.3f);
                    p.QuadTo(0.04f, -0.18f, -0.06f, -0.3f);
                    p.QuadTo(-0.14f, -0.18f, -0.22f, -0.3f);
                    p.QuadTo(-0.3f, -0.14f, -0.38f, -0.24f);
                    p.Close();
                });
                HairPart(cap);
                Shine(cap, -0.52f);
                break;
            }

            case HairStyle.CurlsUp:
            {
                // Curls piled up on top, a slick hairline, a couple of curls escaping at the temples.
                var blobs = new List<SKPath>();
                foreach (var (x, y, r) in new[] { (-0.3f, -0.75f, 0.2f), (-0.08f, -0.9f, 0.22f), (0.18f, -0.88f, 0.21f), (0.36f, -0.7f, 0.18f), (0.04f, -1.05f, 0.18f), (-0.22f, -1.0f, 0.16f), (0.28f, -1.02f, 0.15f) })
                {
                    blobs.Add(Oval(x, y, r, r));
                }

                using var bun = Union([.. blobs]);
                foreach (var b in blobs)
                {
                    b.Dispose();
                }

                // The piled curls go on before the cap, so the cap covers their lower edge and the
                // hairline stays smooth.
                HairPart(bun);
                using var curl = Draw.Stroke(Palette.WithAlpha(HairLight, 0.6f), _ow * 0.7f);
                foreach (var (x, y) in new[] { (-0.3f, -0.78f), (-0.05f, -0.92f), (0.2f, -0.9f), (0.05f, -1.08f), (0.36f, -0.72f) })
                {
                    // These arcs bypass the warp and still land on the curls, because all of them
                    // lie above y -0.15, where HairAt changes nothing.
                    _c.DrawArc(new SKRect(x - 0.08f, y - 0.08f, x + 0.08f, y + 0.08f), 180, 220, false, curl);
                }

                using var cap = Ink.Path(p =>
                {
                    p.MoveTo(-0.44f, 0.0f);
                    p.CubicTo(-0.52f, -0.5f, -0.28f, -0.72f, 0f, -0.72f);
                    p.CubicTo(0.28f, -0.72f, 0.52f, -0.5f, 0.44f, 0.0f);
                    p.CubicTo(0.4f, -0.2f, 0.3f, -0.36f, 0f, -0.38f);
                    p.CubicTo(-0.3f, -0.36f, -0.4f, -0.2f, -0.44f, 0.0f);
                    p.Close();
                });
                HairPart(cap);
                foreach (var sx in new[] { -1f, 1f })
                {
                    using var esc = Curve(sx * 0.4f, -0.15f, sx * 0.47f, 0.0f, sx * 0.42f, 0.12f, sx * 0.46f, 0.22f);
                    Line(_c, esc, Palette.Outline, 0.045f + (_ow * 2));
                    Line(_c, esc, _g.Hair, 0.045f);
                }

                break;
            }

            case HairStyle.BraidCrown:
            {
                using var cap = Ink.Path(p =>
                {
                    p.MoveTo(-0.44f, 0.05f);
                    p.CubicTo(-0.52f, -0.5f, -0.28f, -0.72f, 0f, -0.72f);
                    p.CubicTo(0.28f, -0.72f, 0.52f, -0.5f, 0.44f, 0.05f);
                    p.CubicTo(0.4f, -0.22f, 0.26f, -0.36f, 0.02f, -0.36f);
                    p.CubicTo(-0.26f, -0.36f, -0.4f, -0.22f, -0.44f, 0.05f);
                    p.Close();
                });
                HairPart(cap);
                Strands(cap, [0.02f, -0.36f, -0.16f, -0.6f], [0.02f, -0.36f, 0.2f, -0.6f]);
                // The braid laid round the head like a crown.
                for (var i = 0; i < 11; i++)
                {
                    // Eleven lobes, 15 degrees apart, run from 195 to 345 degrees over the top of
                    // the head. The middle one, at 270 degrees, is centred at y -0.5 - 0.22 =
                    // -0.72, on the crown's edge.
                    var a = (195f + (i * 150f / 10f)) * MathF.PI / 180f;
                    var x = MathF.Cos(a) * 0.45f;
                    var y = (MathF.Sin(a) * 0.5f) - 0.22f;
                    using var lobe = Oval(x, y, 0.11f, 0.08f);
                    // Each lobe is first turned to follow the arc and then 25 degrees to one side
                    // or the other in turn. With every lobe overlapping the one before, this looks
                    // like a plait.
                    using var rot = Shapes.Transformed(lobe, SKMatrix.CreateRotationDegrees((a * 180f / MathF.PI) + 90f + ((i % 2 == 0) ? 25 : -25), x, y));
                    HairPart(rot);
                }

                break;
            }

            case HairStyle.Pixie:
            case HairStyle.Choppy:
            {
                var pixie = _g.Style == HairStyle.Pixie;
                using var cap = Ink.Path(p =>
                {
                    p.MoveTo(-0.47f, 0.15f);
                    p.CubicTo(-0.6f, -0.5f, -0.3f, -0.8f, 0f, -0.78f);
                    p.CubicTo(0.32f, -0.8f, 0.6f, -0.5f, 0.47f, 0.15f);
                    p.LineTo(0.4f, -0.05f);
                    p.LineTo(0.36f, -0.18f);
                    p.LineTo(0.26f, -0.12f);
                    p.LineTo(0.22f, -0.3f);
                    p.LineTo(0.1f, -0.16f);
                    p.LineTo(0.02f, -0.32f);
                    p.LineTo(-0.1f, -0.18f);
                    p.LineTo(-0.16f, -0.34f);
                    p.LineTo(-0.28f, -0.18f);
                    p.LineTo(-0.36f, -0.28f);
                    p.LineTo(-0.4f, -0.05f);
                    p.Close();
                });
                // The cap's fringe is made of sharp spikes. Reading the path back as points and
                // rounding that polygon softens the tips, and the softened shape then also serves
                // as the clip for the shine.
                using var soft = Shapes.RoundedPolygon(Points(cap), 0.18f);
                HairPart(soft);
                Shine(soft, -0.55f);
                if (pixie)
                {
                    // Messy tufts sticking out.
                    foreach (var (x, y, a) in new[] { (-0.38f, -0.62f, -40f), (0.4f, -0.6f, 40f), (0.1f, -0.8f, 10f) })
                    {
                        // The angle leans only the tip: -40 degrees moves it 0.16 * sin(-40) =
                        // -0.10 sideways from the middle of the tuft.
                        using var tuft = Blob(0.3f, x - 0.07f, y + 0.06f, x + 0.07f, y + 0.06f, x + (MathF.Sin(a * MathF.PI / 180f) * 0.16f), y - 0.14f);
                        HairPart(tuft);
                    }
                }

                // The coloured streak is optional and is drawn for the pixie and choppy styles
                // only, over the finished cap.
                if (streak is { } st)
                {
                    using var s = Blob(0.25f, 0.02f, -0.7f, 0.14f, -0.72f, 0.26f, -0.12f, 0.22f, -0.3f, 0.1f, -0.16f);
                    Part(_c, s, st, _ow * 0.7f, 0.02f);
                }

                break;
            }
        }

        if (_g.Style == HairStyle.SideBraid)
        {
            // The braid itself comes down over her right shoulder (drawn with the front locks).
        }
    }

    /// <summary>
    /// Turns an outline into corner points: straight segments give their end, cubic curves four
    /// samples each. Quadratic and conic segments add no points, so the path should hold only
    /// moves, lines and cubics, as the cap passed here does. That cap gives 1 + 2 * 4 + 11 = 20
    /// points.
    /// </summary>
    private static List<SKPoint> Points(SKPath p)
    {
        var pts = new List<SKPoint>();
        using var it = p.CreateRawIterator();
        var buf = new SKPoint[4];
        SKPathVerb v;
        while ((v = it.Next(buf)) != SKPathVerb.Done)
        {
            if (v is SKPathVerb.Move or SKPathVerb.Line)
            {
                pts.Add(v == SKPathVerb.Move ? buf[0] : buf[1]);
            }
            else if (v == SKPathVerb.Cubic)
            {
                // Samples are taken at 0.25, 0.5, 0.75 and 1. The start is skipped because the
                // segment before has already added it, and the limit just above 1 makes sure the
                // end is included.
                for (var t = 0.25f; t <= 1.001f; t += 0.25f)
                {
                    var u = 1 - t;
                    pts.Add(new SKPoint(
                        (u * u * u * buf[0].X) + (3 * u * u * t * buf[1].X) + (3 * u * t * t * buf[2].X) + (t * t * t * buf[3].X),
                        (u * u * u * buf[0].Y) + (3 * u * u * t * buf[1].Y) + (3 * u * t * t * buf[2].Y) + (t * t * t * buf[3].Y)));
                }
            }
        }

        return pts;
    }

    /// <summary>Locks of long hair that fall in front of the shoulders, and the side braid.</summary>
    private void FrontLocks()
    {
        switch (_g.Style)
        {
            case HairStyle.LongWavy:
            {
                using var lockL = Smooth(-0.44f, 0.0f, -0.5f, 0.6f, -0.62f, 1.1f, -0.5f, 1.6f, -0.56f, 2.0f, -0.36f, 1.7f, -0.4f, 1.2f, -0.34f, 0.5f);
                HairPart(lockL);
                if (_g.Has(Extra.StarPins))
                {
                    StarPin(-0.5f, 1.0f);
                }

                break;
            }

            case HairStyle.LongStraight:
            {
                // Both sides use one set of numbers with x multiplied by the side, so the locks
                // are exact mirror images.
                foreach (var sx in new[] { -1f, 1f })
                {
                    using var lk = Smooth(sx * 0.42f, 0.0f, sx * 0.5f, 0.8f, sx * 0.56f, 1.8f, sx * 0.4f, 1.9f, sx * 0.36f, 0.8f);
                    HairPart(lk);
                }

                break;
            }

            case HairStyle.Waves:
            {
                using var lk = Smooth(0.42f, 0.0f, 0.52f, 0.5f, 0.44f, 0.9f, 0.56f, 1.3f, 0.36f, 1.35f, 0.34f, 0.9f, 0.38f, 0.5f);
                HairPart(lk);
                break;
            }

            case HairStyle.SideBraid:
            {
                using var lk = Smooth(0.3f, -0.1f, 0.48f, 0.2f, 0.5f, 0.7f, 0.36f, 0.75f, 0.32f, 0.3f);
                HairPart(lk);
                var shells = _g.Has(Extra.Shells);
                for (var i = 0; i < 9; i++)
                {
                    // Nine lobes run down the braid as t goes from 0 to 1: y goes from 0.7 to 2.15
                    // and the radius from 0.13 to 0.09. The sine bends the braid sideways, and the
                    // alternating 28 degree turn below gives the woven look. Each later lobe
                    // overlaps the one above it.
                    var t = i / 8f;
                    var x = 0.42f + (MathF.Sin(t * 2.2f) * 0.14f) - (t * 0.05f);
                    var y = 0.7f + (t * 1.45f);
                    var r = 0.13f - (t * 0.04f);
                    using var lobe = Oval(x, y, r, r * 0.78f);
                    using var rot = Shapes.Transformed(lobe, SKMatrix.CreateRotationDegrees(i % 2 == 0 ? 28 : -28, x, y));
                    HairPart(rot);
                    // The pattern binds tighter than &&, so this means shells and (2 or 5): two
                    // shells on the braid, and none without the extra.
                    if (shells && i is 2 or 5)
                    {
                        Shell(x + 0.06f, y, 0.07f);
                    }
                }

                using var tip = Blob(0.4f, 0.3f, 2.12f, 0.42f, 2.12f, 0.46f, 2.35f, 0.36f, 2.42f, 0.28f, 2.3f);
                HairPart(tip);
                using var tie = Oval(0.37f, 2.1f, 0.06f, 0.04f);
                Part(_c, tie, Palette.Cream, _ow * 0.6f, 0f);
                break;
            }
        }
    }

    private void Shell(float x, float y, float r)
    {
        using var s = Ink.Path(p =>
        {
            p.MoveTo(x, y + r);
            p.LineTo(x - r, y - (r * 0.2f));
            p.QuadTo(x, y - (r * 1.4f), x + r, y - (r * 0.2f));
            p.Close();
        });
        Part(_c, s, Ink.C("#FFE3D6"), _ow * 0.5f, 0.01f);
        using var rib = Draw.Stroke(Palette.WithAlpha(Ink.C("#E0A090"), 0.9f), _ow * 0.4f);
        _c.DrawLine(x, y + r, x - (r * 0.5f), y - (r * 0.6f), rib);
        _c.DrawLine(x, y + r, x, y - (r * 0.8f), rib);
        _c.DrawLine(x, y + r, x + (r * 0.5f), y - (r * 0.6f), rib);
    }

    /// <summary>
    /// The star is used both on the braid-side lock and in the headwear. Its position follows
    /// whatever warp the caller has active.
    /// </summary>
    private void StarPin(float x, float y)
    {
        using var s = Shapes.Star(x, y, 0.075f, 0.033f, 5, -90, 0.15f);
        Part(_c, s, Ink.C("#E4E8F4"), _ow * 0.6f, 0.01f);
    }

    /// <summary>
    /// Each item is tested separately, so several can be worn at once and the later one lies on
    /// top. The coordinates are those of the unbent skull. They meet the hair because the hair warp
    /// leaves the crown alone; an item placed well below y -0.15 could drift away from wide hair.
    /// </summary>
    private void HeadWear()
    {
        if (_g.Has(Extra.Bandana))
        {
            using var band = Ink.Path(p =>
            {
                p.MoveTo(-0.48f, -0.2f);
                p.CubicTo(-0.4f, -0.62f, 0.4f, -0.62f, 0.48f, -0.2f);
                p.CubicTo(0.4f, -0.4f, -0.4f, -0.4f, -0.48f, -0.2f);
                p.Close();
            });
            Part(_c, band, _g.Accent, _ow, 0.03f);
            using var knotL = Blob(0.3f, 0.06f, -0.6f, -0.12f, -0.76f, -0.1f, -0.58f);
            using var knotR = Blob(0.3f, 0.1f, -0.6f, 0.28f, -0.78f, 0.26f, -0.58f);
            Part(_c, knotL, _g.Accent, _ow, 0.02f);
            Part(_c, knotR, _g.Accent, _ow, 0.02f);
            using var dot = Draw.Fill(Palette.WithAlpha(SKColors.White, 0.85f));
            // The dots are canvas circles placed by hand along the band's curve, so they have to
            // be moved with it.
            foreach (var (x, y) in new[] { (-0.3f, -0.42f), (-0.1f, -0.5f), (0.12f, -0.5f), (0.32f, -0.42f) })
            {
                _c.DrawCircle(x, y, 0.02f, dot);
            }
        }

        if (_g.Has(Extra.DaisyClip))
        {
            SmallFlower(-0.36f, -0.36f, 0.17f, SKColors.White, Palette.Gold500);
        }

        if (_g.Has(Extra.StarPins))
        {
            StarPin(-0.28f, -0.5f);
            StarPin(0.36f, -0.42f);
        }

        if (_g.Has(Extra.Ribbon))
        {
            using var bow = Blob(0.25f, 0.36f, -0.5f, 0.2f, -0.74f, 0.16f, -0.5f, 0.36f, -0.5f, 0.6f, -0.62f, 0.56f, -0.34f);
            Part(_c, bow, _g.Accent, _ow, 0.03f);
            using var knot = Oval(0.36f, -0.5f, 0.06f, 0.06f);
            Part(_c, knot, Palette.Darken(_g.Accent, 0.15f), _ow * 0.7f, 0f);
        }

        if (_g.Has(Extra.Headband))
        {
            using var band = Ink.Path(p =>
            {
                p.MoveTo(-0.5f, -0.1f);
                p.CubicTo(-0.42f, -0.5f, 0.42f, -0.5f, 0.5f, -0.1f);
                p.CubicTo(0.42f, -0.4f, -0.42f, -0.4f, -0.5f, -0.1f);
                p.Close();
            });
            Part(_c, band, _g.Trim, _ow * 0.8f, 0.02f);
            using var gem = Oval(-0.26f, -0.38f, 0.05f, 0.05f);
            Part(_c, gem, Palette.Red500, _ow * 0.5f, 0f);
            using var feather = Blob(0.4f, -0.3f, -0.42f, -0.5f, -0.9f, -0.38f, -0.88f, -0.22f, -0.44f);
            Part(_c, feather, Ink.C("#2A1430"), _ow * 0.7f, 0.02f);
        }

        if (_g.Has(Extra.Goggles))
        {
            using var strap = Ink.Path(p =>
            {
                p.MoveTo(-0.5f, -0.28f);
                p.CubicTo(-0.42f, -0.58f, 0.42f, -0.58f, 0.5f, -0.28f);
                p.CubicTo(0.42f, -0.48f, -0.42f, -0.48f, -0.5f, -0.28f);
                p.Close();
            });
            Part(_c, strap, Ink.C("#6B4A32"), _ow * 0.8f, 0.02f);
            foreach (var sx in new[] { -1f, 1f })
            {
                using var rim = Oval(sx * 0.17f, -0.5f, 0.15f, 0.12f);
                Part(_c, rim, Ink.C("#C98A2E"), _ow, 0.02f);
                using var lens = Oval(sx * 0.17f, -0.5f, 0.1f, 0.08f);
                using var lp = new SKPaint { IsAntialias = true };
                lp.Shader = Draw.Vertical(lens.Bounds, Ink.C("#BDEBFF"), Ink.C("#4F9ACF"));
                _c.DrawPath(lens, lp);
                using var glint = Draw.Fill(Palette.WithAlpha(SKColors.White, 0.8f));
                // The glint is shifted to the left on both lenses and not mirrored, so the light
                // comes from one side.
                _c.DrawCircle((sx * 0.17f) - 0.04f, -0.53f, 0.025f, glint);
            }
        }

        if (_g.Has(Extra.Horns))
        {
            foreach (var sx in new[] { -1f, 1f })
            {
                using var horn = Ink.Path(p =>
                {
                    p.MoveTo(sx * 0.2f, -0.64f);
                    p.CubicTo(sx * 0.16f, -0.82f, sx * 0.26f, -0.94f, sx * 0.4f, -0.92f);
                    p.CubicTo(sx * 0.46f, -0.9f, sx * 0.44f, -0.82f, sx * 0.38f, -0.84f);
                    p.CubicTo(sx * 0.32f, -0.84f, sx * 0.3f, -0.76f, sx * 0.33f, -0.64f);
                    p.Close();
                });
                Part(_c, horn, Ink.C("#5A2440"), _ow, 0.02f);
                using var ridge = Curve(sx * 0.24f, -0.7f, sx * 0.26f, -0.82f, sx * 0.36f, -0.88f);
                Line(_c, ridge, Palette.WithAlpha(Palette.Gold300, 0.8f), 0.02f);
            }
        }

        if (_g.Has(Extra.Crown))
        {
            using var crown = Blob(0.12f, -0.14f, -0.7f, -0.16f, -0.86f, -0.08f, -0.76f, 0f, -0.9f, 0.08f, -0.76f, 0.16f, -0.86f, 0.14f, -0.7f);
            Part(_c, crown, _g.Trim, _ow * 0.8f, 0.02f);
            using var gem = Oval(0, -0.74f, 0.03f, 0.03f);
            Flat(_c, gem, Palette.Red500);
        }

        if (_g.Has(Extra.TopHat))
        {
            _c.Save();
            // The hat is drawn upright and tipped by 14 degrees about a point in its brim, so the
            // brim, crown and band stay aligned. The surrounding Save and Restore keep the tilt
            // from anything drawn later.
            _c.RotateDegrees(14, 0.1f, -0.6f);
            using var brim = Oval(0.08f, -0.6f, 0.48f, 0.1f);
            Part(_c, brim, Ink.C("#1C1A2E"), _ow, 0.02f);
            using var crownHat = Blob(0.08f, -0.24f, -0.62f, 0.4f, -0.62f, 0.36f, -1.22f, -0.2f, -1.22f);
            Part(_c, crownHat, Ink.C("#1C1A2E"), _ow, 0.03f);
            using var band = Blob(0.05f, -0.235f, -0.72f, 0.395f, -0.72f, 0.385f, -0.84f, -0.225f, -0.84f);
            Part(_c, band, _g.Trim, _ow * 0.6f, 0.01f);
            using var shine = Draw.Stroke(Palette.WithAlpha(SKColors.White, 0.25f), 0.04f);
            _c.DrawLine(-0.14f, -0.9f, -0.12f, -1.16f, shine);
            _c.Restore();
        }
    }

    // ---------------------------------------------------------------- arms

    private void ComputeArms()
    {
        (_, _, _handL, _angL) = Joints(-1, _p.Left);
        (_, _, _handR, _angR) = Joints(1, _p.Right);
    }

    /// <summary>
    /// Lengths for a height factor of 1, in head heights; Joints multiplies both by her height.
    /// Together they give a reach of 2.08 from the shoulder.
    /// </summary>
    private const float UpperArm = 1.1f, Forearm = 0.98f;

    /// <summary>Two-bone reach from her shoulder to the hand's target (placed on her own body's proportions); the angle
    /// is the forearm's direction in degrees.</summary>
    private (SKPoint Shoulder, SKPoint Elbow, SKPoint Hand, float Angle) Joints(float side, Arm arm)
    {
        var tall = _g.Body.Tall;
        var ua = UpperArm * tall;
        var fa = Forearm * tall;
        var s = BodyAt(side * 0.64f, 1.12f);
        // The target goes through the same mapping as the torso, so a hand posed on the hip also
        // touches a wider hip. Above y 0.75 the widths are not scaled, which keeps a hand that
        // touches the face at the face.
        var h = BodyAt(side * arm.X, arm.Y);
        var vx = h.X - s.X;
        var vy = h.Y - s.Y;
        var d = MathF.Sqrt((vx * vx) + (vy * vy));
        // The distance is limited to what the two bones can span. The upper limit lies just under
        // full reach, so the arm keeps a trace of a bend, and the lower one avoids a division by
        // zero when the target is at the shoulder.
        var dc = Math.Clamp(d, 0.3f, ua + fa - 0.002f);
        var baseA = MathF.Atan2(vy, vx);
        // The law of cosines gives the angle at the shoulder between the upper arm and the line to
        // the target. For bones of 1.1 and 0.98 and a distance of 1.5 the cosine is (1.21 + 2.25 -
        // 0.96) / 3.3 = 0.76, about 41 degrees. The clamp protects Acos from a value pushed just
        // past 1 by rounding.
        var cosA = Math.Clamp(((ua * ua) + (dc * dc) - (fa * fa)) / (2 * ua * dc), -1f, 1f);
        var a = MathF.Acos(cosA);
        // The elbow can lie on either side of the line from shoulder to target, and both places
        // fit the bone lengths. The two scores below decide which one looks natural.
        var e1 = new SKPoint(s.X + (MathF.Cos(baseA + a) * ua), s.Y + (MathF.Sin(baseA + a) * ua));
        var e2 = new SKPoint(s.X + (MathF.Cos(baseA - a) * ua), s.Y + (MathF.Sin(baseA - a) * ua));
        // Elbows hang down and a little out, as a relaxed arm's do; ElbowIn takes the other solution.
        var score1 = e1.Y + (0.6f * e1.X * side);
        var score2 = e2.Y + (0.6f * e2.X * side);
        // A higher score means lower on the picture and further out from the body, with the
        // outward part weighted 0.6. The exclusive or swaps the choice when ElbowIn is set, so the
        // flag picks the other elbow whatever the pose is.
        var e = (score1 > score2) ^ arm.ElbowIn ? e1 : e2;
        var fx = h.X - e.X;
        var fy = h.Y - e.Y;
        var fl = MathF.Max(0.001f, MathF.Sqrt((fx * fx) + (fy * fy)));
        // The hand is placed one forearm length from the elbow in the target's direction, and not
        // on the target itself. For a target within reach the two agree. For one that is too far
        // the arm points at it and stops short, so the forearm is not stretched.
        var hand = new SKPoint(e.X + (fx / fl * fa), e.Y + (fy / fl * fa));
        return (s, e, hand, MathF.Atan2(fy, fx) * 180f / MathF.PI);
    }

    /// <summary>
    /// Hands follow the limb thickness by its square root, so they vary less than the arms: a limb
    /// factor of 1.21 gives 0.264 in place of 0.24.
    /// </summary>
    private float HandSize => 0.24f * MathF.Sqrt(_g.Body.Limb);

    /// <summary>How far below the head's centre her soles are, in head heights.</summary>
    public static float FeetY(GirlLook g) => 0.75f + (5.03f * g.Body.Tall) + 0.2f;

    /// <summary>Shoulder, mid upper arm, elbow, forearm, wrist: the arm's joints for the tapered shapes.</summary>
    private static SKPoint[] ArmPoints(SKPoint s, SKPoint e, SKPoint w) =>
        [s, Limbs.Lerp(s, e, 0.42f), e, Limbs.Lerp(e, w, 0.3f), w];

    /// <summary>
    /// Five radii in the order of ArmPoints, from shoulder to wrist. The forearm's thickest point,
    /// 0.104, is wider than the elbow at 0.082. The extra is a constant thickness added for cloth,
    /// so it does not scale with the limb.
    /// </summary>
    private float[] ArmRadii(float extra)
    {
        var k = _g.Body.Limb;
        return [(0.145f * k) + extra, (0.127f * k) + extra, (0.082f * k) + extra, (0.104f * k) + extra, (0.062f * k) + extra];
    }

    /// <summary>The part of the arm chain from the shoulder to fraction <paramref name="t"/> of the forearm.</summary>
    private SKPath ArmTo(SKPoint s, SKPoint e, SKPoint w, float t, float extra, float capExtra = 0f)
    {
        var r = ArmRadii(extra);
        r[0] += capExtra;
        var end = Limbs.Lerp(e, w, t);
        // The forearm's thickest point lies at 30 percent. A sleeve that ends before it must leave
        // that point out, or the chain would run past the end and come back. The end radius is
        // blended on the matching stretch: at 0.16, a limb factor of 1 and no extra it is 0.082 +
        // 0.022 * 0.16 / 0.3 = 0.094.
        if (t <= 0.3f)
        {
            return Limbs.Chain([s, Limbs.Lerp(s, e, 0.42f), e, end], [r[0], r[1], r[2], r[2] + ((r[3] - r[2]) * t / 0.3f)]);
        }

        // Beyond 30 percent the radius falls towards the wrist over the remaining 70 percent. At
        // 0.9 it is 0.104 - 0.042 * 0.6 / 0.7 = 0.068, again without extra.
        var rEnd = r[3] + ((r[4] - r[3]) * (t - 0.3f) / 0.7f);
        return Limbs.Chain([s, Limbs.Lerp(s, e, 0.42f), e, Limbs.Lerp(e, w, 0.3f), end], [r[0], r[1], r[2], r[3], rEnd]);
    }

    /// <summary>
    /// Builds one arm from the inside out: skin, glove, sleeve, cuff, then the prop and the hand.
    /// The full skin arm is always painted, so short sleeves and bare arms need no case of their
    /// own. Joints returns final coordinates, which is why Ink is called directly.
    /// </summary>
    private void ArmAndHand(float side)
    {
        var arm = side < 0 ? _p.Left : _p.Right;
        var (s, e, hand, ang) = Joints(side, arm);
        var dir = Limbs.Polar(default, ang, 1f);
        // The wrist is pulled back along the forearm by just over half a hand, so the hand painted
        // from it is centred near the computed hand point. With a hand size of 0.24 the distance
        // is 0.132.
        var w = new SKPoint(hand.X - (dir.X * HandSize * 0.55f), hand.Y - (dir.Y * HandSize * 0.55f));

        using (var skinArm = Limbs.Chain(ArmPoints(s, e, w), ArmRadii(0f)))
        {
            Ink.Part(_c, skinArm, _g.Skin, _ow, 0.03f);
        }

        var longGloves = _g.Has(Extra.LongGloves);
        var gloveCol = Ink.C("#2A1430");
        if (longGloves)
        {
            var r = ArmRadii(0.006f);
            // The glove starts a little past the middle of the upper arm and is only slightly
            // thicker than the skin. A sleeve drawn next covers it, so the glove shows only where
            // the sleeve ends.
            using var gl = Limbs.Chain([Limbs.Lerp(s, e, 0.55f), e, Limbs.Lerp(e, w, 0.3f), w], [r[1] * 0.95f, r[2], r[3], r[4]]);
            Ink.Part(_c, gl, gloveCol, _ow, 0.03f);
        }

        // A chef's jacket has no shell of its own, as Outerwear only adds details to the top, so
        // its sleeves take the top's colour, just as they do without a jacket.
        var sleeveColor = _g.Jacket is Jacket.None or Jacket.Chef ? _g.Top : _g.JacketColor;
        var sleeves = _g.Sleeves;
        if (sleeves != Sleeves.Bare)
        {
            var puffy = _g.Jacket is Jacket.Bomber or Jacket.Flight;
            var extra = puffy ? 0.055f : _g.Jacket is Jacket.None ? 0.018f : 0.03f;
            // The sleeve's end, as a fraction of the forearm. Rolled sleeves stop at 0.16 even on
            // a puffy jacket; otherwise puffy ones stop at 0.84, which leaves room for the ribbed
            // cuff, and the rest at 0.9.
            var t = sleeves == Sleeves.Rolled ? 0.16f : puffy ? 0.84f : 0.9f;
            using var sleeve = ArmTo(s, e, w, t, extra, 0.03f);
            Ink.Part(_c, sleeve, sleeveColor, _ow);
            // A fold at the inside of the elbow shows the bend.
            var bend = Limbs.Lerp(s, e, 0.9f);
            using var fold = Curve(bend.X - (dir.Y * 0.05f), bend.Y + (dir.X * 0.05f), e.X, e.Y, Limbs.Lerp(e, w, 0.12f).X, Limbs.Lerp(e, w, 0.12f).Y);
            Ink.Line(_c, fold, Palette.WithAlpha(Palette.Darken(sleeveColor, 0.35f), 0.7f), _ow * 0.55f);
            // Only one cuff is drawn, chosen in this order: rolled, ribbed, gold trim. A rolled
            // sleeve with gold trim therefore gets no gold band. The radii come from ArmRadii with
            // a little more than the sleeve's own thickness for the rolled and gold cuffs, so
            // those stand out from the cloth.
            if (sleeves == Sleeves.Rolled)
            {
                var c0 = Limbs.Lerp(e, w, 0.04f);
                var c1 = Limbs.Lerp(e, w, 0.2f);
                using var cuff = Limbs.Taper(c0, ArmRadii(extra + 0.025f)[2], c1, ArmRadii(extra + 0.02f)[3]);
                Ink.Part(_c, cuff, Palette.Darken(sleeveColor, 0.08f), _ow, 0.02f);
            }
            else if (puffy)
            {
                var rr = ArmRadii(0.03f);
                using var cuff = Limbs.Taper(Limbs.Lerp(e, w, 0.8f), rr[3] * 0.85f, Limbs.Lerp(e, w, 0.97f), rr[4]);
                Ink.Part(_c, cuff, _g.Jacket == Jacket.Bomber ? _g.Accent : Palette.Darken(sleeveColor, 0.25f), _ow, 0.02f);
            }
            else if (_g.Has(Extra.GoldTrim))
            {
                var rr = ArmRadii(extra + 0.012f);
                using var cuff = Limbs.Taper(Limbs.Lerp(e, w, 0.74f), rr[3] * 0.9f, Limbs.Lerp(e, w, 0.9f), rr[4] * 1.05f);
                Ink.Part(_c, cuff, _g.Trim, _ow * 0.7f, 0.02f);
            }
        }

        // The prop is offered twice, before and after the hand, with the flag telling the two
        // calls apart. That lets a prop put one part behind the fingers and another in front of
        // them, as if it were gripped.
        Props.Held(_c, this, arm.Prop, hand, ang, side, arm.PropTurn, behindHand: true);
        // Long gloves colour palm and fingers and win over fingerless ones, which darken the palm
        // only and leave the fingers in the skin colour.
        var palm = longGloves ? gloveCol : _g.Has(Extra.FingerlessGloves) ? Ink.C("#2A2233") : _g.Skin;
        var fingers = longGloves ? gloveCol : _g.Skin;
        // An open or relaxed hand closes to a fist as soon as there is a prop to hold. The pattern
        // covers both hand values under the prop test, and any other hand shape stays as the pose
        // gives it.
        var kind = arm.Prop != Prop.None && arm.Hand is Hand.Open or Hand.Relaxed ? Hand.Fist : arm.Hand;
        Limbs.PaintHand(_c, w, ang, side, kind, HandSize, palm, fingers, _ow);
        Props.Held(_c, this, arm.Prop, hand, ang, side, arm.PropTurn, behindHand: false);
    }

    public float Outline => _ow;
    public GirlLook Look => _g;
}
