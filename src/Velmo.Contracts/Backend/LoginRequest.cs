namespace Velmo.Protocol.RequestAndResponse;

public sealed class LoginRequest
{
    /// <summary>The player's user id from the live-operations service.</summary>
    public string LoginId = "";
}
