/*
 * Checks the colours that the deck's rarity and progress maps give when no others have been set.
 */
using Velmo.Configuration;
using Velmo.Engine;
using Velmo.GirlModule.CardDeckModule;

namespace Velmo.Game.Tests.Girls;

/// <summary>The deck's colour maps without a layout's colours.</summary>
public sealed class ColorMapsTests
{
    /// <summary>
    /// None has no tint of its own and gets the one of Epic.
    /// </summary>
    [Theory]
    [InlineData(RarityType.Common, 255, 162, 0, 229)]
    [InlineData(RarityType.Rare, 0, 64, 255, 229)]
    [InlineData(RarityType.Epic, 174, 0, 255, 229)]
    [InlineData(RarityType.None, 174, 0, 255, 229)]
    public void A_rarity_picks_its_default_badge_tint(RarityType rarity, byte r, byte g, byte b, byte a) =>
        Assert.Equal(Color.FromBytes(r, g, b, a), new ColorRarityMap().For(rarity));

    /// <summary>
    /// The colour changes at equality: 9 of 10 is magenta, while 10 of 10 is already lime, as is 12
    /// of 10.
    /// </summary>
    [Theory]
    [InlineData(9, 10, 247, 0, 255)]
    [InlineData(10, 10, 183, 255, 0)]
    [InlineData(12, 10, 183, 255, 0)]
    public void A_progress_bar_is_magenta_below_need_and_lime_once_enough(int cards, int need, byte r, byte g, byte b) =>
        Assert.Equal(Color.FromBytes(r, g, b), new ColorProgressMap().For(cards, need));
}
