/*
 * Checks how a position on the dice bar becomes a section and then a number of tiles, with seeded
 * random sources so that each run draws the same values.
 */
using Velmo.GameModule;

namespace Velmo.Game.Tests.Game;

public sealed class DiceTests
{
    // Sections 0-2 (1), 2-5 (2 to 3), 5-6 (4 to 6): a bar of length 6.
    private static readonly Velmo.Configuration.DiceData Dice = BoardConfig.Dice((1, 1, 0, 2), (2, 3, 2, 5), (4, 6, 5, 6));

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.2f, 0)]
    [InlineData(1f / 3f, 0)]
    [InlineData(0.5f, 1)]
    [InlineData(5f / 6f, 1)]
    [InlineData(0.9f, 2)]
    [InlineData(1f, 2)]
    [InlineData(1.7f, 2)]
    [InlineData(-0.5f, 0)]
    public void The_marker_picks_the_first_section_holding_it_so_a_shared_border_goes_to_the_earlier(float position, int section)
    {
        // The position is a fraction of the bar length, so 1/3 lands on the border at 2 and 5/6 on
        // the one at 5, while 1.7 and -0.5 are held to the last and first section.
        Assert.Equal(6, Dice.MaxGirth());
        Assert.Same(Dice.Data[section], Dice.GetSection(position));
    }

    [Theory]
    [InlineData(0.1f, 1, 1)]
    [InlineData(0.5f, 2, 3)]
    [InlineData(0.95f, 4, 6)]
    public void A_roll_draws_within_the_section_both_ends_included(float position, int min, int max)
    {
        var random = new Random(5);
        var seen = Enumerable.Range(0, 400).Select(_ => Dice.Roll(position, random)).Distinct().Order().ToList();

        // The sorted distinct draws must equal the whole range, so a value outside it and a
        // missing end both fail.
        Assert.Equal(Enumerable.Range(min, max - min + 1), seen);
    }

    [Fact]
    public void A_section_of_three_to_three_always_gives_three()
    {
        var dice = BoardConfig.Dice((3, 3, 0, 10));
        var random = new Random(1);

        Assert.All(Enumerable.Range(0, 50), i => Assert.Equal(3, dice.Roll(i / 50f, random)));
    }

    [Fact]
    public void A_dice_without_sections_moves_one_tile_and_logs_it()
    {
        using var log = new LogRecorder();

        // With nothing to draw from, the roll falls back to 1.
        Assert.Equal(1, new Velmo.Configuration.DiceData().Roll(0.5f, new Random(1)));
        Assert.Contains(log.Warnings, w => w.Contains("no sections", StringComparison.Ordinal));
    }
}
