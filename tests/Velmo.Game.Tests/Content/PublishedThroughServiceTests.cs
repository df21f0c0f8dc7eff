/*
 * Runs the shipped configuration through the whole delivery path: a live-operations server reads
 * the content folder, a headless game host connects to it, and what the game ends up with is
 * compared with the same folder read directly from disk. Server and client meet through the host's
 * data directory, which supplies the ids and keys for both. The received data sits in the static
 * LiveServiceManager, so it is reset before and after the run.
 */
using Velmo.Configuration;
using Velmo.Engine.Hosting;
using Velmo.Game.Tests.LiveOps;
using Velmo.LiveOps.Ostrel;
using Velmo.LiveService;
using Velmo.Server;
using Velmo.Server.LiveOps;
using ClientEnvironment = Velmo.LiveOps.Client.LiveOpsEnvironment;

namespace Velmo.Game.Tests.Content;

/// <summary>The shipped configuration as the game receives it: published by the real service and read back by the game.</summary>
[Collection(LiveServiceCollection.Name)]
public sealed class PublishedThroughServiceTests
{
    [Fact]
    public async Task The_game_receives_the_whole_shipped_configuration_from_the_live_operations_service()
    {
        LiveServiceManager.Reset();
        var folder = Path.Combine(Path.GetTempPath(), "velmo-published-" + Guid.NewGuid().ToString("N"));
        var content = ConfigFixture.ContentFolder;
        using var host = new HeadlessHost(new HeadlessHostOptions { ContentRoot = content, DataDirectory = Path.Combine(folder, "device") });
        // The client's embedded settings below are built from this same directory, so the server
        // must take its game id and keys from here for the two to match.
        var settings = SandboxSettings.LoadOrCreate(host.DataDirectory);
        await using var server = await VelmoServer.StartAsync(new VelmoServerOptions
        {
            Storage = "sqlite:" + Path.Combine(folder, "server.db"),
            LiveOps = new LiveOpsServerOptions
            {
                ContentFolder = Path.Combine(content, "liveops"),
                Environment = LiveOpsEnvironment.Development,
                GameId = settings.GameId,
                PublicKey = settings.PublicKey,
                ConsumerKey = settings.ConsumerKey,
                PlatformKey = settings.SigningKey,
            },
        });
        try
        {
            var boot = host.Engine.Scenes.KeepAliveScene.CreateRoot("BootModules");
            var module = LiveServiceModuleBuilder.Build(boot,
                LiveServiceModuleBuilder.EmbeddedSettings(host.DataDirectory, ClientEnvironment.Development, useOstrel: false), server.LiveOpsAddress);
            host.Step();
            host.Run(() => module.InitAsync());

            var received = LiveServiceManager.Data;
            var onDisk = ConfigLoader.LoadDirectory(Path.Combine(content, "liveops"));
            Assert.False(onDisk.HasErrors);
            // Both id lists are sorted ordinally, so delivery order does not matter, but a
            // missing, extra or repeated record fails.
            Assert.Equal(onDisk.Data.Records.Select(r => r.Id).Order(StringComparer.Ordinal), received.Records.Select(r => r.Id).Order(StringComparer.Ordinal));
            Assert.Equal(50, received.Enemies!.List.Count);
            Assert.Equal(13, received.GirlData.Count);
            Assert.Contains(received.GirlData, g => g.GeneralData?.GirlType == "Scarlett");
            Assert.Equal(3, received.FortuneEventData.Count);
            Assert.Contains(received.StoreItems, i => i.Id == "1841");
            Assert.Empty(host.UnobservedErrors);
        }
        finally
        {
            LiveServiceManager.Reset();
            // This runs before the server and host are disposed, so files in the folder may still
            // be open; a failed delete must not hide the test's own result.
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
