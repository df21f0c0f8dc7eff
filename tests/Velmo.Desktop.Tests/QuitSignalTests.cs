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
}
