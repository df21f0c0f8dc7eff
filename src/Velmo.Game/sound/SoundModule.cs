/*
 * Brings sound up in a fixed order: table, clips, pool, then SoundManager. The manager comes last
 * because its Init releases the sounds already waiting to play, and they need the clips and the
 * pool at once.
 */
using Velmo.App;
using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.Audio;

namespace Velmo.Sound;

/// <summary>The boot module of sound: loads the sound table and its clips, makes the source pool and readies the manager.</summary>
public sealed class SoundModule : Component, ISoundModule
{
    public const int INITIAL_POOL_SIZE = 3;

    internal AssetReference _soundResourcesDataAsset = new(SoundResourcesData.AssetKey);
    internal SoundResourcesData? _soundResourcesData;
    internal AudioMixer? _audioMixer;
    internal AudioSourcePool? _audioSourcePool;

    /// <summary>
    /// Keeps the table and clip handles for as long as this component lives; OnDestroy disposes
    /// them together.
    /// </summary>
    private readonly HandleSet _handles = new();

    public async Task InitAsync()
    {
        var token = DestroyCancellationToken;
        // A table assigned beforehand is used as it is and adds no handle of its own.
        if (_soundResourcesData is null)
        {
            var handle = await AssetLoader.GetAsync<SoundResourcesData>(Engine.Assets, _soundResourcesDataAsset.Key, token);
            // Stored before the value is checked, so the handle is still disposed with the
            // component when loading gave no table.
            _handles.Add(handle);
            _soundResourcesData = handle.Value ?? throw new InvalidOperationException($"the sound table \"{_soundResourcesDataAsset.Key}\" could not be loaded");
        }
        _handles.AddRange(await _soundResourcesData.LoadClipsAsync(Engine.Assets, token));
        _audioSourcePool = new AudioSourcePool();
        _audioSourcePool.Initialize(Node, INITIAL_POOL_SIZE, _audioMixer ?? Engine.Audio.Mixer);
        SoundManager.Init(_soundResourcesData, _audioSourcePool);
    }

    public void Dispose()
    {
    }

    protected override void OnDestroy()
    {
        _handles.Dispose();
    }
}
