using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Velmo.Server.Tests.Support;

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
        if (await TryMountAsync(folder))
        {
            _mounted = folder;
            var service = await StartAsync(storage: "sqlite:" + Path.Combine(folder, "velmo.db"), logging: l => l.AddProvider(log));
            var token = await service.NewPlayerTokenAsync();
            await service.AddAsync(token, "coins", 1000);
            var filler = Path.Combine(folder, "filler");
            await AssertStorageFailureAnswers503Async(service, token, () => FillAsync(filler), () =>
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

    private static async Task FillAsync(string path)
    {
        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.WriteThrough);
        try
        {
            foreach (var size in new[] { 64 * 1024, 4096, 512, 1 })
            {
                var block = new byte[size];
                try
                {
                    while (true)
                    {
                        await stream.WriteAsync(block);
                    }
                }
                catch (IOException)
                {
                    // The disk is full at this block size; smaller blocks take what is left.
                }
            }
        }
        finally
        {
            try
            {
                await stream.DisposeAsync();
            }
            catch (IOException)
            {
                // What the stream still held does not fit either.
            }
        }
    }

    private static async Task<bool> TryMountAsync(string folder)
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
        {
            return false;
        }
        return await RunAsync("mount", "-t", "tmpfs", "-o", "size=4m", "tmpfs", folder) == 0;
    }

    private static async Task<int> RunAsync(string file, params string[] arguments)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        try
        {
            using var process = Process.Start(start)!;
            await process.WaitForExitAsync();
            return process.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        if (_mounted is not null)
        {
            await RunAsync("umount", _mounted);
        }
        _directory.Dispose();
    }
}
