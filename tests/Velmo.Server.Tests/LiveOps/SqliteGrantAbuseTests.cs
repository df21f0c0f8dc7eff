using Microsoft.Extensions.Logging;
using Velmo.Server.Tests.Support;
using Velmo.Testing;

namespace Velmo.Server.Tests.LiveOps;

public sealed class SqliteGrantAbuseTests : GrantAbuseContract
{
    private readonly TempDirectory _directory = new();
    private string? _mounted;

    protected override Task<string> StorageAsync() => Task.FromResult("sqlite:" + _directory.File(Guid.NewGuid().ToString("N") + ".db"));

    /// <summary>
    /// The server's file on a small disk (a tmpfs of its own) that fills up: 503s, never a 500, and /ready unready
    /// until the disk has room again.
    /// </summary>
    [Fact]
    public async Task A_full_disk_answers_503_and_ready_recovers_once_writes_succeed()
    {
        var log = new CapturingLoggerProvider();
        var folder = Path.Combine(_directory.Path, "small-disk");
        Directory.CreateDirectory(folder);
        if (await SmallDisk.TryMountAsync(folder))
        {
            _mounted = folder;
            var service = await StartAsync(storage: "sqlite:" + Path.Combine(folder, "velmo.db"), logging: l => l.AddProvider(log));
            var token = await service.NewPlayerTokenAsync();
            await service.AddAsync(token, "coins", 1000);
            var filler = Path.Combine(folder, "filler");
            await AssertStorageFailureAnswers503Async(service, token, () => SmallDisk.FillAsync(filler), () =>
            {
                File.Delete(filler);
                return Task.CompletedTask;
            }, log);
            return;
        }
        // A file made read-only under a running server is still written through the descriptors it holds, and a
        // server does not start on one: without a disk of its own the case cannot be made here.
        Assert.Skip("mounting a small disk needs root on Linux");
    }

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        if (_mounted is not null)
        {
            await SmallDisk.UnmountAsync(_mounted);
        }
        _directory.Dispose();
    }
}
