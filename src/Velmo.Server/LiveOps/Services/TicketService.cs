using Velmo.Server.LiveOps.Storage;
using Velmo.Server.Services;
using Velmo.Server.Storage;

namespace Velmo.Server.LiveOps.Services;

/// <summary>A backend login ticket and when it stops opening anything.</summary>
internal sealed record BackendTicket(string Ticket, DateTimeOffset ExpiresAt);

/// <summary>
/// One-time tickets with which a player of the registry logs in to the game backend: the service issues one to a
/// player with an open session, and the backend's login uses it up. A player holds at most
/// <paramref name="maxTickets"/> unused ones.
/// </summary>
internal sealed class TicketService(ILiveOpsStore liveOps, PlayerRegistry players, TimeProvider time, TimeSpan ticketLifetime, int maxTickets) : ILoginTickets
{
    public async Task<string> IssueAsync(string loginId, CancellationToken cancellationToken = default) =>
        (await IssueTicketAsync(loginId, cancellationToken).ConfigureAwait(false)).Ticket;

    /// <summary>A one-time ticket with which a player the service knows logs in to the game backend.</summary>
    public async Task<BackendTicket> IssueTicketAsync(string loginId, CancellationToken cancellationToken = default)
    {
        if (!await players.IsPlayerAsync(loginId, cancellationToken).ConfigureAwait(false))
        {
            throw new InvalidOperationException("The login id is not registered.");
        }
        var ticket = Secrets.New();
        var now = time.GetUtcNow();
        var hash = Secrets.Hash(ticket);
        // Counted and stored under the player's lock, so requests racing for the last ticket get one between them.
        var issued = await liveOps.ChangePlayerAsync(loginId, async player =>
            await player.OpenTicketsAsync(now, maxTickets).ConfigureAwait(false) < maxTickets
            && await player.AddTicketAsync(hash, now + ticketLifetime).ConfigureAwait(false), cancellationToken).ConfigureAwait(false);
        if (!issued)
        {
            throw new RefusedException(Refusal.TooMany, "TicketLimit");
        }
        return new BackendTicket(ticket, now + ticketLifetime);
    }

    public async Task<PlayerRecord?> RedeemAsync(string ticket, CancellationToken cancellationToken = default)
    {
        var player = await liveOps.RedeemLoginTicketAsync(Secrets.Hash(ticket), time.GetUtcNow(), cancellationToken).ConfigureAwait(false);
        return player is null ? null : await players.FindAsync(player, cancellationToken).ConfigureAwait(false);
    }
}
