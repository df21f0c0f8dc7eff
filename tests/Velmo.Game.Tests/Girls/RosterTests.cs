/*
 * Runs the static GirlsManager against a real backend server to check loading, card gains,
 * promotions, draws and events. InitializeAsync logs in a new player but doesn't load the roster,
 * so a test can first seed records with SaveAsync and then call StartAsync to load them. Calling
 * StartAsync again reloads the same player and shows what was really saved. Coins and the player
 * level are fields of the test object, handed to the managers as delegates. DisposeAsync resets
 * the managers because their static state would otherwise leak into the next test.
 */
using Velmo.Backend;
using Velmo.Configuration;
using Velmo.Game.Tests.Backend;
using Velmo.Game.Tests.Game;
using Velmo.GameModule;
using Velmo.GirlModule;
using Velmo.Protocol;
using Velmo.Protocol.RequestAndResponse;

namespace Velmo.Game.Tests.Girls;

/// <summary>The roster's progress through the real backend: what a rule saves, a new start loads back.</summary>
[Collection(BackendManagerCollection.Name)]
public sealed class RosterTests : IClassFixture<BackendServer>, IAsyncLifetime
{
    private readonly BackendServer _backend;
    /// <summary>
    /// The test framework creates a new object for each case, so every case starts with 1000 coins
    /// and player level 0.
    /// </summary>
    private int _coins = 1000;
    private int _level;

    public RosterTests(BackendServer backend) => _backend = backend;

    public async ValueTask InitializeAsync()
    {
        await BackendSession.LoginNewPlayerAsync(_backend);
        Prepare();
    }

    public ValueTask DisposeAsync()
    {
        GirlsManager.Reset();
        GameManager.Reset();
        BackendManager.Reset();
        return ValueTask.CompletedTask;
    }

    private void Prepare()
    {
        GirlsManager.Reset();
        GameManager.Reset();
        // The second delegate receives the amount to take, not the new balance. A test sets the
        // balance by assigning _coins and reads it back to see what was spent.
        GirlsManager.Coins = (() => _coins, amount => _coins -= amount);
        GameManager.ProfileLevel = (() => _level, level => _level = level);
    }

    /// <summary>A new start of the roster on the same player.</summary>
    private async Task StartAsync()
    {
        // The backend login and _coins are left alone here, so a second start sees the same player
        // with the money already spent.
        Prepare();
        await GirlsManager.Init(RosterConfig.Roster());
    }

    /// <summary>
    /// The assertion makes a refused seed fail here, not later as a puzzling mismatch in the loaded
    /// roster.
    /// </summary>
    private static async Task SaveAsync(params GirlDto[] girls) =>
        Assert.True((await BackendManager.Client!.UpdateGirls(new UpdateGirlsRequest { Girls = [.. girls] })).Success);

    [Fact]
    public async Task A_backend_that_knows_no_girls_gives_every_roster_girl_a_fresh_record_in_unlock_order()
    {
        await StartAsync();

        // Records are sorted by unlock level 0, 2, 5, 5, 8; Ann and Cleo tie at 5 and stay in
        // roster order.
        Assert.Equal(["Bea", "Dora", "Ann", "Cleo", "Eve"], GirlsManager.DynamicGirlsData.Select(g => g.GirlType));
        Assert.All(GirlsManager.DynamicGirlsData, g =>
            Assert.Equal((1, 0, 1, 1, 0), (g.LVL, g.CardsCount, g.DialogueNumber, g.DialogueStep, g.Dialogues!.Count)));
        Assert.Equal(["Ann", "Bea", "Cleo", "Dora", "Eve"], GirlsManager.GetAllGirlsIDs());
    }

    [Fact]
    public async Task A_saved_record_in_other_letter_case_is_matched_and_takes_the_rosters_type()
    {
        await SaveAsync(new GirlDto
        {
            Type = "cLEO",
            Level = 3,
            CardsCount = 2,
            DialogueNumber = 2,
            DialogueStep = 5,
            Dialogues = [new DialogueDto { Number = 1, Answers = [new(3, 2), new(6, 1)] }],
        });

        await StartAsync();

        var cleo = GirlsManager.GetGirlDynamicData("cleo")!;
        Assert.Equal("Cleo", cleo.GirlType);
        Assert.Equal((3, 2, 2, 5), (cleo.LVL, cleo.CardsCount, cleo.DialogueNumber, cleo.DialogueStep));
        Assert.Equal([new DialogueLineDynamicData(3, 2), new DialogueLineDynamicData(6, 1)], cleo.Dialogues!.Single().Answers);
        Assert.Equal(3, GirlsManager.GetGirlLvl("CLEO"));
        // An unknown girl reads as level 0, which no loaded record has, since even a fresh one
        // starts at 1.
        Assert.Equal(0, GirlsManager.GetGirlLvl("Nobody"));
    }

    [Fact]
    public async Task Saved_records_of_no_roster_girl_are_skipped_and_numbers_out_of_range_load_in_range_with_a_log_line()
    {
        await SaveAsync(
            new GirlDto { Type = "Zed", Level = 4 },
            new GirlDto { Type = "Ann", Level = -3, CardsCount = -7, DialogueNumber = 0, DialogueStep = -1 });
        using var log = new LogRecorder();

        await StartAsync();

        var ann = GirlsManager.GetGirlDynamicData("Ann")!;
        // Each number is raised to its own lower bound: level -3 to 1, cards -7 to 0, dialogue 0
        // to 1 and step -1 to 1.
        Assert.Equal((1, 0, 1, 1), (ann.LVL, ann.CardsCount, ann.DialogueNumber, ann.DialogueStep));
        Assert.Null(GirlsManager.GetGirlDynamicData("Zed"));
        Assert.Contains(log.Warnings, w => w.Contains("Saved girl Zed is not in the roster and is skipped", StringComparison.Ordinal));
        Assert.Contains(log.Warnings, w => w.Contains("Saved girl Ann: cards -7 is out of range and loads as 0", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Added_cards_are_announced_with_the_girls_that_got_them_and_saved_for_the_next_start()
    {
        await StartAsync();
        var updates = new List<List<GirlDynamicData>>();
        GirlsManager.OnGirlDataUpdated += updates.Add;
        using var log = new LogRecorder();

        GirlsManager.AddCards(new Dictionary<string, int> { ["Eve"] = 2, ["GirlCardRarity_2"] = 1, ["ann"] = 3 });

        // Both girls arrive in one event, in the order of the request and under the roster's
        // spelling; the unknown key is left out without stopping the others.
        Assert.Equal(["Eve", "Ann"], updates.Single().Select(g => g.GirlType));
        Assert.Contains(log.Warnings, w => w.Contains("Cards for GirlCardRarity_2, who is not in the roster, are dropped", StringComparison.Ordinal));
        // AddCards gives nothing to await, so the backend's record is checked before the restart,
        // which could otherwise load the old counts.
        await BackendSession.SavedGirlAsync("Ann", g => g.CardsCount == 3);
        await BackendSession.SavedGirlAsync("Eve", g => g.CardsCount == 2);

        await StartAsync();
        Assert.Equal(3, GirlsManager.GetGirlCards("Ann"));
        Assert.Equal(2, GirlsManager.GetGirlCards("Eve"));
    }

    [Fact]
    public async Task Cards_beyond_what_the_save_holds_stop_at_its_largest_value()
    {
        await StartAsync();
        using var log = new LogRecorder();

        // Two gifts of 32,000 make 64,000, above the 32,767 a short can hold; the count has to
        // stop there instead of wrapping to a negative number.
        GirlsManager.AddCards(new Dictionary<string, int> { ["Bea"] = 32_000 });
        GirlsManager.AddCards(new Dictionary<string, int> { ["Bea"] = 32_000 });

        Assert.Equal(short.MaxValue, GirlsManager.GetGirlCards("Bea"));
        await BackendSession.SavedGirlAsync("Bea", g => g.CardsCount == short.MaxValue);
        Assert.Contains(log.Warnings, w => w.Contains("more than the save keeps", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first row pays the exact price and ends with nothing, the second keeps 5 - 2 = 3 cards
    /// and 1000 - 100 = 900 coins. The third is one card short, the fourth one coin short of 200.
    /// Level 4 is the top, so the last row expects no event at all.
    /// </summary>
    public static TheoryData<short, short, int, string, int, int, int> Promotions => new()
    {
        // saved level, saved cards, coins → outcome, level, cards, coins after
        { 1, 2, 100, "updated", 2, 0, 0 },
        { 1, 5, 1000, "updated", 2, 3, 900 },
        { 1, 1, 1000, "cards", 1, 1, 1000 },
        { 2, 3, 199, "coins", 2, 3, 199 },
        { 4, 9, 1000, "", 4, 9, 1000 },
    };

    [Theory]
    [MemberData(nameof(Promotions))]
    public async Task A_promotion_needs_the_next_levels_cards_and_coins_and_does_nothing_at_the_top(
        short level, short cards, int coins, string outcome, int levelAfter, int cardsAfter, int coinsAfter)
    {
        await SaveAsync(new GirlDto { Type = "Ann", Level = level, CardsCount = cards, DialogueNumber = 1, DialogueStep = 1 });
        await StartAsync();
        _coins = coins;
        var events = new List<string>();
        GirlsManager.OnGirlDataUpdated += g => events.Add("updated");
        GirlsManager.OnNotEnoughCards += () => events.Add("cards");
        // Despite its name, this event is the one raised when coins fall short.
        GirlsManager.OnNotEnoughCrystals += () => events.Add("coins");

        await GirlsManager.TryUpgradeGirlLvlAsync("ann");

        // Comparing the whole list also proves that no second event came along with the expected
        // one.
        Assert.Equal(outcome.Length == 0 ? [] : [outcome], events);
        Assert.Equal((levelAfter, cardsAfter, coinsAfter), (GirlsManager.GetGirlLvl("Ann"), GirlsManager.GetGirlCards("Ann"), _coins));
        await StartAsync();
        Assert.Equal((levelAfter, cardsAfter), (GirlsManager.GetGirlLvl("Ann"), GirlsManager.GetGirlCards("Ann")));
    }

    [Fact]
    public async Task Two_promotions_asked_at_once_promote_once()
    {
        // Twenty cards would pay for both promotions, so only the guard against overlapping calls
        // can keep the second from going through.
        await SaveAsync(new GirlDto { Type = "Bea", Level = 1, CardsCount = 20, DialogueNumber = 1, DialogueStep = 1 });
        await StartAsync();

        await Task.WhenAll(GirlsManager.TryUpgradeGirlLvlAsync("Bea"), GirlsManager.TryUpgradeGirlLvlAsync("Bea"));

        Assert.Equal((2, 18, 900), (GirlsManager.GetGirlLvl("Bea"), GirlsManager.GetGirlCards("Bea"), _coins));
        // A later call succeeds, so the guard was released: 18 - 3 = 15 cards and 900 - 200 = 700
        // coins.
        await GirlsManager.TryUpgradeGirlLvlAsync("Bea");
        Assert.Equal((3, 15, 700), (GirlsManager.GetGirlLvl("Bea"), GirlsManager.GetGirlCards("Bea"), _coins));
    }

    [Fact]
    public async Task A_promotion_whose_save_fails_is_undone_takes_no_coins_and_releases_the_block()
    {
        // This test shuts its server down, so it starts its own; the class fixture's server is
        // shared with the other tests.
        var dead = new BackendServer();
        await dead.InitializeAsync();
        await BackendSession.LoginNewPlayerAsync(dead);
        await SaveAsync(new GirlDto { Type = "Bea", Level = 1, CardsCount = 2, DialogueNumber = 1, DialogueStep = 1 });
        await StartAsync();
        var updates = 0;
        GirlsManager.OnGirlDataUpdated += _ => updates++;
        await dead.DisposeAsync();

        await Assert.ThrowsAsync<HttpRequestException>(() => GirlsManager.TryUpgradeGirlLvlAsync("Bea"));

        Assert.Equal((1, 2, 1000, 0), (GirlsManager.GetGirlLvl("Bea"), GirlsManager.GetGirlCards("Bea"), _coins, updates));
        // Failing with the same network error shows that the second call got as far as sending; a
        // block left over from the first would have turned it away quietly.
        await Assert.ThrowsAsync<HttpRequestException>(() => GirlsManager.TryUpgradeGirlLvlAsync("Bea"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_card_save_queued_behind_a_failing_promotion_carries_the_level_it_was_undone_to(bool savesKept)
    {
        var promotion = new HeldGirlSave();
        // The login from InitializeAsync is dropped, and another player logs in through the
        // holding handler, which is set before Init.
        BackendManager.Reset();
        BackendManager.MessageHandler = () => promotion;
        // Kept on this computer too, the card save asked for while the promotion was on its way holds the promoted
        // level until the refusal takes it back.
        var savesFile = Path.Combine(Path.GetTempPath(), "velmo-roster-saves-" + Guid.NewGuid().ToString("N") + ".json");
        BackendManager.SavesFile = savesKept ? savesFile : null;
        BackendManager.Init(await _backend.NewPlayerAsync(), _backend.ApiBaseUrl);
        await BackendManager.Autorization();
        await SaveAsync(new GirlDto { Type = "Bea", Level = 1, CardsCount = 2, DialogueNumber = 1, DialogueStep = 1 });
        await StartAsync();
        // Holding starts only now, because the seed above goes through the same UpdateGirls
        // address and would be caught instead of the promotion.
        promotion.Hold = true;

        var promoting = GirlsManager.TryUpgradeGirlLvlAsync("Bea");
        // Waiting for the request to arrive guarantees that the cards are added while the
        // promotion is in flight, the only order in which its undo and the queued save can clash.
        await promotion.Arrived.Task.WaitAsync(Eventually.DefaultBudget);
        GirlsManager.AddCards(new Dictionary<string, int> { ["Bea"] = 1 });
        promotion.Fail.SetResult();

        await Assert.ThrowsAsync<HttpRequestException>(() => promoting);
        await GirlsManager.SavesSent;
        // The undo must return the 2 cards spent without losing the one added meanwhile, hence 3;
        // putting back the old count would give 2.
        Assert.Equal((1, 3, 1000), (GirlsManager.GetGirlLvl("Bea"), GirlsManager.GetGirlCards("Bea"), _coins));
        var saved = (await BackendManager.Client!.GetGirls()).Result!.Girls.Single(g => g.Type == "Bea");
        Assert.Equal((1, 3), (saved.Level, saved.CardsCount));
        // The outbox is null when no saves file is set; with one, nothing may be left waiting to
        // be sent.
        Assert.True(BackendManager.Client.Outbox is null or { IsEmpty: true });
        File.Delete(savesFile);
    }

    /// <summary>Holds the first girl save once <see cref="Hold"/> is set, then answers it with a server error; the rest pass.</summary>
    private sealed class HeldGirlSave() : DelegatingHandler(new SocketsHttpHandler())
    {
        public bool Hold { get; set; }

        /// <summary>
        /// Continuations run asynchronously so that completing the source doesn't run the waiting
        /// test code inside the handler's own call.
        /// </summary>
        public TaskCompletionSource Arrived { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public TaskCompletionSource Fail { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (Hold && request.RequestUri!.AbsolutePath.EndsWith("/UpdateGirls", StringComparison.Ordinal))
            {
                // Cleared before the wait so that the card save that follows passes; a second
                // catch would also throw, as Arrived can be completed only once.
                Hold = false;
                Arrived.SetResult();
                await Fail.Task.WaitAsync(cancellationToken);
                return new HttpResponseMessage(System.Net.HttpStatusCode.InternalServerError) { Content = new StringContent("") };
            }
            return await base.SendAsync(request, cancellationToken);
        }
    }

    [Fact]
    public async Task The_next_levels_cards_and_coins_are_one_and_zero_at_the_top()
    {
        await SaveAsync(new GirlDto { Type = "Ann", Level = 4, DialogueNumber = 1, DialogueStep = 1 }, new GirlDto { Type = "Bea", Level = 2, DialogueNumber = 1, DialogueStep = 1 });
        await StartAsync();

        // At the top level there is no next row, and the card count reads 1, not 0, while the
        // price reads 0. Bea at level 2 reads row 3.
        Assert.Equal((1, 0), (GirlsManager.GetCardsCountToGirlUpdate("Ann"), GirlsManager.GetGirlUpgradeAmount("Ann")));
        Assert.Equal((3, 200), (GirlsManager.GetCardsCountToGirlUpdate("Bea"), GirlsManager.GetGirlUpgradeAmount("Bea")));
    }

    /// <summary>
    /// A rarity with nobody to draw falls back to common girls. Rare at level 4 does so because
    /// Cleo unlocks at 5, and Ann does too, leaving Bea. Epic at level 2 does so although Dora is
    /// unlocked, because her availability date is still ahead.
    /// </summary>
    [Theory]
    [InlineData(RarityType.Common, 0, new[] { "Bea" })]
    [InlineData(RarityType.Common, 5, new[] { "Ann", "Bea" })]
    [InlineData(RarityType.Rare, 5, new[] { "Cleo" })]
    [InlineData(RarityType.Rare, 4, new[] { "Bea" })]
    [InlineData(RarityType.Epic, 8, new[] { "Eve" })]
    [InlineData(RarityType.Epic, 2, new[] { "Bea" })]
    public async Task Card_draws_take_available_unlocked_girls_of_the_rarity_else_the_unlocked_common_ones(RarityType rarity, int level, string[] girls)
    {
        await StartAsync();
        _level = level;

        Assert.Equal(girls, GirlsManager.GetAvailableGirlsByRarityAndLvl(rarity));
    }

    [Fact]
    public async Task An_open_girl_is_drawn_before_the_player_level_unlocks_her()
    {
        // The player level stays 0 and Eve unlocks at 8, so her one saved card is what makes her
        // open; otherwise the draw would fall back to Bea.
        await SaveAsync(new GirlDto { Type = "Eve", Level = 1, CardsCount = 1, DialogueNumber = 1, DialogueStep = 1 });
        await StartAsync();

        Assert.Equal(["Eve"], GirlsManager.GetAvailableGirlsByRarityAndLvl(RarityType.Epic));
    }

    [Fact]
    public async Task The_girl_a_level_unlocks_is_named_until_she_is_open()
    {
        await StartAsync();

        // Ann and Cleo both unlock at 5 and the first is named. Once Ann is open the answer is
        // empty; it doesn't move on to Cleo.
        Assert.Equal("Ann", GirlsManager.GetGirlByEnemyUnlock(5));
        Assert.Equal("", GirlsManager.GetGirlByEnemyUnlock(6));
        GirlsManager.AddCards(new Dictionary<string, int> { ["Ann"] = 1 });
        Assert.Equal("", GirlsManager.GetGirlByEnemyUnlock(5));
    }

    [Fact]
    public async Task Panel_states_reach_their_events()
    {
        await StartAsync();
        var seen = new List<string>();
        GirlsManager.OnGirlPanelShowed += v => seen.Add("girl " + v);
        GirlsManager.OnDeckPanelShowed += v => seen.Add("deck " + v);
        GirlsManager.OnDeckCardShowed += v => seen.Add("card " + v);
        GirlsManager.OnMessengerOpened += () => seen.Add("messenger");

        GirlsManager.SetGirlPanelState(true);
        GirlsManager.SetDeckPanelState(false);
        GirlsManager.SetDeckCardState(true);
        GirlsManager.MessengerOpened();

        Assert.Equal(["girl True", "deck False", "card True", "messenger"], seen);
    }
}
