using Velmo.Engine.Rendering;

namespace Velmo.Engine.UI;

/// <summary>
/// Base of everything drawn in a node's rectangle (images, texts). It carries a tint and decides whether the
/// pointer can hit it.
/// </summary>
public abstract class Graphic : Component
{
    /// <summary>Tint multiplied into the drawing.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic (and so reach the controls on its node and above).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Paints the graphic; <paramref name="context"/> carries the node's transform and the inherited alpha.</summary>
    protected internal abstract void Draw(IRenderBackend backend, in DrawContext context);

    /// <summary>Whether a canvas point hits this graphic (its rectangle by default).</summary>
    public virtual bool HitTest(System.Numerics.Vector2 canvasPoint) => Transform.ContainsWorldPoint(canvasPoint);
}
