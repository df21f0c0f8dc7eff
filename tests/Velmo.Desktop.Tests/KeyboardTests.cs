using StbImageSharp;

namespace Velmo.Desktop.Tests;

/// <summary>
/// The keyboard: Esc asks to quit on a panel (and again keeps playing), never over a screen that says the game could
/// not start; F11 switches full screen on and off.
/// </summary>
public class KeyboardTests
{
    private static (int Width, int Height) Size(string path)
    {
        using var stream = File.OpenRead(path);
        var info = ImageInfo.FromStream(stream)!.Value;
        return (info.Width, info.Height);
    }

    [Fact]
    public async Task Escape_asks_to_quit_and_F11_fills_the_screen_and_back()
    {
        using var temp = new TempFolder();
        var script = temp.File("keys.txt");
        File.WriteAllText(script, DesktopProcess.TapFirstTutorialHint + $"""
            wait-for PlayButton 60
            key Escape
            wait-for {EscapeKey.StayButtonName} 10
            assert "{EscapeKey.QuitPromptName} > Panel"
            assert "{EscapeKey.QuitPromptName} > NoticeText" text "^Your progress is saved\.$"
            screenshot {temp.File("asked.png")}
            key Escape
            wait 0.5
            click PlayButton
            key F11
            wait 1
            screenshot {temp.File("full.png")}
            key Alt+Enter
            wait 1
            screenshot {temp.File("window.png")}
            key Escape
            wait-for {EscapeKey.QuitButtonName} 10
            click {EscapeKey.QuitButtonName}
            wait 30
            """);
        using var program = RunningProgram.Start(["--data-dir", temp.File("data"), "--window", "540x960", "--script", script], out var reason);
        if (program is null)
        {
            Assert.Skip(reason);
        }

        // The script ends in the prompt's QUIT: the game closes normally before the script's last wait is over.
        Assert.Equal(0, await program.WaitForExitAsync());
        Assert.DoesNotContain($"line {20 + DesktopProcess.TapFirstTutorialHintLines}", program.Output, StringComparison.Ordinal);
        Assert.Equal((540, 960), Size(temp.File("asked.png")));
        // Esc closed the prompt: PlayButton could be clicked under it again.
        Assert.Contains("pressing 'MainCanvas/PlayButton'", program.Output, StringComparison.Ordinal);
        // Full screen on the 1280x1024 display shows the portrait canvas at the display's full height.
        Assert.Equal(1024, Size(temp.File("full.png")).Height);
        Assert.Equal((540, 960), Size(temp.File("window.png")));
    }

    [Fact]
    public async Task Escape_on_the_boot_failure_asks_nothing_and_the_failure_keeps_its_own_quit()
    {
        using var temp = new TempFolder();
        var script = temp.File("keys.txt");
        File.WriteAllText(script, $"""
            wait-for BootFailure 120
            key Escape
            wait 1
            assert-not {EscapeKey.StayButtonName}
            assert BootFailure
            screenshot {temp.File("failed.png")}
            quit
            """);
        // A backend address where nothing listens: start-up stops at the backend's login.
        using var program = RunningProgram.Start(["--data-dir", temp.File("data"), "--window", "540x960", "--backend-url", "http://127.0.0.1:9/api/", "--script", script], out var reason);
        if (program is null)
        {
            Assert.Skip(reason);
        }

        await program.WaitForExitAsync();
        Assert.DoesNotContain("velmo: script", program.Output, StringComparison.Ordinal);
        Assert.True(File.Exists(temp.File("failed.png")), program.Output);
    }
}
