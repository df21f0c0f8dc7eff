using Velmo.Backend;
using Velmo.Engine.Diagnostics;
using Velmo.Engine.Storage;
using Velmo.LiveOps.Ostrel;
using Velmo.LiveService;
using Velmo.Server;
using Velmo.Server.LiveOps;

namespace Velmo.Desktop;

/// <summary>
/// The services the game talks to in this run: the game backend and the live-operations service embedded on a free
/// loopback port with SQLite in the data folder, or the remote ones named by --backend-url and --liveops-url.
/// Disposing stops what was started here.
/// </summary>
internal sealed class EmbeddedServices : IDisposable
{
    public const string BackendDatabaseFile = "backend.db";

    private VelmoServer? _backend;

    private EmbeddedServices(string backendUrl, VelmoServer? backend)
    {
        BackendUrl = backendUrl;
        _backend = backend;
    }

    /// <summary>
    /// Whether another running copy of the game holds this data folder's database: the embedded server keeps its
    /// lock file open without sharing for as long as it runs.
    /// </summary>
    public static bool IsDataFolderInUse(string dataDirectory)
    {
        var lockPath = Path.Combine(dataDirectory, BackendDatabaseFile + ".lock");
        if (!File.Exists(lockPath))
        {
            return false;
        }
        try
        {
            using var probe = new FileStream(lockPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The backend's base address, ending in "/".</summary>
    public string BackendUrl { get; }

    /// <summary>Whether the server (backend and live operations) runs in this process.</summary>
    public bool IsServerEmbedded => _backend is not null;

    /// <summary>A one-time backend login ticket for a registered player of the embedded server (for tests).</summary>
    internal Task<string> IssueLoginTicketAsync(string loginId) =>
        (_backend ?? throw new InvalidOperationException("the server is not embedded")).IssueLoginTicketAsync(loginId);

    /// <summary>
    /// Starts what the options ask for and hands the game its backend address. Returns null (after logging why)
    /// when the embedded backend cannot start, for example when another running copy holds its database.
    /// </summary>
    public static EmbeddedServices? Start(DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        foreach (var remote in new[] { options.BackendUrl, options.LiveOpsUrl })
        {
            if (remote is not null && remote.Scheme == Uri.UriSchemeHttp && !remote.IsLoopback)
            {
                PlatformLog.Warning($"service {remote.Host} is reached over plain HTTP: its tokens travel unencrypted");
            }
        }
        if (options.BackendUrl is { } backendUrl && options.LiveOpsUrl is { } liveOpsUrl)
        {
            Publish(backendUrl, liveOpsUrl, embedded: false);
            return new EmbeddedServices(backendUrl.ToString(), null);
        }

        VelmoServer? server = null;
        try
        {
            var sandbox = SandboxSettings.LoadOrCreate(options.DataDirectory);
            server = VelmoServer.StartAsync(new VelmoServerOptions
            {
                Urls = "http://127.0.0.1:0",
                Storage = "sqlite:" + Path.Combine(options.DataDirectory, BackendDatabaseFile),
                // One name across starts (its port changes every time) and a write a minute: nobody watches this dashboard live.
                Console = { InstanceId = "embedded", MetricsInterval = TimeSpan.FromMinutes(1) },
                LiveOps = new LiveOpsServerOptions
                {
                    ContentFolder = Path.Combine(AppContext.BaseDirectory, "content", "liveops"),
                    OverlayFolder = options.LiveOpsOverlay,
                    Environment = Velmo.Server.LiveOps.LiveOpsEnvironment.Development,
                    GameId = sandbox.GameId,
                    PublicKey = sandbox.PublicKey,
                    ConsumerKey = sandbox.ConsumerKey,
                    PlatformKey = sandbox.SigningKey,
                },
            }).GetAwaiter().GetResult();
            // The development identity of this data folder is registered too, for the boot's custom-user switch.
            var store = new KeyValueStore(Path.Combine(options.DataDirectory, KeyValueStore.FileName));
            server.Players.RegisterAsync(DevelopmentIdentity.GetOrCreate(store)).GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            PlatformLog.Error($"velmo: the embedded services could not start: {ex.GetType().Name}: {ex.Message}");
            server?.StopAsync().GetAwaiter().GetResult();
            return null;
        }
        var backend = options.BackendUrl ?? server.BaseAddress;
        Publish(backend, options.LiveOpsUrl ?? server.LiveOpsAddress, embedded: true);
        return new EmbeddedServices(backend.ToString(), server);
    }

    private static void Publish(Uri backend, Uri liveOps, bool embedded)
    {
        BackendEndpoint.ApiBaseUrl = backend.ToString();
        LiveServiceEndpoint.ServiceAddress = liveOps;
        PlatformLog.Info($"services: backend {backend}, live operations {liveOps}{(embedded ? " (embedded where not remote)" : " (remote)")}");
    }

    /// <summary>
    /// The --backend-url value as a base address: an absolute http or https address; a missing final "/" is
    /// added, because request paths replace the last segment of a base path that lacks it.
    /// </summary>
    public static Uri ParseBackendUrl(string text) => ParseServiceUrl("--backend-url", text, "http://127.0.0.1:5080/api/");

    /// <summary>The --liveops-url value as a base address, read like --backend-url.</summary>
    public static Uri ParseLiveOpsUrl(string text) => ParseServiceUrl("--liveops-url", text, "http://127.0.0.1:5080/liveops/");

    private static Uri ParseServiceUrl(string option, string text, string example)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host)
            || uri.UserInfo.Length > 0
            || uri.Query.Length > 0
            || uri.Fragment.Length > 0)
        {
            throw new OptionsException($"{option}: '{text}' is not an http:// or https:// base address like {example}");
        }
        if (!uri.AbsolutePath.EndsWith('/'))
        {
            uri = new UriBuilder(uri) { Path = uri.AbsolutePath + "/" }.Uri;
        }
        return uri;
    }

    /// <summary>Stops the embedded backend: requests under way finish, then its database is closed.</summary>
    public void Dispose()
    {
        var server = Interlocked.Exchange(ref _backend, null);
        if (server is null)
        {
            return;
        }
        try
        {
            server.StopAsync().GetAwaiter().GetResult();
            PlatformLog.Info("backend: embedded server stopped");
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            PlatformLog.Error($"velmo: the embedded backend did not stop cleanly: {ex.GetType().Name}: {ex.Message}");
        }
    }
}
