using System.Numerics;
using FontStashSharp;

namespace Velmo.Engine.Rendering;

/// <summary>
/// What drawing needs of a graphics device. Positions are canvas units with y up; the backend maps the canvas into
/// its window. Draws are painted in call order (later on top). Stencil masks nest: inside a mask only the mask's
/// shape is painted, except for draws made while <see cref="StencilInverted"/> is set, which paint outside it.
/// </summary>
public interface IRenderBackend
{
    /// <summary>Paints a textured quad (a null texture paints the vertex colours). Corners: bottom-left, top-left, top-right, bottom-right.</summary>
    void DrawQuad(Texture? texture, in Vertex bottomLeft, in Vertex topLeft, in Vertex topRight, in Vertex bottomRight);

    /// <summary>
    /// Paints a line of text. <paramref name="origin"/> is the top-left of the text in the element's local space
    /// (y up: the text grows downwards from it); <paramref name="localToWorld"/> maps that space to the canvas.
    /// </summary>
    void DrawString(SpriteFontBase font, string text, Vector2 origin, Color color, in Matrix3x2 localToWorld);

    /// <summary>Restricts painting to a canvas rectangle (intersected with the current one) until popped.</summary>
    void PushClipRect(Rect canvasRect);

    void PopClipRect();

    /// <summary>
    /// Starts a stencil mask: the quads drawn until <see cref="EndMask"/> define its shape (transparent texels do
    /// not count) and are painted only when <paramref name="showMaskGraphic"/> is set.
    /// </summary>
    void BeginMask(bool showMaskGraphic);

    /// <summary>Ends the mask's shape; what follows is painted inside it until <see cref="PopMask"/>.</summary>
    void EndMask();

    /// <summary>Removes the innermost mask.</summary>
    void PopMask();

    /// <summary>While set, draws inside a mask paint where the innermost mask is not (a cut-out).</summary>
    bool StencilInverted { get; set; }
}
