/*
 * Checks how DataModule refreshes the girls, dialogues and lootbox tables from imported sheet
 * rows. Most tests build a module in memory with Module, feed it the rows of FullSheets or a
 * changed copy, call UpdateAllDataByStorage and compare the result with the old values. The last
 * two work on the committed content instead: one compares the files with a fresh import, the other
 * loads them through a headless host and the asset database.
 */
using Velmo.App;
using Velmo.Common;
using Velmo.Engine.Hosting;
using Velmo.Game.Tests.Backend;
using Velmo.GirlModule.DialogueModule;
using Velmo.GlobalModule;
using Velmo.LootboxModule;
using Velmo.Tools.SheetImport;
using RarityType = Velmo.Configuration.RarityType;

namespace Velmo.Game.Tests.App;

public sealed class DataModuleTests
{
    private static GirlStaticData General(string type, RarityType rarity, string name = "") =>
        new() { GirlType = type, RarityType = rarity, GirlName = name };

    private static GirlLvlStaticData Level(RarityType rarity, int lvl, int cards = 0) =>
        new() { RarityType = rarity, Lvl = lvl, CardNumber = cards };

    private static GirlDialogueLine Line(string girl, int dialogue, int line) =>
        new() { GirlID = girl, DialogueNumber = dialogue, DialogueLine = line, Option1 = $"{girl} {dialogue}.{line}", Option2 = "0" };

    // Three shipped girls: two Common, one Rare, each with an old one-row table and the old names.
    private static DataModule Module(SpreadsheetContent content, bool update = true)
    {
        // The card number 99 appears in no row of FullSheets, so finding it after a refresh means
        // the old level table was kept. The "old" names do the same for the general data.
        var roster = new GirlsData(
        [
            new GirlData(General("Scarlett", RarityType.Common, "old Scarlett"), [Level(RarityType.Common, 1, 99)]),
            new GirlData(General("Posy", RarityType.Common, "old Posy"), [Level(RarityType.Common, 1, 99)]),
            new GirlData(General("Odalys", RarityType.Rare, "old Odalys"), [Level(RarityType.Rare, 1, 99)]),
        ]);
        var dialogues = new DialoguesData();
        dialogues.FillDialoguesData([Line("Scarlett", 1, 1)]);
        var container = new SpreadsheetContainer { _content = content };
        // The fields are filled directly, which takes the place of LoadAsync: no asset is read and
        // a test controls every input of the refresh.
        return new DataModule
        {
            _spreadshetContainer = container,
            _update = update,
            _girlsData = roster,
            _dialoguesData = dialogues,
            _lootboxesData = new LootboxesData
            {
                LootboxItemDatas = [new LootboxItemData { Id = "old", BlockNumber = 1, ItemId = "Coins", Koef = 1, Min = 1, Max = 1 }],
                LootboxRarityDatas = [new LootboxRarityData { Id = "old", RarityType = RarityType.Common }],
            },
        };
    }

    /// <summary>
    /// Each call builds new lists, so a test may change or clear them without affecting another.
    /// The rows are uneven on purpose: Odalys comes before Scarlett, Scarlett has two rows, Posy
    /// has none, and a Rare level sits between the Common ones.
    /// </summary>
    private static SpreadsheetContent FullSheets() => new()
    {
        GirlsStaticData = [General("Odalys", RarityType.Rare, "new Odalys"), General("Scarlett", RarityType.Common, "new Scarlett"), General("Scarlett", RarityType.Epic, "second row")],
        GirlsLvlsStaticData = [Level(RarityType.Common, 1), Level(RarityType.Rare, 1), Level(RarityType.Common, 2, 2), Level(RarityType.Common, 3, 3)],
        GirlsDialoguesData = [Line("Posy", 1, 1), Line("Posy", 1, 2), Line("Scarlett", 2, 1)],
        LootboxItemsData = [new LootboxItemData { Id = "Lootbox_1", BlockNumber = 1, ItemId = "GirlCardRarity_1", Koef = 1, Min = 1, Max = 2 }],
        LootboxRarity = [new LootboxRarityData { Id = "Lootbox_1", RarityType = RarityType.Rare }],
    };

    [Fact]
    public void With_update_off_nothing_changes_although_the_sheets_differ()
    {
        var module = Module(FullSheets(), update: false);
        module.UpdateAllDataByStorage();
        Assert.Equal(["old Scarlett", "old Posy", "old Odalys"], module._girlsData!.Girls.Select(g => g.GirlName));
        Assert.All(module._girlsData.Girls, g => Assert.Equal(99, Assert.Single(g.LvlsData).CardNumber));
        Assert.Equal("old", Assert.Single(module._lootboxesData!.LootboxItemDatas).Id);
        Assert.Single(module._dialoguesData!.GetDialogueLines("Scarlett", 1));
    }

    [Fact]
    public void Rows_replace_general_data_by_exact_type_first_row_winning_and_level_tables_are_shared_by_rarity_in_sheet_order()
    {
        var module = Module(FullSheets());
        module.UpdateAllDataByStorage();
        var girls = module._girlsData!.Girls;

        // The roster keeps its own order although the sheet lists Odalys first. Had Scarlett's
        // second row won, she would be called "second row" and, being Epic, would have no level
        // rows.
        Assert.Equal(["new Scarlett", "old Posy", "new Odalys"], girls.Select(g => g.GirlName));
        // Posy has no row: she keeps her general data but still gets her rarity's table.
        Assert.Equal([1, 2, 3], girls[1].LvlsData.Select(r => r.Lvl));
        Assert.Equal(girls[0].LvlsData, girls[1].LvlsData);
        // Card numbers 0, 2 and 3 belong to the Common rows for levels 1 to 3. The Rare row
        // between them is passed over without disturbing their order.
        Assert.Equal([0, 2, 3], girls[0].LvlsData.Select(r => r.CardNumber));
        Assert.Equal(RarityType.Rare, Assert.Single(girls[2].LvlsData).RarityType);
    }

    [Fact]
    public void A_row_that_changes_a_girls_rarity_gives_her_the_new_rarity_table_and_a_rarity_without_rows_gets_an_empty_one()
    {
        var sheets = FullSheets();
        // The new rarity has to be in place before the level table is chosen. Posy goes from
        // Common to Rare and gets the single Rare row; Odalys goes to Epic, which has no rows, so
        // her old table is replaced by an empty one.
        sheets.GirlsStaticData = [General("Posy", RarityType.Rare, "rare Posy"), General("Odalys", RarityType.Epic, "epic Odalys")];
        var module = Module(sheets);
        module.UpdateAllDataByStorage();
        var girls = module._girlsData!.Girls;
        Assert.Equal(RarityType.Rare, Assert.Single(girls[1].LvlsData).RarityType);
        Assert.Empty(girls[2].LvlsData);
    }

    [Fact]
    public void A_row_differing_only_in_letter_case_does_not_match_a_girl()
    {
        var sheets = FullSheets();
        sheets.GirlsStaticData = [General("scarlett", RarityType.Common, "lower-case row")];
        var module = Module(sheets);
        module.UpdateAllDataByStorage();
        Assert.Equal("old Scarlett", module._girlsData!.Girls[0].GirlName);
    }

    [Fact]
    public void Lootbox_tables_and_scripts_are_copied_from_the_sheets()
    {
        var sheets = FullSheets();
        var module = Module(sheets);
        module.UpdateAllDataByStorage();
        var lootboxes = module._lootboxesData!;
        Assert.Equal(sheets.LootboxItemsData, lootboxes.LootboxItemDatas);
        // Equal content in a different list: the module must hold its own copy, so later changes
        // to the sheet's list do not reach it.
        Assert.NotSame(sheets.LootboxItemsData, lootboxes.LootboxItemDatas);
        Assert.Equal(RarityType.Rare, Assert.Single(lootboxes.LootboxRarityDatas).RarityType);

        var dialogues = module._dialoguesData!;
        Assert.Equal(["Posy", "Scarlett"], dialogues.GirlsDialoguesData.Select(g => g.GirlID));
        Assert.Equal(2, dialogues.GetDialogueLines("Posy", 1).Count);
        // Scripts are replaced as a whole, not merged. The sheet has only dialogue 2 for Scarlett,
        // so her old dialogue 1 is gone.
        Assert.Empty(dialogues.GetDialogueLines("Scarlett", 1));
        // Emptying the sheet's list after the refresh shows that the dialogues do not read from it
        // any more.
        sheets.GirlsDialoguesData.Clear();
        Assert.Single(dialogues.GetDialogueLines("Scarlett", 2));
    }

    [Theory]
    [InlineData("GirlsStaticData")]
    [InlineData("GirlsLvlsStaticData")]
    [InlineData("GirlsDialoguesData")]
    [InlineData("LootboxItemsData")]
    [InlineData("LootboxRarity")]
    public void An_empty_sheet_leaves_its_data_as_it_was(string sheet)
    {
        var sheets = FullSheets();
        // One sheet is emptied per case while the other four stay full, so each case also proves
        // that a missing table does not hold back the rest.
        switch (sheet)
        {
            case "GirlsStaticData": sheets.GirlsStaticData = []; break;
            case "GirlsLvlsStaticData": sheets.GirlsLvlsStaticData = []; break;
            case "GirlsDialoguesData": sheets.GirlsDialoguesData = []; break;
            case "LootboxItemsData": sheets.LootboxItemsData = []; break;
            case "LootboxRarity": sheets.LootboxRarity = []; break;
        }
        var module = Module(sheets);
        module.UpdateAllDataByStorage();
        var girls = module._girlsData!.Girls;
        Assert.Equal(sheet == "GirlsStaticData" ? "old Scarlett" : "new Scarlett", girls[0].GirlName);
        // One row is the old table with its 99 cards; three rows are the Common levels of the
        // sheet.
        Assert.Equal(sheet == "GirlsLvlsStaticData" ? 1 : 3, girls[0].LvlsData.Count);
        // Scarlett's dialogue 1 exists only in the old scripts, so a count of 1 means they were
        // kept and 0 means they were replaced.
        Assert.Equal(sheet == "GirlsDialoguesData" ? 1 : 0, module._dialoguesData!.GetDialogueLines("Scarlett", 1).Count);
        Assert.Equal(sheet == "LootboxItemsData" ? "old" : "Lootbox_1", module._lootboxesData!.LootboxItemDatas[0].Id);
        Assert.Equal(sheet == "LootboxRarity" ? "old" : "Lootbox_1", module._lootboxesData.LootboxRarityDatas[0].Id);
    }

    [Fact]
    public void The_committed_data_files_are_what_the_import_makes_of_the_sheets()
    {
        var files = SheetImport.Build(SheetImport.Read(TestContent.Root()));
        foreach (var (path, text) in files)
        {
            // Line endings are normalised first, because a checkout may turn them into CRLF and
            // the comparison is exact.
            var committed = File.ReadAllText(Path.Combine(TestContent.Root(), path)).ReplaceLineEndings("\n");
            Assert.True(committed == text, $"content/{path} is out of date: run dotnet run --project tools/Velmo.SheetImport -- content");
        }
    }

    [Fact]
    public void The_shipped_assets_load_refresh_and_are_shared_through_the_asset_database()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { ContentRoot = TestContent.Root() });
        host.Engine.Scenes.Register(0, "Data", scene => scene.CreateRoot("DataModule").AddComponent<DataModule>());
        host.Engine.Scenes.LoadScene(0);
        var module = host.Find("DataModule").GetComponent<DataModule>()!;
        var sheets = SheetImport.Read(TestContent.Root());

        // Loading must finish before the refresh, which works on the data objects that loading
        // puts into the module.
        host.Run(() => module.LoadAsync());
        module.UpdateAllDataByStorage();

        var roster = module._girlsData!;
        Assert.Equal(sheets.GirlsStaticData.Select(g => g.GirlType), roster.Girls.Select(g => g.GirlType));
        // Each girl must have 15 level rows; a rarity without rows in the sheet would give an
        // empty table and fail here.
        Assert.All(roster.Girls, g => Assert.Equal(15, g.LvlsData.Count));
        Assert.NotEmpty(module._dialoguesData!.GetDialogueLines("Scarlett", 1));
        Assert.Equal(sheets.LootboxItemsData.Count, module._lootboxesData!.LootboxItemDatas.Count);

        var (girls, dialogues, lootboxes) = host.Run(async () =>
        {
            using var g = await AssetLoader.GetAsync<GirlsData>(DataModule.GIRLS_DATA_KEY);
            using var d = await AssetLoader.GetAsync<DialoguesData>(DataModule.DIALOGUES_DATA_KEY);
            using var l = await AssetLoader.GetAsync<LootboxesData>(LootboxesData.AssetKey);
            return (g.Value, d.Value, l.Value);
        });
        // These compare identity, not content: whoever loads the assets by key gets the same
        // objects the module refreshed, and so sees the refreshed data without a further step.
        Assert.Same(roster, girls);
        Assert.Same(module._dialoguesData, dialogues);
        Assert.Same(module._lootboxesData, lootboxes);
    }
}
