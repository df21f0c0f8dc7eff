namespace Velmo.Engine.UI;

/// <summary>What a parsed piece of rich text is.</summary>
internal enum TextSpanKind
{
    Text,
    Sprite,
    Newline,
}
