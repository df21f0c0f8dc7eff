namespace Velmo.Engine.Audio;

/// <summary>
/// One playback of a clip on an audio backend. A voice is created stopped; <see cref="Play"/> starts it from the
/// beginning. Voices are driven from the logic thread only.
/// </summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>The clip this voice plays.</summary>
    AudioClip Clip { get; }

    /// <summary>The mixer group the voice plays through, as a label for diagnostics and recordings.</summary>
    string? GroupName { get; set; }

    /// <summary>Effective volume 0..1 (source volume times group volume, 0 when muted).</summary>
    float Volume { get; set; }

    /// <summary>Whether playback restarts at the end of the clip. Takes effect at the next <see cref="Play"/>.</summary>
    bool Loop { get; set; }

    /// <summary>True while sound is being produced: started, not paused, and (unless looping) not past the end.</summary>
    bool IsPlaying { get; }

    /// <summary>True while paused by <see cref="Pause"/>.</summary>
    bool IsPaused { get; }

    /// <summary>Seconds into the clip (wrapped for a looping voice); 0 when stopped.</summary>
    float Position { get; }

    /// <summary>Starts playing from the beginning (restarts when already playing).</summary>
    void Play();

    /// <summary>Pauses at the current position; does nothing unless playing.</summary>
    void Pause();

    /// <summary>Continues a paused voice where it paused; does nothing unless paused.</summary>
    void Resume();

    /// <summary>Stops and rewinds.</summary>
    void Stop();
}
