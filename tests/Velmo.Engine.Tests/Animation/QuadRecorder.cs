/*
 * Stores drawn quads in a fixed array so that tests can inspect their textures and vertices, and
 * ignores text, clipping and masks.
 */
using System.Numerics;
using FontStashSharp;
using Velmo.Engine.Rendering;

namespace Velmo.Engine.Tests.Animation;

/// <summary>A render backend that keeps the quads drawn since the last <see cref="Clear"/> (up to a fixed number, without allocating).</summary>
internal sealed class QuadRecorder : IRenderBackend
{
    private readonly (Texture? Texture, Vertex Bl, Vertex Tl, Vertex Tr, Vertex Br)[] _quads = new (Texture?, Vertex, Vertex, Vertex, Vertex)[4096];

    public int Count { get; private set; }

    /// <summary>
    /// The index is not compared with Count, so a slot that has not been written since Clear
    /// returns an older or default quad.
    /// </summary>
    public (Texture? Texture, Vertex Bl, Vertex Tl, Vertex Tr, Vertex Br) this[int index] => _quads[index];

    public bool StencilInverted { get; set; }

    public void Clear() => Count = 0;

    public void DrawQuad(Texture? texture, in Vertex bottomLeft, in Vertex topLeft, in Vertex topRight, in Vertex bottomRight)
    {
        // Beyond 4096 quads the data is dropped but Count still rises, so Count is the true number
        // drawn and may exceed what can be read back.
        if (Count < _quads.Length)
        {
            _quads[Count] = (texture, bottomLeft, topLeft, topRight, bottomRight);
        }
        Count++;
    }

    public void DrawString(SpriteFontBase font, string text, Vector2 origin, Color color, in Matrix3x2 localToWorld)
    {
    }

    public void PushClipRect(Rect canvasRect)
    {
    }

    public void PopClipRect()
    {
    }

    public void BeginMask(bool showMaskGraphic)
    {
    }

    public void EndMask()
    {
    }

    public void PopMask()
    {
    }
}
