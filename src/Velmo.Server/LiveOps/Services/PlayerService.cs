using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Velmo.Base;
using Velmo.Contracts.LiveOps;
using Velmo.Server.Api;
using Velmo.Server.LiveOps.Storage;
using Velmo.Server.Services;

namespace Velmo.Server.LiveOps.Services;

/// <summary>
/// The service's players: who a session request is (a new device, a device secret, a fixed identity in
/// development), the platform login that links an account, the sessions that name a player, and the operator key.
/// </summary>
internal sealed class PlayerService(LiveOpsServerOptions options, ILiveOpsStore store, TimeProvider time)
{
    public const int MAX_ID_LENGTH = 128;
    private const int PLAYER_ID_BYTES = 16;

    public async Task<Session> OpenSessionAsync(SessionRequest request, CancellationToken cancellationToken)
    {
        if (options.GameId.Length == 0 || options.PublicKey.Length == 0)
        {
            throw new RefusedException(Refusal.Unavailable, "LiveOpsNotConfigured");
        }
        if (!Secrets.SameText(request.GameId, options.GameId) || !Secrets.SameText(request.PublicKey, options.PublicKey))
        {
            throw new RefusedException(Refusal.Unauthorized, "UnknownGame");
        }
        if (request.Environment != (int)options.Environment)
        {
            throw new RefusedException(Refusal.Invalid, "WrongEnvironment");
        }
        if (request.Branch != options.Branch)
        {
            throw new RefusedException(Refusal.NotFound, "UnknownBranch");
        }
        var now = time.GetUtcNow();
        string playerId;
        string? newSecret = null;
        if (request.DeviceSecret is { } secret)
        {
            RequestValidator.CheckText(secret, "DeviceSecret", MAX_ID_LENGTH);
            var owner = await store.FindDeviceKeyAsync(Secrets.Hash(secret), cancellationToken).ConfigureAwait(false);
            if (owner is null || (request.PlayerId is not null && request.PlayerId != owner))
            {
                throw new RefusedException(Refusal.Unauthorized, "InvalidDeviceSecret");
            }
            playerId = owner;
        }
        else if (request.PlayerId is { } fixedId)
        {
            RequestValidator.CheckText(fixedId, "PlayerId", MAX_ID_LENGTH);
            var known = await store.FindPlayerAsync(fixedId, cancellationToken).ConfigureAwait(false) is not null;
            if (options.Environment != LiveOpsEnvironment.Development)
            {
                // Outside development an id alone proves nothing: it needs its device secret or the platform login.
                throw known
                    ? new RefusedException(Refusal.Unauthorized, "DeviceSecretRequired")
                    : new RefusedException(Refusal.NotFound, nameof(ExceptionType.UserNotExists));
            }
            if (!known && await store.CreatePlayerAsync(fixedId, now, cancellationToken).ConfigureAwait(false))
            {
                newSecret = await AddDeviceKeyAsync(fixedId, now, cancellationToken).ConfigureAwait(false);
            }
            playerId = fixedId;
        }
        else
        {
            playerId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(PLAYER_ID_BYTES));
            await store.CreatePlayerAsync(playerId, now, cancellationToken).ConfigureAwait(false);
            newSecret = await AddDeviceKeyAsync(playerId, now, cancellationToken).ConfigureAwait(false);
        }
        return await StartSessionAsync(playerId, newSecret, now, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Checks the platform's signed access token and links its account to the session's player; when the account
    /// already belongs to a player (made on another device), this device now plays as that one.
    /// </summary>
    public async Task<Session> PlatformLoginAsync(string player, SignedBlob? accessToken, CancellationToken cancellationToken)
    {
        var key = options.PlatformKey ?? throw new RefusedException(Refusal.Unavailable, "PlatformUnavailable");
        var now = time.GetUtcNow();
        var payload = PlatformSignature.Verify(accessToken, PlatformSignature.LOGIN_PURPOSE, key) is { } bytes
            ? Decode(bytes, LiveOpsJson.Default.LoginPayload)
            : null;
        if (payload is null || payload.Account is not { Length: > 0 and <= MAX_ID_LENGTH } || !Secrets.SameText(payload.ConsumerKey, options.ConsumerKey) || options.ConsumerKey.Length == 0
            || !Clock.TryParse(payload.IssuedAt, out var issued) || !Clock.TryParse(payload.ExpiresAt, out var expires)
            || expires <= now || issued > now + TimeSpan.FromMinutes(1) || expires - issued > options.AccessTokenLifetime)
        {
            throw new RefusedException(Refusal.Unauthorized, "InvalidAccessToken");
        }
        var linked = await store.LinkPlatformAccountAsync(payload.Account, player, now, cancellationToken).ConfigureAwait(false);
        var newSecret = linked == player ? null : await AddDeviceKeyAsync(linked, now, cancellationToken).ConfigureAwait(false);
        return await StartSessionAsync(linked, newSecret, now, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>The player of an open session token; refused when it is unknown or expired.</summary>
    public async Task<string> AuthenticateAsync(string token, CancellationToken cancellationToken) =>
        await store.FindSessionAsync(Secrets.Hash(token), time.GetUtcNow(), cancellationToken).ConfigureAwait(false)
            ?? throw new RefusedException(Refusal.Unauthorized, "Invalid or expired token");

    /// <summary>
    /// Checks an operator's key and the player id of an operator route. Without an operator key set the operator
    /// routes do not exist (a plain 404).
    /// </summary>
    public string AuthenticateOperator(string? key, string? playerId)
    {
        if (options.OperatorKey is not { } expected)
        {
            throw new RefusedException(Refusal.NotFound, "Not Found");
        }
        if (key is null || !Secrets.SameText(key, expected))
        {
            throw new RefusedException(Refusal.Unauthorized, "Invalid operator key");
        }
        RequestValidator.CheckText(playerId, "playerId", MAX_ID_LENGTH);
        return playerId!;
    }

    /// <summary>Refuses a player the service does not know.</summary>
    public async Task RequireKnownAsync(string playerId, CancellationToken cancellationToken)
    {
        if (await store.FindPlayerAsync(playerId, cancellationToken).ConfigureAwait(false) is null)
        {
            throw new RefusedException(Refusal.NotFound, nameof(ExceptionType.UserNotExists));
        }
    }

    private async Task<string> AddDeviceKeyAsync(string playerId, DateTimeOffset now, CancellationToken cancellationToken)
    {
        var secret = Secrets.New();
        await store.AddDeviceKeyAsync(Secrets.Hash(secret), playerId, now, cancellationToken).ConfigureAwait(false);
        return secret;
    }

    private async Task<Session> StartSessionAsync(string playerId, string? newSecret, DateTimeOffset now, CancellationToken cancellationToken)
    {
        var token = Secrets.New();
        var expires = now + options.SessionLifetime;
        var hash = Secrets.Hash(token);
        var most = options.MaxSessionsPerPlayer;
        // Counted and stored under the player's lock, so requests racing for the last session get one between them,
        // and a ban made meanwhile is seen.
        var refusal = await store.ChangePlayerAsync(playerId, async player =>
        {
            if (await player.IsBannedAsync().ConfigureAwait(false))
            {
                return new RefusedException(Refusal.Forbidden, TokenService.SUSPENDED);
            }
            if (await player.OpenSessionsAsync(now, most).ConfigureAwait(false) >= most)
            {
                return new RefusedException(Refusal.TooMany, "SessionLimit");
            }
            await player.AddSessionAsync(hash, expires).ConfigureAwait(false);
            return null;
        }, cancellationToken).ConfigureAwait(false);
        if (refusal is not null)
        {
            throw refusal;
        }
        return new Session(playerId, newSecret, token, expires, now);
    }

    /// <summary>A signed payload's record, or null when its bytes are not one.</summary>
    internal static T? Decode<T>(byte[] bytes, JsonTypeInfo<T> type)
        where T : class
    {
        try
        {
            return JsonSerializer.Deserialize(bytes, type);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or DecoderFallbackException)
        {
            return null;
        }
    }
}
