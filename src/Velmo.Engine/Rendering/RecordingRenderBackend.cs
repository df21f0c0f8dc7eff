using System.Numerics;
using FontStashSharp;

namespace Velmo.Engine.Rendering;

/// <summary>
/// A backend that paints nothing and records every call, for tests and the headless host. Lists are pre-sized
/// and <see cref="Clear"/> keeps their capacity, so recording frame after frame allocates nothing once warm.
/// Unbalanced pops and mask calls out of order throw, which catches walks that lose their nesting.
/// </summary>
public sealed class RecordingRenderBackend : IRenderBackend
{
    private readonly List<Rect> _clipStack = new(8);
    private int _maskDepth;
    private bool _inMaskShape;

    /// <param name="capacity">The number of quads (and commands) to make room for up front.</param>
    public RecordingRenderBackend(int capacity = 256)
    {
        Quads = new List<RecordedQuad>(capacity);
        Strings = new List<RecordedString>(Math.Max(16, capacity / 4));
        Commands = new List<RenderCommand>(capacity + (capacity / 2));
    }

    /// <summary>Every quad, in call order.</summary>
    public List<RecordedQuad> Quads { get; }

    /// <summary>Every string, in call order.</summary>
    public List<RecordedString> Strings { get; }

    /// <summary>Every call, in order.</summary>
    public List<RenderCommand> Commands { get; }

    /// <inheritdoc />
    public bool StencilInverted { get; set; }

    /// <summary>The number of clip rectangles pushed and not yet popped.</summary>
    public int ClipDepth => _clipStack.Count;

    /// <summary>The number of masks begun and not yet popped.</summary>
    public int MaskDepth => _maskDepth;

    /// <summary>Forgets what was recorded (keeping the lists' capacity) and resets the drawing state.</summary>
    public void Clear()
    {
        Quads.Clear();
        Strings.Clear();
        Commands.Clear();
        _clipStack.Clear();
        _maskDepth = 0;
        _inMaskShape = false;
        StencilInverted = false;
    }

    /// <inheritdoc />
    public void DrawQuad(Texture? texture, in Vertex bottomLeft, in Vertex topLeft, in Vertex topRight, in Vertex bottomRight)
    {
        var clipped = _clipStack.Count > 0;
        Commands.Add(new RenderCommand(RenderCommandKind.Quad, Quads.Count, default, false));
        Quads.Add(new RecordedQuad(
            texture, bottomLeft, topLeft, topRight, bottomRight,
            clipped, clipped ? _clipStack[^1] : default, _maskDepth, _inMaskShape, StencilInverted));
    }

    /// <inheritdoc />
    public void DrawString(SpriteFontBase font, string text, Vector2 origin, Color color, in Matrix3x2 localToWorld)
    {
        var clipped = _clipStack.Count > 0;
        Commands.Add(new RenderCommand(RenderCommandKind.String, Strings.Count, default, false));
        Strings.Add(new RecordedString(font, text, origin, color, localToWorld, clipped, clipped ? _clipStack[^1] : default, _maskDepth, StencilInverted));
    }

    /// <inheritdoc />
    public void PushClipRect(Rect canvasRect)
    {
        var effective = _clipStack.Count > 0 ? _clipStack[^1].Intersect(canvasRect) : canvasRect;
        _clipStack.Add(effective);
        Commands.Add(new RenderCommand(RenderCommandKind.PushClipRect, -1, canvasRect, false));
    }

    /// <inheritdoc />
    public void PopClipRect()
    {
        if (_clipStack.Count == 0)
        {
            throw new InvalidOperationException("PopClipRect without a pushed clip rectangle");
        }
        _clipStack.RemoveAt(_clipStack.Count - 1);
        Commands.Add(new RenderCommand(RenderCommandKind.PopClipRect, -1, default, false));
    }

    /// <inheritdoc />
    public void BeginMask(bool showMaskGraphic)
    {
        if (_inMaskShape)
        {
            throw new InvalidOperationException("BeginMask while another mask's shape is being drawn");
        }
        _inMaskShape = true;
        Commands.Add(new RenderCommand(RenderCommandKind.BeginMask, -1, default, showMaskGraphic));
    }

    /// <inheritdoc />
    public void EndMask()
    {
        if (!_inMaskShape)
        {
            throw new InvalidOperationException("EndMask without BeginMask");
        }
        _inMaskShape = false;
        _maskDepth++;
        Commands.Add(new RenderCommand(RenderCommandKind.EndMask, -1, default, false));
    }

    /// <inheritdoc />
    public void PopMask()
    {
        if (_maskDepth == 0)
        {
            throw new InvalidOperationException("PopMask without a mask");
        }
        _maskDepth--;
        Commands.Add(new RenderCommand(RenderCommandKind.PopMask, -1, default, false));
    }
}
