using System.Numerics;

namespace Velmo.Engine.UI;

/// <summary>
/// A named set of a text's face settings (colour, outline, drop shadow) that a view switches between, such as a
/// button label's active and disabled look. It leaves the font, size and value alone.
/// </summary>
public sealed class TextLook
{
    /// <summary>The text colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The outline colour; transparent draws none.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;

    /// <summary>The outline width in local units.</summary>
    public float OutlineWidth { get; set; } = 2f;

    /// <summary>The drop shadow colour; transparent draws none.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;

    /// <summary>The drop shadow offset in local units (y up).</summary>
    public Vector2 ShadowOffset { get; set; } = new(2f, -2f);

    /// <summary>Gives the text this look.</summary>
    public void ApplyTo(Text text)
    {
        ArgumentNullException.ThrowIfNull(text);
        text.Color = Color;
        text.OutlineColor = OutlineColor;
        text.OutlineWidth = OutlineWidth;
        text.ShadowColor = ShadowColor;
        text.ShadowOffset = ShadowOffset;
    }
}
