using System.Diagnostics;

namespace Velmo.Bench;

/// <summary>
/// The board played by a bot (<see cref="PlayerBot"/>) in a headless host against the embedded services: a new
/// player rolls through the play button, waiting for energy by moving the server's clock on (buying nothing), fills
/// the deck with every girl she owns and promotes whenever she can, for a number of moves; then the game starts
/// again and the board must be as it was. Also the frame cost of the main scene with the board, idle and during moves.
/// </summary>
internal static class BoardSuite
{
    private const int DefaultMoves = 2_000;

    public static async Task<int> RunAsync(string[] args)
    {
        var moves = args.Length > 0 && int.TryParse(args[0], out var m) ? m : DefaultMoves;
        // The bot's waits for energy add up to days of the service's clock in one sitting; logins that last as long
        // keep the figure about the board (the soak suite plays with the services' own lifetimes).
        await using var world = await BotWorld.StartAsync("board", TimeSpan.FromDays(30));
        var bot = new PlayerBot(world, "board");
        // A new player meets the tutorial first.
        bot.BeforePlay.Add(("the tutorial", b => TutorialFigure.PlayAndPrint(b.Host)));
        var clock = Stopwatch.StartNew();
        bot.StartPlaying();
        // The player fills the deck with every girl she owns and promotes whenever she can.
        bot.Play(moves, _ =>
        {
            bot.FillDeck();
            bot.PromoteAll();
        });
        Console.WriteLine($"board: {moves} moves in {clock.Elapsed.TotalSeconds:0.#} s of wall time, {bot.Refills} waits for energy, "
            + $"{PlayerBot.GirlsOwned} girls owned, {bot.GirlsAddedToDeck} added to the deck by hand, level 30 after {bot.MovesToLevel30} moves");
        var level = bot.Level;
        var deckSize = bot.DeckSize;
        bot.MeasureFrames("idle", 600);
        var before = bot.Snapshot();
        bot.Restart();
        var after = bot.Snapshot();
        var mismatches = before.Zip(after).Count(p => p.First != p.Second);
        foreach (var (b, a) in before.Zip(after).Where(p => p.First != p.Second))
        {
            Console.WriteLine($"board: after the restart {a} instead of {b}");
        }
        bot.Quit();

        Figures.Print("board_bot_moves_errors", bot.Errors, "errors");
        Figures.Print("board_restart_mismatch", mismatches, "fields");
        Figures.Print("board_levels_reached", level, "level");
        // content/BALANCE.md models level 30 at 413 rolls.
        Figures.Print("board_bot_moves_to_level_30", bot.MovesToLevel30, "moves");
        Figures.Print("board_bot_lootboxes_shown", bot.LootboxesShown, "shows");
        Figures.Print("board_bot_promotions", bot.Promotions, "promotions");
        Figures.Print("board_bot_deck_size", deckSize, "girls");
        Figures.Print("board_update_ms", bot.IdleMs, "ms");
        Figures.Print("board_alloc_bytes_per_frame", bot.IdleBytes, "bytes");
        Figures.Print("board_update_ms_moving", bot.MovingMs, "ms");
        Figures.Print("board_alloc_bytes_per_frame_moving", bot.MovingBytes, "bytes");
        await BoardWindowFigure.MeasureAsync();
        return 0;
    }
}
