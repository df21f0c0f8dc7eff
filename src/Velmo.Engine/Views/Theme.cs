/*
 * Turns a theme's JSON text into lookup tables, which layouts then query by name. Parse is the way
 * in: it reads the sections in dependency order, palette before colour roles, and colours and
 * fonts before text styles, because each later section is resolved against the tables already
 * filled. Entry faults are gathered in one shared list and thrown together at the end, so a caller
 * gets a complete theme or an exception. The lookups use ordinal comparison, so names are
 * case-sensitive.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Velmo.Engine.Views;

/// <summary>
/// The look every layout names by role: the palette and colour roles, the fonts, the type scale, spacing and the
/// kit's sprites. Read from one JSON file (<c>ui/theme.json</c> under the content root); layouts never carry hex
/// values, font files or kit picture paths of their own.
/// </summary>
public sealed class Theme
{
    /// <summary>The theme's key under the content root.</summary>
    public const string DefaultKey = "ui/theme.json";

    /// <summary>
    /// Holds palette entries and colour roles in one namespace; a role with the same name as a
    /// palette entry replaces it here.
    /// </summary>
    private readonly Dictionary<string, Color> _colors;
    private readonly Dictionary<string, string> _fonts;
    /// <summary>
    /// Styles are stored with their colours already resolved, so reading one needs no further
    /// colour lookup. The font stays a theme font name, whose asset key is found through Fonts.
    /// </summary>
    private readonly Dictionary<string, ThemeTextStyle> _styles;
    private readonly Dictionary<string, float> _spacing;
    private readonly Dictionary<string, string> _sprites;

    /// <summary>
    /// Keeps the dictionaries it is given without copying them, so the caller must not change them
    /// afterwards. Private, so a full theme comes from Parse; ResolveColor also builds a
    /// short-lived one.
    /// </summary>
    private Theme(
        string source,
        Dictionary<string, Color> colors,
        Dictionary<string, string> fonts,
        Dictionary<string, ThemeTextStyle> styles,
        Dictionary<string, float> spacing,
        Dictionary<string, string> sprites,
        float minTextSize = 0f)
    {
        Source = source;
        MinTextSize = minTextSize;
        _colors = colors;
        _fonts = fonts;
        _styles = styles;
        _spacing = spacing;
        _sprites = sprites;
    }

    /// <summary>Where the theme was read from (for messages).</summary>
    public string Source { get; }

    /// <summary>
    /// The smallest text size (canvas pixels) a layout may draw, so that every text stays readable in the smallest
    /// window the game opens; 0 when the theme sets none. The content check holds every text style and every text
    /// of every layout to it.
    /// </summary>
    public float MinTextSize { get; }

    /// <summary>Font names with their asset keys.</summary>
    public IReadOnlyDictionary<string, string> Fonts => _fonts;

    /// <summary>Kit sprite roles with their asset keys.</summary>
    public IReadOnlyDictionary<string, string> Sprites => _sprites;

    public IReadOnlyDictionary<string, ThemeTextStyle> TextStyles => _styles;

    public IReadOnlyDictionary<string, Color> Colors => _colors;

    public IReadOnlyDictionary<string, float> Spacing => _spacing;

    /// <summary>
    /// A palette colour or colour role, optionally with an opacity after '@' ("Night900@0.78"); false for anything
    /// else, hex values included.
    /// </summary>
    public bool TryGetColor(string name, out Color color)
    {
        var at = name.IndexOf('@', StringComparison.Ordinal);
        var baseName = at < 0 ? name : name[..at];
        if (!_colors.TryGetValue(baseName.Trim(), out color))
        {
            return false;
        }
        if (at >= 0)
        {
            // The invariant culture makes "0.78" read the same on a machine whose decimal
            // separator is a comma. An empty opacity, as in "Night900@", fails to parse and so
            // fails the lookup.
            if (!float.TryParse(name[(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var alpha) || alpha is < 0 or > 1)
            {
                return false;
            }
            color = color.WithAlpha(color.A * alpha);
        }
        return true;
    }

    /// <summary>
    /// The style is only meaningful when this returns true; the null-forgiving mark hides the
    /// missing value from the compiler, not from the caller.
    /// </summary>
    public bool TryGetStyle(string name, out ThemeTextStyle style) => _styles.TryGetValue(name, out style!);

    /// <summary>
    /// A false result leaves the value at 0, which is also a possible spacing, so tell them apart
    /// by the result.
    /// </summary>
    public bool TryGetSpacing(string name, out float value) => _spacing.TryGetValue(name, out value);

    /// <summary>The asset key of a kit sprite role, or null.</summary>
    public string? SpriteKey(string role) => _sprites.GetValueOrDefault(role);

    /// <summary>Reads a theme file's text; throws a <see cref="LayoutException"/> naming the section and entry at fault.</summary>
    public static Theme Parse(string json, string source)
    {
        JsonDocument document;
        try
        {
            // Broken JSON and a root that is not an object stop the read at once, since no section
            // can be examined; later faults are collected instead.
            document = JsonDocument.Parse(json, LayoutJson.DocumentOptions);
        }
        catch (JsonException e)
        {
            throw new LayoutException($"{source}: not valid JSON: {e.Message}", e);
        }
        // The elements read below are only valid while the document is open, so the tables take
        // strings, numbers and colours out of it and keep no JsonElement.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new LayoutException($"{source}: the theme must be a JSON object");
            }
            var problems = new List<string>();
            var colors = new Dictionary<string, Color>(StringComparer.Ordinal);
            foreach (var (name, value) in Section(root, "palette", source, problems))
            {
                if (value.ValueKind == JsonValueKind.String && Color.TryParse(value.GetString()!, out var c))
                {
                    // Assigning through the indexer means a name repeated within a section keeps
                    // its last value rather than throwing; the other sections behave the same way.
                    colors[name] = c;
                }
                else
                {
                    problems.Add($"{source}: palette.{name}: expected a hex colour such as \"#FFF5EA\"");
                }
            }
            var palette = new Dictionary<string, Color>(colors, StringComparer.Ordinal);
            foreach (var (name, value) in Section(root, "colors", source, problems))
            {
                if (value.ValueKind == JsonValueKind.String && ResolveColor(palette, value.GetString()!, out var c))
                {
                    colors[name] = c;
                }
                else
                {
                    problems.Add($"{source}: colors.{name}: '{value}' is not a palette colour");
                }
            }
            var fonts = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (name, value) in Section(root, "fonts", source, problems))
            {
                if (value.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(value.GetString()))
                {
                    fonts[name] = value.GetString()!;
                }
                else
                {
                    problems.Add($"{source}: fonts.{name}: expected a font's asset key");
                }
            }
            var spacing = new Dictionary<string, float>(StringComparer.Ordinal);
            foreach (var (name, value) in Section(root, "spacing", source, problems))
            {
                if (value.ValueKind == JsonValueKind.Number)
                {
                    spacing[name] = value.GetSingle();
                }
                else
                {
                    problems.Add($"{source}: spacing.{name}: expected a number of canvas pixels");
                }
            }
            var sprites = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (name, value) in Section(root, "sprites", source, problems))
            {
                if (value.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(value.GetString()))
                {
                    sprites[name] = value.GetString()!;
                }
                else
                {
                    problems.Add($"{source}: sprites.{name}: expected a picture's asset key");
                }
            }
            var styles = new Dictionary<string, ThemeTextStyle>(StringComparer.Ordinal);
            foreach (var (name, value) in Section(root, "text", source, problems))
            {
                // Here the table holds palette and roles together, so a style may name either. A
                // null style has already added its problem to the list, so nothing more is
                // reported.
                if (ReadStyle(name, value, colors, fonts, source, problems) is { } style)
                {
                    styles[name] = style;
                }
            }
            var minTextSize = 0f;
            if (root.TryGetProperty("minTextSize", out var min))
            {
                if (min.ValueKind == JsonValueKind.Number && min.GetSingle() >= 0)
                {
                    minTextSize = min.GetSingle();
                }
                else
                {
                    problems.Add($"{source}: minTextSize: expected a number of canvas pixels, 0 or more");
                }
            }
            // The only gate for collected problems; any new check must add to the list before this
            // point to stop a faulty theme from being returned.
            if (problems.Count > 0)
            {
                throw LayoutException.From(problems);
            }
            return new Theme(source, colors, fonts, styles, spacing, sprites, minTextSize);
        }
    }

    /// <summary>
    /// Wraps the table in a temporary theme so that names inside the theme file follow the same '@'
    /// opacity rules as names looked up later. The table passed in decides which names are visible.
    /// </summary>
    private static bool ResolveColor(Dictionary<string, Color> colors, string name, out Color color)
    {
        var probe = new Theme(string.Empty, colors, [], [], [], []);
        return probe.TryGetColor(name, out color);
    }

    /// <summary>
    /// Font and size are required, the rest optional. Returns null after recording at least one
    /// problem, so a null result always ends in Parse throwing.
    /// </summary>
    private static ThemeTextStyle? ReadStyle(string name, JsonElement value, Dictionary<string, Color> colors, Dictionary<string, string> fonts, string source, List<string> problems)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"{source}: text.{name}: expected an object with font, size and color");
            return null;
        }
        var where = $"{source}: text.{name}";
        string? font = null;
        if (value.TryGetProperty("font", out var f) && f.ValueKind == JsonValueKind.String && fonts.ContainsKey(f.GetString()!))
        {
            font = f.GetString();
        }
        else
        {
            problems.Add($"{where}.font: must name one of the theme's fonts ({string.Join(", ", fonts.Keys)})");
        }
        var size = 0f;
        if (value.TryGetProperty("size", out var s) && s.ValueKind == JsonValueKind.Number && s.GetSingle() > 0)
        {
            size = s.GetSingle();
        }
        else
        {
            problems.Add($"{where}.size: expected a positive number of pixels");
        }
        // A missing field quietly takes the fallback, but one that is present and unresolvable is
        // recorded as a problem; the fallback returned then only lets reading go on.
        Color ReadColor(string field, Color fallback)
        {
            if (!value.TryGetProperty(field, out var c))
            {
                return fallback;
            }
            if (c.ValueKind == JsonValueKind.String && ResolveColor(colors, c.GetString()!, out var color))
            {
                return color;
            }
            problems.Add($"{where}.{field}: '{c}' is not a palette colour or role");
            return fallback;
        }
        // Unlike ReadColor, a value of the wrong kind takes the fallback without a problem being
        // recorded.
        float ReadNumber(string field, float fallback) =>
            value.TryGetProperty(field, out var n) && n.ValueKind == JsonValueKind.Number ? n.GetSingle() : fallback;
        // Used when the field is absent or is not an array of exactly two elements.
        var shadowOffset = new Vector2(0, -4);
        if (value.TryGetProperty("shadowOffset", out var so) && so.ValueKind == JsonValueKind.Array && so.GetArrayLength() == 2)
        {
            shadowOffset = new Vector2(so[0].GetSingle(), so[1].GetSingle());
        }
        // Read ahead of the other colours because the default outline width depends on it: a
        // visible outline without a width gets 3, a fully transparent one gets 0.
        var outline = ReadColor("outline", Color.Clear);
        // The remaining fields are read only when font and size are good, so a bad "color" or
        // "shadow" in a style with a bad font is reported only once the font is put right.
        return font is null || size <= 0
            ? null
            : new ThemeTextStyle(
                name,
                font,
                size,
                ReadColor("color", Color.White),
                outline,
                ReadNumber("outlineWidth", outline.A > 0 ? 3f : 0f),
                ReadColor("shadow", Color.Clear),
                shadowOffset,
                ReadNumber("lineSpacing", 1f));
    }

    /// <summary>
    /// An absent section yields no entries and is no fault, so each section is optional. As an
    /// iterator it runs only while being enumerated, so the wrong-kind problem is recorded when the
    /// caller's loop starts, not at the call.
    /// </summary>
    private static IEnumerable<(string Name, JsonElement Value)> Section(JsonElement root, string section, string source, List<string> problems)
    {
        if (!root.TryGetProperty(section, out var element))
        {
            yield break;
        }
        if (element.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"{source}: {section}: expected an object of named entries");
            yield break;
        }
        foreach (var property in element.EnumerateObject())
        {
            yield return (property.Name, property.Value);
        }
    }
}
