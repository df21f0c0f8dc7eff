namespace Velmo.Server.Storage;

/// <summary>
/// How much one player may keep. A write that would take a player past a bound changes nothing and fails with
/// <see cref="StoreLimitException"/>, so one player cannot grow the database or a read answer without end.
/// </summary>
public static class StoreLimits
{
    /// <summary>Distinct resource item ids per player (the game uses a few dozen, two more per fortune event).</summary>
    public const int MAX_RESOURCE_ITEMS = 1024;

    /// <summary>Girl records per player (the configuration has well under a hundred girls).</summary>
    public const int MAX_GIRLS = 256;

    /// <summary>Gallery image ids per player (the list is replaced whole, so this is also the bound of one request).</summary>
    public const int MAX_IMAGES = 4096;
}

/// <summary>A write refused because it would take the player past a bound of <see cref="StoreLimits"/>.</summary>
public sealed class StoreLimitException(string field, int max, string what)
    : Exception($"{field}: a player may store at most {max} {what}")
{
    public string Field { get; } = field;

    public int Max { get; } = max;

    public static StoreLimitException Resources() => new("Resources", StoreLimits.MAX_RESOURCE_ITEMS, "resource items");

    public static StoreLimitException Girls() => new("Girls", StoreLimits.MAX_GIRLS, "girls");

    public static StoreLimitException Images() => new("Images", StoreLimits.MAX_IMAGES, "images");
}
