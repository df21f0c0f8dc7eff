using System.Numerics;
using FontStashSharp;

namespace Velmo.Engine.Rendering;

/// <summary>A line of text recorded by <see cref="RecordingRenderBackend"/>, with the mask depth it was drawn at.</summary>
public readonly record struct RecordedString(
    SpriteFontBase Font,
    string Text,
    Vector2 Origin,
    Color Color,
    Matrix3x2 LocalToWorld,
    bool Clipped,
    Rect Clip,
    int MaskDepth,
    bool StencilInverted);
