namespace Velmo.Desktop.Tests;

/// <summary>The shutdown notice in the window, from the test configuration laid over the shipped one.</summary>
public class ShutdownNoticeWindowTests
{
    private static string GreetingOverlay()
    {
        // Climbs from the test binaries to the folder holding Velmo.slnx; Parent is null above the
        // root, which ends the loop and leads to the throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Velmo.slnx")))
            {
                return Path.Combine(dir.FullName, "tests", "fixtures", "liveops-greeting");
            }
        }
        throw new DirectoryNotFoundException("repository root not found");
    }

    [Fact]
    public async Task The_notice_greets_every_start_and_covers_the_board_until_it_is_closed()
    {
        // A new player's first tutorial hint lies over the notice: it is tapped away before the notice is closed.
        using var temp = new TempFolder();
        var args = new[] { "--data-dir", temp.File("data"), "--window", "540x960", "--liveops-overlay", GreetingOverlay() };
        var closes = temp.File("closes.txt");
        File.WriteAllText(closes, $"""
            {DesktopProcess.TapFirstTutorialHint}wait-for ShutdownCloseButton 60
            screenshot {temp.File("notice.png")}
            click ShutdownCloseButton
            wait-for PlayButton 10
            quit
            """);
        using (var first = RunningProgram.Start([.. args, "--script", closes], out var reason))
        {
            if (first is null)
            {
                Assert.Skip(reason);
            }
            Assert.Equal(0, await first.WaitForExitAsync());
            Assert.True(File.Exists(temp.File("notice.png")));
        }

        // The next start shows it again, and while it shows nothing under it can be pressed.
        var presses = temp.File("presses.txt");
        File.WriteAllText(presses, """
            wait-for ShutdownCloseButton 60
            click PlayButton
            quit
            """);
        using var second = RunningProgram.Start([.. args, "--script", presses], out _);
        Assert.NotNull(second);
        Assert.Equal(3, await second.WaitForExitAsync());
        Assert.Contains("line 2", second.Output, StringComparison.Ordinal);
        Assert.Contains("ShutdownNotice/Cover' is on top", second.Output, StringComparison.Ordinal);
    }
}
