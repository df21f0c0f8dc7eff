using System.Diagnostics;

namespace Velmo.Bench;

/// <summary>
/// A returning player played for a long while by the bench bot (<see cref="PlayerBot"/>) against the embedded
/// services with their own login and session lifetimes: moves, and between them the deck, promotions, chats to
/// their photos, coins bought with crystals and crystals (and the deck's extra slots) with real money through the
/// payment window, free banner claims and event rungs; the game quits and starts again on the same data every
/// 2,000 moves. Counts the errors the bot met and the managed heap's growth from the first block of moves to the last.
/// </summary>
internal static class SoakSuite
{
    private const int DefaultMoves = 20_000;
    private const int Block = 2_000;

    public static async Task<int> RunAsync(string[] args)
    {
        var moves = args.Length > 0 && int.TryParse(args[0], out var m) ? m : DefaultMoves;
        await using var world = await BotWorld.StartAsync("soak", lifetimes: null);
        var bot = new PlayerBot(world, "soak") { MeasureMoves = false };
        // The returning player was new once: the first start plays the tutorial.
        bot.BeforePlay.Add(("the tutorial", b => TutorialFigure.Play(b.Host)));
        var clock = Stopwatch.StartNew();
        var heaps = new List<double>();
        var stale = 0;
        for (var played = 0; played < moves; played += Block)
        {
            if (played > 0)
            {
                stale = RestartAndLook(bot, checkSearch: played == Block);
            }
            bot.StartPlaying();
            bot.Play(Math.Min(Block, moves - played), move => Chores(bot, move));
            heaps.Add(HeapMegabytes());
            Console.WriteLine($"soak: {bot.Moves} moves, {clock.Elapsed.TotalMinutes:0.#} min, level {bot.Level}, {bot.Errors} errors, heap {heaps[^1]:0.##} MB, "
                + $"{bot.Promotions} promotions, deck {bot.DeckSize} of {PlayerBot.GirlsOwned} girls, {bot.ChatChoices} answers, {bot.PhotosOpened} photos, "
                + $"{bot.SoftPurchases}+{bot.RealPurchases} purchases, {bot.BannerClaims} banners, {bot.EventClaims} rungs, {bot.LootboxesShown} shows, {bot.Refills} waits for energy");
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
    private static int RestartAndLook(PlayerBot bot, bool checkSearch)
    {
        var quitting = bot.Host.Engine;
        bot.Restart();
        if (checkSearch)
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

    /// <summary>The managed heap after a full, compacting collection, in megabytes.</summary>
    private static double HeapMegabytes()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0);
    }
}
