using System.Globalization;

namespace Velmo.Engine.Hosting.Automation;

/// <summary>
/// A parsed automation script. One command a line: <c>wait &lt;seconds&gt;</c>,
/// <c>wait-for &lt;node name or path&gt; [&lt;timeout seconds&gt;]</c>, <c>wait-for-loads [&lt;timeout seconds&gt;]</c>,
/// <c>click &lt;node name or path&gt;</c>,
/// <c>screenshot &lt;file&gt;</c> and <c>quit</c>; blank lines are ignored and <c>#</c> at the start of a line or after a space starts a comment. A node
/// name may be written in double quotes (to hold spaces or a trailing number).
/// </summary>
public sealed class AutomationScript
{
    /// <summary>How long a wait-for or wait-for-loads waits when the line gives no timeout.</summary>
    public const double DefaultWaitForTimeoutSeconds = 10;

    public AutomationScript(string source, IReadOnlyList<ScriptCommand> commands)
    {
        ArgumentNullException.ThrowIfNull(commands);
        Source = source;
        Commands = commands;
    }

    /// <summary>The file the script came from, used in messages.</summary>
    public string Source { get; }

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
        return new AutomationScript(source, commands);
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
    public AutomationScript Then(params ScriptCommand[] more) => new(Source, [.. Commands, .. more]);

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
                var (name, tail) = SplitName(rest, Fail);
                var timeout = DefaultWaitForTimeoutSeconds;
                if (tail.Length > 0)
                {
                    timeout = ParseSeconds(tail, "wait-for timeout", Fail);
                }
                if (name.Length == 0)
                {
                    throw Fail("wait-for needs a node name or path, as in 'wait-for Canvas/StartButton 5'");
                }
                return new ScriptCommand(ScriptCommandKind.WaitFor, name, timeout, number, line);
            }
            case "wait-for-loads":
                return new ScriptCommand(ScriptCommandKind.WaitForLoads, string.Empty,
                    rest.Length == 0 ? DefaultWaitForTimeoutSeconds : ParseSeconds(rest, "wait-for-loads timeout", Fail), number, line);
            case "click":
            {
                var (name, tail) = SplitName(rest, Fail, allowTrailingNumber: false);
                if (name.Length == 0)
                {
                    throw Fail("click needs a node name or path, as in 'click StartButton'");
                }
                if (tail.Length > 0)
                {
                    throw Fail($"unexpected '{tail}' after the node name");
                }
                return new ScriptCommand(ScriptCommandKind.Click, name, 0, number, line);
            }
            case "scroll":
            {
                var (name, tail) = SplitName(rest, Fail);
                if (name.Length == 0 || tail.Length == 0)
                {
                    throw Fail("scroll needs a node name or path and a number of wheel notches, as in 'scroll Page/Viewport -3'");
                }
                if (!double.TryParse(tail, NumberStyles.Float, CultureInfo.InvariantCulture, out var notches) || !double.IsFinite(notches))
                {
                    throw Fail($"scroll: '{tail}' is not a number of wheel notches (negative shows what lies below)");
                }
                return new ScriptCommand(ScriptCommandKind.Scroll, name, notches, number, line);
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
            default:
                throw Fail($"unknown command '{verb}' (known: wait, wait-for, wait-for-loads, click, scroll, key, screenshot, quit)");
        }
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

    /// <summary>
    /// Splits "name [timeout]": a quoted name ends at its closing quote; an unquoted one takes the whole text, except
    /// a last word that reads as a number, which is the timeout.
    /// </summary>
    private static (string Name, string Tail) SplitName(string text, Func<string, ScriptFormatException> fail, bool allowTrailingNumber = true)
    {
        if (text.StartsWith('"'))
        {
            var close = text.IndexOf('"', 1);
            if (close < 0)
            {
                throw fail("the quoted name has no closing '\"'");
            }
            return (text[1..close], text[(close + 1)..].Trim());
        }
        if (allowTrailingNumber)
        {
            var lastSpace = text.LastIndexOfAny([' ', '\t']);
            if (lastSpace > 0)
            {
                var last = text[(lastSpace + 1)..];
                if (double.TryParse(last, NumberStyles.Float, CultureInfo.InvariantCulture, out _) || LooksNumeric(last))
                {
                    return (text[..lastSpace].TrimEnd(), last);
                }
            }
        }
        return (text, string.Empty);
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
