using System.Diagnostics;
using Velmo.Server.OperatorConsole.Storage;

namespace Velmo.Server.OperatorConsole.Metrics;

/// <summary>
/// Copies this instance's recent minutes to the shared database every <see cref="ConsoleSettings.MetricsInterval"/>
/// (the current minute always, as the instance's heartbeat, with the database's round trip measured just before), and
/// prunes every instance's minutes older than <see cref="ConsoleSettings.MetricsRetention"/>.
/// </summary>
internal sealed class RequestMetricsWriter(RequestMetrics metrics, ConsoleStore store, ConsoleSettings settings, ILogger logger)
{
    private static readonly TimeSpan PruneEvery = TimeSpan.FromMinutes(10);

    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _one = new(1, 1);
    private readonly Dictionary<long, long> _written = [];
    private DateTimeOffset _prunedAt = DateTimeOffset.MinValue;
    private Task? _loop;

    /// <summary>The name this instance's rows carry; set when the server starts listening.</summary>
    public string Instance { get; private set; } = "";

    /// <summary>Writes the first heartbeat (so the instance is listed once the server has started), then every interval.</summary>
    public async Task StartAsync(string instance)
    {
        Instance = instance;
        await TryFlushAsync(CancellationToken.None).ConfigureAwait(false);
        _loop ??= Task.Run(LoopAsync);
    }

    /// <summary>Ends the loop and writes the last figures.</summary>
    public async Task StopAsync()
    {
        if (_loop is null)
        {
            return;
        }
        await _stop.CancelAsync().ConfigureAwait(false);
        await _loop.ConfigureAwait(false);
        await TryFlushAsync(CancellationToken.None, stopped: true).ConfigureAwait(false);
    }

    /// <summary>
    /// Writes the minutes counted since the last write (and the current one) and prunes when due; the write before the
    /// instance stops says so, so the dashboard shows it stopped at once.
    /// </summary>
    public async Task FlushAsync(CancellationToken cancellationToken, bool stopped = false)
    {
        // One write at a time, so an older snapshot never lands after a newer one.
        await _one.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            await WriteAsync(stopped, cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            _one.Release();
        }
    }

    private async Task WriteAsync(bool stopped, CancellationToken cancellationToken)
    {
        var now = metrics.Time.GetUtcNow();
        var current = RequestMetrics.MinuteOf(now);
        var changed = new List<MinuteFigures>();
        foreach (var minute in metrics.Snapshot(current - (long)TimeSpan.FromMinutes(3).TotalMilliseconds))
        {
            if (minute.Minute == current || !_written.TryGetValue(minute.Minute, out var requests) || requests != minute.Requests)
            {
                changed.Add(minute);
            }
        }
        if (changed.Count == 0 || changed[^1].Minute != current)
        {
            changed.Add(new MinuteFigures(current, 0, 0, new long[LatencyBuckets.Count]));
        }
        var started = Stopwatch.GetTimestamp();
        await store.PingAsync(cancellationToken).ConfigureAwait(false);
        var databaseMs = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        await store.WriteMinutesAsync(Instance, changed, databaseMs, now, stopped, cancellationToken).ConfigureAwait(false);
        foreach (var minute in changed)
        {
            _written[minute.Minute] = minute.Requests;
        }
        foreach (var old in _written.Keys.Where(m => m < current - (long)TimeSpan.FromMinutes(10).TotalMilliseconds).ToList())
        {
            _written.Remove(old);
        }
        if (now - _prunedAt >= PruneEvery)
        {
            await PruneAsync(cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>Removes every instance's minutes older than the retention.</summary>
    public async Task<int> PruneAsync(CancellationToken cancellationToken)
    {
        var now = metrics.Time.GetUtcNow();
        var removed = await store.PruneMinutesAsync(now - settings.MetricsRetention, cancellationToken).ConfigureAwait(false);
        _prunedAt = now;
        return removed;
    }

    private async Task LoopAsync()
    {
        using var timer = new PeriodicTimer(settings.MetricsInterval);
        while (await WaitAsync(timer).ConfigureAwait(false))
        {
            await TryFlushAsync(_stop.Token).ConfigureAwait(false);
        }
    }

    private async Task TryFlushAsync(CancellationToken cancellationToken, bool stopped = false)
    {
        try
        {
            await FlushAsync(cancellationToken, stopped).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or IOException or TimeoutException)
        {
            // The next round writes the same minutes again; the failure is the storage's, named without a stack trace.
            logger.LogWarning("Writing the request figures failed: {Error}", Velmo.Server.Storage.StorageFailures.Classify(e) ?? e.GetType().Name);
        }
    }

    private async Task<bool> WaitAsync(PeriodicTimer timer)
    {
        try
        {
            return await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
