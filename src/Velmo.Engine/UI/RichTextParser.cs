/*
 * Scans the source once, copying visible characters into a shared buffer and cutting a span
 * wherever the style changes, so spans are ranges into that buffer rather than strings of their
 * own. Parse walks the characters and hands each bracketed piece to TryApplyTag, which checks it
 * with the TryRead and TryParse helpers. An accepted tag first calls Flush, which closes the
 * waiting text under the old style, and only then changes the style or adds a sprite. Styles left
 * open run on to the end of the source, across newlines.
 */
using System.Globalization;
using Velmo.Engine.Rendering;

namespace Velmo.Engine.UI;

/// <summary>
/// Splits text into styled spans. Tags: <c>&lt;color=#RRGGBB&gt;</c>, <c>#RRGGBBAA</c> or a colour name …
/// <c>&lt;/color&gt;</c>; <c>&lt;size=N&gt;</c> (pixels, <c>N%</c> of the base size, or <c>+N</c>/<c>-N</c>) …
/// <c>&lt;/size&gt;</c>; <c>&lt;b&gt;</c> … <c>&lt;/b&gt;</c>; <c>&lt;sprite="Name" index=0&gt;</c>,
/// <c>&lt;sprite=Name&gt;</c> and <c>&lt;sprite name="Name"&gt;</c> for a registered sprite. Anything else
/// between angle brackets (unknown tags, bad values, unmatched closing tags, unregistered sprites) stays literal.
/// </summary>
internal static class RichTextParser
{
    /// <summary>
    /// Parses <paramref name="source"/> into <paramref name="output"/>, whose characters go into
    /// <paramref name="chars"/>; <paramref name="colors"/> and <paramref name="sizes"/> are the caller's scratch
    /// stacks, so parsing allocates nothing once they and the buffer are large enough.
    /// </summary>
    public static void Parse(
        string source, bool rich, float baseSize, TextSpriteRegistry? sprites, List<TextSpan> output, TextBuffer chars,
        List<Color> colors, List<float> sizes)
    {
        // The buffer and both stacks restart here, but the output list is only appended to: spans
        // already in it would point into the cleared buffer.
        chars.Clear();
        colors.Clear();
        sizes.Clear();
        var scratch = new Pending(chars);
        var bold = 0;
        var size = baseSize;
        var i = 0;
        while (i < source.Length)
        {
            var ch = source[i];
            if (ch == '\n')
            {
                Flush(output, ref scratch, colors, size, bold);
                // The newline gets a span of its own, one character long. Its start is the buffer
                // length before the append, so the span must be built first.
                output.Add(new TextSpan(TextSpanKind.Newline, chars.Length, 1, default, false, size, bold > 0, null));
                chars.Append('\n');
                // Steps past the newline; otherwise the next flush would include it in a text span
                // as well.
                scratch.Start = chars.Length;
                i++;
                continue;
            }
            if (ch == '\r')
            {
                // Dropped even when rich is false, so "\r\n" gives a single newline span.
                i++;
                continue;
            }
            if (rich && ch == '<')
            {
                var close = source.IndexOf('>', i + 1);
                var nextOpen = source.IndexOf('<', i + 1);
                // A second '<' before the '>' makes this one literal. In "a<b <b>c" the '<' at 1
                // is followed by another at 4, before the '>' at 6, so only the later one opens a
                // tag.
                if (close > i && (nextOpen < 0 || nextOpen > close))
                {
                    var tag = source.AsSpan(i + 1, close - i - 1);
                    if (TryApplyTag(tag, baseSize, sprites, output, ref scratch, colors, sizes, ref bold, ref size))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            // A rejected tag also lands here: its '<' is copied and the scan moves on by one, so
            // the rest of the tag follows as plain text.
            chars.Append(ch);
            i++;
        }
        Flush(output, ref scratch, colors, size, bold);
    }

    /// <summary>The characters appended since the last span was cut.</summary>
    private struct Pending(TextBuffer chars)
    {
        public readonly TextBuffer Chars = chars;
        /// <summary>
        /// Buffer index of the first character not yet in a span. The struct is passed by ref so
        /// that a flush inside TryApplyTag moves this for Parse too.
        /// </summary>
        public int Start;

        public readonly int Length => Chars.Length - Start;
    }

    /// <summary>
    /// Cuts the waiting characters into a text span with the style given. It must run before that
    /// style changes, or earlier text would take the new look. With nothing waiting it adds no
    /// span, so adjacent tags leave no empty ones.
    /// </summary>
    private static void Flush(List<TextSpan> output, ref Pending scratch, List<Color> colors, float size, int bold)
    {
        if (scratch.Length == 0)
        {
            return;
        }
        var hasColor = colors.Count > 0;
        output.Add(new TextSpan(TextSpanKind.Text, scratch.Start, scratch.Length, hasColor ? colors[^1] : default, hasColor, size, bold > 0, null));
        scratch.Start = scratch.Chars.Length;
    }

    /// <summary>
    /// Returns false before touching the output, the stacks or the style, which lets the caller
    /// treat the tag as literal text. Each branch therefore validates fully before it flushes.
    /// </summary>
    private static bool TryApplyTag(
        ReadOnlySpan<char> tag, float baseSize, TextSpriteRegistry? sprites, List<TextSpan> output, ref Pending scratch,
        List<Color> colors, List<float> sizes, ref int bold, ref float size)
    {
        if (tag.Length == 0)
        {
            return false;
        }
        if (tag[0] == '/')
        {
            // Each kind of closing tag checks only its own stack or counter, so kinds may overlap,
            // as in "<b><size=30>x</b>y</size>".
            var name = tag[1..].Trim();
            if (name.Equals("color", StringComparison.OrdinalIgnoreCase) && colors.Count > 0)
            {
                Flush(output, ref scratch, colors, size, bold);
                colors.RemoveAt(colors.Count - 1);
                return true;
            }
            if (name.Equals("size", StringComparison.OrdinalIgnoreCase) && sizes.Count > 0)
            {
                Flush(output, ref scratch, colors, size, bold);
                // The size stack holds the sizes to return to, unlike the colour stack, whose top
                // is the colour in force.
                size = sizes[^1];
                sizes.RemoveAt(sizes.Count - 1);
                return true;
            }
            if (name.Equals("b", StringComparison.OrdinalIgnoreCase) && bold > 0)
            {
                Flush(output, ref scratch, colors, size, bold);
                bold--;
                return true;
            }
            return false;
        }

        var nameEnd = 0;
        while (nameEnd < tag.Length && char.IsAsciiLetter(tag[nameEnd]))
        {
            nameEnd++;
        }
        var tagName = tag[..nameEnd];
        var rest = tag[nameEnd..];
        var hasMainValue = false;
        ReadOnlySpan<char> mainValue = default;
        if (rest.Length > 0 && rest[0] == '=')
        {
            rest = rest[1..];
            if (!TryReadValue(ref rest, out mainValue))
            {
                return false;
            }
            hasMainValue = true;
        }

        if (tagName.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            if (hasMainValue || !rest.Trim().IsEmpty)
            {
                return false;
            }
            Flush(output, ref scratch, colors, size, bold);
            // A count, not a flag: with nested bold tags the text stays bold until the last one
            // closes.
            bold++;
            return true;
        }
        if (tagName.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            if (!hasMainValue || !rest.Trim().IsEmpty || !TryParseColor(mainValue, out var color))
            {
                return false;
            }
            Flush(output, ref scratch, colors, size, bold);
            colors.Add(color);
            return true;
        }
        if (tagName.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            if (!hasMainValue || !rest.Trim().IsEmpty || !TryParseSize(mainValue, baseSize, size, out var newSize))
            {
                return false;
            }
            Flush(output, ref scratch, colors, size, bold);
            sizes.Add(size);
            size = newSize;
            return true;
        }
        if (tagName.Equals("sprite", StringComparison.OrdinalIgnoreCase))
        {
            // A name attribute replaces the value after "sprite=", and the last one given wins. An
            // index must be a valid integer, but its value is not used.
            var spriteName = mainValue;
            while (true)
            {
                rest = rest.TrimStart();
                if (rest.IsEmpty)
                {
                    break;
                }
                var attrEnd = 0;
                while (attrEnd < rest.Length && char.IsAsciiLetter(rest[attrEnd]))
                {
                    attrEnd++;
                }
                var attr = rest[..attrEnd];
                rest = rest[attrEnd..];
                if (attr.IsEmpty || rest.IsEmpty || rest[0] != '=')
                {
                    return false;
                }
                rest = rest[1..];
                if (!TryReadValue(ref rest, out var value))
                {
                    return false;
                }
                if (attr.Equals("name", StringComparison.OrdinalIgnoreCase))
                {
                    spriteName = value;
                }
                else if (!attr.Equals("index", StringComparison.OrdinalIgnoreCase)
                    || !int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                {
                    return false;
                }
            }
            if (spriteName.IsEmpty || sprites is null || !sprites.TryGet(spriteName, out var sprite))
            {
                return false;
            }
            Flush(output, ref scratch, colors, size, bold);
            // A sprite adds no characters, so its span has length zero and marks a position. It
            // carries size and bold but no colour, even inside a colour tag.
            output.Add(new TextSpan(TextSpanKind.Sprite, scratch.Chars.Length, 0, default, false, size, bold > 0, sprite));
            return true;
        }
        return false;
    }

    /// <summary>Reads a quoted or bare value and moves past it; a bare value ends at a space.</summary>
    private static bool TryReadValue(scoped ref ReadOnlySpan<char> rest, out ReadOnlySpan<char> value)
    {
        value = default;
        if (rest.IsEmpty)
        {
            return false;
        }
        if (rest[0] == '"')
        {
            var end = rest[1..].IndexOf('"');
            if (end < 0)
            {
                return false;
            }
            value = rest.Slice(1, end);
            // The search began after the opening quote, so the closing one is at end + 1. For "Ab"
            // in quotes end is 2, the value is two characters from 1, and the remainder starts at
            // 4.
            rest = rest[(end + 2)..];
            // Text directly after the closing quote rejects the tag.
            return rest.IsEmpty || rest[0] == ' ';
        }
        var stop = rest.IndexOf(' ');
        var raw = stop < 0 ? rest : rest[..stop];
        if (raw.IsEmpty)
        {
            return false;
        }
        value = raw;
        rest = stop < 0 ? [] : rest[stop..];
        return true;
    }

    private static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        if (value.StartsWith('#'))
        {
            // Counts the '#': six or eight digits, so a short form such as #FFF stays literal.
            if (value.Length is 7 or 9)
            {
                if (Color.TryParse(value, out color))
                {
                    return true;
                }
            }
            color = default;
            return false;
        }
        // Names only: a bare hex string without '#' is not a colour tag.
        foreach (var c in value)
        {
            if (!char.IsAsciiLetter(c))
            {
                color = default;
                return false;
            }
        }
        return Color.TryParse(value, out color);
    }

    private static bool TryParseSize(ReadOnlySpan<char> value, float baseSize, float current, out float size)
    {
        size = current;
        var s = value;
        var percent = s.EndsWith("%");
        if (percent)
        {
            s = s[..^1];
        }
        else if (s.EndsWith("px", StringComparison.OrdinalIgnoreCase))
        {
            s = s[..^2];
        }
        // A sign is relative only without '%'; "+50%" is simply 50% of the base size.
        var relative = !percent && s.Length > 0 && (s[0] == '+' || s[0] == '-');
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || !float.IsFinite(n))
        {
            return false;
        }
        // With a base of 20 and a current size of 24, "150%" gives 30, "+4" gives 28 and "18px"
        // gives 18. "-24" gives 0, which is refused, so that tag stays literal.
        size = percent ? baseSize * n / 100f : relative ? current + n : n;
        return size > 0f;
    }
}
