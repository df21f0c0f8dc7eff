using Velmo.App;
using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.Rendering;

namespace Velmo.User;

/// <summary>
/// The boot module of the player's resources: loads the resource table and its icons, registers the small
/// emojis that texts show inline, and starts <see cref="UserManager"/>.
/// </summary>
public sealed class UserModule : Component, IUserModule
{
    internal UserResourcesData? _userResourcesData;
    internal AssetReference _userResourcesDataAsset = new(UserResourcesData.AssetKey);

    /// <summary>Pictures registered for inline sprite tags, each under its file name (for example "EmojiEnergySmall").</summary>
    internal string[] _textSprites = ["art/emoji/EmojiEnergySmall", "art/emoji/EmojiCoinsSmall", "art/emoji/EmojiCrystalsSmall"];

    private readonly HandleSet _handles = new();

    public async Task InitAsync()
    {
        var token = DestroyCancellationToken;
        if (_userResourcesData is null)
        {
            var handle = await AssetLoader.GetAsync<UserResourcesData>(Engine.Assets, _userResourcesDataAsset.Key, token);
            _handles.Add(handle);
            _userResourcesData = handle.Value ?? throw new InvalidOperationException($"the resource table \"{_userResourcesDataAsset.Key}\" could not be loaded");
            _handles.AddRange(await _userResourcesData.LoadSpritesAsync(Engine.Assets, token));
        }
        foreach (var key in _textSprites)
        {
            var name = key[(key.LastIndexOf('/') + 1)..];
            if (Engine.TextSprites.TryGet(name, out _))
            {
                continue;
            }
            var sprite = await AssetLoader.GetAsync<Sprite>(Engine.Assets, key, token);
            _handles.Add(sprite);
            if (sprite.Value is not null)
            {
                Engine.TextSprites.Register(name, sprite.Value);
            }
        }
        await UserManager.InitAsync(_userResourcesData);
    }

    public void Dispose()
    {
    }

    protected override void OnDestroy()
    {
        _handles.Dispose();
    }
}
