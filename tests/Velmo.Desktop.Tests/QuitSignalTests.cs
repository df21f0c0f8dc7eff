namespace Velmo.Desktop.Tests;

/// <summary>The system's requests to stop close the game as its QUIT button does.</summary>
public class QuitSignalTests
{
    [Theory]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    [InlineData(1, "SIGHUP")]
    public async Task A_stop_signal_closes_the_window_saves_and_exits_with_0(int signal, string name)
    {
        if (!OperatingSystem.IsLinux())
        {
            Assert.Skip("POSIX signals are tested on Linux");
        }
        if (IgnoredAtStart(signal))
        {
            // A background job of a non-interactive shell starts with SIGINT and SIGQUIT ignored, and the program
            // rightly keeps a signal its parent chose to ignore.
            Assert.Skip($"{name} is ignored by whatever started the tests, so the program is meant to ignore it too");
        }
        using var temp = new TempFolder();
        using var program = RunningProgram.Start(["--data-dir", temp.File("data"), "--print-first-frame"], out var reason);
        if (program is null)
        {
            Assert.Skip(reason);
        }
        await program.WaitForLineAsync("figure engine_first_frame_ms");

        program.Signal(signal);

        Assert.Equal(0, await program.WaitForExitAsync());
        Assert.Contains($"{name} received, quitting", program.Output, StringComparison.Ordinal);
        // The same orderly end as a quit: the embedded backend stopped after its last requests.
        Assert.Contains("embedded server stopped", program.Output, StringComparison.Ordinal);
    }

    // The signals this process ignores, which the program it starts inherits (the SigIgn mask of /proc).
    private static bool IgnoredAtStart(int signal)
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line is not null
            && ulong.TryParse(line["SigIgn:".Length..].Trim(), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var mask)
            && (mask & (1UL << (signal - 1))) != 0;
    }
}
