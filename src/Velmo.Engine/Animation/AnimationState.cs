namespace Velmo.Engine.Animation;

/// <summary>
/// What a <see cref="SkeletonAnimation"/> plays: one entry on track 0, replaced by <see cref="SetAnimation"/>,
/// advanced by the view's frame time times <see cref="TimeScale"/>.
/// </summary>
public sealed class AnimationState
{
    private readonly SkeletonAnimation _owner;
    private TrackEntry? _current;

    internal AnimationState(SkeletonAnimation owner) => _owner = owner;

    /// <summary>Multiplies the time of every entry; 0 holds the animation where it is.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Raised when any entry completes, after the entry's own event.</summary>
    public event Action<TrackEntry>? Complete;

    /// <summary>Starts the clip of that name on the track, replacing what played there.</summary>
    /// <exception cref="ArgumentException">The skeleton has no clip of that name.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The track is not 0.</exception>
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop)
    {
        CheckTrack(trackIndex);
        ArgumentNullException.ThrowIfNull(animationName);
        var clip = _owner.FindClip(animationName)
            ?? throw new ArgumentException($"skeleton '{_owner.DisplayName}' has no animation '{animationName}'; it has: {_owner.ClipNames()}", nameof(animationName));
        _current = new TrackEntry(trackIndex, clip, loop);
        return _current;
    }

    /// <summary>The entry playing on the track, or null.</summary>
    public TrackEntry? GetCurrent(int trackIndex)
    {
        CheckTrack(trackIndex);
        return _current;
    }

    /// <summary>Stops what plays on the track.</summary>
    public void ClearTrack(int trackIndex)
    {
        CheckTrack(trackIndex);
        _current = null;
    }

    /// <summary>Stops every track.</summary>
    public void ClearTracks() => _current = null;

    internal void Update(float deltaTime)
    {
        var entry = _current;
        if (entry is null || !entry.Advance(deltaTime * TimeScale))
        {
            return;
        }
        // Handlers may start another animation; they see this entry completed either way.
        entry.RaiseComplete();
        Complete?.Invoke(entry);
    }

    private static void CheckTrack(int trackIndex)
    {
        if (trackIndex != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(trackIndex), trackIndex, "the skeletal animation plays on track 0 only");
        }
    }
}
