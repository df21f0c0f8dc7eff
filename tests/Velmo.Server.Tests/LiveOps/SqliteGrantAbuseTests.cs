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
    /// The server's file on a small disk that fills up (a tmpfs of its own where the test may mount one; otherwise
    /// the file made read-only and the server started again on it): 503s, never a 500, and /ready unready until the
    /// disk has room again.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public async Task A_full_disk_answers_503_and_ready_recovers_once_writes_succeed()
    {
        if (!OperatingSystem.IsLinux())
        {
            Assert.Skip("needs a Linux disk to fill or a file mode to make read-only");
        }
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
        // Without a disk of its own: the file the server writes becomes read-only under it.
        var storage = "sqlite:" + Path.Combine(folder, "velmo.db");
        var readOnly = await StartAsync(storage: storage, logging: l => l.AddProvider(log));
        var player = await readOnly.NewPlayerTokenAsync();
        await readOnly.AddAsync(player, "coins", 1000);
        await AssertStorageFailureAnswers503Async(readOnly, player, () =>
        {
            foreach (var path in Directory.GetFiles(folder))
            {
                File.SetUnixFileMode(path, UnixFileMode.UserRead);
            }
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            return Task.CompletedTask;
        }, () =>
        {
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            foreach (var path in Directory.GetFiles(folder))
            {
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
            return Task.CompletedTask;
        }, log);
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
