using System.Diagnostics;

namespace Velmo.Bench;

/// <summary>
/// Runs a child program in a window: on the display the bench has, or on an Xvfb server started for it alone
/// (with -displayfd, so runs started together never pick the same display number, as xvfb-run -a can).
/// </summary>
internal static class BenchDisplay
{
    /// <summary>The Xvfb program, or null when it is not installed.</summary>
    public static string? Xvfb => new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);

    /// <summary>Whether a window can be opened: a display is set or Xvfb is installed.</summary>
    public static bool Available => HasDisplay || Xvfb is not null;

    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>The reason given when <see cref="Available"/> is false.</summary>
    public const string Missing = "no display and no Xvfb (apt-get install xvfb)";

    /// <summary>Runs the program to its end (killed after the timeout) and returns its exit code and output (its errors too when it failed).</summary>
    public static async Task<(int Code, string Output)> RunAsync(string file, IEnumerable<string> arguments, TimeSpan timeout)
    {
        var display = "";
        using var server = HasDisplay ? null : StartXvfb(Xvfb ?? throw new InvalidOperationException(Missing), out display);
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }
        if (server is not null)
        {
            start.Environment["DISPLAY"] = display;
        }
        try
        {
            using var process = Process.Start(start)!;
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            using var cts = new CancellationTokenSource(timeout);
            try
            {
                await process.WaitForExitAsync(cts.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                return (-1, "timed out");
            }
            var output = await stdout;
            var errors = await stderr;
            return (process.ExitCode, output + (process.ExitCode == 0 ? "" : errors));
        }
        finally
        {
            if (server is { HasExited: false })
            {
                server.Kill();
            }
        }
    }

    /// <summary>Starts an Xvfb server on a display number it picks itself and returns it with that display's name.</summary>
    internal static Process StartXvfb(string xvfb, out string display)
    {
        var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(a);
        }
        var server = Process.Start(start)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        display = ":" + server.StandardOutput.ReadLine()!.Trim();
        return server;
    }
}
