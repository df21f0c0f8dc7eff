/*
 * Plays the lootbox show in a headless game and checks what the player is paid and sees. A test
 * starts a RewardScene, triggers boxes directly, through a defeated enemy or through a pending
 * purchase, then reads the batches the scene gathered in Generated and taps through their chests
 * until Finished rises. Rolled rewards are not known ahead, so expected balances are summed from
 * the packs themselves. The managers are static and shared between tests, so the class runs in the
 * boot collection, and a test that swaps a manager's member puts it back in a finally block.
 */
using Velmo.App;
using Velmo.Common;
using Velmo.Configuration;
using Velmo.Engine.UI;
using Velmo.Game.Tests.App;
using Velmo.Game.Tests.Game;
using Velmo.Game.Tests.Shop;
using Velmo.GameModule;
using Velmo.GirlModule;
using Velmo.LiveOps.Client;
using Velmo.LiveService;
using Velmo.LootboxModule;
using Velmo.ShopModule;
using Velmo.User;
using static Velmo.LootboxModule.LootboxRewardTypeData;

namespace Velmo.Game.Tests.Lootbox;

/// <summary>The lootbox show in the game against the real services: chests of a batch in turn, cards, grants, the enemy's box.</summary>
[Collection(BootCollection.Name)]
public sealed class LootboxShowTests
{
    /// <summary>
    /// Reads the balance anew at each use, so a test copies it to a local first and compares that
    /// with a later read.
    /// </summary>
    private static int Coins => UserManager.GetUserResources(ResourceType.Coins);

    /// <summary>
    /// Adds up one id over all packs of a batch; an id that was not rolled gives 0, so the balance
    /// checks hold for it too.
    /// </summary>
    private static int Sum(IEnumerable<LootboxRewardsPackData> packs, string id) =>
        packs.SelectMany(p => p.Rewards).Where(r => r.Id == id).Sum(r => r.Count);

    [Fact]
    public async Task Three_boxes_are_granted_once_with_their_sums_before_the_first_chest_and_shown_one_after_another()
    {
        await using var scene = await RewardScene.StartAsync();
        // The counts are copied into a new dictionary, so the grant below cannot change the values
        // compared against.
        var girlsBefore = GirlsManager.DynamicGirlsData.ToDictionary(g => g.GirlType, g => g.CardsCount);
        var (coins, energy, crystals) = (Coins, UserManager.GetUserResources(ResourceType.Energy), UserManager.GetUserResources(ResourceType.Crystals));
        var grants = 0;
        // Counts raises of the event, not girls: three boxes granted together must raise it once.
        GirlsManager.OnGirlDataUpdated += _ => grants++;
        var audio = scene.Host.Audio;
        // Drops the sounds of the start, so the exact clip counts at the end cover this show only.
        audio.ClearPlays();

        // The service pays what boxes it saw given may hold: three rare chests, as the operator gives them.
        scene.Board.Game.Fund("lootbox_rare", 3);
        scene.OnLoop(() => LootboxManager.GenerateLootboxes("Lootbox_2", 3, null));
        var packs = Assert.Single(scene.Generated);
        Assert.Equal(3, packs.Count);
        // Granted in one go, before anything is on screen.
        Assert.False(scene.View.Node.ActiveInHierarchy);
        // Checked here and again after the show, so a grant made on opening or collecting a chest
        // would be noticed.
        Assert.Equal(1, grants);
        Assert.Equal(coins + Sum(packs, "Coins"), Coins);
        Assert.Equal(energy + Sum(packs, "Energy"), UserManager.GetUserResources(ResourceType.Energy));
        Assert.Equal(crystals + Sum(packs, "Crystals"), UserManager.GetUserResources(ResourceType.Crystals));
        // A girl may come in several packs; Sum already adds all of them, so each girl is checked
        // once.
        foreach (var girl in packs.SelectMany(p => p.Rewards).OfType<LootboxGirlitem>().Select(g => g.Id).Distinct())
        {
            Assert.Equal(girlsBefore[girl] + Sum(packs, girl), GirlsManager.GetGirlCards(girl));
        }

        for (var i = 0; i < packs.Count; i++)
        {
            // Waits until this very pack is the current one, which also proves that the chests
            // come in the order of the batch.
            scene.OpenChest(packs[i]);
            Assert.Equal($"CHEST {i + 1} OF 3", scene.Host.GetText(scene.Part("PackCounter").Path));
            // Lootbox_2 is rare: the rare chest.
            Assert.Equal("art/chests/chest_rare_opened", scene.Part("OpenedChest").GetComponent<Image>()!.Sprite?.Name);
            Assert.Equal(packs[i].Rewards.Count, scene.View.Cards.Count);
            Assert.Equal(packs[i].Rewards.Count, scene.Animator.CardsDealt);
            Assert.All(scene.View.Cards, c => Assert.Equal(1f, c.Transform.LocalScale.X, 3));
            // Holds for the last chest as well: the show is over only after its prize is
            // collected.
            Assert.Equal(0, scene.Finished);
            scene.Collect();
        }
        scene.Host.RunUntil(() => scene.Finished == 1);
        Assert.False(scene.View.Node.ActiveInHierarchy);
        Assert.Equal(1, grants);

        // Clips are matched by the end of their names, whatever comes before it.
        var clips = audio.Plays.Select(p => p.ClipName).ToList();
        Assert.Equal(3, clips.Count(c => c.EndsWith("ChestIdle", StringComparison.Ordinal)));
        Assert.Equal(3, clips.Count(c => c.EndsWith("ChestOpenCard", StringComparison.Ordinal)));
        // A lower bound of one sound for each card; the joined clip names are the message if it
        // fails.
        Assert.True(clips.Count(c => c.EndsWith("GirlPopUp", StringComparison.Ordinal)) >= packs.Sum(p => p.Rewards.Count), string.Join(", ", clips));
    }

    /// <summary>
    /// Each row gives the rarity passed to GenerateLootbox and the closed chest sprite expected for
    /// it.
    /// </summary>
    public static TheoryData<int, string> Chests => new()
    {
        { 1, "art/chests/chest_common_closed" },
        { 3, "art/chests/chest_epic_closed" },
        // A kind the rarity table does not know shows the common chest.
        { 0, "art/chests/chest_common_closed" },
    };

    [Theory]
    [MemberData(nameof(Chests))]
    public async Task A_box_of_only_resources_shows_their_icons_and_counts_in_the_chest_of_its_rarity(int rarity, string chest)
    {
        await using var scene = await RewardScene.StartAsync();
        var coins = Coins;
        var energy = UserManager.GetUserResources(ResourceType.Energy);

        // A rare chest the service saw given may hold these.
        scene.Board.Game.Fund("lootbox_rare", 1);
        // The rewards are given outright instead of rolled, so the exact amounts 150 and 7 can be
        // checked below.
        scene.OnLoop(() => LootboxManager.GenerateLootbox([new LootboxRewardItem("Coins", 150), new LootboxRewardItem("Energy", 7)], rarity));
        var pack = Assert.Single(Assert.Single(scene.Generated));
        Assert.Equal(coins + 150, Coins);
        Assert.Equal(energy + 7, UserManager.GetUserResources(ResourceType.Energy));

        // The closed chest has to be looked at while it idles, before OpenChest taps it; the same
        // wait inside OpenChest is then met at once.
        scene.Host.RunUntil(() => scene.View.CurrentPack == pack && scene.Animator.IsIdling);
        Assert.Equal(chest, scene.Part("ClosedChest").GetComponent<Image>()!.Sprite?.Name);
        // A batch of one chest shows no counter.
        Assert.False(scene.Part("PackCounter").ActiveSelf);
        scene.OpenChest(pack);
        var cards = scene.View.Cards.Select(c => c.GetComponent<ResourceItemView>()!).ToList();
        // The cards keep the order in which the rewards were given.
        Assert.Equal(["x150", "x7"], cards.Select(c => c._countText!.Value));
        Assert.All(cards, c => Assert.NotNull(c._resourceImage[0].Sprite));
        Assert.Equal("art/resources/coins", cards[0]._resourceImage[0].Sprite!.Name);
        // Two cards make one row of two, centred on the screen.
        var centres = scene.View.Cards.Select(c => c.Transform.WorldBounds.Center).ToList();
        Assert.Equal(centres[0].Y, centres[1].Y, 1);
        // A sum of 1080 puts the midpoint of the two cards at x = 540; centres at 400 and 680
        // would pass, for example.
        Assert.Equal(1080f, centres[0].X + centres[1].X, 1);
        scene.Collect();
        scene.Host.RunUntil(() => scene.Finished == 1);
    }

    [Fact]
    public async Task A_card_that_completes_a_girls_level_fills_her_bar_flashes_and_a_girl_new_to_the_player_opens_for_the_deck()
    {
        await using var scene = await RewardScene.StartAsync();
        // Needs a girl who is still closed; First throws if there is none.
        var girl = GirlsManager.DynamicGirlsData.First(g => !g.IsOpen).GirlType;
        var need = GirlsManager.GetCardsCountToGirlUpdate(girl);
        var updated = new List<string>();
        GirlsManager.OnGirlDataUpdated += records => updated.AddRange(records.Select(r => r.GirlType));
        var data = scene.Module._lootboxesData!;
        // Min equal to Max fixes the roll at exactly the cards needed, so this single reward
        // completes the level.
        data.LootboxItemDatas.Add(new LootboxItemData { Id = "TestBox", BlockNumber = 1, ItemId = girl, Koef = 1, Min = need, Max = need });
        scene.Host.Audio.ClearPlays();

        scene.OnLoop(() => LootboxManager.GenerateLootboxes("TestBox", 1, null));
        var pack = Assert.Single(Assert.Single(scene.Generated));
        // She is open as soon as the box is granted, before its chest is tapped.
        Assert.True(GirlsManager.GetGirlDynamicData(girl)!.IsOpen);
        // Compares the whole list, so a second update of the same girl, or one of another girl,
        // fails here.
        Assert.Equal([girl], updated);

        scene.OpenChest(pack);
        var card = Assert.Single(scene.View.Cards).GetComponent<GirlItemView>()!;
        Assert.Equal(girl, card.GirlType);
        // The card shows the level just completed: with a need of 10 it reads "10/10" and the bar
        // stands at its maximum.
        Assert.Equal($"{need}/{need}", card._cardsProgressView!._progressText!.Value);
        var bar = card._cardsProgressView._slider!;
        Assert.Equal(bar.MaxValue, bar.Value, 3);
        Assert.Equal($"x{need}", card._rewardCountText!.Value);
        Assert.NotNull(card._grilImage!.Sprite);
        Assert.Contains(scene.Host.Audio.Plays, p => p.ClipName.EndsWith("GirlLevelUp", StringComparison.Ordinal));
        scene.Collect();
        scene.Host.RunUntil(() => scene.Finished == 1);
    }

    [Fact]
    public async Task A_batch_asked_for_during_a_show_follows_its_chests_and_the_show_ends_once_after_the_last()
    {
        await using var scene = await RewardScene.StartAsync();
        scene.OnLoop(() => LootboxManager.GenerateLootboxes("Lootbox_1", 2, null));
        var first = scene.Generated[0];
        scene.OpenChest(first[0]);

        // Asked for while the first chest of the first batch is open and not yet collected.
        scene.OnLoop(() => LootboxManager.GenerateLootboxes("Lootbox_3", 1, null));
        var second = scene.Generated[1];
        // The total grows at once from 2 to 2 + 1 = 3, while the chest on screen stays the first.
        Assert.Equal("CHEST 1 OF 3", scene.Host.GetText(scene.Part("PackCounter").Path));
        scene.Collect();

        scene.PlayThrough([first[1], second[0]]);
        scene.Host.RunUntil(() => !scene.View.IsShowing);
        // Two batches, yet one end: the second joined the running show.
        Assert.Equal(1, scene.Finished);
        // The hidden view keeps its last sprite, here the epic chest of Lootbox_3 from the second
        // batch.
        Assert.Equal("art/chests/chest_epic_opened", scene.Part("OpenedChest").GetComponent<Image>()!.Sprite?.Name);
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public async Task A_destroyed_enemy_shows_and_pays_its_coins_hides_opens_its_lootbox_with_the_next_girls_card_and_brings_the_next_enemy(int level, bool lootbox)
    {
        await using var scene = await RewardScene.StartAsync();
        // The service pays an enemy's coins and lootbox only after the level rise that defeats it: the player reaches
        // the level as a player does, a roll paid for each enemy.
        scene.ReachLevel(level);
        {
            var enemy = scene.FaceEnemyWithOneHealth(level);
            // Makes sure the enemy data still fits the row: level 3 has no lootbox, level 4 has
            // one.
            Assert.Equal(lootbox, !string.IsNullOrEmpty(enemy.RewardLootbox));
            var unlocked = GirlsManager.GetGirlByEnemyUnlock(level + 1);
            // Taken after ReachLevel, so nothing paid on the way up counts as this enemy's reward.
            var coins = Coins;
            var button = scene.Board.Controller._startButton!;

            var clip = scene.Host.Find(BoardScene.P("BossAnimation"));
            var reward = scene.Host.Find(BoardScene.P("Target/RewardPoint/Reward"));
            var freeDuringClip = 0;
            var rewardShown = false;
            scene.Board.PayRoll();
            scene.LandLastHit();
            // A lootbox enemy's fall waits for the boss-defeated clip before the level rises; ROLL takes no roll
            // during the clip, and "+N" of the enemy's coins rises over it.
            scene.Host.RunUntil(() =>
            {
                // Runs at each check of the wait and counts the times the button was free during
                // the clip; the total must stay 0.
                freeDuringClip += clip.ActiveInHierarchy && button.Interactable ? 1 : 0;
                // Remembers that the text was seen, since it may be gone again by the time the
                // level rises.
                rewardShown |= reward.ActiveInHierarchy && reward.GetComponent<Text>()!.Value.StartsWith("+" + enemy.RewardCoins, StringComparison.Ordinal);
                return GameManager.EnemiesDestroyed == level + 1 && rewardShown;
            });
            Assert.Equal(level + 1, GameManager.EnemiesDestroyed);
            Assert.Equal(0, freeDuringClip);
            if (lootbox)
            {
                scene.Host.RunUntil(() => scene.View.IsShowing);
                Assert.False(button.Interactable);
                var pack = Assert.Single(Assert.Single(scene.Generated));
                Assert.Equal(enemy.RewardLootbox, pack.LootboxId);
                Assert.False(string.IsNullOrEmpty(unlocked));
                Assert.Contains(pack.Rewards, r => r.Id == unlocked && r is LootboxGirlitem);
                Assert.True(GirlsManager.GetGirlCards(unlocked) >= 1);
                // The target is hidden and the coins paid before the chest comes.
                Assert.True(Coins >= coins + enemy.RewardCoins);
                // An untouched chest must keep the button locked, however long the player waits.
                scene.Host.Step(120);
                Assert.False(button.Interactable);
                scene.PlayThrough([pack]);
            }
            scene.Host.RunUntil(() => button.Interactable && scene.Board.Panel.Target.EnemyData?.Level == level + 1);
            Assert.Equal(lootbox ? 1 : 0, scene.Finished);
            Assert.Equal(lootbox ? 1 : 0, scene.Generated.Count);
            // What the service kept, once it has answered every change.
            scene.Host.Run(() => LiveServiceManager.Client!.FlushAsync());
            // The exact total: an enemy worth 100 with 50 coins in its box must add 150. Without a
            // lootbox Generated is empty, so it is not indexed.
            Assert.Equal(coins + enemy.RewardCoins + (lootbox ? Sum(scene.Generated[0], "Coins") : 0), Coins);
        }
    }

    [Fact]
    public async Task A_restart_in_the_middle_of_a_show_keeps_the_reward_and_grants_it_no_second_time()
    {
        // A fresh name for each run, so no saves of an earlier run are found.
        var folder = Path.Combine(Path.GetTempPath(), "velmo-lootbox-" + Guid.NewGuid().ToString("N"));
        Dictionary<string, int> cards;
        // Disposed by hand below instead of with await using, because its folder must outlive it
        // for the second start.
        var first = await RewardScene.StartAsync(folder);
        {
            first.Board.Game.Fund("lootbox_epic", 1);
            first.OnLoop(() => LootboxManager.GenerateLootboxes("Lootbox_3", 1, null));
            var pack = first.Generated[0][0];
            // Opened but not collected, so the show is still unfinished when the game stops.
            first.OpenChest(pack);
            cards = GirlsManager.DynamicGirlsData.ToDictionary(g => g.GirlType, g => g.CardsCount);
            Assert.Contains(pack.Rewards, r => r is LootboxGirlitem);
            // The grant's saves are sent without waiting: the next start must find them.
            first.Host.Run(() => GirlsManager.SavesSent);
            await first.DisposeAsync(keepFolder: true);
        }
        await using var again = await RewardScene.StartAsync(folder);
        Assert.Equal(cards, GirlsManager.DynamicGirlsData.ToDictionary(g => g.GirlType, g => g.CardsCount));
        // Gives the show time to come up, and a wrong second grant time to change the card counts.
        again.Host.Step(60);
        // The scene subscribes once the board has started, so this covers batches made since then;
        // the card counts also cover the start itself.
        Assert.Empty(again.Generated);
        // The chest the player did not finish watching is shown again, without a second grant.
        Assert.True(again.View.IsShowing);
        Assert.Equal(cards, GirlsManager.DynamicGirlsData.ToDictionary(g => g.GirlType, g => g.CardsCount));
    }

    [Fact]
    public async Task Boxes_of_a_purchase_completed_while_the_game_was_closed_are_shown_at_the_next_start_before_the_next_purchase_completes()
    {
        await using var scene = await RewardScene.StartAsync();
        // The two store items are told apart by their first reward: one gives lootboxes, the other
        // something else.
        var chests = LiveServiceManager.Data.StoreItems.First(i => i.Reward.Items.Count > 0 && i.Reward.Items[0].Item is LootboxItem);
        var crystals = LiveServiceManager.Data.StoreItems.First(i => i.Reward.Items.Count > 0 && i.Reward.Items[0].Item is not LootboxItem);
        var store = new FakeStorePurchases();
        store.Pending.Add((new LiveOpsPurchase("p1", chests.Id, "", "", PurchaseStatus.Pending, DateTime.UtcNow), chests));
        store.Pending.Add((new LiveOpsPurchase("p2", crystals.Id, "", "", PurchaseStatus.Pending, DateTime.UtcNow), crystals));
        var original = ShopManager.Purchases;
        ShopManager.Purchases = store;
        try
        {
            Task? check = null;
            // The task is kept, not awaited: it cannot end until the chests are collected, so
            // waiting for it here would block the test.
            scene.OnLoop(() => check = ShopPendingPurchases.CheckPendingPurchases());
            var packs = Assert.Single(scene.Generated);
            Assert.Equal(chests.Reward.Items[0].Count, packs.Count);
            Assert.Equal(((LootboxItem)chests.Reward.Items[0].Item!).ClientID, packs[0].LootboxId);
            // Of three packs, two are played through and the third is only opened, so the show is
            // still running when Completed is read.
            scene.PlayThrough(packs.Take(packs.Count - 1));
            scene.OpenChest(packs[^1]);
            // The next purchase waits for the show to close.
            Assert.Equal(["p1"], store.Completed);
            scene.Collect();
            // With the last prize collected the check can go on to the second purchase and end.
            scene.Host.Run(() => check!);
            Assert.Equal(["p1", "p2"], store.Completed);
            Assert.Equal(1, scene.Finished);
        }
        finally
        {
            ShopManager.Purchases = original;
        }
    }

    [Fact]
    public async Task A_boss_that_wins_shows_its_won_view_and_brings_the_next_game_with_no_coins_and_no_lootbox()
    {
        await using var scene = await RewardScene.StartAsync();
        var panel = scene.Board.Panel;
        var level = 20;
        var profile = GameManager.ProfileLevel;
        // Backs the profile level with the local variable, so the test sets it to 20 and sees what
        // the game writes to it.
        GameManager.ProfileLevel = (() => level, v => level = v);
        try
        {
            var boss = BoardScene.AnyBoss();
            // A copy of the boss with health enough to survive one move, and with a lootbox that
            // would show up in Generated if a defeat were paid.
            var strong = new EnemyBossData { Id = boss.Id, Level = boss.Level, Image = boss.Image, TileImage = boss.TileImage, LocationImage = boss.LocationImage, Health = 1000, Steps = boss.Steps, RewardCoins = boss.RewardCoins, RewardLootbox = "Lootbox_1" };
            panel.SetNewBoard([]);
            // The second argument is one above the level, 20 + 1, as in FaceEnemyWithOneHealth.
            scene.Host.Run(() => panel.SetNewTarget(strong, 21, 25));
            // Leaves one step, so the single move below uses it up with the boss still standing.
            panel.StepView.Init(1);
            var coins = Coins;
            var button = scene.Board.Controller._startButton!;

            scene.LandLastHit();
            scene.Host.RunUntil(() => scene.Host.Find(BoardScene.P("Won")).ActiveInHierarchy);
            // Waits for the level to be written back from 20 to 11 and for an enemy of another
            // level to stand on the board.
            scene.Host.RunUntil(() => button.Interactable && level == 11 && panel.Target.EnemyData is { } next && next.Level != boss.Level);
            Assert.Equal(coins, Coins);
            Assert.Empty(scene.Generated);
        }
        finally
        {
            // The property is static, so it is restored even when an assertion fails.
            GameManager.ProfileLevel = profile;
        }
    }
}
