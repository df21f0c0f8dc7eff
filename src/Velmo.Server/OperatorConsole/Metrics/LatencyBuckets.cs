using System.Globalization;

namespace Velmo.Server.OperatorConsole.Metrics;

/// <summary>
/// The latency histogram's fixed buckets (upper bounds in milliseconds, the last one open) and the percentiles read
/// from counts per bucket. Percentiles are interpolated linearly inside the bucket the rank falls in, so they are
/// exact to the bucket: the true value lies between the bucket's bounds.
/// </summary>
internal static class LatencyBuckets
{
    /// <summary>Upper bounds, in milliseconds; a latency above the last lands in the open bucket after it.</summary>
    public static readonly double[] UpperMs =
        [0.25, 0.5, 1, 2, 3, 5, 7.5, 10, 15, 20, 30, 50, 75, 100, 150, 200, 300, 500, 750, 1000, 2000, 5000, 10000];

    /// <summary>How many buckets a histogram has (the bounded ones and the open one).</summary>
    public static int Count => UpperMs.Length + 1;

    /// <summary>The bucket a latency falls in: the first whose upper bound it does not exceed.</summary>
    public static int IndexOf(double ms)
    {
        var bounds = UpperMs;
        for (var i = 0; i < bounds.Length; i++)
        {
            if (ms <= bounds[i])
            {
                return i;
            }
        }
        return bounds.Length;
    }

    /// <summary>
    /// The latency under which <paramref name="quantile"/> (0..1) of the counted requests lie; null without any.
    /// In the open bucket the answer is its lower bound (the slowest bounded latency).
    /// </summary>
    public static double? Percentile(IReadOnlyList<long> counts, double quantile)
    {
        long total = 0;
        foreach (var c in counts)
        {
            total += c;
        }
        if (total == 0)
        {
            return null;
        }
        var rank = Math.Max(1, Math.Ceiling(quantile * total));
        long below = 0;
        for (var i = 0; i < counts.Count; i++)
        {
            if (counts[i] == 0 || below + counts[i] < rank)
            {
                below += counts[i];
                continue;
            }
            var lower = i == 0 ? 0 : UpperMs[i - 1];
            if (i >= UpperMs.Length)
            {
                return lower;
            }
            return lower + (UpperMs[i] - lower) * ((rank - below) / counts[i]);
        }
        return UpperMs[^1];
    }

    /// <summary>Counts as stored: comma-separated, one per bucket.</summary>
    public static string Format(IReadOnlyList<long> counts) => string.Join(',', counts.Select(c => c.ToString(CultureInfo.InvariantCulture)));

    /// <summary>Stored counts back; a row of another bucket layout adds what matches and ignores the rest.</summary>
    public static void AddParsed(string text, long[] into)
    {
        var i = 0;
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries))
        {
            if (i >= into.Length)
            {
                break;
            }
            if (long.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var value))
            {
                into[i] += value;
            }
            i++;
        }
    }
}
