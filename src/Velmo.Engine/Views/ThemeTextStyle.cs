using System.Numerics;

namespace Velmo.Engine.Views;

/// <summary>One role of the type scale: its font, size, colours, outline and line spacing.</summary>
public sealed record ThemeTextStyle(
    string Name,
    string Font,
    float Size,
    Color Color,
    Color OutlineColor,
    float OutlineWidth,
    Color ShadowColor,
    Vector2 ShadowOffset,
    float LineSpacing);
