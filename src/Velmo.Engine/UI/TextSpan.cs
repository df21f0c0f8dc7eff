using Velmo.Engine.Rendering;

namespace Velmo.Engine.UI;

/// <summary>A piece of parsed text in one style: characters (no line breaks), an inline sprite, or a line break.</summary>
internal readonly record struct TextSpan(TextSpanKind Kind, string Text, Color Color, bool HasColor, float Size, bool Bold, Sprite? Sprite);
