namespace Velmo.Engine;

/// <summary>The device's wall clock. Injectable so tests can move time.</summary>
public interface IDeviceClock
{
    DateTime UtcNow { get; }

    DateTime LocalNow { get; }
}
