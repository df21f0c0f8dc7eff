/*
 * Keeps the log messages written while an instance is registered as a sink, so a test can assert
 * on them. The switch is global, so live recorders share a count under one lock.
 */
using System.Collections.Concurrent;
using Velmo.App;
using Velmo.Engine.Diagnostics;

namespace Velmo.Game.Tests.Game;

/// <summary>Records the game's log while it lives, with the log switch on (until the last recorder of parallel tests ends).</summary>
internal sealed class LogRecorder : ILogSink, IDisposable
{
    private static readonly object Gate = new();
    private static int _active;
    private static bool _wasActive;

    private readonly ConcurrentQueue<(LogLevel Level, string Message)> _entries = new();

    public LogRecorder()
    {
        lock (Gate)
        {
            // Just the first live recorder reads the old switch value; a later one would read the
            // true set below, and Dispose would then leave the log on.
            if (_active++ == 0)
            {
                _wasActive = DebugLogger.ActiveLog;
            }
            DebugLogger.ActiveLog = true;
        }
        PlatformLog.AddSink(this);
    }

    public IReadOnlyList<string> Warnings =>
        [.. _entries.Where(e => e.Level is LogLevel.Warning or LogLevel.Error).Select(e => e.Message)];

    public void Write(LogLevel level, string message) => _entries.Enqueue((level, message));

    public void Dispose()
    {
        PlatformLog.RemoveSink(this);
        lock (Gate)
        {
            if (--_active == 0)
            {
                DebugLogger.ActiveLog = _wasActive;
            }
        }
    }
}
