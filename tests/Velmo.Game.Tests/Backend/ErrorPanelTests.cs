/*
 * Runs the backend module and its error panel in a headless host, from a failed login to the
 * panel's Restart and Quit buttons. The constructor registers a small boot scene whose builder
 * adds a new BackendModule to _modules each time it runs, so a restart shows up as a second entry.
 * InitAndFail performs the login inside the host's loop and hands back the failure, if there was
 * one. BackendManager is static, so it is reset before the scene is loaded and again after the
 * host is disposed.
 */
using Velmo.App;
using Velmo.Backend;
using Velmo.Base;
using Velmo.Engine;
using Velmo.Engine.Hosting;
using Velmo.Engine.Tasks;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;

namespace Velmo.Game.Tests.Backend;

/// <summary>The backend module and its error panel in a headless game, against the real server.</summary>
[Collection(BackendManagerCollection.Name)]
public sealed class ErrorPanelTests : IClassFixture<BackendServer>, IDisposable
{
    private const string BEHIND_BUTTON = "BehindButton";

    private readonly BackendServer _backend;
    private readonly HeadlessHost _host = new(new HeadlessHostOptions { ContentRoot = TestContent.Root() });
    private readonly List<BackendModule> _modules = [];
    /// <summary>
    /// Counts the clicks that reach the button behind the panel; it must stay at zero while the
    /// panel is shown.
    /// </summary>
    private int _behindClicks;

    public ErrorPanelTests(BackendServer backend)
    {
        _backend = backend;
        BackendManager.Reset();
        // Registered under the game's own boot index, so that a restart runs this same builder
        // again.
        _host.Engine.Scenes.Register(GameEntry.BootSceneIndex, "Boot", BuildBoot);
        _host.Engine.Scenes.LoadScene(GameEntry.BootSceneIndex);
    }

    public void Dispose()
    {
        _host.Dispose();
        BackendManager.Reset();
    }

    /// <summary>
    /// The module of the latest boot; after a restart the earlier one stays in the list but is no
    /// longer used.
    /// </summary>
    private BackendModule Module => _modules[^1];

    // A boot scene reduced to what the backend needs, with a button the panel must cover.
    private void BuildBoot(Scene scene)
    {
        var root = scene.CreateRoot("Boot");
        root.Transform.Stretch();
        root.AddComponent<Canvas>();
        var behind = root.CreateChild(BEHIND_BUTTON);
        behind.Transform.Stretch(0, 1700, 800, 0);
        behind.AddComponent<Image>();
        behind.AddComponent<Button>().OnClick.AddListener(() => _behindClicks++);
        _modules.Add(BackendModuleBuilder.Build(root, _backend.ApiBaseUrl));
    }

    /// <summary>
    /// Returns the login's HttpRequestException, or null when the login succeeded, so tests of a
    /// good login use it too. Other exceptions pass through and fail the test. Without an address
    /// the module uses the one it was built with.
    /// </summary>
    private Task<Exception?> InitAndFail(string userId, string? address = null) => _host.RunAsync(async () =>
    {
        var init = address is null ? Module.InitAsync(userId) : Module.InitAsync(userId, address);
        // The login has been started but not awaited, so this checks that the panel stays hidden
        // until a failure is known.
        Assert.False(Module._errorPanel!.IsShown);
        try
        {
            await init;
            return null;
        }
        catch (HttpRequestException e)
        {
            // The cast makes the lambda return Exception?; without it the inferred type would be
            // HttpRequestException, and the resulting task would not convert to the declared one.
            return (Exception?)e;
        }
    });

    public static TheoryData<string, string, string> Failures => new()
    {
        { "unknown player", "Player not found", "The game server doesn't know this player yet. Restart the game to sign in again." },
        // The refused port is on this computer: the words fit that cause instead of the general subtitle.
        { "no server", "Something went wrong", "The game's server on this computer is not running. Restart the game to start it again." },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failed_login_shows_the_panel_with_the_kinds_texts_stops_game_time_and_covers_the_screen(string failure, string header, string subtitle)
    {
        var error = failure == "unknown player"
            ? await InitAndFail("nobody-" + Guid.NewGuid())
            : await InitAndFail("someone", BackendServer.DeadApiBaseUrl());

        Assert.NotNull(error);
        Assert.True(Module._errorPanel!.IsShown);
        Assert.Equal(header, _host.GetText(ErrorPanel.HeaderTextName));
        Assert.Equal(subtitle, _host.GetText(ErrorPanel.SubtitleTextName));
        Assert.Equal(0f, _host.Engine.Time.TimeScale);

        var delayed = false;
        await _host.RunAsync(async () =>
        {
            // Starts a 0.1 second delay in game time, then waits a full second of real time. With
            // the time scale at 0 the game-time delay cannot finish, so the flag stays false.
            WaitScaled().Forget();
            await _host.Engine.Tasks.DelayRealtime(1f);
        });
        Assert.False(delayed);

        // The click is aimed at the button behind, but the panel must take it.
        _host.Click(BEHIND_BUTTON);
        Assert.Equal(0, _behindClicks);
        Assert.Empty(_host.UnobservedErrors);

        async Task WaitScaled()
        {
            await _host.Engine.Tasks.Delay(0.1f);
            delayed = true;
        }
    }

    [Fact]
    public async Task A_failure_after_login_opens_the_panel_and_a_kind_without_texts_keeps_the_last_ones()
    {
        var player = await _backend.NewPlayerAsync();
        Assert.Null(await InitAndFail(player));
        var panel = Module._errorPanel!;
        Assert.False(panel.IsShown);
        Assert.Equal(1f, _host.Engine.Time.TimeScale);

        // A failure in a call made straight on the client, outside InitAsync, must open the panel
        // as well.
        await _host.RunAsync(async () => await Assert.ThrowsAsync<HttpRequestException>(BackendManager.Client!.TestError));
        Assert.True(panel.IsShown);
        Assert.Equal("Something went wrong", _host.GetText(ErrorPanel.HeaderTextName));

        // The first call replaces the header with the duplicate login's text. Kind 42 has no
        // texts, so the header must still be that one afterwards, not the general one.
        panel.ShowError(ExceptionType.UserDuplicateLogin);
        panel.ShowError((ExceptionType)42);
        Assert.Equal("Signed in elsewhere", _host.GetText(ErrorPanel.HeaderTextName));
    }

    [Fact]
    public async Task Restart_drops_the_connection_and_everything_kept_alive_then_boots_again_with_time_running()
    {
        await InitAndFail("nobody-" + Guid.NewGuid());
        var oldPanel = Module._errorPanel!;

        _host.Click(ErrorPanel.RestartButtonName);
        // Gives the restart frames in which to tear down the old run and build the boot scene
        // again.
        _host.Step(2);

        Assert.Equal(2, _modules.Count);
        Assert.True(oldPanel.IsDestroyed);
        Assert.Null(BackendManager.Client);
        Assert.Equal(1f, _host.Engine.Time.TimeScale);
        // Exactly one container may remain: none would mean the new boot made no panel, two that
        // the old one survived the restart.
        Assert.Single(_host.Engine.Scenes.KeepAliveScene.Roots, r => r.Name == ErrorPanel.ContainerName);

        // The new run logs in cleanly, and the old module's handler is gone.
        var player = await _backend.NewPlayerAsync();
        Assert.Null(await InitAndFail(player));
        Assert.False(Module._errorPanel!.IsShown);
        Assert.True(await _host.RunAsync(async () => (await BackendManager.Client!.GetUserResources()).Success));
        // Restart must not take the same way out as the Quit button.
        Assert.False(_host.Engine.IsQuitRequested);
        Assert.Empty(_host.UnobservedErrors);
    }

    [Fact]
    public async Task Quit_asks_the_engine_to_quit()
    {
        // The failed login brings up the panel, which holds the Quit button.
        await InitAndFail("nobody-" + Guid.NewGuid());

        _host.Click(ErrorPanel.QuitButtonName);

        Assert.True(_host.Engine.IsQuitRequested);
    }
}
