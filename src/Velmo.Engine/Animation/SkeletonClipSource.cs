using Velmo.Engine.Rendering;
using Velmo.Engine.Views;

namespace Velmo.Engine.Animation;

/// <summary>Adds a clip of frames, shown evenly over its duration, to a <see cref="SkeletonAnimation"/> (the one on its node unless set).</summary>
public sealed class SkeletonClipSource : Component
{
    [Setting]
    internal SkeletonAnimation? _target;
    [Setting]
    internal string _name = string.Empty;
    [Setting]
    internal float _duration = 1f;
    [Setting]
    internal List<Sprite> _frames = [];

    protected override void Awake()
    {
        var animation = _target ?? Node.GetComponent<SkeletonAnimation>() ?? throw new InvalidOperationException($"SkeletonClipSource on '{Node.Path}' needs a SkeletonAnimation on the same node");
        if (animation.FindClip(_name) is null)
        {
            animation.AddClip(new SkeletonClip(_name, _duration, _frames));
        }
    }
}
