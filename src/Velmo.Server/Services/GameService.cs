using Velmo.Base;
using Velmo.Server.Storage;

namespace Velmo.Server.Services;

/// <summary>A backend login: the player and the bearer token issued for it.</summary>
internal sealed record BackendLogin(PlayerRecord Player, string Token);

/// <summary>
/// The game backend's rules: a login redeems a one-time ticket of the live-operations service (a login id alone,
/// which others may know, logs nobody in) and issues a token; each player reads and writes only their own
/// progress; a reset deletes it and revokes the player's tokens.
/// </summary>
internal sealed class GameService(IGameStore store, ILoginTickets tickets, TokenService tokens)
{
    public async Task<BackendLogin> LoginAsync(string ticket, CancellationToken cancellationToken)
    {
        // An unknown, used or expired ticket finds no player.
        var player = await tickets.RedeemAsync(ticket, cancellationToken).ConfigureAwait(false)
            ?? throw new RefusedException(Refusal.NotFound, nameof(ExceptionType.UserNotExists));
        return new BackendLogin(player, await tokens.IssueAsync(player.Id, cancellationToken).ConfigureAwait(false));
    }

    public Task<int> AuthenticateAsync(IReadOnlyList<string?> authorization, CancellationToken cancellationToken) =>
        tokens.AuthenticateAsync(authorization, cancellationToken);

    public Task<IReadOnlyList<StoredResource>> GetResourcesAsync(int player, CancellationToken cancellationToken) =>
        store.GetResourcesAsync(player, cancellationToken);

    public Task UpdateResourcesAsync(int player, IReadOnlyList<StoredResource> resources, CancellationToken cancellationToken) =>
        store.UpdateResourcesAsync(player, resources, cancellationToken);

    public Task<IReadOnlyList<StoredGirl>> GetGirlsAsync(int player, CancellationToken cancellationToken) =>
        store.GetGirlsAsync(player, cancellationToken);

    public Task UpdateGirlsAsync(int player, IReadOnlyList<StoredGirl> girls, CancellationToken cancellationToken) =>
        store.UpdateGirlsAsync(player, girls, cancellationToken);

    public Task<IReadOnlyList<string>> GetGirlImagesAsync(int player, CancellationToken cancellationToken) =>
        store.GetGirlImagesAsync(player, cancellationToken);

    public Task SetGirlImagesAsync(int player, IReadOnlyList<string> images, CancellationToken cancellationToken) =>
        store.SetGirlImagesAsync(player, images, cancellationToken);

    public async Task ResetAsync(int player, CancellationToken cancellationToken)
    {
        await store.ResetPlayerAsync(player, cancellationToken).ConfigureAwait(false);
        tokens.Forget(player);
    }

    /// <summary>Bans the player or lifts the ban: their tokens answer <see cref="TokenService.SUSPENDED"/> while it lasts.</summary>
    public async Task SetBannedAsync(int player, bool banned, DateTimeOffset now, CancellationToken cancellationToken)
    {
        await store.SetBannedAsync(player, banned, now, cancellationToken).ConfigureAwait(false);
        tokens.Forget(player);
    }

    /// <summary>Deletes everything the backend stores of the player; their tokens open nothing after it.</summary>
    public async Task EraseAsync(int player, CancellationToken cancellationToken)
    {
        await store.ErasePlayerAsync(player, cancellationToken).ConfigureAwait(false);
        tokens.Forget(player);
    }
}
