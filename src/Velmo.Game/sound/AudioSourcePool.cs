using Velmo.Engine;
using Velmo.Engine.Audio;

namespace Velmo.Sound;

/// <summary>
/// Idle audio sources under one node. Taking from an empty pool makes a new source; a returned source is kept
/// only while fewer than the initial number are idle, so the pool grows on demand and shrinks back.
/// </summary>
public sealed class AudioSourcePool
{
    public const string SoundGroup = "Sound";
    public const string MusicGroup = "Music";

    private const string SOURCE_NAME = "AudioSource";

    /// <summary>
    /// Holds idle sources only: Take removes from the front, while Return and AddItemToPool append
    /// at the back.
    /// </summary>
    private readonly LinkedList<AudioSource> _pool = new();
    private Node? _rootTransform;
    private AudioMixerGroup? _mixerGroupSound;
    private AudioMixerGroup? _mixerGroupMusic;
    /// <summary>
    /// Both the number of sources made up front and the cap on idle ones kept by Return.
    /// </summary>
    private int _initialPoolSize;

    /// <summary>Idle sources now.</summary>
    public int IdleCount => _pool.Count;

    /// <summary>The node the sources live under.</summary>
    public Node? Root => _rootTransform;

    public void Initialize(Node root, int initialPoolSize, AudioMixer mixer)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(mixer);
        _rootTransform = root;
        _initialPoolSize = initialPoolSize;
        // Takes the first matching group; a mixer without one stops initialisation before any
        // source is created.
        _mixerGroupSound = mixer.FindMatchingGroups(SoundGroup).FirstOrDefault()
            ?? throw new InvalidOperationException($"the audio mixer has no group \"{SoundGroup}\"");
        _mixerGroupMusic = mixer.FindMatchingGroups(MusicGroup).FirstOrDefault()
            ?? throw new InvalidOperationException($"the audio mixer has no group \"{MusicGroup}\"");
        for (var i = 0; i < initialPoolSize; i++)
        {
            AddItemToPool();
        }
    }

    /// <summary>The mixer group a category plays through (null before <see cref="Initialize"/>).</summary>
    public AudioMixerGroup? GetGroup(SoundCategory category) => category == SoundCategory.Sound ? _mixerGroupSound : _mixerGroupMusic;

    public void AddItemToPool()
    {
        var root = _rootTransform ?? throw new InvalidOperationException("the pool is not initialised");
        var node = root.CreateChild(SOURCE_NAME);
        node.SetActive(false);
        var source = node.AddComponent<AudioSource>();
        // Take activates the node, and that alone must not start playback; the caller starts it
        // with Play.
        source.PlayOnEnable = false;
        _pool.AddLast(source);
    }

    public AudioSource Take(SoundCategory category, AudioClip? clip, bool loop)
    {
        if (_pool.Count == 0)
        {
            AddItemToPool();
        }
        var source = _pool.First!.Value;
        _pool.RemoveFirst();
        source.Clip = clip;
        source.Loop = loop;
        source.OutputGroup = category == SoundCategory.Sound ? _mixerGroupSound : _mixerGroupMusic;
        source.Node.SetActive(true);
        return source;
    }

    public void Return(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.IsDestroyed)
        {
            return;
        }
        source.Node.SetActive(false);
        source.Clip = null;
        source.OutputGroup = null;
        source.Volume = 1f;
        if (_pool.Count < _initialPoolSize)
        {
            _pool.AddLast(source);
        }
        else
        {
            source.Node.Destroy();
        }
    }
}
