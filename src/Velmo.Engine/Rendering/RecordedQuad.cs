namespace Velmo.Engine.Rendering;

/// <summary>
/// A quad recorded by <see cref="RecordingRenderBackend"/>, with the drawing state it was made in: the clip
/// rectangle in force (when <see cref="Clipped"/>), the depth of stencil masks, whether it defined a mask's shape
/// and whether the stencil was inverted.
/// </summary>
public readonly record struct RecordedQuad(
    Texture? Texture,
    Vertex BottomLeft,
    Vertex TopLeft,
    Vertex TopRight,
    Vertex BottomRight,
    bool Clipped,
    Rect Clip,
    int MaskDepth,
    bool IsMaskShape,
    bool StencilInverted);
