namespace Velmo.Engine.Audio;

/// <summary>
/// The engine's audio: the backend chosen by the host (silent by default), the mixer, and the enabled sources,
/// whose voices it keeps in step with their volume and mixer group each frame. Audio runs on unscaled time, so
/// a time scale of 0 does not stop it.
/// </summary>
public sealed class AudioSystem : EngineSystem, IDisposable
{
    private readonly List<AudioSource> _sources = new(32);
    private IAudioBackend _backend;
    private bool _disposed;

    public AudioSystem(GameEngine engine)
        : base(engine)
    {
        _backend = new SilentAudioBackend();
        engine.Assets.Unloaded += OnAssetUnloaded;
    }

    /// <summary>
    /// The output device. The host sets it before sounds play; replacing it stops every voice of the previous
    /// backend (sources create new voices when they next play) and disposes that backend.
    /// </summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _backend))
            {
                return;
            }
            var old = _backend;
            _backend = value;
            for (var i = 0; i < _sources.Count; i++)
            {
                _sources[i].ReleaseVoices();
            }
            old.Dispose();
            _backend.Update(Engine.Time.UnscaledTimeAsDouble);
        }
    }

    /// <summary>The silent backend when it is the one in use (tests read what played from it), else null.</summary>
    public SilentAudioBackend? Silent => _backend as SilentAudioBackend;

    public AudioMixer Mixer { get; } = new();

    /// <summary>Sources currently enabled.</summary>
    public int ActiveSourceCount => _sources.Count;

    internal void Register(AudioSource source)
    {
        if (!_sources.Contains(source))
        {
            _sources.Add(source);
        }
    }

    internal void Unregister(AudioSource source) => _sources.Remove(source);

    private void OnAssetUnloaded(string key, object asset)
    {
        if (asset is AudioClip clip)
        {
            _backend.Release(clip);
        }
    }

    protected internal override void EarlyUpdate() => _backend.Update(Engine.Time.UnscaledTimeAsDouble);

    protected internal override void PostLateUpdate()
    {
        for (var i = 0; i < _sources.Count; i++)
        {
            _sources[i].Refresh();
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        for (var i = _sources.Count - 1; i >= 0; i--)
        {
            _sources[i].ReleaseVoices();
        }
        _sources.Clear();
        _backend.Dispose();
    }
}
