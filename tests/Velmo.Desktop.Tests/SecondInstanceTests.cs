namespace Velmo.Desktop.Tests;

/// <summary>A second copy of the game on the same data folder tells the player in a window instead of vanishing.</summary>
public class SecondInstanceTests
{
    [Fact]
    public async Task A_second_copy_on_the_same_data_folder_shows_that_the_game_is_already_running_and_exits_with_1()
    {
        using var temp = new TempFolder();
        var data = temp.File("data");
        var firstScript = temp.File("first.txt");
        File.WriteAllText(firstScript, DesktopProcess.TapFirstTutorialHint + "wait-for PlayButton 60\nwait 600\nquit\n");
        using var first = RunningProgram.Start(["--data-dir", data, "--script", firstScript], out var reason);
        if (first is null)
        {
            Assert.Skip(reason);
        }
        await first.WaitForLineAsync($"line {2 + DesktopProcess.TapFirstTutorialHintLines}: wait 600");
        var shot = temp.File("second.png");
        var secondScript = temp.File("second.txt");
        File.WriteAllText(secondScript, $"wait-for {Launch.QuitButtonName} 60\nscreenshot {shot}\nclick {Launch.QuitButtonName}\nwait 30\n");

        using var second = RunningProgram.Start(["--data-dir", data, "--script", secondScript], out reason);

        Assert.Equal(1, await second!.WaitForExitAsync());
        Assert.True(File.Exists(shot), second.Output);
        Assert.Contains("another copy of the game is running", second.Output, StringComparison.Ordinal);
        // The first copy plays on undisturbed and still quits cleanly.
        first.Signal(15);
        Assert.Equal(0, await first.WaitForExitAsync());
    }
}
