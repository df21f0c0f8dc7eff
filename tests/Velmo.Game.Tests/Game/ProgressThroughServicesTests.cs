/*
 * Takes one player through two starts of the game on a real server in this process, and checks
 * that the second start loads what the first one saved. InitializeAsync starts the server on a
 * SQLite file in a temporary folder. Each call of Start resets the static managers, builds a
 * headless host and logs the same player in, first to the live-operations service and then to the
 * backend. The saves are not awaited by the game calls that cause them, so the first start polls
 * the backend through SavedAsync before its host is disposed.
 */
using Velmo.Backend;
using Velmo.Engine.Hosting;
using Velmo.Game.Tests.LiveOps;
using Velmo.GameModule;
using Velmo.GirlModule;
using Velmo.GirlModule.CardDeckModule;
using Velmo.LiveOps.Ostrel;
using Velmo.LiveService;
using Velmo.Server;
using Velmo.Server.LiveOps;
using ClientEnvironment = Velmo.LiveOps.Client.LiveOpsEnvironment;
using GirlsData = Velmo.GlobalModule.GirlsData;

namespace Velmo.Game.Tests.Game;

/// <summary>
/// The board, the roster and the deck's extra slots on the real services, as the game runs them: the profile level in the live-operations
/// service, the board and the girls on the backend, and a second start of the same player that finds them again.
/// </summary>
[Collection(LiveServiceCollection.Name)]
public sealed class ProgressThroughServicesTests : IAsyncLifetime
{
    /// <summary>
    /// The folder holds both the server's database and the device data, and the new Guid in it and
    /// in the player id keeps a run from meeting what another run stored.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "velmo-game-progress-" + Guid.NewGuid().ToString("N"));
    private readonly string _playerId = "progress-" + Guid.NewGuid().ToString("N");
    private VelmoServer _server = null!;

    public async ValueTask InitializeAsync()
    {
        // The server takes its game id and keys from the settings in the same device folder that
        // Start later hands to the client, so both sides work with one set.
        var settings = SandboxSettings.LoadOrCreate(Device());
        // Port 0 lets the system choose a free port, which is why Start reads the addresses from
        // the running server.
        _server = await VelmoServer.StartAsync(new VelmoServerOptions
        {
            Urls = "http://127.0.0.1:0",
            Storage = "sqlite:" + Path.Combine(_folder, "server.db"),
            LiveOps = new LiveOpsServerOptions
            {
                ContentFolder = ConfigFixture.SmallFolder,
                Environment = LiveOpsEnvironment.Development,
                GameId = settings.GameId,
                PublicKey = settings.PublicKey,
                ConsumerKey = settings.ConsumerKey,
                PlatformKey = settings.SigningKey,
                OperatorKey = Velmo.Game.Tests.LiveOps.OperatorGrants.KEY,
            },
        });
    }

    public async ValueTask DisposeAsync()
    {
        // The managers are reset while the server still runs, and the folder goes last, once the
        // server has been disposed and no longer needs its database file.
        Stop();
        await _server.DisposeAsync();
        // A file still in use leaves the folder behind instead of failing a test that has already
        // finished.
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string Device() => Path.Combine(_folder, "device");

    private static void Stop()
    {
        GameManager.Reset();
        GirlsManager.Reset();
        BackendManager.Reset();
        LiveServiceManager.Reset();
    }

    /// <summary>One start of the game for the fixed player: the live-operations service, then the backend login.</summary>
    private HeadlessHost Start()
    {
        Stop();
        var host = new HeadlessHost(new HeadlessHostOptions { ContentRoot = ConfigFixture.ContentFolder, DataDirectory = Device() });
        var module = LiveServiceModuleBuilder.Build(host.Engine.Scenes.KeepAliveScene.CreateRoot("BootModules"),
            LiveServiceModuleBuilder.EmbeddedSettings(Device(), ClientEnvironment.Development, useOstrel: false), _server.LiveOpsAddress);
        host.Step();
        host.Run(async () =>
        {
            // The order matters: the backend login is asked from the live-operations service, so
            // that module has to be initialised for the player first.
            await module.InitAsyncCustom(_playerId);
            BackendManager.Init(await LiveServiceManager.GetBackendLoginAsync(), _server.BaseAddress.ToString());
            await BackendManager.Autorization();
        });
        return host;
    }

    /// <summary>
    /// Asks the backend itself rather than the game's managers, which already hold the new values
    /// before a save arrives. It is true once both the 120 health and Mira's two cards are stored.
    /// </summary>
    private static async Task<bool> SavedAsync()
    {
        var resources = (await BackendManager.Client!.GetUserResources()).Result!.Resources;
        var girls = (await BackendManager.Client!.GetGirls()).Result!.Girls;
        return resources.Any(r => r.ItemId == "heals" && r.Value == 120) && girls.Any(g => g.Type == "Mira" && g.CardsCount == 2);
    }

    [Fact]
    public void A_defeated_enemy_raises_the_profile_level_and_a_new_start_meets_the_next_enemy_where_the_last_one_fell()
    {
        using (var host = Start())
        {
            host.Run(async () =>
            {
                GameManager.Init();
                await GameManager.GetGameData();
                GameManager.PreloadData();
                Assert.Equal((0, 0), (LiveServiceManager.Level, GameManager.CurrentEnemy.Level));

                // The enemy falls to a roll the service saw paid.
                await Velmo.Game.Tests.LiveOps.OperatorGrants.GrantAsync(_server.LiveOpsAddress, LiveServiceManager.GetUserID(), "energy", 1);
                LiveServiceManager.RemoveItemCount("Energy", 1);
                GameManager.NextEnemy(5);
                Assert.Equal(1, LiveServiceManager.Level);
                Assert.Equal(1, GameManager.EnemiesDestroyed);
                // These two numbers, health 120 and tile 8, are what the second start has to read
                // back as heals and tile.
                GameManager.DamageTarget(120, 8);
                Assert.False(CardDeckManager.CellsUnlocked);
                // The extra slots are bought, never granted by the game itself: the service refuses this.
                LiveServiceManager.AddItemCount(CardDeckManager.ADDITIONAL_SLOTS_ITEM, 1, Velmo.Contracts.LiveOps.GrantReason.LOOTBOX);

                var roster = new GirlsData();
                roster.FillData();
                await GirlsManager.Init(roster);
                GirlsManager.AddCards(new Dictionary<string, int> { ["Mira"] = 2 });
                // The saves go out without waiting; the first start ends once the backend holds them.
                await Eventually.HoldsAsync(SavedAsync);
            });
            // An error in work that nobody awaits does not surface in the lambda above, so the
            // host's list of such errors is checked separately.
            Assert.Empty(host.UnobservedErrors);
        }

        using (var host = Start())
        {
            host.Run(async () =>
            {
                GameManager.Init();
                var data = await GameManager.GetGameData();
                GameManager.PreloadData();
                Assert.Equal((120, 8), (data.heals, data.tile));
                // One fallen enemy gives profile level 1, and the enemy met after the restart is
                // the one of level 1, not the first one again.
                Assert.Equal((1, 1), (LiveServiceManager.Level, GameManager.CurrentEnemy.Level));

                var roster = new GirlsData();
                roster.FillData();
                await GirlsManager.Init(roster);
                // Mira comes from the two cards added in the first start; Scarlett is there
                // without any card given by this test.
                Assert.Equal(["Scarlett", "Mira"], GirlsManager.DynamicGirlsData.Select(g => g.GirlType));
                Assert.Equal(2, GirlsManager.GetGirlCards("Mira"));
                // The refused grant has left no extra slots after a fresh load either.
                Assert.False(CardDeckManager.CellsUnlocked);
            });
            Assert.Empty(host.UnobservedErrors);
        }
    }
}
