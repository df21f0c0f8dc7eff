/*
 * Runs automation scripts against a headless engine and checks what the ScriptRunner reports and
 * what the scene went through. RunToEnd parses a script and alternates a host step with a runner
 * update until the script has finished or failed; the test then reads Failure, ExitCode or
 * QuitRequested. Several scripts may run on one host, and then the clicks, texts and clock of the
 * first carry over to the next. Walkthrough builds the scene shared by the tests of node lookup,
 * conditions and loops, and records clicks in order.
 */
using System.Diagnostics;
using System.Numerics;
using Velmo.Engine.Hosting;
using Velmo.Engine.Hosting.Automation;
using Velmo.Engine.Rendering;
using Velmo.Engine.Tests.Assets;

namespace Velmo.Engine.Tests.Hosting;

public class ScriptRunnerTests
{
    /// <summary>
    /// The build callback runs while LoadScene(0) loads the scene, so its nodes exist when this
    /// returns. The caller owns the host and disposes it.
    /// </summary>
    private static HeadlessHost CreateHost(Action<Scene>? build = null)
    {
        var host = new HeadlessHost();
        host.Engine.Scenes.Register(0, "Test", s => build?.Invoke(s));
        host.Engine.Scenes.LoadScene(0);
        return host;
    }

    /// <summary>
    /// A failed script counts as finished too, so callers check Failure themselves. The frame limit
    /// turns a script that hangs into a test failure naming the command it is stuck at. The name
    /// t.txt given to the parser comes back in the failure messages.
    /// </summary>
    private static ScriptRunner RunToEnd(HeadlessHost host, string text, Func<string, Task>? screenshot = null, int maxFrames = 2_000)
    {
        var runner = new ScriptRunner(AutomationScript.Parse(text, "t.txt"), host.Engine, screenshot);
        // The update before the first step lets commands that need no time run at once, on the
        // scene as the test left it.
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
        // The node is in the scene from the start but inactive, so a wait-for that asked merely
        // whether it exists would end too early.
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
        // The wait ends near 1 s, the node appears at 2 s, and the screenshot must follow within
        // 0.1 s. The small allowance below 2.0 absorbs rounding in the summed frame times.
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
        // One inactive node lets the cases tell a node that exists but is hidden from one that is
        // missing, as the two have different messages.
        using var host = CreateHost(s => s.CreateRoot("Hidden").SetActive(false));

        var runner = RunToEnd(host, text);

        Assert.Equal(ScriptRunner.FailureExitCode, runner.ExitCode);
        Assert.Equal(line, runner.FailedCommand!.Line);
        Assert.StartsWith($"script t.txt line {line}: ", runner.Failure, StringComparison.Ordinal);
        Assert.Contains(message, runner.Failure, StringComparison.Ordinal);
        // A failure ends the script without asking the engine to quit; the exit code carries the
        // result.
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
            // The cover is a later sibling that fills the canvas, so it is drawn over the button
            // and receives the pointer in its place.
            var cover = root.CreateChild("Cover");
            cover.Transform.Stretch();
            cover.AddComponent<Velmo.Engine.UI.Image>();
        });

        var runner = RunToEnd(host, "click Button\nquit");

        Assert.Equal(ScriptRunner.FailureExitCode, runner.ExitCode);
        Assert.Contains("'Canvas/Cover' is on top of 'Canvas/Button'", runner.Failure, StringComparison.Ordinal);
        // What the script's author needs, not the runner's stack.
        Assert.DoesNotContain(" at Velmo.", runner.Failure, StringComparison.Ordinal);
        Assert.Equal(0, clicks);

        // The same click works once the cover is hidden, which shows that the cover was the cause.
        // The wait keeps frames running after the click before the count is read.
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
            // The content hangs from the top edge of the view and is 5000 units high, so there is
            // room to scroll down, and its Y position grows as it does.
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
        // Two notches down move the content 120 units, which is 60 a notch, and one notch up
        // brings it back to 60. The first script names the view by its path and the second by its
        // bare name.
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

        // The callback hands back a task that has already failed. The runner must turn its
        // exception into a script failure that names the path and keeps the message.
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
        // The command is built by hand instead of being parsed from script text, with zero for its
        // numbers.
        var script = new AutomationScript("--screenshot", [new ScriptCommand(ScriptCommandKind.WaitForFirstScene, "", 0, 0, "first scene")]);
        var runner = new ScriptRunner(script, host.Engine);
        // No scene is loaded yet, so five frames must not be enough to end the wait.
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

        // The wait is measured from the load, not from the start of the script. Up to two frames
        // of delay are accepted, since the runner can notice the time at frame boundaries alone.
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
        // A timeout of 0 expires at the first update. No host step lies between starting the loads
        // and this check, which counts on both still being listed as loading.
        failing.Update();
        Assert.Contains("wait-for-loads timed out after 0 s: 2 assets still loading", failing.Failure, StringComparison.Ordinal);

        var runner = new ScriptRunner(AutomationScript.Parse("wait-for-loads 60\nquit", "t.txt"), host.Engine, now: () => clock.Elapsed.TotalSeconds);
        // Holds the frame at which the loading count was first seen at zero, or -1 while something
        // is loading; a load that starts again resets it.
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
        // The first quiet frame counts as one of the settle frames, hence the minus one: with a
        // setting of 3, a quiet spell starting at frame 10 would end the wait at frame 12.
        Assert.Equal(ScriptRunner.FirstSceneSettleFrames - 1, host.Frame - quietSince);
    }

    /// <summary>
    /// A canvas with a list of four items (the second hidden), each a button counting its clicks, a text showing the
    /// clicks of all, a button elsewhere with an item's name, and a scroll target.
    /// </summary>
    private sealed class Walkthrough
    {
        /// <summary>
        /// The items are stacked 200 units apart so that they do not overlap and a click reaches
        /// the one meant. Scripts count from 1 among the active nodes while Items counts from 0, so
        /// with the second item hidden, Item[1], Item[2] and Item[3] in the list are Items[0],
        /// Items[2] and Items[3].
        /// </summary>
        public Walkthrough(Scene scene)
        {
            var root = scene.CreateRoot("Canvas");
            root.Transform.Stretch();
            root.AddComponent<Velmo.Engine.UI.Canvas>();
            var list = root.CreateChild("List");
            list.Transform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0, 0), new Vector2(400, 800));
            for (var i = 0; i < 4; i++)
            {
                var item = list.CreateChild("Item");
                item.Transform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0, i * 200), new Vector2(400, 200));
                item.AddComponent<Velmo.Engine.UI.Image>();
                // The handler needs a copy, because the closures would share the loop variable and
                // report its final value of 4.
                var index = i;
                item.AddComponent<Velmo.Engine.UI.Controls.Button>().OnClick.AddListener(() => Click(index));
                Items.Add(item);
            }
            Items[1].SetActive(false);
            var other = root.CreateChild("Other");
            other.Transform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(500, 0), new Vector2(200, 200));
            // This button has the same name as the list's items and reports -1, so a lookup that
            // picks the wrong parent shows in Clicks.
            var stray = other.CreateChild("Item");
            stray.Transform.Stretch();
            stray.AddComponent<Velmo.Engine.UI.Image>();
            stray.AddComponent<Velmo.Engine.UI.Controls.Button>().OnClick.AddListener(() => Click(-1));
            Count = root.CreateChild("Count").AddComponent<Velmo.Engine.UI.Text>();
            Count.Value = "0";
            var wheel = root.CreateChild("Wheel");
            wheel.Transform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(500, 500), new Vector2(200, 200));
            wheel.AddComponent<Velmo.Engine.UI.Image>();
            Wheel = wheel.AddComponent<WheelTarget>();
        }

        public List<Node> Items { get; } = [];

        public List<int> Clicks { get; } = [];

        public Velmo.Engine.UI.Text Count { get; }

        public WheelTarget Wheel { get; }

        /// <summary>
        /// The text is updated in the same call that records the click, so a script condition on
        /// Count sees it as soon as the handler has run.
        /// </summary>
        private void Click(int index)
        {
            Clicks.Add(index);
            Count.Value = Clicks.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Adds up the notches it receives, with their sign, so one number shows both that scrolls
    /// arrived and in which direction.
    /// </summary>
    private sealed class WheelTarget : Component, Velmo.Engine.Input.IScrollHandler
    {
        public float Notches { get; private set; }

        public void OnScroll(Velmo.Engine.Input.PointerEventData eventData) => Notches += eventData.ScrollDelta;
    }

    /// <summary>
    /// The null-forgiving mark holds because CreateHost loads the scene, and so runs the builder,
    /// before it returns. The caller disposes the host.
    /// </summary>
    private static (HeadlessHost Host, Walkthrough Scene) CreateWalkthrough()
    {
        Walkthrough? built = null;
        var host = CreateHost(s => built = new Walkthrough(s));
        return (host, built!);
    }

    [Fact]
    public void A_node_is_picked_among_repeated_ones_by_parent_and_by_its_place_among_the_active_ones()
    {
        var (host, scene) = CreateWalkthrough();
        // The host came out of a tuple, so this discard-like variable is what disposes it when the
        // test ends.
        using var _ = host;

        // Item[2] skips the hidden second item; "Other > Item" is the one outside the list.
        var runner = RunToEnd(host, "click List > Item[2]\nclick Item[1]\nclick Other > Item\nclick List/Item[3]\nwait 0.1");

        Assert.Null(runner.Failure);
        Assert.Equal([2, 0, -1, 3], scene.Clicks);

        // The list has four items but one is hidden, so place 4 does not exist and the message
        // gives the number of active ones.
        Assert.Contains("'List > Item[4]': there are 3 active 'Item' under 'Canvas/List', not 4", RunToEnd(host, "click List > Item[4]").Failure, StringComparison.Ordinal);

        // A name ending in '*' stands for the names that start so; click-if takes the first of them that is ready.
        scene.Items[0].GetComponent<Velmo.Engine.UI.Controls.Button>()!.Interactable = false;
        scene.Clicks.Clear();
        Assert.Null(RunToEnd(host, "click Other > It*\nclick-if List > I*\nclick-if Item\nwait 0.1").Failure);
        // The first item is not interactable and the second is hidden, so both click-if commands
        // pass over them and press Items[2]. The -1 comes from the wildcard under Other.
        Assert.Equal([-1, 2, 2], scene.Clicks);
        Assert.Contains("'Other > Nothing': no 'Nothing' under 'Canvas/Other'", RunToEnd(host, "click Other > Nothing").Failure, StringComparison.Ordinal);
    }

    [Fact]
    public void Repeat_until_runs_its_lines_until_the_condition_holds_and_click_if_goes_on_when_there_is_nothing_to_press()
    {
        var (host, scene) = CreateWalkthrough();
        using var _ = host;
        // With this item hidden as well, the list has two active items, so List/Item[3] matches
        // nothing and the first click-if in the loop has to be skipped without failing.
        var missing = scene.Items[3];
        missing.SetActive(false);

        var runner = RunToEnd(host, "repeat-until Count text \"^3$\" 10\n  click-if List/Item[3]\n  click-if Item[1]\nend\nquit");

        Assert.Null(runner.Failure);
        Assert.True(runner.QuitRequested);
        // Each pass presses Items[0] once, and the third press makes the text "3", which ends the
        // loop before a fourth.
        Assert.Equal([0, 0, 0], scene.Clicks);

        var timedOut = RunToEnd(host, "# loop\nrepeat-until Count text \"^9$\" or Gone 0.5\n  click-if Gone\nend");
        // The failure is charged to the repeat-until line, the second after the comment, and not
        // to a line inside the loop. Its message gives the reason for both alternatives of the
        // condition.
        Assert.Equal(2, timedOut.FailedCommand!.Line);
        Assert.Contains("repeat-until did not come true within 0.5 s: 'Count': its text is '3', which does not match \"^9$\"; 'Gone': it is not in the loaded scenes", timedOut.Failure, StringComparison.Ordinal);
        Assert.Equal(3, scene.Clicks.Count);
    }

    [Fact]
    public void Click_if_waits_for_a_node_that_has_taken_clicks_for_the_given_time_and_wait_for_waits_until_a_button_takes_clicks()
    {
        var (host, scene) = CreateWalkthrough();
        using var _ = host;
        var button = scene.Items[0].GetComponent<Velmo.Engine.UI.Controls.Button>()!;
        button.Interactable = false;
        // The button starts to take clicks at 1 s. The wait-for below gives up after 0.5 s, while
        // it is still off.
        host.Engine.Tasks.DelayRealtime(1f).GetAwaiter().OnCompleted(() => button.Interactable = true);
        double? clickedAt = null;
        button.OnClick.AddListener(() => clickedAt ??= host.Engine.Time.UnscaledTimeAsDouble);

        var waited = RunToEnd(host, "wait-for Item[1] 0.5");
        Assert.Contains("it does not take clicks now (not interactable)", waited.Failure, StringComparison.Ordinal);

        var runner = RunToEnd(host, "repeat-until Count text \"^1$\" 10\n  click-if Item[1] 0.75\nend");

        Assert.Null(runner.Failure);
        // Ready at 1 s plus the required 0.75 s gives 1.75 s as the earliest click; the upper
        // limit leaves a little room for frames and passes of the loop.
        Assert.InRange(clickedAt!.Value, 1.75, 1.9);
    }

    [Fact]
    public void An_if_runs_its_lines_only_when_its_condition_holds_then_goes_on_after_its_end()
    {
        var (host, scene) = CreateWalkthrough();
        using var _ = host;

        // The second if sees what the first one's click did; the last one's node is not there.
        var runner = RunToEnd(host, """
            repeat-until Count text "^2$" 10
              if Count text "^0$"
                click Other > Item
              end
              if Count text "^1$" or Gone
                click List > Item[1]
              end
            end
            if Gone
              click Other > Item
            end
            quit
            """);

        Assert.Null(runner.Failure);
        Assert.True(runner.QuitRequested);
        // One pass is enough: the text "0" leads to the click under Other (-1), the text is then
        // "1" and the second if clicks Items[0], and "2" ends the loop. The if on the missing node
        // skips its click and the script goes on to quit.
        Assert.Equal([-1, 0], scene.Clicks);
    }

    [Fact]
    public void Asserts_name_what_they_saw()
    {
        var (host, scene) = CreateWalkthrough();
        using var _ = host;

        // Three items are active, so Item[3] is found and Item[4] is not, which is what the last
        // assert-not expects.
        Assert.Null(RunToEnd(host, "assert Count text \"^0$\"\nassert List > Item[3]\nassert-not Gone\nassert-not List > Item[4]").Failure);
        Assert.Contains("assert Count text \"^1\": it does not hold: its text is '0', which does not match \"^1\"", RunToEnd(host, "assert Count text \"^1\"").Failure, StringComparison.Ordinal);
        Assert.Contains("it should not hold, but 'Other > Item' is shown", RunToEnd(host, "wait 0.1\nassert-not Other > Item").Failure, StringComparison.Ordinal);
        Assert.Null(RunToEnd(host, "assert not Count text \"^1\"\nassert not Gone").Failure);
        Assert.Contains("it does not hold: shows '0', which it must not", RunToEnd(host, "assert not Count text \"^0$\"").Failure, StringComparison.Ordinal);
        Assert.Empty(scene.Clicks);
    }

    [Fact]
    public void Remembered_texts_and_places_are_kept_in_the_output_folder_for_a_later_script()
    {
        using var folder = new TempFolder();
        var (host, scene) = CreateWalkthrough();
        using var _ = host;
        // Each call makes a new runner on the same host and folder, so a remembered value can
        // reach a later script through the notes file.
        ScriptRunner Run(string text)
        {
            var runner = new ScriptRunner(AutomationScript.Parse(text, "t.velmo").WithOutputFolder(folder.Path), host.Engine);
            host.RunUntil(() =>
            {
                runner.Update();
                return runner.IsFinished;
            });
            return runner;
        }
        scene.Count.Value = "1,100";

        Assert.Null(Run("remember crystals Count\nremember spot Other > Item").Failure);
        Assert.True(File.Exists(Path.Combine(folder.Path, ScriptNotes.FileName)));
        Assert.Null(Run("assert Count text @crystals\nassert Other > Item at @spot").Failure);

        scene.Count.Value = "1,060";
        host.Find("Other").Transform.AnchoredPosition += new Vector2(40, 0);
        var changed = Run("assert Count text @crystals or Other > Item at @spot");
        // The place is the node's centre: the 200 x 200 box at (500, 0) has it at (600, 100), and
        // moving the box by 40 makes it (640, 100). An "or" fails when both sides fail, and then
        // both reasons are given.
        Assert.Contains("'Count': its text is '1,060', not '1,100' remembered as @crystals; 'Other > Item': it stands at (640, 100), not at (600, 100) remembered as @spot", changed.Failure, StringComparison.Ordinal);
        Assert.Contains("nothing is remembered as @coins", Run("wait-for Count text @coins 30").Failure, StringComparison.Ordinal);
    }

    [Fact]
    public void Scroll_turns_the_wheel_over_the_node()
    {
        var (host, scene) = CreateWalkthrough();
        using var _ = host;

        var runner = RunToEnd(host, "scroll Wheel -3\nscroll Wheel 1.5\nquit");

        Assert.Null(runner.Failure);
        // -3 and 1.5 add up to -1.5, so both scrolls arrived, with their signs and the half notch
        // kept.
        Assert.Equal(-1.5f, scene.Wheel.Notches);
        Assert.Contains("no node 'Nowhere'", RunToEnd(host, "scroll Nowhere 1").Failure, StringComparison.Ordinal);
    }
}
