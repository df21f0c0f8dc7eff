using Velmo.Engine;

namespace Velmo.Common;

/// <summary>
/// The device's own clock, for the features that read it rather than the server's: UTC for the first offer,
/// girls' availability, fortune events and the shutdown notice; local time for the shop's free banner.
/// </summary>
public static class DeviceTime
{
    public static DateTime UtcNow(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return DateTime.SpecifyKind(engine.Clock.UtcNow, DateTimeKind.Utc);
    }

    public static DateTime LocalNow(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Clock.LocalNow;
    }
}
