/*
 * Checks the two texts a banner derives from its drop rows: a summary of the chest's contents and
 * the odds of each reward. Rows with the same block number compete for one draw, so each block
 * becomes one reward line whose percentages come from its own weights.
 */
using Velmo.LootboxModule;
using Velmo.ShopModule;

namespace Velmo.Game.Tests.Hub;

/// <summary>What a banner says its chest holds and the odds it shows, from the drop table's blocks and weights.</summary>
public sealed class BannerOddsTests
{
    private static LootboxItemData Row(int block, string item, float koef) => new() { Id = "Banner_Test", BlockNumber = block, ItemId = item, Koef = koef, Min = 1, Max = 1 };

    /// <summary>
    /// Each case gives a label, the rows, the contents text and the odds text. Weights are relative
    /// to their block's sum: 1 of 1 + 2 gives 33.3%, and 3 of 1 + 3 gives 75%. In the Juno case her
    /// row comes first, yet her share is listed after the rare card.
    /// </summary>
    public static TheoryData<string, LootboxItemData[], string, string> Cases => new()
    {
        {
            "two card draws and one resource draw",
            [Row(1, "GirlCardRarity_1", 60), Row(1, "GirlCardRarity_2", 32), Row(1, "GirlCardRarity_3", 8), Row(2, "GirlCardRarity_1", 70), Row(2, "GirlCardRarity_3", 30), Row(3, "Coins", 55), Row(3, "Energy", 30), Row(3, "Crystals", 15)],
            "Each chest: 2 girl cards + coins or energy or crystals",
            "Reward 1: Common card 60% · Rare card 32% · Epic card 8%\nReward 2: Common card 70% · Epic card 30%\nReward 3: Coins 55% · Energy 30% · Crystals 15%"
        },
        {
            // A "0" row gives nothing: its weight still counts, and the panel says how likely nothing is.
            "a draw that may give nothing, in weights that are no percents",
            [Row(1, "Coins", 1), Row(1, "0", 2)],
            "Each chest: coins",
            "Reward 1: Coins 33.3% · nothing 66.7%"
        },
        {
            "a girl's own card counts as a card",
            [Row(1, "Girl_Juno", 1), Row(1, "GirlCardRarity_2", 3)],
            "Each chest: 1 girl card",
            "Reward 1: Rare card 75% · Girl card 25%"
        },
        { "no rows", [], "", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_banner_says_what_a_chest_holds_and_the_odds_of_each_kind(string name, LootboxItemData[] rows, string contents, string odds)
    {
        // The name only labels the case in the test results; neither text depends on it.
        Assert.False(string.IsNullOrEmpty(name));
        Assert.Equal(contents, BannerOdds.Contents(rows));
        Assert.Equal(odds, BannerOdds.Text(rows));
    }
}
