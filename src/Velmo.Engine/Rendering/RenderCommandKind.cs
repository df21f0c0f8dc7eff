namespace Velmo.Engine.Rendering;

/// <summary>The kind of a call recorded by <see cref="RecordingRenderBackend"/>.</summary>
public enum RenderCommandKind
{
    Quad,
    String,
    PushClipRect,
    PopClipRect,
    BeginMask,
    EndMask,
    PopMask,
}
