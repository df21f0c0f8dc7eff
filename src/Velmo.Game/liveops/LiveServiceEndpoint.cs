namespace Velmo.LiveService;

/// <summary>Where the live-operations service of this run is; the host sets it before the boot scene starts.</summary>
public static class LiveServiceEndpoint
{
    /// <summary>The service's base address, ending in "/"; null until the host has set it.</summary>
    public static Uri? ServiceAddress { get; set; }

    /// <summary>
    /// Called on the logic thread each time a real-money purchase has been granted (at once or one left pending by
    /// an earlier run), so that the host can keep a copy of the saved game that holds it.
    /// </summary>
    public static Action? PurchaseGranted { get; set; }
}
