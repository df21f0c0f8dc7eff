namespace Velmo.Backend;

/// <summary>
/// The backend address of this run, set by the host before the boot scene loads (the embedded server's address,
/// or a remote one the player chose). The boot scene gives it to the backend module as its address setting.
/// </summary>
public static class BackendEndpoint
{
    public static string ApiBaseUrl { get; set; } = "";
}
