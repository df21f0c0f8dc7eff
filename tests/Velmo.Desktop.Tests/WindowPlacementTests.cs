/*
 * Each test starts the desktop program on a display of a stated size, lets it take a screenshot
 * and exit, then judges the window by the picture's size and by the data/window.json left in the
 * data folder. Asking for a size gives the run an Xvfb server of its own even when DISPLAY is set,
 * so the expected numbers don't depend on the machine's screen. Runs that share a TempFolder share
 * that json file, which is how a test plays a later start.
 */
using System.Text.Json;
using StbImageSharp;

namespace Velmo.Desktop.Tests;

/// <summary>The first window fits the display it opens on; later ones open where and as large as the player left them.</summary>
public class WindowPlacementTests
{
    private static async Task<(int Width, int Height)> ScreenshotRunAsync(TempFolder temp, string screen, params string[] extra)
    {
        var shot = temp.File("shot.png");
        // A second run in the same folder would otherwise be able to pass on the picture of the
        // first.
        File.Delete(shot);
        using var program = RunningProgram.Start(["--data-dir", temp.File("data"), "--screenshot", shot, .. extra], out var reason, screen);
        if (program is null)
        {
            Assert.Skip(reason);
        }
        Assert.True(await program.WaitForExitAsync() == 0, program.Output);
        using var stream = File.OpenRead(shot);
        var image = ImageInfo.FromStream(stream)!.Value;
        return (image.Width, image.Height);
    }

    /// <summary>
    /// Parsed anew on each call, so call it after the run whose result is wanted; a missing or
    /// malformed file throws and fails the test.
    /// </summary>
    private static JsonElement Saved(TempFolder temp) => JsonDocument.Parse(File.ReadAllText(temp.File("data/window.json"))).RootElement;

    [Fact]
    public async Task On_a_1366x768_screen_the_first_window_fits_in_portrait_and_the_next_start_opens_as_it_was_left()
    {
        using var temp = new TempFolder();

        var (width, height) = await ScreenshotRunAsync(temp, "1366x768x24");

        // The whole canvas is in the window, and the window with its title bar is on the screen.
        Assert.InRange(height, 600, 768 - 40);
        // A 9:16 window gives 9; the margin allows for whole pixels, as 410x728 gives 9.01.
        Assert.InRange(width * 16.0 / height, 8.9, 9.1);
        Assert.Equal(height, Saved(temp).GetProperty("Height").GetInt32());

        // The player moved and shrank it.
        File.WriteAllText(temp.File("data/window.json"), """{"X":10,"Y":20,"Width":360,"Height":640}""");
        Assert.Equal((360, 640), await ScreenshotRunAsync(temp, "1366x768x24"));
        // The picture shows only the size, so the position is checked through the file, which must
        // still hold it after the run.
        var saved = Saved(temp);
        Assert.Equal((10, 20, 360, 640), (saved.GetProperty("X").GetInt32(), saved.GetProperty("Y").GetInt32(), saved.GetProperty("Width").GetInt32(), saved.GetProperty("Height").GetInt32()));
    }

    /// <summary>
    /// The fraction is window height over display height to three decimals: 1280/1440 and 960/1080
    /// give 0.889, 960/1024 gives 0.938, where 8/9 of 1024 would be only 910.
    /// </summary>
    [Theory]
    [InlineData("2560x1440x24", 720, 1280, "0.889")]
    [InlineData("1920x1080x24", 540, 960, "0.889")]
    // Where 540x960 fits and 8/9 of the display would be smaller, the window keeps 540x960.
    [InlineData("1280x1024x24", 540, 960, "0.938")]
    public async Task A_first_window_is_as_tall_on_a_large_display_as_on_a_1080_high_one_and_says_its_share(string screen, int width, int height, string fraction)
    {
        using var temp = new TempFolder();
        var shot = temp.File("shot.png");
        using var program = RunningProgram.Start(["--data-dir", temp.File("data"), "--screenshot", shot, "--print-window"], out var reason, screen);
        if (program is null)
        {
            Assert.Skip(reason);
        }
        Assert.True(await program.WaitForExitAsync() == 0, program.Output);

        using (var stream = File.OpenRead(shot))
        {
            var image = ImageInfo.FromStream(stream)!.Value;
            Assert.Equal((width, height), (image.Width, image.Height));
        }
        Assert.Contains($"figure first_window_height_fraction {fraction}", program.Output, StringComparison.Ordinal);
        // The next start keeps the size the player left, whatever the display.
        Assert.Equal(height, Saved(temp).GetProperty("Height").GetInt32());
    }

    [Theory]
    [InlineData("""{"X":10,"Y":20,"Width":360,"Height":640""")]
    [InlineData("")]
    [InlineData("""{"X":-30000,"Y":-30000,"Width":360,"Height":640}""")]
    public async Task A_damaged_or_off_screen_placement_opens_a_window_that_fits_the_screen(string file)
    {
        using var temp = new TempFolder();
        // The program has not run yet, and WriteAllText does not create a missing folder.
        Directory.CreateDirectory(temp.File("data"));
        File.WriteAllText(temp.File("data/window.json"), file);

        var (_, height) = await ScreenshotRunAsync(temp, "1366x768x24");

        Assert.InRange(height, 600, 768 - 40);
        var saved = Saved(temp);
        // The upper bounds, 1066 here and 168 below, are the furthest a window 300 wide and 600
        // high can lie and still be wholly on the screen.
        Assert.InRange(saved.GetProperty("X").GetInt32(), 0, 1366 - 300);
        Assert.InRange(saved.GetProperty("Y").GetInt32(), 0, 768 - 600);
    }

    [Fact]
    public async Task A_size_given_on_the_command_line_is_used_as_it_is_and_not_remembered()
    {
        using var temp = new TempFolder();

        // 800 is taller than the 768 screen, so a size fitted to the display would fail here.
        Assert.Equal((450, 800), await ScreenshotRunAsync(temp, "1366x768x24", "--window", "450x800"));
        Assert.False(File.Exists(temp.File("data/window.json")));
    }
}
