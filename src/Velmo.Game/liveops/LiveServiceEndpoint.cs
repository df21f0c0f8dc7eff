namespace Velmo.LiveOps;

/// <summary>Where the live-operations service of this run is; the host sets it before the boot scene starts.</summary>
public static class LiveServiceEndpoint
{
    /// <summary>The service's base address, ending in "/"; null until the host has set it.</summary>
    public static Uri? ServiceAddress { get; set; }
}
