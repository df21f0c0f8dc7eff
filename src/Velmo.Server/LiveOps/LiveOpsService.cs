using Velmo.Server.LiveOps.Services;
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

    private LiveOpsService(LiveOpsServerOptions options, ILiveOpsStore store, LiveOpsContent content, IPlayerIds backend, TimeProvider time)
    {
        _options = options;
        _store = store;
        _content = content;
        _time = time;
        _players = new PlayerRegistry(store, backend, time);
        _tickets = new TicketService(store, _players, time, options.LoginTicketLifetime, options.MaxTicketsPerPlayer);
    }

    private readonly PlayerRegistry _players;
    private readonly TicketService _tickets;

    /// <summary>The registry the backend's login checks.</summary>
    public IPlayerRegistry Players => _players;

    /// <summary>The backend's login tickets, issued to players with a session.</summary>
    public ILoginTickets Tickets => _tickets;

    /// <summary>The service's store (the console reads players through it and keeps its tables in its database).</summary>
    public ILiveOpsStore Store => _store;

    /// <summary>The published content.</summary>
    public LiveOpsContent Content => _content;

    /// <summary>The service's rules, made when the routes are mapped.</summary>
    public LiveOpsServices Services => _services ?? throw new InvalidOperationException("The live-operations routes are not mapped yet");

    private LiveOpsServices? _services;

    public static async Task<LiveOpsService> OpenAsync(VelmoServerOptions options, StorageSetting storage, IGameStore backend, CancellationToken cancellationToken)
    {
        var settings = options.LiveOps;
        settings.Validate();
        var content = new LiveOpsContent(settings.ContentFolder, options.TimeProvider, settings.OverlayFolder, settings.ResolvedLootboxTable());
        var store = LiveOpsStorage.Open(storage, options.LiveOpsConnections, settings.OpIdRetention);
        try
        {
            await store.InitializeAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return new LiveOpsService(settings, store, content, backend.Ids, options.TimeProvider);
    }

    public void Map(IEndpointRouteBuilder routes, long maxBodyBytes)
    {
        var logger = routes.ServiceProvider.GetRequiredService<ILoggerFactory>().CreateLogger("Velmo.Server.LiveOps");
        _services = new LiveOpsServices(_options, _store, _content, _tickets, _time, logger);
        new LiveOpsEndpoints(_services, _time, maxBodyBytes).Map(routes);
        _sweeper ??= Task.Run(() => SweepLoopAsync(logger));
    }

    /// <summary>How often expired entries are swept out.</summary>
    internal static readonly TimeSpan SweepInterval = TimeSpan.FromHours(1);

    private readonly CancellationTokenSource _stop = new();
    private Task? _sweeper;

    /// <summary>Runs the store's retention for every player alike: at start and then every <see cref="SweepInterval"/>.</summary>
    private async Task SweepLoopAsync(ILogger logger)
    {
        using var timer = new PeriodicTimer(SweepInterval, _time);
        do
        {
            try
            {
                var removed = await _store.SweepAsync(_time.GetUtcNow(), _options.LedgerRetention, _stop.Token).ConfigureAwait(false);
                if (removed > 0)
                {
                    logger.LogInformation("Retention removed {Count} expired live-operations rows", removed);
                }
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or IOException)
            {
                // The next round tries again; the failure is the storage's, named without a stack trace.
                logger.LogWarning("Retention sweep failed: {Error}", Velmo.Server.Storage.StorageFailures.Classify(e) ?? e.GetType().Name);
            }
        }
        while (await WaitAsync(timer).ConfigureAwait(false));
    }

    private async Task<bool> WaitAsync(PeriodicTimer timer)
    {
        try
        {
            return await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>Whether the service's database answers now.</summary>
    public Task<bool> IsReadyAsync(CancellationToken cancellationToken) => _store.IsReadyAsync(cancellationToken);

    /// <summary>Whether the service's database takes a write now (a full disk or a read-only file does not).</summary>
    public async Task<bool> ProbeWriteAsync(CancellationToken cancellationToken)
    {
        await _store.ProbeWriteAsync(_probeId, _time.GetUtcNow(), cancellationToken).ConfigureAwait(false);
        return true;
    }

    // Each process writes its own row, so instances on one database do not queue on one another's probe.
    private readonly long _probeId = System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue);

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        if (_sweeper is not null)
        {
            await _sweeper.ConfigureAwait(false);
        }
        _stop.Dispose();
        await _store.DisposeAsync().ConfigureAwait(false);
    }
}
