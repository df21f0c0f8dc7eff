namespace Velmo.Engine.Diagnostics;

/// <summary>Severity of a platform log entry.</summary>
public enum LogLevel
{
    Information,
    Warning,
    Error,
}
