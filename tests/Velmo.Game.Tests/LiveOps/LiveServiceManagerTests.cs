/*
 * Runs the static LiveServiceManager in a headless game that talks to a VelmoServer started for
 * the test. InitializeAsync builds the host, the server and the module in that order, because the
 * module needs the server's address. A test then completes InitAsync or InitAsyncCustom through
 * the host and drives purchases or inventory through the manager. As the manager is process-wide,
 * it is reset before and after a test, and the collection keeps such tests from running side by
 * side.
 */
using Velmo.App;
using Velmo.Engine.Hosting;
using Velmo.LiveOps.Ostrel;
using Velmo.LiveService;
using Velmo.Server;
using Velmo.Server.LiveOps;
using ClientEnvironment = Velmo.LiveOps.Client.LiveOpsEnvironment;

namespace Velmo.Game.Tests.LiveOps;

/// <summary>The game's live-service layer in a headless game against the real embedded service.</summary>
[Collection(LiveServiceCollection.Name)]
public sealed class LiveServiceManagerTests : IAsyncLifetime
{
    private HeadlessHost _host = null!;
    private VelmoServer _server = null!;
    private LiveServiceModule _module = null!;
    /// <summary>
    /// xUnit creates a new instance for each test, so the random name gives each test its own
    /// device data and database. A purchase made in one test therefore cannot use up the
    /// first-purchase bonus of another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "velmo-game-liveops-" + Guid.NewGuid().ToString("N"));

    public async ValueTask InitializeAsync()
    {
        LiveServiceManager.Reset();
        _host = new HeadlessHost(new HeadlessHostOptions { ContentRoot = ContentRoot(), DataDirectory = Path.Combine(_folder, "device") });
        // The server gets its game id and keys from the device's data directory, the same
        // directory that EmbeddedSettings receives below for the client side.
        var settings = SandboxSettings.LoadOrCreate(_host.DataDirectory);
        _server = await VelmoServer.StartAsync(new VelmoServerOptions
        {
            Storage = "sqlite:" + Path.Combine(_folder, "server.db"),
            LiveOps = new LiveOpsServerOptions
            {
                ContentFolder = Path.Combine(Path.GetDirectoryName(ContentRoot())!, "tests", "fixtures", "liveops-small"),
                Environment = LiveOpsEnvironment.Development,
                GameId = settings.GameId,
                PublicKey = settings.PublicKey,
                ConsumerKey = settings.ConsumerKey,
                PlatformKey = settings.SigningKey,
                OperatorKey = OperatorGrants.KEY,
            },
        });
        var boot = _host.Engine.Scenes.KeepAliveScene.CreateRoot("BootModules");
        _module = LiveServiceModuleBuilder.Build(boot,
            LiveServiceModuleBuilder.EmbeddedSettings(_host.DataDirectory, ClientEnvironment.Development, useOstrel: false), _server.LiveOpsAddress);
        _host.Step();
    }

    private Task GrantAsync(string item, int amount) => OperatorGrants.GrantAsync(_server.LiveOpsAddress, LiveServiceManager.GetUserID(), item, amount);

    /// <summary>
    /// Tears down in reverse order: the manager lets go first, then the game, then the server, and
    /// the folder with the database goes last. An IOException while deleting is swallowed, so a
    /// file still in use leaves a temporary folder behind but does not fail the test.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        LiveServiceManager.Reset();
        _host.Dispose();
        await _server.DisposeAsync();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void Without_the_platform_the_start_completes_once_the_service_is_ready_and_the_configuration_is_held()
    {
        var ostrel = new List<bool>();
        // Subscribed before the start, because the event is raised while InitAsync runs. It must
        // arrive exactly once and with true, even though the module was built with useOstrel set
        // to false.
        LiveServiceManager.OnInitOstrelComplete += ostrel.Add;
        var userId = _host.Run(() => _module.InitAsync());

        Assert.Matches("^[0-9a-f]{32}$", userId);
        Assert.Equal(userId, LiveServiceManager.GetUserID());
        Assert.Equal([true], ostrel);
        Assert.Contains(LiveServiceManager.Data.StoreItems, i => i.Id == "coins_big");
        Assert.Equal("Coins", LiveServiceManager.Data.MyItems[0].ClientID);
        Assert.Empty(_host.UnobservedErrors);
    }

    [Fact]
    public void A_fixed_identity_is_kept_and_reported_and_inventory_reads_by_resource_name()
    {
        var userId = _host.Run(() => _module.InitAsyncCustom("dev-fixed-user"));
        Assert.Equal("dev-fixed-user", userId);
        // The identity must also be in the device's storage, under a key made from the game id and
        // the environment.
        Assert.Equal("dev-fixed-user", _host.Engine.Storage.GetString(Velmo.LiveOps.Client.LiveOpsClient.PlayerIdKey(_module._apiGameId, ClientEnvironment.Development)));

        LiveServiceManager.AddItemCount("Coins", 40, Velmo.Contracts.LiveOps.GrantReason.TUTORIAL);
        LiveServiceManager.RemoveItemCount("Coins", 15);
        LiveServiceManager.AddItemCount("NoSuchResource", 5, Velmo.Contracts.LiveOps.GrantReason.TUTORIAL);
        // 40 added and 15 removed leave 25. Resource names match by exact letter case, so "coins"
        // reads 0, and an unknown name is ignored when added and reads 0 without throwing.
        Assert.Equal(25, LiveServiceManager.GetItemCount("Coins"));
        Assert.Equal(0, LiveServiceManager.GetItemCount("NoSuchResource"));
        Assert.Equal(0, LiveServiceManager.GetItemCount("coins"));
    }

    [Fact]
    public void A_soft_purchase_found_in_any_letter_case_reports_the_records_id_and_changes_counts_only_on_success()
    {
        _host.Run(() => _module.InitAsync());
        var softChanges = 0;
        var panelShows = 0;
        LiveServiceManager.SoftItemChanged += () => softChanges++;
        LiveServiceManager.StartOstrelPayment += () => panelShows++;
        // The game never grants itself crystals without an event; the service's operator funds this purchase.
        _host.Run(() => GrantAsync("crystals", 10));

        var first = Purchase(() => (done => LiveServiceManager.PurchaseStoreItem("COINS_Small", (ok, id) => done((ok, id)))));
        // The lookup ignores letter case, but the callback reports the id as the record spells it.
        Assert.Equal((true, "coins_small"), first);
        Assert.Equal(1, softChanges);
        // The first purchase of a resource pack grants its count twice, inside the purchase.
        Assert.Equal(2 * 500, LiveServiceManager.GetItemCount("Coins"));

        // No more crystals are granted in between, so this purchase is expected to fail. The
        // failure must not raise SoftItemChanged again, and the item still counts as purchased
        // afterwards.
        var second = Purchase(() => (done => LiveServiceManager.PurchaseStoreItem("coins_small", (ok, id) => done((ok, id)))));
        Assert.Equal((false, "coins_small"), second);
        Assert.Equal(1, softChanges);
        Assert.Equal(0, panelShows);
        Assert.False(_module._paymentPanelView!.IsShown);
        Assert.True(LiveServiceManager.IsItemPurchased("coins_small"));
    }

    [Theory]
    [InlineData(PaymentPanel.ConfirmButtonName, true, "Payment success")]
    [InlineData(PaymentPanel.CancelButtonName, false, "Payment failed")]
    public void A_hard_purchase_shows_the_panel_in_progress_then_done_or_failed(string button, bool expected, string header)
    {
        _host.Run(() => _module.InitAsync());
        var finished = new List<bool>();
        LiveServiceManager.FinishOstrelPayment += finished.Add;
        (bool, string)? result = null;
        LiveServiceManager.PurchaseStoreItem("Coins_Big", (ok, id) => result = (ok, id));

        // The panel fills in while the host runs, so the texts are read only after the item name
        // appears. The "in process" header must be checked before the click, which settles the
        // payment and changes it.
        _host.RunUntil(() => _host.GetText(PaymentPanel.ItemNameTextName) == "Chest of coins");
        Assert.Equal("Payment in process", _host.GetText(PaymentPanel.HeaderTextName));
        Assert.StartsWith("4.99", _host.GetText(PaymentPanel.PriceTextName), StringComparison.Ordinal);
        _host.Click(button);
        _host.RunUntil(() => result is not null);

        Assert.Equal((expected, "coins_big"), result);
        Assert.Equal([expected], finished);
        Assert.Equal(header, _host.GetText(PaymentPanel.HeaderTextName));
        // A confirmed first purchase grants the pack's 5000 twice, giving 10000, and a cancelled
        // one grants nothing.
        Assert.Equal(expected ? 2 * 5000 : 0, LiveServiceManager.GetItemCount("Coins"));
        _host.Click(PaymentPanel.CloseButtonName);
        Assert.False(_module._paymentPanelView!.IsShown);
    }

    /// <summary>
    /// Turns a purchase that answers through a callback into a returned value. The outer delegate
    /// yields the call to make, that call receives a callback storing the answer, and the host runs
    /// until the answer is there. The nullable result separates "no answer yet" from an answer of
    /// false.
    /// </summary>
    private (bool, string) Purchase(Func<Action<Action<(bool, string)>>> start)
    {
        (bool, string)? result = null;
        start()(value => result = value);
        _host.RunUntil(() => result is not null);
        return result!.Value;
    }

    /// <summary>
    /// Climbs from the test's output folder to the one holding Velmo.slnx and returns its content
    /// folder. If the climb passes the drive's root, dir is null and the method throws.
    /// </summary>
    private static string ContentRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Velmo.slnx")))
        {
            dir = dir.Parent;
        }
        return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("repository root not found"), "content");
    }
}
