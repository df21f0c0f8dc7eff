namespace Velmo.Contracts.LiveOps;

/// <summary>Links the session's device to a platform account, proven by the platform's signed access token.</summary>
public sealed class PlatformLoginRequest
{
    public SignedBlob? AccessToken;
}
