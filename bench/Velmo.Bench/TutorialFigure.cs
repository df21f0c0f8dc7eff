using Velmo.Engine.Hosting;
using Velmo.Testing;
using Velmo.TutorialModule;

namespace Velmo.Bench;

/// <summary>
/// The tutorial played by clicks as a new player plays it, from the board right after boot to its end: the number of
/// clicks it took (<c>tutorial_clicks</c>) and the game seconds from its first hint to its end (<c>tutorial_seconds</c>:
/// the animations and waits a player sits through, taps at once), then back to the board so the bot can play on.
/// </summary>
internal static class TutorialFigure
{
    /// <summary>Plays the tutorial when the player has it ahead; prints the figure and returns the clicks, or 0 when it was done already.</summary>
    public static int PlayAndPrint(HeadlessHost host)
    {
        var start = host.Engine.Time.UnscaledTimeAsDouble;
        var clicks = Play(host, out var pressed);
        if (clicks > 0)
        {
            Console.WriteLine($"tutorial: {clicks} clicks: {string.Join(", ", pressed.Select(c => c[(c.LastIndexOf('/') + 1)..]))}");
            Figures.Print("tutorial_clicks", clicks, "clicks");
            Figures.Print("tutorial_seconds", Math.Round(host.Engine.Time.UnscaledTimeAsDouble - start, 1), "s");
        }
        return clicks;
    }

    /// <summary>Plays the tutorial when the player has it ahead and comes back to the board; the clicks it took, 0 when it was done already.</summary>
    public static int Play(HeadlessHost host) => Play(host, out _);

    private static int Play(HeadlessHost host, out List<string> pressed)
    {
        pressed = [];
        if (TutorialManager.IsCompletedTutorial)
        {
            return 0;
        }
        var player = new TutorialPlayer(host);
        player.PlayThrough();
        player.ReturnToBoard();
        pressed = player.Clicks;
        return player.Clicks.Count;
    }
}
