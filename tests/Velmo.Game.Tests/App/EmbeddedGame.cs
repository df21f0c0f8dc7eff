using Velmo.App;
using Velmo.Backend;
using Velmo.Engine;
using Velmo.Engine.Hosting;
using Velmo.FortuneEventModule;
using Velmo.Game.Tests.Backend;
using Velmo.GirlModule;
using Velmo.GirlModule.CardDeckModule;
using Velmo.GirlModule.GalleryModule;
using Velmo.LiveOps.Ostrel;
using Velmo.LiveService;
using Velmo.LootboxModule;
using Velmo.Refill;
using Velmo.Server;
using Velmo.Server.LiveOps;
using Velmo.Sound;
using Velmo.TutorialModule;
using Velmo.User;

namespace Velmo.Game.Tests.App;

/// <summary>
/// The whole game in a headless host against the real services embedded on loopback (the game backend and the
/// live-operations service on SQLite), as the desktop program runs it. Every process-wide manager starts clean.
/// </summary>
internal sealed class EmbeddedGame : IAsyncDisposable
{
    private readonly string _folder;

    private EmbeddedGame(string folder, HeadlessHost host, VelmoServer server)
    {
        _folder = folder;
        Host = host;
        Server = server;
    }

    public HeadlessHost Host { get; }

    public VelmoServer Server { get; }

    /// <summary>The services' database file (SQLite).</summary>
    public string DatabaseFile => Path.Combine(_folder, "server.db");

    /// <summary>
    /// Starts the services for a new device folder (or the given one, to play the same player again), publishing the
    /// shipped configuration or the given configuration folder; the device clock is the given one if any.
    /// </summary>
    public static async Task<EmbeddedGame> StartAsync(string? folder = null, string? liveOpsFolder = null, ManualDeviceClock? clock = null)
    {
        ResetManagers();
        folder ??= Path.Combine(Path.GetTempPath(), "velmo-game-" + Guid.NewGuid().ToString("N"));
        var device = Path.Combine(folder, "device");
        Directory.CreateDirectory(device);
        var content = TestContent.Root();
        var sandbox = SandboxSettings.LoadOrCreate(device);
        var server = await VelmoServer.StartAsync(new VelmoServerOptions
        {
            Urls = "http://127.0.0.1:0",
            Storage = "sqlite:" + Path.Combine(folder, "server.db"),
            LiveOps = new LiveOpsServerOptions
            {
                ContentFolder = liveOpsFolder ?? Path.Combine(content, "liveops"),
                // The game's own drop table, whatever configuration folder is published.
                LootboxTable = Path.Combine(content, "data", "LootboxesData.json"),
                Environment = LiveOpsEnvironment.Development,
                GameId = sandbox.GameId,
                PublicKey = sandbox.PublicKey,
                ConsumerKey = sandbox.ConsumerKey,
                PlatformKey = sandbox.SigningKey,
                OperatorKey = Velmo.Game.Tests.LiveOps.OperatorGrants.KEY,
            },
        });
        var host = new HeadlessHost(new HeadlessHostOptions { ContentRoot = content, DataDirectory = device, Clock = clock, MoveClockWithFrames = clock is null });
        BackendEndpoint.ApiBaseUrl = server.BaseAddress.ToString();
        LiveServiceEndpoint.ServiceAddress = server.LiveOpsAddress;
        GameEntry.Register(host.Engine);
        return new EmbeddedGame(folder, host, server);
    }

    /// <summary>
    /// Gives the player a resource as the service's operator does and lets the game read its counts again: the game
    /// grants itself nothing without an event the service saw, so tests of something else are funded this way.
    /// </summary>
    public void Fund(ResourceType type, int amount) => Fund(LiveServiceManager.Data.MyItems.First(i => i.ClientID == type.ToString()).Id, amount);

    /// <summary>Gives the player an inventory item (lootboxes, say: the service then knows what they may hold) as the operator does.</summary>
    public void Fund(string item, int amount) => Host.Run(async () =>
    {
        await Velmo.Game.Tests.LiveOps.OperatorGrants.GrantAsync(Server.LiveOpsAddress, LiveServiceManager.GetUserID(), item, amount);
        await LiveServiceManager.RefreshProfile();
        UserManager.UpdateSoftItems();
    });

    /// <summary>The stored step of a player who has done the tutorial: its last.</summary>
    public const int TutorialDoneStep = 12;

    /// <summary>
    /// Whether the player meets the tutorial or has it done already (the default: tests about something else start
    /// past it; the tutorial's own tests ask for <see cref="TutorialStart.AsNewPlayer"/>).
    /// </summary>
    public TutorialStart Tutorial { get; set; } = TutorialStart.Completed;

    /// <summary>
    /// Loads the boot scene, as a host does at launch. With <see cref="TutorialStart.Completed"/> the player's
    /// backend holds the tutorial as done before the main scene reads it.
    /// </summary>
    public BootSceneController Boot()
    {
        Host.Engine.Scenes.LoadScene(GameEntry.FirstSceneIndex);
        var boot = Host.Find(BootScreen.ControllerName).GetComponent<BootSceneController>()!;
        if (Tutorial == TutorialStart.Completed)
        {
            boot.Node.AddComponent<TutorialDoneSeed>().Boot = boot;
        }
        return boot;
    }

    /// <summary>
    /// Once the main scene has started, closes the event popups the greeting shows a player past the tutorial, each as
    /// it comes, as a returning player does; the board is then free.
    /// </summary>
    public void PassGreeting()
    {
        var controller = Host.Find(MainScene.CanvasName).GetComponent<MainSceneController>()!;
        Host.RunUntil(() => controller.IsStarted && controller.Greeting.IsCompleted);
        if (!TutorialManager.IsCompletedTutorial || Host.TryFind("FortuneEventModule")?.GetComponent<FortuneEventModule.FortuneEventModule>() is not { } events || !events.IsEventAvailable)
        {
            return;
        }
        foreach (var (_, popup) in events.Popups)
        {
            Host.RunUntil(() => popup.IsShown);
            Host.Click(popup.Node.Find("EventKeyVisual/" + FortuneEventPopupView.CloseButtonName)!);
        }
        Host.RunUntil(() => events.PopupSequence.IsCompleted);
    }

    public bool IsOnMainScene => Host.Engine.Scenes.ActiveScene?.BuildIndex == GameEntry.MainSceneIndex;

    public static void ResetManagers()
    {
        SoundManager.Reset();
        RefillManager.Reset();
        FortuneEventManager.Reset();
        LootboxManager.Reset();
        RewardServices.Reset();
        GirlsManager.Reset();
        TutorialManager.Reset();
        UserManager.Reset();
        BackendManager.Reset();
        LiveServiceManager.Reset();
        Velmo.ShopModule.ShopManager.Reset();
        Velmo.FirstOfferModule.FirstOfferManager.Reset();
        CardDeckManager.Reset();
        GalleryManager.Reset();
        BootConfiguration.ActiveLog = false;
        BootConfiguration.CustomUser = false;
        BootConfiguration.CustomUserId = "";
        BootConfiguration.CustomApiUrl = "";
        LiveServiceEndpoint.ServiceAddress = null;
        BootConfiguration.LiveServiceSettings = null;
        BackendEndpoint.ApiBaseUrl = "";
        BackendEndpoint.RequestTimeout = HttpApiClientBase.DEFAULT_REQUEST_TIMEOUT;
        DebugLogger.ActiveLog = false;
    }

    /// <summary>Stops the game and the services; the folder stays when <paramref name="keepFolder"/> is set.</summary>
    public async ValueTask DisposeAsync(bool keepFolder)
    {
        Host.Dispose();
        ResetManagers();
        await Server.DisposeAsync();
        if (!keepFolder)
        {
            try
            {
                Directory.Delete(_folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    public ValueTask DisposeAsync() => DisposeAsync(keepFolder: false);
}

/// <summary>How a whole-game test meets the tutorial.</summary>
internal enum TutorialStart
{
    /// <summary>A brand-new player: the tutorial starts at its first step.</summary>
    AsNewPlayer,

    /// <summary>A player who has done the tutorial (its last step is stored): no tutorial panel, nothing blocked.</summary>
    Completed,
}

/// <summary>
/// Stores the tutorial as done for the player right after the boot has logged in, inside that frame (the frame waits
/// for the answer), so it has landed before the main scene asks for the step and the test's own stepping sees every frame.
/// </summary>
internal sealed class TutorialDoneSeed : Component
{
    public BootSceneController? Boot { get; set; }

    protected override void Update()
    {
        if (Boot is not { } boot)
        {
            return;
        }
        if (boot.HasFailed)
        {
            Enabled = false;
            return;
        }
        if (boot.Step < BootStep.Resources)
        {
            return;
        }
        Enabled = false;
        var client = BackendManager.Client ?? throw new InvalidOperationException("the boot logged in without a backend client");
        var request = new Velmo.Protocol.RequestAndResponse.UpdateUserResourcesRequest();
        request.Resources.Add(new Velmo.Protocol.ResourceDto(TutorialApiHelper.ID, EmbeddedGame.TutorialDoneStep));
        var response = Task.Run(() => client.UpdateUserResources(request)).WaitAsync(Eventually.DefaultBudget).GetAwaiter().GetResult();
        if (!response.Success)
        {
            throw new InvalidOperationException("the backend did not store the tutorial as done");
        }
    }
}
