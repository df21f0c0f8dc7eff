using Velmo.LiveService;

namespace Velmo.App;

/// <summary>
/// What the host chose for this run before the boot scene loads: the log switch, the developer's fixed identity
/// and, when not the defaults, the live-operations module's settings. The boot scene copies it into its
/// controller's settings; the services' addresses come from <see cref="Velmo.Backend.BackendEndpoint"/> and
/// <see cref="LiveServiceEndpoint"/>.
/// </summary>
public static class BootConfiguration
{
    public static bool ActiveLog { get; set; }

    /// <summary>Start as <see cref="CustomUserId"/> instead of the id the live-operations service hands out.</summary>
    public static bool CustomUser { get; set; }

    public static string CustomUserId { get; set; } = "";

    /// <summary>The backend address used with the fixed identity; the boot's backend address when empty.</summary>
    public static string CustomApiUrl { get; set; } = "";

    /// <summary>The live-operations module's settings; null for those of the data folder's settings file, with the platform login.</summary>
    public static LiveServiceSettings? LiveServiceSettings { get; set; }
}
