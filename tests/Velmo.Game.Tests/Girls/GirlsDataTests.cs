/*
 * Checks how a configured list of girls is merged into a default roster by FillData. The
 * configuration decides who is in the roster and in which order, while a default entry whose type
 * matches in any letter case is updated in place and keeps its identity. The remaining tests cover
 * the positions of configured girls that were left out, a missing level row and the roster before
 * any filling.
 */
using Velmo.Configuration;
using Velmo.GlobalModule;
using ConfigGirl = Velmo.Configuration.GirlData;
using ConfigGirlStaticData = Velmo.Configuration.GirlStaticData;
using ConfigLevel = Velmo.Configuration.GirlLvlStaticData;
using GirlsData = Velmo.GlobalModule.GirlsData;

namespace Velmo.Game.Tests.Girls;

public sealed class GirlsDataTests
{
    /// <summary>
    /// Level values are derived from the level number, so an expected row can be worked out: level
    /// 2 gives 4 cards, 200 resources and attack 3.
    /// </summary>
    private static ConfigGirl Configured(string type, int unlock, params int[] levels) => new()
    {
        Id = type + "_girl",
        GeneralData = new ConfigGirlStaticData { Id = type, GirlType = type, GirlName = type + " name", NickName = "nick", EnemyUnlock = unlock, RarityType = RarityType.Rare, TileNumber = 7 },
        LvlsData = [.. levels.Select(l => new ConfigLevel { Lvl = l, CardNumber = l * 2, ResAmount = l * 100, Attack = l * 1.5f, Dialogues = l, RarityType = RarityType.Rare })],
    };

    [Fact]
    public void The_configured_roster_replaces_the_default_one_in_its_order_and_keeps_the_default_entry_of_a_known_girl()
    {
        var defaultAnn = RosterConfig.Girl("Ann", 0);
        var roster = new GirlsData([defaultAnn, RosterConfig.Girl("Old", 1)]);

        roster.FillData([Configured("Zoe", 4, 1, 2), Configured("ANN", 9, 1)]);

        Assert.Equal(["Zoe", "ANN"], roster.Girls.Select(g => g.GirlType));
        Assert.Same(defaultAnn, roster.Girls[1]);
        Assert.Equal((9, RarityType.Rare, "ANN name", "nick"), (defaultAnn.EnemyUnlock, defaultAnn.RarityType, defaultAnn.GirlName, defaultAnn.NickName));
        // The default entry came with four level rows; the single configured row replaces them
        // instead of being merged in.
        Assert.Equal([1], defaultAnn.LvlsData.Select(r => r.Lvl));
        Assert.Equal(new Velmo.GlobalModule.GirlLvlStaticData { Lvl = 2, CardNumber = 4, ResAmount = 200, Attack = 3f, Dialogues = 2, RarityType = RarityType.Rare }, roster.Girls[0].GetLvlData(2));
        Assert.Null(roster.GetGirlDataByType("Old"));
        // Merging ignores letter case but this lookup doesn't: the entry now carries the
        // configured spelling "ANN", so "ann" finds nobody.
        Assert.Null(roster.GetGirlDataByType("ann"));
        Assert.Same(defaultAnn, roster.GetGirlDataByID("ANN"));
    }

    [Fact]
    public void A_configured_girl_left_out_of_the_roster_keeps_her_number_and_the_next_ones_keep_theirs()
    {
        var roster = new GirlsData([RosterConfig.Girl("Ann", 0)]);
        Assert.Equal(["Ann"], roster.ConfiguredGirlTypes);

        // The middle girl has no general data and so no type; she is dropped from Girls but leaves
        // a null in ConfiguredGirlTypes, which keeps Ann at index 2.
        roster.FillData([Configured("Zoe", 4, 1), new ConfigGirl { Id = "broken_girl" }, Configured("Ann", 9, 1)]);

        Assert.Equal(["Zoe", "Ann"], roster.Girls.Select(g => g.GirlType));
        Assert.Equal(["Zoe", null, "Ann"], roster.ConfiguredGirlTypes);
    }

    [Fact]
    public void A_level_without_a_row_reads_as_an_all_zero_row() =>
        Assert.Equal(new Velmo.GlobalModule.GirlLvlStaticData(), RosterConfig.Girl("Ann", 0).GetLvlData(5));

    [Fact]
    public void Before_it_is_filled_the_roster_is_the_default_one() =>
        Assert.Equal(["Ann", "Bea", "Cleo", "Dora", "Eve"], RosterConfig.Roster().Girls.Select(g => g.GirlType));
}
