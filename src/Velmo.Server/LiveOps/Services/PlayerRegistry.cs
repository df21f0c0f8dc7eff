using Velmo.Server.LiveOps.Storage;
using Velmo.Server.Storage;

namespace Velmo.Server.LiveOps.Services;

/// <summary>
/// The server's one player registry: a login id is a player exactly when the live-operations service knows it (its
/// players table, which holds the player's creation time and level); the game backend keeps only its own numeric id
/// for each of them, made when the registry first sends the player to it (<see cref="IPlayerIds"/>).
/// </summary>
internal sealed class PlayerRegistry(ILiveOpsStore liveOps, IPlayerIds backend, TimeProvider time) : IPlayerRegistry
{
    /// <summary>Registers a player under a given id (no device key: it opens sessions only as a fixed identity or through the platform).</summary>
    public async Task<PlayerRecord> RegisterAsync(string loginId, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(loginId);
        await liveOps.CreatePlayerAsync(loginId, time.GetUtcNow(), cancellationToken).ConfigureAwait(false);
        return (await FindAsync(loginId, cancellationToken).ConfigureAwait(false))!;
    }

    public async Task<PlayerRecord?> FindAsync(string loginId, CancellationToken cancellationToken = default) =>
        await liveOps.FindPlayerAsync(loginId, cancellationToken).ConfigureAwait(false) is { } player
            ? new PlayerRecord(await backend.IdOfAsync(loginId, cancellationToken).ConfigureAwait(false), loginId, player.CreatedAt)
            : null;

    /// <summary>Whether the login id names a player of the registry.</summary>
    public async Task<bool> IsPlayerAsync(string loginId, CancellationToken cancellationToken = default) =>
        await liveOps.FindPlayerAsync(loginId, cancellationToken).ConfigureAwait(false) is not null;
}
