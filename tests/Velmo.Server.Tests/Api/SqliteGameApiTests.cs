/*
 * Runs the cases inherited from GameApiContract on a temporary SQLite file, which is deleted after
 * the base class has cleaned up.
 */
using Velmo.Server.Tests.Support;

namespace Velmo.Server.Tests.Api;

public sealed class SqliteGameApiTests : GameApiContract
{
    private readonly TempDirectory _directory = new();

    protected override Task<string> StorageAsync() => Task.FromResult("sqlite:" + _directory.File("velmo.db"));

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        _directory.Dispose();
    }
}
