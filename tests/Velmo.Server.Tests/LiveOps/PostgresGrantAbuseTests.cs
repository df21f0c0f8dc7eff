/*
 * Runs the inherited grant-abuse cases on PostgreSQL, with a new database per StorageAsync call,
 * and adds one in which the database refuses writes. That case hands the shared storage-failure
 * check two callbacks, one that breaks writes and one that restores them. Both go through
 * ReadOnlyAsync, which uses an admin connection while the server keeps running.
 */
using Microsoft.Extensions.Logging;
using Npgsql;
using Velmo.Server.Tests.Support;

namespace Velmo.Server.Tests.LiveOps;

public sealed class PostgresGrantAbuseTests(PostgresCluster cluster) : GrantAbuseContract
{
    protected override async Task<string> StorageAsync() => "postgres:" + await cluster.CreateDatabaseAsync();

    /// <summary>The database stops taking writes (made read-only under the server): 503s, never a 500, and /ready recovers.</summary>
    [Fact]
    public async Task A_database_that_refuses_writes_answers_503_and_ready_recovers_once_writes_succeed()
    {
        var log = new CapturingLoggerProvider();
        var storage = await StorageAsync();
        // Cuts off the nine characters of "postgres:", which leaves a plain connection string to
        // read the database name from.
        var database = new NpgsqlConnectionStringBuilder(storage["postgres:".Length..]).Database!;
        var service = await StartAsync(storage: storage, logging: l => l.AddProvider(log));
        var token = await service.NewPlayerTokenAsync();
        await service.AddAsync(token, "coins", 1000);
        await AssertStorageFailureAnswers503Async(service, token, () => ReadOnlyAsync(database, true), () => ReadOnlyAsync(database, false), log);
    }

    private async Task ReadOnlyAsync(string database, bool readOnly)
    {
        await using var admin = new NpgsqlConnection(cluster.AdminConnectionString);
        await admin.OpenAsync();
        // ALTER DATABASE takes no parameters, so the name is quoted into the text.
        await using (var alter = new NpgsqlCommand($"ALTER DATABASE \"{database}\" SET default_transaction_read_only = {(readOnly ? "on" : "off")};", admin))
        {
            await alter.ExecuteNonQueryAsync();
        }
        // The setting reaches new sessions: the server's pooled ones are ended, so it reconnects under it.
        await using var end = new NpgsqlCommand("SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = @d AND pid <> pg_backend_pid();", admin);
        end.Parameters.AddWithValue("d", database);
        await end.ExecuteNonQueryAsync();
    }
}
