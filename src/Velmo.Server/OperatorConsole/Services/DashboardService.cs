using System.Diagnostics;
using Velmo.Server.OperatorConsole.Metrics;
using Velmo.Server.OperatorConsole.Storage;
using Velmo.Server.Storage;

namespace Velmo.Server.OperatorConsole.Services;

/// <summary>
/// The dashboard's figures: every instance that wrote its request figures to the shared database in the last hour
/// (requests per second, p50 and p99 latency, error rate, per minute and over the hour, whether it is still
/// writing), the database's health as this instance sees it, players active and purchases today.
/// </summary>
internal sealed class DashboardService(ConsoleStore store, RequestMetricsWriter writer, ConsoleSettings settings, TimeSpan sessionLifetime, TimeProvider time)
{
    public const int MINUTES = 60;
    private static readonly long MinuteMs = (long)TimeSpan.FromMinutes(1).TotalMilliseconds;

    public async Task<DashboardView> ReadAsync(CancellationToken cancellationToken)
    {
        var now = time.GetUtcNow();
        var database = await DatabaseAsync(cancellationToken).ConfigureAwait(false);
        var current = RequestMetrics.MinuteOf(now);
        var first = current - (MINUTES - 1) * MinuteMs;
        var rows = await store.ReadMinutesAsync(first, cancellationToken).ConfigureAwait(false);
        var instances = rows.GroupBy(r => r.Instance, StringComparer.Ordinal)
            .Select(g => Instance(g.Key, [.. g], first, now))
            .OrderByDescending(i => i.Running).ThenBy(i => i.Id, StringComparer.Ordinal).ToList();
        var active5 = await store.ActivePlayersAsync(now - TimeSpan.FromMinutes(5), sessionLifetime, cancellationToken).ConfigureAwait(false);
        var active24 = await store.ActivePlayersAsync(now - TimeSpan.FromHours(24), sessionLifetime, cancellationToken).ConfigureAwait(false);
        var today = new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero);
        var purchases = await store.PurchasesSinceAsync(today, cancellationToken).ConfigureAwait(false);
        return new DashboardView(now, writer.Instance, database, active5, active24, purchases, first, instances);
    }

    private async Task<DatabaseHealth> DatabaseAsync(CancellationToken cancellationToken)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            await store.PingAsync(cancellationToken).ConfigureAwait(false);
            return new DatabaseHealth(true, Stopwatch.GetElapsedTime(started).TotalMilliseconds, null);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or IOException or TimeoutException)
        {
            return new DatabaseHealth(false, Stopwatch.GetElapsedTime(started).TotalMilliseconds, StorageFailures.Classify(e) ?? e.GetType().Name);
        }
    }

    /// <summary>One instance's hour from its stored minutes; minutes it wrote nothing for count as no requests.</summary>
    public InstanceView Instance(string id, IReadOnlyList<RequestMinuteRow> rows, long first, DateTimeOffset now)
    {
        var current = RequestMetrics.MinuteOf(now);
        var total = new long[LatencyBuckets.Count];
        long requests = 0, errors = 0;
        var minutes = new List<MinuteView>(rows.Count);
        foreach (var row in rows)
        {
            var buckets = new long[LatencyBuckets.Count];
            LatencyBuckets.AddParsed(row.Buckets, buckets);
            for (var i = 0; i < buckets.Length; i++)
            {
                total[i] += buckets[i];
            }
            requests += row.Requests;
            errors += row.Errors;
            // The current minute has run only so far; the figures it has are per second of that part.
            var seconds = row.Minute == current ? Math.Max(1, (now.ToUnixTimeMilliseconds() - current) / 1000.0) : 60.0;
            minutes.Add(new MinuteView(row.Minute, row.Requests / seconds, LatencyBuckets.Percentile(buckets, 0.5), LatencyBuckets.Percentile(buckets, 0.99),
                row.Requests == 0 ? null : (double)row.Errors / row.Requests));
        }
        var last = rows.MaxBy(r => r.WrittenAt)!;
        var since = Math.Max(first, rows[0].Minute);
        var covered = Math.Max(1, (now.ToUnixTimeMilliseconds() - since) / 1000.0);
        // Still writing: it has not said it stopped and its last write is within two intervals (and a little for a slow database).
        var running = !last.Stopped && now - last.WrittenAt <= settings.MetricsInterval * 2 + TimeSpan.FromSeconds(5);
        return new InstanceView(id, running, last.Stopped, last.WrittenAt, last.DatabaseMs, requests, errors, requests / covered,
            LatencyBuckets.Percentile(total, 0.5), LatencyBuckets.Percentile(total, 0.99), requests == 0 ? null : (double)errors / requests, minutes);
    }
}

/// <summary>The database as the instance that answers sees it: whether it answered a round trip, and how fast.</summary>
internal sealed record DatabaseHealth(bool Ok, double RoundTripMs, string? Error);

/// <summary>One minute of one instance: requests per second, p50 and p99 latency (ms), the share of requests failed.</summary>
internal sealed record MinuteView(long Minute, double RequestsPerSecond, double? P50Ms, double? P99Ms, double? ErrorRate);

/// <summary>One instance's last hour.</summary>
internal sealed record InstanceView(string Id, bool Running, bool Stopped, DateTimeOffset LastWrite, double DatabaseMs, long Requests, long Errors, double RequestsPerSecond,
    double? P50Ms, double? P99Ms, double? ErrorRate, IReadOnlyList<MinuteView> Minutes);

/// <summary>Everything the dashboard shows, read at <see cref="At"/>.</summary>
internal sealed record DashboardView(DateTimeOffset At, string ThisInstance, DatabaseHealth Database, long ActivePlayers5Minutes, long ActivePlayers24Hours,
    PurchaseCounts PurchasesToday, long FirstMinute, IReadOnlyList<InstanceView> Instances);
