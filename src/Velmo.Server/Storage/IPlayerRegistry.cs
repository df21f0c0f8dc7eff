namespace Velmo.Server.Storage;

/// <summary>
/// The server's one registry of players: those the live-operations service knows (a device, a platform account or a
/// fixed identity made them). A login id the registry does not know cannot log in; each player's record carries the
/// game backend's numeric id of the player.
/// </summary>
public interface IPlayerRegistry
{
    /// <summary>Registers a login id, or returns the existing record when it is already known.</summary>
    Task<PlayerRecord> RegisterAsync(string loginId, CancellationToken cancellationToken = default);

    /// <summary>The record of a login id, or null when the registry does not know it.</summary>
    Task<PlayerRecord?> FindAsync(string loginId, CancellationToken cancellationToken = default);
}
