namespace Velmo.User;

/// <summary>
/// Amounts already granted that the counters do not show yet: a chest's rewards are granted before the show, and
/// the counters rise as each reward card lands instead. Only the display waits; the counts are the real ones.
/// </summary>
public static class ResourceDisplayHold
{
    private static readonly Dictionary<ResourceType, int> _held = [];

    /// <summary>What a counter of this resource holds back changed.</summary>
    public static event Action<ResourceType>? Changed;

    public static int Held(ResourceType type) => _held.GetValueOrDefault(type);

    public static void Hold(ResourceType type, int amount)
    {
        if (amount <= 0)
        {
            return;
        }
        _held[type] = Held(type) + amount;
        Changed?.Invoke(type);
    }

    public static void Release(ResourceType type, int amount)
    {
        if (amount <= 0 || Held(type) == 0)
        {
            return;
        }
        var left = Math.Max(0, Held(type) - amount);
        if (left == 0)
        {
            _held.Remove(type);
        }
        else
        {
            _held[type] = left;
        }
        Changed?.Invoke(type);
    }

    public static void ReleaseAll()
    {
        var types = _held.Keys.ToList();
        _held.Clear();
        foreach (var type in types)
        {
            Changed?.Invoke(type);
        }
    }
}
