namespace Velmo.Backend;

/// <summary>
/// The backend address of this run, set by the host before the boot scene loads (the embedded server's address,
/// or a remote one the player chose). The boot scene gives it to the backend module as its address setting.
/// </summary>
public static class BackendEndpoint
{
    public static string ApiBaseUrl { get; set; } = "";

    /// <summary>How long one backend request may take before it fails and the error panel opens.</summary>
    public static TimeSpan RequestTimeout { get; set; } = HttpApiClientBase.DEFAULT_REQUEST_TIMEOUT;
}
