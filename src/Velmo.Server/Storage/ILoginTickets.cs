namespace Velmo.Server.Storage;

/// <summary>
/// One-time login tickets for the game backend. A login id is an identifier that others may learn (it travels in
/// query strings and support requests), so the backend logs in a ticket instead: the live-operations service issues
/// it to a player who has just proven their device secret or platform login, and it is used up by the first login
/// or after a short lifetime.
/// </summary>
public interface ILoginTickets
{
    /// <summary>Issues a ticket for a registered player; fails when the registry does not know the login id.</summary>
    Task<string> IssueAsync(string loginId, CancellationToken cancellationToken = default);

    /// <summary>The backend's record of the ticket's player, or null when the ticket is unknown, expired or used.</summary>
    Task<PlayerRecord?> RedeemAsync(string ticket, CancellationToken cancellationToken = default);
}
