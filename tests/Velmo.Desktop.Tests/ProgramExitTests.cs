namespace Velmo.Desktop.Tests;

public class ProgramExitTests
{
    [Theory]
    [InlineData("--window 10", 2, "--window: '10' is not a size")]
    [InlineData("--bogus", 2, "unknown option '--bogus'")]
    [InlineData("--help", 0, "--data-dir DIR")]
    public void The_command_line_is_checked_before_any_window_opens(string commandLine, int exitCode, string message)
    {
        using var temp = new TempFolder();

        var result = DesktopProcess.RunHeadless([.. commandLine.Split(' '), "--data-dir", temp.Path], DesktopProcess.Patience);

        Assert.Equal(exitCode, result.ExitCode);
        Assert.Contains(message, result.Output + result.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void A_bad_script_line_is_reported_with_its_file_and_line_before_any_window_opens()
    {
        using var temp = new TempFolder();
        var script = temp.File("bad.txt");
        File.WriteAllText(script, "wait 1\n\nclick\nquit\n");

        var result = DesktopProcess.RunHeadless(["--data-dir", temp.Path, "--script", script], DesktopProcess.Patience);

        Assert.Equal(2, result.ExitCode);
        Assert.Contains($"{script}:3: click needs a node", result.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void A_script_that_fails_while_running_names_its_line_and_exits_with_3()
    {
        if (DesktopProcess.DisplayMode() is null)
        {
            Assert.Skip("no display: DISPLAY is not set and Xvfb is not installed");
        }
        using var temp = new TempFolder();
        var script = temp.File("missing.txt");
        File.WriteAllText(script, "# a node the first screen does not have\nwait 0.1\nwait-for NoSuchNode 0.5\nquit\n");

        var result = DesktopProcess.RunWindowed(["--data-dir", temp.File("data"), "--script", script], null, DesktopProcess.WindowedPatience);

        Assert.Equal(3, result.ExitCode);
        Assert.Contains($"script {script} line 3: wait-for NoSuchNode 0.5: wait-for 'NoSuchNode' timed out", result.Errors, StringComparison.Ordinal);
        Assert.Contains("timed out", File.ReadAllText(temp.File("data/velmo.log")), StringComparison.Ordinal);
    }
}
