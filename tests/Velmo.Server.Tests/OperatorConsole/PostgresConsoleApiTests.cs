/*
 * Runs the console API contract on PostgreSQL. StorageAsync puts "postgres:" before the new
 * database's connection string, and OpenDatabaseAsync cuts it off again to connect directly.
 */
using System.Data.Common;
using Npgsql;
using Velmo.Server.Tests.Support;

namespace Velmo.Server.Tests.OperatorConsole;

public sealed class PostgresConsoleApiTests(PostgresCluster cluster) : ConsoleApiContract
{
    protected override async Task<string> StorageAsync() => "postgres:" + await cluster.CreateDatabaseAsync();

    protected override async Task<DbConnection> OpenDatabaseAsync(string storage)
    {
        var connection = new NpgsqlConnection(storage["postgres:".Length..]);
        await connection.OpenAsync();
        return connection;
    }
}
