namespace Velmo.Engine.Hosting.Automation;

/// <summary>One command of an automation script, with the line it came from.</summary>
/// <param name="Kind">What the command does.</param>
/// <param name="Argument">The node name or path (or the condition as written), the file of a screenshot or the key of a remember; empty when the command takes none.</param>
/// <param name="Seconds">The time of a wait, the timeout of a wait-for or repeat-until, how long a click-if's node must have been ready, or a scroll's notches.</param>
/// <param name="Line">The 1-based line number in the script (0 for commands the host added).</param>
/// <param name="Text">The line as written, for logs.</param>
public sealed record ScriptCommand(ScriptCommandKind Kind, string Argument, double Seconds, int Line, string Text)
{
    /// <summary>The node a click, click-if, scroll or remember acts on; null for a plain name or path looked up as such.</summary>
    public NodeSelector? Node { get; init; }

    /// <summary>What a wait-for, assert, assert-not, repeat-until or if looks for.</summary>
    public ScriptCondition? Condition { get; init; }

    /// <summary>For a repeat-until or an if, the index of its end; for an end, the index of the line it closes.</summary>
    public int Match { get; init; } = -1;
}
