/*
 * Checks the dice bars, bonus tiles and energy settings of a loaded configuration and reports what
 * it finds through the RuleContext, without returning a result. Check runs three passes that do
 * not depend on one another. Values that break a rule become errors; settings that are allowed but
 * switch something off, such as unused dice or free rolls, become warnings. A dice bar is checked
 * section by section first, and for gaps only when its girth ranges proved valid.
 */
using Velmo.Configuration;

namespace Velmo.Tools.ContentCheck;

/// <summary>Dice bars, bonus tiles and the energy rules.</summary>
internal static class BoardRules
{
    public static void Check(RuleContext context)
    {
        CheckDice(context);
        CheckBonusTiles(context);
        CheckCommon(context);
    }

    private static void CheckDice(RuleContext context)
    {
        var data = context.Data;
        // Without a DicesData record only the list checks are skipped; the bars below are still
        // examined.
        if (data.DicesData is { } dices)
        {
            if (dices.Dices.Count == 0)
            {
                context.Error(dices, nameof(DicesData.Dices), "no dice: a roll needs at least one");
            }
            // Dice are matched by object identity, not by content, so a copy with equal values
            // does not count as used.
            var used = dices.Dices.ToHashSet(ReferenceEqualityComparer.Instance);
            foreach (var unused in data.DiceData.Where(dice => !used.Contains(dice)))
            {
                context.Warning(unused, string.Empty, "not in DicesData.Dices, so never rolled");
            }
        }
        foreach (var dice in data.DiceData)
        {
            if (dice.Data.Count == 0)
            {
                context.Error(dice, nameof(DiceData.Data), "the bar has no sections");
                continue;
            }
            var girthsValid = true;
            for (var i = 0; i < dice.Data.Count; i++)
            {
                var cell = dice.Data[i];
                CheckRange(context, dice, $"Data[{i}].Values", cell.Values);
                // The &= operator evaluates its right side even when girthsValid is already false,
                // so later sections still get their errors; && would stop at the first. The result
                // for Values is dropped because coverage depends on girths alone.
                girthsValid &= CheckRange(context, dice, $"Data[{i}].Girth", cell.Girth);
            }
            if (girthsValid)
            {
                CheckCoverage(context, dice);
            }
        }
    }

    /// <summary>
    /// The two tests are independent, so Min -1 with Max -2 gives two errors. A negative Max needs
    /// no test of its own: either Min is negative too or it is above Max.
    /// </summary>
    private static bool CheckRange(RuleContext context, DiceData dice, string field, MinMax range)
    {
        var valid = true;
        if (range.Min < 0)
        {
            context.Error(dice, field + ".Min", $"must not be negative, found {range.Min}");
            valid = false;
        }
        if (range.Min > range.Max)
        {
            context.Error(dice, field + ".Min", $"Min {range.Min} is above Max {range.Max}");
            valid = false;
        }
        return valid;
    }

    /// <summary>
    /// The marker stops anywhere on 0 .. the largest Girth.Max, not only on whole numbers, so neighbouring sections
    /// must share their border: [0, 3] and [3, 6] cover the bar, [0, 3] and [4, 6] leave 3 .. 4 to no section.
    /// </summary>
    private static void CheckCoverage(RuleContext context, DiceData dice)
    {
        // Sorting is by lower border, but each entry keeps its index from the file so that an
        // error names the section where the editor will find it.
        var ordered = dice.Data.Select((cell, index) => (cell.Girth, Index: index)).OrderBy(entry => entry.Girth.Min).ToList();
        // Starting at 0 means a bar whose first section begins at 1 is reported as well. For [0,
        // 3], [4, 6], [5, 8] the reach goes 3, 6, 8 and only the step from 3 to 4 is an error;
        // overlaps pass.
        var reach = 0;
        foreach (var (girth, index) in ordered)
        {
            if (girth.Min > reach)
            {
                context.Error(dice, $"Data[{index}].Girth.Min", $"the bar from {reach} to {girth.Min} belongs to no section; sections must share their borders");
            }
            // The maximum keeps a section nested in an earlier one, such as [1, 2] in [0, 5], from
            // pulling the reach back and producing a false gap.
            reach = Math.Max(reach, girth.Max);
        }
    }

    private static void CheckBonusTiles(RuleContext context)
    {
        var tiles = context.Data.BonusTileData;
        foreach (var tile in tiles)
        {
            // Only named types below Crystals are reported here; a number that TileType does not
            // define passes this test.
            if ((int)tile.Type < (int)TileType.Crystals && Enum.IsDefined(tile.Type))
            {
                context.Error(tile, nameof(BonusTileData.Type), $"{(int)tile.Type} ({tile.Type}) is no bonus tile; bonus types are 2 to 8");
            }
            if (tile.Probability < 0)
            {
                context.Error(tile, nameof(BonusTileData.Probability), $"must not be negative, found {tile.Probability}");
            }
            if (tile.Value < 0)
            {
                context.Error(tile, nameof(BonusTileData.Value), $"must not be negative, found {tile.Value}");
            }
        }
        // With no tiles at all the checks below would only warn once for each missing type.
        if (tiles.Count == 0)
        {
            return;
        }
        var location = RuleContext.FileLocation(ConfigFiles.BONUS_TILES);
        var dealt = tiles.Where(tile => tile.Type is >= TileType.Crystals and < TileType.SpinPlus).ToList();
        // Negative probabilities count as 0, so -1 and 1 still sum to 1 and do not hide a tile
        // that can be dealt. The count is tested first because an empty list also sums to 0.
        if (dealt.Count > 0 && dealt.Sum(tile => Math.Max(0f, tile.Probability)) <= 0f)
        {
            context.Warning(location, "every dealt bonus tile has Probability 0, so boards get no bonus tiles");
        }
        // SpinPlus is included here, though the dealt range above stops before it: a record is
        // expected for it, but its probability does not count.
        for (var type = TileType.Crystals; type <= TileType.SpinPlus; type++)
        {
            if (!tiles.Any(tile => tile.Type == type))
            {
                context.Warning(location, $"no BonusTileData of Type {(int)type} ({type})");
            }
        }
    }

    private static void CheckCommon(RuleContext context)
    {
        if (context.Data.CommonData is not { } common)
        {
            return;
        }
        NotNegative(context, common, nameof(CommonData.EnergyRestoreTime), common.EnergyRestoreTime);
        NotNegative(context, common, nameof(CommonData.EnergyPerStep), common.EnergyPerStep);
        NotNegative(context, common, nameof(CommonData.EnergyLimit), common.EnergyLimit);
        NotNegative(context, common, nameof(CommonData.EnergyRestoreAmount), common.EnergyRestoreAmount);
        // These tests compare with exactly 0, so a negative value gets the error above and no
        // warning on top.
        if (common.EnergyRestoreTime == 0 || common.EnergyRestoreAmount == 0)
        {
            context.Warning(common, string.Empty, "EnergyRestoreTime or EnergyRestoreAmount is 0: energy never regenerates");
        }
        if (common.EnergyPerStep == 0)
        {
            context.Warning(common, nameof(CommonData.EnergyPerStep), "rolls cost no energy");
        }
    }

    private static void NotNegative(RuleContext context, ConfigRecord record, string field, int value)
    {
        if (value < 0)
        {
            context.Error(record, field, $"must not be negative, found {value}");
        }
    }
}
