using System.Globalization;
using Velmo.App;

namespace Velmo.Common;

/// <summary>
/// A stored time as the whole minutes from a feature's epoch, the form a 32-bit backend resource item keeps it in:
/// truncated toward zero (the seconds are lost), held within the 32 bits, and read back only when it names a
/// date-time. Energy, the first offer and the banner store their times so, each from its own epoch.
/// </summary>
public readonly struct EpochMinutes(DateTime epoch)
{
    public DateTime Epoch { get; } = epoch;

    /// <summary>The minutes from the epoch to the time, truncated toward zero; a time beyond the 32 bits gives the nearer end.</summary>
    public int Encode(DateTime time)
    {
        var minutes = Math.Truncate((time - Epoch).TotalMinutes);
        return (int)Math.Clamp(minutes, int.MinValue, int.MaxValue);
    }

    /// <summary>
    /// The time a stored value names (of the epoch's kind), or null for one outside the date-times (before the
    /// year 1, for an epoch in this era): only a damaged save holds one, and each caller says what it reads as.
    /// </summary>
    public DateTime? Decode(int minutes) =>
        minutes < Math.Ceiling((DateTime.MinValue - Epoch).TotalMinutes) || minutes > Math.Floor((DateTime.MaxValue - Epoch).TotalMinutes)
            ? null
            : Epoch.AddMinutes(minutes);

    /// <summary>
    /// The time of a stored item's value: the minimum date-time when the item is not stored, and
    /// <paramref name="notADate"/> when its value names none, logged with what it reads as.
    /// </summary>
    public DateTime Read(string itemId, int? stored, DateTime notADate, string readsAs)
    {
        if (stored is not { } minutes)
        {
            return DateTime.MinValue;
        }
        if (Decode(minutes) is { } time)
        {
            return time;
        }
        DebugLogger.LogWarning(string.Format(CultureInfo.InvariantCulture, "Stored {0} {1} is not a date; {2}", itemId, minutes, readsAs));
        return notADate;
    }
}
