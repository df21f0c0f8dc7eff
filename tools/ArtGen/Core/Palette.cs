/*
 * Holds the fixed colours as static fields, a table of them for display, and helpers that derive
 * new colours by mixing or by changing alpha. Static fields are initialised from top to bottom, so
 * the Swatches table has to stay below the colours it copies; a colour declared after it would
 * enter the table as transparent black. Darken and Lighten are both Mix with a fixed target.
 */
using SkiaSharp;

namespace Velmo.Tools.ArtGen.Core;

/// <summary>The one colour table every picture draws from; STYLE.md lists the same values.</summary>
public static class Palette
{
    /// <summary>
    /// Six-digit hex parses as fully opaque; translucent variants are made with WithAlpha. Within a
    /// colour family a higher number means a darker tone.
    /// </summary>
    public static readonly SKColor Night900 = SKColor.Parse("#1A0B2E");
    public static readonly SKColor Night800 = SKColor.Parse("#26103F");
    public static readonly SKColor Plum700 = SKColor.Parse("#3A1860");
    public static readonly SKColor Violet600 = SKColor.Parse("#5A2A8E");
    public static readonly SKColor Violet500 = SKColor.Parse("#7A3FC0");
    public static readonly SKColor Lavender300 = SKColor.Parse("#B9A0F2");
    public static readonly SKColor Lavender100 = SKColor.Parse("#E9DEFF");

    public static readonly SKColor Pink700 = SKColor.Parse("#C2246B");
    public static readonly SKColor Pink500 = SKColor.Parse("#FF4F9A");
    public static readonly SKColor Pink400 = SKColor.Parse("#FF7DB8");
    public static readonly SKColor Pink200 = SKColor.Parse("#FFC4DE");

    public static readonly SKColor Gold700 = SKColor.Parse("#D0801A");
    public static readonly SKColor Gold500 = SKColor.Parse("#FFC23D");
    public static readonly SKColor Gold300 = SKColor.Parse("#FFE38A");

    public static readonly SKColor Peach500 = SKColor.Parse("#FF9460");
    public static readonly SKColor Mint700 = SKColor.Parse("#17956A");
    public static readonly SKColor Mint500 = SKColor.Parse("#38D99A");
    public static readonly SKColor Sky700 = SKColor.Parse("#2677D9");
    public static readonly SKColor Sky500 = SKColor.Parse("#4FC6FF");
    public static readonly SKColor Sky200 = SKColor.Parse("#BDEBFF");
    /// <summary>
    /// Neighbouring tones serve as face and shade of one piece: the boss banner uses Red500 for its
    /// face and Red600 for its lower edge.
    /// </summary>
    public static readonly SKColor Red600 = SKColor.Parse("#E8334F");
    public static readonly SKColor Red500 = SKColor.Parse("#FF5468");

    public static readonly SKColor Cream = SKColor.Parse("#FFF5EA");
    public static readonly SKColor Ink = SKColor.Parse("#2B1236");
    /// <summary>Thick outline of every icon and of the kit's light pieces.</summary>
    public static readonly SKColor Outline = SKColor.Parse("#2A0F3D");
    public static readonly SKColor Grey500 = SKColor.Parse("#9C92AC");
    public static readonly SKColor Grey700 = SKColor.Parse("#6B6180");

    /// <summary>Named swatches in display order, for the style sheet.</summary>
    public static readonly (string Name, SKColor Color, string Use)[] Swatches =
    [
        ("Night900", Night900, "deepest background, shadows"),
        ("Night800", Night800, "screen background"),
        ("Plum700", Plum700, "dark panels, troughs"),
        ("Violet600", Violet600, "panel borders, secondary"),
        ("Violet500", Violet500, "violet buttons, tabs"),
        ("Lavender300", Lavender300, "muted text on dark"),
        ("Lavender100", Lavender100, "light panel tint"),
        ("Pink700", Pink700, "pink shade, outline"),
        ("Pink500", Pink500, "primary accent, main buttons"),
        ("Pink400", Pink400, "pink highlight"),
        ("Pink200", Pink200, "soft pink, hearts"),
        ("Gold700", Gold700, "gold shade"),
        ("Gold500", Gold500, "gold accent, coins, rewards"),
        ("Gold300", Gold300, "gold highlight, titles"),
        ("Peach500", Peach500, "warm gradient stop"),
        ("Mint700", Mint700, "mint shade"),
        ("Mint500", Mint500, "confirm, success, full health"),
        ("Sky700", Sky700, "sky shade"),
        ("Sky500", Sky500, "crystals, info"),
        ("Sky200", Sky200, "crystal highlight"),
        ("Red600", Red600, "danger shade"),
        ("Red500", Red500, "close, notifications, low health"),
        ("Cream", Cream, "light panels, text on dark"),
        ("Ink", Ink, "text on light"),
        ("Outline", Outline, "icon and kit outlines"),
        ("Grey500", Grey500, "disabled face"),
        ("Grey700", Grey700, "disabled shade"),
    ];

    /// <summary>
    /// Blends each channel in a straight line, alpha included: t = 0 gives a, t = 1 gives b.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        // Clamping keeps every channel between its two end values, so the byte casts below cannot
        // overflow.
        t = Math.Clamp(t, 0f, 1f);
        // Rounds to nearest, with halves going to the even number: 0 to 255 at t = 0.5 is 127.5
        // and becomes 128.
        return new SKColor(
            (byte)MathF.Round(a.Red + ((b.Red - a.Red) * t)),
            (byte)MathF.Round(a.Green + ((b.Green - a.Green) * t)),
            (byte)MathF.Round(a.Blue + ((b.Blue - a.Blue) * t)),
            (byte)MathF.Round(a.Alpha + ((b.Alpha - a.Alpha) * t)));
    }

    /// <summary>
    /// The target is a very dark purple instead of black, so shades stay in the palette's hue. It
    /// carries the alpha of c, which therefore comes through unchanged.
    /// </summary>
    public static SKColor Darken(SKColor c, float t) => Mix(c, new SKColor(0x1A, 0x06, 0x2A, c.Alpha), t);

    /// <summary>
    /// Moves towards white and keeps alpha; Pink500 at t = 0.5 goes from green 79 to 167.
    /// </summary>
    public static SKColor Lighten(SKColor c, float t) => Mix(c, new SKColor(255, 255, 255, c.Alpha), t);

    /// <summary>
    /// Replaces the alpha instead of multiplying it, with a from 0 to 1: 0.45 becomes 115. Values
    /// outside the range are clamped, so callers may scale a freely.
    /// </summary>
    public static SKColor WithAlpha(SKColor c, float a) => c.WithAlpha((byte)Math.Clamp(MathF.Round(a * 255f), 0, 255));

    /// <summary>
    /// Leaves alpha out, so a translucent colour prints the same as its opaque form; Cream gives
    /// #FFF5EA.
    /// </summary>
    public static string Hex(SKColor c) => $"#{c.Red:X2}{c.Green:X2}{c.Blue:X2}";
}
