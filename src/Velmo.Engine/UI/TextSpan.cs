using Velmo.Engine.Rendering;

namespace Velmo.Engine.UI;

/// <summary>
/// A piece of parsed text in one style: characters (no line breaks), an inline sprite, or a line break. The
/// characters are <paramref name="Length"/> characters of the parse's <see cref="TextBuffer"/> from
/// <paramref name="Start"/> (a line break is its single '\n').
/// </summary>
internal readonly record struct TextSpan(TextSpanKind Kind, int Start, int Length, Color Color, bool HasColor, float Size, bool Bold, Sprite? Sprite);
