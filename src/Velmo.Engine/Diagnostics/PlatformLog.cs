namespace Velmo.Engine.Diagnostics;

/// <summary>
/// The platform log. The host installs its sinks at start (console and a file in the user data folder);
/// until then entries go to standard error so nothing is lost.
/// </summary>
public static class PlatformLog
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [];

    /// <summary>Replaces the installed sinks. Owned by the host.</summary>
    public static void SetSinks(params ILogSink[] sinks)
    {
        lock (Gate)
        {
            _sinks = sinks;
        }
    }

    /// <summary>Adds a sink beside those installed (tests record entries this way).</summary>
    public static void AddSink(ILogSink sink)
    {
        lock (Gate)
        {
            _sinks = [.. _sinks, sink];
        }
    }

    /// <summary>Removes a sink added earlier.</summary>
    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }

    public static void Info(string message) => Write(LogLevel.Information, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var sinks = Volatile.Read(ref _sinks);
        if (sinks.Length == 0)
        {
            Console.Error.WriteLine($"[{level}] {message}");
            return;
        }
        foreach (var sink in sinks)
        {
            sink.Write(level, message);
        }
    }
}
