namespace Velmo.Server.Storage;

/// <summary>Helpers shared by the stores.</summary>
internal static class StoreSupport
{
    /// <summary>Keeps the last entry per key: a list that names an item twice stores its last value.</summary>
    public static List<T> LastPerKey<T>(IReadOnlyList<T> items, Func<T, string> key)
    {
        // Maps each key to its position in the result, so a repeat overwrites in place and keeps
        // the first one's position: a1, b1, a2 gives a2, b1.
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        var result = new List<T>(items.Count);
        foreach (var item in items)
        {
            if (index.TryGetValue(key(item), out var at))
            {
                result[at] = item;
            }
            else
            {
                index[key(item)] = result.Count;
                result.Add(item);
            }
        }
        return result;
    }
}
