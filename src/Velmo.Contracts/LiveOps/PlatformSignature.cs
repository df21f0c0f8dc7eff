using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Velmo.Contracts.LiveOps;

/// <summary>
/// What the distribution platform signs and how it is checked: HMAC-SHA256 with the platform key over a purpose label
/// and the payload's exact bytes, so a login token can never pass as a receipt or the other way round. The device's
/// sandbox of the platform signs with it; the service checks.
/// </summary>
public static class PlatformSignature
{
    public const string LOGIN_PURPOSE = "velmo-ostrel-login\n";
    public const string RECEIPT_PURPOSE = "velmo-ostrel-receipt\n";
    private const int MAX_PAYLOAD_CHARS = 4096;

    /// <summary>The payload bytes when the signature holds; null for anything malformed, altered or signed with another key.</summary>
    public static byte[]? Verify(SignedBlob? blob, string purpose, byte[] key)
    {
        if (blob?.Payload is not { Length: > 0 and <= MAX_PAYLOAD_CHARS } payloadText || blob.Signature is not { Length: > 0 and <= 128 } signatureText)
        {
            return null;
        }
        byte[] payload;
        byte[] signature;
        try
        {
            payload = Base64Url.DecodeFromChars(payloadText);
            signature = Base64Url.DecodeFromChars(signatureText);
        }
        catch (FormatException)
        {
            return null;
        }
        var expected = Sign(purpose, payload, key);
        return signature.Length == expected.Length && CryptographicOperations.FixedTimeEquals(signature, expected) ? payload : null;
    }

    public static byte[] Sign(string purpose, byte[] payload, byte[] key)
    {
        var label = Encoding.UTF8.GetBytes(purpose);
        var message = new byte[label.Length + payload.Length];
        label.CopyTo(message, 0);
        payload.CopyTo(message, label.Length);
        return HMACSHA256.HashData(key, message);
    }
}
