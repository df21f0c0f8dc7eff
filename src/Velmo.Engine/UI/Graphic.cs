using Velmo.Engine.Rendering;
using Velmo.Engine.Views;

namespace Velmo.Engine.UI;

/// <summary>
/// Base of everything drawn in a node's rectangle (images, texts). It carries a tint and decides whether the
/// pointer can hit it.
/// </summary>
public abstract class Graphic : Component
{
    /// <summary>Tint multiplied into the drawing.</summary>
    [Setting]
    public Color Color { get; set; } = Color.White;

    /// <summary>
    /// A second tint that controls own (a button's state colours); drawing multiplies <see cref="Color"/> by it,
    /// so a transition never overwrites the colour the view chose. White leaves the colour as it is.
    /// </summary>
    public Color TintColor { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic (and so reach the controls on its node and above).</summary>
    [Setting]
    public bool RaycastTarget { get; set; } = true;

    /// <summary>
    /// Paints outside the enclosing stencil mask instead of inside it (a cut-out: a dark cover with a hole where
    /// the mask is drawn).
    /// </summary>
    [Setting]
    public bool DrawsOutsideMask { get; set; }

    /// <summary>
    /// Whether every point the graphic can be hit at lies inside its node's rectangle; the raycast then tests that
    /// rectangle first and asks <see cref="HitTest"/> only for points inside it. Graphics drawn beyond their
    /// rectangle (sprite renderers) return false.
    /// </summary>
    protected internal virtual bool HitAreaWithinRect => true;

    /// <summary>Paints the graphic; <paramref name="context"/> carries the node's transform and the inherited alpha.</summary>
    protected internal abstract void Draw(IRenderBackend backend, in DrawContext context);

    /// <summary>Whether a canvas point hits this graphic (its rectangle by default).</summary>
    public virtual bool HitTest(System.Numerics.Vector2 canvasPoint) => Transform.ContainsWorldPoint(canvasPoint);
}
