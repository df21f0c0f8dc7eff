/*
 * Runs the tests inherited from LiveOpsApiContract on a SQLite file in a temporary directory, and
 * adds a test that stops one server and starts another on the same file.
 */
using Velmo.Server.LiveOps;
using Velmo.Server.Tests.Support;

namespace Velmo.Server.Tests.LiveOps;

public sealed class SqliteLiveOpsApiTests : LiveOpsApiContract
{
    private readonly TempDirectory _directory = new();

    /// <summary>
    /// Returns the same path on each call within a test instance, so servers started from it share
    /// one database.
    /// </summary>
    protected override Task<string> StorageAsync() => Task.FromResult("sqlite:" + _directory.File("velmo.db"));

    [Fact]
    public async Task Players_profiles_and_kept_receipts_survive_a_server_restart()
    {
        var storage = await StorageAsync();
        string secret, player, receipt, orderId;
        // The block disposes the first server before the second opens the file, so what is read
        // later must come from disk.
        await using (var first = await LiveOpsTestServer.StartAsync(storage))
        {
            var session = await first.SessionAsync();
            player = session.GetProperty("PlayerId").GetString()!;
            secret = session.GetProperty("DeviceSecret").GetString()!;
            var token = session.GetProperty("Token").GetString()!;
            await first.AddAsync(token, "energy", 42);
            var order = await first.OkAsync(HttpMethod.Post, "payments", token, LiveOpsTestServer.NewOrder());
            orderId = order.GetProperty("OrderId").GetString()!;
            receipt = LiveOpsTestServer.Receipt(LiveOpsTestServer.ReceiptPayload(order, player), first.PlatformKey);
            await first.OkAsync(HttpMethod.Post, $"payments/{orderId}/complete", token, receipt);
        }
        await using var second = await LiveOpsTestServer.StartAsync(storage, LiveOpsEnvironment.Production);
        // The stored player id and device secret reopen the same player; without them the session
        // would not belong to the account that holds the energy.
        var again = await second.SessionAsync(player, secret);
        var later = again.GetProperty("Token").GetString()!;
        Assert.Equal(42, await second.AmountAsync(later, "energy"));
        // The first purchase grants its count twice.
        Assert.Equal(2 * 5000, await second.AmountAsync(later, "coins"));
    }

    public override async ValueTask DisposeAsync()
    {
        // The base cleanup comes first, while the database folder still exists.
        await base.DisposeAsync();
        _directory.Dispose();
    }
}
