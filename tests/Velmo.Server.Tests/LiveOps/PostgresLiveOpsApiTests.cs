using Velmo.Server.Tests.Support;

namespace Velmo.Server.Tests.LiveOps;

public sealed class PostgresLiveOpsApiTests(PostgresCluster cluster) : LiveOpsApiContract
{
    public override async ValueTask InitializeAsync()
    {
        if (cluster.SkipReason is { } reason)
        {
            Assert.Skip(reason);
        }
        await base.InitializeAsync();
    }

    public override async ValueTask DisposeAsync()
    {
        if (cluster.SkipReason is null)
        {
            await base.DisposeAsync();
        }
    }

    protected override async Task<string> StorageAsync() => "postgres:" + await cluster.CreateDatabaseAsync();
}
