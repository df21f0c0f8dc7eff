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
    private readonly bool _native;

    private VirtualDisplay(Process? server, string name, bool native)
    {
        _server = server;
        Name = name;
        _native = native;
    }

    /// <summary>The display's name, the value for DISPLAY.</summary>
    public string Name { get; }

    /// <summary>Opens a display for a window of this process, or returns null with the reason when none can be had.</summary>
    public static VirtualDisplay? Open(out string reason) => Open(native: true, "1280x1024x24", useExisting: true, out reason);

    /// <summary>
    /// Opens a display for programs this test starts (named by <see cref="Name"/>), leaving this process's
    /// environment alone: the real one unless a screen size is asked for, else an Xvfb server of that size.
    /// </summary>
    public static VirtualDisplay? OpenForChild(out string reason, string? screen = null) =>
        Open(native: false, screen ?? "1280x1024x24", useExisting: screen is null, out reason);

    private static VirtualDisplay? Open(bool native, string screen, bool useExisting, out string reason)
    {
        reason = string.Empty;
        if (!OperatingSystem.IsLinux())
        {
            reason = "the in-process window test runs on Linux only";
            return null;
        }
        if (useExisting && Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } existing)
        {
            return new VirtualDisplay(null, existing, native: false);
        }
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb is null)
        {
            reason = "no display: DISPLAY is not set and Xvfb is not installed (apt-get install xvfb)";
            return null;
        }
        var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp" })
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
        var name = ":" + line.Trim();
        if (native)
        {
            // Only the native environment, which the window's libraries read: programs the other tests start keep theirs.
            _ = SetNativeEnvironment("DISPLAY", name, 1);
        }
        return new VirtualDisplay(server, name, native);
    }

    public void Dispose()
    {
        if (_server is null)
        {
            return;
        }
        if (_native)
        {
            _ = UnsetNativeEnvironment("DISPLAY");
        }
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
