using System.Numerics;

namespace Velmo.Engine.Views;

/// <summary>A node's rectangle as a layout gives it; fields left null keep the node's current value.</summary>
public sealed record RectPlacement
{
    public Vector2? AnchorMin { get; init; }
    public Vector2? AnchorMax { get; init; }
    public Vector2? Pivot { get; init; }
    public Vector2? Position { get; init; }
    public Vector2? Size { get; init; }

    /// <summary>Offsets from a stretched parent's edges: left, bottom, right, top (applied after anchors).</summary>
    public Vector4? Inset { get; init; }
    public Vector2? Scale { get; init; }
    public float? Rotation { get; init; }

    public void ApplyTo(RectTransform t)
    {
        if (AnchorMin is { } min)
        {
            t.AnchorMin = min;
        }
        if (AnchorMax is { } max)
        {
            t.AnchorMax = max;
        }
        if (Pivot is { } pivot)
        {
            t.Pivot = pivot;
        }
        if (Size is { } size)
        {
            t.SizeDelta = size;
        }
        if (Position is { } position)
        {
            t.AnchoredPosition = position;
        }
        if (Inset is { } inset)
        {
            t.OffsetMin = new Vector2(inset.X, inset.Y);
            t.OffsetMax = new Vector2(-inset.Z, -inset.W);
        }
        if (Scale is { } scale)
        {
            t.LocalScale = new Vector3(scale, 1f);
        }
        if (Rotation is { } rotation)
        {
            t.LocalEulerAngles = new Vector3(0, 0, rotation);
        }
    }
}
