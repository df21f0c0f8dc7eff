/*
 * Collects log entries by registering itself as a platform sink on construction and removing
 * itself on disposal; Has then searches whatever Write queued in between.
 */
using System.Collections.Concurrent;
using Velmo.Engine.Diagnostics;

namespace Velmo.Engine.Tests.Assets;

/// <summary>Records platform log entries while alive (other tests may log too: filter by content).</summary>
internal sealed class LogRecorder : ILogSink, IDisposable
{
    /// <summary>
    /// A concurrent queue lets one thread log while another enumerates in Has, without a lock.
    /// </summary>
    private readonly ConcurrentQueue<(LogLevel Level, string Message)> _entries = new();

    public LogRecorder() => PlatformLog.AddSink(this);

    public bool Has(LogLevel level, string fragment)
    {
        foreach (var (l, m) in _entries)
        {
            if (l == level && m.Contains(fragment, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    public void Write(LogLevel level, string message) => _entries.Enqueue((level, message));

    public void Dispose() => PlatformLog.RemoveSink(this);
}
