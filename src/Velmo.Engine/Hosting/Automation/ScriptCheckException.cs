namespace Velmo.Engine.Hosting.Automation;

/// <summary>A script's check that did not hold (an assert, a comparison with a text never remembered); the message says what was seen.</summary>
public sealed class ScriptCheckException(string message) : Exception(message);
