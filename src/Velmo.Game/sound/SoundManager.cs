using Velmo.App;
using Velmo.Engine;
using Velmo.Engine.Audio;
using Velmo.Engine.Storage;
using Velmo.Engine.Tasks;

namespace Velmo.Sound;

/// <summary>
/// Plays sounds by name on pooled sources, routed to the music or effect channel, keeps each playing or paused
/// sound so it can be paused, resumed or stopped by name, and holds the one stored mute switch.
/// </summary>
public static class SoundManager
{
    /// <summary>The key-value store entry of the mute switch: 1 sound on, 0 muted, absent sound on.</summary>
    public const string MUTE_KEY = GameInfo.ProductName + ".Sound";

    private static SoundResourcesData? _soundResourcesData;
    private static AudioSourcePool? _audioSourcePool;
    private static KeyValueStore? _store;
    private static bool _isReady;
    private static bool _mute;
    private static float _duckGain = 1f;
    private static long _duckFrame = -1;
    private static readonly Dictionary<SoundResource, double> _lastStart = [];
    private static readonly Dictionary<SoundCategory, float> _pendingVolumes = [];

    /// <summary>Every source that plays or is paused, in the order the sounds started.</summary>
    public static OrderedDictionary<AudioSource, SourceInfo> PlayingSources { get; } = [];

    public static bool IsMuted => _mute;

    public static bool IsReady => _isReady;

    public static void Init(SoundResourcesData soundResourcesData, AudioSourcePool audioSourcePool)
    {
        ArgumentNullException.ThrowIfNull(soundResourcesData);
        ArgumentNullException.ThrowIfNull(audioSourcePool);
        _soundResourcesData = soundResourcesData;
        _audioSourcePool = audioSourcePool;
        _store = audioSourcePool.Root?.Engine?.Storage;
        foreach (var (category, volume) in _pendingVolumes)
        {
            if (audioSourcePool.GetGroup(category) is { } group)
            {
                group.Volume = volume;
            }
        }
        _pendingVolumes.Clear();
        Mute(GetMuteValue());
        _isReady = true;
    }

    public static void Mute(bool value)
    {
        _mute = value;
        SetMuteValue(value);
        if (!_isReady)
        {
            return;
        }
        foreach (var source in PlayingSources.Keys)
        {
            source.Mute = value;
        }
    }

    /// <summary>Whether the stored switch says muted: the entry exists and is not 1.</summary>
    public static bool GetMuteValue() => _store is not null && _store.HasKey(MUTE_KEY) && _store.GetInt(MUTE_KEY) != 1;

    public static void SetMuteValue(bool value) => _store?.SetInt(MUTE_KEY, value ? 0 : 1);

    /// <summary>
    /// Plays a sound to its end (or for ever when looping) and gives its source back. Sounds asked for before
    /// start-up wait for it. Cancelling stops the sound and gives its source back too, so music does not outlive
    /// whatever asked for it. A start within the sound's repeat guard of its last start is dropped; a start past its
    /// voice limit stops the oldest play of it. Music fades in, follows the ducking and fades out when stopped.
    /// </summary>
    public static async Task Play(SoundResource sound, CancellationToken cancellationToken, bool loop = false)
    {
        var tasks = (SynchronizationContext.Current as FrameSynchronizationContext)?.Engine.Tasks
            ?? _audioSourcePool?.Root?.Engine?.Tasks
            ?? throw new InvalidOperationException("sounds play on the frame loop's thread");
        if (!_isReady)
        {
            await tasks.WaitUntil(static () => _isReady, cancellationToken);
        }
        var data = _soundResourcesData!;
        var record = data.GetRecordByID(sound);
        var engine = _audioSourcePool!.Root!.Engine!;
        var now = engine.Time.UnscaledTimeAsDouble;
        var guard = record is null || record.MinRepeatSeconds < 0f ? data.Mix.MinRepeatSeconds : record.MinRepeatSeconds;
        if (guard > 0f && _lastStart.TryGetValue(sound, out var last) && now - last < guard)
        {
            return;
        }
        _lastStart[sound] = now;
        if (record is { MaxVoices: > 0 })
        {
            StopOldestOverLimit(sound, record.MaxVoices);
        }
        var (clip, category) = data.GetAudioDataByID(sound);
        if (category == SoundCategory.Sound && data.Mix.MaxEffectVoices > 0)
        {
            StopOldestEffectOverLimit(data.Mix.MaxEffectVoices);
        }
        var pool = _audioSourcePool!;
        var source = pool.Take(category, clip, loop);
        var info = new SourceInfo(sound, category, SoundCommand.Play)
        {
            Level = DbToGain(record?.VolumeDb ?? 0f),
            DuckGain = DbToGain(MathF.Min(record?.DuckMusicDb ?? 0f, 0f)),
        };
        var isMusic = category == SoundCategory.Music;
        var fadeIn = isMusic ? data.Mix.MusicFadeInSeconds : 0f;
        info.Fade = fadeIn > 0f ? 0f : 1f;
        PlayingSources[source] = info;
        source.VolumeRampSeconds = data.Mix.VolumeRampSeconds;
        source.Volume = isMusic ? info.Level * info.Fade * _duckGain : info.Level;
        source.Mute = _mute;
        source.Play();
        OnPlayStarted?.Invoke(sound, category);
        try
        {
            while ((source.IsPlaying && info.LastCommand == SoundCommand.Play) || info.LastCommand == SoundCommand.Pause)
            {
                await tasks.EndOfFrame(cancellationToken);
                if (source.IsDestroyed)
                {
                    if (Owns(source, info))
                    {
                        PlayingSources.Remove(source);
                        OnPlayEnded?.Invoke(sound, category);
                    }
                    return;
                }
                if (isMusic)
                {
                    UpdateDucking(engine);
                    if (info.LastCommand == SoundCommand.Play && info.Fade < 1f)
                    {
                        info.Fade = fadeIn > 0f ? MathF.Min(1f, info.Fade + (engine.Time.UnscaledDeltaTime / fadeIn)) : 1f;
                    }
                    else if (info.LastCommand == SoundCommand.Pause && source.IsPlaying)
                    {
                        // A paused music fades out first and pauses at silence.
                        var fadeOut = data.Mix.MusicFadeOutSeconds;
                        info.Fade = fadeOut > 0f ? MathF.Max(0f, info.Fade - (engine.Time.UnscaledDeltaTime / fadeOut)) : 0f;
                        if (info.Fade <= 0f)
                        {
                            source.Pause();
                        }
                    }
                    source.Volume = info.Level * info.Fade * _duckGain;
                }
            }
            if (isMusic && info.LastCommand == SoundCommand.Stop && source.IsPlaying && Owns(source, info))
            {
                await FadeOut(source, info, engine, tasks, CancellationToken.None);
            }
        }
        catch (OperationCanceledException)
        {
            if (!Owns(source, info))
            {
                // Stopped over a limit earlier: the source went back and may carry another play now.
                throw;
            }
            if (isMusic && source.IsPlaying && !source.IsDestroyed)
            {
                // Whoever played the music is gone; the pooled source still fades it out before it goes back.
                FadeOutAndReturn(source, info, engine, tasks).Forget();
            }
            else
            {
                source.Stop();
                Complete(source, info);
            }
            throw;
        }
        Complete(source, info);
    }

    private static async Task FadeOutAndReturn(AudioSource source, SourceInfo info, GameEngine engine, FrameScheduler tasks)
    {
        info.LastCommand = SoundCommand.Stop;
        await FadeOut(source, info, engine, tasks, source.DestroyCancellationToken);
        Complete(source, info);
    }

    private static async Task FadeOut(AudioSource source, SourceInfo info, GameEngine engine, FrameScheduler tasks, CancellationToken token)
    {
        var seconds = _soundResourcesData?.Mix.MusicFadeOutSeconds ?? 0f;
        while (seconds > 0f && info.Fade > 0f && source.IsPlaying && !source.IsDestroyed)
        {
            info.Fade = MathF.Max(0f, info.Fade - (engine.Time.UnscaledDeltaTime / seconds));
            source.Volume = info.Level * info.Fade * _duckGain;
            await tasks.EndOfFrame(token);
        }
        if (!source.IsDestroyed)
        {
            source.Stop();
        }
    }

    // Only the play that still owns the source completes it: a source stopped over a voice limit goes back at once
    // and may already carry the next play when the stopped one's task looks again.
    private static bool Owns(AudioSource source, SourceInfo info) =>
        PlayingSources.TryGetValue(source, out var current) && ReferenceEquals(current, info);

    private static void Complete(AudioSource source, SourceInfo info)
    {
        if (!Owns(source, info))
        {
            return;
        }
        SoundComplete(source);
        OnPlayEnded?.Invoke(info.Sound, info.Category);
    }

    /// <summary>
    /// The music's ducking, once per frame: it falls (over the attack time) to the deepest level any playing
    /// effect asks for and rises back (over the release time) when none does.
    /// </summary>
    private static void UpdateDucking(GameEngine engine)
    {
        var frame = engine.Time.FrameCount;
        if (frame == _duckFrame)
        {
            return;
        }
        _duckFrame = frame;
        var target = 1f;
        foreach (var (source, info) in PlayingSources)
        {
            if (info.Category == SoundCategory.Sound && info.DuckGain < target && source.IsPlaying)
            {
                target = info.DuckGain;
            }
        }
        var mix = _soundResourcesData!.Mix;
        var seconds = target < _duckGain ? mix.DuckAttackSeconds : mix.DuckReleaseSeconds;
        if (seconds <= 0f)
        {
            _duckGain = target;
            return;
        }
        var step = engine.Time.UnscaledDeltaTime / seconds;
        _duckGain = target < _duckGain ? MathF.Max(target, _duckGain - step) : MathF.Min(target, _duckGain + step);
    }

    private static void StopOldestOverLimit(SoundResource sound, int limit)
    {
        var count = 0;
        foreach (var info in PlayingSources.Values)
        {
            if (info.Sound == sound && info.LastCommand != SoundCommand.Stop)
            {
                count++;
            }
        }
        for (var i = 0; i < PlayingSources.Count && count >= limit; i++)
        {
            var (source, info) = PlayingSources.GetAt(i);
            if (info.Sound == sound && info.LastCommand != SoundCommand.Stop)
            {
                info.LastCommand = SoundCommand.Stop;
                source.Stop();
                Complete(source, info);
                count--;
                i--;
            }
        }
    }

    private static void StopOldestEffectOverLimit(int limit)
    {
        var count = 0;
        foreach (var (source, info) in PlayingSources)
        {
            if (info.Category == SoundCategory.Sound && info.LastCommand != SoundCommand.Stop && source.IsPlaying)
            {
                count++;
            }
        }
        for (var i = 0; i < PlayingSources.Count && count >= limit; i++)
        {
            var (source, info) = PlayingSources.GetAt(i);
            if (info.Category == SoundCategory.Sound && info.LastCommand != SoundCommand.Stop && source.IsPlaying && !source.Loop)
            {
                info.LastCommand = SoundCommand.Stop;
                source.Stop();
                Complete(source, info);
                count--;
                i--;
            }
        }
    }

    /// <summary>The music's ducking gain now (1: not ducked).</summary>
    public static float MusicDuckGain => _duckGain;

    /// <summary>Raised when a sound starts on a source (after the repeat guard let it through).</summary>
    public static event Action<SoundResource, SoundCategory>? OnPlayStarted;

    /// <summary>Raised when a sound's source has been given back (finished, stopped or cancelled).</summary>
    public static event Action<SoundResource, SoundCategory>? OnPlayEnded;

    /// <summary>
    /// The player's volume of a channel, 0..1 (the "Music" or "Sound" mixer group). Values set before start-up are
    /// kept and applied at start; storing the player's choice is the caller's.
    /// </summary>
    public static float GetGroupVolume(SoundCategory category) =>
        _audioSourcePool?.GetGroup(category)?.Volume ?? (_pendingVolumes.TryGetValue(category, out var v) ? v : 1f);

    /// <summary>Sets the player's volume of a channel, 0..1 (clamped); sources follow within the volume ramp.</summary>
    public static void SetGroupVolume(SoundCategory category, float volume)
    {
        volume = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        if (_audioSourcePool?.GetGroup(category) is { } group)
        {
            group.Volume = volume;
        }
        else
        {
            _pendingVolumes[category] = volume;
        }
    }

    private static float DbToGain(float db) => MathF.Pow(10f, db / 20f);

    public static void Pause(SoundResource sound)
    {
        if (!_isReady || FindLast(sound) is not { } entry)
        {
            return;
        }
        entry.Value.LastCommand = SoundCommand.Pause;
        // Music fades out in its play before the source pauses; an effect pauses at once.
        if (entry.Value.Category != SoundCategory.Music || (_soundResourcesData?.Mix.MusicFadeOutSeconds ?? 0f) <= 0f)
        {
            entry.Key.Pause();
        }
    }

    public static void Resume(SoundResource sound)
    {
        if (!_isReady)
        {
            return;
        }
        foreach (var (source, info) in PlayingSources)
        {
            if (info.Sound == sound && info.LastCommand == SoundCommand.Pause)
            {
                // A music still fading towards its pause simply rises again.
                if (source.IsPaused)
                {
                    source.Resume();
                }
                info.LastCommand = SoundCommand.Play;
                return;
            }
        }
    }

    public static void Stop(SoundResource sound)
    {
        if (!_isReady || FindLast(sound) is not { } entry)
        {
            return;
        }
        entry.Value.LastCommand = SoundCommand.Stop;
        // Music fades out in its play before the source stops; an effect stops at once.
        if (entry.Value.Category != SoundCategory.Music || (_soundResourcesData?.Mix.MusicFadeOutSeconds ?? 0f) <= 0f)
        {
            entry.Key.Stop();
        }
    }

    /// <summary>The sound on this source has ended: forget it and give the source back to the pool.</summary>
    public static void SoundComplete(AudioSource source)
    {
        PlayingSources.Remove(source);
        _audioSourcePool?.Return(source);
    }

    private static KeyValuePair<AudioSource, SourceInfo>? FindLast(SoundResource sound)
    {
        for (var i = PlayingSources.Count - 1; i >= 0; i--)
        {
            var entry = PlayingSources.GetAt(i);
            if (entry.Value.Sound == sound)
            {
                return entry;
            }
        }
        return null;
    }

    /// <summary>Back to the state before start-up.</summary>
    internal static void Reset()
    {
        PlayingSources.Clear();
        _soundResourcesData = null;
        _audioSourcePool = null;
        _store = null;
        _isReady = false;
        _mute = false;
        _duckGain = 1f;
        _duckFrame = -1;
        _lastStart.Clear();
        _pendingVolumes.Clear();
    }

    /// <summary>What plays on a source and the last command it was given.</summary>
    public sealed class SourceInfo(SoundResource sound, SoundCategory category, SoundCommand lastCommand)
    {
        public SoundResource Sound { get; } = sound;

        public SoundCategory Category { get; } = category;

        public SoundCommand LastCommand { get; set; } = lastCommand;

        /// <summary>The record's level as a gain.</summary>
        public float Level { get; init; } = 1f;

        /// <summary>The gain music takes while this sound plays (1: no ducking).</summary>
        public float DuckGain { get; init; } = 1f;

        /// <summary>Music's fade gain, 0..1.</summary>
        public float Fade { get; set; } = 1f;
    }
}
