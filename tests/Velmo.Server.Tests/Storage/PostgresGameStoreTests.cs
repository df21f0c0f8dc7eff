using Npgsql;
using Velmo.Server.Storage;
using Velmo.Server.Tests.Support;

namespace Velmo.Server.Tests.Storage;

public sealed class PostgresGameStoreTests(PostgresCluster cluster) : DurableGameStoreContract
{
    private string _connectionString = "";

    public override async ValueTask InitializeAsync()
    {
        if (cluster.SkipReason is { } reason)
        {
            Assert.Skip(reason);
        }
        _connectionString = await cluster.CreateDatabaseAsync();
        await base.InitializeAsync();
    }

    public override async ValueTask DisposeAsync()
    {
        if (cluster.SkipReason is null)
        {
            await base.DisposeAsync();
        }
    }

    protected override Task<IGameStore> OpenAsync() => Task.FromResult<IGameStore>(new PostgresGameStore(_connectionString));

    protected override async Task MarkSchemaNewerAsync()
    {
        await using var connection = new NpgsqlConnection(_connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("UPDATE velmo_schema SET version = 99;", connection);
        await command.ExecuteNonQueryAsync();
    }

    [Fact]
    public async Task Two_servers_starting_at_once_create_the_schema_once()
    {
        var fresh = await cluster.CreateDatabaseAsync();
        var racing = Enumerable.Range(0, 4).Select(_ => new PostgresGameStore(fresh)).ToList();
        try
        {
            await Task.WhenAll(racing.Select(s => s.InitializeAsync()));
            var player = await racing[0].Players.RegisterAsync("alice");
            Assert.Equal(player, await racing[3].Players.FindAsync("alice"));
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
