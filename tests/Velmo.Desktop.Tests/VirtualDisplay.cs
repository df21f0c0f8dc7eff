using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Velmo.Desktop.Tests;

/// <summary>
/// A display for a window opened inside the test process: the real one when DISPLAY is set, else an Xvfb server
/// started for the test (stopped on dispose) and named in the native environment of this process.
/// </summary>
internal sealed partial class VirtualDisplay : IDisposable
{
    private readonly Process? _server;

    private VirtualDisplay(Process? server) => _server = server;

    /// <summary>Opens a display, or returns null with the reason when none can be had.</summary>
    public static VirtualDisplay? Open(out string reason)
    {
        reason = string.Empty;
        if (!OperatingSystem.IsLinux())
        {
            reason = "the in-process window test runs on Linux only";
            return null;
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return new VirtualDisplay(null);
        }
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb is null)
        {
            reason = "no display: DISPLAY is not set and Xvfb is not installed (apt-get install xvfb)";
            return null;
        }
        var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(a);
        }
        var server = Process.Start(start)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync().WaitAsync(Eventually.DefaultBudget).GetAwaiter().GetResult();
        if (string.IsNullOrWhiteSpace(line))
        {
            server.Kill();
            reason = "Xvfb did not report a display number";
            return null;
        }
        // Only the native environment, which the window's libraries read: programs the other tests start keep theirs.
        _ = SetNativeEnvironment("DISPLAY", ":" + line.Trim(), 1);
        return new VirtualDisplay(server);
    }

    public void Dispose()
    {
        if (_server is null)
        {
            return;
        }
        _ = UnsetNativeEnvironment("DISPLAY");
        try
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        _server.Dispose();
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetNativeEnvironment(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetNativeEnvironment(string name);
}
