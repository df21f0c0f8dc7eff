using System.Numerics;
using Velmo.Engine.Views;

namespace Velmo.Engine.Physics;

/// <summary>
/// Base of the 2D colliders. Its shape is given in the node's local space around the pivot (moved by
/// <see cref="Offset"/>) and follows the node's transform. While enabled on an active node it takes part in
/// trigger overlaps and point queries of the engine's <see cref="PhysicsSystem"/>.
/// </summary>
public abstract class Collider2D : Component
{
    private PhysicsSystem? _system;

    /// <summary>Whether the collider is a trigger: overlaps involving at least one trigger raise trigger events.</summary>
    [Setting]
    public bool IsTrigger { get; set; }

    /// <summary>Shift of the shape from the node's pivot, in local units.</summary>
    [Setting]
    public Vector2 Offset { get; set; }

    /// <summary>The axis-aligned bounds of the shape on the canvas, computed from the current transform.</summary>
    public Rect WorldBounds
    {
        get
        {
            UpdateShape();
            return Bounds;
        }
    }

    internal int Id { get; set; }

    internal int SystemSlot { get; set; } = -1;

    /// <summary>Bounds of the shape cached by the last <see cref="UpdateShape"/>.</summary>
    internal Rect Bounds { get; set; }

    /// <summary>Whether a canvas point lies inside the shape as the node stands now.</summary>
    public bool OverlapPoint(Vector2 canvasPoint)
    {
        UpdateShape();
        return ContainsPoint(canvasPoint);
    }

    /// <summary>Recomputes the cached world shape from the node's transform.</summary>
    internal void UpdateShape() => UpdateShape(Transform.LocalToWorld);

    internal abstract void UpdateShape(in Matrix3x2 world);

    /// <summary>Tests the cached shape.</summary>
    internal abstract bool ContainsPoint(Vector2 point);

    protected override void OnEnable()
    {
        _system = Engine.Physics;
        _system.Register(this);
    }

    protected override void OnDisable()
    {
        _system?.Unregister(this);
        _system = null;
    }
}
