using Velmo.Common;
using Velmo.Engine.Assets;
using Velmo.Engine.Audio;

namespace Velmo.Sound;

/// <summary>The data asset that maps each sound to its clip and channel. Lookups take the first matching record.</summary>
public sealed class SoundResourcesData
{
    /// <summary>The asset key of the game's sound table.</summary>
    public const string AssetKey = "data/SoundResourcesData";

    public List<SoundResourceAssetsData> SoundResourceAssetsData { get; set; } = [];

    /// <summary>Fades, ducking and the repeat guard for every sound of the table.</summary>
    public SoundMixData Mix { get; set; } = new();

    /// <summary>Names that have no sound on purpose (nothing in the game fits them), each with its reason.</summary>
    public List<RetiredSoundData> Retired { get; set; } = [];

    /// <summary>The record of a sound (its level and limits), or null when it has none.</summary>
    public SoundResourceAssetsData? GetRecordByID(SoundResource id) => Find(id);

    public AudioClip? GetAudioClipByID(SoundResource id) => Find(id)?.AudioClip;

    /// <summary>The clip and channel of a sound; no clip on the music channel when the sound has no record.</summary>
    public (AudioClip? Clip, SoundCategory Category) GetAudioDataByID(SoundResource id) =>
        Find(id) is { } record ? (record.AudioClip, record.Category) : (null, SoundCategory.Music);

    public List<AudioClip?> GetAllClipsInCategory(SoundCategory category) =>
        [.. SoundResourceAssetsData.Where(r => r.Category == category).Select(r => r.AudioClip)];

    /// <summary>
    /// Loads the clip of every record that has a key and no clip yet, all at once. A clip that fails to load stays
    /// absent (its sound is silent); the handles come back to the caller, who keeps them while the clips play.
    /// </summary>
    public async Task<List<IHandle<AudioClip>>> LoadClipsAsync(AssetDatabase assets, CancellationToken cancellationToken = default)
    {
        var pending = SoundResourceAssetsData
            .Where(r => r.AudioClip is null && !string.IsNullOrEmpty(r.Clip))
            .Select(async r => (Record: r, Handle: await AssetLoader.GetAsync<AudioClip>(assets, r.Clip, cancellationToken)))
            .ToList();
        var handles = new List<IHandle<AudioClip>>(pending.Count);
        foreach (var (record, handle) in await Task.WhenAll(pending))
        {
            record.AudioClip = handle.Value;
            handles.Add(handle);
        }
        return handles;
    }

    private SoundResourceAssetsData? Find(SoundResource id)
    {
        foreach (var record in SoundResourceAssetsData)
        {
            if (record.ResourceID == id)
            {
                return record;
            }
        }
        return null;
    }
}
