using Velmo.Engine.Rendering;

namespace Velmo.Engine.Animation;

/// <summary>A named animation of a <see cref="SkeletonAnimation"/>: a duration and the frames shown evenly across it.</summary>
public sealed class SkeletonClip
{
    public SkeletonClip(string name, float duration, IReadOnlyList<Sprite> frames)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(frames);
        ArgumentOutOfRangeException.ThrowIfNegative(duration);
        Name = name;
        Duration = duration;
        Frames = frames;
    }

    public string Name { get; }

    /// <summary>Seconds.</summary>
    public float Duration { get; }

    public IReadOnlyList<Sprite> Frames { get; }

    /// <summary>The frame shown at a time of the clip (0..Duration); null without frames.</summary>
    public Sprite? FrameAt(float time)
    {
        if (Frames.Count == 0)
        {
            return null;
        }
        if (Duration <= 0f)
        {
            return Frames[^1];
        }
        var index = (int)(time / Duration * Frames.Count);
        return Frames[Math.Clamp(index, 0, Frames.Count - 1)];
    }

    public override string ToString() => $"SkeletonClip({Name}, {Duration:0.###} s, {Frames.Count} frames)";
}
