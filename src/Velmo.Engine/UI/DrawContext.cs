using System.Numerics;

namespace Velmo.Engine.UI;

/// <summary>What a graphic needs to paint itself: its rectangle, its local-to-canvas matrix and the alpha of its groups.</summary>
public readonly struct DrawContext
{
    public DrawContext(Rect rect, Matrix3x2 localToWorld, float alpha)
    {
        Rect = rect;
        LocalToWorld = localToWorld;
        Alpha = alpha;
    }

    /// <summary>The node's rectangle in its local space.</summary>
    public Rect Rect { get; }

    public Matrix3x2 LocalToWorld { get; }

    /// <summary>Product of the alphas of the enclosing canvas groups.</summary>
    public float Alpha { get; }
}
