using System.Net;
using System.Net.Sockets;
using Velmo.Server;

namespace Velmo.Game.Tests.Backend;

/// <summary>The real game backend on a free loopback port, with SQLite in a temporary folder; shared by a test class.</summary>
public sealed class BackendServer : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "velmo-game-backend-" + Guid.NewGuid().ToString("N"));
    private VelmoServer? _server;

    public VelmoServer Server => _server ?? throw new InvalidOperationException("the server has not started");

    /// <summary>The game's base address, ending in "/api/".</summary>
    public string ApiBaseUrl => Server.BaseAddress.ToString();

    /// <summary>The server's origin with no path, for building other base addresses.</summary>
    public string Origin => Server.BaseAddress.GetLeftPart(UriPartial.Authority);

    public async ValueTask InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        _server = await VelmoServer.StartAsync(new VelmoServerOptions
        {
            Urls = "http://127.0.0.1:0",
            Storage = "sqlite:" + Path.Combine(_folder, "backend.db"),
        });
    }

    /// <summary>
    /// Registers a fresh player (or the given login id) and answers a one-time login ticket for it, as the
    /// live-operations service hands one to the game: the value the game logs in with.
    /// </summary>
    public async Task<string> NewPlayerAsync(string? loginId = null)
    {
        loginId ??= "player-" + Guid.NewGuid().ToString("N");
        await Server.Players.RegisterAsync(loginId);
        return await Server.IssueLoginTicketAsync(loginId);
    }

    /// <summary>A loopback address where nothing listens.</summary>
    public static string DeadApiBaseUrl()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/api/";
    }

    public async ValueTask DisposeAsync()
    {
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
