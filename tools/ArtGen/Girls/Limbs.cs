using SkiaSharp;

namespace Velmo.Tools.ArtGen.Girls;

/// <summary>Geometry of the figure rig: limbs as tapered shapes along their bones (the hull of a circle at every
/// joint, so elbows, wrists and knees narrow where they should) and hands built from finger-pose templates.</summary>
public static class Limbs
{
    /// <summary>The outline round two circles and the two lines that touch both: one tapered bone.</summary>
    public static SKPath Taper(SKPoint a, float ra, SKPoint b, float rb)
    {
        var dx = b.X - a.X;
        var dy = b.Y - a.Y;
        var d = MathF.Sqrt((dx * dx) + (dy * dy));
        var p = new SKPath();
        if (d <= MathF.Abs(ra - rb) + 1e-4f)
        {
            var (c, r) = ra >= rb ? (a, ra) : (b, rb);
            p.AddCircle(c.X, c.Y, r);
            return p;
        }

        var phi = MathF.Atan2(dy, dx);
        var theta = MathF.Acos(Math.Clamp((ra - rb) / d, -1f, 1f));
        var deg = 180f / MathF.PI;
        SKPoint On(SKPoint c, float r, float ang) => new(c.X + (MathF.Cos(ang) * r), c.Y + (MathF.Sin(ang) * r));
        p.MoveTo(On(a, ra, phi + theta));
        p.LineTo(On(b, rb, phi + theta));
        p.ArcTo(new SKRect(b.X - rb, b.Y - rb, b.X + rb, b.Y + rb), (phi + theta) * deg, -2f * theta * deg, false);
        p.LineTo(On(a, ra, phi - theta));
        p.ArcTo(new SKRect(a.X - ra, a.Y - ra, a.X + ra, a.Y + ra), (phi - theta) * deg, -(360f - (2f * theta * deg)), false);
        p.Close();
        return p;
    }

    /// <summary>A chain of tapered bones through the joints with the given radii, as one shape.</summary>
    public static SKPath Chain(ReadOnlySpan<SKPoint> joints, ReadOnlySpan<float> radii)
    {
        var acc = Taper(joints[0], radii[0], joints[1], radii[1]);
        for (var i = 1; i + 1 < joints.Length; i++)
        {
            using var next = Taper(joints[i], radii[i], joints[i + 1], radii[i + 1]);
            var u = acc.Op(next, SKPathOp.Union);
            if (u is not null)
            {
                acc.Dispose();
                acc = u;
            }
        }

        return acc;
    }

    public static SKPoint Lerp(SKPoint a, SKPoint b, float t) => new(a.X + ((b.X - a.X) * t), a.Y + ((b.Y - a.Y) * t));

    public static SKPoint Polar(SKPoint from, float degrees, float length) =>
        new(from.X + (MathF.Cos(degrees * MathF.PI / 180f) * length), from.Y + (MathF.Sin(degrees * MathF.PI / 180f) * length));

    /// <summary>One finger of a template: its direction off the hand's axis (degrees, positive towards the little
    /// finger) and how far it curls towards the palm (0 straight, 1 folded into a knuckle).</summary>
    public readonly record struct Finger(float Spread, float Curl);

    /// <summary>A finger pose: index to little finger, then the thumb's angle off the axis (towards the index side)
    /// and its curl; WristBend turns the whole hand off the forearm.</summary>
    public sealed record HandPose(Finger[] Fingers, float ThumbAngle, float ThumbCurl, float WristBend);

    public static HandPose PoseOf(Hand hand) => hand switch
    {
        Hand.Open => new([new(-16, 0f), new(-5, 0f), new(6, 0f), new(18, 0.05f)], 62, 0f, 0),
        Hand.Wave => new([new(-24, 0f), new(-8, 0f), new(8, 0f), new(26, 0f)], 75, 0f, -10),
        Hand.Relaxed => new([new(-6, 0.35f), new(-1, 0.3f), new(5, 0.35f), new(11, 0.45f)], 30, 0.2f, 8),
        Hand.Point => new([new(-4, 0f), new(-2, 0.9f), new(4, 0.9f), new(10, 0.9f)], 40, 0.5f, 0),
        Hand.Peace => new([new(-14, 0f), new(8, 0f), new(6, 0.9f), new(12, 0.9f)], 30, 0.7f, 0),
        Hand.Thumb => new([new(-2, 0.92f), new(2, 0.92f), new(6, 0.92f), new(10, 0.92f)], 95, 0f, 10),
        _ => new([new(-6, 0.88f), new(-1, 0.9f), new(5, 0.9f), new(10, 0.9f)], 28, 0.6f, 0),
    };

    /// <summary>Paints a hand at the wrist, pointing along <paramref name="angle"/> (degrees). <paramref name="side"/>
    /// -1 or 1 puts the thumb on the side towards the body's centre line. Size is the palm's width in units.</summary>
    public static void PaintHand(SKCanvas c, SKPoint wrist, float angle, float side, Hand kind, float size, SKColor palmColor, SKColor fingerColor, float outline)
    {
        var pose = PoseOf(kind);
        var axis = angle + (pose.WristBend * side);
        var palmLen = size * 0.95f;
        var knuckle = Polar(wrist, axis, palmLen);
        var perp = axis + 90f;
        var col = palmColor;
        var fingerCol = fingerColor;

        // Thumb: from the palm's root on the thumb side, two segments.
        var thumbSide = -side;
        var thumbRoot = Polar(Polar(wrist, axis, palmLen * 0.32f), perp, thumbSide * size * 0.4f);
        var thumbDir = axis + (thumbSide * pose.ThumbAngle);
        var t1 = Polar(thumbRoot, thumbDir, size * 0.42f);
        var t2 = Polar(t1, thumbDir - (thumbSide * 55f * pose.ThumbCurl), size * 0.36f * (1f - (0.3f * pose.ThumbCurl)));

        var r = size * 0.2f;
        using var palm = Ink.Blob(0.45f,
            Polar(wrist, perp, size * 0.36f).X, Polar(wrist, perp, size * 0.36f).Y,
            Polar(knuckle, perp, size * 0.52f).X, Polar(knuckle, perp, size * 0.52f).Y,
            Polar(knuckle, perp, -size * 0.52f).X, Polar(knuckle, perp, -size * 0.52f).Y,
            Polar(wrist, perp, -size * 0.36f).X, Polar(wrist, perp, -size * 0.36f).Y);

        var fingerPaths = new List<(SKPath Path, bool Curled)>();
        var lengths = new[] { 0.95f, 1.05f, 0.98f, 0.8f };
        for (var i = 0; i < 4; i++)
        {
            var f = pose.Fingers[i];
            var across = ((i - 1.5f) / 1.5f) * size * 0.37f * side;
            var root = Polar(knuckle, perp, across);
            var dir = axis + (f.Spread * side);
            var len = size * 0.62f * lengths[i];
            // Curling folds the finger towards the palm: seen from the front it shortens to a knuckle.
            var k1 = MathF.Max(0.28f, 1f - f.Curl);
            var k2 = MathF.Max(0.05f, 1f - (f.Curl * 1.1f));
            var j1 = Polar(root, dir, len * 0.55f * k1);
            var j2 = Polar(j1, dir + (side * 6f * f.Curl), len * 0.45f * k2);
            using var chain = Chain([root, j1, j2], [r * 1.08f, r, r * 0.9f]);
            fingerPaths.Add((new SKPath(chain), f.Curl > 0.6f));
        }

        using var thumb = Chain([thumbRoot, t1, t2], [r * 1.3f, r * 1.12f, r * 0.98f]);
        var fo = outline * 0.7f;
        // Straight fingers lie behind the palm, curled ones fold over its top edge as knuckles.
        foreach (var (p, curled) in fingerPaths)
        {
            if (!curled)
            {
                Ink.Part(c, p, fingerCol, fo, 0.01f);
            }
        }

        Ink.Part(c, palm, col, outline * 0.85f, 0.02f);
        foreach (var (p, curled) in fingerPaths)
        {
            if (curled)
            {
                Ink.Part(c, p, fingerCol, fo, 0.01f);
            }
        }

        Ink.Part(c, thumb, fingerCol, fo, 0.01f);
        foreach (var (p, _) in fingerPaths)
        {
            p.Dispose();
        }
    }
}
