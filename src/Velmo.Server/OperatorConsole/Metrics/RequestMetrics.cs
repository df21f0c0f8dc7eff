namespace Velmo.Server.OperatorConsole.Metrics;

/// <summary>
/// This instance's request figures per minute: requests, server errors and a latency histogram, counted with
/// interlocked increments into a small ring of minutes (no allocation, no lock on the request's path except once a
/// minute when a slot starts its new minute). The writer copies the recent minutes to the database.
/// </summary>
internal sealed class RequestMetrics(TimeProvider time)
{
    private const int RING = 4;
    private static readonly long MinuteMs = (long)TimeSpan.FromMinutes(1).TotalMilliseconds;

    private readonly Slot[] _slots = [new(), new(), new(), new()];
    private readonly Lock _rollover = new();

    public TimeProvider Time { get; } = time;

    /// <summary>Counts one finished request: its latency and whether the server failed it (5xx).</summary>
    public void Record(double latencyMs, bool error)
    {
        var minute = Time.GetUtcNow().ToUnixTimeMilliseconds() / MinuteMs * MinuteMs;
        var slot = SlotOf(minute);
        Interlocked.Increment(ref slot.Requests);
        if (error)
        {
            Interlocked.Increment(ref slot.Errors);
        }
        Interlocked.Increment(ref slot.Buckets[LatencyBuckets.IndexOf(latencyMs)]);
    }

    /// <summary>The minutes counted since <paramref name="sinceMinute"/> (unix ms of a minute's start), oldest first.</summary>
    public IReadOnlyList<MinuteFigures> Snapshot(long sinceMinute)
    {
        var list = new List<MinuteFigures>(RING);
        foreach (var slot in _slots)
        {
            var minute = Volatile.Read(ref slot.Minute);
            if (minute < sinceMinute || minute == long.MinValue)
            {
                continue;
            }
            var buckets = new long[slot.Buckets.Length];
            for (var i = 0; i < buckets.Length; i++)
            {
                buckets[i] = Volatile.Read(ref slot.Buckets[i]);
            }
            list.Add(new MinuteFigures(minute, Volatile.Read(ref slot.Requests), Volatile.Read(ref slot.Errors), buckets));
        }
        list.Sort((a, b) => a.Minute.CompareTo(b.Minute));
        return list;
    }

    public static long MinuteOf(DateTimeOffset at) => at.ToUnixTimeMilliseconds() / MinuteMs * MinuteMs;

    private Slot SlotOf(long minute)
    {
        var slot = _slots[(int)((minute / MinuteMs) % RING)];
        if (Volatile.Read(ref slot.Minute) == minute)
        {
            return slot;
        }
        lock (_rollover)
        {
            // The slot last held a minute RING minutes ago, written to the database many times since.
            if (slot.Minute != minute)
            {
                slot.Requests = 0;
                slot.Errors = 0;
                Array.Clear(slot.Buckets);
                Volatile.Write(ref slot.Minute, minute);
            }
        }
        return slot;
    }

    private sealed class Slot
    {
        public long Minute = long.MinValue;
        public long Requests;
        public long Errors;
        public readonly long[] Buckets = new long[LatencyBuckets.Count];
    }
}

/// <summary>One minute of one instance's requests: when it started (unix ms), how many, how many failed, the histogram.</summary>
internal sealed record MinuteFigures(long Minute, long Requests, long Errors, IReadOnlyList<long> Buckets);
