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

        var result = DesktopProcess.RunHeadless([.. commandLine.Split(' '), "--data-dir", temp.Path], TimeSpan.FromSeconds(30));

        Assert.Equal(exitCode, result.ExitCode);
        Assert.Contains(message, result.Output + result.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void A_bad_script_line_is_reported_with_its_file_and_line_before_any_window_opens()
    {
        using var temp = new TempFolder();
        var script = temp.File("bad.txt");
        File.WriteAllText(script, "wait 1\n\nclick\nquit\n");

        var result = DesktopProcess.RunHeadless(["--data-dir", temp.Path, "--script", script], TimeSpan.FromSeconds(30));

        Assert.Equal(2, result.ExitCode);
        Assert.Contains($"{script}:3: click needs a node", result.Errors, StringComparison.Ordinal);
    }
}
