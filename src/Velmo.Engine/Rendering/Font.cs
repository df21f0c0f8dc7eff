using FontStashSharp;
using FontStashSharp.Interfaces;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Velmo.Engine.Rendering;

/// <summary>
/// A TrueType font. Glyphs are rasterised on demand per size; measuring needs no graphics device, so the headless
/// host lays text out exactly as the window does.
/// <para>
/// FontStashSharp fills its glyph and kerning caches as it measures and draws, and those caches are not safe for two
/// threads. A font is loaded on a worker thread and may be shared by texts of more than one engine (a registered
/// asset), so every use of its caches goes through <see cref="Measure"/>, <see cref="BaselineOf"/> or
/// <see cref="Draw"/>, which take the font's lock.
/// </para>
/// </summary>
public sealed class Font : IDisposable
{
    private readonly FontSystem _system;
    private readonly Dictionary<int, SpriteFontBase> _sizes = [];

    /// <param name="name">The asset key or family name, for logs.</param>
    /// <param name="ttf">The font file's bytes.</param>
    public Font(string name, byte[] ttf)
    {
        ArgumentNullException.ThrowIfNull(ttf);
        Name = name;
        _system = new FontSystem(new FontSystemSettings
        {
            FontResolutionFactor = 1f,
            KernelWidth = 0,
            KernelHeight = 0,
            TextureWidth = 1024,
            TextureHeight = 1024,
        });
        _system.AddFont(ttf);
    }

    public string Name { get; }

    /// <summary>The font at a pixel size (rounded to whole pixels; cached).</summary>
    public SpriteFontBase GetFont(float size)
    {
        var px = Math.Max(1, (int)MathF.Round(size));
        lock (_system)
        {
            if (!_sizes.TryGetValue(px, out var font))
            {
                font = _system.GetFont(px);
                _sizes[px] = font;
            }
            return font;
        }
    }

    /// <summary>The size of the text drawn in this font (any thread).</summary>
    public static XnaVector2 Measure(SpriteFontBase font, string text)
    {
        lock (Gate(font))
        {
            return font.MeasureString(text);
        }
    }

    /// <summary>The size of the characters in a builder drawn in this font (any thread); measures without a string.</summary>
    public static XnaVector2 Measure(SpriteFontBase font, System.Text.StringBuilder text)
    {
        lock (Gate(font))
        {
            return font.MeasureString(text);
        }
    }

    /// <summary>The distance from a line's top down to the baseline: the bottom of a capital H (any thread).</summary>
    public static float BaselineOf(SpriteFontBase font)
    {
        lock (Gate(font))
        {
            return font.TextBounds("H", XnaVector2.Zero).Y2;
        }
    }

    /// <summary>Draws the text through a FontStashSharp renderer, holding the font's lock while its glyphs are made.</summary>
    public static void Draw(SpriteFontBase font, IFontStashRenderer2 renderer, string text, XnaVector2 position, XnaColor color)
    {
        lock (Gate(font))
        {
            font.DrawText(renderer, text, position, color);
        }
    }

    public void Dispose()
    {
        lock (_system)
        {
            _system.Dispose();
        }
    }

    /// <summary>The lock of a font's caches: its font system, shared by all its sizes.</summary>
    private static object Gate(SpriteFontBase font)
    {
        ArgumentNullException.ThrowIfNull(font);
        return font is DynamicSpriteFont dynamic ? dynamic.FontSystem : font;
    }
}
