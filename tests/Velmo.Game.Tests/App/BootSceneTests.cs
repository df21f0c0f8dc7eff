/*
 * Runs the game without a display against embedded services, from the boot screen to the first
 * main scene, and checks what the player sees as well as what the services hold. A test starts an
 * EmbeddedGame, changes endpoints or BootConfiguration while nothing has booted yet, then calls
 * Boot and steps frames by hand. BootToMain carries a successful start-up through to the main
 * scene, while the failure tests step until the boot controller reports HasFailed. The endpoints,
 * BootConfiguration and the managers are static, so a setting made too late would miss the boot it
 * is meant for.
 */
using System.Net;
using Velmo.App;
using Velmo.Backend;
using Velmo.Engine.Diagnostics;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.Game.Tests.Backend;
using Velmo.Game.Tests.User;
using Velmo.LiveOps.Client;
using Velmo.LiveService;
using Velmo.Protocol;
using Velmo.Protocol.RequestAndResponse;
using Velmo.Refill;
using Velmo.Sound;
using Velmo.User;

namespace Velmo.Game.Tests.App;

/// <summary>Start-up against the real embedded services, and the first main scene it hands over to.</summary>
[Collection(BootCollection.Name)]
public sealed class BootSceneTests
{
    /// <summary>Steps until the main scene runs and has taken its start-up blocker away, recording each counter text the boot showed and whether the main scene was already there.</summary>
    private static List<(string Counter, bool Main)> BootToMain(EmbeddedGame game, int maxFrames = 1200)
    {
        // Holds changes, not frames: a pair is added only when it differs from the last one. If
        // "4/4" is still showing when the main scene appears, it is listed twice, as ("4/4",
        // false) and ("4/4", true), which is why callers filter on Main.
        var seen = new List<(string, bool)>();
        // The condition doubles as the recorder, because it sees the screen each time it is
        // evaluated. Reading the counter after the run would give the last text alone.
        game.Host.RunUntil(() =>
        {
            // The counter is looked up afresh each time, since the boot screen may not exist yet
            // or may already be gone. Both cases give an empty text, which the next check leaves
            // out of the list.
            var counter = game.Host.TryFind(BootScreen.ProgressTextName) is { } node ? game.Host.GetText(node.Path) : "";
            if (counter.Length > 0 && (seen.Count == 0 || seen[^1] != (counter, game.IsOnMainScene)))
            {
                seen.Add((counter, game.IsOnMainScene));
            }
            // Being on the main scene is not enough: its controller must also have started, or the
            // caller could click buttons that nothing handles yet.
            return game.IsOnMainScene && game.Host.TryFind(MainScene.CanvasName)?.GetComponent<MainSceneController>() is { IsStarted: true };
        }, maxFrames);
        game.PassGreeting();
        return seen;
    }

    [Fact]
    public async Task The_counter_steps_from_0_to_4_of_4_and_only_then_the_main_scene_shows_real_counts_and_spends_energy_per_roll()
    {
        await using var game = await EmbeddedGame.StartAsync();
        var boot = game.Boot();

        var seen = BootToMain(game);
        // Comparing the whole list proves the order, that no step was skipped and that none came
        // back. Dropping the entries seen with the main scene present proves that "4/4" was
        // already showing before the hand-over.
        Assert.Equal(["0/4", "1/4", "2/4", "3/4", "4/4"], seen.Where(s => !s.Main).Select(s => s.Counter));
        Assert.False(boot.HasFailed);
        game.Host.Step(3);

        // A new player starts with the configured energy cap and the coins and crystals the service holds.
        var energy = LiveServiceManager.GetItemCount("Energy");
        Assert.Equal(UserManager.MAX_ENERGY_COUNT, energy);
        // The number is formatted with the invariant culture, so the expected text does not vary
        // with the language of the machine running the test.
        Assert.Equal(energy.ToString(System.Globalization.CultureInfo.InvariantCulture), game.Host.GetText(MainScene.CountName(ResourceType.Energy)));
        Assert.Equal(LiveServiceManager.GetItemCount("Coins").ToString(System.Globalization.CultureInfo.InvariantCulture), game.Host.GetText(MainScene.CountName(ResourceType.Coins)));
        // At the energy cap there is nothing to wait for, so the countdown is hidden. The roll
        // below takes the count under the cap, and the same object must then be active.
        Assert.False(game.Host.Find(MainScene.EnergyTimerName).ActiveSelf);
        Assert.Contains(game.Host.Audio.Plays, p => p.ClipName == "sounds/MainTheme" && p.Group == "Music" && p.Loop);

        game.Host.Click(MainScene.PlayButtonName);
        game.Host.Step(2);
        // Shown as spent at once; taken at the service together with the move's result.
        Assert.Equal(energy - UserManager.ENERGY_PER_STEP, UserManager.GetUserResources(ResourceType.Energy));
        Assert.Equal((energy - UserManager.ENERGY_PER_STEP).ToString(System.Globalization.CultureInfo.InvariantCulture), game.Host.GetText(MainScene.CountName(ResourceType.Energy)));
        Assert.True(game.Host.Find(MainScene.EnergyTimerName).ActiveSelf);
        Assert.Contains(game.Host.Audio.Plays, p => p.ClipName == "sounds/ButtonClick" && p.Group == "Sound");
        // Moves game time past a full second before the countdown is read. The comparison covers
        // the start of the text because the digits after it depend on how much time has passed.
        game.Host.Advance(1.1);
        Assert.StartsWith("in 00:", game.Host.GetText(MainScene.EnergyTimerLeftName));

        // The boot modules and the backend's error panel live on in the main scene.
        Assert.NotNull(game.Host.TryFind(BootScreen.ControllerName));
        Assert.Null(game.Host.TryFind(BootScreen.CanvasName));
        // Catches errors that were raised during the run without reaching the test as an
        // exception, so a start-up that merely looks right does not pass.
        Assert.Empty(game.Host.UnobservedErrors);
    }

    [Fact]
    public async Task The_main_scene_starts_the_refill_module_and_a_gain_flies_to_its_counter_from_the_popups_layer()
    {
        await using var game = await EmbeddedGame.StartAsync();
        game.Boot();
        BootToMain(game);
        var view = game.Host.Find(MainScene.CanvasName).GetComponent<MainSceneView>()!;
        // The counters' pictures are read from disk: a generous wall-clock budget, ended as soon as they are in.
        var loading = System.Diagnostics.Stopwatch.StartNew();
        // Stepping alone could use up many frames before the disk reads finish, so each round also
        // sleeps for a millisecond. The loop ends on time as well as on success, and the assertion
        // after it tells the two apart.
        while (!view.IsReady && loading.Elapsed < TimeSpan.FromSeconds(60))
        {
            game.Host.Step();
            Thread.Sleep(1);
        }
        Assert.True(view.IsReady, $"the main scene's pictures did not load in {loading.Elapsed}");
        Assert.False(game.Host.Find(MainScene.BlockerName).ActiveSelf);
        var module = game.Host.Find(MainScene.RefillModuleName).GetComponent<RefillModule>()!;
        // The three counters, and the enemy's health bar that every hit flies to.
        Assert.Equal([RefillResource.Standart, RefillResource.Coins, RefillResource.Crystals, RefillResource.Energy], module._containers.Keys.Order());

        // Calls the module directly, so the flight is tested without a real gain at the service.
        // The count passed is 0, yet the number of objects in flight is checked against the
        // container's own _refillResourceCount.
        module.ResourceCountChanged(RefillResource.Coins, 0);
        var popups = game.Host.Find(MainScene.PopupsContainerName);
        var counter = module._containers[RefillResource.Coins];
        Assert.Equal(counter._refillResourceCount, module._resourceObjects!.CountActive);
        Assert.NotNull(counter._image!.Sprite);
        // Inactive children are left out because they are not in flight. Each flying object must
        // carry the very sprite of the coins counter, not just an equal one.
        Assert.All(popups.Children.Where(c => c.ActiveSelf), c => Assert.Same(counter._image.Sprite, c.GetComponent<Image>()!.Sprite));
        // Waits until the flight has ended and no object is active, so an error raised on arrival
        // also shows up in the check that follows.
        game.Host.RunUntil(() => module._resourceObjects.CountActive == 0, 600);
        Assert.Empty(game.Host.UnobservedErrors);
    }

    [Fact]
    public async Task With_the_live_operations_service_gone_play_goes_on_the_badge_says_offline_and_the_spent_energy_reaches_it_once_back()
    {
        await using var game = await EmbeddedGame.StartAsync();
        // Stands between the game and the service, so the connection can be cut while the service
        // keeps running with its data. The address has to be swapped before Boot, or the client
        // would sign in past the proxy.
        using var proxy = new Velmo.LiveOps.Tests.SwitchableProxy(game.Server.LiveOpsAddress);
        LiveServiceEndpoint.ServiceAddress = proxy.Address(game.Server.LiveOpsAddress);
        game.Boot();
        BootToMain(game);
        var badge = game.Host.Find(OfflineBadge.BadgeName);
        game.Host.Advance(0.5);
        Assert.False(badge.ActiveSelf);
        var energy = LiveServiceManager.GetItemCount("Energy");

        // The connection is cut before the click, so the whole roll, including its charge, falls
        // into the outage.
        proxy.Off();
        game.Host.Click(MainScene.PlayButtonName);
        // The roll's energy is taken at the service once the move is over.
        game.Host.RunUntil(() => game.Host.TryFind(Velmo.Game.Tests.Game.BoardScene.PanelPath)?.GetComponent<Velmo.GameModule.GamePanelView>() is { Dice.IsRolling: true });
        game.Host.Step(20);
        game.Host.Click(Velmo.Game.Tests.Game.BoardScene.P("Dice/StopButton"));
        // The badge depends on a real request failing, which takes wall-clock time, so this wait
        // is bounded by seconds and not by a number of frames.
        await StepUntilAsync(game, () => badge.ActiveSelf);
        // The charge already shows in the local count although the service cannot have received
        // it: play goes on with the client's own figure.
        Assert.Equal(energy - UserManager.ENERGY_PER_STEP, LiveServiceManager.GetItemCount("Energy"));

        // The client's retries wait real time: the game runs on until the service answers again.
        proxy.On();
        await StepUntilAsync(game, () => !badge.ActiveSelf);
        // Sends whatever is still queued before the count is read. A charge applied twice would
        // give energy minus two times ENERGY_PER_STEP.
        game.Host.Run(() => LiveServiceManager.Client!.FlushAsync());
        // Nothing waits any more: the count is the service's own, with the roll's energy taken once.
        Assert.Equal(energy - UserManager.ENERGY_PER_STEP, LiveServiceManager.GetItemCount("Energy"));
        Assert.Empty(game.Host.UnobservedErrors);
    }

    /// <summary>Steps frames until the condition holds, within a generous wall-clock budget for what waits on real I/O.</summary>
    private static async Task StepUntilAsync(EmbeddedGame game, Func<bool> condition)
    {
        // When the budget runs out, Task.Delay throws a cancellation exception, so a condition
        // that is never met fails the test instead of hanging it. A condition that already holds
        // returns without stepping a frame.
        using var budget = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (!condition())
        {
            game.Host.Step();
            await Task.Delay(5, budget.Token);
        }
    }

    [Fact]
    public async Task Without_energy_the_play_button_opens_the_energy_page_and_spends_nothing()
    {
        await using var game = await EmbeddedGame.StartAsync();
        game.Boot();
        BootToMain(game);
        var energy = LiveServiceManager.GetItemCount("Energy");
        game.Host.Run(() =>
        {
            // Removes the full count read just before, which leaves exactly 0. A remainder of
            // ENERGY_PER_STEP or more could still pay for a roll.
            UserManager.RemoveUserResources(ResourceType.Energy, energy);
            return Task.CompletedTask;
        });
        var controller = game.Host.Find(MainScene.CanvasName).GetComponent<MainSceneController>()!;

        // Before the press ROLL already shows it is out of energy, with the next energy's countdown.
        game.Host.Step();
        var look = game.Host.Find(MainScene.PlayButtonName).GetComponent<PlayButtonView>()!;
        Assert.True(look.ShowsNoEnergy);
        Assert.Equal("NO ENERGY", game.Host.GetText(MainScene.CanvasName + "/" + MainScene.PlayButtonName + "/Label"));
        Assert.True(game.Host.Find(MainScene.CanvasName + "/" + MainScene.PlayButtonName + "/EnergyNote").ActiveSelf);

        game.Host.Click(MainScene.PlayButtonName);
        // With a hub the player lands on its energy page, and a line of the page says why; no notice lies over it.
        var hub = game.Host.Find("HubModule").GetComponent<Velmo.HubModule.HubModule>()!.Panel!;
        Assert.Equal(MainSceneController.ScenePanelState.Energy, controller.ActiveScenePanel);
        Assert.Equal("Energy", hub.SelectedTitle);
        Assert.StartsWith("Out of energy for a roll", hub.ShownNote, StringComparison.Ordinal);
        var line = game.Host.Find(MainScene.CanvasName).FindDescendant("Page_Energy")!.FindDescendant("PageNote")!;
        Assert.True(line.ActiveInHierarchy);
        Assert.True(line.FindDescendant("PageNoteText")!.GetComponent<Velmo.Engine.UI.Text>()!.FontSize >= 32, "the line reads at the theme's smallest size or larger");
        // Y grows upwards here, so the top of the cards must not rise above the bottom of the
        // line. Half a unit is allowed for rounding: with the line's bottom at 900, a card top at
        // 900.5 passes and one at 901 fails.
        var cards = line.Parent!.FindDescendant("PageScroll")!.Transform.WorldBounds;
        Assert.True(cards.YMax <= line.Transform.WorldBounds.YMin + 0.5f, $"the cards {cards} lie under the line {line.Transform.WorldBounds}");
        Assert.False(game.Host.Find(MainScene.NoEnergyNoticeName).ActiveSelf);
        Assert.Equal(0, LiveServiceManager.GetItemCount("Energy"));
        // Zero energy alone would not show that the press was refused, since the count was 0
        // beforehand. PaidMoves shows that no move was started and charged.
        Assert.Equal(0, controller.PaidMoves);
        // It goes with the page, and the page opened any other way (its tab, the energy counter's plus) has none.
        game.Host.Click("MainCanvas/PopupsContainer/HubPanel/Frame/HubTabs/Tab_Coins");
        game.Host.Click("MainCanvas/PopupsContainer/HubPanel/Frame/HubTabs/Tab_Energy");
        Assert.Equal("Energy", hub.SelectedTitle);
        Assert.Equal(string.Empty, hub.ShownNote);
        // The panel is closed first, so that AddEnergyPopup has to open the page again and does
        // not find it already showing. Each action gets its own Run, which keeps the two changes
        // apart and in order.
        foreach (var open in (Action[])[
            () => controller.ChangeSceenePanelView(MainSceneController.ScenePanelState.None),
            controller.AddEnergyPopup])
        {
            game.Host.Run(() =>
            {
                open();
                return Task.CompletedTask;
            });
        }
        Assert.Equal(MainSceneController.ScenePanelState.Energy, controller.ActiveScenePanel);
        Assert.Equal(string.Empty, hub.ShownNote);
        Assert.False(line.ActiveSelf);
    }

    [Fact]
    public async Task The_sound_toggle_mutes_the_theme_and_the_next_start_begins_muted()
    {
        // Both games get the same folder, which is how the saved mute setting reaches the second
        // start. The random part of the name keeps separate test runs from reading each other's
        // data.
        var folder = Path.Combine(Path.GetTempPath(), "velmo-game-" + Guid.NewGuid().ToString("N"));
        var game = await EmbeddedGame.StartAsync(folder);
        try
        {
            game.Boot();
            BootToMain(game);
            var toggle = game.Host.Find(MainScene.MuteToggleName).GetComponent<Toggle>()!;
            Assert.True(toggle.IsOn);
            game.Host.Click(MainScene.MuteToggleName);
            Assert.True(SoundManager.IsMuted);
            // Muting leaves the sources playing and sets their Mute flag, so they are still listed
            // in PlayingSources. The toggle reads the other way round from IsMuted: on means that
            // sound is heard.
            Assert.All(SoundManager.PlayingSources.Keys, s => Assert.True(s.Mute));
            game.Host.Step();
        }
        finally
        {
            // The first game must be closed before the second opens the same folder, and
            // keepFolder leaves the saved settings in place. The finally block closes the game
            // even when an assertion above fails.
            await game.DisposeAsync(keepFolder: true);
        }

        await using var again = await EmbeddedGame.StartAsync(folder);
        again.Boot();
        BootToMain(again);
        again.Host.Step(2);
        Assert.True(SoundManager.IsMuted);
        Assert.False(again.Host.Find(MainScene.MuteToggleName).GetComponent<Toggle>()!.IsOn);
    }

    [Fact]
    public async Task A_custom_user_plays_under_the_given_id_at_both_services_and_the_given_backend_address()
    {
        await using var game = await EmbeddedGame.StartAsync();
        var id = "custom-" + Guid.NewGuid().ToString("N");
        BootConfiguration.CustomUser = true;
        BootConfiguration.CustomUserId = id;
        BootConfiguration.CustomApiUrl = game.Server.BaseAddress.ToString();
        // The module's own address must not be used on this path.
        BackendEndpoint.ApiBaseUrl = BackendServer.DeadApiBaseUrl();
        game.Boot();
        BootToMain(game);

        // The settings are built again here only to work out the storage key, which is made from
        // the game id and the environment. They have to match what the boot used, or the lookup
        // would read a different key.
        var settings = LiveServiceModuleBuilder.EmbeddedSettings(game.Host.DataDirectory, LiveOpsEnvironment.Development, useOstrel: true);
        Assert.Equal(id, game.Host.Engine.Storage.GetString(LiveOpsClient.PlayerIdKey(settings.ApiGameId, settings.Environment)));
        Assert.Equal(id, LiveServiceManager.GetUserID());
        await AssertBackendPlaysAsync(game, id);
        Assert.Empty(game.Host.UnobservedErrors);
    }

    /// <summary>
    /// The backend logged in a one-time ticket, not the id itself, and reached the id's player: what the game saves
    /// is what a later login of that id reads.
    /// </summary>
    private static async Task AssertBackendPlaysAsync(EmbeddedGame game, string id)
    {
        var backend = game.Host.Find(BackendModuleBuilder.ModuleName).GetComponent<BackendModule>()!;
        Assert.False(string.IsNullOrEmpty(backend._userId));
        // The backend's user id must differ from the custom id, which shows that the login passed
        // through a ticket and the raw id was not taken over.
        Assert.NotEqual(id, backend._userId);
        var client = BackendManager.Client!;
        await client.UpdateUserResources(new UpdateUserResourcesRequest { Resources = [new ResourceDto("probe", 41)] });
        using var again = new VelmoApiClient(game.Server.BaseAddress.ToString());
        // A ticket works once, so the second client needs a new one for the same id. If it reads
        // back the 41 that the game's client saved under "probe", both logins led to the same
        // player.
        await again.Login(new LoginRequest { LoginId = await game.Server.IssueLoginTicketAsync(id) });
        Assert.Contains((await again.GetUserResources()).Result!.Resources, r => r.ItemId == "probe" && r.Value == 41);
    }

    [Fact]
    public async Task Without_the_custom_user_the_backend_gets_a_ticket_of_the_live_operations_id_at_its_own_address()
    {
        await using var game = await EmbeddedGame.StartAsync();
        // The trap is on the other address this time: CustomUser is not set, so a boot that used
        // CustomApiUrl anyway would fail to log in.
        BootConfiguration.CustomApiUrl = BackendServer.DeadApiBaseUrl();
        game.Boot();
        BootToMain(game);
        Assert.False(string.IsNullOrEmpty(LiveServiceManager.GetUserID()));
        await AssertBackendPlaysAsync(game, LiveServiceManager.GetUserID());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_log_switch_decides_whether_the_games_own_messages_reach_the_log(bool active)
    {
        // Begins with logging off, so that a message can get through only if the boot applies
        // ActiveLog. The log is declared before the game and is therefore disposed after it, which
        // keeps it in place while the game shuts down.
        using var log = new GameLog(active: false);
        await using var game = await EmbeddedGame.StartAsync();
        BootConfiguration.ActiveLog = active;
        game.Boot();
        BootToMain(game);
        game.Host.Click(MainScene.PlayButtonName);
        game.Host.Step(2);

        string[] gameMessages = ["Start-up complete", "Backend: logged in", "STATUS"];
        foreach (var message in gameMessages)
        {
            // One comparison serves both cases: with the switch on, each of the messages must be
            // found, and with it off, none of them may be.
            Assert.Equal(active, log.Entries.Any(e => e.Message.Contains(message, StringComparison.Ordinal)));
        }
    }

    [Fact]
    public async Task A_failed_backend_login_stops_at_its_step_with_the_counter_at_1_of_4_and_only_the_boot_screen_saying_why()
    {
        await using var game = await EmbeddedGame.StartAsync();
        BackendEndpoint.ApiBaseUrl = BackendServer.DeadApiBaseUrl();
        var boot = game.Boot();
        game.Host.RunUntil(() => boot.HasFailed, 1200);
        game.Host.Step(2);

        Assert.Equal(BootStep.Backend, boot.Step);
        // The counter shows finished steps, not the current one. A stop at the live service leaves
        // "0/4", and a stop at the backend, one step later, leaves "1/4".
        Assert.Equal("1/4", game.Host.GetText(BootScreen.ProgressTextName));
        Assert.Contains("Signing in to the game server failed.", game.Host.GetText(BootScreen.StatusTextName));
        // The refused port is on this computer: the words say so, not "check your internet connection".
        Assert.Contains("server on this computer is not running", game.Host.GetText(BootScreen.StatusTextName));
        Assert.DoesNotContain("internet", game.Host.GetText(BootScreen.StatusTextName));
        Assert.True(game.Host.Find(BootScreen.FailureName).ActiveSelf);
        // One failure screen at a time: the error panel does not cover the boot screen's buttons.
        Assert.False(game.Host.Engine.Scenes.KeepAliveScene.Roots.SelectMany(r => r.GetComponentsInChildren<ErrorPanelView>(includeInactive: true)).Single().IsShown);
        Assert.Single(game.Host.UnobservedErrors);
        // Further frames show that the start-up has really stopped and does not move on to the
        // main scene after reporting its failure.
        game.Host.Step(30);
        Assert.False(game.IsOnMainScene);
    }

    [Fact]
    public async Task A_backend_that_never_answers_stops_the_login_at_its_time_limit_with_the_error_panel()
    {
        using var silent = new SilentServer();
        await using var game = await EmbeddedGame.StartAsync();
        BackendEndpoint.ApiBaseUrl = silent.ApiBaseUrl;
        // Shortens the limit so the test waits about a second. It has to be set before Boot, as
        // the login request is sent during start-up.
        BackendEndpoint.RequestTimeout = TimeSpan.FromSeconds(1);
        var boot = game.Boot();
        // The time limit runs on the real clock: frames go on until it has passed.
        await StepUntilAsync(game, () => boot.HasFailed);
        game.Host.Step(2);

        Assert.Equal(BootStep.Backend, boot.Step);
        Assert.Contains("took too long to answer", game.Host.GetText(BootScreen.StatusTextName));
        Assert.True(game.Host.Find(BootScreen.FailureName).ActiveSelf);
        Assert.Contains("did not answer", Assert.Single(game.Host.UnobservedErrors).Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Try_again_after_a_stopped_start_up_starts_the_game_afresh_and_reaches_the_main_scene()
    {
        await using var game = await EmbeddedGame.StartAsync();
        var liveOps = LiveServiceEndpoint.ServiceAddress;
        // Without a service address the first start-up stops at its first step. The address is put
        // back before the click, so the retry runs under working conditions.
        LiveServiceEndpoint.ServiceAddress = null;
        var boot = game.Boot();
        game.Host.RunUntil(() => boot.HasFailed, 600);

        LiveServiceEndpoint.ServiceAddress = liveOps;
        game.Host.Click(BootScreen.RetryButtonName);
        var seen = BootToMain(game);
        // Distinct counts each text once, so a "0/4" left from the stopped run and shown again by
        // the new one does not break the comparison.
        Assert.Equal(["0/4", "1/4", "2/4", "3/4", "4/4"], seen.Where(s => !s.Main).Select(s => s.Counter).Distinct());
        // The boot controller lives in the keep-alive scene, which outlasts scene changes. Exactly
        // one must remain, or a retry would leave the stopped one beside the new one.
        Assert.Single(game.Host.Engine.Scenes.KeepAliveScene.Roots, r => r.Name == BootScreen.ControllerName);
        Assert.Equal(LiveServiceManager.GetItemCount("Energy"), UserManager.GetUserResources(ResourceType.Energy));
    }

    [Fact]
    public async Task A_banned_player_meets_the_suspended_panel_in_play_and_the_suspended_notice_without_try_again_at_the_next_start()
    {
        await using var game = await EmbeddedGame.StartAsync();
        game.Boot();
        BootToMain(game);
        Assert.Equal(HttpStatusCode.OK, await OperatorAsync(game, $"players/{LiveServiceManager.GetUserID()}/ban", "cheating, ticket 12"));

        // The next backend request is refused: the error panel names the suspension, not a lost connection.
        var failed = game.Host.Run(async () =>
        {
            try
            {
                await BackendManager.Client!.GetUserResources();
                return false;
            }
            catch (HttpRequestException)
            {
                return true;
            }
        });
        Assert.True(failed);
        var panel = game.Host.Engine.Scenes.KeepAliveScene.Roots.SelectMany(r => r.GetComponentsInChildren<ErrorPanelView>(includeInactive: true)).Single();
        Assert.True(panel.IsShown);
        Assert.Equal("Account suspended", game.Host.GetText(ErrorPanel.HeaderTextName));
        Assert.Contains("This account is suspended.", game.Host.GetText(ErrorPanel.SubtitleTextName));

        // Restart: the live-operations sign-in is refused, and the boot screen says why and offers only quit.
        game.Host.Click(ErrorPanel.RestartButtonName);
        // The controller is looked up again for each check, because a restart builds a new one and
        // a reference taken earlier would point at the old start-up.
        game.Host.RunUntil(() => game.Host.TryFind(BootScreen.ControllerName)?.GetComponent<BootSceneController>() is { HasFailed: true }, 1200);
        game.Host.Step(2);
        Assert.True(LiveServiceManager.IsSuspended);
        Assert.Equal("This account is suspended. If you think this is a mistake, contact the game's support.", game.Host.GetText(BootScreen.StatusTextName));
        Assert.False(game.Host.Find(BootScreen.RetryButtonName).ActiveSelf);
        Assert.True(game.Host.Find(BootScreen.QuitButtonName).ActiveInHierarchy);
        game.Host.Step(30);
        Assert.False(game.IsOnMainScene);

        // Should the backend alone know of the ban (a ban landing between the two sign-ins), the boot says the same.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + game.DatabaseFile + ";Pooling=false"))
        {
            connection.Open();
            using var lift = connection.CreateCommand();
            lift.CommandText = "DELETE FROM liveops_bans;";
            Assert.Equal(1, lift.ExecuteNonQuery());
        }
        // The restart is called directly, because the suspended notice hides the retry button and
        // leaves nothing to click except quit.
        game.Host.Run(() =>
        {
            BootSceneController.Restart(game.Host.Engine);
            return Task.CompletedTask;
        });
        game.Host.RunUntil(() => game.Host.TryFind(BootScreen.ControllerName)?.GetComponent<BootSceneController>() is { HasFailed: true }, 1200);
        game.Host.Step(2);
        Assert.False(LiveServiceManager.IsSuspended);
        // The failure must come from a step after the live service. Otherwise this would repeat
        // the case above and say nothing about the backend's own refusal.
        Assert.NotEqual(BootStep.LiveService, game.Host.Find(BootScreen.ControllerName).GetComponent<BootSceneController>()!.Step);
        Assert.Equal("This account is suspended. If you think this is a mistake, contact the game's support.", game.Host.GetText(BootScreen.StatusTextName));
        Assert.False(game.Host.Find(BootScreen.RetryButtonName).ActiveSelf);
    }

    /// <summary>Sends a console change with the operator key, as a script does.</summary>
    private static async Task<HttpStatusCode> OperatorAsync(EmbeddedGame game, string path, string reason)
    {
        // The base address ends in a slash and the paths passed in start without one, so they are
        // joined: "players/7/ban" becomes "/console/api/players/7/ban". A leading slash in the
        // path would drop the "/console/api/" part.
        using var http = new HttpClient { BaseAddress = new Uri(game.Server.BaseAddress, "/console/api/") };
        http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", Velmo.Game.Tests.LiveOps.OperatorGrants.KEY);
        using var response = await http.PostAsync(path, new StringContent(System.Text.Json.JsonSerializer.Serialize(new { Reason = reason }), System.Text.Encoding.UTF8, "application/json"));
        // The status is returned unchecked, so the caller has to assert it. Otherwise a refused
        // change would go unnoticed until a later step.
        return response.StatusCode;
    }

    [Fact]
    public async Task A_run_without_a_live_operations_service_stops_at_its_step_and_quit_ends_the_game()
    {
        await using var game = await EmbeddedGame.StartAsync();
        LiveServiceEndpoint.ServiceAddress = null;
        var boot = game.Boot();
        game.Host.RunUntil(() => boot.HasFailed, 600);
        Assert.Equal(BootStep.LiveService, boot.Step);
        Assert.Equal("0/4", game.Host.GetText(BootScreen.ProgressTextName));
        Assert.Contains("The game service could not be reached.", game.Host.GetText(BootScreen.StatusTextName));

        game.Host.Click(BootScreen.QuitButtonName);
        // Quitting is seen as a request flag on the engine, so the test process keeps running and
        // can check it.
        Assert.True(game.Host.Engine.IsQuitRequested);
    }
}
