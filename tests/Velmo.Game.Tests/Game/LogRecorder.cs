using System.Collections.Concurrent;
using Velmo.App;
using Velmo.Engine.Diagnostics;

namespace Velmo.Game.Tests.Game;

/// <summary>Records the game's log while it lives, with the log switch on.</summary>
internal sealed class LogRecorder : ILogSink, IDisposable
{
    private readonly ConcurrentQueue<(LogLevel Level, string Message)> _entries = new();
    private readonly bool _wasActive;

    public LogRecorder()
    {
        _wasActive = DebugLogger.ActiveLog;
        DebugLogger.ActiveLog = true;
        PlatformLog.AddSink(this);
    }

    public IReadOnlyList<string> Warnings =>
        [.. _entries.Where(e => e.Level is LogLevel.Warning or LogLevel.Error).Select(e => e.Message)];

    public void Write(LogLevel level, string message) => _entries.Enqueue((level, message));

    public void Dispose()
    {
        PlatformLog.RemoveSink(this);
        DebugLogger.ActiveLog = _wasActive;
    }
}
