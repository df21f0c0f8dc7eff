using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.WebUtilities;
using Velmo.Server.Api;
using Velmo.Server.LiveOps;
using Velmo.Server.LiveOps.Storage;
using Velmo.Server.OperatorConsole;
using Velmo.Server.OperatorConsole.Metrics;
using Velmo.Server.OperatorConsole.Storage;
using Velmo.Server.Services;
using Velmo.Server.Storage;

namespace Velmo.Server;

/// <summary>
/// The game backend, running in this process. Start it with <see cref="StartAsync(VelmoServerOptions, CancellationToken)"/>;
/// the game's base address is <see cref="BaseAddress"/>. Stopping finishes requests under way and closes the storage.
/// </summary>
public sealed class VelmoServer : IAsyncDisposable
{
    // Categories whose lower levels would write request lines (with query strings) or connection details.
    private const string FRAMEWORK_CATEGORY = "Microsoft.AspNetCore";

    private readonly WebApplication _app;
    private readonly IGameStore _store;
    private readonly LiveOpsService _liveOps;
    private int _stopped;

    private VelmoServer(WebApplication app, IGameStore store, LiveOpsService liveOps, Uri baseAddress)
    {
        _app = app;
        _store = store;
        _liveOps = liveOps;
        BaseAddress = baseAddress;
        LiveOpsAddress = new Uri(baseAddress, "../liveops/");
    }

    /// <summary>The operator console's services (its dashboard's figures among them), for tests and the bench.</summary>
    internal ConsoleServices Console => _app.Services.GetRequiredService<ConsoleServices>();

    /// <summary>The address the game uses, ending in "/api/", with the port actually bound.</summary>
    public Uri BaseAddress { get; }

    /// <summary>The address of the live-operations service, ending in "/liveops/".</summary>
    public Uri LiveOpsAddress { get; }

    /// <summary>The players allowed to log in: those the live-operations service knows.</summary>
    public IPlayerRegistry Players => _liveOps.Players;

    /// <summary>
    /// Issues a one-time backend login ticket for a registered player, as the live-operations service does for a
    /// player with a session (POST /liveops/backend-ticket); for hosts that vouch for the player themselves.
    /// </summary>
    public Task<string> IssueLoginTicketAsync(string loginId, CancellationToken cancellationToken = default) =>
        _liveOps.Tickets.IssueAsync(loginId, cancellationToken);

    public static Task<VelmoServer> StartAsync(string urls, string storage, CancellationToken cancellationToken = default) =>
        StartAsync(new VelmoServerOptions { Urls = urls, Storage = storage }, cancellationToken);

    public static async Task<VelmoServer> StartAsync(VelmoServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();
        var storage = StorageSetting.Parse(options.Storage);
        var store = StorageFactory.Open(storage, options.BackendConnections);
        WebApplication? app = null;
        LiveOpsService? liveOps = null;
        try
        {
            await store.InitializeAsync(cancellationToken).ConfigureAwait(false);
            liveOps = await LiveOpsService.OpenAsync(options, storage, store, cancellationToken).ConfigureAwait(false);
            var consoleStore = new ConsoleStore(((SqlLiveOpsStore)liveOps.Store).Database);
            await consoleStore.InitializeAsync(cancellationToken).ConfigureAwait(false);
            app = Build(options, store, liveOps, consoleStore);
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            await app.Services.GetRequiredService<ConsoleServices>().MetricsWriter.StartAsync(options.Console.InstanceId ?? Environment.MachineName + ":" + new Uri(address).Port)
                .ConfigureAwait(false);
            return new VelmoServer(app, store, liveOps, new Uri(address.TrimEnd('/') + "/api/"));
        }
        catch
        {
            if (app is not null)
            {
                await app.DisposeAsync().ConfigureAwait(false);
            }
            if (liveOps is not null)
            {
                await liveOps.DisposeAsync().ConfigureAwait(false);
            }
            await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Stops listening, lets requests under way finish and closes the storage. Later calls do nothing.</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1)
        {
            return;
        }
        try
        {
            await _app.StopAsync(cancellationToken).ConfigureAwait(false);
            // The last figures after the last request.
            await _app.Services.GetRequiredService<ConsoleServices>().MetricsWriter.StopAsync().ConfigureAwait(false);
        }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
            await _liveOps.DisposeAsync().ConfigureAwait(false);
            await _store.DisposeAsync().ConfigureAwait(false);
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    private static WebApplication Build(VelmoServerOptions options, IGameStore store, LiveOpsService liveOps, ConsoleStore consoleStore)
    {
        // The empty builder reads no settings files or environment: the server is configured by its options only.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(VelmoServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseKestrelCore();
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
        });
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(5));
        builder.Services.AddRoutingCore();
        ConsoleServices? console = null;
        ConsoleModule.AddServices(builder.Services, options.LiveOps.OperatorKey, consoleStore, options.TimeProvider,
            () => console ?? throw new InvalidOperationException("The console is not mapped yet"));
        builder.Logging.ClearProviders();
        options.ConfigureLogging?.Invoke(builder.Logging);
        builder.Services.PostConfigure<LoggerFilterOptions>(filters =>
        {
            foreach (var rule in filters.Rules.Where(IsLowFrameworkRule).ToList())
            {
                filters.Rules.Remove(rule);
            }
            filters.Rules.Add(new LoggerFilterRule(null, FRAMEWORK_CATEGORY, LogLevel.Warning, null));
        });

        var app = builder.Build();
        var failures = new StorageFailures(options.TimeProvider, app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Velmo.Server.Storage"));
        var metrics = new RequestMetrics(options.TimeProvider);
        app.UseMiddleware<RequestMetricsMiddleware>(metrics);
        app.UseMiddleware<ErrorMiddleware>(failures);
        app.UseStatusCodePages(context =>
        {
            var status = context.HttpContext.Response.StatusCode;
            return JsonBody.WriteErrorAsync(context.HttpContext, status, ReasonPhrases.GetReasonPhrase(status));
        });
        app.UseRouting();
        var tokens = new TokenService(store, options.TimeProvider, options.TokenLifetime);
        var game = new GameService(store, liveOps.Tickets, tokens);
        new GameEndpoints(game, options.MaxRequestBodyBytes).Map(app);
        liveOps.Map(app, options.MaxRequestBodyBytes);
        console = new ConsoleServices(consoleStore, liveOps.Store, liveOps.Services.Grants, liveOps.Content, store, game, options.TimeProvider,
            metrics, options.Console, options.LiveOps.SessionLifetime, app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Velmo.Server.OperatorConsole"));
        ConsoleModule.Map(app, console, options.Console, options.MaxRequestBodyBytes);
        new HealthEndpoints(store, liveOps, failures, app.Lifetime).Map(app);
        return app;
    }

    private static bool IsLowFrameworkRule(LoggerFilterRule rule) =>
        rule.CategoryName?.StartsWith(FRAMEWORK_CATEGORY, StringComparison.Ordinal) == true
        && rule.LogLevel < LogLevel.Warning;
}
