using FontStashSharp;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework.Graphics;
using Velmo.Engine.Diagnostics;
using Velmo.Engine.Rendering;
using EngineTexture = Velmo.Engine.Rendering.Texture;
using Matrix3x2 = System.Numerics.Matrix3x2;
using NVector2 = System.Numerics.Vector2;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaMatrix = Microsoft.Xna.Framework.Matrix;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Velmo.Engine.Hosting.Desktop;

/// <summary>
/// Draws the engine's canvas with a MonoGame graphics device: textured quads grouped by texture within each run of
/// blend and stencil state, as far as that keeps what covers what (<see cref="QuadBatcher{TTexture}"/>), quads
/// outside the clip rectangle dropped, clip rectangles as scissor rectangles, stencil masks in the stencil buffer,
/// and text through FontStashSharp (this class is also its renderer). Textures are straight alpha in memory; they
/// are uploaded premultiplied, once per version, and everything blends premultiplied so that filtered edges stay
/// clean.
/// </summary>
/// <remarks>
/// Masks: the mask's quads are drawn where the stencil holds the current depth and increment it (transparent texels
/// are discarded by the alpha test, so they do not count); contents then draw where the stencil equals the new depth,
/// or, while <see cref="StencilInverted"/> is set, where it equals the depth outside this mask (inside the enclosing
/// masks but not this one). Popping a mask draws its recorded quads again, decrementing.
/// </remarks>
public sealed class MonoGameRenderBackend : IRenderBackend, IFontStashRenderer2, IDisposable
{
    private const int MaxQuads = 2048;
    private const int MaxBatches = 128;

    /// <summary>Canvas units a quad may reach beyond the clip rectangle and still be dropped unseen.</summary>
    private const float CullMargin = 1f;

    private readonly GraphicsDevice _device;
    private readonly QuadBatcher<Texture2D> _batcher = new(MaxQuads, MaxBatches);
    private readonly short[] _indices = new short[MaxQuads * 6];
    private readonly AlphaTestEffect _effect;
    private readonly Texture2D _white;
    private readonly RasterizerState _rasterizer;
    private readonly BlendState _hiddenBlend;
    private readonly List<DepthStencilState> _contentStates = [];
    private readonly List<DepthStencilState> _incrementStates = [];
    private readonly List<DepthStencilState> _decrementStates = [];
    private readonly List<Rect> _clipStack = [];
    private readonly List<MaskRecord> _masks = [];
    private readonly Stack<MaskRecord> _maskPool = new();
    private readonly List<(WeakReference<EngineTexture> Owner, Texture2D Gpu)> _uploads = [];
    private DepthStencilState? _batchStencil;
    private BlendState? _batchBlend;
    private CanvasViewport _viewport;
    private XnaRectangle _scissor;
    private Rect _clip;
    private MaskRecord? _recording;
    private int _stencilDepth;
    private bool _inFrame;
    private Matrix3x2 _textMatrix;
    private NVector2 _textOrigin;
    private int _framesSinceSweep;
    private bool _disposed;

    public MonoGameRenderBackend(GraphicsDevice device)
    {
        _device = device ?? throw new ArgumentNullException(nameof(device));
        for (int q = 0, v = 0, i = 0; q < MaxQuads; q++, v += 4, i += 6)
        {
            // Corners are stored bottom-left, top-left, top-right, bottom-right.
            _indices[i] = (short)v;
            _indices[i + 1] = (short)(v + 1);
            _indices[i + 2] = (short)(v + 2);
            _indices[i + 3] = (short)v;
            _indices[i + 4] = (short)(v + 2);
            _indices[i + 5] = (short)(v + 3);
        }
        _effect = new AlphaTestEffect(device)
        {
            VertexColorEnabled = true,
            AlphaFunction = CompareFunction.Greater,
            ReferenceAlpha = 0,
            World = XnaMatrix.Identity,
            View = XnaMatrix.Identity,
        };
        _white = new Texture2D(device, 1, 1, false, SurfaceFormat.Color);
        _white.SetData([XnaColor.White]);
        _rasterizer = new RasterizerState { CullMode = CullMode.None, ScissorTestEnable = true };
        _hiddenBlend = new BlendState
        {
            ColorSourceBlend = Blend.Zero,
            ColorDestinationBlend = Blend.One,
            AlphaSourceBlend = Blend.Zero,
            AlphaDestinationBlend = Blend.One,
            ColorWriteChannels = ColorWriteChannels.None,
        };
    }

    /// <summary>The graphics device FontStashSharp creates its glyph textures on.</summary>
    public GraphicsDevice GraphicsDevice => _device;

    public bool StencilInverted { get; set; }

    /// <summary>Draw calls issued in the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Quads painted in the last frame.</summary>
    public int Quads { get; private set; }

    private int _frameDrawCalls;
    private int _frameQuads;

    /// <summary>Starts a frame drawn into the canvas area of the back buffer.</summary>
    public void BeginFrame(CanvasViewport viewport)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _viewport = viewport;
        _inFrame = true;
        _frameDrawCalls = 0;
        _frameQuads = 0;
        _clipStack.Clear();
        _stencilDepth = 0;
        StencilInverted = false;
        _device.Viewport = new Viewport(viewport.X, viewport.Y, viewport.Width, viewport.Height);
        _scissor = new XnaRectangle(viewport.X, viewport.Y, viewport.Width, viewport.Height);
        _clip = new Rect(0f, 0f, viewport.CanvasSize.X, viewport.CanvasSize.Y);
        _batcher.SetArea(0f, 0f, viewport.CanvasSize.X, viewport.CanvasSize.Y);
        _effect.Projection = XnaMatrix.CreateOrthographicOffCenter(0, viewport.CanvasSize.X, 0, viewport.CanvasSize.Y, -1, 1);
        _device.SamplerStates[0] = SamplerState.LinearClamp;
    }

    /// <summary>Sends what is batched to the device and closes the frame; unbalanced clips and masks are logged and dropped.</summary>
    public void EndFrame()
    {
        Flush();
        if (_clipStack.Count > 0 || _masks.Count > 0 || _recording is not null)
        {
            PlatformLog.Warning($"renderer: frame ended with {_clipStack.Count} clip rects and {_masks.Count + (_recording is null ? 0 : 1)} masks still pushed");
        }
        _clipStack.Clear();
        while (_masks.Count > 0)
        {
            RecycleMask(_masks[^1]);
            _masks.RemoveAt(_masks.Count - 1);
        }
        if (_recording is not null)
        {
            RecycleMask(_recording);
            _recording = null;
        }
        _inFrame = false;
        DrawCalls = _frameDrawCalls;
        Quads = _frameQuads;
        if (++_framesSinceSweep >= 600)
        {
            _framesSinceSweep = 0;
            SweepUploads();
        }
    }

    public void DrawQuad(EngineTexture? texture, in Vertex bottomLeft, in Vertex topLeft, in Vertex topRight, in Vertex bottomRight)
    {
        var gpu = texture is null ? _white : Upload(texture);
        AddQuad(gpu, ToXna(bottomLeft), ToXna(topLeft), ToXna(topRight), ToXna(bottomRight));
    }

    /// <summary>The device texture a quad of this texture is drawn with (uploaded on first use; white for null).</summary>
    internal Texture2D DeviceTexture(EngineTexture? texture) => texture is null ? _white : Upload(texture);

    public void DrawString(SpriteFontBase font, string text, NVector2 origin, Color color, in Matrix3x2 localToWorld)
    {
        ArgumentNullException.ThrowIfNull(font);
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        _textMatrix = localToWorld;
        _textOrigin = origin;
        Rendering.Font.Draw(font, this, text, XnaVector2.Zero, Premultiply(color));
    }

    /// <summary>
    /// Receives one glyph from FontStashSharp. Its positions grow downwards from the text's origin; they are turned
    /// into the element's local space (y up) and then onto the canvas.
    /// </summary>
    void IFontStashRenderer2.DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight, ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        AddQuad(texture, TextVertex(bottomLeft), TextVertex(topLeft), TextVertex(topRight), TextVertex(bottomRight));
    }

    private VertexPositionColorTexture TextVertex(in VertexPositionColorTexture v)
    {
        var local = new NVector2(_textOrigin.X + v.Position.X, _textOrigin.Y - v.Position.Y);
        var canvas = NVector2.Transform(local, _textMatrix);
        return new VertexPositionColorTexture(new XnaVector3(canvas.X, canvas.Y, 0), v.Color, v.TextureCoordinate);
    }

    public void PushClipRect(Rect canvasRect)
    {
        var rect = _clipStack.Count > 0 ? _clipStack[^1].Intersect(canvasRect) : canvasRect;
        _clipStack.Add(rect);
        SetScissor(rect);
    }

    public void PopClipRect()
    {
        if (_clipStack.Count == 0)
        {
            throw new InvalidOperationException("PopClipRect without a matching PushClipRect");
        }
        _clipStack.RemoveAt(_clipStack.Count - 1);
        if (_clipStack.Count > 0)
        {
            SetScissor(_clipStack[^1]);
        }
        else
        {
            Flush();
            _scissor = new XnaRectangle(_viewport.X, _viewport.Y, _viewport.Width, _viewport.Height);
            _clip = new Rect(0f, 0f, _viewport.CanvasSize.X, _viewport.CanvasSize.Y);
        }
    }

    public void BeginMask(bool showMaskGraphic)
    {
        if (_recording is not null)
        {
            throw new InvalidOperationException("BeginMask while the shape of another mask is being drawn");
        }
        Flush();
        var mask = _maskPool.Count > 0 ? _maskPool.Pop() : new MaskRecord();
        mask.Show = showMaskGraphic;
        mask.Scissor = _scissor;
        mask.Clip = _clip;
        _recording = mask;
    }

    public void EndMask()
    {
        var mask = _recording ?? throw new InvalidOperationException("EndMask without a matching BeginMask");
        Flush();
        _recording = null;
        _masks.Add(mask);
        _stencilDepth++;
    }

    public void PopMask()
    {
        if (_recording is not null)
        {
            throw new InvalidOperationException("PopMask while the mask's shape is still being drawn; call EndMask first");
        }
        if (_masks.Count == 0)
        {
            throw new InvalidOperationException("PopMask without a matching mask");
        }
        Flush();
        var mask = _masks[^1];
        _masks.RemoveAt(_masks.Count - 1);
        // Undo this mask's increments: its quads again, where the stencil holds its depth, without painting.
        var (scissor, clip) = (_scissor, _clip);
        (_scissor, _clip) = (mask.Scissor, mask.Clip);
        var stencil = StencilState(_decrementStates, _stencilDepth, StencilOperation.Decrement);
        foreach (var quad in mask.Quads)
        {
            AddToBatch(quad.Texture, stencil, _hiddenBlend, quad.BottomLeft, quad.TopLeft, quad.TopRight, quad.BottomRight);
        }
        Flush();
        (_scissor, _clip) = (scissor, clip);
        _stencilDepth--;
        RecycleMask(mask);
    }

    private void SetScissor(Rect canvasRect)
    {
        Flush();
        var (left, top, width, height) = _viewport.CanvasRectToWindow(canvasRect);
        _scissor = new XnaRectangle(left, top, width, height);
        _clip = canvasRect;
    }

    private void AddQuad(Texture2D texture, in VertexPositionColorTexture bl, in VertexPositionColorTexture tl, in VertexPositionColorTexture tr, in VertexPositionColorTexture br)
    {
        if (!_inFrame)
        {
            throw new InvalidOperationException("draws must come between BeginFrame and EndFrame");
        }
        if (_recording is { } mask)
        {
            mask.Quads.Add(new MaskQuad(texture, bl, tl, tr, br));
            var increment = StencilState(_incrementStates, _stencilDepth, StencilOperation.Increment);
            AddToBatch(texture, increment, mask.Show ? BlendState.AlphaBlend : _hiddenBlend, bl, tl, tr, br);
            return;
        }
        DepthStencilState stencil;
        if (_stencilDepth == 0)
        {
            stencil = DepthStencilState.None;
        }
        else
        {
            var reference = StencilInverted ? _stencilDepth - 1 : _stencilDepth;
            stencil = StencilState(_contentStates, reference, StencilOperation.Keep);
        }
        AddToBatch(texture, stencil, BlendState.AlphaBlend, bl, tl, tr, br);
    }

    /// <summary>
    /// Collects a quad for the current run of stencil and blend state (a change of either draws what is collected
    /// first). Quads wholly outside the clip rectangle are dropped: the scissor would discard all their pixels.
    /// </summary>
    private void AddToBatch(Texture2D texture, DepthStencilState stencil, BlendState blend, in VertexPositionColorTexture bl, in VertexPositionColorTexture tl, in VertexPositionColorTexture tr, in VertexPositionColorTexture br)
    {
        var minX = MathF.Min(MathF.Min(bl.Position.X, tl.Position.X), MathF.Min(tr.Position.X, br.Position.X));
        var maxX = MathF.Max(MathF.Max(bl.Position.X, tl.Position.X), MathF.Max(tr.Position.X, br.Position.X));
        var minY = MathF.Min(MathF.Min(bl.Position.Y, tl.Position.Y), MathF.Min(tr.Position.Y, br.Position.Y));
        var maxY = MathF.Max(MathF.Max(bl.Position.Y, tl.Position.Y), MathF.Max(tr.Position.Y, br.Position.Y));
        if (maxX < _clip.XMin - CullMargin || minX > _clip.XMax + CullMargin || maxY < _clip.YMin - CullMargin || minY > _clip.YMax + CullMargin)
        {
            return;
        }
        if (_batcher.QuadCount > 0 && (!ReferenceEquals(stencil, _batchStencil) || !ReferenceEquals(blend, _batchBlend)))
        {
            Flush();
        }
        _batchStencil = stencil;
        _batchBlend = blend;
        if (!_batcher.TryAdd(texture, minX, minY, maxX, maxY, bl, tl, tr, br))
        {
            Flush();
            _batcher.TryAdd(texture, minX, minY, maxX, maxY, bl, tl, tr, br);
        }
    }

    /// <summary>Draws what is collected: the state once, then one draw call per texture batch.</summary>
    private void Flush()
    {
        var quads = _batcher.QuadCount;
        if (quads == 0)
        {
            return;
        }
        _device.BlendState = _batchBlend!;
        _device.DepthStencilState = _batchStencil!;
        _device.RasterizerState = _rasterizer;
        _device.ScissorRectangle = _scissor;
        var vertices = _batcher.Ordered();
        _effect.Texture = _batcher.BatchTexture(0);
        _effect.CurrentTechnique.Passes[0].Apply();
        for (var b = 0; b < _batcher.BatchCount; b++)
        {
            if (b > 0)
            {
                _device.Textures[0] = _batcher.BatchTexture(b);
            }
            var count = _batcher.BatchQuads(b);
            _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, vertices, _batcher.BatchStart(b) * 4, count * 4, _indices, 0, count * 2);
        }
        _device.Textures[0] = null;
        _frameDrawCalls += _batcher.BatchCount;
        _frameQuads += quads;
        _batcher.Clear();
    }

    private static DepthStencilState StencilState(List<DepthStencilState> cache, int reference, StencilOperation pass)
    {
        while (cache.Count <= reference)
        {
            cache.Add(new DepthStencilState
            {
                DepthBufferEnable = false,
                DepthBufferWriteEnable = false,
                StencilEnable = true,
                StencilFunction = CompareFunction.Equal,
                ReferenceStencil = cache.Count,
                StencilPass = pass,
                StencilFail = StencilOperation.Keep,
                StencilDepthBufferFail = StencilOperation.Keep,
                StencilMask = 0xFF,
                StencilWriteMask = 0xFF,
            });
        }
        return cache[reference];
    }

    private Texture2D Upload(EngineTexture texture)
    {
        if (texture.BackendHandle is GpuTexture handle && ReferenceEquals(handle.Device, _device) && !handle.Texture.IsDisposed)
        {
            if (handle.Version != texture.Version)
            {
                SetPixels(handle.Texture, texture);
                handle.Version = texture.Version;
            }
            return handle.Texture;
        }
        if (!texture.HasPixels)
        {
            PlatformLog.Warning($"renderer: the picture '{texture.Name}' was handed to another device and cannot be drawn on this one");
        }
        var gpu = new Texture2D(_device, texture.Width, texture.Height, false, SurfaceFormat.Color) { Name = texture.Name };
        SetPixels(gpu, texture);
        texture.BackendHandle = new GpuTexture(_device, gpu, texture.Version);
        _uploads.Add((new WeakReference<EngineTexture>(texture), gpu));
        return gpu;
    }

    /// <summary>
    /// Sends the texture's pixels, premultiplied, to its device copy. The device keeps the picture from then on, so the
    /// texture hands its pixels over (premultiplied in place, then let go): each picture is held once, on the device.
    /// </summary>
    private void SetPixels(Texture2D gpu, EngineTexture texture)
    {
        var source = texture.TakePixels();
        if (source is null)
        {
            // Taken by an earlier upload: the device copy already holds them.
            return;
        }
        for (var i = 0; i < source.Length; i += 4)
        {
            var a = source[i + 3];
            source[i] = (byte)(((source[i] * a) + 127) / 255);
            source[i + 1] = (byte)(((source[i + 1] * a) + 127) / 255);
            source[i + 2] = (byte)(((source[i + 2] * a) + 127) / 255);
        }
        // Pending quads may still use the old pixels of this texture.
        if (_batcher.Uses(gpu))
        {
            Flush();
        }
        gpu.SetData(source, 0, source.Length);
    }

    /// <summary>The pictures held on the device now and their pixels' size in bytes (fonts' atlases included).</summary>
    internal (int Count, long Bytes) DeviceTextures()
    {
        long bytes = 0;
        foreach (var (_, gpu) in _uploads)
        {
            bytes += (long)gpu.Width * gpu.Height * 4;
        }
        return (_uploads.Count, bytes);
    }

    /// <summary>Frees the device copies of textures the game no longer holds.</summary>
    private void SweepUploads()
    {
        for (var i = _uploads.Count - 1; i >= 0; i--)
        {
            if (!_uploads[i].Owner.TryGetTarget(out _))
            {
                _uploads[i].Gpu.Dispose();
                _uploads.RemoveAt(i);
            }
        }
    }

    private static VertexPositionColorTexture ToXna(in Vertex v) =>
        new(new XnaVector3(v.Position.X, v.Position.Y, 0), Premultiply(v.Color), new XnaVector2(v.Uv.X, v.Uv.Y));

    internal static XnaColor Premultiply(Color c)
    {
        var a = Math.Clamp(c.A, 0f, 1f);
        return new XnaColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    private void RecycleMask(MaskRecord mask)
    {
        mask.Quads.Clear();
        _maskPool.Push(mask);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        foreach (var (_, gpu) in _uploads)
        {
            gpu.Dispose();
        }
        _uploads.Clear();
        _effect.Dispose();
        _white.Dispose();
        _rasterizer.Dispose();
        _hiddenBlend.Dispose();
        foreach (var s in _contentStates.Concat(_incrementStates).Concat(_decrementStates))
        {
            s.Dispose();
        }
    }

    private sealed class GpuTexture(GraphicsDevice device, Texture2D texture, int version)
    {
        public GraphicsDevice Device { get; } = device;

        public Texture2D Texture { get; } = texture;

        public int Version { get; set; } = version;
    }

    private sealed class MaskRecord
    {
        public List<MaskQuad> Quads { get; } = new(8);

        public bool Show { get; set; }

        public XnaRectangle Scissor { get; set; }

        /// <summary>The clip rectangle in canvas units that goes with <see cref="Scissor"/>.</summary>
        public Rect Clip { get; set; }
    }

    private readonly record struct MaskQuad(Texture2D Texture, VertexPositionColorTexture BottomLeft, VertexPositionColorTexture TopLeft, VertexPositionColorTexture TopRight, VertexPositionColorTexture BottomRight);
}
