/*
 * Collects platform log entries in memory from construction to disposal, so a test can ask with
 * Has whether a message was written. Create it before the action that logs, and dispose it to
 * detach the sink and restore the static log switch.
 */
using System.Collections.Concurrent;
using Velmo.App;
using Velmo.Engine.Diagnostics;

namespace Velmo.Game.Tests.User;

/// <summary>Records what reaches the platform log while it lives, with the game's log switch set as asked.</summary>
internal sealed class GameLog : ILogSink, IDisposable
{
    private readonly ConcurrentQueue<(LogLevel Level, string Message)> _entries = new();
    private readonly bool _wasActive;

    public GameLog(bool active = true)
    {
        // Read before it is overwritten, because the switch is static and would otherwise stay
        // changed for later tests.
        _wasActive = DebugLogger.ActiveLog;
        DebugLogger.ActiveLog = active;
        PlatformLog.AddSink(this);
    }

    /// <summary>
    /// Copies the queue, so entries written later do not alter a list already taken.
    /// </summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Entries => [.. _entries];

    public bool Has(LogLevel level, string text) => _entries.Any(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));

    public void Write(LogLevel level, string message) => _entries.Enqueue((level, message));

    public void Dispose()
    {
        PlatformLog.RemoveSink(this);
        DebugLogger.ActiveLog = _wasActive;
    }
}
