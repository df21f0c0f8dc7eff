using System.Numerics;
using Velmo.Engine.Views;

namespace Velmo.Engine.Physics;

/// <summary>A circle collider of <see cref="Radius"/> around the pivot (plus the offset); it scales with the larger axis of its node's scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    /// <summary>Radius in the node's local units.</summary>
    [Setting]
    public float Radius { get; set; } = 50f;

    internal Vector2 Center { get; private set; }

    internal float WorldRadius { get; private set; }

    internal override void UpdateShape(in Matrix3x2 world)
    {
        Center = Vector2.Transform(Offset, world);
        var sx = new Vector2(world.M11, world.M12).Length();
        var sy = new Vector2(world.M21, world.M22).Length();
        WorldRadius = MathF.Abs(Radius) * MathF.Max(sx, sy);
        Bounds = new Rect(Center.X - WorldRadius, Center.Y - WorldRadius, WorldRadius * 2f, WorldRadius * 2f);
    }

    internal override bool ContainsPoint(Vector2 point) => Vector2.DistanceSquared(point, Center) <= WorldRadius * WorldRadius;
}
