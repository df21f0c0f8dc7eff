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
    /// whatever asked for it.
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
        var (clip, category) = _soundResourcesData!.GetAudioDataByID(sound);
        var pool = _audioSourcePool!;
        var source = pool.Take(category, clip, loop);
        var info = new SourceInfo(sound, category, SoundCommand.Play);
        PlayingSources[source] = info;
        source.Mute = _mute;
        source.Play();
        try
        {
            while ((source.IsPlaying && info.LastCommand == SoundCommand.Play) || info.LastCommand == SoundCommand.Pause)
            {
                await tasks.EndOfFrame(cancellationToken);
                if (source.IsDestroyed)
                {
                    PlayingSources.Remove(source);
                    return;
                }
            }
        }
        catch (OperationCanceledException)
        {
            source.Stop();
            SoundComplete(source);
            throw;
        }
        SoundComplete(source);
    }

    public static void Pause(SoundResource sound)
    {
        if (!_isReady || FindLast(sound) is not { } entry)
        {
            return;
        }
        entry.Value.LastCommand = SoundCommand.Pause;
        entry.Key.Pause();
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
                source.Resume();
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
        entry.Key.Stop();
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
    }

    /// <summary>What plays on a source and the last command it was given.</summary>
    public sealed class SourceInfo(SoundResource sound, SoundCategory category, SoundCommand lastCommand)
    {
        public SoundResource Sound { get; } = sound;

        public SoundCategory Category { get; } = category;

        public SoundCommand LastCommand { get; set; } = lastCommand;
    }
}
