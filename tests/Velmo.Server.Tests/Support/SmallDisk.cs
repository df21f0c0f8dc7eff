using System.Diagnostics;

namespace Velmo.Testing;

/// <summary>
/// A small disk of its own (a tmpfs mounted on a folder) that a test or a bench fills up to see what the server
/// does when its storage is full. Mounting needs root on Linux; elsewhere <see cref="TryMountAsync"/> answers false.
/// </summary>
internal static class SmallDisk
{
    public static async Task<bool> TryMountAsync(string folder)
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
        {
            return false;
        }
        return await RunAsync("mount", "-t", "tmpfs", "-o", "size=4m", "tmpfs", folder) == 0;
    }

    public static Task UnmountAsync(string folder) => RunAsync("umount", folder);

    /// <summary>Writes a file until not a byte of the disk is left, as another program's log would.</summary>
    public static async Task FillAsync(string path)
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
                    // Full at this block size; smaller blocks take what is left.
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
}
