/*
 * Checks the conversion between UTC times and whole minutes from an epoch held in an int, with the
 * rounding, the clamping at the 32-bit limit and the values too early to name a date.
 */
using Velmo.Common;

namespace Velmo.Game.Tests.Common;

public sealed class EpochMinutesTests
{
    private static readonly DateTime Epoch = new(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private static readonly EpochMinutes Minutes = new(Epoch);

    // The minutes from the epoch back to the first date-time: the earliest value that still names one.
    private static readonly int Earliest = (int)(DateTime.MinValue - Epoch).TotalMinutes;

    /// <summary>
    /// Rounding goes toward zero on both sides: one minute 59 seconds before the epoch gives -1,
    /// not -2. DateTime.MaxValue lies over four billion minutes ahead, so it is held at
    /// int.MaxValue.
    /// </summary>
    public static TheoryData<string, DateTime, int> Encoded => new()
    {
        { "the epoch", Epoch, 0 },
        { "seconds are dropped", Epoch.AddMinutes(90).AddSeconds(59.9), 90 },
        { "before the epoch, toward zero", Epoch.AddSeconds(-30), 0 },
        { "a whole minute before", Epoch.AddMinutes(-1).AddSeconds(-59), -1 },
        { "the first date-time", DateTime.MinValue, Earliest },
        { "beyond the 32 bits, the nearer end", DateTime.MaxValue, int.MaxValue },
    };

    [Theory]
    [MemberData(nameof(Encoded))]
    public void A_time_stores_its_whole_minutes_toward_zero_within_32_bits(string what, DateTime time, int expected)
    {
        Assert.True(expected == Minutes.Encode(time), what);
    }

    /// <summary>
    /// Even int.MaxValue minutes, some 4,083 years, stays within DateTime's range.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void A_stored_value_reads_back_as_the_time_it_names(int minutes)
    {
        Assert.Equal(Epoch.AddMinutes(minutes), Minutes.Decode(minutes));
        Assert.Equal(minutes, Minutes.Encode(Minutes.Decode(minutes)!.Value));
    }

    [Fact]
    public void A_value_before_the_first_date_time_names_none_and_the_earliest_names_the_first()
    {
        Assert.Equal(DateTime.MinValue, Minutes.Decode(Earliest));
        // One minute earlier would fall before DateTime.MinValue, so decoding gives null instead
        // of throwing.
        Assert.Null(Minutes.Decode(Earliest - 1));
        Assert.Null(Minutes.Decode(int.MinValue));
    }
}
