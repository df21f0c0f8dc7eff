/*
 * Writes results to standard output as lines starting with "figure" or "skip", which EngineSuite
 * finds again by prefix in a child's output.
 */
using System.Globalization;

namespace Velmo.Bench;

/// <summary>Prints figures in the one format every suite uses.</summary>
internal static class Figures
{
    public static void Print(string name, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"figure {name} {value:0.###} {unit}"));

    public static void Skip(string name, string reason) => Console.WriteLine($"skip {name}: {reason}");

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
