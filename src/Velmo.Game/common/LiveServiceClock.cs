using Velmo.LiveService;

namespace Velmo.Common;

/// <summary>The live-operations service's server clock.</summary>
public sealed class LiveServiceClock : IServerClock
{
    public DateTime UtcNow => LiveServiceManager.ServerTimeUtc;
}
