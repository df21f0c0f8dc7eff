using Microsoft.AspNetCore.Http;
using Velmo.Server.Tests.Support;
using Velmo.Server.OperatorConsole.Metrics;

namespace Velmo.Server.Tests.OperatorConsole;

/// <summary>The request figures of one instance: what the middleware counts and the percentiles read from the histogram.</summary>
public sealed class RequestMetricsTests
{
    [Theory]
    [InlineData(200, false, false)]
    [InlineData(404, false, false)]
    [InlineData(500, false, true)]
    [InlineData(503, false, true)]
    [InlineData(200, true, true)]
    public async Task The_middleware_counts_every_request_and_server_failures_as_errors(int status, bool throws, bool error)
    {
        var metrics = new RequestMetrics(new ManualTimeProvider(DateTimeOffset.Parse("2027-01-05T10:00:30Z", System.Globalization.CultureInfo.InvariantCulture)));
        var middleware = new RequestMetricsMiddleware(context =>
        {
            context.Response.StatusCode = status;
            return throws ? throw new InvalidOperationException("fails") : Task.CompletedTask;
        }, metrics);
        for (var i = 0; i < 3; i++)
        {
            var invoke = middleware.InvokeAsync(new DefaultHttpContext());
            if (throws)
            {
                await Assert.ThrowsAsync<InvalidOperationException>(() => invoke);
            }
            else
            {
                await invoke;
            }
        }
        var minute = Assert.Single(metrics.Snapshot(0));
        Assert.Equal(3, minute.Requests);
        Assert.Equal(error ? 3 : 0, minute.Errors);
        Assert.Equal(3, minute.Buckets.Sum());
    }

    [Fact]
    public void Each_minute_has_its_own_counts_and_a_slot_is_reused_only_for_a_later_minute()
    {
        var time = new ManualTimeProvider(DateTimeOffset.Parse("2027-01-05T10:00:00Z", System.Globalization.CultureInfo.InvariantCulture));
        var metrics = new RequestMetrics(time);
        for (var m = 0; m < 6; m++)
        {
            for (var i = 0; i <= m; i++)
            {
                metrics.Record(1, error: false);
            }
            time.Advance(TimeSpan.FromMinutes(1));
        }
        // The ring keeps the last four minutes: 3, 4, 5 and 6 requests.
        Assert.Equal([3L, 4, 5, 6], metrics.Snapshot(0).Select(m => m.Requests));
        Assert.Equal([5L, 6], metrics.Snapshot(RequestMetrics.MinuteOf(time.GetUtcNow() - TimeSpan.FromMinutes(2))).Select(m => m.Requests));
    }

    public static TheoryData<double[], double, double?> Percentiles => new()
    {
        // Nothing counted: no percentile.
        { [], 0.5, null },
        // One latency: every percentile is inside its bucket (2, 3], interpolated to its top.
        { [2.5], 0.5, 3 },
        { [2.5], 0.99, 3 },
        // 1..100 ms: the 50th and 99th values, exact because the ranks fall on counts inside (30, 50] and (75, 100].
        { Enumerable.Range(1, 100).Select(i => (double)i).ToArray(), 0.5, 50 },
        { Enumerable.Range(1, 100).Select(i => (double)i).ToArray(), 0.99, 99 },
        // 99 fast and one very slow: p50 and p99 stay with the fast ones (in (0.25, 0.5]), the maximum is the open bucket's floor.
        { [.. Enumerable.Repeat(0.4, 99), 60000], 0.5, 0.25 + 0.25 * 50 / 99 },
        { [.. Enumerable.Repeat(0.4, 99), 60000], 0.99, 0.5 },
        { [.. Enumerable.Repeat(0.4, 99), 60000], 1.0, 10000 },
    };

    [Theory]
    [MemberData(nameof(Percentiles))]
    public void Percentiles_are_read_from_the_buckets_counts(double[] latencies, double quantile, double? expected)
    {
        var counts = new long[LatencyBuckets.Count];
        foreach (var ms in latencies)
        {
            counts[LatencyBuckets.IndexOf(ms)]++;
        }
        Assert.Equal(expected, LatencyBuckets.Percentile(counts, quantile));
        // What the database keeps reads back the same.
        var parsed = new long[LatencyBuckets.Count];
        LatencyBuckets.AddParsed(LatencyBuckets.Format(counts), parsed);
        Assert.Equal(counts, parsed);
    }
}
