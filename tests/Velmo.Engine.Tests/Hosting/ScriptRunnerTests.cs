using System.Diagnostics;
using System.Numerics;
using Velmo.Engine.Rendering;
using Velmo.Engine.Tests.Assets;
using Velmo.Engine.Hosting;
using Velmo.Engine.Hosting.Automation;

namespace Velmo.Engine.Tests.Hosting;

public class ScriptRunnerTests
{
    private static HeadlessHost CreateHost(Action<Scene>? build = null)
    {
        var host = new HeadlessHost();
        host.Engine.Scenes.Register(0, "Test", s => build?.Invoke(s));
        host.Engine.Scenes.LoadScene(0);
        return host;
    }

    private static ScriptRunner RunToEnd(HeadlessHost host, string text, Func<string, Task>? screenshot = null, int maxFrames = 2_000)
    {
        var runner = new ScriptRunner(AutomationScript.Parse(text, "t.txt"), host.Engine, screenshot);
        runner.Update();
        for (var i = 0; i < maxFrames && !runner.IsFinished; i++)
        {
            host.Step();
            runner.Update();
        }
        Assert.True(runner.IsFinished, $"script still at {runner.Current?.Text}");
        return runner;
    }

    [Fact]
    public void Waits_take_host_time_and_wait_for_ends_when_the_node_appears_active()
    {
        using var host = CreateHost();
        var hidden = new Node("Later");
        hidden.SetActive(false);
        host.Engine.Scenes.ActiveScene!.AddRoot(hidden);
        double? shownAt = null;
        host.Engine.Tasks.DelayRealtime(2f).GetAwaiter().OnCompleted(() => hidden.SetActive(true));
        var shots = new List<(string Path, double Time)>();

        var runner = RunToEnd(host, "wait 1\nwait-for Later 5\nscreenshot a.png\nquit", path =>
        {
            shownAt ??= host.Engine.Time.UnscaledTimeAsDouble;
            shots.Add((path, host.Engine.Time.UnscaledTimeAsDouble));
            return Task.CompletedTask;
        });

        Assert.Null(runner.Failure);
        Assert.True(runner.QuitRequested);
        Assert.True(host.Engine.IsQuitRequested);
        Assert.Equal(0, runner.ExitCode);
        var shot = Assert.Single(shots);
        Assert.Equal("a.png", shot.Path);
        Assert.InRange(shot.Time, 2.0 - 1e-6, 2.1);
    }

    [Theory]
    [InlineData("wait 0.1\nwait-for Nowhere 0.5\nquit", 2, "wait-for 'Nowhere' timed out after 0.5 s: it is not in the loaded scenes")]
    [InlineData("wait-for Hidden 0.2", 1, "it exists but is not active")]
    [InlineData("# go\nclick Canvas/Missing", 2, "no node 'Canvas/Missing'")]
    [InlineData("click Hidden", 1, "is not active")]
    [InlineData("screenshot x.png", 1, "cannot take a screenshot")]
    public void A_failing_command_stops_the_script_naming_its_line(string text, int line, string message)
    {
        using var host = CreateHost(s => s.CreateRoot("Hidden").SetActive(false));

        var runner = RunToEnd(host, text);

        Assert.Equal(ScriptRunner.FailureExitCode, runner.ExitCode);
        Assert.Equal(line, runner.FailedCommand!.Line);
        Assert.StartsWith($"script t.txt line {line}: ", runner.Failure, StringComparison.Ordinal);
        Assert.Contains(message, runner.Failure, StringComparison.Ordinal);
        Assert.False(host.Engine.IsQuitRequested);
    }

    [Fact]
    public void A_click_on_a_button_under_a_cover_fails_naming_the_cover()
    {
        var clicks = 0;
        using var host = CreateHost(s =>
        {
            var root = s.CreateRoot("Canvas");
            root.Transform.Stretch();
            root.AddComponent<Velmo.Engine.UI.Canvas>();
            var button = root.CreateChild("Button");
            button.Transform.Stretch(100, 100, 100, 100);
            button.AddComponent<Velmo.Engine.UI.Image>();
            button.AddComponent<Velmo.Engine.UI.Controls.Button>().OnClick.AddListener(() => clicks++);
            var cover = root.CreateChild("Cover");
            cover.Transform.Stretch();
            cover.AddComponent<Velmo.Engine.UI.Image>();
        });

        var runner = RunToEnd(host, "click Button\nquit");

        Assert.Equal(ScriptRunner.FailureExitCode, runner.ExitCode);
        Assert.Contains("'Canvas/Cover' is on top of 'Canvas/Button'", runner.Failure, StringComparison.Ordinal);
        Assert.Equal(0, clicks);

        host.Find("Cover").SetActive(false);
        Assert.Null(RunToEnd(host, "click Button\nwait 0.1").Failure);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_scroll_turns_the_wheel_over_the_node_and_fails_when_something_covers_it()
    {
        using var host = CreateHost(s =>
        {
            var root = s.CreateRoot("Canvas");
            root.Transform.Stretch();
            root.AddComponent<Velmo.Engine.UI.Canvas>();
            var view = root.CreateChild("View");
            view.Transform.Stretch(100, 100, 100, 100);
            view.AddComponent<Velmo.Engine.UI.Image>();
            var scroll = view.AddComponent<Velmo.Engine.UI.Controls.ScrollArea>();
            scroll.Horizontal = false;
            scroll.MovementType = Velmo.Engine.UI.Controls.ScrollMovementType.Clamped;
            var content = view.CreateChild("Content");
            content.Transform.AnchorMin = new Vector2(0, 1);
            content.Transform.AnchorMax = new Vector2(1, 1);
            content.Transform.Pivot = new Vector2(0.5f, 1);
            content.Transform.SizeDelta = new Vector2(0, 5000);
            scroll.Content = content.Transform;
            var cover = root.CreateChild("Cover");
            cover.Transform.Stretch();
            cover.AddComponent<Velmo.Engine.UI.Image>();
            cover.SetActive(false);
        });
        var content = host.Find("Canvas/View/Content").Transform;

        Assert.Null(RunToEnd(host, "scroll Canvas/View -2\nwait 0.1").Failure);
        Assert.Equal(120f, content.AnchoredPosition.Y, 1);
        Assert.Null(RunToEnd(host, "scroll View 1\nwait 0.1").Failure);
        Assert.Equal(60f, content.AnchoredPosition.Y, 1);

        host.Find("Cover").SetActive(true);
        var runner = RunToEnd(host, "scroll View -5");
        Assert.Contains("'Canvas/Cover' is on top of 'Canvas/View'", runner.Failure, StringComparison.Ordinal);
        Assert.Equal(60f, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void A_screenshot_that_fails_to_save_fails_the_script()
    {
        using var host = CreateHost();

        var runner = RunToEnd(host, "screenshot /nope/x.png\nquit", _ => Task.FromException(new IOException("disk full")));

        Assert.Contains("screenshot '/nope/x.png' failed: disk full", runner.Failure, StringComparison.Ordinal);
    }

    [Fact]
    public void A_script_without_quit_finishes_and_leaves_the_game_running()
    {
        using var host = CreateHost();

        var runner = RunToEnd(host, "wait 0.2");

        Assert.Null(runner.Failure);
        Assert.False(runner.QuitRequested);
        Assert.False(host.Engine.IsQuitRequested);
    }

    [Fact]
    public void The_first_scene_wait_lets_the_scene_be_shown_for_a_while()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register(0, "Boot", _ => { });
        var script = new AutomationScript("--screenshot", [new ScriptCommand(ScriptCommandKind.WaitForFirstScene, "", 0, 0, "first scene")]);
        var runner = new ScriptRunner(script, host.Engine);
        for (var i = 0; i < 5; i++)
        {
            host.Step();
            runner.Update();
        }
        Assert.False(runner.IsFinished);

        host.Engine.Scenes.LoadScene(0);
        var loadedAt = host.Engine.Time.UnscaledTimeAsDouble;
        while (!runner.IsFinished)
        {
            host.Step();
            runner.Update();
        }

        Assert.InRange(host.Engine.Time.UnscaledTimeAsDouble - loadedAt, ScriptRunner.FirstSceneSettleSeconds, ScriptRunner.FirstSceneSettleSeconds + (2 * host.FrameStep));
    }

    [Fact]
    public void Wait_for_loads_ends_a_few_quiet_frames_after_the_last_load_and_times_out_naming_how_many_are_still_loading()
    {
        using var content = new TempFolder();
        content.Write("ui/a.png", TempFolder.Png(4, 4));
        content.Write("ui/b.png", TempFolder.Png(2, 2));
        using var host = new HeadlessHost(new HeadlessHostOptions { ContentRoot = content.Path });
        host.Engine.Scenes.Register(0, "Test", _ => { });
        host.Engine.Scenes.LoadScene(0);
        // The file reads are outside work, so the script's timeout is counted on the wall clock here.
        var clock = Stopwatch.StartNew();
        var loads = new[] { host.Engine.Assets.LoadAsync<Texture>("ui/a"), host.Engine.Assets.LoadAsync<Texture>("ui/b") };

        var failing = new ScriptRunner(AutomationScript.Parse("wait-for-loads 0", "t.txt"), host.Engine, now: () => clock.Elapsed.TotalSeconds);
        failing.Update();
        Assert.Contains("wait-for-loads timed out after 0 s: 2 assets still loading", failing.Failure, StringComparison.Ordinal);

        var runner = new ScriptRunner(AutomationScript.Parse("wait-for-loads 60\nquit", "t.txt"), host.Engine, now: () => clock.Elapsed.TotalSeconds);
        var quietSince = -1L;
        host.RunUntil(() =>
        {
            runner.Update();
            if (host.Engine.Assets.LoadingCount > 0)
            {
                quietSince = -1;
            }
            else if (quietSince < 0)
            {
                quietSince = host.Frame;
            }
            return runner.IsFinished;
        });

        Assert.Null(runner.Failure);
        Assert.All(loads, load => Assert.True(load.IsCompletedSuccessfully));
        Assert.Equal(0, host.Engine.Assets.LoadingCount);
        Assert.Equal(2, host.Engine.Assets.LoadedCount);
        Assert.Equal(ScriptRunner.FirstSceneSettleFrames - 1, host.Frame - quietSince);
    }
}
