namespace Velmo.Contracts.LiveOps;

/// <summary>An open session. <see cref="DeviceSecret"/> is set only when the server issued a new one for this device.</summary>
public sealed class SessionResponse
{
    public string PlayerId = "";
    public string? DeviceSecret;
    public string Token = "";
    public string ExpiresAt = "";
    public string ServerTime = "";
}
