using System.Text.Json.Serialization;
using Velmo.Common;
using Velmo.Engine.Assets;
using Velmo.Engine.Rendering;

namespace Velmo.User;

/// <summary>The data asset of the resources' item ids and icons. Lookups take the first match; none gives an empty record.</summary>
public sealed class UserResourcesData
{
    /// <summary>The asset key of the shipped table.</summary>
    public const string AssetKey = "data/UserResourcesData";

    private static readonly ResourceAssetsData Empty = new();

    [JsonInclude]
    internal List<ResourceAssetsData> _resourceAssetsDatas = [];

    [JsonIgnore]
    public IReadOnlyList<ResourceAssetsData> ResourceAssetsDatas => _resourceAssetsDatas;

    public Sprite? GetResourceSprite(ResourceType type) => Find(r => r.UserResourceType == type).ResourceeImage;

    public Sprite? GetResourceSprite(string resourceID) => Find(r => string.Equals(r.ResourceID, resourceID, StringComparison.Ordinal)).ResourceeImage;

    public string? GetResourceID(ResourceType type) => Find(r => r.UserResourceType == type).ResourceID;

    /// <summary>Loads every icon that has a key and no sprite yet; a missing icon stays absent. The caller keeps the handles.</summary>
    public async Task<List<IHandle<Sprite>>> LoadSpritesAsync(AssetDatabase assets, CancellationToken cancellationToken = default)
    {
        var pending = _resourceAssetsDatas
            .Where(r => r.ResourceeImage is null && !string.IsNullOrEmpty(r.Image))
            .Select(async r => (Record: r, Handle: await AssetLoader.GetAsync<Sprite>(assets, r.Image, cancellationToken)))
            .ToList();
        var handles = new List<IHandle<Sprite>>(pending.Count);
        foreach (var (record, handle) in await Task.WhenAll(pending))
        {
            record.ResourceeImage = handle.Value;
            handles.Add(handle);
        }
        return handles;
    }

    private ResourceAssetsData Find(Func<ResourceAssetsData, bool> match)
    {
        foreach (var record in _resourceAssetsDatas)
        {
            if (match(record))
            {
                return record;
            }
        }
        return Empty;
    }
}
