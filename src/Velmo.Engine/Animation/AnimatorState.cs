namespace Velmo.Engine.Animation;

/// <summary>A state of an animator controller: a clip played at a speed, and the transitions that leave it.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorStateTransition> _transitions = [];

    internal AnimatorState(string name, AnimationClip? clip, float speed, int index)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
        Index = index;
    }

    public string Name { get; }

    /// <summary>The clip played; a state without one holds still and counts as finished at once.</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>Multiplies the state's time.</summary>
    public float Speed { get; set; }

    /// <summary>Whether the clip repeats: the clip's own flag unless set here.</summary>
    public bool? Loop { get; set; }

    internal bool Loops => Loop ?? Clip?.Loop ?? false;

    internal int Index { get; }

    /// <summary>Checked in order; the first that can fire does.</summary>
    public IReadOnlyList<AnimatorStateTransition> Transitions => _transitions;

    /// <summary>Adds a transition from this state.</summary>
    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var t = new AnimatorStateTransition(destination);
        _transitions.Add(t);
        return t;
    }

    public override string ToString() => $"AnimatorState({Name})";
}
