namespace Velmo.Engine.Rendering;

/// <summary>
/// One call recorded by <see cref="RecordingRenderBackend"/>, in call order. <see cref="Index"/> points into the
/// backend's <see cref="RecordingRenderBackend.Quads"/> or <see cref="RecordingRenderBackend.Strings"/> for
/// quads and strings; <see cref="ClipRect"/> holds a pushed clip rectangle and <see cref="ShowMaskGraphic"/> the
/// flag of a mask begun.
/// </summary>
public readonly record struct RenderCommand(RenderCommandKind Kind, int Index, Rect ClipRect, bool ShowMaskGraphic);
