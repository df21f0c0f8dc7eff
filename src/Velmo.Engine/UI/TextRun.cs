using FontStashSharp;
using Velmo.Engine.Rendering;

namespace Velmo.Engine.UI;

/// <summary>
/// A laid-out piece of a <see cref="Text"/> line: characters in one style, or an inline sprite. Positions are from
/// the top-left of the text's rectangle, x to the right and y downwards.
/// </summary>
public sealed class TextRun
{
    internal TextRun()
    {
    }

    /// <summary>Fills the run; runs are kept from one layout to the next, so a changed text makes no new ones.</summary>
    internal void Set(TextRunKind kind, string text, SpriteFontBase? font, Sprite? sprite, Color color, bool hasColor, float fontSize, bool bold, float x, float y, float width, float height)
    {
        Kind = kind;
        Text = text;
        Font = font;
        Sprite = sprite;
        Color = color;
        HasColor = hasColor;
        FontSize = fontSize;
        Bold = bold;
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public TextRunKind Kind { get; private set; }

    /// <summary>The characters (empty for a sprite).</summary>
    public string Text { get; private set; } = string.Empty;

    /// <summary>The font at the run's size (null for a sprite).</summary>
    public SpriteFontBase? Font { get; private set; }

    /// <summary>The inline sprite (null for characters).</summary>
    public Sprite? Sprite { get; private set; }

    /// <summary>The colour of a colour tag; only meaningful when <see cref="HasColor"/> is set.</summary>
    public Color Color { get; private set; }

    /// <summary>Whether a colour tag chose the colour (otherwise the text's colour applies).</summary>
    public bool HasColor { get; private set; }

    public float FontSize { get; private set; }

    /// <summary>Whether the run is inside a bold tag (drawn with the bold font when the text has one).</summary>
    public bool Bold { get; private set; }

    /// <summary>Left edge from the rectangle's left.</summary>
    public float X { get; internal set; }

    /// <summary>Top edge from the rectangle's top (downwards).</summary>
    public float Y { get; internal set; }

    public float Width { get; private set; }

    public float Height { get; private set; }

    public override string ToString() => Kind == TextRunKind.Sprite ? $"[sprite {Sprite?.Name}]" : Text;
}
