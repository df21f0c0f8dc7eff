/*
 * Runs an Animator on a small chest scene and checks which state it is in, how far that state has
 * played and what its clips write to the nodes. The constructor builds the nodes and a shared
 * three-state controller, and the tests then set parameters and step the engine by known amounts.
 * Parameters take effect on the next step, so each change is followed by a step before the state
 * is read. One test swaps in a controller of its own to cover more animated properties.
 */
using System.Numerics;
using Velmo.Engine.Animation;
using Velmo.Engine.Tests.Core;
using Velmo.Engine.UI;

namespace Velmo.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    private readonly GameEngine _engine;
    private readonly Node _chest;
    private readonly Node _lid;
    private readonly Animator _animator;

    public AnimatorTests()
    {
        Scene scene;
        (_engine, scene) = TestScene.Create();
        _chest = scene.CreateRoot("Chest");
        _chest.AddComponent<CanvasGroup>();
        _lid = _chest.CreateChild("Lid");
        // The Animator sits on the chest, so the clip path "Lid" is looked up from there. The lid
        // and the CanvasGroup exist before the controller is assigned.
        _animator = _chest.AddComponent<Animator>();
        _animator.Controller = BuildController();
    }

    /// <summary>
    /// Idle (1 s loop: the lid's x scale goes 1 to 2) --Open trigger--> Open (0.5 s: the chest's alpha 0 to 1)
    /// --exit time--> Opened (no clip). Any state --Reset trigger--> Idle. Idle --Count &gt; 2--> Opened.
    /// </summary>
    private static AnimatorController BuildController()
    {
        var idle = new AnimationClip("idle", 1f, loop: true).SetCurve("Lid", AnimatedProperty.LocalScaleX, AnimationCurve.Linear(0f, 1f, 1f, 2f));
        var open = new AnimationClip("open").SetCurve(string.Empty, AnimatedProperty.CanvasGroupAlpha, AnimationCurve.Linear(0f, 0f, 0.5f, 1f));
        var c = new AnimatorController("chest");
        c.AddTrigger("Open");
        c.AddTrigger("Reset");
        c.AddInt("Count");
        var sIdle = c.AddState("Idle", idle);
        var sOpen = c.AddState("Open", open);
        // With no clip, this state writes nothing, so values left by the open clip stay as they
        // are.
        var sOpened = c.AddState("Opened", null);
        sIdle.AddTransition(sOpen).When("Open");
        // The comparison is strict: a Count of 2 stays in Idle and 3 leaves it.
        sIdle.AddTransition(sOpened).AddCondition(AnimatorConditionMode.Greater, "Count", 2);
        sOpen.AddTransition(sOpened).AfterExitTime(1f);
        c.AddAnyStateTransition(sIdle).When("Reset");
        return c;
    }

    private AnimatorStateInfo State => _animator.GetCurrentState();

    [Fact]
    public void A_trigger_switches_state_while_the_time_scale_is_zero_but_time_does_not_move()
    {
        _engine.Time.TimeScale = 0f;
        // 30 steps of 0.05 s would be 1.5 passes of the idle clip, but a zero time scale turns
        // them into no progress.
        _engine.Step(30, 0.05);
        Assert.Equal(("Idle", 0f), (State.Name, State.NormalizedTime));

        _animator.SetTrigger("Open");
        _engine.Step();
        Assert.True(State.IsName("Open"));
        Assert.Equal(0f, State.NormalizedTime);
        Assert.False(_animator.GetBool("Open"), "the transition consumes its trigger");
        // Zero is the open clip's value at its start, so entering a state with no time passing
        // still shows its first value.
        Assert.Equal(0f, _chest.GetComponent<CanvasGroup>()!.Alpha);

        _engine.Step(30, 0.05);
        Assert.Equal(("Open", 0f), (State.Name, State.NormalizedTime));

        _animator.UnscaledTime = true;
        // Five steps of 0.05 s are 0.25 s of real time, half of the 0.5 s clip, although the time
        // scale is still zero.
        _engine.Step(5, 0.05);
        Assert.Equal(0.5f, State.NormalizedTime, 4);
        Assert.Equal(0.5f, _chest.GetComponent<CanvasGroup>()!.Alpha, 4);
    }

    [Fact]
    public void Normalized_time_counts_passes_of_a_looping_state_and_exit_time_leaves_a_finished_one()
    {
        _engine.Step(15, 0.1);
        // After 1.5 s of a 1 s loop the normalized time keeps counting to 1.5, while the curve is
        // read at 0.5 and gives a scale of 1.5.
        Assert.Equal(1.5f, State.NormalizedTime, 3);
        Assert.Equal(1.5f, _lid.Transform.LocalScale.X, 3);

        _engine.Time.TimeScale = 2f;
        _animator.SetTrigger("Open");
        // This step takes the transition. The next one moves 0.1 s at double speed, 0.2 s of a 0.5
        // s clip, so the expected 0.4 holds only if the switching step adds no time to Open.
        _engine.Step();
        _engine.Step(1, 0.1);
        Assert.Equal(("Open", 0.4f), (State.Name, MathF.Round(State.NormalizedTime, 3)));
        Assert.Equal(0.4f, _chest.GetComponent<CanvasGroup>()!.Alpha, 3);

        // Two more steps add 0.4 s and bring Open to 0.6 s, past its end, which satisfies the exit
        // time of 1.
        _engine.Step(2, 0.1);
        Assert.True(State.IsName("Opened"));
        // The finished clip left its last value.
        Assert.Equal(1f, _chest.GetComponent<CanvasGroup>()!.Alpha, 3);
    }

    [Fact]
    public void A_reset_trigger_is_not_taken_and_parameters_and_any_state_transitions_switch_states()
    {
        _animator.SetTrigger("Open");
        // The trigger is withdrawn before any step could see it.
        _animator.ResetTrigger("Open");
        _engine.Step(3);
        Assert.True(State.IsName("Idle"));

        _animator.SetInteger("Count", 2);
        _engine.Step();
        Assert.True(State.IsName("Idle"));
        _animator.SetInteger("Count", 3);
        _engine.Step();
        Assert.True(State.IsName("Opened"));

        // Count must drop back first. If it stayed at 3, Idle would meet its Count condition again
        // and leave for Opened on a later step.
        _animator.SetInteger("Count", 0);
        _animator.SetTrigger("Reset");
        _engine.Step();
        Assert.True(State.IsName("Idle"));
        // Setting an unknown parameter is ignored (and logged).
        _animator.SetTrigger("NoSuchTrigger");
        _engine.Step();
        Assert.True(State.IsName("Idle"));
    }

    [Fact]
    public void Play_jumps_to_a_state_at_a_normalized_time_and_names_a_missing_one()
    {
        // Play takes effect at once: the state and the alpha are both checked without stepping the
        // engine.
        _animator.Play("Open", 0.5f);

        Assert.Equal(("Open", 0.5f), (State.Name, State.NormalizedTime));
        Assert.Equal(0.5f, _chest.GetComponent<CanvasGroup>()!.Alpha, 4);
        var error = Assert.Throws<ArgumentException>(() => _animator.Play("Explode"));
        Assert.Contains("Explode", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_clip_drives_position_rotation_colour_and_the_active_flag_of_a_child()
    {
        var badge = _lid.CreateChild("Badge");
        var graphic = badge.AddComponent<ProbeGraphicForAnimation>();
        var clip = new AnimationClip("show", 1f)
            .SetCurve("Lid/Badge", AnimatedProperty.AnchoredPositionY, AnimationCurve.Linear(0f, 0f, 1f, 100f))
            .SetCurve("Lid/Badge", AnimatedProperty.RotationZ, AnimationCurve.Linear(0f, 0f, 1f, 90f))
            .SetCurve("Lid/Badge", AnimatedProperty.GraphicColorA, AnimationCurve.Linear(0f, 1f, 1f, 0f))
            .SetCurve("Lid/Badge", AnimatedProperty.GraphicColorG, AnimationCurve.Constant(0f, 1f, 0.25f))
            .SetCurve("Lid", AnimatedProperty.Active, new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(0.5f, 0f)));
        var c = new AnimatorController();
        c.AddState("Show", clip);
        // Replaces the chest controller from the constructor. Show is the first state added, and
        // the Animator starts in it.
        _animator.Controller = c;

        // At 0.4 s the linear curves give y = 40, an angle of 36 and an alpha of 1 - 0.4 = 0.6,
        // while green stays at its constant.
        _engine.Step(4, 0.1);
        Assert.Equal(new Vector2(0f, 40f), badge.Transform.AnchoredPosition);
        Assert.Equal(36f, badge.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(0.6f, graphic.Color.A, 3);
        Assert.Equal(0.25f, graphic.Color.G, 3);
        Assert.True(_lid.ActiveSelf);

        _engine.Step(2, 0.1);
        Assert.False(_lid.ActiveSelf);
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Gives the badge a Graphic whose colour can be read back. Draw is empty because the test
    /// looks at the colour and renders nothing.
    /// </summary>
    private sealed class ProbeGraphicForAnimation : Graphic
    {
        protected internal override void Draw(Velmo.Engine.Rendering.IRenderBackend backend, in DrawContext context)
        {
        }
    }
}
