namespace Velmo.Engine.Audio;

/// <summary>
/// Audio without a device. Each voice keeps its own clock from the engine's unscaled time, so a non-looping voice
/// stops playing once its clip's length has elapsed, exactly as a real device would. Every start is recorded in
/// <see cref="Plays"/> so tests can check what was heard.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly List<AudioPlayRecord> _plays = [];

    public string Name => "silent";

    /// <summary>The unscaled time of the last <see cref="Update"/>.</summary>
    public double Now { get; private set; }

    /// <summary>Every voice start since creation (or the last <see cref="ClearPlays"/>), oldest first.</summary>
    public IReadOnlyList<AudioPlayRecord> Plays => _plays;

    /// <summary>Forgets the recorded starts.</summary>
    public void ClearPlays() => _plays.Clear();

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return new SilentAudioVoice(this, clip);
    }

    public void Release(AudioClip clip)
    {
    }

    public void Update(double unscaledTime) => Now = unscaledTime;

    internal void Record(AudioClip clip, string? group, bool loop) => _plays.Add(new AudioPlayRecord(clip.Name, group, Now, loop));

    public void Dispose()
    {
    }
}
