using System.Diagnostics;

namespace Velmo.Bench;

/// <summary>
/// A returning player played for a long while by the bench bot (<see cref="PlayerBot"/>) against the embedded
/// services with their own login and session lifetimes: moves, and between them the deck, promotions, chats to
/// their photos, coins bought with crystals and crystals (and the deck's extra slots) with real money through the
/// payment window, free banner claims and event rungs; the game quits and starts again on the same data every
/// 2,000 moves. Counts the errors the bot met and the managed heap's growth from the first restart to one after the
/// last block, each weighed while the game is quit.
/// </summary>
internal static class SoakSuite
{
    private const int DefaultMoves = 20_000;
    private const int Block = 2_000;

    /// <summary>The wall-clock time the soak may take (a played move takes milliseconds; a stuck one a minute).</summary>
    private static readonly TimeSpan DefaultBudget = TimeSpan.FromMinutes(90);

    /// <summary>`soak [MOVES] [--minutes N]`: N bounds the wall-clock time, 90 minutes by default.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var moves = args.Length > 0 && int.TryParse(args[0], out var m) ? m : DefaultMoves;
        var minutesAt = Array.IndexOf(args, "--minutes");
        var budget = minutesAt >= 0 && minutesAt + 1 < args.Length && double.TryParse(args[minutesAt + 1], System.Globalization.CultureInfo.InvariantCulture, out var minutes) && minutes > 0
            ? TimeSpan.FromMinutes(minutes)
            : DefaultBudget;
        await using var world = await BotWorld.StartAsync("soak", lifetimes: null);
        var bot = new PlayerBot(world, "soak") { MeasureMoves = false, WallClockBudget = budget };
        // The returning player was new once: the first start plays the tutorial.
        bot.BeforePlay.Add(("the tutorial", b => TutorialFigure.Play(b.Host)));
        var clock = Stopwatch.StartNew();
        var heaps = new List<double>();
        var stale = 0;
        for (var played = 0; played < moves && bot.StoppedBecause is null; played += Block)
        {
            if (played > 0)
            {
                // The search for references into the quit game holds it while it looks, so that restart is not weighed.
                var search = played == 2 * Block;
                stale = RestartAndLook(bot, checkSearch: search, search ? null : heaps);
            }
            bot.StartPlaying();
            bot.Play(Math.Min(Block, moves - played), move => Chores(bot, move));
            var endOfBlock = HeapMegabytes();
            Console.WriteLine($"soak: {bot.Moves} moves, {clock.Elapsed.TotalMinutes:0.#} min, level {bot.Level}, {bot.Errors} errors, heap {endOfBlock:0.##} MB "
                + $"({(heaps.Count > 0 ? heaps[^1].ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) : "-")} MB with the game quit before it), "
                + $"{bot.Promotions} promotions, deck {bot.DeckSize} of {PlayerBot.GirlsOwned} girls, {bot.ChatChoices} answers, {bot.PhotosOpened} photos, "
                + $"{bot.SoftPurchases}+{bot.RealPurchases} purchases, {bot.BannerClaims} banners, {bot.EventClaims} rungs, {bot.LootboxesShown} shows, {bot.Refills} waits for energy, {bot.LeftoversClosed} screens closed that a chore left open");
        }
        if (bot.StoppedBecause is null)
        {
            // The same point once more after the last block: the game quit, before it starts again.
            stale = RestartAndLook(bot, checkSearch: false, heaps);
            bot.StartPlaying();
            Console.WriteLine($"soak: after the last block, with the game quit, the heap holds {heaps[^1]:0.##} MB");
        }
        var (level, deck) = (bot.Level, bot.DeckSize);
        bot.Quit();

        Figures.Print("soak_moves", bot.Moves, "moves");
        Figures.Print("soak_moves_errors", bot.Errors, "errors");
        Figures.Print("soak_heap_growth_mb", heaps.Count < 2 ? 0 : heaps[^1] - heaps[0], "MB");
        Figures.Print("soak_stale_references", stale, "references");
        Figures.Print("soak_levels_reached", level, "level");
        Figures.Print("soak_promotions", bot.Promotions, "promotions");
        Figures.Print("soak_deck_size", deck, "girls");
        Figures.Print("soak_girls_added_to_deck", bot.GirlsAddedToDeck, "girls");
        Figures.Print("soak_chat_answers", bot.ChatChoices, "answers");
        Figures.Print("soak_photos_opened", bot.PhotosOpened, "photos");
        Figures.Print("soak_soft_purchases", bot.SoftPurchases, "purchases");
        Figures.Print("soak_real_purchases", bot.RealPurchases, "purchases");
        Figures.Print("soak_banner_claims", bot.BannerClaims, "claims");
        Figures.Print("soak_event_claims", bot.EventClaims, "claims");
        Figures.Print("soak_lootboxes_shown", bot.LootboxesShown, "shows");
        Figures.Print("soak_wall_minutes", clock.Elapsed.TotalMinutes, "min");
        if (bot.StoppedBecause is { } why)
        {
            Console.Error.WriteLine($"soak: stopped after {bot.Moves} of {moves} moves: {why}");
            return 1;
        }
        if (bot.Errors > 0)
        {
            Console.Error.WriteLine($"soak: {bot.Errors} moves met an error");
            return 1;
        }
        return 0;
    }

    /// <summary>What the player does between moves: the deck and promotions often, the rest now and then.</summary>
    private static void Chores(PlayerBot bot, int move)
    {
        if (move % 10 == 0)
        {
            bot.FillDeck(buySlots: true);
            bot.PromoteAll();
        }
        if (move % 50 == 25)
        {
            bot.ReadChats();
            bot.ClaimFreeBanner();
            bot.ClaimEventRungs();
        }
        if (move % 500 == 250)
        {
            bot.BuyCrystals();
        }
        if (move % 100 == 75)
        {
            bot.BuyCoins(keep: 0);
        }
    }

    /// <summary>
    /// Restarts the game and reports what the game's static state still holds of the one that quit (which grows with
    /// every restart); returns how many such references there are. Not async, so that no reference to the old game
    /// outlives this call in a state machine.
    /// </summary>
    private static int RestartAndLook(PlayerBot bot, bool checkSearch, List<double>? heaps = null)
    {
        var quitting = checkSearch ? bot.Host.Engine : null;
        bot.Restart(heaps is null ? null : () => heaps.Add(HeapMegabytes()));
        if (quitting is not null)
        {
            // The search sees the running game's own static references when asked about another game's.
            Console.WriteLine($"soak: the running game has {StaleReferences.Find(quitting).Count} static references into its scene");
        }
        var left = StaleReferences.Find(bot.Host.Engine);
        foreach (var group in left.GroupBy(l => l).OrderByDescending(g => g.Count()).Take(20))
        {
            Console.WriteLine($"soak: after the restart the game still holds {group.Count()} × {group.Key}");
        }
        return left.Count;
    }

    /// <summary>
    /// The managed heap after a full, compacting collection, in megabytes. Weighed while the game is quit, it holds the
    /// services and whatever the game's static state kept: what play left behind, without the pictures (a picture is
    /// its pixels on the heap) of whichever screens and enemy happened to be loaded.
    /// </summary>
    private static double HeapMegabytes()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0);
    }
}
