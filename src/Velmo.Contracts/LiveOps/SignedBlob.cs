namespace Velmo.Contracts.LiveOps;

/// <summary>A payload (base64url JSON) with the platform's signature over its exact bytes (base64url).</summary>
public sealed class SignedBlob
{
    public string? Payload;
    public string? Signature;
}
