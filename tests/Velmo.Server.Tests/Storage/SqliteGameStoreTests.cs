/*
 * Runs the inherited durable store tests against a SQLite file in a temporary directory and adds a
 * test of its write-ahead log. Each OpenAsync points at the same path, so reopening finds the
 * earlier data. The raw connections turn pooling off, because a pooled one would keep the file
 * open after being closed.
 */
using Microsoft.Data.Sqlite;
using Velmo.Server.Storage;
using Velmo.Server.Tests.Support;

namespace Velmo.Server.Tests.Storage;

public sealed class SqliteGameStoreTests : DurableGameStoreContract
{
    private readonly TempDirectory _directory = new();

    private string DatabasePath => _directory.File("nested/velmo.db");

    protected override Task<IGameStore> OpenAsync() => Task.FromResult<IGameStore>(SqlGameStore.Sqlite(DatabasePath));

    protected override Task MarkSchemaNewerAsync()
    {
        using var connection = new SqliteConnection($"Data Source={DatabasePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA user_version = 99;";
        command.ExecuteNonQuery();
        return Task.CompletedTask;
    }

    [Fact]
    public async Task Database_is_in_wal_mode_and_the_wal_is_folded_in_on_close()
    {
        var player = await Store.Ids.IdOfAsync("alice");
        await Store.UpdateResourcesAsync(player, [new("tile", 1)]);
        // Checked while the store is open, since SQLite normally removes the log when the last
        // connection closes.
        Assert.True(File.Exists(DatabasePath + "-wal"));
        await Store.DisposeAsync();

        using var connection = new SqliteConnection($"Data Source={DatabasePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode;";
        Assert.Equal("wal", command.ExecuteScalar());
        var wal = new FileInfo(DatabasePath + "-wal");
        Assert.True(!wal.Exists || wal.Length == 0);
        connection.Close();

        // Puts an open store back in Store, replacing the one disposed above.
        Store = await OpenAsync();
        await Store.InitializeAsync();
    }

    public override async ValueTask DisposeAsync()
    {
        // The directory goes last, so the database files still exist while the base class cleans
        // up.
        await base.DisposeAsync();
        _directory.Dispose();
    }
}
