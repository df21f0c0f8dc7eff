/*
 * Plays one clip through a SoundEffectInstance that the first Play creates, and takes the playing,
 * paused or stopped state from that instance. Play stamps a start time from the backend's clock,
 * Pause stores the elapsed seconds and Resume moves the start time, so Position is a plain
 * subtraction. Pause and Resume do nothing when the state does not fit.
 */
using Microsoft.Xna.Framework.Audio;

namespace Velmo.Engine.Audio.MonoGame;

/// <summary>
/// A voice on a MonoGame sound effect instance. MonoGame cannot report a playback position, so the voice measures
/// it with the engine's unscaled clock from the moment it started (minus paused time).
/// </summary>
internal sealed class MonoGameAudioVoice : IAudioVoice
{
    private readonly MonoGameAudioBackend _backend;
    private readonly SoundEffect _effect;
    private SoundEffectInstance? _instance;
    private float _volume = 1f;
    /// <summary>
    /// The loop mode captured by Play, because Loop may change while the current instance keeps its
    /// old mode.
    /// </summary>
    private bool _looping;
    private double _startTime;
    private double _pausedElapsed;

    public MonoGameAudioVoice(MonoGameAudioBackend backend, AudioClip clip, SoundEffect effect)
    {
        _backend = backend;
        _effect = effect;
        Clip = clip;
    }

    public AudioClip Clip { get; }

    public string? GroupName { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = MathUtil.Clamp01(value);
            // Before the first Play there is no instance, so the value waits in _volume until Play
            // applies it.
            if (_instance is { IsDisposed: false })
            {
                _instance.Volume = _volume;
            }
        }
    }

    public bool Loop { get; set; }

    private SoundState State => _instance is { IsDisposed: false } i ? i.State : SoundState.Stopped;

    public bool IsPlaying => State == SoundState.Playing;

    public bool IsPaused => State == SoundState.Paused;

    public float Position
    {
        get
        {
            var state = State;
            if (state == SoundState.Stopped)
            {
                return 0f;
            }
            var elapsed = state == SoundState.Paused ? _pausedElapsed : _backend.Now - _startTime;
            var length = (double)Clip.Length;
            if (length <= 0)
            {
                return 0f;
            }
            // With a 4 s clip and 10 s elapsed, a looping voice reports 2 and a one-shot voice 4.
            return (float)(_looping ? elapsed % length : Math.Min(elapsed, length));
        }
    }

    public void Play()
    {
        if (_instance is null || _instance.IsDisposed || _instance.IsLooped != Loop)
        {
            // The loop flag of an instance can only be set while it has never played.
            _instance?.Dispose();
            _instance = _effect.CreateInstance();
            _instance.IsLooped = Loop;
        }
        else
        {
            // An instance with the right loop mode is reused; without the stop, Play would not
            // restart a playing or paused one from the beginning.
            _instance.Stop();
        }
        _looping = Loop;
        _instance.Volume = _volume;
        _startTime = _backend.Now;
        _instance.Play();
    }

    public void Pause()
    {
        if (!IsPlaying)
        {
            return;
        }
        _pausedElapsed = _backend.Now - _startTime;
        _instance!.Pause();
    }

    public void Resume()
    {
        if (!IsPaused)
        {
            return;
        }
        // Leaves paused time out: started at 10, paused at 12 and resumed at 20 gives a start of
        // 18, so Position at 21 is 3.
        _startTime = _backend.Now - _pausedElapsed;
        _instance!.Resume();
    }

    public void Stop()
    {
        if (_instance is { IsDisposed: false })
        {
            _instance.Stop();
        }
    }

    public void Dispose()
    {
        _instance?.Dispose();
        _instance = null;
    }
}
