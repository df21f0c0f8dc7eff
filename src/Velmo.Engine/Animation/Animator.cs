/*
 * Turns parameter values and elapsed time into poses. Each frame Update hands a time step to
 * Advance, which moves the state time, poses the nodes through Sample, then asks FindTransition
 * for a way out; if one is found, Consume clears its triggers and Enter poses the destination in
 * the same step. Play, enabling and assigning a controller also go through Enter. Parameters of
 * every type share one float array indexed like the controller's parameter list, so EnsureValues
 * must run before that array is indexed. The nodes a clip drives are looked up once per state and
 * cached until the controller is replaced or the clip's binding count changes.
 */
using Velmo.Engine.Diagnostics;
using Velmo.Engine.UI;
using Velmo.Engine.Views;

namespace Velmo.Engine.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its node: plays the current state's clip on the node and its
/// descendants each frame, and switches state when a transition's conditions hold. Time follows the engine's time
/// scale unless <see cref="UnscaledTime"/> is set. Enabling the animator (re)starts its default state.
/// </summary>
public sealed class Animator : Component
{
    private AnimatorController? _controller;
    /// <summary>
    /// One slot per controller parameter, at the same index; bools and triggers are stored as 1 or
    /// 0.
    /// </summary>
    private float[] _values = [];
    private AnimatorState? _state;
    /// <summary>
    /// Speed-scaled seconds since the state's clip began. It is not wrapped when the clip loops, so
    /// it also tells how many passes have gone by.
    /// </summary>
    private float _stateTime;
    /// <summary>
    /// Indexed by the state's Index, null until that state is first sampled; each inner array runs
    /// parallel to the clip's bindings.
    /// </summary>
    private BindingTarget[]?[] _targets = [];

    /// <summary>The state machine; setting it resets the parameters and enters its default state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            // Both caches are emptied before EnsureValues: it carries existing values over by
            // index, so the previous controller's values would otherwise leak into the new one's
            // parameters.
            _values = [];
            _targets = [];
            _state = null;
            EnsureValues();
            if (IsActiveAndEnabled)
            {
                EnterDefault();
            }
        }
    }

    /// <summary>Multiplies the speed of every state.</summary>
    [Setting]
    public float Speed { get; set; } = 1f;

    /// <summary>Runs on real time, ignoring the engine's time scale.</summary>
    [Setting]
    public bool UnscaledTime { get; set; }

    /// <summary>Sets a trigger; it stays set until a transition uses it or <see cref="ResetTrigger"/> clears it.</summary>
    public void SetTrigger(string name) => SetValue(name, 1f);

    public void ResetTrigger(string name) => SetValue(name, 0f);

    public void SetBool(string name, bool value) => SetValue(name, value ? 1f : 0f);

    public bool GetBool(string name) => GetValue(name) != 0f;

    /// <summary>
    /// Stored as a float, which is exact for whole numbers up to 16,777,216 in magnitude.
    /// </summary>
    public void SetInteger(string name, int value) => SetValue(name, value);

    /// <summary>
    /// The cast drops the fraction, so a parameter set to 2.9 reads as 2.
    /// </summary>
    public int GetInteger(string name) => (int)GetValue(name);

    public void SetFloat(string name, float value) => SetValue(name, value);

    public float GetFloat(string name) => GetValue(name);

    /// <summary>Whether the controller has a state of this name.</summary>
    public bool HasState(string name) => _controller?.FindState(name) is not null;

    /// <summary>Switches to a state now, at a normalized time, and applies its clip there.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        var state = _controller?.FindState(stateName)
            ?? throw new ArgumentException($"animator on '{Node.Name}' has no state '{stateName}'{(_controller is null ? " (no controller)" : string.Empty)}", nameof(stateName));
        Enter(state, normalizedTime);
    }

    /// <summary>The current state's name and normalized time.</summary>
    public AnimatorStateInfo GetCurrentState()
    {
        if (_state is null)
        {
            return new AnimatorStateInfo(string.Empty, 0f, 0f, false);
        }
        var length = _state.Clip?.Length ?? 0f;
        return new AnimatorStateInfo(_state.Name, Normalized(_state, _stateTime), length, _state.Loops);
    }

    /// <summary>
    /// Restarts the state and its time but leaves the parameters alone, so a trigger set while
    /// disabled can still fire afterwards.
    /// </summary>
    protected override void OnEnable() => EnterDefault();

    protected override void Update() => Advance(UnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime);

    /// <summary>One step: advance the state, take the first transition that can fire, apply the clip.</summary>
    internal void Advance(float deltaTime)
    {
        if (_controller is null)
        {
            return;
        }
        EnsureValues();
        if (_state is null)
        {
            // No state yet: the controller was assigned while inactive or had no default state
            // then. This is tried again on each step.
            EnterDefault();
            if (_state is null)
            {
                return;
            }
        }
        _stateTime += deltaTime * Speed * _state.Speed;
        // The state is applied first, so one left by its exit time leaves the pose it ended in.
        Sample();
        var next = FindTransition();
        if (next is not null)
        {
            // Triggers are cleared before the next step can test the destination's own
            // transitions, so one trigger does not carry through two states. At most one
            // transition is taken per step, and time past the exit point is dropped: the
            // destination starts at its Offset.
            Consume(next);
            Enter(next.Destination, next.Offset);
        }
    }

    private AnimatorStateTransition? FindTransition()
    {
        var any = _controller!.AnyStateTransitions;
        for (var i = 0; i < any.Count; i++)
        {
            // Any-state transitions come before the state's own, and the first match in list order
            // wins. Those leading to the current state are skipped, since a condition that stays
            // true would restart it on every step.
            if (!ReferenceEquals(any[i].Destination, _state) && CanFire(any[i]))
            {
                return any[i];
            }
        }
        var own = _state!.Transitions;
        for (var i = 0; i < own.Count; i++)
        {
            if (CanFire(own[i]))
            {
                return own[i];
            }
        }
        return null;
    }

    private bool CanFire(AnimatorStateTransition t)
    {
        // Compared with unwrapped time: in a looping 2 s clip an exit time of 1.5 opens after 3 s,
        // midway through the second pass, and stays open.
        if (t.HasExitTime && Normalized(_state!, _stateTime) < t.ExitTime)
        {
            return false;
        }
        var conditions = t.Conditions;
        if (conditions.Count == 0 && !t.HasExitTime)
        {
            // A transition with neither conditions nor an exit time could never settle.
            return false;
        }
        for (var i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            var index = _controller!.FindParameter(c.Parameter);
            if (index < 0)
            {
                // A condition on an unknown parameter blocks the transition.
                return false;
            }
            var v = _values[index];
            var holds = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                _ => v != c.Threshold,
            };
            if (!holds)
            {
                return false;
            }
        }
        return true;
    }

    private void Consume(AnimatorStateTransition t)
    {
        var conditions = t.Conditions;
        for (var i = 0; i < conditions.Count; i++)
        {
            var index = _controller!.FindParameter(conditions[i].Parameter);
            // Bools and numbers keep their values, and so do triggers this transition does not
            // name.
            if (index >= 0 && _controller.Parameters[index].Type == AnimatorParameterType.Trigger)
            {
                _values[index] = 0f;
            }
        }
    }

    private void EnterDefault()
    {
        var state = _controller?.DefaultState;
        if (state is not null)
        {
            Enter(state, 0f);
        }
    }

    private void Enter(AnimatorState state, float normalizedTime)
    {
        _state = state;
        // An offset of 0.25 into a 2 s clip starts at 0.5 s; without a clip the time starts at 0.
        _stateTime = normalizedTime * (state.Clip?.Length ?? 0f);
        Sample();
    }

    private static float Normalized(AnimatorState state, float time)
    {
        var length = state.Clip?.Length ?? 0f;
        // A state with no clip or no length counts as finished, so exit times up to 1 pass at once
        // and nothing is divided by zero.
        return length > 0f ? time / length : 1f;
    }

    private void Sample()
    {
        var clip = _state?.Clip;
        if (clip is null || AttachedNodeOrNull is not { } node)
        {
            return;
        }
        var length = clip.Length;
        var t = _stateTime;
        if (length > 0f)
        {
            // Floor also wraps negative time from a negative speed: -0.5 s in a 2 s clip reads 1.5
            // s. A state that does not loop holds its first or last pose.
            t = _state!.Loops ? t - (MathF.Floor(t / length) * length) : Math.Clamp(t, 0f, length);
        }
        var targets = Targets(_state!, node);
        var bindings = clip.Bindings;
        for (var i = 0; i < targets.Length && i < bindings.Count; i++)
        {
            ref var target = ref targets[i];
            // A node destroyed after caching is skipped, not searched for again.
            if (target.Node is null || target.Node.IsDestroyed)
            {
                continue;
            }
            AnimationClip.Apply(target.Node, target.Group, target.Graphic, bindings[i].Property, bindings[i].Curve.Evaluate(t));
        }
    }

    private Node? AttachedNodeOrNull => IsDestroyed ? null : Node;

    /// <summary>The nodes the state's bindings drive, found once per state.</summary>
    private BindingTarget[] Targets(AnimatorState state, Node root)
    {
        if (_targets.Length != _controller!.States.Count)
        {
            Array.Resize(ref _targets, _controller.States.Count);
        }
        var bindings = state.Clip!.Bindings;
        var cached = _targets[state.Index];
        // SetCurve either appends or replaces a curve of the same path in place, so for one clip
        // an equal count means the cached nodes still line up.
        if (cached is not null && cached.Length == bindings.Count)
        {
            return cached;
        }
        cached = new BindingTarget[bindings.Count];
        for (var i = 0; i < bindings.Count; i++)
        {
            var path = bindings[i].Path;
            var node = path.Length == 0 ? root : root.Find(path);
            if (node is null)
            {
                PlatformLog.Warning($"Animator on '{root.Name}': clip '{state.Clip.Name}' drives '{path}', which is not below it");
                // The empty entry is cached too, so the warning is not repeated on each frame.
                continue;
            }
            cached[i] = new BindingTarget(node, node.GetComponent<CanvasGroup>(), node.GetComponent<Graphic>());
        }
        _targets[state.Index] = cached;
        return cached;
    }

    private void EnsureValues()
    {
        var parameters = _controller?.Parameters;
        if (parameters is null || _values.Length == parameters.Count)
        {
            return;
        }
        var old = _values;
        _values = new float[parameters.Count];
        for (var i = 0; i < _values.Length; i++)
        {
            // Values already set survive when parameters are added: growing from two to three
            // keeps the first two and gives the third its default. This relies on new parameters
            // going at the end.
            _values[i] = i < old.Length ? old[i] : parameters[i].DefaultValue;
        }
    }

    private void SetValue(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        EnsureValues();
        var index = _controller?.FindParameter(name) ?? -1;
        if (index < 0)
        {
            PlatformLog.Warning($"Animator on '{(IsDestroyed ? "?" : Node.Name)}': no parameter '{name}'");
            return;
        }
        _values[index] = value;
    }

    private float GetValue(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        EnsureValues();
        var index = _controller?.FindParameter(name) ?? -1;
        // An unknown name reads 0 without a warning, unlike SetValue.
        return index < 0 ? 0f : _values[index];
    }

    private readonly record struct BindingTarget(Node? Node, CanvasGroup? Group, Graphic? Graphic);
}
