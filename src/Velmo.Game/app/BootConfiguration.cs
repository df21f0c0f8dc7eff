using Velmo.LiveOps;

namespace Velmo.App;

/// <summary>
/// What the host chose for this run before the boot scene loads: the log switch, the developer's fixed identity
/// and where the live-operations service runs. The boot scene copies it into its controller's settings.
/// </summary>
public static class BootConfiguration
{
    public static bool ActiveLog { get; set; }

    /// <summary>Start as <see cref="CustomUserId"/> instead of the id the live-operations service hands out.</summary>
    public static bool CustomUser { get; set; }

    public static string CustomUserId { get; set; } = "";

    /// <summary>The backend address used with the fixed identity; the boot's backend address when empty.</summary>
    public static string CustomApiUrl { get; set; } = "";

    /// <summary>The live-operations service's address, or null when this run has none.</summary>
    public static Uri? LiveServiceAddress { get; set; }

    public static LiveServiceSettings? LiveServiceSettings { get; set; }
}
