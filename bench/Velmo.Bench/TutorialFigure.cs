using Velmo.Engine.Hosting;
using Velmo.Testing;
using Velmo.TutorialModule;

namespace Velmo.Bench;

/// <summary>
/// The tutorial played by clicks as a new player plays it, from the board right after boot to its end: the number of
/// clicks it took (<c>tutorial_clicks</c>), then back to the board so the bot can play on.
/// </summary>
internal static class TutorialFigure
{
    /// <summary>Plays the tutorial when the player has it ahead; prints the figure and returns the clicks, or 0 when it was done already.</summary>
    public static int PlayAndPrint(HeadlessHost host)
    {
        if (TutorialManager.IsCompletedTutorial)
        {
            return 0;
        }
        var player = new TutorialPlayer(host);
        player.PlayThrough();
        Console.WriteLine($"tutorial: {player.Clicks.Count} clicks: {string.Join(", ", player.Clicks.Select(c => c[(c.LastIndexOf('/') + 1)..]))}");
        Figures.Print("tutorial_clicks", player.Clicks.Count, "clicks");
        player.ReturnToBoard();
        return player.Clicks.Count;
    }
}
