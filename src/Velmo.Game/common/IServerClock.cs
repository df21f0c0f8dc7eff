namespace Velmo.Common;

/// <summary>The live-operations service's clock: a UTC time the player cannot move by changing the device's clock.</summary>
public interface IServerClock
{
    DateTime UtcNow { get; }
}
