using System.Globalization;

namespace Velmo.Bench;

/// <summary>Prints figures in the one format every suite uses.</summary>
internal static class Figures
{
    public static void Print(string name, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"figure {name} {value:0.###} {unit}"));

    private static readonly List<string> MissingFigures = [];

    /// <summary>The figures that could not be measured, each with its reason; any of them fails the suite.</summary>
    public static IReadOnlyList<string> Missing
    {
        get
        {
            lock (MissingFigures)
            {
                return [.. MissingFigures];
            }
        }
    }

    /// <summary>A figure that could not be measured: printed with the reason, and the suite will exit non-zero.</summary>
    public static void Unmeasured(string name, string reason)
    {
        lock (MissingFigures)
        {
            MissingFigures.Add($"{name}: {reason}");
        }
        Console.WriteLine($"missing {name}: {reason}");
    }

    /// <summary>
    /// Sorts the caller's list in place. An empty list gives NaN; 9, 1, 4, 2 gives (2 + 4) / 2 = 3.
    /// </summary>
    public static double Median(List<double> values)
    {
        values.Sort();
        var n = values.Count;
        return n == 0 ? double.NaN : n % 2 == 1 ? values[n / 2] : (values[(n / 2) - 1] + values[n / 2]) / 2;
    }
}
