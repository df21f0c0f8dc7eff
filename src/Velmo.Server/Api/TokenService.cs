using System.Buffers.Text;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Velmo.Server.Storage;

namespace Velmo.Server.Api;

/// <summary>
/// Issues and checks bearer tokens: 256 random bits written as base64url, stored only as their
/// SHA-256 hash with an expiry time and the one player they name. A reset revokes the player's
/// tokens (in the storage, which every server instance shares), so a token once found is remembered
/// (by hash) for a moment only: a burst of requests costs one lookup, and a revoked token stops
/// opening anything on every instance within <see cref="RememberFor"/>.
/// </summary>
internal sealed class TokenService(IGameStore store, TimeProvider time, TimeSpan lifetime)
{
    private const int TOKEN_BYTES = 32;
    private const int MAX_REMEMBERED = 100_000;
    private const string BEARER_PREFIX = "Bearer ";

    /// <summary>How long a token found in the storage is taken on trust before it is looked up again.</summary>
    public static readonly TimeSpan RememberFor = TimeSpan.FromSeconds(2);

    private readonly ConcurrentDictionary<UInt128, TokenRecord> _known = new();

    public async Task<string> IssueAsync(int playerId, CancellationToken cancellationToken)
    {
        var secret = RandomNumberGenerator.GetBytes(TOKEN_BYTES);
        var now = time.GetUtcNow();
        var hash = SHA256.HashData(secret);
        await store.AddTokenAsync(hash, playerId, now + lifetime, now, cancellationToken).ConfigureAwait(false);
        Remember(hash, new TokenRecord(playerId, now + lifetime), now);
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
        var hash = SHA256.HashData(Decode(header.AsSpan(BEARER_PREFIX.Length).Trim()));
        var now = time.GetUtcNow();
        if (_known.TryGetValue(Key(hash), out var known))
        {
            if (known.ExpiresAt > now)
            {
                return known.PlayerId;
            }
            // Remembered long enough: the storage says whether it still holds.
            _known.TryRemove(Key(hash), out _);
        }
        var found = await store.FindTokenAsync(hash, now, context.RequestAborted).ConfigureAwait(false)
            ?? throw Unauthorized("Invalid or expired token");
        Remember(hash, found, now);
        return found.PlayerId;
    }

    private static byte[] Decode(ReadOnlySpan<char> text)
    {
        var secret = new byte[TOKEN_BYTES];
        try
        {
            if (text.Length == Base64Url.GetEncodedLength(TOKEN_BYTES)
                && Base64Url.TryDecodeFromChars(text, secret, out var written)
                && written == TOKEN_BYTES)
            {
                return secret;
            }
        }
        catch (FormatException)
        {
            // The decoder throws instead of answering false when the last character has stray low bits.
        }
        throw Unauthorized("Invalid or expired token");
    }

    /// <summary>Forgets every remembered token of the player (its tokens were just revoked).</summary>
    public void Forget(int playerId)
    {
        foreach (var (key, token) in _known)
        {
            if (token.PlayerId == playerId)
            {
                _known.TryRemove(key, out _);
            }
        }
    }

    private void Remember(byte[] hash, TokenRecord token, DateTimeOffset now)
    {
        token = token with { ExpiresAt = token.ExpiresAt < now + RememberFor ? token.ExpiresAt : now + RememberFor };
        if (_known.Count >= MAX_REMEMBERED)
        {
            // Forgetting is always safe: the storage still knows every token.
            _known.Clear();
        }
        _known[Key(hash)] = token;
    }

    // 128 bits of a SHA-256 hash of 256 random bits: collisions are out of reach.
    private static UInt128 Key(byte[] hash) => BitConverter.ToUInt128(hash);

    private static ApiException Unauthorized(string message) => new(StatusCodes.Status401Unauthorized, message);
}
