namespace Velmo.LiveOps.Client;

/// <summary>The steps a start reports through the progress callback.</summary>
public enum LiveOpsStartStatus
{
    /// <summary>The on-disk cache (or nothing, on a first start) is loaded.</summary>
    CacheLoaded = 0,

    /// <summary>The player's profile is known. This client does not report it separately; it is part of <see cref="DataReady"/>.</summary>
    ProfileReady = 1,

    /// <summary>Configuration and profile are ready.</summary>
    DataReady = 2,

    /// <summary>The start is over; the ready callback follows.</summary>
    Finished = 3,
}
