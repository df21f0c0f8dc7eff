using System.Numerics;

namespace Velmo.Engine.Rendering;

/// <summary>A vertex of a drawn quad: canvas position (y up), texture coordinate (v grows downwards) and tint.</summary>
public struct Vertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color Color;

    public Vertex(Vector2 position, Vector2 uv, Color color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}
