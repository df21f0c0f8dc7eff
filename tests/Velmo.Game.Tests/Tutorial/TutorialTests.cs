/*
 * Exercises the static TutorialManager together with its steps, anchors and button blockers, on a
 * headless host that has one bare scene. Tests of stored progress log a new player in to a test
 * backend and read the value back; the anchor and blocker tests need no login. Anchors and
 * blockers act only as frames pass, so a test sets their fields first, then calls Init and steps
 * the host before it asserts. Because the manager's state outlives a test, the constructor and
 * Dispose both reset it.
 */
using Velmo.Engine;
using Velmo.Engine.Hosting;
using Velmo.Engine.UI.Controls;
using Velmo.Game.Tests.Backend;
using Velmo.Game.Tests.FortuneEvent;
using Velmo.TutorialModule;

namespace Velmo.Game.Tests.Tutorial;

/// <summary>
/// Classes in the same xunit collection do not run in parallel, which keeps tests that share static
/// managers from changing each other's state.
/// </summary>
[Collection(BackendManagerCollection.Name)]
public sealed class TutorialTests : IClassFixture<BackendServer>, IDisposable
{
    private readonly BackendServer _server;
    private readonly HeadlessHost _host = new();
    private readonly Node _root;
    /// <summary>
    /// Null until LogIn has run, so only tests that log in may read the stored step, and Dispose
    /// has to allow for null.
    /// </summary>
    private PlayerBackend? _player;

    public TutorialTests(BackendServer server)
    {
        _server = server;
        TutorialManager.Reset();
        _host.Engine.Scenes.Register(1, "Main", scene => scene.CreateRoot("Root"));
        _host.Engine.Scenes.LoadScene(1);
        _root = _host.Find("Root");
    }

    public void Dispose()
    {
        TutorialManager.Reset();
        _player?.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Does no work of its own: Execute returns the id at once, and the tests call the completion
    /// methods by hand.
    /// </summary>
    private sealed class Step(int id) : ITutorialStep
    {
        public override int StepID => id;

        public override Task<int> Execute() => Task.FromResult(id);
    }

    private async Task<PlayerBackend> LogIn() => _player = await PlayerBackend.LogInAsync(_server);

    /// <summary>
    /// Null means that the player has no entry at all, which keeps "nothing stored" apart from a
    /// stored step 0.
    /// </summary>
    private async Task<int?> StoredStep() => (await _player!.StoredAsync()).TryGetValue(TutorialApiHelper.ID, out var step) ? step : null;

    /// <summary>Steps frames until the fire-and-forget store has reached the server with this value (or the wall-clock budget has passed).</summary>
    private Task<int?> StoredStepOnceSent(int expected) =>
        Eventually.ReadUntilAsync(StoredStep, step => step == expected, pause: () => _host.RunAsync(() => Task.Delay(Eventually.PollInterval)));

    /// <summary>
    /// The current step is the passed one plus one: a stored 6 gives 6 and 7. Nothing stored and
    /// any of the negative values here give -1 and 0, the start of the tutorial.
    /// </summary>
    [Theory]
    [InlineData(null, -1, 0)]
    [InlineData(6, 6, 7)]
    [InlineData(-1, -1, 0)]
    [InlineData(-9, -1, 0)]
    public async Task The_stored_step_gives_the_passed_and_the_current_step(int? stored, int passed, int current)
    {
        var player = await LogIn();
        if (stored is { } value)
        {
            await player.StoreAsync((TutorialApiHelper.ID, value));
        }

        Assert.Equal(passed, await _host.RunAsync(TutorialManager.GetLastPassedStep));
        Assert.Equal((passed, current), (TutorialManager.CompletedStep, TutorialManager.CurrentStep));
    }

    [Fact]
    public async Task A_passed_step_is_stored_and_raised_a_sub_step_only_raised_and_a_mark_only_stored()
    {
        await LogIn();
        var steps = new List<Step> { new(3), new(4) };
        var raised = new List<string>();
        TutorialManager.StepComplete += s => raised.Add("step " + s);
        TutorialManager.SubStepComplete += s => raised.Add("sub " + s);
        Assert.False(TutorialManager.IsReady);
        TutorialManager.Init(steps);
        Assert.True(TutorialManager.IsReady);

        // The short real-time wait gives a store sent by mistake time to reach the server; without
        // it the null check below could pass too early.
        await _host.RunAsync(async () =>
        {
            steps[0].CompleteSubStep();
            await _host.Engine.Tasks.DelayRealtime(0.2f);
        });
        Assert.Null(await StoredStep());

        _host.Run(() =>
        {
            steps[0].CompleteStep();
            return Task.CompletedTask;
        });
        Assert.Equal(3, await StoredStepOnceSent(3));
        Assert.Equal(3, TutorialManager.CompletedStep);

        // The mark is made on the step with id 4 but carries 6, and 6 is what gets stored. It
        // raises nothing, so the list below still ends with "step 3".
        _host.Run(() =>
        {
            steps[1].MarkAsCompleted(6);
            return Task.CompletedTask;
        });
        Assert.Equal(6, await StoredStepOnceSent(6));
        Assert.Equal(["sub 3", "step 3"], raised);
    }

    /// <summary>
    /// Id and Auto are set before the caller steps a frame, so the anchor already has both when it
    /// first runs.
    /// </summary>
    private TutorialPoint Anchor(string name, string id)
    {
        var point = _root.CreateChild(name).AddComponent<TutorialPoint>();
        point.Id = id;
        point.Auto = true;
        return point;
    }

    [Fact]
    public void Anchors_wait_for_the_manager_and_the_first_registration_of_an_id_wins()
    {
        // Made before Init, this anchor finds no manager to register with, yet needs no second
        // call: it registers in the frames after Init. "Second" then comes too late for the same
        // id.
        var first = Anchor("First", "5");
        _host.Step(3);
        Assert.Null(TutorialManager.TutorialPoints);

        TutorialManager.Init([]);
        _host.Step(2);
        Anchor("Second", "5");
        var byCode = _root.CreateChild("ByCode").AddComponent<TutorialPoint>();
        byCode.SetID("12");
        _host.Step(3);

        Assert.Same(first.Node, TutorialManager.TutorialPoints!["5"]);
        Assert.Same(byCode.Node, TutorialManager.TutorialPoints["12"]);
    }

    [Fact]
    public void An_anchor_made_after_the_tutorial_ended_does_not_register()
    {
        TutorialManager.CompleteTutorial();
        Anchor("Late", "4");
        _host.Step(3);

        Assert.Null(TutorialManager.TutorialPoints);
    }

    /// <summary>
    /// The blocker's node is also its only blocked element. Its fields are filled in before any
    /// frame runs, so call this before Ready.
    /// </summary>
    private (Button Button, TutorialButtonBlocker Blocker) Blocker(int[] steps, bool throughout = false)
    {
        var node = _root.CreateChild("Blocked");
        var button = node.AddComponent<Button>();
        var blocker = node.AddComponent<TutorialButtonBlocker>();
        blocker._elementsToBlock = [node];
        blocker._onSteps = steps;
        blocker._throughoutTutorial = throughout;
        return (button, blocker);
    }

    [Fact]
    public void A_blocker_blocks_a_control_of_its_own_kind_through_its_interactable_flag_and_frees_it_at_the_end()
    {
        TutorialManager.CurrentStep = 3;
        var node = _root.CreateChild("Switch");
        var control = node.AddComponent<SwitchControl>();
        var blocker = node.AddComponent<TutorialButtonBlocker>();
        blocker._elementsToBlock = [node];
        blocker._throughoutTutorial = true;
        Ready();
        Assert.False(control.Interactable);

        TutorialManager.CompleteTutorial();
        Assert.True(control.Interactable);
    }

    /// <summary>A control that is no engine selectable, blocked only through <see cref="Velmo.Common.IExtendedUI"/>.</summary>
    private sealed class SwitchControl : Component, Velmo.Common.IExtendedUI
    {
        public bool Interactable { get; set; } = true;
    }

    /// <summary>
    /// A step's index equals its id, 0 to 12, which is what lets Pass look a step up by its number.
    /// </summary>
    private readonly List<Step> _steps = [.. Enumerable.Range(0, 13).Select(i => new Step(i))];

    /// <summary>
    /// The two frames after Init let blockers made earlier take effect, so a button's state can be
    /// asserted right after this call.
    /// </summary>
    private void Ready()
    {
        TutorialManager.Init(_steps);
        _host.Step(2);
    }

    /// <summary>
    /// Moves the current step on before raising the event, so a listener already sees the new step.
    /// CompleteSubStep is used because it raises without storing, and these tests have no logged-in
    /// player.
    /// </summary>
    private void Pass(int step)
    {
        TutorialManager.CurrentStep = step + 1;
        _steps[step].CompleteSubStep();
    }

    /// <summary>
    /// From step 2 the button is free, then blocked once 2 has passed (now 3) and 3 has passed (now
    /// 4), and free again from 5 on. Starting at 3 it is blocked from the first check; starting at
    /// 5 it is never blocked.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { true, false, false, true, true })]
    [InlineData(3, new[] { false, false, true, true })]
    [InlineData(5, new[] { true, true, true })]
    public void A_blocker_on_steps_3_and_4_blocks_during_them_only(int currentStep, bool[] interactable)
    {
        // interactable[0] holds at start, interactable[i] once i steps from the current one on have passed.
        TutorialManager.CurrentStep = currentStep;
        var (button, _) = Blocker([3, 4]);
        Ready();

        var seen = new List<bool> { button.Interactable };
        for (var step = currentStep; seen.Count < interactable.Length; step++)
        {
            Pass(step);
            seen.Add(button.Interactable);
        }

        Assert.Equal(interactable, seen);
    }

    [Fact]
    public void A_blocker_throughout_the_tutorial_blocks_until_it_ends_and_one_made_after_the_end_never_blocks()
    {
        var (button, _) = Blocker([], throughout: true);
        Ready();
        Assert.False(button.Interactable);
        // Jumps from step 1 to step 8, to show that no step in between frees the button; with an
        // empty step list only the end of the tutorial does.
        Pass(0);
        Pass(7);
        Assert.False(button.Interactable);

        TutorialManager.CompleteTutorial();
        Assert.True(button.Interactable);

        var (late, _) = Blocker([0, 1], throughout: true);
        _host.Step(2);
        Assert.True(late.Interactable);
    }
}
