namespace Velmo.Server.Storage;

/// <summary>
/// Everything the game backend stores: its numeric id of each player, login tokens (by hash only) and each player's
/// resources, girls and gallery images. A write method returns only after the change is durable; a cancelled
/// read stops, and a cancelled write that has not yet run is not run.
/// </summary>
public interface IGameStore : IAsyncDisposable
{
    /// <summary>The backend's numeric ids of the players the registry sent to it.</summary>
    IPlayerIds Ids { get; }

    /// <summary>Creates the schema or brings it to the current version.</summary>
    Task InitializeAsync(CancellationToken cancellationToken = default);

    /// <summary>Whether the storage answers a query now (the readiness check); false or an error when it does not.</summary>
    Task<bool> IsReadyAsync(CancellationToken cancellationToken = default);

    /// <summary>Stores a token hash for a player and drops that player's expired tokens.</summary>
    Task AddTokenAsync(byte[] tokenHash, int playerId, DateTimeOffset expiresAt, DateTimeOffset now, CancellationToken cancellationToken = default);

    /// <summary>The token with this hash (and whether its player is banned), or null when it is unknown or expired at <paramref name="now"/>.</summary>
    Task<TokenRecord?> FindTokenAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken cancellationToken = default);

    /// <summary>All resource items of a player, ordered by item id (ordinal).</summary>
    Task<IReadOnlyList<StoredResource>> GetResourcesAsync(int playerId, CancellationToken cancellationToken = default);

    /// <summary>
    /// Stores each listed item (in list order, so a repeated id keeps its last value); other items stay. Fails with
    /// <see cref="StoreLimitException"/>, changing nothing, when the player would hold more than
    /// <see cref="StoreLimits.MAX_RESOURCE_ITEMS"/> items; likewise for girls and images.
    /// </summary>
    Task UpdateResourcesAsync(int playerId, IReadOnlyList<StoredResource> resources, CancellationToken cancellationToken = default);

    /// <summary>All girl records of a player, ordered by type (ordinal).</summary>
    Task<IReadOnlyList<StoredGirl>> GetGirlsAsync(int playerId, CancellationToken cancellationToken = default);

    /// <summary>Replaces each listed girl's record whole, found by type; other girls stay.</summary>
    Task UpdateGirlsAsync(int playerId, IReadOnlyList<StoredGirl> girls, CancellationToken cancellationToken = default);

    /// <summary>The player's gallery image ids in the order they were last set.</summary>
    Task<IReadOnlyList<string>> GetGirlImagesAsync(int playerId, CancellationToken cancellationToken = default);

    /// <summary>Replaces the player's whole list of gallery image ids.</summary>
    Task SetGirlImagesAsync(int playerId, IReadOnlyList<string> images, CancellationToken cancellationToken = default);

    /// <summary>Deletes the player's game data (resources, girls and images) and revokes the player's tokens. The registry entry stays.</summary>
    Task ResetPlayerAsync(int playerId, CancellationToken cancellationToken = default);

    /// <summary>Bans the player (their tokens then find them banned) or lifts the ban; the tokens stay.</summary>
    Task SetBannedAsync(int playerId, bool banned, DateTimeOffset now, CancellationToken cancellationToken = default);

    /// <summary>Deletes the player and everything the backend stores of them: the id, tokens, save, girls, images, a ban.</summary>
    Task ErasePlayerAsync(int playerId, CancellationToken cancellationToken = default);
}
