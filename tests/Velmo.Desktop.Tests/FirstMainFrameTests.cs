using StbImageSharp;

namespace Velmo.Desktop.Tests;

/// <summary>The first frame of the main screen shows it whole: no picture is drawn before its texture arrived.</summary>
public class FirstMainFrameTests
{
    [Fact]
    public async Task The_first_main_screen_frame_has_its_pictures_and_no_blank_white_boxes()
    {
        using var temp = new TempFolder();
        var shot = temp.File("first.png");
        var script = temp.File("first.txt");
        // The screenshot is taken at the first frame drawn after the main screen's button exists.
        File.WriteAllText(script, DesktopProcess.TapFirstTutorialHint + $"wait-for PlayButton 60\nscreenshot {shot}\nquit\n");
        using var program = RunningProgram.Start(["--data-dir", temp.File("data"), "--script", script], out var reason);
        if (program is null)
        {
            Assert.Skip(reason);
        }
        Assert.True(await program.WaitForExitAsync() == 0, program.Output);

        using var stream = File.OpenRead(shot);
        var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        int white = 0, pixels = image.Width * image.Height;
        for (var i = 0; i < image.Data.Length; i += 4)
        {
            if (image.Data[i] == 255 && image.Data[i + 1] == 255 && image.Data[i + 2] == 255)
            {
                white++;
            }
        }
        // A picture without its texture paints a solid white box; the screen's own whites are small sparkles and glyphs.
        Assert.True(white < pixels / 100, $"{white} of {pixels} pixels are pure white: a picture was drawn before it loaded");
    }
}
