using System.Buffers.Text;
using System.Security.Cryptography;
using Velmo.Server.Storage;

namespace Velmo.Server.Api;

/// <summary>
/// Issues and checks bearer tokens: 256 random bits written as base64url, stored only as their
/// SHA-256 hash with an expiry time and the one player they name.
/// </summary>
internal sealed class TokenService(IGameStore store, TimeProvider time, TimeSpan lifetime)
{
    private const int TOKEN_BYTES = 32;
    private const string BEARER_PREFIX = "Bearer ";

    public async Task<string> IssueAsync(int playerId, CancellationToken cancellationToken)
    {
        var secret = RandomNumberGenerator.GetBytes(TOKEN_BYTES);
        var now = time.GetUtcNow();
        await store.AddTokenAsync(SHA256.HashData(secret), playerId, now + lifetime, now, cancellationToken).ConfigureAwait(false);
        return Base64Url.EncodeToString(secret);
    }

    /// <summary>The player named by the request's bearer token; a 401 when it is missing, malformed, unknown or expired.</summary>
    public async Task<int> AuthenticateAsync(HttpContext context)
    {
        var headers = context.Request.Headers.Authorization;
        if (headers.Count == 0)
        {
            throw Unauthorized("Missing bearer token");
        }
        var header = headers.Count == 1 ? headers[0] : null;
        if (header is null || !header.StartsWith(BEARER_PREFIX, StringComparison.OrdinalIgnoreCase))
        {
            throw Unauthorized("Authorization must be a bearer token");
        }
        var secret = new byte[TOKEN_BYTES];
        var text = header.AsSpan(BEARER_PREFIX.Length).Trim();
        if (text.Length != Base64Url.GetEncodedLength(TOKEN_BYTES)
            || !Base64Url.TryDecodeFromChars(text, secret, out var written)
            || written != TOKEN_BYTES)
        {
            throw Unauthorized("Invalid or expired token");
        }
        var player = await store.FindTokenPlayerAsync(SHA256.HashData(secret), time.GetUtcNow(), context.RequestAborted).ConfigureAwait(false);
        return player ?? throw Unauthorized("Invalid or expired token");
    }

    private static ApiException Unauthorized(string message) => new(StatusCodes.Status401Unauthorized, message);
}
