/*
 * Tests how LootboxManager draws rewards, grants them and announces them. The constructor installs
 * a fake roster and wallet and collects announced batches in _shown, then a test adds table rows,
 * sets the random source and generates boxes. Rows are added after Init has received _data, so the
 * tests rely on the manager reading that same instance. Scripted random values make single draws
 * predictable, while seeded ones serve the statistical checks.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Velmo.App;
using Velmo.Configuration;
using Velmo.Game.Tests.Backend;
using Velmo.LootboxModule;
using static Velmo.LootboxModule.LootboxRewardTypeData;

namespace Velmo.Game.Tests.Lootbox;

/// <summary>
/// LootboxManager and RewardServices hold static state, and xUnit runs the tests of one collection
/// one after another.
/// </summary>
[Collection(BackendManagerCollection.Name)]
public sealed class LootboxManagerTests : IDisposable
{
    private readonly FakeRoster _roster = new();
    private readonly FakeWallet _wallet = new();
    private readonly List<List<LootboxRewardsPackData>> _shown = [];
    private readonly LootboxesData _data = new();

    /// <summary>
    /// Reset comes first, to drop whatever an earlier test left in the static manager. The handler
    /// is added after it and collects every batch in the order announced.
    /// </summary>
    public LootboxManagerTests()
    {
        LootboxManager.Reset();
        RewardServices.Roster = _roster;
        RewardServices.Wallet = _wallet;
        LootboxManager.Init(_data);
        LootboxManager.LootboxesGenerated += _shown.Add;
    }

    public void Dispose()
    {
        LootboxManager.Reset();
        RewardServices.Reset();
    }

    /// <summary>
    /// Keeps the rows in the order given, which matters because blocks come out in table order and
    /// a draw walks a block's rows from the top.
    /// </summary>
    private void Rows(params (string Kind, int Block, string Item, float Koef, int Min, int Max)[] rows) =>
        _data.LootboxItemDatas.AddRange(rows.Select(r => new LootboxItemData
        {
            Id = r.Kind,
            BlockNumber = r.Block,
            ItemId = r.Item,
            Koef = r.Koef,
            Min = r.Min,
            Max = r.Max,
        }));

    [Theory]
    [InlineData(0.0, "A")]
    [InlineData(0.4, "A")]
    [InlineData(0.4000001, "C")]
    [InlineData(0.999, "C")]
    public void A_block_weighted_2_0_3_picks_the_first_row_up_to_two_fifths_then_the_third(double roll, string expected)
    {
        // The weights add up to 5, so A covers rolls up to 2/5 = 0.4, with the bound included. B
        // adds nothing to the running sum and is passed over, and C takes the rest. With equal Min
        // and Max the count is fixed, so one scripted value is enough.
        Rows(("box", 1, "A", 2, 1, 1), ("box", 1, "B", 0, 1, 1), ("box", 1, "C", 3, 1, 1));
        LootboxManager.UseRandom(new ScriptedRandom(roll));

        Assert.Equal([expected], LootboxManager.RewardGenerate("box").Select(r => r.Id));
    }

    [Fact]
    public void Seeded_draws_never_give_a_row_of_weight_zero_after_the_first_and_a_zero_block_gives_its_first_row()
    {
        // The second block has a total weight of 0, so no share can decide the draw and its first
        // row, Z1, is expected each time.
        Rows(("box", 1, "A", 2, 1, 1), ("box", 1, "B", 0, 1, 1), ("box", 1, "C", 3, 1, 1),
            ("box", 2, "Z1", 0, 1, 1), ("box", 2, "Z2", 0, 1, 1));
        LootboxManager.UseRandom(new Random(20250101));

        var draws = Enumerable.Range(0, 5000).Select(_ => LootboxManager.RewardGenerate("box")).ToList();

        Assert.All(draws, d => Assert.Equal("Z1", d[1].Id));
        var firsts = draws.Select(d => d[0].Id).ToList();
        Assert.DoesNotContain("B", firsts);
        // The expected share is 2/5 = 0.4. Over 5000 draws the standard deviation is about 0.007,
        // so a margin of 0.03 is more than four times that, and the fixed seed makes the result
        // repeatable.
        Assert.InRange(firsts.Count(id => id == "A") / 5000.0, 0.37, 0.43);
    }

    [Theory]
    [InlineData(5, 5, new[] { 5 })]
    [InlineData(1, 3, new[] { 1, 2, 3 })]
    [InlineData(4, 2, new[] { 2, 3, 4 })]
    public void Counts_are_drawn_between_both_bounds_inclusive_and_swapped_bounds_do_not_fail_the_box(int min, int max, int[] expected)
    {
        Rows(("box", 1, "Coins", 1, min, max));
        LootboxManager.UseRandom(new Random(7));

        // With at most three possible counts, 300 draws are ample to meet each one. The set must
        // equal the whole range, so a bound left out fails as surely as a count outside it.
        var counts = Enumerable.Range(0, 300).Select(_ => LootboxManager.RewardGenerate("box").Single().Count).ToHashSet();

        Assert.Equal(expected, counts.Order());
    }

    [Fact]
    public void Blocks_come_in_table_order_one_reward_each_and_a_row_with_id_0_or_an_unknown_kind_gives_nothing()
    {
        // Block 2 is listed first and is split by a row of block 1, so the result shows both
        // grouping and order: Coins before Energy. A roll of 0.1 falls in the first half of block
        // 2 and picks Coins over Crystals. Block 3 draws the id "0" and adds no reward.
        Rows(("box", 2, "Coins", 1, 10, 10), ("box", 1, "Energy", 1, 3, 3), ("box", 2, "Crystals", 1, 1, 1),
            ("box", 3, "0", 1, 1, 1), ("other", 1, "Crystals", 1, 1, 1));
        LootboxManager.UseRandom(new ScriptedRandom(0.1, 0.1, 0.1));

        Assert.Equal([("Coins", 10), ("Energy", 3)], LootboxManager.RewardGenerate("box").Select(r => (r.Id, r.Count)));
        Assert.Empty(LootboxManager.RewardGenerate("missing"));
    }

    [Fact]
    public void Cards_of_one_girl_drawn_twice_in_a_batch_continue_her_count_and_the_batch_is_granted_once_before_it_is_shown()
    {
        // Mira is the only Rare girl, so the rarity placeholder can only become her card.
        _roster.With("Mira", RarityType.Rare, cards: 3, needs: 20).With("Ona", RarityType.Common, cards: 0);
        Rows(("box", 1, LootboxManager.GIRL_CARD_RARITY_2, 1, 2, 2), ("box", 2, "Coins", 1, 50, 50));
        LootboxManager.UseRandom(new ScriptedRandom(0.5, 0.5, 0.5, 0.5, 0.5, 0.5));
        // Starts at -1 to tell "never announced" from "announced before the grant", which would
        // read 0.
        var grantedWhenShown = -1;
        LootboxManager.LootboxesGenerated += _ => grantedWhenShown = _wallet.GetUserResources("Coins");

        Assert.True(LootboxManager.GenerateLootboxes("box", 3, null));

        var packs = Assert.Single(_shown);
        Assert.Equal(3, packs.Count);
        Assert.All(packs, p => Assert.Equal("box", p.LootboxId));
        var mira = packs.Select(p => Assert.IsType<LootboxGirlitem>(p.Rewards[0])).ToList();
        // She holds 3 cards and each box adds 2, so the three boxes show 5, 7 and 9, not 5 each
        // time.
        Assert.Equal([5, 7, 9], mira.Select(g => g.CurrentCount));
        Assert.All(mira, g => Assert.Equal(20, g.ReceivesCount));
        // The batch is summed before granting: one roster call with 3 × 2 = 6 cards and one wallet
        // call with 3 × 50 = 150 coins.
        Assert.Equal([new Dictionary<string, int> { ["Mira"] = 6 }], _roster.Grants);
        Assert.Equal([("Coins", 150)], _wallet.Added);
        Assert.Equal(150, grantedWhenShown);

        // The next batch counts from the roster again.
        LootboxManager.UseRandom(new ScriptedRandom(0.5, 0.5));
        LootboxManager.GenerateLootboxes("box", 1, null);
        // The roster now holds 3 + 6 = 9 cards, and this box adds 2.
        Assert.Equal(11, Assert.IsType<LootboxGirlitem>(_shown[1][0].Rewards[0]).CurrentCount);
    }

    [Fact]
    public void An_enemy_box_always_holds_the_additional_girl_merged_with_her_drawn_card()
    {
        // Lune is not drawable, so she can only enter a box as the named girl, while Mira can be
        // both drawn and named.
        _roster.With("Mira", RarityType.Rare, cards: 4, needs: 8).With("Lune", RarityType.Epic, cards: 1, needs: 5, drawable: false);
        Rows(("enemy", 1, LootboxManager.GIRL_CARD_RARITY_2, 1, 2, 2), ("enemy", 2, "Energy", 1, 5, 5));

        LootboxManager.UseRandom(new ScriptedRandom(0.1, 0.1));
        LootboxManager.GenerateLootboxes("enemy", 1, "Mira");
        var merged = _shown[0][0].Rewards;
        // The named card joins the drawn one in its place, so the box shows two rewards and not
        // three.
        Assert.Equal(["Mira", "Energy"], merged.Select(r => r.Id));
        var mira = Assert.IsType<LootboxGirlitem>(merged[0]);
        // Her card's count and bar agree with what she holds afterwards: 4 held, 2 drawn and 1 named.
        Assert.Equal((3, 7, 8), (mira.Count, mira.CurrentCount, mira.ReceivesCount));
        Assert.Equal(mira.CurrentCount, 4 + _roster.Grants[0]["Mira"]);

        LootboxManager.UseRandom(new ScriptedRandom(0.1, 0.1));
        LootboxManager.GenerateLootboxes("enemy", 1, "Lune");
        // Mira was drawn here, so Lune has no card to merge with and is appended as a third
        // reward. Her 1 card plus the new one makes 2 of the 5 needed.
        var lune = Assert.IsType<LootboxGirlitem>(_shown[1][0].Rewards[2]);
        Assert.Equal(("Lune", 1, 2, 5), (lune.Id, lune.Count, lune.CurrentCount, lune.ReceivesCount));
        Assert.Equal(new Dictionary<string, int> { ["Mira"] = 2, ["Lune"] = 1 }, _roster.Grants[1]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void No_boxes_grant_nothing_show_nothing_and_raise_nothing(int count)
    {
        _roster.With("Mira", RarityType.Rare);
        Rows(("box", 1, "Coins", 1, 5, 5));
        var finished = 0;
        LootboxManager.LootboxShowFinished += () => finished++;

        // A girl is named as well, to show that without a box not even her card is granted.
        Assert.False(LootboxManager.GenerateLootboxes("box", count, "Mira"));

        Assert.Empty(_shown);
        Assert.Empty(_wallet.Added);
        Assert.Empty(_roster.Grants);
        Assert.Equal(0, finished);
    }

    [Fact]
    public void A_placeholder_without_candidates_stays_and_is_handed_to_the_roster_with_the_cards()
    {
        _roster.With("Ona", RarityType.Common, cards: 2);
        // No girl in the roster has the rarity of the first placeholder, while the second one can
        // only become Ona.
        Rows(("box", 1, LootboxManager.GIRL_CARD_RARITY_3, 1, 1, 1), ("box", 2, LootboxManager.GIRL_CARD_RARITY_1, 1, 2, 2));
        LootboxManager.UseRandom(new ScriptedRandom(0.5, 0.5));

        LootboxManager.GenerateLootboxes("box", 1, null);

        var rewards = _shown[0][0].Rewards;
        Assert.IsNotType<LootboxGirlitem>(rewards[0]);
        Assert.Equal(LootboxManager.GIRL_CARD_RARITY_3, rewards[0].Id);
        // The unresolved placeholder keeps its own id and goes to the roster, not the wallet.
        // FakeRoster records it although it knows no such girl.
        Assert.Equal(new Dictionary<string, int> { [LootboxManager.GIRL_CARD_RARITY_3] = 1, ["Ona"] = 2 }, _roster.Grants.Single());
    }

    [Fact]
    public void Given_contents_are_granted_merged_but_shown_as_given_in_the_chest_of_Lootbox_rarity()
    {
        _roster.With("Mira", RarityType.Rare, cards: 1);
        _data.LootboxRarityDatas.Add(new LootboxRarityData { Id = "Lootbox_3", RarityType = RarityType.Rare });
        // The Epic chest comes first on purpose of the check: a lookup that simply took the first
        // chest would return "epic" and fail.
        _data.LootboxChestDatas.Add(new LootboxChestData { RarityType = RarityType.Epic, ChestSprites = new LootboxRewardChest { ClosedKey = "epic" } });
        _data.LootboxChestDatas.Add(new LootboxChestData { RarityType = RarityType.Rare, ChestSprites = new LootboxRewardChest { ClosedKey = "rare" } });
        List<LootboxRewardItem> given = [new("Crystals", 5), new("Crystals", 2), new LootboxGirlitem { Id = "Mira", Count = 3, CurrentCount = 4 }];

        LootboxManager.GenerateLootbox(given, 3);

        var pack = _shown.Single().Single();
        Assert.Equal("Lootbox_3", pack.LootboxId);
        // The two Crystals entries stay separate in the list shown, which is the very object
        // passed in, while the wallet receives them merged as 5 + 2 = 7.
        Assert.Same(given, pack.Rewards);
        Assert.Equal([("Crystals", 7)], _wallet.Added);
        Assert.Equal(new Dictionary<string, int> { ["Mira"] = 3 }, _roster.Grants.Single());
        Assert.Equal("rare", _data.GetLootboxChestByID(pack.LootboxId).ClosedKey);
        // An unknown kind yields a chest object that can still be read, with no null and no
        // exception.
        Assert.Equal(string.Empty, _data.GetLootboxChestByID("no such kind").ClosedKey);
    }

    [Fact]
    public void The_shipped_data_asset_holds_the_sheets_tables_and_a_chest_for_every_rarity_they_name()
    {
        // The asset writes its enum values as names, which the serializer reads only with this
        // converter.
        var options = new JsonSerializerOptions { Converters = { new JsonStringEnumConverter() } };
        var asset = JsonSerializer.Deserialize<LootboxesData>(File.ReadAllText(Path.Combine(TestContent.Root(), "data", "LootboxesData.json")), options)!;
        // Skips the header row and reads the columns by position, so a column moved in the sheet
        // must be moved here too.
        var items = SpreadsheetCsv.Parse(File.ReadAllText(Path.Combine(TestContent.Root(), "tables", "lootbox_items.csv"))).Skip(1)
            .Select(f => new LootboxItemData { Id = f[0], BlockNumber = int.Parse(f[1]), ItemId = f[2], Koef = float.Parse(f[3]), Min = int.Parse(f[4]), Max = int.Parse(f[5]) });
        var rarities = SpreadsheetCsv.Parse(File.ReadAllText(Path.Combine(TestContent.Root(), "tables", "lootbox_rarity.csv"))).Skip(1)
            .Select(f => new LootboxRarityData { Id = f[0], RarityType = Enum.Parse<RarityType>(f[1]) });

        // Compares the rows in order as well as by content, since table order affects the draws.
        Assert.Equal(items, asset.LootboxItemDatas);
        Assert.Equal(rarities, asset.LootboxRarityDatas);
        Assert.All(asset.LootboxRarityDatas, r => Assert.NotEqual(string.Empty, asset.GetLootboxChestByRarity(r.RarityType).ClosedKey));
        // OpenedKey is a path below the content root without its extension, so ".png" is added
        // before looking for the file.
        Assert.All(asset.LootboxChestDatas, c =>
            Assert.True(File.Exists(Path.Combine(TestContent.Root(), c.ChestSprites.OpenedKey + ".png")), c.ChestSprites.OpenedKey));
    }
}
