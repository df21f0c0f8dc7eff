using Velmo.Engine.Views;

namespace Velmo.Engine.UI;

/// <summary>
/// A stencil mask: the graphics of its node define a shape (transparent texels do not count) and everything below
/// the node paints only inside it, except graphics with <see cref="Graphic.DrawsOutsideMask"/>, which paint only
/// outside it. Without a graphic on the node the shape is the node's rectangle. The pointer reaches graphics
/// below it only inside the node's rectangle.
/// </summary>
public sealed class Mask : Component
{
    /// <summary>Whether the node's own graphics are painted as well as used as the shape.</summary>
    [Setting]
    public bool ShowMaskGraphic { get; set; } = true;
}
