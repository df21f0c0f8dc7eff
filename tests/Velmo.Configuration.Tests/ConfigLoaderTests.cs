/*
 * Checks how ConfigLoader turns JSON config into typed, linked records and which problems it
 * reports on the way. Some tests pass small JSON texts through Load, keyed by config file name;
 * the others read ConfigFixture.SmallFolder, so their expected ids, levels and order are tied to
 * that folder's content. Bad input does not make a load throw here: the result carries both Data
 * and Problems, and the tests compare the two. Each test loads its own data, so none depends on
 * another.
 */
using Velmo.Game.Tests.LiveOps;

namespace Velmo.Configuration.Tests;

public class ConfigLoaderTests
{
    /// <summary>
    /// A file name may appear only once per call, because ToDictionary throws on a repeated key.
    /// </summary>
    private static ConfigLoadResult Load(params (string File, string Json)[] files) =>
        ConfigLoader.Load(files.ToDictionary(file => file.File, file => file.Json));

    [Fact]
    public void An_empty_reference_reads_as_absent_silently_and_an_unknown_one_as_absent_with_an_error()
    {
        // Three kinds of bad reference meet here: Assets is empty, GeneralData names an id that no
        // record has, and Girls holds an unknown id as well as ann_info, which exists but is a
        // GirlStaticData record, not a GirlData one.
        var result = Load((ConfigFiles.GIRLS, """
            {
              "GirlsData": {"Id": "girls", "Girls": ["ann", "nobody", "ann_info"]},
              "GirlData": [{"Id": "ann", "Assets": "", "GeneralData": "ann_info_old", "LvlsData": []}],
              "GirlStaticData": [{"Id": "ann_info", "GirlType": "Ann", "GirlName": "Ann", "NickName": "ann",
                                  "RarityType": 1, "EnemyUnlock": 0, "AvailableFrom": "2025-01-01"}]
            }
            """));

        var girl = Assert.Single(result.Data.GirlsData!.Girls);
        Assert.Equal("ann", girl.Id);
        Assert.Null(girl.Assets);
        Assert.Null(girl.GeneralData);
        // Order() sorts by record and then field, so the order of reporting does not matter. The
        // index is the position in the JSON list, not in the loaded one: nobody is Girls[1] and
        // ann_info is Girls[2], although only ann is kept. The empty Assets adds no entry.
        Assert.Equal(
            [("ann", "GeneralData"), ("girls", "Girls[1]"), ("girls", "Girls[2]")],
            result.Problems.Select(problem => (problem.Location.Record, problem.Location.Field)).Order());
        Assert.All(result.Problems, problem => Assert.True(problem.IsError));
    }

    [Fact]
    public void Lookups_by_id_are_exact_and_typed()
    {
        var data = ConfigLoader.LoadDirectory(ConfigFixture.SmallFolder).Data;

        Assert.Same(data.MyItems.Single(item => item.ClientID == "Coins"), data.Get<MyItem>("coins"));
        // Asking for the base type finds the same record, while an unrelated type gives null
        // instead of a failed cast. The key is the Id in its exact case, so the ClientID "Coins"
        // finds nothing.
        Assert.Same(data.MyItems[0], data.Get<InventoryItem>("coins"));
        Assert.Null(data.Get<StoreItem>("coins"));
        Assert.Null(data.Get<MyItem>("Coins"));
        Assert.Null(data.Find(""));
        Assert.Null(data.Find(null));
    }

    [Fact]
    public void Sequences_mix_record_types_in_order_while_the_lists_hold_exactly_one_type()
    {
        var data = ConfigLoader.LoadDirectory(ConfigFixture.SmallFolder).Data;

        Assert.Equal(Enumerable.Range(0, 8), data.Enemies!.List.Select(enemy => enemy.Level));
        Assert.IsType<EnemyBossData>(data.Enemies.List[^1]);
        Assert.Equal(10, ((EnemyBossData)data.Enemies.List[^1]).Steps);
        // The boss sits in the mixed sequence as its last entry, but the per-type list must leave
        // it out, even though a boss can stand wherever an enemy is listed.
        Assert.DoesNotContain(data.EnemyData, enemy => enemy is EnemyBossData);
        Assert.Equal(["enemy_7"], data.EnemyBossData.Select(boss => boss.Id));

        Assert.DoesNotContain(data.StoreItems, item => item is BannerItem);
        var banners = data.Store!.Pages[0].Slots;
        Assert.IsType<BannerItem>(Assert.Single(banners));
        Assert.Equal(["coins_small", "coins_big"], data.Store.Pages[1].Slots.Select(item => item.Id));
    }

    [Fact]
    public void References_resolve_to_the_records_themselves()
    {
        var data = ConfigLoader.LoadDirectory(ConfigFixture.SmallFolder).Data;

        var mira = data.Get<GirlData>("mira")!;
        // Same, not Equal: a reference must be the very instance that a lookup by id returns, not
        // a second record with equal content.
        Assert.Same(data.Get<GirlStaticData>("mira_info"), mira.GeneralData);
        Assert.Same(data.Get<GirlsAssetsData>("mira_art"), mira.Assets);
        Assert.Equal(Enumerable.Range(1, 15), mira.LvlsData.Select(row => row.Lvl));
        Assert.All(mira.LvlsData, row => Assert.Equal(RarityType.Rare, row.RarityType));

        var fortune = Assert.Single(data.FortuneEventData);
        Assert.Same(data.Get<StoreItem>("event_lootbox_offer"), fortune.Lootbox);
        Assert.Equal([5, 15, 30], fortune.Rewards!.Rewards.Select(rung => rung.Points));

        var price = data.Get<StoreItem>("coins_small")!.Price;
        Assert.Equal(PriceType.Soft, price.Type);
        Assert.Same(data.Get<MyItem>("crystals"), Assert.Single(price.Items).Item);
        Assert.Equal(4.99m, data.Get<StoreItem>("coins_big")!.Price.Amount);
    }

    [Fact]
    public void A_whole_number_id_is_read_as_its_text()
    {
        // The Id is a bare JSON number here, yet it is looked up below as the string "1841".
        var result = Load((ConfigFiles.INVENTORY, """
            {"MyItem": [{"Id": 1841, "Name": {"en": "Slots"}, "ClientID": "Additional_Slots", "Icon": ""}]}
            """));

        Assert.Empty(result.Problems);
        Assert.Equal("Additional_Slots", result.Data.Get<MyItem>("1841")!.ClientID);
    }

    /// <summary>
    /// The order shown is the full tag, then its language part, then English: pt-BR has its own
    /// text, pt-PT falls back to pt, and de-AT to de. Case is ignored, and the empty Italian text
    /// counts as missing, so it gives "Coins" just as the absent French one does.
    /// </summary>
    [Theory]
    [InlineData("de", "Münzen")]
    [InlineData("DE", "Münzen")]
    [InlineData("de-AT", "Münzen")]
    [InlineData("pt-BR", "Moedas (BR)")]
    [InlineData("pt", "Moedas")]
    [InlineData("pt-PT", "Moedas")]
    [InlineData("fr", "Coins")]
    [InlineData("it", "Coins")]
    [InlineData("", "Coins")]
    public void Texts_come_in_the_players_language_with_English_as_fallback(string language, string expected)
    {
        var result = Load((ConfigFiles.INVENTORY, """
            {"MyItem": [{"Id": "coins", "ClientID": "Coins", "Icon": "",
                         "Name": {"en": "Coins", "de": "Münzen", "pt": "Moedas", "pt-BR": "Moedas (BR)", "it": ""}}]}
            """));
        var data = result.Data;
        // The language is set after loading, so the text has to be chosen when Text is called, not
        // while the file is read.
        data.Language = language;

        Assert.Empty(result.Problems);
        Assert.Equal(expected, data.Text(data.Get<MyItem>("coins")!.Name));
    }

    /// <summary>
    /// A date alone means midnight UTC, and a zero offset is accepted like Z. The "O" format prints
    /// seven fraction digits, so .25 comes back as .2500000.
    /// </summary>
    [Theory]
    [InlineData("2025-03-01", "2025-03-01T00:00:00.0000000Z")]
    [InlineData("2025-03-01T12:30Z", "2025-03-01T12:30:00.0000000Z")]
    [InlineData("2025-03-01T12:30:15Z", "2025-03-01T12:30:15.0000000Z")]
    [InlineData("2025-03-01T12:30:15.25Z", "2025-03-01T12:30:15.2500000Z")]
    [InlineData("2025-03-01T12:30:15+00:00", "2025-03-01T12:30:15.0000000Z")]
    public void Dates_are_read_as_UTC(string text, string expected)
    {
        var data = LoadNotice(text);

        Assert.Empty(data.Problems);
        var moment = Assert.Single(data.Data.GameShutdownNotices).PlatformsSettings[0].UnavailableFrom;
        Assert.Equal(DateTimeKind.Utc, moment.Kind);
        Assert.Equal(expected, moment.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Refused in turn: no zone, an offset other than zero, a day that 2025 lacks, another field
    /// order, missing zero padding, and empty text. An empty date is an error, unlike an empty
    /// reference.
    /// </summary>
    [Theory]
    [InlineData("2025-03-01T12:30:15")]
    [InlineData("2025-03-01T14:30:15+02:00")]
    [InlineData("2025-02-29")]
    [InlineData("01/03/2025")]
    [InlineData("2025-3-1")]
    [InlineData("")]
    public void Dates_that_are_not_ISO_UTC_are_errors(string text)
    {
        var problem = Assert.Single(LoadNotice(text).Problems);

        Assert.Equal(new ConfigLocation(ConfigFiles.SHUTDOWN_NOTICE, "notice", "PlatformsSettings[0].UnavailableFrom"), problem.Location);
    }

    [Fact]
    public void An_amount_keeps_the_id_it_names_and_its_error_is_found_in_the_field_that_holds_it()
    {
        var result = Load(
            (ConfigFiles.INVENTORY, """{"MyItem": [{"Id": "coins", "Name": {"en": "Coins"}, "ClientID": "Coins", "Icon": ""}]}"""),
            (ConfigFiles.STORE, """
                {"StoreItem": [
                  {"Id": "pack", "Price": {"Type": 1, "Items": [{"Item": "coins", "Count": 10}]},
                   "Reward": {"Items": [{"Item": "coins", "Count": 5}, {"Item": "gems", "Count": 1}]},
                   "Name": {"en": "Pack"}, "Sprite": "", "ClientID": ""},
                  {"Id": "plain", "Price": {"Type": 1, "Items": []}, "Reward": {"Items": []}, "Name": {"en": "Plain"}, "Sprite": "", "ClientID": ""}
                ]}
                """));

        var pack = result.Data.Get<StoreItem>("pack")!;
        // The unresolved gems amount stays in the list with its ItemId, so positions still match
        // the JSON and the error can point at Items[1].
        Assert.Equal([("coins", true), ("gems", false)], pack.Reward.Items.Select(amount => (amount.ItemId, amount.Item is MyItem)));
        Assert.Equal(new ConfigLocation(ConfigFiles.STORE, "pack", "Reward.Items[1].Item"), Assert.Single(result.Problems).Location);
        // An error deep in a record counts for each enclosing field, but only at whole path steps:
        // "Reward" and "Reward.Items[1]" contain Reward.Items[1].Item, while "Re" is merely a text
        // prefix. The record counts too, so plain has no error in its own Reward.
        Assert.True(result.HasErrorIn(pack, "Reward"));
        Assert.True(result.HasErrorIn(pack, "Reward.Items[1]"));
        Assert.False(result.HasErrorIn(pack, "Reward.Items[0]"));
        Assert.False(result.HasErrorIn(pack, "Re"));
        Assert.False(result.HasErrorIn(pack, "Price"));
        Assert.False(result.HasErrorIn(result.Data.Get<StoreItem>("plain")!, "Reward"));
    }

    /// <summary>
    /// With two dollar signs only double braces insert a value, so the single braces stay plain
    /// JSON.
    /// </summary>
    private static ConfigLoadResult LoadNotice(string date) => Load((ConfigFiles.SHUTDOWN_NOTICE, $$"""
        {"GameShutdownNotice": [{"Id": "notice", "PlatformsSettings": [{"UnavailableFrom": "{{date}}", "Platform": 11, "Enable": true}]}]}
        """));
}
