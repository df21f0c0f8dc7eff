/*
 * Pins down the command line that DesktopOptions.Parse accepts: both spellings of a value, the
 * defaults, and the message for each kind of refusal. The tests call the parser directly and start
 * no program, so relative paths resolve against the test's own working directory.
 */
namespace Velmo.Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void Reads_every_option_in_both_spellings()
    {
        // Mixes "--name value" with "--name=value". The data and output folders come back as full
        // paths, while the script and screenshot paths stay as typed.
        var options = DesktopOptions.Parse(["--data-dir", "some/dir", "--window=720x1280", "--script", "run.txt", "--screenshot=shot.png", "--print-first-frame", "--out", "shots"]);

        Assert.Equal(Path.GetFullPath("some/dir"), options.DataDirectory);
        Assert.Equal((720, 1280), (options.WindowWidth, options.WindowHeight));
        Assert.Equal("run.txt", options.ScriptPath);
        Assert.Equal("shot.png", options.ScreenshotPath);
        Assert.Equal(Path.GetFullPath("shots"), options.OutputDirectory);
        Assert.True(options.PrintFirstFrame);
        Assert.False(options.ShowHelp);
        Assert.Null(options.MeasureMoves);

        // Parsed with --measure-moves because --measure-shots alone is refused, as a case below
        // shows.
        var measuring = DesktopOptions.Parse(["--measure-moves=20", "--measure-shots", "shots"]);
        Assert.Equal(20, measuring.MeasureMoves);
        Assert.Equal(Path.GetFullPath("shots"), measuring.MeasureShots);
    }

    [Fact]
    public void Defaults_to_a_540x960_window_and_a_velmo_folder_in_the_users_application_data()
    {
        var options = DesktopOptions.Parse([]);

        // The parent of the data folder depends on the user and the system, so only its last name
        // and its being rooted are checked.
        Assert.Equal((540, 960), (options.WindowWidth, options.WindowHeight));
        Assert.Equal("velmo", Path.GetFileName(options.DataDirectory));
        Assert.True(Path.IsPathRooted(options.DataDirectory));
    }

    /// <summary>
    /// A single leading dash still makes a value, so -540x960 and -3 reach their own checks, but
    /// --script after --data-dir leaves that option without one. An empty value, as in --script=,
    /// counts as missing.
    /// </summary>
    [Theory]
    [InlineData("--window", "--window needs a value")]
    [InlineData("--window 540", "'540' is not a size")]
    [InlineData("--window 0x960", "'0x960' is not a size")]
    [InlineData("--window -540x960", "'-540x960' is not a size")]
    [InlineData("--window 540x960x2", "is not a size")]
    [InlineData("--data-dir --script x", "--data-dir needs a value")]
    [InlineData("--script=", "--script needs a value")]
    [InlineData("--help=yes", "--help takes no value")]
    [InlineData("--fullscreen", "unknown option '--fullscreen'")]
    [InlineData("game.txt", "unexpected argument 'game.txt'")]
    [InlineData("--out shots", "give the script with --script")]
    [InlineData("--script run.txt --out", "--out needs a value")]
    [InlineData("--measure-moves 0", "'0' is not a number of moves")]
    [InlineData("--measure-moves -3", "'-3' is not a number of moves")]
    [InlineData("--measure-moves ten", "'ten' is not a number of moves")]
    [InlineData("--measure-shots shots", "--measure-shots needs --measure-moves")]
    [InlineData("--liveops-overlay no/such/folder", "--liveops-overlay: there is no folder")]
    [InlineData("--liveops-overlay . --liveops-url http://127.0.0.1:5080/liveops/", "cannot go with --liveops-url")]
    public void A_bad_command_line_is_refused_with_a_message(string commandLine, string message)
    {
        // Splitting at each space means that no value in these cases can contain one.
        var ex = Assert.Throws<OptionsException>(() => DesktopOptions.Parse(commandLine.Split(' ')));

        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_live_operations_overlay_is_an_existing_folder_read_in_full()
    {
        // The current directory exists wherever the test runs, so no folder has to be made.
        var options = DesktopOptions.Parse(["--liveops-overlay", "."]);

        Assert.Equal(Path.GetFullPath("."), options.LiveOpsOverlay);
        Assert.Null(DesktopOptions.Parse([]).LiveOpsOverlay);
    }

    /// <summary>
    /// The id is passed as its own argument, because splitting a command line at spaces would break
    /// these values. A padded id is refused, not trimmed.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(" id")]
    public void An_empty_or_padded_custom_user_is_refused(string id)
    {
        var ex = Assert.Throws<OptionsException>(() => DesktopOptions.Parse(["--custom-user", id]));

        Assert.Contains("is not a user id", ex.Message, StringComparison.Ordinal);
    }
}
