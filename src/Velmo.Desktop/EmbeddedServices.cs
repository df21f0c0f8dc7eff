using Velmo.Backend;
using Velmo.Engine.Diagnostics;
using Velmo.Engine.Storage;
using Velmo.Server;

namespace Velmo.Desktop;

/// <summary>
/// The services the game talks to in this run: the game backend embedded on a free loopback port with SQLite in
/// the data folder, or the remote one named by --backend-url. Disposing stops what was started here.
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

    /// <summary>The backend's base address, ending in "/".</summary>
    public string BackendUrl { get; }

    /// <summary>Whether the backend runs in this process.</summary>
    public bool IsBackendEmbedded => _backend is not null;

    /// <summary>
    /// Starts what the options ask for and hands the game its backend address. Returns null (after logging why)
    /// when the embedded backend cannot start, for example when another running copy holds its database.
    /// </summary>
    public static EmbeddedServices? Start(DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.BackendUrl is { } remote)
        {
            if (remote.Scheme == Uri.UriSchemeHttp && !remote.IsLoopback)
            {
                PlatformLog.Warning($"backend {remote.Host} is reached over plain HTTP: its tokens travel unencrypted");
            }
            BackendEndpoint.ApiBaseUrl = remote.ToString();
            PlatformLog.Info($"backend: remote, {remote}");
            return new EmbeddedServices(remote.ToString(), null);
        }

        VelmoServer? server = null;
        try
        {
            server = VelmoServer.StartAsync(new VelmoServerOptions
            {
                Urls = "http://127.0.0.1:0",
                Storage = "sqlite:" + Path.Combine(options.DataDirectory, BackendDatabaseFile),
            }).GetAwaiter().GetResult();
            // Until the live-operations registry hands out player ids, the game plays the development
            // identity of this data folder; the registry has to know it for the login to pass.
            var store = new KeyValueStore(Path.Combine(options.DataDirectory, KeyValueStore.FileName));
            server.Players.RegisterAsync(DevelopmentIdentity.GetOrCreate(store)).GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            PlatformLog.Error($"velmo: the embedded backend could not start: {ex.GetType().Name}: {ex.Message}");
            server?.StopAsync().GetAwaiter().GetResult();
            return null;
        }
        BackendEndpoint.ApiBaseUrl = server.BaseAddress.ToString();
        PlatformLog.Info($"backend: embedded at {server.BaseAddress}");
        return new EmbeddedServices(server.BaseAddress.ToString(), server);
    }

    /// <summary>
    /// The --backend-url value as a base address: an absolute http or https address; a missing final "/" is
    /// added, because request paths replace the last segment of a base path that lacks it.
    /// </summary>
    public static Uri ParseBackendUrl(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host)
            || uri.UserInfo.Length > 0
            || uri.Query.Length > 0
            || uri.Fragment.Length > 0)
        {
            throw new OptionsException($"--backend-url: '{text}' is not an http:// or https:// base address like http://127.0.0.1:5080/api/");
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
