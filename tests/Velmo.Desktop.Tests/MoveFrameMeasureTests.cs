using System.Text.RegularExpressions;

namespace Velmo.Desktop.Tests;

/// <summary>--measure-moves plays moves in the real window as a new player and prints the board's frame figures.</summary>
public class MoveFrameMeasureTests
{
    [Fact]
    public async Task Moves_are_played_through_the_play_button_and_their_frame_figures_printed_with_screenshots()
    {
        using var temp = new TempFolder();
        var shots = temp.File("shots");
        using var program = RunningProgram.Start(["--data-dir", temp.File("data"), "--measure-moves", "2", "--measure-shots", shots], out var reason);
        if (program is null)
        {
            Assert.Skip(reason);
        }
        Assert.True(await program.WaitForExitAsync() == 0, program.Output);

        var output = program.Output;
        // A new player's first enemy falls to one roll when the token lands on a girl's tile or a bomb (the board is
        // dealt at random); then the tutorial leads away from ROLL and the run says so.
        var played = Assert.Single(Regex.Matches(output, @"measure: (\d+) moves;")).Groups[1].Value;
        if (played != "2")
        {
            Assert.Equal("1", played);
            Assert.Contains("measure: moves end after 1: the tutorial leads away from ROLL", output, StringComparison.Ordinal);
        }
        foreach (var figure in (string[])["board_move_frame_ms_p99", "board_move_present_ms_p99", "board_window_alloc_bytes_per_frame"])
        {
            Assert.Matches($@"figure {figure} \d+(\.\d+)? (ms|bytes)", output);
        }
        Assert.True(File.Exists(Path.Combine(shots, "board-idle.png")), output);
        Assert.Contains(Directory.GetFiles(shots), f => Path.GetFileName(f).StartsWith("move002-", StringComparison.Ordinal));
    }
}
