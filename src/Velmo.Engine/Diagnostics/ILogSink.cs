namespace Velmo.Engine.Diagnostics;

/// <summary>Receives platform log entries (console, file, or a test recorder).</summary>
public interface ILogSink
{
    /// <summary>Writes one entry. Called from any thread.</summary>
    void Write(LogLevel level, string message);
}
