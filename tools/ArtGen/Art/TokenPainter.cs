/*
 * Paints the token in fixed pixel sizes, unlike icons that scale with a size argument. Front and
 * Back both go through Paint, which stacks the parts from back to front: ground shadow, base,
 * tail, ears, body, then the face or the back patch, and a bow. Positions hang from the horizontal
 * middle and the bottom edge of the picture, so a larger canvas adds empty space and does not
 * enlarge the figure.
 */
using SkiaSharp;
using Velmo.Tools.ArtGen.Core;

namespace Velmo.Tools.ArtGen.Art;

/// <summary>The player's token: a round pink mascot with cat ears and a heart bow, standing on a gold base,
/// turned three-quarters to the right (the board mirrors it for the left-hand directions).</summary>
public static class TokenPainter
{
    /// <summary>
    /// Has no shadow because these parts overlap one another; only the base's look has one.
    /// </summary>
    private static readonly Draw.Look Fur = Draw.Look.Of(SKColor.Parse("#FFC9E2"), SKColor.Parse("#FF8CC0"), SKColor.Parse("#D9508F")) with
    { OutlineWidth = 8, Rim = 10, ShadowBlur = 0, ShadowDy = 0 };

    private static readonly Draw.Look Base = Draw.Look.Of(Palette.Gold300, Palette.Gold500, Palette.Gold700) with
    { OutlineWidth = 8, Rim = 8, ShadowBlur = 6, ShadowDy = 6 };

    /// <summary>
    /// Both views share the outline, base, tail and body, so the figure does not jump when one
    /// replaces the other.
    /// </summary>
    public static void Front(SKCanvas c, int w, int h) => Paint(c, w, h, true);

    public static void Back(SKCanvas c, int w, int h) => Paint(c, w, h, false);

    /// <summary>
    /// Sizes are not checked against w and h. The ear tips reach h - 320 before rounding and
    /// outline, so the picture must be taller than that.
    /// </summary>
    private static void Paint(SKCanvas c, int w, int h, bool front)
    {
        var cx = w / 2f;
        // Ground shadow and the gold base disc.
        using (var p = Draw.Fill(Palette.WithAlpha(Palette.Night900, 0.45f)))
        {
            p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8);
            c.DrawOval(new SKRect(cx - 96, h - 66, cx + 96, h - 18), p);
        }

        using (var rim = Shapes.Ellipse(new SKRect(cx - 92, h - 84, cx + 92, h - 30)))
        {
            Draw.Candy(c, rim, Base with { Gloss = false });
        }

        // A bright ellipse, narrower and higher than the rim, which leaves the rim's lower part
        // visible as the side of the disc.
        using (var top = Shapes.Ellipse(new SKRect(cx - 80, h - 92, cx + 80, h - 50)))
        using (var p = new SKPaint { IsAntialias = true })
        {
            p.Shader = Draw.Vertical(top.Bounds, SKColors.White, Palette.Gold300);
            c.DrawPath(top, p);
        }

        // The body is placed from this height and ends at h - 86, slightly below the disc's far
        // edge at h - 92, so the figure stands on the disc.
        var bodyCy = h - 170f;
        // Tail: on the back view it curls out on the left, from the front it peeks out on the left behind the body.
        using (var tail = new SKPath())
        {
            tail.MoveTo(cx - 60, bodyCy + 50);
            tail.CubicTo(cx - 118, bodyCy + 46, cx - 124, bodyCy - 6, cx - 106, bodyCy - 34);
            using var stroke = Draw.Stroke(SKColors.Black, 17);
            using var shape = new SKPath();
            // Turns the stroked curve into an area, so that Draw.Candy can outline and shade the
            // tail like the other parts.
            stroke.GetFillPath(tail, shape);
            Draw.Candy(c, shape, Fur with { Gloss = false });
        }

        // Ears.
        var earShift = front ? 8f : -6f;
        // The ears come before the body, which then hides their lower edges.
        foreach (var side in new[] { -1f, 1f })
        {
            // The shift moves both ears the same way to suggest the turn. From the front the right
            // ear is centred at cx + 60 and the left at cx - 44, while side * 14 leans each tip
            // outwards.
            var ex = cx + (side * 52) + earShift;
            using var ear = Shapes.RoundedPolygon(
                [new SKPoint(ex - 34, bodyCy - 64), new SKPoint(ex + (side * 14), bodyCy - 150), new SKPoint(ex + 36, bodyCy - 60)], 0.2f);
            Draw.Candy(c, ear, Fur with { Gloss = false });
            if (front)
            {
                using var inner = Shapes.RoundedPolygon(
                    [new SKPoint(ex - 16, bodyCy - 76), new SKPoint(ex + (side * 10), bodyCy - 128), new SKPoint(ex + 18, bodyCy - 74)], 0.25f);
                using var p = Draw.Fill(Palette.Pink500);
                c.DrawPath(inner, p);
            }
        }

        using var body = Shapes.Ellipse(new SKRect(cx - 96, bodyCy - 104, cx + 96, bodyCy + 84));
        Draw.Candy(c, body, Fur);

        if (front)
        {
            // The face is 14 to the right of the body's middle, which gives the three-quarter
            // turn.
            Face(c, cx + 14, bodyCy - 8);
            Bow(c, cx + 66, bodyCy - 78, 0.8f);
        }
        else
        {
            // Back: a heart-shaped patch and the bow seen from behind.
            using var patch = Shapes.Heart(cx - 6, bodyCy + 10, 70);
            using var p = Draw.Fill(Palette.WithAlpha(SKColors.White, 0.55f));
            c.DrawPath(patch, p);
            Bow(c, cx + 50, bodyCy - 84, 0.8f);
        }
    }

    private static void Face(SKCanvas c, float fx, float fy)
    {
        using var eye = Draw.Fill(Palette.Outline);
        using var shine = Draw.Fill(SKColors.White);
        // The highlights have the same offsets in both eyes and are not mirrored, so the light
        // seems to come from one direction.
        foreach (var dx in new[] { -38f, 34f })
        {
            c.DrawOval(new SKRect(fx + dx - 13, fy - 26, fx + dx + 13, fy + 8), eye);
            c.DrawCircle(fx + dx + 4, fy - 16, 6, shine);
            c.DrawCircle(fx + dx - 4, fy + 0, 3, shine);
        }

        using var blush = Draw.Fill(Palette.WithAlpha(Palette.Pink500, 0.55f));
        c.DrawOval(new SKRect(fx - 74, fy + 10, fx - 42, fy + 26), blush);
        c.DrawOval(new SKRect(fx + 40, fy + 10, fx + 72, fy + 26), blush);

        using var mouth = new SKPath();
        mouth.MoveTo(fx - 14, fy + 18);
        // Two curves meet at (fx, fy + 19). Their control points are lower, and y grows downwards,
        // so each sags and together they make a cat's mouth.
        mouth.QuadTo(fx - 7, fy + 28, fx, fy + 19);
        mouth.QuadTo(fx + 7, fy + 28, fx + 14, fy + 18);
        using var mp = Draw.Stroke(Palette.Outline, 5);
        c.DrawPath(mouth, mp);
    }

    /// <summary>
    /// The factor k scales positions and sizes but not the outline of 6 or the rim of 5, so a much
    /// smaller bow would look heavy.
    /// </summary>
    private static void Bow(SKCanvas c, float x, float y, float k)
    {
        var look = Draw.Look.Of(Palette.Gold300, Palette.Gold500, Palette.Gold700) with { OutlineWidth = 6, Rim = 5, ShadowBlur = 0, ShadowDy = 0, Gloss = false };
        foreach (var side in new[] { -1f, 1f })
        {
            using var h = Shapes.Heart(x + (side * 22 * k), y, 44 * k);
            // Each heart turns about its own centre, by 70 degrees on the left and -70 on the
            // right, which makes the halves mirror each other. The knot is drawn last to cover the
            // place where they meet.
            using var rot = Shapes.Transformed(h, SKMatrix.CreateRotationDegrees(side * -70, x + (side * 22 * k), y));
            Draw.Candy(c, rot, look);
        }

        using var knot = Shapes.Circle(x, y, 11 * k);
        Draw.Candy(c, knot, look);
    }
}
