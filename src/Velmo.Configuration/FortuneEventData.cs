/*
 * Carries an event's schedule and display settings alongside its lootbox offer and ladder, both
 * null until assigned.
 */
namespace Velmo.Configuration;

/// <summary>One fortune event.</summary>
public sealed class FortuneEventData : ConfigRecord
{
    /// <summary>The event's lootbox offer.</summary>
    public StoreItem? Lootbox { get; set; }

    /// <summary>The event's progress ladder.</summary>
    public FortuneEventRewards? Rewards { get; set; }

    /// <summary>
    /// MinValue alone has an unspecified kind, which ToUniversalTime would treat as local time.
    /// </summary>
    public DateTime From { get; set; } = DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc);

    /// <summary>
    /// Left unset, it equals an unset From.
    /// </summary>
    public DateTime To { get; set; } = DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc);

    public string Name { get; set; } = string.Empty;

    public ConfigColor Color { get; set; } = ConfigColor.White;

    /// <summary>The event girl.</summary>
    public string GirlType { get; set; } = string.Empty;

    /// <summary>
    /// None holds an empty Path, where a default struct would hold null; IsEmpty accepts both.
    /// </summary>
    public ImageReference HubButton { get; set; } = ImageReference.None;
}
