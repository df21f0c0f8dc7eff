using System.Numerics;
using Velmo.Engine.Views;

namespace Velmo.Engine.Physics;

/// <summary>A rectangle collider of <see cref="Size"/> around the pivot (plus the offset), rotated and scaled with its node.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _c0;
    private Vector2 _c1;
    private Vector2 _c2;
    private Vector2 _c3;

    /// <summary>Width and height in the node's local units.</summary>
    [Setting]
    public Vector2 Size { get; set; } = new(100f, 100f);

    /// <summary>The corners cached by the last shape update: bottom-left, top-left, top-right, bottom-right.</summary>
    internal Vector2 C0 => _c0;

    internal Vector2 C1 => _c1;

    internal Vector2 C2 => _c2;

    internal Vector2 C3 => _c3;

    internal override void UpdateShape(in Matrix3x2 world)
    {
        var half = Size * 0.5f;
        var o = Offset;
        _c0 = Vector2.Transform(new Vector2(o.X - half.X, o.Y - half.Y), world);
        _c1 = Vector2.Transform(new Vector2(o.X - half.X, o.Y + half.Y), world);
        _c2 = Vector2.Transform(new Vector2(o.X + half.X, o.Y + half.Y), world);
        _c3 = Vector2.Transform(new Vector2(o.X + half.X, o.Y - half.Y), world);
        var min = Vector2.Min(Vector2.Min(_c0, _c1), Vector2.Min(_c2, _c3));
        var max = Vector2.Max(Vector2.Max(_c0, _c1), Vector2.Max(_c2, _c3));
        Bounds = Rect.FromMinMax(min, max);
    }

    internal override bool ContainsPoint(Vector2 point) => ShapeTests.QuadContains(_c0, _c1, _c2, _c3, point);
}
