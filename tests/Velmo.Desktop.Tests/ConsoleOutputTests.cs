using System.Text.RegularExpressions;

namespace Velmo.Desktop.Tests;

/// <summary>What the program prints is its own log: no raw lines of the libraries under it, nothing twice.</summary>
public partial class ConsoleOutputTests
{
    [Fact]
    public async Task A_run_prints_only_its_own_log_lines_one_plain_line_about_sound_and_quit_once()
    {
        using var temp = new TempFolder();
        var script = temp.File("run.txt");
        File.WriteAllText(script, DesktopProcess.TapFirstTutorialHint + "wait-for PlayButton 60\nclick PlayButton\nwait 1\nquit\n");
        // A session without a runtime folder, and whatever sound device the machine has (none in a container).
        using var program = RunningProgram.Start(["--data-dir", temp.File("data"), "--script", script], out var reason,
            environment: new Dictionary<string, string> { ["XDG_RUNTIME_DIR"] = "", ["ALSOFT_CONF"] = "" });
        if (program is null)
        {
            Assert.Skip(reason);
        }

        Assert.Equal(0, await program.WaitForExitAsync());
        var lines = program.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.All(lines, line => Assert.Matches(LogLine(), line));
        Assert.Single(lines, l => l.EndsWith(": quit", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains("sound", StringComparison.OrdinalIgnoreCase) || l.Contains("audio", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(lines, l => l.Contains("see console output", StringComparison.Ordinal));
    }

    [GeneratedRegex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[(Information|Warning|Error)\] ")]
    private static partial Regex LogLine();
}
