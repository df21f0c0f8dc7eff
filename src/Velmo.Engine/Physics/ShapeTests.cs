/*
 * Decides whether two colliders overlap, from corners, centres and radii held in world space.
 * Overlap picks the test by the pair of shapes: separating axes for two boxes, centre containment
 * then edge distance for box and circle, summed radii for two circles. In these three tests shapes
 * that merely touch count as overlapping. The box tests need C0 to C3 to run around the outline in
 * order.
 */
using System.Numerics;

namespace Velmo.Engine.Physics;

/// <summary>Overlap tests of the cached world shapes: convex quads (boxes under any affine transform) and circles.</summary>
internal static class ShapeTests
{
    public static bool Overlap(Collider2D a, Collider2D b)
    {
        switch (a)
        {
            case BoxCollider2D boxA when b is BoxCollider2D boxB:
                return QuadsOverlap(boxA, boxB);
            case BoxCollider2D boxA when b is CircleCollider2D circleB:
                return QuadCircle(boxA, circleB);
            case CircleCollider2D circleA when b is BoxCollider2D boxB:
                return QuadCircle(boxB, circleA);
            case CircleCollider2D circleA when b is CircleCollider2D circleB:
                // Squares are compared to avoid a square root: radii 2 and 3 give r = 5, so
                // centres 5 apart pass as 25 <= 25.
                var r = circleA.WorldRadius + circleB.WorldRadius;
                return Vector2.DistanceSquared(circleA.Center, circleB.Center) <= r * r;
            default:
                return a.Bounds.Overlaps(b.Bounds);
        }
    }

    /// <summary>Whether the point lies inside the convex quad (either winding; edges count as inside).</summary>
    public static bool QuadContains(Vector2 c0, Vector2 c1, Vector2 c2, Vector2 c3, Vector2 p)
    {
        var d0 = Cross(c1 - c0, p - c0);
        var d1 = Cross(c2 - c1, p - c1);
        var d2 = Cross(c3 - c2, p - c2);
        var d3 = Cross(c0 - c3, p - c3);
        // The sign of each cross product tells the point's side of that edge. Inside, the nonzero
        // signs agree, whichever the winding.
        var hasNegative = d0 < 0f || d1 < 0f || d2 < 0f || d3 < 0f;
        var hasPositive = d0 > 0f || d1 > 0f || d2 > 0f || d3 > 0f;
        return !(hasNegative && hasPositive);
    }

    private static bool QuadsOverlap(BoxCollider2D a, BoxCollider2D b)
    {
        // Separating axes: the edge normals of both quads (two per parallelogram suffice, all four are cheap).
        return !Separated(a.C1 - a.C0, a, b) && !Separated(a.C2 - a.C1, a, b)
            && !Separated(b.C1 - b.C0, a, b) && !Separated(b.C2 - b.C1, a, b);
    }

    private static bool Separated(Vector2 edge, BoxCollider2D a, BoxCollider2D b)
    {
        // No normalising is needed, as the axis length scales both quads' ranges alike.
        var axis = new Vector2(-edge.Y, edge.X);
        if (axis == Vector2.Zero)
        {
            // A zero-length edge gives no direction, so it cannot prove a gap.
            return false;
        }
        Project(axis, a.C0, a.C1, a.C2, a.C3, out var minA, out var maxA);
        Project(axis, b.C0, b.C1, b.C2, b.C3, out var minB, out var maxB);
        return maxA < minB || maxB < minA;
    }

    private static void Project(Vector2 axis, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, out float min, out float max)
    {
        var d0 = Vector2.Dot(axis, p0);
        var d1 = Vector2.Dot(axis, p1);
        var d2 = Vector2.Dot(axis, p2);
        var d3 = Vector2.Dot(axis, p3);
        min = MathF.Min(MathF.Min(d0, d1), MathF.Min(d2, d3));
        max = MathF.Max(MathF.Max(d0, d1), MathF.Max(d2, d3));
    }

    private static bool QuadCircle(BoxCollider2D box, CircleCollider2D circle)
    {
        var c = circle.Center;
        // A circle wholly inside the box may reach no edge, so its centre is tested first.
        if (QuadContains(box.C0, box.C1, box.C2, box.C3, c))
        {
            return true;
        }
        var r2 = circle.WorldRadius * circle.WorldRadius;
        return SegmentDistanceSquared(box.C0, box.C1, c) <= r2
            || SegmentDistanceSquared(box.C1, box.C2, c) <= r2
            || SegmentDistanceSquared(box.C2, box.C3, c) <= r2
            || SegmentDistanceSquared(box.C3, box.C0, c) <= r2;
    }

    private static float SegmentDistanceSquared(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        // Clamping keeps the nearest point on the segment: a (0,0), b (4,0), p (6,3) give 24 / 16,
        // clamped to 1, and a squared distance of 13. A zero-length segment uses a, avoiding
        // division by zero.
        var t = lengthSquared <= 0f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f);
        return Vector2.DistanceSquared(a + (ab * t), p);
    }

    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);
}
