using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using FontStashSharp;
using Velmo.Engine.Rendering;

namespace Velmo.Engine.Hosting.Desktop;

/// <summary>
/// A render backend that paints nothing and sums up what a frame would paint (every quad's corners, texture and
/// texture version, every string with its font, place and colour, every clip and mask) in one 64-bit value, so the
/// host can tell a frame that would look exactly like the last one presented and skip drawing it.
/// </summary>
internal sealed class FrameSignature : IRenderBackend
{
    private const ulong Prime = 0x100000001B3UL;
    private ulong _hash;

    /// <summary>The value of the frame drawn since the last <see cref="Begin"/>.</summary>
    public ulong Value => _hash;

    public bool StencilInverted
    {
        get;
        set
        {
            field = value;
            Add(value ? 11UL : 12UL);
        }
    }

    public void Begin(CanvasViewport viewport)
    {
        _hash = 0xCBF29CE484222325UL;
        StencilInverted = false;
        Add((ulong)(uint)viewport.X | ((ulong)(uint)viewport.Y << 32));
        Add((ulong)(uint)viewport.Width | ((ulong)(uint)viewport.Height << 32));
    }

    public void DrawQuad(Texture? texture, in Vertex bottomLeft, in Vertex topLeft, in Vertex topRight, in Vertex bottomRight)
    {
        Add(1);
        AddObject(texture);
        Add((ulong)(uint)(texture?.Version ?? 0));
        AddBytes(MemoryMarshal.AsBytes(new ReadOnlySpan<Vertex>(in bottomLeft)));
        AddBytes(MemoryMarshal.AsBytes(new ReadOnlySpan<Vertex>(in topLeft)));
        AddBytes(MemoryMarshal.AsBytes(new ReadOnlySpan<Vertex>(in topRight)));
        AddBytes(MemoryMarshal.AsBytes(new ReadOnlySpan<Vertex>(in bottomRight)));
    }

    public void DrawString(SpriteFontBase font, string text, Vector2 origin, Color color, in Matrix3x2 localToWorld)
    {
        Add(2);
        AddObject(font);
        AddBytes(MemoryMarshal.AsBytes(text.AsSpan()));
        Add((ulong)text.Length);
        AddBytes(MemoryMarshal.AsBytes(new ReadOnlySpan<Vector2>(in origin)));
        AddBytes(MemoryMarshal.AsBytes(new ReadOnlySpan<Color>(in color)));
        AddBytes(MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix3x2>(in localToWorld)));
    }

    public void PushClipRect(Rect canvasRect)
    {
        Add(3);
        AddBytes(MemoryMarshal.AsBytes(new ReadOnlySpan<Rect>(in canvasRect)));
    }

    public void PopClipRect() => Add(4);

    public void BeginMask(bool showMaskGraphic) => Add(showMaskGraphic ? 5UL : 6UL);

    public void EndMask() => Add(7);

    public void PopMask() => Add(8);

    private void AddObject(object? value) => Add(value is null ? 0UL : (ulong)(uint)RuntimeHelpers.GetHashCode(value));

    private void AddBytes(ReadOnlySpan<byte> bytes)
    {
        while (bytes.Length >= 8)
        {
            Add(MemoryMarshal.Read<ulong>(bytes));
            bytes = bytes[8..];
        }
        ulong tail = 0;
        for (var i = 0; i < bytes.Length; i++)
        {
            tail |= (ulong)bytes[i] << (8 * i);
        }
        Add(tail);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Add(ulong value)
    {
        _hash = (_hash ^ value) * Prime;
        _hash ^= _hash >> 29;
    }
}
