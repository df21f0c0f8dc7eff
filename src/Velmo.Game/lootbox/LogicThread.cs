using Velmo.Engine;
using Velmo.Engine.Tasks;

namespace Velmo.LootboxModule;

/// <summary>The engine whose frame loop runs the calling code; the rewards' waits and clocks come from it.</summary>
internal static class LogicThread
{
    public static GameEngine Engine =>
        (SynchronizationContext.Current as FrameSynchronizationContext)?.Engine
        ?? throw new InvalidOperationException("this runs on the frame loop's thread only");

    public static FrameScheduler Tasks => Engine.Tasks;

    /// <summary>The device's UTC time.</summary>
    public static DateTime UtcNow => DateTime.SpecifyKind(Engine.Clock.UtcNow, DateTimeKind.Utc);

    /// <summary>The device's local time.</summary>
    public static DateTime LocalNow => Engine.Clock.LocalNow;
}
