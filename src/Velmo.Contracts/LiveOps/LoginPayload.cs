namespace Velmo.Contracts.LiveOps;

/// <summary>What the platform signs when an account logs in to a game.</summary>
public sealed class LoginPayload
{
    public string Account = "";
    public string ConsumerKey = "";
    public string IssuedAt = "";
    public string ExpiresAt = "";
}
