using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Velmo.Server.Services;

/// <summary>
/// The one scheme of the server's secrets (session tokens, device secrets, login tickets): 256 random bits written
/// as base64url, stored only as the SHA-256 hash of that text and compared in constant time.
/// </summary>
internal static class Secrets
{
    public const int BYTES = 32;

    public static string New() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(BYTES));

    public static byte[] Hash(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));

    /// <summary>Whether a given text equals the expected one, in a time that does not depend on where they differ.</summary>
    public static bool SameText(string? given, string expected) =>
        given is not null && CryptographicOperations.FixedTimeEquals(
            SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(expected)));
}
