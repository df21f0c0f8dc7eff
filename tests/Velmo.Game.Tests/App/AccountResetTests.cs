/*
 * Plays the account reset through the real settings popup of an embedded game and checks what is
 * left on the device and in the backend. The main test starts the game three times on one folder:
 * the first run marks a player and resets it, the second must come up as a fresh player, and the
 * third must find that same player again. A second test stops the server before the confirming
 * press and expects the game to stay open. Both go through BootToMain, which must finish before
 * anything is clicked.
 */
using Velmo.App;
using Velmo.Backend;
using Velmo.LiveOps.Client;
using Velmo.LiveOps.Ostrel;
using Velmo.LiveService;
using Velmo.Protocol;
using Velmo.Protocol.RequestAndResponse;
using Velmo.User;

namespace Velmo.Game.Tests.App;

/// <summary>The account reset from the settings popup: two presses, then the player is gone everywhere and the game quits.</summary>
[Collection(BootCollection.Name)]
public sealed class AccountResetTests
{
    /// <summary>
    /// Ends in a slash because callers append "SettingsPage/" or "ConfirmPage/" and then a button
    /// name.
    /// </summary>
    private const string PopupPath = MainScene.CanvasName + "/" + MainScene.PopupsContainerName + "/SettingsPopup/Panel/";

    /// <summary>
    /// Waits for the controller to have started as well as for the scene, since the canvas can be
    /// found earlier. While the canvas is missing the pattern sees null and yields false, so the
    /// wait goes on. The greeting is passed before the controller is returned, leaving the main
    /// screen ready for clicks.
    /// </summary>
    private static MainSceneController BootToMain(EmbeddedGame game)
    {
        game.Boot();
        game.Host.RunUntil(() => game.IsOnMainScene && game.Host.TryFind(MainScene.CanvasName)?.GetComponent<MainSceneController>() is { IsStarted: true });
        game.PassGreeting();
        return game.Host.Find(MainScene.CanvasName).GetComponent<MainSceneController>()!;
    }

    [Fact]
    public async Task The_reset_asks_once_more_then_quits_and_the_next_start_is_a_brand_new_player()
    {
        // Shared by the three starts, so what one run leaves on the device is what the next one
        // finds.
        var folder = Path.Combine(Path.GetTempPath(), "velmo-game-" + Guid.NewGuid().ToString("N"));
        var game = await EmbeddedGame.StartAsync(folder);
        // Declared outside the try because the second start compares its own player with these
        // figures after the first game is disposed.
        int coins, energy;
        string oldPlayer;
        try
        {
            var controller = BootToMain(game);
            var host = game.Host;
            oldPlayer = LiveServiceManager.GetUserID();
            // Shows that the secret is there to begin with, which gives the later absence check
            // its meaning.
            Assert.Contains(oldPlayer, DeviceSecrets(folder));
            // Read before the funding below, so this is the plain starting amount: a profile that
            // survived the reset would show the extra 700. Energy is read after a flush, and the
            // second start repeats that order to keep the two comparable.
            coins = UserManager.GetUserResources(ResourceType.Coins);
            host.Run(() => LiveServiceManager.Client!.FlushAsync());
            energy = UserManager.GetUserResources(ResourceType.Energy);
            Assert.True(energy > 0, "a new player starts with energy");
            game.Fund(ResourceType.Coins, 700);
            host.Run(async () =>
            {
                var request = new UpdateUserResourcesRequest();
                // A second trace of the old player, stored straight through the backend client, to
                // be looked for in the new player's resources.
                request.Resources.Add(new ResourceDto("starfall_festival_points", 55));
                Assert.True((await BackendManager.Client!.UpdateUserResources(request)).Success);
            });

            host.Click(MainScene.SettingsButtonName);
            Assert.NotNull(controller._settingsPopup);
            // The first press only asks; keeping on playing leaves everything as it was.
            host.Click(PopupPath + "SettingsPage/" + SettingsPopupView.ResetButtonName);
            Assert.True(controller._settingsPopup!.IsConfirming);
            host.Click(PopupPath + "ConfirmPage/" + SettingsPopupView.CancelButtonName);
            Assert.False(controller._settingsPopup.IsConfirming);
            // A few frames give a quit wrongly set off by the cancelled reset time to show.
            host.Step(5);
            Assert.False(host.Engine.IsQuitRequested);

            host.Click(PopupPath + "SettingsPage/" + SettingsPopupView.ResetButtonName);
            host.Click(PopupPath + "ConfirmPage/" + SettingsPopupView.ConfirmButtonName);
            host.RunUntil(() => host.Engine.IsQuitRequested);
            Assert.Empty(host.UnobservedErrors);
            var key = LiveOpsClient.PlayerIdKey(SandboxSettings.LoadOrCreate(Path.Combine(folder, "device")).GameId, LiveOpsEnvironment.Development);
            Assert.False(host.Engine.Storage.HasKey(key));
            // Steps on after the quit request to catch any late work that would write the player
            // id back.
            host.Step(30);
            Assert.False(host.Engine.Storage.HasKey(key));
            // The old player's device secret is kept nowhere on the device.
            Assert.DoesNotContain(oldPlayer, DeviceSecrets(folder));
        }
        finally
        {
            // The folder must outlive this game, as the next start reads it.
            await game.DisposeAsync(keepFolder: true);
        }

        // The next start plays as one brand-new player (the platform account brings the restarted profile, whose
        // every trace is gone).
        var again = await EmbeddedGame.StartAsync(folder);
        string newPlayer;
        try
        {
            again.Tutorial = TutorialStart.AsNewPlayer;
            BootToMain(again);
            newPlayer = LiveServiceManager.GetUserID();
            // The tutorial starts over too.
            Assert.Equal(-1, Velmo.TutorialModule.TutorialManager.CompletedStep);
            Assert.False(Velmo.TutorialModule.TutorialManager.IsCompletedTutorial);
            Assert.Equal(coins, UserManager.GetUserResources(ResourceType.Coins));
            // Within the hour of the old player's first energy bar, the new one is granted a full bar too.
            again.Host.Run(() => LiveServiceManager.Client!.FlushAsync());
            Assert.Equal(energy, UserManager.GetUserResources(ResourceType.Energy));
            var stored = new List<ResourceDto>();
            again.Host.Run(async () => stored = (await BackendManager.Client!.GetUserResources()).Result!.Resources);
            // Holds both when the resource is absent and when it is stored as zero.
            Assert.DoesNotContain(stored, r => r.ItemId == "starfall_festival_points" && r.Value != 0);
        }
        finally
        {
            await again.DisposeAsync(keepFolder: true);
        }
        // Every later start is that same new player.
        await using var later = await EmbeddedGame.StartAsync(folder);
        later.Tutorial = TutorialStart.AsNewPlayer;
        BootToMain(later);
        Assert.Equal(newPlayer, LiveServiceManager.GetUserID());
    }

    /// <summary>The players whose device secret the device keeps.</summary>
    private static string DeviceSecrets(string folder)
    {
        // Joins the raw text of the matching files so callers can search it for a player id.
        // GetFiles throws if the directory does not exist, so call this only after the game has
        // run on the folder.
        var files = Directory.GetFiles(Path.Combine(folder, "device", "liveops"), "*_device.json");
        return string.Concat(files.Select(File.ReadAllText));
    }

    /// <summary>
    /// The server is stopped between the two presses, so the popup opens normally and only the
    /// reset request goes unanswered.
    /// </summary>
    [Fact]
    public async Task A_reset_the_backend_does_not_answer_keeps_the_game_running()
    {
        await using var game = await EmbeddedGame.StartAsync();
        var controller = BootToMain(game);
        var host = game.Host;
        host.Click(MainScene.SettingsButtonName);
        host.Click(PopupPath + "SettingsPage/" + SettingsPopupView.ResetButtonName);
        await game.Server.StopAsync();
        host.Click(PopupPath + "ConfirmPage/" + SettingsPopupView.ConfirmButtonName);
        // Leaving the confirm page is the sign that the failed attempt is over; the extra frames
        // then make sure no quit follows late.
        host.RunUntil(() => !controller._settingsPopup!.IsConfirming);
        host.Step(30);
        Assert.False(host.Engine.IsQuitRequested);
    }
}
