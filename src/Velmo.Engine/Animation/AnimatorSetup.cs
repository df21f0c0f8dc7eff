using Velmo.Engine.Views;

namespace Velmo.Engine.Animation;

/// <summary>
/// Builds the controller of the <see cref="Animator"/> on its node from settings a layout gives: states with their
/// clips' curves, each entered from any state when its trigger fires; the first state is the default.
/// </summary>
public sealed class AnimatorSetup : Component
{
    [Setting]
    internal List<AnimatorStateSetup> _states = [];

    protected override void Awake()
    {
        var animator = Node.GetComponent<Animator>() ?? throw new InvalidOperationException($"AnimatorSetup on '{Node.Path}' needs an Animator on the same node");
        var controller = new AnimatorController(Node.Name);
        foreach (var s in _states)
        {
            var clip = new AnimationClip(s.Name, s.Length, s.Loop);
            foreach (var c in s.Curves)
            {
                clip.SetCurve(c.Path, c.Property, new AnimationCurve([.. c.Keys.Select(ToKey)]));
            }
            var state = controller.AddState(s.Name, clip);
            if (!string.IsNullOrEmpty(s.Trigger))
            {
                if (controller.Parameters.All(p => p.Name != s.Trigger))
                {
                    controller.AddTrigger(s.Trigger);
                }
                controller.AddAnyStateTransition(state).When(s.Trigger);
            }
        }
        animator.Controller = controller;
    }

    private static Keyframe ToKey(float[] k) => k.Length switch
    {
        2 => new Keyframe(k[0], k[1]),
        4 => new Keyframe(k[0], k[1], k[2], k[3]),
        _ => throw new InvalidOperationException("a key is [time, value] or [time, value, in tangent, out tangent]"),
    };
}

/// <summary>One state of an <see cref="AnimatorSetup"/>: its clip's length, looping, the trigger that enters it, its curves.</summary>
public sealed class AnimatorStateSetup
{
    public string Name { get; set; } = string.Empty;

    public float Length { get; set; }

    public bool Loop { get; set; }

    public string Trigger { get; set; } = string.Empty;

    public List<ClipCurveSetup> Curves { get; set; } = [];
}

/// <summary>A curve of a clip: the node path under the animator, the property and the keys.</summary>
public sealed class ClipCurveSetup
{
    public string Path { get; set; } = string.Empty;

    public AnimatedProperty Property { get; set; }

    public List<float[]> Keys { get; set; } = [];
}
