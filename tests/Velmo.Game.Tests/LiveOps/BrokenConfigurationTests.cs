/*
 * Feeds deliberately broken copies of the small configuration to ContentChecker and checks the
 * errors it reports. A case in _cases pairs an edit with the location and message fragment the
 * checker should give for it, and the theory runs the cases by name. SmallFiles supplies a fresh
 * dictionary of file texts, the edit changes that dictionary in place, and the checker then reads
 * the dictionary instead of the folder. Two further tests cover several faults at once and a
 * picture that cannot be found.
 */
using System.Text.Json.Nodes;
using Velmo.Configuration;
using Velmo.Tools.ContentCheck;
using static Velmo.Game.Tests.LiveOps.ConfigFixture;

namespace Velmo.Game.Tests.LiveOps;

/// <summary>Each case breaks the valid small configuration in one place and expects exactly that error.</summary>
public class BrokenConfigurationTests
{
    /// <summary>
    /// Break edits the file texts, and the other four values describe the error expected from that
    /// edit. Field is a path from the record down, with dots for nested objects and zero-based
    /// indexes, as in "PlatformsSettings[1].UnavailableFrom". Record and Field are empty when the
    /// fault belongs to the whole file, as with a missing one.
    /// </summary>
    private sealed record Case(Action<Dictionary<string, string>> Break, string File, string Record, string Field, string Message);

    private static readonly Dictionary<string, Case> _cases = new()
    {
        ["an id used twice, across files"] = new(
            files => Edit(files, ConfigFiles.INVENTORY, root => root["MyItem"]!.AsArray().Add(new JsonObject
            {
                ["Id"] = "enemy_0",
                ["Name"] = new JsonObject { ["en"] = "Gems" },
                ["ClientID"] = "Gems",
                ["Icon"] = "",
            })),
            ConfigFiles.INVENTORY, "enemy_0", "Id", "duplicate id 'enemy_0'"),
        ["a reference to an unknown id"] = new(
            files => Edit(files, ConfigFiles.GIRLS, root => Record(root, "GirlData", "mira")["Assets"] = "mira_artwork"),
            ConfigFiles.GIRLS, "mira", "Assets", "'mira_artwork' names no record"),
        ["a reference to a record of another type"] = new(
            files => Edit(files, ConfigFiles.FORTUNE_EVENTS, root => Record(root, "FortuneEventData", "event_spring")["Lootbox"] = "coins"),
            ConfigFiles.FORTUNE_EVENTS, "event_spring", "Lootbox", "'coins' is a MyItem"),
        ["a store slot naming nothing"] = new(
            files => Edit(files, ConfigFiles.STORE, root => Record(root, "CustomStorePage", "page_coins")["Slots"]![1] = "coins_huge"),
            ConfigFiles.STORE, "page_coins", "Slots[1]", "'coins_huge' names no record"),
        ["a tile type out of range"] = new(
            files => Edit(files, ConfigFiles.BONUS_TILES, root => Record(root, "BonusTileData", "bonus_coins")["Type"] = 9),
            ConfigFiles.BONUS_TILES, "bonus_coins", "Type", "9 is not a TileType"),
        ["a reward kind out of range"] = new(
            files => Edit(files, ConfigFiles.FORTUNE_EVENTS, root => Record(root, "FortuneEventRewards", "event_spring_ladder")["Rewards"]![1]!["RewardId"] = 4),
            ConfigFiles.FORTUNE_EVENTS, "event_spring_ladder", "Rewards[1].RewardId", "4 is not a FortuneEventRewardEnum"),
        ["a platform out of range"] = new(
            files => Edit(files, ConfigFiles.SHUTDOWN_NOTICE, root => Record(root, "GameShutdownNotice", "shutdown_notice")["PlatformsSettings"]![0]!["Platform"] = 10),
            ConfigFiles.SHUTDOWN_NOTICE, "shutdown_notice", "PlatformsSettings[0].Platform", "10 is not a Platform"),
        ["a gap in the enemy levels"] = new(
            files => Edit(files, ConfigFiles.ENEMIES, root => root["Enemies"]!["List"]!.AsArray().RemoveAt(1)),
            ConfigFiles.ENEMIES, "enemy_2", "Level", "level 1 is missing"),
        ["fewer than six lootbox enemies"] = new(
            files => Edit(files, ConfigFiles.ENEMIES, root => Record(root, "EnemyData", "enemy_2").Remove("RewardLootbox")),
            ConfigFiles.ENEMIES, "enemies", "List", "holds 5 lootbox enemies"),
        ["a lootbox kind no lootbox item has"] = new(
            files => Edit(files, ConfigFiles.ENEMIES, root => Record(root, "EnemyData", "enemy_2")["RewardLootbox"] = "Lootbox_9"),
            ConfigFiles.ENEMIES, "enemy_2", "RewardLootbox", "'Lootbox_9' is no lootbox kind"),
        ["a level table one row short"] = new(
            files => Edit(files, ConfigFiles.GIRLS, root => Record(root, "GirlData", "scarlett")["LvlsData"]!.AsArray().RemoveAt(14)),
            ConfigFiles.GIRLS, "scarlett", "LvlsData", "has 14 rows"),
        ["a level table row of another rarity"] = new(
            files => Edit(files, ConfigFiles.GIRLS, root => Record(root, "GirlData", "scarlett")["LvlsData"]![4] = "rare_5"),
            ConfigFiles.GIRLS, "scarlett", "LvlsData[4]", "belongs to the Rare table"),
        ["Min above Max"] = new(
            files => Edit(files, ConfigFiles.DICE, root => Record(root, "DiceData", "dice_classic")["Data"]![1]!["Values"]!["Min"] = 5),
            ConfigFiles.DICE, "dice_classic", "Data[1].Values.Min", "Min 5 is above Max 4"),
        ["a dice bar with a stretch no section covers"] = new(
            files => Edit(files, ConfigFiles.DICE, root => Record(root, "DiceData", "dice_classic")["Data"]![2]!["Girth"]!["Min"] = 8),
            ConfigFiles.DICE, "dice_classic", "Data[2].Girth.Min", "from 7 to 8 belongs to no section"),
        ["a date that does not exist"] = new(
            files => Edit(files, ConfigFiles.GIRLS, root => Record(root, "GirlStaticData", "mira_info")["AvailableFrom"] = "2025-02-30"),
            ConfigFiles.GIRLS, "mira_info", "AvailableFrom", "'2025-02-30' is not a date"),
        ["a time without its zone"] = new(
            files => Edit(files, ConfigFiles.SHUTDOWN_NOTICE, root => Record(root, "GameShutdownNotice", "shutdown_notice")["PlatformsSettings"]![1]!["UnavailableFrom"] = "2030-01-01T00:00:00"),
            ConfigFiles.SHUTDOWN_NOTICE, "shutdown_notice", "PlatformsSettings[1].UnavailableFrom", "is not a date"),
        ["a time outside UTC"] = new(
            files => Edit(files, ConfigFiles.FORTUNE_EVENTS, root => Record(root, "FortuneEventData", "event_spring")["To"] = "2035-01-01T02:00:00+02:00"),
            ConfigFiles.FORTUNE_EVENTS, "event_spring", "To", "is not in UTC"),
        ["an event that ends before it starts"] = new(
            files => Edit(files, ConfigFiles.FORTUNE_EVENTS, root => Record(root, "FortuneEventData", "event_spring")["From"] = "2036-01-01"),
            ConfigFiles.FORTUNE_EVENTS, "event_spring", "From", "is after To"),
        ["a text without English"] = new(
            files => Edit(files, ConfigFiles.STORE, root => Record(root, "CustomStorePage", "page_coins")["Name"] = new JsonObject { ["de"] = "Münzen" }),
            ConfigFiles.STORE, "page_coins", "Name", "missing English text"),
        ["a misspelt field"] = new(
            files => Edit(files, ConfigFiles.COMMON, root => Record(root, "CommonData")["energyLimit"] = 60),
            ConfigFiles.COMMON, "common", "energyLimit", "did you mean 'EnergyLimit'"),
        ["a missing field"] = new(
            files => Edit(files, ConfigFiles.ENEMIES, root => Record(root, "EnemyBossData", "enemy_7").Remove("Steps")),
            ConfigFiles.ENEMIES, "enemy_7", "Steps", "missing field"),
        ["a number written as text"] = new(
            files => Edit(files, ConfigFiles.COMMON, root => Record(root, "CommonData")["EnergyLimit"] = "50"),
            ConfigFiles.COMMON, "common", "EnergyLimit", "expected a whole number"),
        ["a file that is not JSON"] = new(
            files => files[ConfigFiles.COMMON] = "{\n  \"CommonData\": {\"Id\": \"common\",\n}",
            ConfigFiles.COMMON, "", "", "not valid JSON at line 3"),
        ["a missing file"] = new(
            files => files.Remove(ConfigFiles.DICE),
            ConfigFiles.DICE, "", "", "missing file"),
        ["an unknown file"] = new(
            files => files["enemys.json"] = "{}",
            "enemys.json", "", "", "unknown configuration file"),
        ["a record type in the wrong file"] = new(
            files => Edit(files, ConfigFiles.COMMON, root => root["DiceData"] = new JsonArray()),
            ConfigFiles.COMMON, "", "DiceData", "belong in dice.json"),
        ["a soft price paid with a lootbox"] = new(
            files => Edit(files, ConfigFiles.STORE, root => Record(root, "StoreItem", "coins_small")["Price"]!["Items"]![0]!["Item"] = "lootbox_rare"),
            ConfigFiles.STORE, "coins_small", "Price.Items[0].Item", "prices are paid with resources"),
        ["a page layout that is no hub panel type"] = new(
            files => Edit(files, ConfigFiles.STORE, root => Record(root, "CustomStorePage", "page_banners")["Type"] = "Banners"),
            ConfigFiles.STORE, "page_banners", "Type", "'Banners' is no page layout"),
        ["no inventory item for coins"] = new(
            files => Edit(files, ConfigFiles.INVENTORY, root => Record(root, "MyItem", "coins")["ClientID"] = "Gold"),
            ConfigFiles.INVENTORY, "", "MyItem", "no MyItem has the ClientID \"Coins\""),
        ["an event lootbox without contents"] = new(
            files => Edit(files, ConfigFiles.FORTUNE_EVENTS, root => Record(root, "FortuneEventLootboxData", "event_spring_box")["ClientID"] = "SpringBox"),
            ConfigFiles.FORTUNE_EVENTS, "event_spring", "Lootbox", "no FortuneEventLootboxData has the ClientID 'EventLootbox'"),
        ["a gap in a dialogue script"] = new(
            files => Edit(files, ConfigFiles.GIRL_DIALOGUES, root => Record(root, "AdditionalGirlsDialoguesData", "mira_extra_dialogues")["JSON"]![2]!["DialogueLine"] = 4),
            ConfigFiles.GIRL_DIALOGUES, "mira_extra_dialogues", "JSON[2].DialogueLine", "line 3 belongs here"),
    };

    /// <summary>
    /// Passes only the names to the theory, since xUnit can serialize strings but not the delegates
    /// inside a Case. The test runner can then list and run the cases one by one, and the test
    /// looks up the rest by name.
    /// </summary>
    public static TheoryData<string> Cases => [.. _cases.Keys];

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_broken_configuration_reports_exactly_its_fault(string name)
    {
        var broken = _cases[name];
        // Read from disk again for this run, so edits made for one case cannot reach another.
        var files = SmallFiles();
        broken.Break(files);

        // Pretends that every picture exists, which keeps the picture check from adding an error
        // that has nothing to do with the case.
        var report = ContentChecker.Check(files, imageExists: _ => true);

        // Fails on no error and also on a second one, so a checker that reports the same fault
        // twice, or reports its consequences too, does not pass.
        var error = Assert.Single(report.Errors);
        Assert.Equal(new ConfigLocation(broken.File, broken.Record, broken.Field), error.Location);
        // Compares a fragment only, so the rest of the wording may change freely. Letter case
        // counts, which matters for hints such as "did you mean 'EnergyLimit'".
        Assert.Contains(broken.Message, error.Message, StringComparison.Ordinal);
        Assert.Equal(1, report.ExitCode);
    }

    [Fact]
    public void Every_error_is_listed_not_only_the_first()
    {
        // The three edits touch the dice, store and enemy files, so they cannot overwrite each
        // other in the shared dictionary. Together they show that an error in one file does not
        // stop the checks of the others.
        var files = SmallFiles();
        _cases["Min above Max"].Break(files);
        _cases["a text without English"].Break(files);
        _cases["a gap in the enemy levels"].Break(files);

        var report = ContentChecker.Check(files, imageExists: _ => true);

        // Sorting by ordinal makes the result independent of the order in which the checker visits
        // files. Exactly three entries must remain, so an extra error fails the test even if it
        // names one of these records again.
        Assert.Equal(["dice_classic", "enemy_2", "page_coins"], report.Errors.Select(error => error.Location.Record).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_missing_picture_is_an_error_naming_the_record_and_field()
    {
        var files = SmallFiles();
        // The edit itself is valid JSON with a valid field; only the lookup below makes the
        // picture missing.
        Edit(files, ConfigFiles.ENEMIES, root => Record(root, "EnemyData", "enemy_0")["Image"] = "enemies/imp.png");

        // The callback receives the reference as written in the record, without the "images/"
        // folder that the error message puts in front. Only "pixel.png" is found, so the single
        // error also shows that no other reference in the small configuration names a different
        // picture.
        var report = ContentChecker.Check(files, imageExists: path => path == "pixel.png");

        Assert.False(report.IsValid);
        var error = Assert.Single(report.Errors);
        Assert.Equal(new ConfigLocation(ConfigFiles.ENEMIES, "enemy_0", "Image"), error.Location);
        Assert.Contains("images/enemies/imp.png not found", error.Message, StringComparison.Ordinal);
    }
}
