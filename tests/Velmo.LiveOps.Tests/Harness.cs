using Velmo.LiveOps.Client;
using Velmo.LiveOps.Ostrel;
using Velmo.Server;
using Velmo.Server.LiveOps;

namespace Velmo.LiveOps.Tests;

/// <summary>
/// A real server (SQLite in a temp folder) publishing a copy of the small test configuration, a device data folder
/// whose settings file both sides use, and clients started on a test logic thread.
/// </summary>
public sealed class Harness : IAsyncDisposable
{
    /// <summary>
    /// Tests also dispose clients themselves to play a quit, so a client may be disposed a second
    /// time from here.
    /// </summary>
    private readonly List<LiveOpsClient> _clients = [];

    /// <summary>
    /// Private because the server starts asynchronously; StartAsync is the way in.
    /// </summary>
    private Harness(string root, VelmoServer server, SandboxSettings settings)
    {
        Root = root;
        Server = server;
        Settings = settings;
    }

    public string Root { get; }

    public VelmoServer Server { get; }

    public SandboxSettings Settings { get; }

    public string Content => Path.Combine(Root, "content");

    public string Device => Path.Combine(Root, "device");

    /// <summary>
    /// Client calls go through this thread, and the callbacks are checked to arrive on it.
    /// </summary>
    public LogicThread Logic { get; } = new();

    /// <summary>
    /// Shared by the configurations that name no other store, so a restarted client finds the
    /// player id again.
    /// </summary>
    public MemoryKeyValues KeyValues { get; } = new();

    /// <param name="environment">the service's environment</param>
    /// <param name="time">the service's clock (the system's by default)</param>
    /// <param name="sessionLifetime">how long a session lasts (the service's default when absent)</param>
    public static async Task<Harness> StartAsync(Velmo.Server.LiveOps.LiveOpsEnvironment environment = Velmo.Server.LiveOps.LiveOpsEnvironment.Development,
        TimeProvider? time = null, TimeSpan? sessionLifetime = null)
    {
        var root = Path.Combine(Path.GetTempPath(), "velmo-liveops-" + Guid.NewGuid().ToString("N"));
        CopyFolder(FixtureFolder(), Path.Combine(root, "content"));
        var settings = SandboxSettings.LoadOrCreate(Path.Combine(root, "device"));
        var liveOps = new LiveOpsServerOptions
        {
            ContentFolder = Path.Combine(root, "content"),
            Branch = "main",
            Environment = environment,
            GameId = settings.GameId,
            PublicKey = settings.PublicKey,
            ConsumerKey = settings.ConsumerKey,
            PlatformKey = settings.SigningKey,
            OperatorKey = OPERATOR_KEY,
        };
        if (sessionLifetime is { } lifetime)
        {
            liveOps.SessionLifetime = lifetime;
        }
        var server = await VelmoServer.StartAsync(new VelmoServerOptions
        {
            Storage = "sqlite:" + Path.Combine(root, "server", "velmo.db"),
            TimeProvider = time ?? TimeProvider.System,
            LiveOps = liveOps,
        });
        return new Harness(root, server, settings);
    }

    private const string OPERATOR_KEY = "operator-key-of-the-live-ops-client-tests";

    /// <summary>
    /// Grants the player an item as the service's operator does (the game never grants itself crystals without an
    /// event, so tests of something else are funded this way).
    /// </summary>
    public async Task GrantAsync(string playerId, string item, int amount)
    {
        using var http = new HttpClient { BaseAddress = Server.LiveOpsAddress };
        using var request = new HttpRequestMessage(HttpMethod.Post, $"operator/players/{playerId}/grant")
        {
            Content = new StringContent($$"""{"OpId":"{{Guid.NewGuid():N}}","ItemId":"{{item}}","Amount":{{amount}},"Reason":"test funds"}""",
                System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", OPERATOR_KEY);
        (await http.SendAsync(request)).EnsureSuccessStatusCode();
    }

    /// <summary>
    /// Returns a new object on each call, so a test can change its address or credentials without
    /// affecting other clients. Two calls without arguments describe the same device, which is how
    /// a restart is made; pass a different device and store for a second one.
    /// </summary>
    public LiveOpsAppConfig Config(IOstrelPaymentWindow? window = null, string? device = null, IKeyValueStore? keyValues = null) => new()
    {
        GameId = Settings.GameId,
        PublicKey = Settings.PublicKey,
        BranchName = "main",
        Environment = Client.LiveOpsEnvironment.Development,
        ConsumerKey = Settings.ConsumerKey,
        ConsumerSecret = Settings.ConsumerSecret,
        ServiceAddress = Server.LiveOpsAddress,
        DataFolder = device ?? Device,
        KeyValues = keyValues ?? KeyValues,
        PaymentWindow = window,
        UpdatePeriod = 1,
    };

    /// <summary>Starts a client on the logic thread and waits for its ready callback, which must report success.</summary>
    public async Task<(LiveOpsClient Client, List<LiveOpsStartStatus> Statuses)> StartClientAsync(LiveOpsAppConfig config)
    {
        // Without asynchronous continuations, SetResult would run the waiting test on the logic
        // thread and hold that thread up.
        var ready = new TaskCompletionSource<LiveOpsReadyResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        var statuses = new List<LiveOpsStartStatus>();
        // Replaces the OnProgress and OnReady handlers of the given configuration, which can
        // therefore be used again for another start.
        config.OnProgress = s =>
        {
            Assert.True(Logic.IsCurrent, "progress off the logic thread");
            statuses.Add(s);
        };
        config.OnReady = r =>
        {
            Assert.True(Logic.IsCurrent, "ready off the logic thread");
            ready.SetResult(r);
        };
        var client = await Logic.Run(() => LiveOpsClient.Start(config));
        // Remembered before waiting for ready, so a client whose start fails is still disposed.
        _clients.Add(client);
        var result = await ready.Task.WaitAsync(Eventually.DefaultBudget);
        Assert.True(result.Success, result.ErrorMessage);
        return (client, statuses);
    }

    /// <summary>Calls an operation with a callback on the logic thread and waits for the callback, which must also run there.</summary>
    public async Task<T> CallAsync<T>(Action<Action<T>> operation)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        await Logic.Run(() =>
        {
            operation(value =>
            {
                Assert.True(Logic.IsCurrent, "callback off the logic thread");
                done.SetResult(value);
            });
            // The result is not used; it just gives Run a function that returns a value.
            return 0;
        });
        return await done.Task.WaitAsync(Eventually.DefaultBudget);
    }

    /// <summary>
    /// Climbs from the test binaries to the folder that holds Velmo.slnx, so it works for any build
    /// output depth, and throws when the root is reached without finding it.
    /// </summary>
    public static string FixtureFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Velmo.slnx")))
        {
            dir = dir.Parent;
        }
        return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("repository root not found"), "tests", "fixtures", "liveops-small");
    }

    /// <summary>
    /// Keeps the relative paths, so images/pixel.png lands in images under the target. Folders are
    /// created as files need them; an empty one is not copied.
    /// </summary>
    public static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>
    /// Clients close first, while the server and the logic thread they use still exist; the folder
    /// goes last, after its users are closed.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        foreach (var client in _clients)
        {
            await client.DisposeAsync();
        }
        await Server.DisposeAsync();
        Logic.Dispose();
        // A file still in use leaves the temporary folder behind instead of failing the test.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
