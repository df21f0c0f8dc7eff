/*
 * Checks the shipped configuration as a whole: first with ContentChecker, then by loading it and
 * comparing it with the CSV tables and BALANCE.md, and finally by rules of play such as the
 * tutorial's promotion, the event ladders, the store pages and the dice. The constants and helpers
 * come from ShippedConfiguration through the static using. Each test loads the data for itself, so
 * none depends on another. The longer tests gather their findings in a list and assert once at the
 * end, so one run names all the records that need work.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Velmo.Configuration;
using Velmo.Tools.ContentCheck;
using static Velmo.Game.Tests.Content.ShippedConfiguration;

namespace Velmo.Game.Tests.Content;

/// <summary>
/// The published configuration as a designer ships it: valid, in agreement with the spreadsheet tables and
/// BALANCE.md, and playable by a new player from the tutorial on.
/// </summary>
public class PublishedConfigurationTests
{
    [Fact]
    public void ShipsWithoutErrorsAndWarnsOnlyAboutPicturesNotDrawnYet()
    {
        // Checked as a folder, so pictures are looked up too. Errors fail here, while warnings are
        // left to the narrower checks below.
        var report = ContentChecker.Check(ContentFolder);
        Assert.True(report.IsValid, string.Join(Environment.NewLine, report.Errors));

        // The layouts are checked with it: every file, without a warning either.
        var layoutFiles = Directory.EnumerateFiles(Path.Combine(ContentFolder, "layouts"), "*.layout.json", SearchOption.AllDirectories).Count();
        // Compares the count with the files on disk, so a layout that the check passed over would
        // show up.
        Assert.Equal(layoutFiles, report.Layouts.Count);
        Assert.Contains("Main/MainScreen", report.Layouts);
        Assert.DoesNotContain(report.Problems, problem => problem.Location.File.StartsWith("layouts/", StringComparison.Ordinal));

        // Without the picture lookup nothing may be left to warn about: no unused record, no missing bonus type.
        var withoutPictures = ContentChecker.Check(Files());
        Assert.Empty(withoutPictures.Problems);
    }

    /// <summary>
    /// Follows the numbers of a new player's first steps: the first enemy, the free banner claim,
    /// the cards it guarantees and the coins the promotion costs. A change to the drop table, the
    /// banners, the first enemy or level 2 of the girl can break this chain, and the assertion that
    /// fails tells at which step.
    /// </summary>
    [Fact]
    public void TheTutorialsFreeClaimLetsScarlettBePromotedOnTheBoard()
    {
        var data = Load();
        var drops = Table("lootbox_items.csv");

        // Steps 1 and 2: the first enemy falls to a plain attack and opens no lootbox before the free claim.
        var first = data.Enemies!.List[0];
        // IsNotType compares the exact type, so this rules out a boss, and the empty lootbox below
        // rules out a lootbox enemy.
        Assert.IsNotType<EnemyBossData>(first);
        Assert.Equal(string.Empty, first.RewardLootbox);

        // Steps 4 and 5: the banner page, whose first banner carries the free claim every 4 hours.
        var page = data.Store!.ActivePages.FirstOrDefault(candidate => candidate.Name.English == BannerPage);
        Assert.NotNull(page);
        var firstBanner = Assert.IsType<BannerItem>(page.Slots[0]);
        Assert.Equal(FreeClaimSeconds, firstBanner.FreeTime);

        var scarlett = data.GirlData.Single(girl => girl.GeneralData?.GirlType == TutorialGirl);
        // The second row is taken by position; the next line proves that it really is level 2.
        var level2 = scarlett.LvlsData[1];
        Assert.Equal(2, level2.Lvl);
        Assert.Contains(scarlett, data.GirlsData!.Girls);

        // Whatever day the player starts on, every placeholder of the claim turns into Scarlett.
        foreach (var now in new[] { Published, DateTime.MaxValue })
        {
            // A placeholder's position in Placeholders gives its rarity, shifted by one: the first
            // entry becomes rarity value 1. A name that is not listed has index -1 and so becomes
            // 0. The function also captures now, so the candidates are drawn anew for both the
            // publishing day and the last possible date.
            List<string> Candidates(string placeholder) =>
                DrawCandidates(data, (RarityType)(Array.IndexOf(Placeholders, placeholder) + 1), TutorialClaimLevel, now);
            // Banners without a free claim are skipped, since the tutorial can rely only on what
            // costs nothing.
            foreach (var banner in page.Slots.OfType<BannerItem>().Where(banner => banner.FreeTime > 0))
            {
                var reward = banner.Reward.Items[0];
                var box = Assert.IsType<LootboxItem>(reward.Item);
                // The boxes in the claim times the cards each box is sure to give. Two boxes with
                // 3 guaranteed cards each make 6, which must reach the CardNumber of level 2.
                var cards = reward.Count * GuaranteedCards(drops, box.ClientID, TutorialGirl, Candidates);
                Assert.True(cards >= level2.CardNumber,
                    $"a free claim of {banner.Id} on {now:yyyy-MM-dd} guarantees {TutorialGirl} {cards} cards; her level 2 needs {level2.CardNumber}");
            }
        }

        // Step 9: the first enemy's coins pay part of the promotion, the tutorial adds the rest.
        Assert.True(first.RewardCoins > 0, "the first enemy pays no coins");
        // What is still missing after the first enemy's coins, never below zero: a price of 100
        // with 60 paid leaves 40, and with 120 paid leaves 0.
        var gift = Math.Max(0, level2.ResAmount - first.RewardCoins);
        Assert.True(gift <= TutorialCoinGiftAtMost,
            $"{TutorialGirl}'s level 2 costs {level2.ResAmount} coins, the first enemy pays {first.RewardCoins}: the tutorial would add {gift}");

        // Step 7: she stands on the board with her tile and attacks with her picture.
        Assert.False(scarlett.Assets!.Tile.IsEmpty || scarlett.Assets.Attack.IsEmpty || scarlett.Assets.Stripe.IsEmpty);
    }

    [Fact]
    public void TheEnemySequenceIsBalanceMdsTableAndFollowsItsRules()
    {
        var data = Load();
        var list = data.Enemies!.List;
        // The rows parsed from BALANCE.md; the document and the configuration must be changed
        // together.
        var table = BalanceEnemies();
        var drops = Table("lootbox_items.csv").Rows.Select(row => row["Id"]).ToHashSet(StringComparer.Ordinal);
        var boxes = data.LootboxItems.Select(box => box.ClientID).ToHashSet(StringComparer.Ordinal);
        var problems = new List<string>();

        Assert.True(list.Count >= 40, $"{list.Count} enemies, at least 40 wanted");
        // Must come before the Zip, which stops at the shorter list and would leave surplus
        // enemies uncompared. It also proves that both lists are in the same order.
        Assert.Equal(table.Select(row => row.Level), list.Select(enemy => enemy.Level));
        foreach (var (row, enemy) in table.Zip(list))
        {
            // An enemy that is no boss counts as 0 steps, so a step count given to a plain enemy
            // in the table shows up as a difference.
            var steps = enemy is EnemyBossData boss ? boss.Steps : 0;
            var actual = new BalanceEnemy(enemy.Level, enemy.Health, enemy.RewardCoins, enemy.RewardLootbox, steps);
            if (actual != row)
            {
                problems.Add($"level {row.Level}: BALANCE.md has {row}, the configuration {actual}");
            }
        }

        // The last enemy without a lootbox, the yardstick for health and coins. It is null until
        // the first such enemy has passed, so the start of the list has nothing to be compared
        // with.
        EnemyData? lastPlain = null;
        foreach (var enemy in list)
        {
            var isLootbox = enemy.RewardLootbox.Length > 0;
            // A SpinPlus tile is dealt on every tenth shown level, so the bosses stand there, and each is a lootbox enemy.
            if (enemy is EnemyBossData != ((enemy.Level + 1) % 10 == 0))
            {
                // The condition is true when being a boss and standing on a tenth level disagree,
                // in either direction. Stored levels start at 0, so the bosses belong at 9, 19,
                // 29, which are shown as 10, 20, 30.
                problems.Add($"level {enemy.Level}: {(enemy is EnemyBossData ? "a boss off" : "no boss on")} a SpinPlus level");
            }
            // Levels 4, 9 and 14 leave the remainder 4. The boss levels 9 and 19 do so as well, so
            // the two rules cannot contradict each other.
            if (isLootbox != (enemy.Level % 5 == 4))
            {
                problems.Add($"level {enemy.Level}: the lootbox enemies stand every fifth level, at 4, 9, 14, …");
            }
            // The kind must be known on both sides: the drop table draws its contents, and the
            // LootboxItems hold its record.
            if (isLootbox && (!drops.Contains(enemy.RewardLootbox) || !boxes.Contains(enemy.RewardLootbox)))
            {
                problems.Add($"level {enemy.Level}: {enemy.RewardLootbox} is not a kind of both the drop table and the LootboxItems");
            }
            // Health must grow strictly over the last plain enemy. A lootbox enemy is measured too
            // but does not raise the bar: with one at level 4, level 5 is compared with level 3,
            // so a tough boss does not force the next plain enemy above it.
            if (lastPlain is not null && enemy.Health <= lastPlain.Health)
            {
                problems.Add($"level {enemy.Level}: health {enemy.Health} does not grow from {lastPlain.Health} at level {lastPlain.Level}");
            }
            // Coins may stay equal to those of the last plain enemy, unlike health, but must be
            // above zero even for the first enemy.
            if (enemy.RewardCoins <= 0 || (lastPlain is not null && enemy.RewardCoins < lastPlain.RewardCoins))
            {
                problems.Add($"level {enemy.Level}: {enemy.RewardCoins} coins, less than the level before");
            }
            if (!isLootbox)
            {
                lastPlain = enemy;
            }
        }

        // A lootbox enemy hands out a card of the girl its next level unlocks, without looking at her date.
        foreach (var enemy in list.Where(enemy => enemy.RewardLootbox.Length > 0))
        {
            // The girl unlocked by level 5 belongs to the lootbox enemy at level 4. A girl
            // available exactly from the publishing date passes; a later one is a problem.
            foreach (var girl in Roster(data).Where(girl => girl.EnemyUnlock == enemy.Level + 1 && girl.AvailableFrom > Published))
            {
                problems.Add($"level {enemy.Level}: hands out {girl.GirlType}, who is not out before {girl.AvailableFrom:yyyy-MM-dd}");
            }
        }

        Assert.True(list.Count(enemy => enemy.RewardLootbox.Length > 0) >= 6, "fewer than 6 lootbox enemies");
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    /// <summary>
    /// Compares the configuration with the sheets in both directions where it can, so a row missing
    /// on either side is found. After editing a sheet the configuration has to be published again,
    /// or this fails.
    /// </summary>
    [Fact]
    public void TheRosterLevelTablesLootboxKindsAndExtraChatsAreTheSheets()
    {
        var data = Load();
        var problems = new List<string>();

        var sheetGirls = Table("girls.csv").Rows;
        var roster = data.GirlsData!.Girls;
        // Names and order are settled first, because the Zip below pairs row and girl by position.
        Assert.Equal(sheetGirls.Select(row => row["GirlType"]), roster.Select(girl => girl.GeneralData?.GirlType));
        var levels = Table("girl_levels.csv").Rows;
        foreach (var (row, girl) in sheetGirls.Zip(roster))
        {
            var general = girl.GeneralData!;
            var type = row["GirlType"];
            // Both sides become tuples in the same order, so one comparison covers five fields.
            // AdjustToUniversal turns a date with an offset into UTC; DateTime equality then looks
            // at the ticks and not at the kind.
            var expected = (row["GirlName"], row["NickName"], Rarity(row["RarityType"]), Int(row["EnemyUnlock"]), DateTime.Parse(row["AvailableFrom"], CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal));
            var actual = (general.GirlName, general.NickName, general.RarityType, general.EnemyUnlock, general.AvailableFrom);
            if (expected != actual)
            {
                problems.Add($"{type}: girls.csv has {expected}, the configuration {actual}");
            }

            // Level rows belong to a rarity and not to a girl, so girls of the same rarity must
            // carry the same table. SequenceEqual wants the same rows in the same order and
            // number, with attack values exactly equal.
            var table = levels.Where(level => level["RarityType"] == row["RarityType"])
                .Select(level => (Int(level["Lvl"]), Int(level["CardNumber"]), Int(level["ResAmount"]), Float(level["Attack"]), Int(level["Dialogues"])));
            var rows = girl.LvlsData.Select(level => (level.Lvl, level.CardNumber, level.ResAmount, level.Attack, level.Dialogues));
            if (!table.SequenceEqual(rows))
            {
                problems.Add($"{type}: her level table differs from the {row["RarityType"]} rows of girl_levels.csv");
            }

            // The folder is the girl's type in lower case, so Scarlett's card is
            // girls/scarlett/card.png.
            var folder = $"girls/{type.ToLowerInvariant()}/";
            var art = girl.Assets!;
            // Five single pictures and then the dialogue photos, in the order of the names below.
            // A girl with two or four photos therefore fails, as does one whose pictures are
            // swapped.
            var pictures = new[] { art.Portret, art.Card, art.Tile, art.Attack, art.Stripe }.Concat(art.Dialogue).Select(image => image.Path);
            string[] named = [.. new[] { "portrait", "card", "tile", "attack", "stripe", "photo_1", "photo_2", "photo_3" }.Select(name => folder + name + ".png")];
            if (!pictures.SequenceEqual(named))
            {
                problems.Add($"{type}: her pictures are not the files girls_art.md names under {folder}");
            }
        }

        // Both sides are sorted, so the order in the sheet is free, but a kind that is missing or
        // listed twice on one side still fails.
        var kinds = Table("lootbox_rarity.csv").Rows.Select(row => row["Id"]).Order(StringComparer.Ordinal);
        Assert.Equal(kinds, data.LootboxItems.Select(box => box.ClientID).Order(StringComparer.Ordinal));
        var drops = Table("lootbox_items.csv").Rows.Select(row => row["Id"]).ToHashSet(StringComparer.Ordinal);
        foreach (var item in data.StoreItems.Concat(data.BannerItems))
        {
            // Looks at the first reward of each item; one that is no lootbox needs no drop table
            // and is skipped.
            if (item.Reward.Items[0].Item is LootboxItem box && !drops.Contains(box.ClientID))
            {
                problems.Add($"{item.Id}: sells {box.ClientID}, which the drop table does not draw");
            }
        }

        // Each extra script file is published as it is written, for the girl the file is named after.
        foreach (var path in Directory.GetFiles(Path.Combine(ContentFolder, "dialogues"), "*_extra.json"))
        {
            // Cuts the suffix off the file name, so Scarlett_extra.json gives Scarlett. The name
            // must match the GirlType in case as well.
            var girl = Path.GetFileName(path)[..^"_extra.json".Length];
            var record = data.AdditionalGirlsDialoguesData.SingleOrDefault(extra => extra.GirlType == girl);
            // Compares the parsed JSON, so indentation and line ends may differ while values may
            // not. No record for the girl is reported as a problem, and two records make
            // SingleOrDefault throw.
            if (record is null || !JsonNode.DeepEquals(JsonNode.Parse(File.ReadAllText(path)), JsonNode.Parse(record.JSON)))
            {
                problems.Add($"{girl}: the configuration does not carry {Path.GetFileName(path)} as written");
            }
        }

        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    /// <summary>
    /// Wants at least one event that is over, one still to come and one long-running season at the
    /// publishing date, then applies the ladder rules to all of them. Moving Published or an
    /// event's dates can break the first part without any change to a ladder.
    /// </summary>
    [Fact]
    public void TheFortuneEventsHaveEndedRunAllSeasonAndAreAnnounced()
    {
        var data = Load();
        var events = data.FortuneEventData;
        var problems = new List<string>();

        Assert.Contains(events, e => e.To < Published);
        Assert.Contains(events, e => e.From > Published);
        // Already running on the publishing date and lasting at least six months more. Its ladder
        // has an extra rule further down.
        var season = events.FirstOrDefault(e => e.From <= Published && e.To >= Published.AddMonths(6));
        Assert.NotNull(season);

        foreach (var e in events)
        {
            var rungs = e.Rewards!.Rewards;
            // Single throws when the event names no known girl or when two match; case is ignored.
            var girl = data.GirlData.Single(g => string.Equals(g.GeneralData!.GirlType, e.GirlType, StringComparison.OrdinalIgnoreCase));
            var days = (e.To - e.From).TotalDays;
            // Neighbouring rungs are compared in pairs, so thresholds of 100, 250, 250 fail at the
            // second pair. An empty ladder is caught here as well, which keeps the last-rung
            // access in the else branch valid.
            if (rungs.Count is 0 or > 20 || rungs.Zip(rungs.Skip(1)).Any(pair => pair.Second.Points <= pair.First.Points))
            {
                problems.Add($"{e.Id}: the ladder needs 1 to 20 rungs with growing thresholds");
            }
            else if (rungs[^1].Points > FreeEventPointsPerDay * days)
            {
                problems.Add($"{e.Id}: the top rung needs {rungs[^1].Points} points, a free player makes {FreeEventPointsPerDay * days:0} in {days:0} days");
            }

            // RewardId is the number of a reward kind; four different ones must occur, however
            // often each is repeated.
            var kinds = rungs.Select(rung => (FortuneEventRewardEnum)rung.RewardId).Distinct().Count();
            if (kinds < 4)
            {
                problems.Add($"{e.Id}: the ladder gives {kinds} of the 4 reward kinds");
            }

            // The event's lootbox is followed by its ClientID to its contents, which must exist
            // exactly once and include event cards.
            var contents = data.FortuneEventLootboxData.Single(c => string.Equals(c.ClientID, e.Lootbox!.ClientID, StringComparison.OrdinalIgnoreCase));
            if (!contents.Rewards.Any(reward => reward.Item == (int)FortuneEventRewardEnum.EventCards))
            {
                problems.Add($"{e.Id}: its lootbox holds no card of {e.GirlType}");
            }

            // The season's ladder takes its girl from level 1 to 10.
            var cards = rungs.Where(rung => rung.RewardId == (int)FortuneEventRewardEnum.EventCards).Sum(rung => rung.RewardCount);
            // Adds up the cards for levels 2 to 10; level 1 is left out because it is where she
            // starts. The sum is required of the season's ladder alone, as the shorter events need
            // not carry a girl that far.
            var toTen = girl.LvlsData.Where(level => level.Lvl is > 1 and <= 10).Sum(level => level.CardNumber);
            if (e == season && cards < toTen)
            {
                problems.Add($"{e.Id}: the ladder gives {cards} cards of {e.GirlType}, her levels 2 to 10 need {toTen}");
            }
        }

        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    /// <summary>
    /// The last column also steers the test: two of the texts select a branch of its switch, and
    /// any other is taken as the ClientID of the resource sold. A new kind of page needs a branch
    /// there, not just a row here.
    /// </summary>
    public static TheoryData<string, string, int, string> Pages => new()
    {
        // Page name (the game opens it by this name), layout, slots, what the page's items grant.
        { "BANNERS", "Banner", 2, "a banner lootbox" },
        { "Coins", "Grid", 3, "Coins" },
        { "Crystals", "Grid", 3, "Crystals" },
        { "Energy", "Grid", 3, "Energy" },
        { "WELCOME OFFER", "FirstOffer", 3, "a real-money offer" },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void TheStoreHasThePagesTheGameOpensByName(string name, string layout, int slots, string sells)
    {
        var data = Load();
        var page = Assert.Single(data.Store!.ActivePages, candidate => candidate.Name.English == name);
        // The page name must read the same in all languages, since the game finds the page by it;
        // a translated name would fail.
        Assert.All(page.Name.Texts.Values, text => Assert.Equal(name, text));
        Assert.Equal(layout, Assert.IsType<CustomStorePage>(page).Type);
        Assert.Equal(slots, page.Slots.Count);
        foreach (var item in page.Slots)
        {
            var reward = item.Reward.Items[0].Item;
            switch (sells)
            {
                case "a banner lootbox":
                    var banner = Assert.IsType<BannerItem>(item);
                    // The other banner of the same English name, sold in a larger pack. Exactly
                    // one must exist, whether or not it stands on the page.
                    var partner = Assert.Single(data.BannerItems, other => other != banner && other.Name.English == banner.Name.English);
                    // Either banner of the pair may carry the free claim: 0 on one and
                    // FreeClaimSeconds on the other passes.
                    Assert.Equal(FreeClaimSeconds, Math.Max(banner.FreeTime, partner.FreeTime));
                    Assert.StartsWith("Banner_", Assert.IsType<LootboxItem>(reward).ClientID, StringComparison.Ordinal);
                    // The page shows the smaller pack, so its partner must hold more boxes.
                    Assert.True(partner.Reward.Items[0].Count > banner.Reward.Items[0].Count, $"{partner.Id} sells no more boxes than {banner.Id}");
                    break;
                case "a real-money offer":
                    Assert.Equal(PriceType.Hard, item.Price.Type);
                    break;
                default:
                    Assert.Equal(sells, Assert.IsType<MyItem>(reward).ClientID);
                    // Crystals are bought with money, coins and energy with crystals.
                    Assert.Equal(sells == "Crystals" ? PriceType.Hard : PriceType.Soft, item.Price.Type);
                    break;
            }
        }
    }

    [Fact]
    public void RealMoneyPricesDeckSlotsAndTheShutdownNoticeAreReady()
    {
        var data = Load();

        // The shop and the deck show a real-money price cut to a whole number, so it is written whole.
        var hard = data.StoreItems.Concat(data.BannerItems).Where(item => item.Price.Type == PriceType.Hard).ToList();
        Assert.NotEmpty(hard);
        // An amount of 5 or 5.00 equals its truncated value, while 4.99 would be shown as 4 and
        // fails.
        Assert.All(hard, item => Assert.Equal(decimal.Truncate(item.Price.Amount), item.Price.Amount));
        // As many different product ids as items, so no two real-money items share one.
        Assert.Equal(hard.Count, hard.Select(item => item.Price.ProductId).Distinct(StringComparer.Ordinal).Count());

        var slots = Assert.Single(data.StoreItems, item => item.Id == "1841");
        Assert.Equal(PriceType.Hard, slots.Price.Type);
        Assert.Equal("Additional_Slots", Assert.IsType<MyItem>(Assert.Single(slots.Reward.Items).Item).ClientID);
        // The full list of MyItems: the resources plus the deck slots and nothing else. Both sides
        // are sorted, so the order in the configuration is free.
        Assert.Equal(Resources.Append("Additional_Slots").Order(), data.MyItems.Select(item => item.ClientID).Order());

        var notice = Assert.Single(data.GameShutdownNotices);
        // Order sorts by enum value, so the expected platforms must be written in that order.
        Assert.Equal(new[] { Platform.OstrelPCBrowser, Platform.OstrelAndroid }, notice.PlatformsSettings.Select(entry => entry.Platform).Order());
        // The notice is prepared for both platforms but switched off, so publishing the
        // configuration announces no shutdown.
        Assert.All(notice.PlatformsSettings, entry => Assert.False(entry.Enable));
    }

    /// <summary>
    /// Works out each dice's mean by sampling its bar evenly instead of rolling at random, so the
    /// result is the same on each run.
    /// </summary>
    [Fact]
    public void EveryDiceMovesFourTilesARollOnAverage()
    {
        var data = Load();
        Assert.True(data.DicesData!.Dices.Count >= 2, "a single dice");
        foreach (var dice in data.DicesData.Dices)
        {
            // The marker stops anywhere on the bar with the same chance; the first section holding the stop wins.
            var length = dice.Data.Max(cell => cell.Girth.Max);
            const int stops = 10_000;
            var average = Enumerable.Range(0, stops).Average(i =>
            {
                // The middle of each of 10,000 equal steps; on a bar of length 100 they run from
                // 0.005 to 99.995, so neither end is counted double.
                var stop = (i + 0.5) * length / stops;
                // First follows the list order, so sections that share a border or overlap go to
                // the earlier one. A gap holding a stop makes First throw, which fails the test.
                var cell = dice.Data.First(cell => cell.Girth.Min <= stop && stop <= cell.Girth.Max);
                // The mean of the section's range, 3.5 for 2 to 5; dividing by 2.0 keeps the half.
                // Two equal sections of 1 to 3 and 5 to 7 give (2 + 6) / 2 = 4.
                return (cell.Values.Min + cell.Values.Max) / 2.0;
            });
            Assert.True(average is >= 3.5 and <= 4.5, $"{dice.Id} moves {average:0.00} tiles a roll on average");
        }
    }
}
