using System.Text;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;
using Velmo.Engine.Views;

namespace Velmo.Engine.Animation;

/// <summary>
/// A stand-in for a skeletal animation runtime: named clips of frame sprites, played on track 0 of its
/// <see cref="AnimationState"/> and drawn stretched over the node's rectangle. Time follows the engine's time
/// scale (unless <see cref="UnscaledTime"/>) times <see cref="TimeScale"/> and the state's own time scale.
/// </summary>
public sealed class SkeletonAnimation : Graphic
{
    private readonly List<SkeletonClip> _clips = [];

    public SkeletonAnimation() => AnimationState = new AnimationState(this);

    public AnimationState AnimationState { get; }

    /// <summary>Multiplies the animation's time; 0 pauses it.</summary>
    [Setting]
    public float TimeScale { get; set; } = 1f;

    /// <summary>Runs on real time, ignoring the engine's time scale.</summary>
    [Setting]
    public bool UnscaledTime { get; set; }

    /// <summary>A clip started when the view wakes (none when empty).</summary>
    [Setting]
    public string StartingAnimation { get; set; } = string.Empty;

    /// <summary>Whether <see cref="StartingAnimation"/> loops.</summary>
    [Setting]
    public bool StartingLoop { get; set; }

    public IReadOnlyList<SkeletonClip> Clips => _clips;

    /// <summary>Adds a clip (replacing one of the same name); returns the view.</summary>
    public SkeletonAnimation AddClip(SkeletonClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        for (var i = 0; i < _clips.Count; i++)
        {
            if (_clips[i].Name == clip.Name)
            {
                _clips[i] = clip;
                return this;
            }
        }
        _clips.Add(clip);
        return this;
    }

    /// <summary>The clip with the name, or null.</summary>
    public SkeletonClip? FindClip(string name)
    {
        for (var i = 0; i < _clips.Count; i++)
        {
            if (string.Equals(_clips[i].Name, name, StringComparison.Ordinal))
            {
                return _clips[i];
            }
        }
        return null;
    }

    internal string DisplayName => IsDestroyed ? "?" : Node.Name;

    internal string ClipNames()
    {
        if (_clips.Count == 0)
        {
            return "(none)";
        }
        var sb = new StringBuilder();
        foreach (var c in _clips)
        {
            sb.Append(sb.Length == 0 ? string.Empty : ", ").Append(c.Name);
        }
        return sb.ToString();
    }

    protected override void Awake()
    {
        if (StartingAnimation.Length > 0 && AnimationState.GetCurrent(0) is null)
        {
            AnimationState.SetAnimation(0, StartingAnimation, StartingLoop);
        }
    }

    protected override void Update() => Advance(UnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime);

    /// <summary>One step of the animation by a frame time.</summary>
    internal void Advance(float deltaTime) => AnimationState.Update(deltaTime * TimeScale);

    protected internal override void Draw(IRenderBackend backend, in DrawContext context)
    {
        var entry = AnimationState.GetCurrent(0);
        var sprite = entry?.Animation.FrameAt(entry.AnimationTime);
        if (sprite is null)
        {
            return;
        }
        var color = Color * TintColor;
        color = color with { A = color.A * context.Alpha };
        if (color.A <= 0f)
        {
            return;
        }
        SpriteQuad.Draw(backend, sprite, context.Rect, color, context.LocalToWorld);
    }
}
