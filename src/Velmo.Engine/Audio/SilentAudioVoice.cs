/*
 * Imitates playback by clock arithmetic alone; no timer or callback ends a voice. Play stores the
 * backend's Now as the start and records the play, and the state properties compare elapsed time
 * with the clip length whenever they are read. Time therefore moves only when the backend's Update
 * sets Now.
 */
namespace Velmo.Engine.Audio;

/// <summary>A voice of the silent backend: a clock that runs while "playing" and stops at the clip's end.</summary>
internal sealed class SilentAudioVoice : IAudioVoice
{
    private readonly SilentAudioBackend _backend;
    private bool _started;
    private bool _paused;
    /// <summary>
    /// Loop as it was at Play; a later change of Loop waits for the next Play.
    /// </summary>
    private bool _looping;
    private double _startTime;
    private double _pausedElapsed;

    public SilentAudioVoice(SilentAudioBackend backend, AudioClip clip)
    {
        _backend = backend;
        Clip = clip;
    }

    public AudioClip Clip { get; }

    public string? GroupName { get; set; }

    public float Volume { get; set; } = 1f;

    public bool Loop { get; set; }

    public bool IsPlaying => _started && !_paused && !ReachedEnd();

    public bool IsPaused => _started && _paused;

    public float Position
    {
        get
        {
            if (!_started || ReachedEnd())
            {
                return 0f;
            }
            var elapsed = Elapsed;
            var length = (double)Clip.Length;
            return (float)(_looping && length > 0 ? elapsed % length : elapsed);
        }
    }

    private double Elapsed => _paused ? _pausedElapsed : _backend.Now - _startTime;

    private bool ReachedEnd()
    {
        var length = Clip.Length;
        // An empty clip counts as ended even when looping, so IsPlaying stays false for it.
        if (length <= 0f)
        {
            return true;
        }
        return !_looping && Elapsed >= length;
    }

    public void Play()
    {
        _started = true;
        _paused = false;
        _looping = Loop;
        _startTime = _backend.Now;
        _backend.Record(Clip, GroupName, _looping);
    }

    public void Pause()
    {
        if (!IsPlaying)
        {
            return;
        }
        // Must come before _paused is set, since Elapsed then returns _pausedElapsed itself.
        _pausedElapsed = Elapsed;
        _paused = true;
    }

    public void Resume()
    {
        if (!IsPaused)
        {
            return;
        }
        // Started at 5, paused at 8 and resumed at 20 gives a start of 17, so elapsed continues
        // from 3.
        _startTime = _backend.Now - _pausedElapsed;
        _paused = false;
    }

    public void Stop()
    {
        _started = false;
        _paused = false;
    }

    public void Dispose() => Stop();
}
