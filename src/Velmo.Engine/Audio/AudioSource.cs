using Velmo.Engine.Views;

namespace Velmo.Engine.Audio;

/// <summary>
/// Plays clips on its node: one main clip (play, pause, resume, stop, loop) plus overlapping one-shots. Output
/// volume is <see cref="Volume"/> times the output group's volume, and 0 while either is muted. It plays only while
/// enabled and active; disabling or destroying the node stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<OneShot> _oneShots = new(4);
    private IAudioVoice? _voice;
    private IAudioBackend? _voiceBackend;
    private AudioSystem? _system;
    private AudioClip? _clip;
    private float _volume = 1f;

    /// <summary>The main clip. Changing it stops what the main voice was playing.</summary>
    [Setting]
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip))
            {
                return;
            }
            _clip = value;
            DisposeMainVoice();
        }
    }

    /// <summary>Volume of this source in 0..1.</summary>
    [Setting]
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : MathUtil.Clamp01(value);
    }

    /// <summary>Whether the main clip restarts at its end. Applies from the next <see cref="Play"/>.</summary>
    [Setting]
    public bool Loop { get; set; }

    /// <summary>Silences the source (it keeps playing, unheard).</summary>
    [Setting]
    public bool Mute { get; set; }

    /// <summary>The mixer group the source outputs to; null plays straight to the device.</summary>
    public AudioMixerGroup? OutputGroup { get; set; }

    /// <summary>
    /// Seconds the device volume takes to travel the whole range 0..1 when <see cref="EffectiveVolume"/> changes
    /// (a mute, a group volume, a fade step), so a change never clicks; 0 applies changes at once. A start always
    /// begins at the volume of that moment.
    /// </summary>
    [Setting]
    public float VolumeRampSeconds { get; set; }

    /// <summary>Plays the main clip each time the source becomes enabled.</summary>
    [Setting]
    public bool PlayOnEnable { get; set; }

    /// <summary>True while the main clip or a one-shot is audible (not paused, not finished).</summary>
    public bool IsPlaying
    {
        get
        {
            if (_voice is { IsPlaying: true })
            {
                return true;
            }
            for (var i = 0; i < _oneShots.Count; i++)
            {
                if (_oneShots[i].Voice.IsPlaying)
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>True while the main clip is paused.</summary>
    public bool IsPaused => _voice is { IsPaused: true };

    /// <summary>Seconds into the main clip.</summary>
    public float Time => _voice?.Position ?? 0f;

    /// <summary>The volume sent to the device: 0 when this source or its group is muted.</summary>
    public float EffectiveVolume => Mute ? 0f : _volume * (OutputGroup?.EffectiveVolume ?? 1f);

    /// <summary>The volume the main voice has now on the device (it follows <see cref="EffectiveVolume"/> within the ramp).</summary>
    internal float DeviceVolume => _voice?.Volume ?? 0f;

    /// <summary>Starts the main clip from the beginning. Does nothing without a clip or while disabled.</summary>
    public void Play()
    {
        if (_clip is null || _system is null || !IsActiveAndEnabled)
        {
            return;
        }
        var backend = _system.Backend;
        if (_voice is null || !ReferenceEquals(_voiceBackend, backend))
        {
            DisposeMainVoice();
            _voice = backend.CreateVoice(_clip);
            _voiceBackend = backend;
        }
        _voice.Loop = Loop;
        _voice.GroupName = OutputGroup?.Name;
        _voice.Volume = EffectiveVolume;
        _voice.Play();
    }

    /// <summary>Plays a clip once over whatever plays, scaled by <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_system is null || !IsActiveAndEnabled)
        {
            return;
        }
        var voice = _system.Backend.CreateVoice(clip);
        var scale = MathUtil.Clamp01(volumeScale);
        voice.GroupName = OutputGroup?.Name;
        voice.Volume = EffectiveVolume * scale;
        voice.Play();
        _oneShots.Add(new OneShot(voice, scale));
    }

    /// <summary>Pauses the main clip and the one-shots.</summary>
    public void Pause()
    {
        _voice?.Pause();
        for (var i = 0; i < _oneShots.Count; i++)
        {
            _oneShots[i].Voice.Pause();
        }
    }

    /// <summary>Continues what <see cref="Pause"/> paused, where it paused.</summary>
    public void UnPause()
    {
        _voice?.Resume();
        for (var i = 0; i < _oneShots.Count; i++)
        {
            _oneShots[i].Voice.Resume();
        }
    }

    /// <summary>Same as <see cref="UnPause"/>.</summary>
    public void Resume() => UnPause();

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        _voice?.Stop();
        DisposeOneShots();
    }

    protected override void OnEnable()
    {
        _system = Engine.Audio;
        _system.Register(this);
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected override void OnDisable()
    {
        Stop();
        _system?.Unregister(this);
    }

    protected override void OnDestroy() => ReleaseVoices();

    /// <summary>Keeps the voices' volume in step and drops finished one-shots. Called by the audio system each frame.</summary>
    internal void Refresh()
    {
        var volume = EffectiveVolume;
        if (_voice is not null && _voice.Volume != volume)
        {
            _voice.Volume = Ramp(_voice.Volume, volume);
        }
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            var shot = _oneShots[i];
            if (!shot.Voice.IsPlaying && !shot.Voice.IsPaused)
            {
                shot.Voice.Dispose();
                _oneShots.RemoveAt(i);
                continue;
            }
            var v = volume * shot.Scale;
            if (shot.Voice.Volume != v)
            {
                shot.Voice.Volume = Ramp(shot.Voice.Volume, v);
            }
        }
    }

    private float Ramp(float current, float target)
    {
        if (VolumeRampSeconds <= 0f)
        {
            return target;
        }
        var step = Engine.Time.UnscaledDeltaTime / VolumeRampSeconds;
        return current < target ? MathF.Min(current + step, target) : MathF.Max(current - step, target);
    }

    /// <summary>Stops and disposes every voice (the backend is going away or the source is destroyed).</summary>
    internal void ReleaseVoices()
    {
        DisposeMainVoice();
        DisposeOneShots();
    }

    private void DisposeMainVoice()
    {
        _voice?.Dispose();
        _voice = null;
        _voiceBackend = null;
    }

    private void DisposeOneShots()
    {
        for (var i = 0; i < _oneShots.Count; i++)
        {
            _oneShots[i].Voice.Dispose();
        }
        _oneShots.Clear();
    }

    private readonly record struct OneShot(IAudioVoice Voice, float Scale);
}
