using System.Data.Common;
using Microsoft.Data.Sqlite;
using Velmo.Server.Tests.Support;

namespace Velmo.Server.Tests.OperatorConsole;

public sealed class SqliteConsoleApiTests : ConsoleApiContract
{
    private readonly TempDirectory _directory = new();

    protected override Task<string> StorageAsync() => Task.FromResult("sqlite:" + _directory.File("velmo-" + Guid.NewGuid().ToString("N") + ".db"));

    protected override async Task<DbConnection> OpenDatabaseAsync(string storage)
    {
        var connection = new SqliteConnection("Data Source=" + storage["sqlite:".Length..]);
        await connection.OpenAsync();
        return connection;
    }

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        _directory.Dispose();
    }
}
