using Velmo.Server.LiveOps.Storage;
using Velmo.Server.Services;
using Velmo.Server.Storage;

namespace Velmo.Server.LiveOps.Services;

/// <summary>A backend login ticket and when it stops opening anything.</summary>
internal sealed record BackendTicket(string Ticket, DateTimeOffset ExpiresAt);

/// <summary>
/// The registry the game backend's login checks: a login id is known exactly when the live-operations service
/// knows the player. The backend keeps its own numeric id per player, made on the first login. Logins go through
/// one-time tickets that the service issues to a player with an open session.
/// </summary>
internal sealed class TicketService(ILiveOpsStore liveOps, IPlayerRegistry backend, TimeProvider time, TimeSpan ticketLifetime)
    : IPlayerRegistry, ILoginTickets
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

    public async Task<string> IssueAsync(string loginId, CancellationToken cancellationToken = default) =>
        (await IssueTicketAsync(loginId, cancellationToken).ConfigureAwait(false)).Ticket;

    /// <summary>A one-time ticket with which a player the service knows logs in to the game backend.</summary>
    public async Task<BackendTicket> IssueTicketAsync(string loginId, CancellationToken cancellationToken = default)
    {
        if (await liveOps.FindPlayerAsync(loginId, cancellationToken).ConfigureAwait(false) is null)
        {
            throw new InvalidOperationException("The login id is not registered.");
        }
        var ticket = Secrets.New();
        var now = time.GetUtcNow();
        if (!await liveOps.AddLoginTicketAsync(Secrets.Hash(ticket), loginId, now + ticketLifetime, now, cancellationToken).ConfigureAwait(false))
        {
            throw new RefusedException(Refusal.TooMany, "TicketLimit");
        }
        return new BackendTicket(ticket, now + ticketLifetime);
    }

    public async Task<PlayerRecord?> RedeemAsync(string ticket, CancellationToken cancellationToken = default)
    {
        var player = await liveOps.RedeemLoginTicketAsync(Secrets.Hash(ticket), time.GetUtcNow(), cancellationToken).ConfigureAwait(false);
        return player is null ? null : await FindAsync(player, cancellationToken).ConfigureAwait(false);
    }
}
