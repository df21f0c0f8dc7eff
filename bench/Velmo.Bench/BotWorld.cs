using Velmo.App;
using Velmo.Backend;
using Velmo.Common;
using Velmo.Engine.Hosting;
using Velmo.GameModule;
using Velmo.LiveOps.Ostrel;
using Velmo.LiveService;
using Velmo.Refill;
using Velmo.Server;
using Velmo.Server.LiveOps;
using Velmo.Sound;
using Velmo.User;

namespace Velmo.Bench;

/// <summary>
/// What a bench bot plays against: the embedded services on a temporary database with a service clock the bot
/// moves on while it waits for energy, and one player's device folder. Boots the game headless on it, as often as
/// the bot restarts.
/// </summary>
internal sealed class BotWorld : IAsyncDisposable
{
    private const string Panel = MainScene.CanvasName + "/" + MainScene.GameContainerName + "/GamePanel";

    private readonly string _root;
    private readonly bool _keep;

    private BotWorld(string root, bool keep, string device, MovableTime time, VelmoServer server, string storage)
    {
        Storage = storage;
        _root = root;
        _keep = keep;
        Device = device;
        Time = time;
        Server = server;
    }

    public string Device { get; }

    /// <summary>The services' storage setting (their SQLite file).</summary>
    public string Storage { get; }

    public MovableTime Time { get; }

    public VelmoServer Server { get; }

    /// <param name="name">the suite's name, for the temporary folder</param>
    /// <param name="lifetimes">how long logins and sessions last; null keeps the services' own defaults</param>
    /// <param name="dataFolder">
    /// a desktop data folder to play in and keep (the services' database where the desktop program keeps its embedded
    /// one); null plays in a temporary folder removed at the end
    /// </param>
    public static async Task<BotWorld> StartAsync(string name, TimeSpan? lifetimes, string? dataFolder = null)
    {
        var root = dataFolder ?? Path.Combine(Path.GetTempPath(), $"velmo-bench-{name}-" + Guid.NewGuid().ToString("N"));
        var device = dataFolder ?? Path.Combine(root, "device");
        Directory.CreateDirectory(device);
        var sandbox = SandboxSettings.LoadOrCreate(device);
        var time = new MovableTime();
        var liveOps = new LiveOpsServerOptions
        {
            ContentFolder = Path.Combine(EngineSuite.RepositoryRoot(), "content", "liveops"),
            Environment = Velmo.Server.LiveOps.LiveOpsEnvironment.Development,
            GameId = sandbox.GameId,
            PublicKey = sandbox.PublicKey,
            ConsumerKey = sandbox.ConsumerKey,
            PlatformKey = sandbox.SigningKey,
        };
        var options = new VelmoServerOptions
        {
            Urls = "http://127.0.0.1:0",
            Storage = "sqlite:" + Path.Combine(root, dataFolder is null ? "velmo.db" : "backend.db"),
            TimeProvider = time,
            LiveOps = liveOps,
        };
        if (lifetimes is { } lifetime)
        {
            options.TokenLifetime = lifetime;
            liveOps.SessionLifetime = lifetime;
        }
        var server = await VelmoServer.StartAsync(options);
        return new BotWorld(root, dataFolder is not null, device, time, server, options.Storage);
    }

    /// <summary>
    /// Starts the game on the device folder and runs it until its main scene and board are ready; the device's clock
    /// starts at <paramref name="deviceUtc"/> (by default now).
    /// </summary>
    public HeadlessHost Boot(DateTime? deviceUtc = null)
    {
        Reset();
        var host = new HeadlessHost(new HeadlessHostOptions { ContentRoot = Path.Combine(EngineSuite.RepositoryRoot(), "content"), DataDirectory = Device, StartTimeUtc = deviceUtc });
        BackendEndpoint.ApiBaseUrl = Server.BaseAddress.ToString();
        LiveServiceEndpoint.ServiceAddress = Server.LiveOpsAddress;
        GameEntry.Register(host.Engine);
        host.Engine.Scenes.LoadScene(GameEntry.FirstSceneIndex);
        try
        {
            host.RunUntil(() => host.TryFind(MainScene.CanvasName)?.GetComponent<MainSceneController>() is { IsStarted: true }
                && host.TryFind(Panel)?.GetComponent<GamePanelView>() is { IsReady: true }, 60_000);
        }
        catch (TimeoutException)
        {
            var status = host.TryFind(BootScreen.StatusTextName) is { } node ? host.GetText(node.Path) : "(no boot screen)";
            throw new InvalidOperationException($"the game did not reach its board: boot says '{status}'; {host.UnobservedErrors.Count} errors: {string.Join(" | ", host.UnobservedErrors.Select(e => e.Message))}");
        }
        // The player's energy follows the service's clock, which the bot moves on while it waits for energy.
        UserManager._serverClock = new ServiceClock(Time);
        return host;
    }

    /// <summary>The game's process-wide state back to a fresh start's.</summary>
    public static void Reset()
    {
        SoundManager.Reset();
        RefillManager.Reset();
        UserManager.Reset();
        BackendManager.Reset();
        LiveServiceManager.Reset();
    }

    public async ValueTask DisposeAsync()
    {
        Reset();
        await Server.DisposeAsync();
        if (_keep)
        {
            return;
        }
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The system's time plus an offset the bot moves on.</summary>
    internal sealed class MovableTime : TimeProvider
    {
        private long _offsetTicks;

        public TimeSpan Offset => TimeSpan.FromTicks(Interlocked.Read(ref _offsetTicks));

        public void Advance(TimeSpan by) => Interlocked.Add(ref _offsetTicks, by.Ticks);

        public void Rewind() => Interlocked.Exchange(ref _offsetTicks, 0);

        public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + Offset;
    }

    private sealed class ServiceClock(MovableTime time) : IServerClock
    {
        public DateTime UtcNow => time.GetUtcNow().UtcDateTime;
    }
}
