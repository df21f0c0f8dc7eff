namespace Velmo.Engine.Hosting.Automation;

/// <summary>One command of an automation script, with the line it came from.</summary>
/// <param name="Kind">What the command does.</param>
/// <param name="Argument">The node name or path, or the file of a screenshot; empty when the command takes none.</param>
/// <param name="Seconds">The time of a wait, the timeout of a wait-for, or the wheel notches of a scroll.</param>
/// <param name="Line">The 1-based line number in the script (0 for commands the host added).</param>
/// <param name="Text">The line as written, for logs.</param>
public sealed record ScriptCommand(ScriptCommandKind Kind, string Argument, double Seconds, int Line, string Text);
