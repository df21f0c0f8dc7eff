/*
 * Exercises the event logic below the screen: claim masks, points from girl cards, rung claims,
 * event lootboxes, the countdown and the reset of ended events. The constructor resets the static
 * managers and puts a fake roster and wallet in place of the real reward services. Start then logs
 * a player in to the test server, sets the events and returns a subscribed progress object, so a
 * test that needs a player calls it first. Tests act through that object or the manager, mostly
 * inside the headless host, and compare grants in the fakes and in the shown packs with what the
 * server stored.
 */
using Velmo.Configuration;
using Velmo.Engine;
using Velmo.Engine.Hosting;
using Velmo.FortuneEventModule;
using Velmo.Game.Tests.Backend;
using Velmo.Game.Tests.Lootbox;
using Velmo.LootboxModule;
using Velmo.Refill;
using static Velmo.FortuneEventModule.FortuneEventApiHelper;
using static Velmo.LootboxModule.LootboxRewardTypeData;

namespace Velmo.Game.Tests.FortuneEvent;

/// <summary>
/// The managers are static, so these tests must not run beside others that use them; xUnit runs the
/// classes of one collection one after another. The server is shared by the whole class, and each
/// Start logs in a player of its own.
/// </summary>
[Collection(BackendManagerCollection.Name)]
public sealed class FortuneEventTests : IClassFixture<BackendServer>, IDisposable
{
    /// <summary>
    /// The host's clock starts at this moment and event periods are set relative to it, so times
    /// left do not depend on the day of the run.
    /// </summary>
    private static readonly DateTime Now = new(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc);

    private readonly BackendServer _server;
    private readonly HeadlessHost _host = new(new HeadlessHostOptions { StartTimeUtc = Now });
    private readonly FakeRoster _roster = new();
    private readonly FakeWallet _wallet = new();
    private readonly List<LootboxRewardsPackData> _shown = [];
    /// <summary>
    /// Null until Start logs in, and it stays null in tests of pure functions, which is why Dispose
    /// checks it.
    /// </summary>
    private PlayerBackend? _player;

    public FortuneEventTests(BackendServer server)
    {
        _server = server;
        LootboxManager.Reset();
        FortuneEventManager.Reset();
        LootboxManager.Init(new LootboxesData());
        LootboxManager.LootboxesGenerated += _shown.AddRange;
        // The rarity sets the points of one card: Cleo 1, Aria 2, Bea 3, Nobody 0. Aria's 2 held
        // cards and need of 6 come back in the counts of a card lootbox.
        RewardServices.Roster = _roster.With("Aria", RarityType.Rare, cards: 2, needs: 6).With("Bea", RarityType.Epic).With("Cleo", RarityType.Common)
            .With("Nobody", RarityType.None);
        RewardServices.Wallet = _wallet;
    }

    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards, so the static managers
    /// and services let go of this test's fakes before its player and host are gone.
    /// </summary>
    public void Dispose()
    {
        FortuneEventManager.Reset();
        LootboxManager.Reset();
        RewardServices.Reset();
        _player?.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Builds an event that began a day ago and ends in three days unless told otherwise. The two
    /// lootbox ids serve different lookups: for "spring", a purchase is matched by "spring_chest"
    /// and the contents by "spring_contents".
    /// </summary>
    private static FortuneEventData Event(string id, string girl = "Aria", TimeSpan? left = null, params (int Points, FortuneEventRewardEnum Kind, int Count)[] ladder) => new()
    {
        Id = id,
        GirlType = girl,
        From = Now.AddDays(-1),
        To = Now + (left ?? TimeSpan.FromDays(3)),
        Rewards = new FortuneEventRewards { Rewards = [.. ladder.Select(r => new FortuneEventRewardComponent { Points = r.Points, RewardId = (int)r.Kind, RewardCount = r.Count })] },
        Lootbox = new StoreItem { Id = id + "_chest", ClientID = id + "_contents" },
    };

    /// <summary>
    /// Points, kind and count of three rungs. The index in this array is the rung number that
    /// claims use, and so the bit in the stored mask: rung 2, the coins, is stored as 4.
    /// </summary>
    private static readonly (int, FortuneEventRewardEnum, int)[] Ladder =
        [(5, FortuneEventRewardEnum.EventCards, 3), (10, FortuneEventRewardEnum.Crystals, 40), (20, FortuneEventRewardEnum.Coins, 500)];

    /// <summary>
    /// Logs in a new player and brings the module up in the order it needs: the event source is set
    /// before the manager's Init, the progress then loads the current events, and only afterwards
    /// does it listen for lootboxes. Values for the server can be stored only after this, as the
    /// player does not exist before.
    /// </summary>
    private async Task<FortuneEventProgress> Start(DataEditor? data, params FortuneEventData[] events)
    {
        _player = await PlayerBackend.LogInAsync(_server);
        FortuneEventManager.Events = () => events;
        var helper = new FortuneEventApiHelper();
        var progress = new FortuneEventProgress(data ?? DataEditor.Empty, helper);
        await _host.RunAsync(async () =>
        {
            await FortuneEventManager.Init(helper);
            await progress.InitAsync(FortuneEventManager.GetCurrentEvents());
        });
        progress.Subscribe();
        return progress;
    }

    private static List<LootboxRewardsPackData> Packs(params LootboxRewardItem[] rewards) => [new(rewards.ToList(), "box")];

    private static LootboxGirlitem Card(string girl, int count) => new() { Id = girl, Count = count };

    /// <summary>
    /// Rung r is bit r, so 0, 2 and 5 give 1 + 4 + 32 = 37. Rungs from 20 up have no bit and are
    /// dropped, so reading back returns only the lower ones.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 2, 5 }, 37)]
    [InlineData(new[] { 19 }, 1 << 19)]
    [InlineData(new[] { 20, 25 }, 0)]
    [InlineData(new int[0], 0)]
    public void Claimed_rungs_are_stored_as_a_mask_of_the_first_twenty_bits(int[] rungs, int mask)
    {
        Assert.Equal(mask, ToMask(rungs));
        Assert.Equal(rungs.Where(r => r < REWARDS), FromMask(mask));
    }

    /// <summary>
    /// Minus one has all 32 bits set, yet only rungs 0 to 19 may come out.
    /// </summary>
    [Fact]
    public void A_damaged_mask_reads_only_its_first_twenty_bits() => Assert.Equal(Enumerable.Range(0, 20), FromMask(-1));

    [Fact]
    public async Task Stored_state_reads_back_through_the_server_and_a_missing_event_reads_as_nothing()
    {
        var progress = await Start(null, Event("spring", ladder: Ladder), Event("fresh", ladder: Ladder));
        // The mask 37 names rungs 0, 2 and 5. Nothing is stored for "fresh", and the second
        // InitAsync has to read both events anew.
        await _player!.StoreAsync(("spring_points", 12), ("spring_received", 37));
        await _host.RunAsync(() => progress.InitAsync(FortuneEventManager.GetCurrentEvents()));

        Assert.Equal(12, progress.EventsInfo["spring"].points);
        // Of the claims 0, 2 and 5 only those of the three-rung ladder remain.
        Assert.Equal([0, 2], progress.EventsInfo["spring"].receivedProgressRewards);
        Assert.Equal(0, progress.EventsInfo["fresh"].points);
        Assert.Empty(progress.EventsInfo["fresh"].receivedProgressRewards);
    }

    [Theory]
    [InlineData("Cleo", 2)]
    [InlineData("Aria", 4)]
    [InlineData("Bea", 6)]
    [InlineData("Nobody", 0)]
    public async Task Two_cards_of_a_girl_give_every_running_event_her_rarity_twice_and_the_points_are_saved(string girl, int points)
    {
        var progress = await Start(null, Event("spring", ladder: Ladder), Event("summer", girl: "Bea", ladder: Ladder));

        await _host.RunAsync(async () =>
        {
            // The two cards come as separate rewards with coins between them, so the count must
            // add up across the pack and pass over what is not a card. Points follow the rarity of
            // the card's girl, not of the event's girl: an Aria card is worth 2 to both events.
            progress.OnLootboxesGenerated(Packs(Card(girl, 1), new LootboxRewardItem("Coins", 300), Card(girl, 1)));
            await FortuneEventManager.ApiHelper!.CurrentSave!;
        });

        Assert.Equal(points, progress.EventsInfo["spring"].points);
        Assert.Equal(points, progress.EventsInfo["summer"].points);
        var stored = await _player!.StoredAsync();
        Assert.Equal(points, stored["spring_points"]);
        Assert.Equal(points, stored["summer_points"]);
    }

    /// <summary>
    /// Below level 15 the rung stays 3 cards. From 15 it becomes rarity 2 × 3 × 10 = 60 crystals,
    /// and the rung that already gave 40 crystals rises to 800.
    /// </summary>
    [Theory]
    [InlineData(14, 3, (int)FortuneEventRewardEnum.EventCards)]
    [InlineData(15, 60, (int)FortuneEventRewardEnum.Crystals)]
    public async Task From_level_15_of_the_event_girl_every_rung_gives_rarity_times_count_times_ten_crystals(int level, int count, int kind)
    {
        _roster["Aria"].Level = level;

        var progress = await Start(null, Event("spring", ladder: Ladder));

        var rung = progress.ProgressEventRewards["spring"][0];
        Assert.Equal(new ProgressEventReward(count, 5, kind), rung);
        Assert.Equal(level >= 15 ? 2 * 40 * 10 : 40, progress.ProgressEventRewards["spring"][1].RewardCount);
    }

    [Fact]
    public async Task Claiming_a_card_rung_stores_the_claim_shows_a_rarity_1_lootbox_and_its_cards_earn_points()
    {
        var progress = await Start(null, Event("spring", ladder: Ladder), Event("summer", girl: "Bea", ladder: Ladder));

        await _host.RunAsync(async () =>
        {
            await progress.OnGetReward(0);
            // The claimed cards earn points of their own, so the save asked for last is awaited
            // too before the server is read.
            await FortuneEventManager.ApiHelper!.CurrentSave!;
        });

        var pack = Assert.Single(_shown);
        Assert.Equal("Lootbox_1", pack.LootboxId);
        var cards = Assert.IsType<LootboxGirlitem>(Assert.Single(pack.Rewards));
        // Aria held 2 cards and gets 3, hence 5 of the 6 she needs.
        Assert.Equal(("Aria", 3, 5, 6), (cards.Id, cards.Count, cards.CurrentCount, cards.ReceivesCount));
        Assert.Equal([new Dictionary<string, int> { ["Aria"] = 3 }], _roster.Grants);
        var stored = await _player!.StoredAsync();
        // Rung 0 is bit value 1, and 3 cards × 2 points give 6 to both events.
        Assert.Equal((1, 6, 6), (stored["spring_received"], stored["spring_points"], stored["summer_points"]));
    }

    [Fact]
    public async Task A_resource_rung_is_granted_once_with_its_refill_and_a_second_press_grants_nothing()
    {
        var progress = await Start(null, Event("spring", ladder: Ladder));
        var refills = new List<(RefillResource, int)>();
        progress.ResourceRewarded += (r, c) => refills.Add((r, c));

        await _host.RunAsync(async () =>
        {
            await progress.OnGetReward(1);
            await progress.OnGetReward(1);
            // The ladder has three rungs, so index 7 lies outside it and must be ignored without
            // an error or a grant.
            await progress.OnGetReward(7);
        });

        Assert.Equal([("Crystals", 40)], _wallet.Added);
        Assert.Equal([(RefillResource.Crystals, 40)], refills);
        Assert.Equal(2, (await _player!.StoredAsync())["spring_received"]);
    }

    [Fact]
    public async Task A_claim_waits_for_its_save_retrying_every_15_seconds_and_blocks_other_claims_meanwhile()
    {
        var progress = await Start(null, Event("spring", ladder: Ladder));
        _player!.FailSaves = true;

        await _host.RunAsync(async () =>
        {
            var claim = progress.OnGetReward(2);
            // Attempts fall at about 0 and 15 seconds, so 20 seconds sees two. The third, near 30,
            // is the one that succeeds.
            await _host.Engine.Tasks.DelayRealtime(20f);
            Assert.False(claim.IsCompleted);
            Assert.Equal(2, _player.SaveAttempts);
            // This await returns while saves still fail, so a blocked claim is turned away at once
            // and not queued.
            await progress.OnGetReward(1);
            Assert.Empty(_wallet.Added);

            _player.FailSaves = false;
            await claim;
        });

        Assert.Equal([("Coins", 500)], _wallet.Added);
        Assert.Equal(3, _player.SaveAttempts);
        // Only rung 2 is in the mask (1 << 2 = 4); the refused claim left no trace, and the same
        // rung can be claimed once the first claim is over.
        Assert.Equal(4, (await _player.StoredAsync())["spring_received"]);
        await _host.RunAsync(() => progress.OnGetReward(1));
        Assert.Equal(2, _wallet.Added.Count);
    }

    [Fact]
    public async Task A_claim_whose_save_a_points_save_replaces_is_carried_by_it_and_granted_and_claims_go_on()
    {
        var progress = await Start(null, Event("spring", ladder: Ladder), Event("summer", girl: "Bea", ladder: Ladder));
        _player!.FailSaves = true;

        await _host.RunAsync(async () =>
        {
            var claim = progress.OnGetReward(1);
            // A frame passes so that the claim's save is under way when the points ask for theirs.
            // The one-second wait after it stays well short of the 15-second retry.
            await _host.Engine.Tasks.NextFrame();
            progress.OnLootboxesGenerated(Packs(Card("Bea", 1)));
            await _host.Engine.Tasks.DelayRealtime(1f);
            _player.FailSaves = false;
            await claim;
            await progress.OnGetReward(2);
        });

        Assert.Equal([("Crystals", 40), ("Coins", 500)], _wallet.Added);
        var stored = await _player.StoredAsync();
        // Rungs 1 and 2 make 2 + 4 = 6, and one epic card gives 3 points to each event.
        Assert.Equal((6, 3, 3), (stored["spring_received"], stored["spring_points"], stored["summer_points"]));
    }

    [Fact]
    public async Task A_claim_that_replaces_a_points_save_carries_the_other_events_points()
    {
        var progress = await Start(null, Event("spring", ladder: Ladder), Event("summer", girl: "Bea", ladder: Ladder));
        _player!.FailSaves = true;

        await _host.RunAsync(async () =>
        {
            // Four common cards give 4 points to both events. The claim concerns spring alone, so
            // summer's 4 would be lost if the claim's save replaced this one without taking its
            // values along.
            progress.OnLootboxesGenerated(Packs(Card("Cleo", 4)));
            await _host.Engine.Tasks.NextFrame();
            var claim = progress.OnGetReward(1);
            await _host.Engine.Tasks.NextFrame();
            _player.FailSaves = false;
            await claim;
        });

        var stored = await _player.StoredAsync();
        Assert.Equal((2, 4, 4), (stored["spring_received"], stored["spring_points"], stored["summer_points"]));
    }

    /// <summary>
    /// Ids match whatever their case, both for the chest bought and for its contents. A failed
    /// purchase or a chest of no running event gives nothing, marked by a null last value. At level
    /// 15 the 5 cards become 5 crystals, one for one, unlike the rungs with their factor of rarity
    /// times ten.
    /// </summary>
    [Theory]
    [InlineData(14, true, "spring_chest", "Aria")]
    [InlineData(15, true, "SPRING_CHEST", "Crystals")]
    [InlineData(14, false, "spring_chest", null)]
    [InlineData(14, true, "other_chest", null)]
    public async Task The_event_lootbox_gives_its_contents_with_girl_cards_as_crystals_from_level_15(int level, bool result, string bought, string? cardsAs)
    {
        _roster["Aria"].Level = level;
        var data = new DataEditor([new FortuneEventLootboxData
        {
            Id = "c",
            ClientID = "SPRING_contents",
            Rewards = [new() { Item = (int)FortuneEventRewardEnum.EventCards, Count = 5 }, new() { Item = (int)FortuneEventRewardEnum.Energy, Count = 7 }],
        }]);
        var progress = await Start(data, Event("spring", ladder: Ladder));
        var closed = new List<string>();
        progress.LootboxBought += closed.Add;

        await _host.RunAsync(async () =>
        {
            progress.BuyLootboxHandler(result, bought);
            await _host.Engine.Tasks.NextFrame();
        });

        if (cardsAs is null)
        {
            Assert.Empty(_shown);
            Assert.Empty(closed);
            return;
        }
        var pack = Assert.Single(_shown);
        Assert.Equal("Lootbox_3", pack.LootboxId);
        Assert.Equal([(cardsAs, 5), ("Energy", 7)], pack.Rewards.Select(r => (r.Id, r.Count)));
        // The event's id is handed on, not the id of the chest.
        Assert.Equal(["spring"], closed);
    }

    [Fact]
    public async Task The_countdown_shows_the_time_left_plus_a_minute_and_ends_once_about_150_seconds_later()
    {
        // The device clock stays where the start reads the time left, however long the start's requests take in
        // host time, and the countdown is measured from its first tick.
        _host.MoveClockWithFrames = false;
        var texts = new List<string>();
        var shown = new List<string>();
        var ended = new List<(string Id, double At)>();
        double? start = null;
        // The handlers are added before Start so that the first tick is not missed; it gives both
        // the first text and the moment the countdown is measured from.
        FortuneEventManager.timerUpdated += (id, text) =>
        {
            start ??= _host.Engine.Time.UnscaledTimeAsDouble;
            texts.Add(id + " " + text);
            shown.Add(text);
        };
        FortuneEventManager.timerEnded += id => ended.Add((id, _host.Engine.Time.UnscaledTimeAsDouble));

        await Start(null, Event("spring", left: TimeSpan.FromSeconds(150), ladder: Ladder));
        _host.RunUntil(() => ended.Count > 0, maxFrames: 60 * 200);
        // Runs on past the end so that a second timerEnded would be caught by the single check.
        _host.Advance(3);

        // 150 seconds are 2:30, and the added minute makes 3:30, shown as 03m. The last minute
        // therefore reads 01m, not 00m.
        Assert.Equal("spring 0d 00h 03m", texts[0]);
        Assert.Contains("spring 0d 00h 01m", texts);
        // The tick runs all game long: within a minute it hands on the text it made, not a new one each second.
        Assert.All(shown.Zip(shown.Skip(1)).Where(p => p.First == p.Second), p => Assert.Same(p.First, p.Second));
        Assert.True(shown.Distinct().Count() <= 4, string.Join(" | ", shown.Distinct()));
        var end = Assert.Single(ended);
        Assert.InRange(end.At - start!.Value, 149, 152);
    }

    /// <summary>
    /// The value is subtracted from Now, so -1 ends the event a second from now, 0 ends it at this
    /// very moment, which still counts as running, and 1 ended it a second ago.
    /// </summary>
    [Theory]
    [InlineData(-1, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public async Task Events_run_from_start_to_end_inclusive_and_ended_ones_are_reset_at_start(int secondsAfterEnd, bool running)
    {
        // With a margin of one second, a clock that moved during the start's requests would change
        // the outcome.
        _host.MoveClockWithFrames = false;
        var ending = Event("winter", ladder: Ladder);
        ending.To = Now.AddSeconds(-secondsAfterEnd);
        await Start(null, ending);
        await _player!.StoreAsync(("winter_points", 9), ("winter_received", 3));

        Assert.Equal(running, _host.Run(() => Task.FromResult(FortuneEventManager.GetCurrentEvents().Count == 1)));
        await _host.RunAsync(FortuneEventManager.CompletePastEvents);

        var stored = await _player.StoredAsync();
        Assert.Equal(running ? (9, 3) : (0, 0), (stored["winter_points"], stored["winter_received"]));
    }

    /// <summary>
    /// Each channel is multiplied by the factor held to 0 to 1: 0.5 turns (0.2, 0.4, 0.8) into
    /// (0.1, 0.2, 0.4), 3 acts as 1 and -1 as 0. The alpha of 0.3 that goes in comes out as 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0.5f, 0.5f, 0f, 0f)]
    [InlineData(0.2f, 0.4f, 0.8f, 0.5f, 0.1f, 0.2f, 0.4f)]
    [InlineData(0.2f, 0.4f, 0.8f, 3f, 0.2f, 0.4f, 0.8f)]
    [InlineData(0.6f, 0.6f, 0.6f, -1f, 0f, 0f, 0f)]
    public void Darken_scales_the_brightness_by_the_clamped_factor(float r, float g, float b, float factor, float er, float eg, float eb)
    {
        var color = FortuneEventManager.Darken(new Color(r, g, b, 0.3f), factor);

        Assert.Equal(er, color.R, 4);
        Assert.Equal(eg, color.G, 4);
        Assert.Equal(eb, color.B, 4);
        Assert.Equal(1f, color.A);
    }
}
