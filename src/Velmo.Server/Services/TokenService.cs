using System.Buffers.Text;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Velmo.Server.Api;
using Velmo.Server.Storage;

namespace Velmo.Server.Services;

/// <summary>
/// Issues and checks the game backend's bearer tokens, in the server's one scheme of secrets (see
/// <see cref="Secrets"/>), stored only as their hash with an expiry time and the one player they name. Tokens
/// issued by earlier builds were stored as the hash of their decoded bits; those still open their player until
/// they expire. A reset revokes the player's
/// tokens (in the storage, which every server instance shares), so a token once found is remembered
/// (by hash) for a moment only: a burst of requests costs one lookup, and a revoked token stops
/// opening anything on every instance within <see cref="RememberFor"/>. A banned player's token answers a 403
/// (<see cref="SUSPENDED"/>): the ban rides on the token's lookup and is remembered with it, so checking it costs
/// nothing more, and a ban reaches every instance within the same moment.
/// </summary>
internal sealed class TokenService(IGameStore store, TimeProvider time, TimeSpan lifetime)
{
    private const int TOKEN_BYTES = Secrets.BYTES;
    private const int MAX_REMEMBERED = 100_000;

    /// <summary>The refusal's message for a banned player's request, on both services.</summary>
    public const string SUSPENDED = nameof(Velmo.Base.ExceptionType.AccountSuspended);

    /// <summary>How long a token found in the storage is taken on trust before it is looked up again.</summary>
    public static readonly TimeSpan RememberFor = TimeSpan.FromSeconds(2);

    private readonly ConcurrentDictionary<UInt128, TokenRecord> _known = new();

    public async Task<string> IssueAsync(int playerId, CancellationToken cancellationToken)
    {
        var token = Secrets.New();
        var now = time.GetUtcNow();
        var hash = Secrets.Hash(token);
        // Not remembered here: its first use looks it up, which also tells whether the player is banned.
        await store.AddTokenAsync(hash, playerId, now + lifetime, now, cancellationToken).ConfigureAwait(false);
        return token;
    }

    /// <summary>
    /// The player named by a request's Authorization headers (all of them, as sent); refused when the token is
    /// missing, malformed, unknown or expired.
    /// </summary>
    public async Task<int> AuthenticateAsync(IReadOnlyList<string?> authorization, CancellationToken cancellationToken)
    {
        if (authorization.Count == 0)
        {
            throw Unauthorized("Missing bearer token");
        }
        var header = authorization.Count == 1 ? authorization[0] : null;
        if (header is null || !header.StartsWith(Bearer.PREFIX, StringComparison.OrdinalIgnoreCase))
        {
            throw Unauthorized("Authorization must be a bearer token");
        }
        var token = header.AsSpan(Bearer.PREFIX.Length).Trim();
        var bits = Decode(token);
        var hash = Secrets.Hash(token.ToString());
        var now = time.GetUtcNow();
        if (_known.TryGetValue(Key(hash), out var known))
        {
            if (known.ExpiresAt > now)
            {
                return Allowed(known);
            }
            // Remembered long enough: the storage says whether it still holds.
            _known.TryRemove(Key(hash), out _);
        }
        var found = await store.FindTokenAsync(hash, now, cancellationToken).ConfigureAwait(false)
            ?? await store.FindTokenAsync(SHA256.HashData(bits), now, cancellationToken).ConfigureAwait(false)
            ?? throw Unauthorized("Invalid or expired token");
        Remember(hash, found, now);
        return Allowed(found);
    }

    private static int Allowed(TokenRecord token) => token.Banned ? throw new RefusedException(Refusal.Forbidden, SUSPENDED) : token.PlayerId;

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

    private static RefusedException Unauthorized(string message) => new(Refusal.Unauthorized, message);
}
