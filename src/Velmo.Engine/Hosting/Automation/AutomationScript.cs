using System.Globalization;

namespace Velmo.Engine.Hosting.Automation;

/// <summary>
/// A parsed automation script. One command a line: <c>wait &lt;seconds&gt;</c>,
/// <c>wait-for &lt;condition&gt; [&lt;timeout seconds&gt;]</c>, <c>wait-for-loads [&lt;timeout seconds&gt;]</c>,
/// <c>click &lt;node&gt;</c>, <c>click-if &lt;node&gt; [&lt;seconds ready&gt;]</c>, <c>scroll &lt;node&gt; &lt;notches&gt;</c>,
/// <c>key &lt;key&gt;</c>, <c>assert &lt;condition&gt;</c>, <c>assert-not &lt;condition&gt;</c>, <c>remember &lt;key&gt; &lt;node&gt;</c>,
/// <c>repeat-until &lt;condition&gt; [&lt;timeout seconds&gt;]</c> … <c>end</c>, <c>if &lt;condition&gt;</c> … <c>end</c>,
/// <c>screenshot &lt;file&gt;</c> and <c>quit</c>;
/// blank lines are ignored and <c>#</c> at the start of a line or after a space starts a comment. A node is a
/// <see cref="NodeSelector"/>; a condition is a <see cref="ScriptCondition"/>. A node name may be written in double
/// quotes (to hold spaces or a trailing number).
/// </summary>
public sealed class AutomationScript
{
    /// <summary>How long a wait-for or wait-for-loads waits when the line gives no timeout.</summary>
    public const double DefaultWaitForTimeoutSeconds = 10;

    /// <summary>How long a repeat-until repeats when the line gives no timeout.</summary>
    public const double DefaultRepeatTimeoutSeconds = 60;

    /// <summary>The commands a script line may start with, for the message about an unknown one.</summary>
    public const string KnownCommands = "wait, wait-for, wait-for-loads, click, click-if, scroll, key, assert, assert-not, remember, repeat-until, if, end, screenshot, quit, crash";

    public AutomationScript(string source, IReadOnlyList<ScriptCommand> commands)
    {
        ArgumentNullException.ThrowIfNull(commands);
        Source = source;
        Commands = commands;
    }

    /// <summary>The file the script came from, used in messages.</summary>
    public string Source { get; }

    /// <summary>The folder relative screenshot paths and the remembered texts go to; null for the working folder and memory.</summary>
    public string? OutputFolder { get; private init; }

    public IReadOnlyList<ScriptCommand> Commands { get; }

    /// <summary>Reads and parses a script file.</summary>
    /// <exception cref="ScriptFormatException">A line cannot be read, or the file cannot be opened (line 0).</exception>
    public static AutomationScript Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string text;
        if (Directory.Exists(path))
        {
            throw new ScriptFormatException(path, 0, "this is a folder; give the path of a script file");
        }
        if (!File.Exists(path))
        {
            throw new ScriptFormatException(path, 0, "there is no such script file");
        }
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ScriptFormatException(path, 0, $"cannot read the script: {ex.Message}");
        }
        return Parse(text, path);
    }

    /// <summary>Parses script text; <paramref name="source"/> names it in error messages.</summary>
    /// <exception cref="ScriptFormatException">A line cannot be read.</exception>
    public static AutomationScript Parse(string text, string source = "script")
    {
        ArgumentNullException.ThrowIfNull(text);
        var commands = new List<ScriptCommand>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = WithoutComment(lines[i]).Trim();
            if (line.Length == 0)
            {
                continue;
            }
            commands.Add(ParseLine(line, source, i + 1));
        }
        MatchRepeats(commands, source);
        return new AutomationScript(source, commands);
    }

    // Pairs each repeat-until and if with its end (innermost first), so the runner can jump between them.
    private static void MatchRepeats(List<ScriptCommand> commands, string source)
    {
        var open = new Stack<int>();
        for (var i = 0; i < commands.Count; i++)
        {
            if (commands[i].Kind is ScriptCommandKind.RepeatUntil or ScriptCommandKind.If)
            {
                open.Push(i);
            }
            else if (commands[i].Kind == ScriptCommandKind.End)
            {
                if (open.Count == 0)
                {
                    throw new ScriptFormatException(source, commands[i].Line, "this end has no repeat-until or if before it");
                }
                var start = open.Pop();
                commands[start] = commands[start] with { Match = i };
                commands[i] = commands[i] with { Match = start };
            }
        }
        if (open.Count > 0)
        {
            var unclosed = commands[open.Peek()];
            throw new ScriptFormatException(source, unclosed.Line, $"this {(unclosed.Kind == ScriptCommandKind.If ? "if" : "repeat-until")} has no end");
        }
    }

    /// <summary>
    /// The line up to its comment: a "#" that starts the line or follows a space or tab, outside a quoted name,
    /// starts a comment (so "wait 1.5 # seconds" waits, while "screenshot shot#2.png" keeps its file name).
    /// </summary>
    private static string WithoutComment(string line)
    {
        var quoted = false;
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            if (c == '"')
            {
                quoted = !quoted;
            }
            else if (c == '#' && !quoted && (i == 0 || line[i - 1] is ' ' or '\t'))
            {
                return line[..i];
            }
        }
        return line;
    }

    /// <summary>This script followed by more commands (the hosts append a final screenshot or quit).</summary>
    public AutomationScript Then(params ScriptCommand[] more) => new(Source, [.. Commands, .. more]) { OutputFolder = OutputFolder };

    /// <summary>
    /// This script with its relative screenshot paths taken from <paramref name="folder"/>, where its remembered texts
    /// are kept too (<see cref="ScriptNotes.FileName"/>).
    /// </summary>
    public AutomationScript WithOutputFolder(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var full = Path.GetFullPath(folder);
        var commands = Commands.Select(c => c.Kind == ScriptCommandKind.Screenshot ? c with { Argument = Path.Combine(full, c.Argument) } : c).ToList();
        return new AutomationScript(Source, commands) { OutputFolder = full };
    }

    private static ScriptCommand ParseLine(string line, string source, int number)
    {
        var space = line.IndexOfAny([' ', '\t']);
        var verb = space < 0 ? line : line[..space];
        var rest = space < 0 ? string.Empty : line[(space + 1)..].Trim();
        ScriptFormatException Fail(string problem) => new(source, number, problem);

        switch (verb)
        {
            case "wait":
                if (rest.Length == 0)
                {
                    throw Fail("wait needs a number of seconds, as in 'wait 1.5'");
                }
                return new ScriptCommand(ScriptCommandKind.Wait, string.Empty, ParseSeconds(rest, "wait", Fail), number, line);
            case "wait-for":
            {
                var (condition, timeout, text) = ConditionWithTimeout(rest, "wait-for", DefaultWaitForTimeoutSeconds, Fail,
                    "wait-for needs a node name or path, as in 'wait-for Canvas/StartButton 5'");
                return new ScriptCommand(ScriptCommandKind.WaitFor, text, timeout, number, line) { Condition = condition };
            }
            case "repeat-until":
            {
                var (condition, timeout, text) = ConditionWithTimeout(rest, "repeat-until", DefaultRepeatTimeoutSeconds, Fail,
                    "repeat-until needs a condition, as in 'repeat-until Level text \"^10$\" 600'");
                return new ScriptCommand(ScriptCommandKind.RepeatUntil, text, timeout, number, line) { Condition = condition };
            }
            case "end":
                if (rest.Length > 0)
                {
                    throw Fail("end takes no argument");
                }
                return new ScriptCommand(ScriptCommandKind.End, string.Empty, 0, number, line);
            case "assert" or "assert-not" or "if":
            {
                var words = Words(rest, Fail);
                if (words.Count == 0)
                {
                    throw Fail($"{verb} needs a condition, as in '{verb} DeckButton' or '{verb} Level text \"^10$\"'");
                }
                var kind = verb switch { "assert" => ScriptCommandKind.Assert, "if" => ScriptCommandKind.If, _ => ScriptCommandKind.AssertNot };
                return new ScriptCommand(kind, rest, 0, number, line) { Condition = Condition(words, Fail) };
            }
            case "remember":
            {
                var words = Words(rest, Fail);
                if (words.Count < 2 || words[0].Quoted || !words[0].Text.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
                {
                    throw Fail("remember needs a key (letters, digits, '_' or '-') and a node, as in 'remember coins CoinsCounter/Count'");
                }
                return new ScriptCommand(ScriptCommandKind.Remember, words[0].Text, 0, number, line) { Node = Selector(words[1..], Fail) };
            }
            case "click-if":
            {
                var words = Words(rest, Fail);
                var ready = 0.0;
                if (words.Count >= 2 && words[^1] is { Quoted: false } last && LooksNumeric(last.Text))
                {
                    ready = ParseSeconds(last.Text, "click-if", Fail);
                    words = words[..^1];
                }
                if (words.Count == 0)
                {
                    throw Fail("click-if needs a node name or path, as in 'click-if CloseButton' or 'click-if StopButton 0.5'");
                }
                return new ScriptCommand(ScriptCommandKind.ClickIf, JoinWords(words), ready, number, line) { Node = Selector(words, Fail) };
            }
            case "scroll":
            {
                var words = Words(rest, Fail);
                if (words.Count < 2 || words[^1].Quoted
                    || !double.TryParse(words[^1].Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var notches)
                    || !double.IsFinite(notches) || notches == 0)
                {
                    throw Fail("scroll needs a node and a number of wheel notches, not 0 (positive up, negative down), as in 'scroll ShopList -3'");
                }
                return new ScriptCommand(ScriptCommandKind.Scroll, JoinWords(words[..^1]), notches, number, line) { Node = Selector(words[..^1], Fail) };
            }
            case "wait-for-loads":
                return new ScriptCommand(ScriptCommandKind.WaitForLoads, string.Empty,
                    rest.Length == 0 ? DefaultWaitForTimeoutSeconds : ParseSeconds(rest, "wait-for-loads timeout", Fail), number, line);
            case "click":
            {
                var (name, tail) = SplitName(rest, Fail);
                if (name.Length == 0)
                {
                    throw Fail("click needs a node name or path, as in 'click StartButton'");
                }
                if (tail.Length > 0)
                {
                    throw Fail($"unexpected '{tail}' after the node name");
                }
                return new ScriptCommand(ScriptCommandKind.Click, name, 0, number, line)
                {
                    Node = Selector([new ScriptWord(name, false)], Fail),
                };
            }
            case "key":
                if (rest.Length == 0 || rest.Contains(' ', StringComparison.Ordinal))
                {
                    throw Fail("key needs one key, as in 'key Escape' or 'key Alt+Enter'");
                }
                return new ScriptCommand(ScriptCommandKind.Key, rest, 0, number, line);
            case "screenshot":
            {
                var file = Unquote(rest, Fail);
                if (file.Length == 0)
                {
                    throw Fail("screenshot needs a file name, as in 'screenshot shot.png'");
                }
                return new ScriptCommand(ScriptCommandKind.Screenshot, file, 0, number, line);
            }
            case "quit":
                if (rest.Length > 0)
                {
                    throw Fail("quit takes no argument");
                }
                return new ScriptCommand(ScriptCommandKind.Quit, string.Empty, 0, number, line);
            case "crash":
                if (rest.Length > 0)
                {
                    throw Fail("crash takes no argument");
                }
                return new ScriptCommand(ScriptCommandKind.Crash, string.Empty, 0, number, line);
            default:
                throw Fail($"unknown command '{verb}' (known: {KnownCommands})");
        }
    }

    /// <summary>A condition and its optional trailing timeout: a last unquoted word that reads as a number.</summary>
    private static (ScriptCondition Condition, double Timeout, string Text) ConditionWithTimeout(
        string rest, string what, double defaultTimeout, Func<string, ScriptFormatException> fail, string missing)
    {
        var words = Words(rest, fail);
        var timeout = defaultTimeout;
        if (words.Count >= 2 && words[^1] is { Quoted: false } last && LooksNumeric(last.Text))
        {
            timeout = ParseSeconds(last.Text, $"{what} timeout", fail);
            words = words[..^1];
        }
        if (words.Count == 0)
        {
            throw fail(missing);
        }
        return (Condition(words, fail), timeout, JoinWords(words));
    }

    private static ScriptCondition Condition(List<ScriptWord> words, Func<string, ScriptFormatException> fail)
    {
        try
        {
            return ScriptCondition.Parse(words);
        }
        catch (FormatException ex)
        {
            throw fail(ex.Message);
        }
    }

    private static NodeSelector Selector(List<ScriptWord> words, Func<string, ScriptFormatException> fail)
    {
        try
        {
            return NodeSelector.Parse(JoinWords(words));
        }
        catch (FormatException ex)
        {
            throw fail(ex.Message);
        }
    }

    private static string JoinWords(IEnumerable<ScriptWord> words) => string.Join(' ', words.Select(w => w.Text));

    /// <summary>The words of the text, split at spaces and tabs outside double quotes; a quoted word loses its quotes.</summary>
    private static List<ScriptWord> Words(string text, Func<string, ScriptFormatException> fail)
    {
        var words = new List<ScriptWord>();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] is ' ' or '\t')
            {
                i++;
                continue;
            }
            if (text[i] == '"')
            {
                var close = text.IndexOf('"', i + 1);
                if (close < 0)
                {
                    throw fail("the quoted name has no closing '\"'");
                }
                words.Add(new ScriptWord(text[(i + 1)..close], true));
                i = close + 1;
                continue;
            }
            var end = text.IndexOfAny([' ', '\t', '"'], i);
            end = end < 0 ? text.Length : end;
            words.Add(new ScriptWord(text[i..end], false));
            i = end;
        }
        return words;
    }

    private static double ParseSeconds(string text, string what, Func<string, ScriptFormatException> fail)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
            || double.IsNaN(seconds) || double.IsInfinity(seconds) || seconds < 0)
        {
            throw fail($"{what}: '{text}' is not a number of seconds (zero or more, with a '.' for decimals)");
        }
        return seconds;
    }

    /// <summary>Splits a click's name: a quoted name ends at its closing quote (what follows is returned); an unquoted one is the whole text.</summary>
    private static (string Name, string Tail) SplitName(string text, Func<string, ScriptFormatException> fail)
    {
        if (!text.StartsWith('"'))
        {
            return (text, string.Empty);
        }
        var close = text.IndexOf('"', 1);
        if (close < 0)
        {
            throw fail("the quoted name has no closing '\"'");
        }
        return (text[1..close], text[(close + 1)..].Trim());
    }

    // A last word such as "-1" or "5s" is meant as a timeout; let the number check report it.
    private static bool LooksNumeric(string word) => word.Length > 0 && (char.IsDigit(word[0]) || word[0] == '-' || word[0] == '.');

    private static string Unquote(string text, Func<string, ScriptFormatException> fail)
    {
        if (!text.StartsWith('"'))
        {
            return text;
        }
        if (text.Length < 2 || !text.EndsWith('"'))
        {
            throw fail("the quoted file name has no closing '\"'");
        }
        return text[1..^1];
    }
}
