/*
 * Runs the inherited durable store tests against PostgreSQL and adds tests of its own for pool
 * size, waiting on a full pool and simultaneous schema creation. The first OpenAsync creates a
 * database and keeps its connection string, so later opens return to the same data.
 * MarkSchemaNewerAsync and the small-pool test read that string directly, so a store must have
 * been opened before they run.
 */
using Npgsql;
using Velmo.Server.Storage;
using Velmo.Server.Tests.Support;

namespace Velmo.Server.Tests.Storage;

public sealed class PostgresGameStoreTests(PostgresCluster cluster) : DurableGameStoreContract
{
    private string? _connectionString;

    /// <summary>
    /// Only the first call creates a database, and that is also where the test skips when the
    /// cluster is not running.
    /// </summary>
    protected override async Task<IGameStore> OpenAsync() => SqlGameStore.Postgres(_connectionString ??= await cluster.CreateDatabaseAsync());

    protected override async Task MarkSchemaNewerAsync()
    {
        await using var connection = new NpgsqlConnection(_connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("UPDATE velmo_schema SET version = 99;", connection);
        await command.ExecuteNonQueryAsync();
    }

    [Theory]
    [InlineData("Host=db;Username=u", 20, 20)]
    [InlineData("Host=db;Username=u;Maximum Pool Size=7", 20, 7)]
    [InlineData("Host=db;Username=u;MaxPoolSize=9", 20, 9)]
    [InlineData("Host=db;Username=u;Minimum Pool Size=30", 20, 20)]
    public void The_pool_is_capped_unless_the_connection_string_caps_it_itself(string connectionString, int cap, int expected)
    {
        // The last case sets a minimum of 30 against a cap of 20, so the minimum has to come down
        // too: Npgsql rejects a minimum above the maximum.
        var built = new NpgsqlConnectionStringBuilder(PostgresPool.WithPoolSize(connectionString, cap));
        Assert.Equal(expected, built.MaxPoolSize);
        Assert.True(built.MinPoolSize <= built.MaxPoolSize);
    }

    /// <summary>More requests at once than a process's pool holds wait for a connection instead of failing.</summary>
    [Fact]
    public async Task More_concurrent_writes_than_connections_all_succeed()
    {
        await using var small = SqlGameStore.Postgres(_connectionString!, maxPoolSize: 2);
        await small.InitializeAsync();
        var players = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => small.Ids.IdOfAsync($"pool-{i}")));
        // Each player gets eight writes (n % 8) to the same two items, so two rows remain
        // whichever write lands last.
        await Task.WhenAll(Enumerable.Range(0, 64).Select(n => small.UpdateResourcesAsync(players[n % 8], [new("tile", n), new("heals", n)])));
        foreach (var player in players)
        {
            Assert.Equal(2, (await small.GetResourcesAsync(player)).Count);
        }
    }

    [Fact]
    public async Task Two_servers_starting_at_once_create_the_schema_once()
    {
        var fresh = await cluster.CreateDatabaseAsync();
        var racing = Enumerable.Range(0, 4).Select(_ => SqlGameStore.Postgres(fresh)).ToList();
        try
        {
            await Task.WhenAll(racing.Select(s => s.InitializeAsync()));
            var player = await racing[0].Ids.IdOfAsync("alice");
            // An id made through one store and found through another shows that both ended up on
            // the same schema.
            Assert.Equal(player, await racing[3].Ids.FindIdAsync("alice"));
        }
        finally
        {
            foreach (var store in racing)
            {
                await store.DisposeAsync();
            }
        }
    }
}
