using System.Globalization;
using Velmo.App;
using Velmo.Configuration;

namespace Velmo.GameModule;

/// <summary>The roll of a dice: where the player stopped the marker picks a section, the section gives the steps.</summary>
public static class DiceDataExtensions
{
    /// <summary>The largest <c>Girth.Max</c> among the sections: the bar's full length.</summary>
    public static int MaxGirth(this DiceData dice)
    {
        ArgumentNullException.ThrowIfNull(dice);
        return dice.Data.Count == 0 ? 0 : dice.Data.Max(cell => cell.Girth.Max);
    }

    /// <summary>
    /// The section under a marker position (clamped to 0..1): the first, in configuration order, whose girth holds
    /// position × the bar's length, so a shared border belongs to the earlier section. A position in a gap between
    /// sections takes the last section that starts before it; none only for a dice without sections.
    /// </summary>
    public static SelectionCell? GetSection(this DiceData dice, float position)
    {
        ArgumentNullException.ThrowIfNull(dice);
        if (dice.Data.Count == 0)
        {
            return null;
        }
        var g = Math.Clamp(position, 0f, 1f) * dice.MaxGirth();
        var section = dice.Data.FirstOrDefault(cell => cell.Girth.Min <= g && g <= cell.Girth.Max);
        if (section is null)
        {
            section = dice.Data.LastOrDefault(cell => cell.Girth.Min <= g) ?? dice.Data[0];
            DebugLogger.LogWarning(string.Format(CultureInfo.InvariantCulture, "No dice section covers {0}; the section from {1} is used", g, section.Girth.Min));
        }
        return section;
    }

    /// <summary>The steps a section gives: its single value, or a uniform draw between its bounds, both included.</summary>
    public static int GetValue(this SelectionCell section, Random random)
    {
        ArgumentNullException.ThrowIfNull(section);
        ArgumentNullException.ThrowIfNull(random);
        var (min, max) = (section.Values.Min, section.Values.Max);
        if (min >= max)
        {
            return min;
        }
        return (int)random.NextInt64(min, (long)max + 1);
    }

    /// <summary>The tiles a roll stopped at this position moves; 1 for a dice without sections, so a paid move still moves.</summary>
    public static int Roll(this DiceData dice, float position, Random random)
    {
        var section = dice.GetSection(position);
        if (section is null)
        {
            DebugLogger.LogError("The dice has no sections; the roll moves one tile");
            return 1;
        }
        return section.GetValue(random);
    }
}
