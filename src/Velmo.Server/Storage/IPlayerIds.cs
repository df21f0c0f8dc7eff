namespace Velmo.Server.Storage;

/// <summary>
/// The game backend's numeric id of each player, under the player's login id (the live-operations id). This is not
/// the registry of who may log in, which is the live-operations service's (<see cref="IPlayerRegistry"/>, whose
/// players table holds everything else of a player): the backend makes a player's id the first time the registry
/// sends the player to it, and keeps its data under it.
/// </summary>
public interface IPlayerIds
{
    /// <summary>The backend's id of the login id, made now when there is none.</summary>
    Task<int> IdOfAsync(string loginId, CancellationToken cancellationToken = default);

    /// <summary>The backend's id of the login id, or null when the backend has none yet.</summary>
    Task<int?> FindIdAsync(string loginId, CancellationToken cancellationToken = default);
}
