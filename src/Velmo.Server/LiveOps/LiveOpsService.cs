/*
 * Opens the live-operations service through OpenAsync, the only route to the private constructor:
 * settings are checked, content and store are created, and the store is initialized before an
 * instance exists. Map then hands that same store, content, ticket registry and clock to the HTTP
 * endpoints. The instance owns its store and disposes it, while the backend store is only borrowed
 * for its player registry.
 */
using Velmo.Server.LiveOps.Storage;
using Velmo.Server.Storage;

namespace Velmo.Server.LiveOps;

/// <summary>The live-operations service inside the server: its store, its published content and its player registry.</summary>
internal sealed class LiveOpsService : IAsyncDisposable
{
    private readonly LiveOpsServerOptions _options;
    private readonly ILiveOpsStore _store;
    private readonly LiveOpsContent _content;
    private readonly TimeProvider _time;

    private LiveOpsService(LiveOpsServerOptions options, ILiveOpsStore store, LiveOpsContent content, IPlayerRegistry backend, TimeProvider time)
    {
        _options = options;
        _store = store;
        _content = content;
        _time = time;
        // One object fills both roles, so a redeemed ticket resolves to its player through the
        // same lookup that Players offers.
        var registry = new LiveOpsPlayerRegistry(store, backend, time, options.LoginTicketLifetime);
        Players = registry;
        Tickets = registry;
    }

    /// <summary>The registry the backend's login checks.</summary>
    public IPlayerRegistry Players { get; }

    /// <summary>The backend's login tickets, issued to players with a session.</summary>
    public ILoginTickets Tickets { get; }

    public static async Task<LiveOpsService> OpenAsync(VelmoServerOptions options, IGameStore backend, CancellationToken cancellationToken)
    {
        var settings = options.LiveOps;
        // Throws on bad settings before the store is opened, so nothing needs releasing at this
        // point.
        settings.Validate();
        var content = new LiveOpsContent(settings.ContentFolder, options.TimeProvider, settings.OverlayFolder);
        var store = LiveOpsStorage.Open(options.Storage, options.LiveOpsConnections);
        try
        {
            await store.InitializeAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            // No instance owns the store yet, so a failed or cancelled initialization must release
            // it here before the exception travels on.
            await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return new LiveOpsService(settings, store, content, backend.Players, options.TimeProvider);
    }

    public void Map(IEndpointRouteBuilder routes, long maxBodyBytes) =>
        new LiveOpsEndpoints(_options, _store, _content, Tickets, _time, maxBodyBytes,
            routes.ServiceProvider.GetRequiredService<ILoggerFactory>().CreateLogger("Velmo.Server.LiveOps")).Map(routes);

    /// <summary>Whether the service's database answers now.</summary>
    public Task<bool> IsReadyAsync(CancellationToken cancellationToken) => _store.IsReadyAsync(cancellationToken);

    public ValueTask DisposeAsync() => _store.DisposeAsync();
}
