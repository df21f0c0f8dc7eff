namespace Velmo.Server.Storage;

/// <summary>
/// The players allowed to log in, kept in the server's storage. The live-operations service registers
/// its players here; a login id the registry does not know cannot log in.
/// </summary>
public interface IPlayerRegistry
{
    /// <summary>Registers a login id, or returns the existing record when it is already known.</summary>
    Task<PlayerRecord> RegisterAsync(string loginId, CancellationToken cancellationToken = default);

    /// <summary>The record of a login id, or null when the registry does not know it.</summary>
    Task<PlayerRecord?> FindAsync(string loginId, CancellationToken cancellationToken = default);
}
