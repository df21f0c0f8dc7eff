using Velmo.Server.LiveOps.Storage;
using Velmo.Server.Storage;

namespace Velmo.Server.LiveOps;

/// <summary>
/// The registry the game backend's login checks: a login id is known exactly when the live-operations service
/// knows the player. The backend keeps its own numeric id per player, made on the first login.
/// </summary>
internal sealed class LiveOpsPlayerRegistry(ILiveOpsStore liveOps, IPlayerRegistry backend, TimeProvider time) : IPlayerRegistry
{
    /// <summary>Registers a player under a given id with the service (no device key: it opens sessions only as a fixed identity or through the platform) and with the backend.</summary>
    public async Task<PlayerRecord> RegisterAsync(string loginId, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(loginId);
        await liveOps.CreatePlayerAsync(loginId, time.GetUtcNow(), cancellationToken).ConfigureAwait(false);
        return await backend.RegisterAsync(loginId, cancellationToken).ConfigureAwait(false);
    }

    public async Task<PlayerRecord?> FindAsync(string loginId, CancellationToken cancellationToken = default)
    {
        if (await liveOps.FindPlayerAsync(loginId, cancellationToken).ConfigureAwait(false) is null)
        {
            return null;
        }
        return await backend.FindAsync(loginId, cancellationToken).ConfigureAwait(false)
            ?? await backend.RegisterAsync(loginId, cancellationToken).ConfigureAwait(false);
    }
}
