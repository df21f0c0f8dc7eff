using System.Text.RegularExpressions;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;

namespace Velmo.Engine.Hosting.Automation;

/// <summary>
/// What a wait-for, assert or repeat-until line looks for: one or more terms joined by <c>or</c>, each a node
/// (<see cref="NodeSelector"/>) that must be shown, or a node whose text must match: <c>NODE text "regex"</c> (a .NET
/// regular expression, searched in the text as shown, rich-text tags removed) or <c>NODE text @key</c> (equal to the
/// text remembered under that key), or a node that stands where one stood: <c>NODE at @key</c> (its centre on the
/// canvas, to the whole pixel, is the place remembered under that key). A term that starts with <c>not</c> holds when
/// the rest does not (<c>not Level text @before</c>: the level has changed).
/// </summary>
public sealed class ScriptCondition
{
    private readonly Term[] _terms;

    private ScriptCondition(Term[] terms) => _terms = terms;

    /// <summary>The first term's node as written (what a plain wait-for names).</summary>
    public string FirstNode => _terms[0].Selector.Text;

    /// <summary>The keys of remembered texts the condition compares with.</summary>
    public IEnumerable<string> Keys => _terms.Where(t => t.Key is not null).Select(t => t.Key!);

    /// <summary>Reads the terms from the words of a line (quoted words keep their quotes' meaning).</summary>
    /// <exception cref="FormatException">The message says what is wrong.</exception>
    internal static ScriptCondition Parse(IReadOnlyList<ScriptWord> words)
    {
        var terms = new List<Term>();
        var start = 0;
        for (var i = 0; i <= words.Count; i++)
        {
            if (i < words.Count && !(words[i] is { Quoted: false, Text: "or" }))
            {
                continue;
            }
            terms.Add(ParseTerm(words.Skip(start).Take(i - start).ToList()));
            start = i + 1;
        }
        return new ScriptCondition([.. terms]);
    }

    private static Term ParseTerm(List<ScriptWord> words)
    {
        if (words is [{ Quoted: false, Text: "not" }, .. var rest])
        {
            return ParseTerm(rest) with { Negated = true };
        }
        var textAt = words.FindIndex(w => w is { Quoted: false, Text: "text" or "at" });
        var nameWords = textAt < 0 ? words : words[..textAt];
        if (nameWords.Count == 0)
        {
            throw new FormatException("a node name or path is missing (before 'text' or around 'or')");
        }
        var selector = NodeSelector.Parse(string.Join(' ', nameWords.Select(w => w.Text)));
        if (textAt < 0)
        {
            return new Term(selector, null, null);
        }
        var pattern = words[(textAt + 1)..];
        if (words[textAt].Text == "at")
        {
            return pattern is [{ Quoted: false } place] && place.Text.Length > 1 && place.Text[0] == '@'
                ? new Term(selector, null, place.Text[1..], Place: true)
                : throw new FormatException("after 'at' give a remembered place (@tile)");
        }
        switch (pattern)
        {
            case [{ Quoted: true } quoted]:
                try
                {
                    return new Term(selector, new Regex(quoted.Text, RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1)), null);
                }
                catch (ArgumentException ex)
                {
                    throw new FormatException($"\"{quoted.Text}\" is not a regular expression: {ex.Message}");
                }
            case [{ Quoted: false } key] when key.Text.Length > 1 && key.Text[0] == '@':
                return new Term(selector, null, key.Text[1..]);
            default:
                throw new FormatException("after 'text' give a pattern in double quotes (\"^10$\") or a remembered key (@coins)");
        }
    }

    /// <summary>Whether the condition holds now; <paramref name="seen"/> says what each term found when it does not.</summary>
    internal bool Holds(GameEngine engine, ScriptNotes notes, out string seen)
    {
        var seenParts = new List<string>(_terms.Length);
        foreach (var term in _terms)
        {
            if (term.Holds(engine, notes, out var part))
            {
                seen = $"'{term.Selector.Text}' {part}";
                return true;
            }
            seenParts.Add(_terms.Length == 1 ? part : $"'{term.Selector.Text}': {part}");
        }
        seen = string.Join("; ", seenParts);
        return false;
    }

    private sealed record Term(NodeSelector Selector, Regex? Pattern, string? Key, bool Place = false, bool Negated = false)
    {
        public bool Holds(GameEngine engine, ScriptNotes notes, out string seen)
        {
            var holds = HoldsAsWritten(engine, notes, out seen);
            if (Negated && holds)
            {
                seen += ", which it must not";
            }
            return holds != Negated;
        }

        private bool HoldsAsWritten(GameEngine engine, ScriptNotes notes, out string seen)
        {
            var node = Selector.Resolve(engine, out var missing);
            if (node is null)
            {
                seen = Selector.Text.Contains('>', StringComparison.Ordinal) || Selector.Text.EndsWith(']') ? missing : "it is not in the loaded scenes";
                return false;
            }
            if (!node.ActiveInHierarchy)
            {
                seen = "it exists but is not active";
                return false;
            }
            if (Pattern is null && Key is null)
            {
                return IsShown(engine, node, out seen);
            }
            if (Place)
            {
                var here = PlaceOf(node);
                seen = here == notes.Get(Key!) ? $"stands at {here}" : $"it stands at {here}, not at {notes.Get(Key!)} remembered as @{Key}";
                return here == notes.Get(Key!);
            }
            if (node.GetComponent<Text>() is not { } text)
            {
                seen = $"'{node.Path}' has no text";
                return false;
            }
            var shown = text.VisibleText;
            var holds = Pattern?.IsMatch(shown) ?? shown == notes.Get(Key!);
            seen = holds ? $"shows '{shown}'" : Pattern is not null
                ? $"its text is '{shown}', which does not match \"{Pattern}\""
                : $"its text is '{shown}', not '{notes.Get(Key!)}' remembered as @{Key}";
            return holds;
        }
    }

    /// <summary>Where the node's centre is on the canvas, to the whole pixel, as remembered and compared.</summary>
    internal static string PlaceOf(Node node)
    {
        var centre = HostAutomation.ClickPoint(node);
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({MathF.Round(centre.X):0}, {MathF.Round(centre.Y):0})");
    }

    /// <summary>
    /// A node is shown when it is active and, if it takes touches, nothing lies on top of it and (a button or other
    /// control) it is interactable: a node a script waits for is one it can press next.
    /// </summary>
    internal static bool IsShown(GameEngine engine, Node node, out string seen)
    {
        seen = "is shown";
        if (node.GetComponent<Graphic>() is { RaycastTarget: true }
            && HostAutomation.CoveredBy(engine, node, HostAutomation.ClickPoint(node)) is { } cover)
        {
            seen = $"'{cover.Path}' is on top of it";
            return false;
        }
        if (node.GetComponent<Selectable>() is Button or Toggle && !node.GetComponent<Selectable>()!.IsInteractable())
        {
            seen = "it does not take clicks now (not interactable)";
            return false;
        }
        return true;
    }
}

/// <summary>A word of a script line: its text without quotes, and whether it was quoted.</summary>
internal readonly record struct ScriptWord(string Text, bool Quoted);
