namespace Velmo.Configuration;

/// <summary>The shutdown notice for one platform.</summary>
public sealed class GameShutdownItem
{
    public DateTime UnavailableFrom { get; set; } = DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc);

    public Platform Platform { get; set; }

    public bool Enable { get; set; }
}
