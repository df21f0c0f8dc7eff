using System.Net;
using System.Text.Json;
using Velmo.Server.OperatorConsole.Metrics;
using Velmo.Server.Tests.LiveOps;

namespace Velmo.Server.Tests.OperatorConsole;

// The dashboard's figures on real storage: each instance's requests, errors and latencies written to the shared
// database and read back by any instance, players active and purchases today from what the stores hold.
public abstract partial class ConsoleApiContract
{
    private static JsonElement InstanceOf(JsonElement dashboard, string id) =>
        dashboard.GetProperty("Instances").EnumerateArray().Single(i => i.GetProperty("Id").GetString() == id);

    /// <summary>Whether two servers may run on one database at once (SQLite's file has one server at a time).</summary>
    protected virtual bool ConcurrentInstances => true;

    [Fact]
    public async Task Two_instances_on_one_database_both_appear_with_their_requests_errors_and_percentiles()
    {
        var (first, storage) = await StartAsync();
        var one = first.Server.Console;

        // Real requests through the first: a sign-in, five reads, two refused (4xx is the client's, not an error).
        var viewer = await SignedInAsync(first, VIEWER);
        for (var i = 0; i < 5; i++)
        {
            await viewer.OkAsync(HttpMethod.Get, "console/api/session");
        }
        Assert.Equal(HttpStatusCode.NotFound, (await viewer.SendAsync(HttpMethod.Get, "console/api/players/nobody")).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await viewer.SendAsync(HttpMethod.Get, "console/api/audit")).Status);
        await one.MetricsWriter.FlushAsync(CancellationToken.None);
        var firstId = one.MetricsWriter.Instance;
        if (!ConcurrentInstances)
        {
            // The first stops (its last write says so) before the second opens the file.
            await first.Server.StopAsync();
        }

        var second = await LiveOpsTestServer.StartAsync(storage);
        _owned.Add(second);
        var two = second.Server.Console;
        Assert.NotEqual(firstId, two.MetricsWriter.Instance);
        // Known latencies on the second: 1, 2, ..., 100 ms, three of them failed.
        for (var ms = 1; ms <= 100; ms++)
        {
            two.Metrics.Record(ms, error: ms % 40 == 0 || ms == 7);
        }
        await two.MetricsWriter.FlushAsync(CancellationToken.None);

        // Every instance answers the same list; a viewer may read it.
        var readers = ConcurrentInstances ? new[] { viewer, await SignedInAsync(second, VIEWER) } : [await SignedInAsync(second, VIEWER)];
        foreach (var reader in readers)
        {
            var dashboard = await reader.OkAsync(HttpMethod.Get, "console/api/dashboard");
            var a = InstanceOf(dashboard, firstId);
            var b = InstanceOf(dashboard, two.MetricsWriter.Instance);
            Assert.Equal(ConcurrentInstances, a.GetProperty("Running").GetBoolean());
            Assert.Equal(!ConcurrentInstances, a.GetProperty("Stopped").GetBoolean());
            Assert.True(b.GetProperty("Running").GetBoolean());
            Assert.Equal(8, a.GetProperty("Requests").GetInt64());
            Assert.Equal(0, a.GetProperty("Errors").GetInt64());
            Assert.Equal(100, b.GetProperty("Requests").GetInt64());
            Assert.Equal(3, b.GetProperty("Errors").GetInt64());
            Assert.Equal(0.03, b.GetProperty("ErrorRate").GetDouble());
            // The 50th latency is 50 ms and the 99th 99 ms; both ranks fall inside a bucket, so they are found exactly.
            Assert.Equal(50, b.GetProperty("P50Ms").GetDouble());
            Assert.Equal(99, b.GetProperty("P99Ms").GetDouble());
            Assert.True(b.GetProperty("RequestsPerSecond").GetDouble() > 0);
            var minute = Assert.Single(b.GetProperty("Minutes").EnumerateArray(), m => m.GetProperty("RequestsPerSecond").GetDouble() > 0);
            Assert.Equal(99, minute.GetProperty("P99Ms").GetDouble());
            Assert.True(dashboard.GetProperty("Database").GetProperty("Ok").GetBoolean());
        }
    }

    [Fact]
    public async Task Players_active_and_purchases_today_come_from_sessions_the_ledger_and_orders()
    {
        var (service, _) = await StartAsync();
        var viewer = await SignedInAsync(service, VIEWER);
        var before = await viewer.OkAsync(HttpMethod.Get, "console/api/dashboard");
        Assert.Equal(0, before.GetProperty("ActivePlayers5Minutes").GetInt64());
        Assert.Equal(0, before.GetProperty("StorePurchasesToday").GetInt64());

        var buyer = await service.NewPlayerTokenAsync();
        await service.NewPlayerTokenAsync();
        await service.AddAsync(buyer, "crystals", 30);
        Assert.True((await service.OkAsync(HttpMethod.Post, "store/purchase", buyer, """{"OpId":"b1","StoreItemId":"coins_small"}""")).GetProperty("Success").GetBoolean());
        Assert.True((await service.OkAsync(HttpMethod.Post, "store/purchase", buyer, """{"OpId":"b2","StoreItemId":"coins_small"}""")).GetProperty("Success").GetBoolean());

        var after = await viewer.OkAsync(HttpMethod.Get, "console/api/dashboard");
        Assert.Equal(2, after.GetProperty("ActivePlayers5Minutes").GetInt64());
        Assert.Equal(2, after.GetProperty("ActivePlayers24Hours").GetInt64());
        Assert.Equal(2, after.GetProperty("StorePurchasesToday").GetInt64());
        Assert.Equal(0, after.GetProperty("OrdersCompletedToday").GetInt64());
    }

    [Fact]
    public async Task Minutes_older_than_the_retention_are_pruned_and_newer_ones_kept()
    {
        var (service, storage) = await StartAsync();
        var minute = RequestMetrics.MinuteOf(DateTimeOffset.UtcNow);
        await using (var connection = await OpenDatabaseAsync(storage))
        {
            foreach (var (instance, age) in new[] { ("gone", TimeSpan.FromDays(3)), ("kept", TimeSpan.FromDays(1)) })
            {
                await using var insert = connection.CreateCommand();
                insert.CommandText = "INSERT INTO console_request_minutes (instance, minute, requests, errors, buckets, db_ms, written_at) " +
                    $"VALUES ('{instance}', {minute - (long)age.TotalMilliseconds}, 1, 0, '1', 0.5, {minute - (long)age.TotalMilliseconds});";
                await insert.ExecuteNonQueryAsync();
            }
        }
        // The writer prunes at its first write (at start, before these rows) and then every few minutes (the default
        // retention is 2 days): the test prunes once itself.
        Assert.Equal(1, await service.Server.Console.MetricsWriter.PruneAsync(CancellationToken.None));
        await using (var connection = await OpenDatabaseAsync(storage))
        {
            await using var read = connection.CreateCommand();
            read.CommandText = "SELECT instance FROM console_request_minutes WHERE instance IN ('gone', 'kept');";
            await using var reader = await read.ExecuteReaderAsync();
            var left = new List<string>();
            while (await reader.ReadAsync())
            {
                left.Add(reader.GetString(0));
            }
            Assert.Equal(["kept"], left);
        }
    }
}
