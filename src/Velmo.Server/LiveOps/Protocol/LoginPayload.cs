namespace Velmo.Server.LiveOps.Protocol;

/// <summary>What the platform signs when an account logs in to a game.</summary>
public sealed class LoginPayload
{
    public string Account = "";
    public string ConsumerKey = "";
    public string IssuedAt = "";
    public string ExpiresAt = "";
}
