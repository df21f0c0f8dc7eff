/*
 * Gathers the texts whose characters the fonts must cover. All() walks the content folders and the
 * source projects and passes each file to the reader for its kind: JsonStrings for JSON, plain
 * lines for tables, CodeLiterals for C#. JsonStrings descends through Walk. CodeLiterals runs a
 * small scanner in which Code, StringLiteral, CharLiteral and Escape share one position by
 * reference, each leaving it just past what it has read; Code and StringLiteral call each other
 * for interpolation holes. Shown then turns a text into the runes that matter.
 */
using System.Text;
using System.Text.Json;

namespace Velmo.Game.Tests.Content;

/// <summary>
/// Every text the game can put on screen, by where it comes from: the configuration's values, the spreadsheet tables
/// and dialogue scripts, and the string and character literals of the game's own code. Used to check that the fonts
/// draw every character.
/// </summary>
internal static class GameTexts
{
    /// <summary>Source (a file, relative to the repository) → the texts found in it.</summary>
    public static Dictionary<string, List<string>> All()
    {
        var root = ShippedConfiguration.Root;
        var found = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        // Keys use forward slashes on every platform, because tests match them by prefixes such as
        // "content/tables/". ToList runs the reader at once.
        void Add(string path, IEnumerable<string> texts) => found[Path.GetRelativePath(root, path).Replace('\\', '/')] = texts.ToList();

        var content = ShippedConfiguration.ContentFolder;
        foreach (var file in Files(Path.Combine(content, "liveops"), "*.json"))
        {
            Add(file, JsonStrings(File.ReadAllText(file)));
        }

        foreach (var file in Files(Path.Combine(content, "dialogues"), "*.json"))
        {
            Add(file, JsonStrings(File.ReadAllText(file)));
        }

        foreach (var file in Files(Path.Combine(content, "tables"), "*.csv"))
        {
            // Whole lines are enough, separators and quotes included, since the texts serve to
            // collect characters and not cells.
            Add(file, File.ReadAllLines(file));
        }

        foreach (var project in new[] { "Velmo.Game", "Velmo.Engine" })
        {
            foreach (var file in Files(Path.Combine(root, "src", project), "*.cs"))
            {
                Add(file, CodeLiterals(File.ReadAllText(file)));
            }
        }

        return found;
    }

    private static IEnumerable<string> Files(string folder, string pattern)
    {
        // A missing folder gives no files instead of an exception. A mistyped path therefore goes
        // unnoticed here, and it takes a test on the keys of All() to show it.
        if (!Directory.Exists(folder))
        {
            return [];
        }

        var sep = Path.DirectorySeparatorChar;
        // Build output under bin and obj can hold generated or copied files, which are not the
        // game's own texts. The separators on both sides keep a folder such as "cabin" from
        // matching.
        return Directory.EnumerateFiles(folder, pattern, SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{sep}bin{sep}", StringComparison.Ordinal) && !f.Contains($"{sep}obj{sep}", StringComparison.Ordinal))
            .OrderBy(f => f, StringComparer.Ordinal);
    }

    /// <summary>Every string value of a JSON document, notes ("//" properties) left out; a value that holds JSON
    /// itself (a dialogue script) is read as well.</summary>
    public static List<string> JsonStrings(string json)
    {
        var result = new List<string>();
        using var doc = JsonDocument.Parse(json);
        Walk(doc.RootElement, result);
        return result;
    }

    /// <summary>
    /// Adds string values to the result in document order. Property names are not collected, and
    /// numbers, booleans and nulls fall through the switch because they hold no text.
    /// </summary>
    private static void Walk(JsonElement e, List<string> result)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                // Skipping the property drops the whole value under it, nested objects included.
                foreach (var p in e.EnumerateObject().Where(p => !p.Name.StartsWith("//", StringComparison.Ordinal)))
                {
                    Walk(p.Value, result);
                }

                break;
            case JsonValueKind.Array:
                foreach (var x in e.EnumerateArray())
                {
                    Walk(x, result);
                }

                break;
            case JsonValueKind.String:
                var s = e.GetString() ?? "";
                // Added before the nested parse is tried, so a text such as "[sighs]" is kept even
                // though it turns out not to be JSON. When the parse succeeds, the result holds
                // both the raw script and the strings in it.
                result.Add(s);
                var t = s.TrimStart();
                if (t.StartsWith('[') || t.StartsWith('{'))
                {
                    try
                    {
                        // Needed because a script inside a string may write its characters as
                        // escapes; the second parse decodes them. Walk calls itself, so JSON
                        // nested deeper is opened in the same way.
                        using var inner = JsonDocument.Parse(s);
                        Walk(inner.RootElement, result);
                    }
                    catch (JsonException)
                    {
                        // A text that only looks like JSON; it was taken as it is.
                    }
                }

                break;
        }
    }

    /// <summary>The string and character literals of C# source, decoded; comments are skipped. Interpolated
    /// strings give their literal parts, and the literals inside their holes are read as code.</summary>
    public static List<string> CodeLiterals(string source)
    {
        var result = new List<string>();
        var i = 0;
        Code(source, ref i, false, result);
        return result;
    }

    /// <summary>
    /// Scans code from i and adds the literals it meets. At the top level it runs to the end of the
    /// source. With inHole set it stops just after the brace that closes the hole, so StringLiteral
    /// can carry on with the text behind it.
    /// </summary>
    private static void Code(string s, ref int i, bool inHole, List<string> result)
    {
        var depth = 0;
        while (i < s.Length)
        {
            var c = s[i];
            // Comments are tested before literals, so an apostrophe or quote in a comment opens
            // nothing. The reverse holds too: a "//" within a string is consumed by StringLiteral
            // and does not reach this test.
            if (c == '/' && At(s, i + 1) == '/')
            {
                while (i < s.Length && s[i] != '\n')
                {
                    i++;
                }

                continue;
            }

            if (c == '/' && At(s, i + 1) == '*')
            {
                var end = s.IndexOf("*/", i + 2, StringComparison.Ordinal);
                // An unclosed block comment takes the rest of the source.
                i = end < 0 ? s.Length : end + 2;
                continue;
            }

            if (c == '\'')
            {
                result.Add(CharLiteral(s, ref i));
                continue;
            }

            if (c == '"' || ((c == '$' || c == '@') && StringStarts(s, i)))
            {
                // StringLiteral adds the literals from its holes to result itself and returns its
                // own text, which is why inner strings come out before the outer one.
                result.Add(StringLiteral(s, ref i, result));
                continue;
            }

            // Braces opened inside the hole must be paired before the closing one counts. In {new
            // { A = 1 }} the first closing brace brings depth from 1 to 0 and the second ends the
            // hole.
            if (inHole)
            {
                if (c == '{')
                {
                    depth++;
                }
                else if (c == '}')
                {
                    if (depth == 0)
                    {
                        i++;
                        return;
                    }

                    depth--;
                }
            }

            i++;
        }
    }

    /// <summary>
    /// Gives a null character past the end, so look-ahead needs no length check of its own and
    /// matches no quote or brace there.
    /// </summary>
    private static char At(string s, int i) => i < s.Length ? s[i] : '\0';

    /// <summary>Whether a string literal's prefix ($, @ or both, in any order) starts at i.</summary>
    private static bool StringStarts(string s, int i)
    {
        // A $ or @ directly after a letter, digit or underscore belongs to what precedes it and is
        // not taken as a prefix.
        if (i > 0 && (char.IsLetterOrDigit(s[i - 1]) || s[i - 1] == '_'))
        {
            return false;
        }

        while (i < s.Length && (s[i] == '$' || s[i] == '@'))
        {
            i++;
        }

        return At(s, i) == '"';
    }

    /// <summary>
    /// Expects i on the opening quote. An escaped quote is consumed by Escape and does not end the
    /// literal. A line break does, so a stray apostrophe costs at most the rest of its line.
    /// </summary>
    private static string CharLiteral(string s, ref int i)
    {
        i++;
        var sb = new StringBuilder();
        while (i < s.Length && s[i] != '\'' && s[i] != '\n')
        {
            if (s[i] == '\\')
            {
                Escape(s, ref i, sb);
            }
            else
            {
                sb.Append(s[i++]);
            }
        }

        i++;
        return sb.ToString();
    }

    private static string StringLiteral(string s, ref int i, List<string> result)
    {
        var interpolated = false;
        var verbatim = false;
        // Ends at a quote because Code calls this method only on one, or on a prefix that
        // StringStarts has confirmed.
        while (s[i] != '"')
        {
            interpolated |= s[i] == '$';
            verbatim |= s[i] == '@';
            i++;
        }

        // The length of the opening run selects the form: three or more quotes open a raw literal,
        // two are an empty regular string, one starts ordinary text. For @"" the loop below finds
        // the closing quote itself.
        var quotes = 0;
        while (At(s, i + quotes) == '"')
        {
            quotes++;
        }

        var sb = new StringBuilder();
        if (quotes >= 3)
        {
            // A raw literal: everything up to the same run of quotes, holes included as they are written.
            i += quotes;
            var close = new string('"', quotes);
            var end = s.IndexOf(close, i, StringComparison.Ordinal);
            end = end < 0 ? s.Length : end;
            sb.Append(s, i, end - i);
            i = Math.Min(s.Length, end + quotes);
            return sb.ToString();
        }

        if (quotes == 2 && !verbatim)
        {
            i += 2;
            return "";
        }

        i++;
        while (i < s.Length)
        {
            var c = s[i];
            if (c == '"')
            {
                // In a verbatim string a doubled quote stands for one, so ""x"" yields "x" in
                // quotes.
                if (verbatim && At(s, i + 1) == '"')
                {
                    sb.Append('"');
                    i += 2;
                    continue;
                }

                i++;
                break;
            }

            // A regular literal cannot span lines. Stopping here limits an unclosed one to its
            // line, and the line break is left for the caller.
            if (!verbatim && c == '\n')
            {
                break;
            }

            if (interpolated && c == '{')
            {
                if (At(s, i + 1) == '{')
                {
                    sb.Append('{');
                    i += 2;
                    continue;
                }

                i++;
                // The hole's value is unknown here, so it adds nothing to sb. A format part such
                // as :N0 is passed over as code along with the expression.
                Code(s, ref i, true, result);
                continue;
            }

            if (interpolated && c == '}' && At(s, i + 1) == '}')
            {
                sb.Append('}');
                i += 2;
                continue;
            }

            if (!verbatim && c == '\\')
            {
                Escape(s, ref i, sb);
                continue;
            }

            sb.Append(c);
            i++;
        }

        return sb.ToString();
    }

    /// <summary>
    /// Expects i on the backslash and leaves it after the whole escape. A quote or a backslash
    /// reaches the default branch and stands for itself.
    /// </summary>
    private static void Escape(string s, ref int i, StringBuilder sb)
    {
        var e = At(s, i + 1);
        i += 2;
        switch (e)
        {
            case 'n': sb.Append('\n'); break;
            case 'r': sb.Append('\r'); break;
            case 't': sb.Append('\t'); break;
            case '0': sb.Append('\0'); break;
            case 'a': sb.Append('\a'); break;
            case 'b': sb.Append('\b'); break;
            case 'f': sb.Append('\f'); break;
            case 'v': sb.Append('\v'); break;
            case 'e': sb.Append('\u001b'); break;
            case 'u':
                // Four hex digits make one UTF-16 unit: 2026 becomes '…'. A character beyond that
                // range, written as two such escapes, is appended in halves, which EnumerateRunes
                // later joins.
                sb.Append((char)Convert.ToInt32(s.Substring(i, 4), 16));
                i += 4;
                break;
            case 'U':
                sb.Append(char.ConvertFromUtf32(Convert.ToInt32(s.Substring(i, 8), 16)));
                i += 8;
                break;
            case 'x':
                // Takes one to four hex digits, as many as follow: \x41G gives 'A', and the G
                // stays ordinary text.
                var n = 0;
                while (n < 4 && Uri.IsHexDigit(At(s, i + n)))
                {
                    n++;
                }

                sb.Append((char)Convert.ToInt32(s.Substring(i, n), 16));
                i += n;
                break;
            default: sb.Append(e); break;
        }
    }

    /// <summary>The characters a text shows: control characters and the byte-order mark draw nothing.</summary>
    public static IEnumerable<Rune> Shown(string text) =>
        text.EnumerateRunes().Where(r => !Rune.IsControl(r) && r.Value != 0xFEFF);
}
