/*
 * Runs the inherited route tests on PostgreSQL, creating a database per StorageAsync call.
 */
using Velmo.Server.Tests.Support;

namespace Velmo.Server.Tests.Api;

public sealed class PostgresGameApiTests(PostgresCluster cluster) : GameApiContract
{
    protected override async Task<string> StorageAsync() => "postgres:" + await cluster.CreateDatabaseAsync();
}
