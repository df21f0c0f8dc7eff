namespace Velmo.Engine.Animation;

/// <summary>
/// One animation playing on a track of an <see cref="AnimationState"/>. <see cref="Complete"/> is raised when a
/// non-looping entry reaches its duration, and at the end of every pass of a looping one.
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, SkeletonClip animation, bool loop)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
    }

    public int TrackIndex { get; }

    /// <summary>The clip played (its <see cref="SkeletonClip.Name"/> and <see cref="SkeletonClip.Duration"/>).</summary>
    public SkeletonClip Animation { get; }

    public bool Loop { get; set; }

    /// <summary>Seconds since the entry started, scaled by the time scales.</summary>
    public float TrackTime { get; set; }

    /// <summary>Multiplies this entry's time.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Whether a non-looping entry has reached its end (or a looping one has finished at least one pass).</summary>
    public bool IsComplete { get; private set; }

    /// <summary>The time within the clip: wrapped for a looping entry, held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            var d = Animation.Duration;
            if (d <= 0f)
            {
                return 0f;
            }
            return Loop ? TrackTime - (MathF.Floor(TrackTime / d) * d) : Math.Min(TrackTime, d);
        }
    }

    /// <summary>Raised on the logic thread when the entry completes (see the class summary).</summary>
    public event Action<TrackEntry>? Complete;

    /// <summary>Advances the entry; returns whether it completed during this step.</summary>
    internal bool Advance(float deltaTime)
    {
        var before = TrackTime;
        TrackTime += deltaTime * TimeScale;
        var d = Animation.Duration;
        bool completed;
        if (Loop)
        {
            completed = d > 0f ? MathF.Floor(TrackTime / d) > MathF.Floor(before / d) : deltaTime > 0f && !IsComplete;
        }
        else
        {
            completed = !IsComplete && TrackTime >= d && (deltaTime > 0f || d <= 0f);
        }
        if (completed)
        {
            IsComplete = true;
        }
        return completed;
    }

    internal void RaiseComplete() => Complete?.Invoke(this);

    public override string ToString() => $"TrackEntry({TrackIndex}: {Animation.Name}{(Loop ? ", loop" : string.Empty)}, {TrackTime:0.###} s)";
}
