using Velmo.App;
using Velmo.Engine;
using Velmo.Engine.Assets;
using Velmo.Engine.Rendering;
using Velmo.Engine.Tasks;
using Velmo.Engine.Views;
using Velmo.GirlModule.DialogueModule;

namespace Velmo.GirlModule.GalleryModule;

/// <summary>
/// The gallery's module: rebuilds the unlocked photos at start, follows the chats for new ones, and fills its hub
/// page with a tile per photo; a tap opens the photo full screen.
/// </summary>
public sealed class GalleryModule : Component, IGalleryModule
{
    internal GirlsAssetsData _girlsAssetsData = new();

    /// <summary>The scripts; the girl module hands over its own.</summary>
    internal DialoguesData _dialoguesData = new();

    /// <summary>The page button in the hub: its picture, colour and name.</summary>
    [Setting]
    internal GalleryAssetData _galleryAssetData = new();

    [Setting]
    internal ViewTemplate? _galleryImageTemplate;

    private FullImageView? _fullImage;
    private Node? _container;
    private bool _subscribed;

    /// <summary>The hub page's content, once the hub has made it.</summary>
    public Node? Container => _container;

    public async Task Init(FullImageView fullImage)
    {
        _fullImage = fullImage;
        await GalleryManager.Init(_girlsAssetsData, _dialoguesData);
        if (!_subscribed)
        {
            _subscribed = true;
            GirlsManager.GirlDialogueDataUpdated += GalleryManager.TryUpdateGallery;
            GalleryManager.OnNewImageOpened += NewImage;
        }
    }

    public void FillPanel(HubPageFactory createPage)
    {
        var page = new HubPageData
        {
            Sprite = _galleryAssetData.Icon,
            Color = _galleryAssetData.Color,
            Name = _galleryAssetData.Name,
            Type = HubPanelType.Gallery,
        };
        _container = createPage?.Invoke(page);
        foreach (var entry in GalleryManager.GetCurrentGallery())
        {
            AddDialogueImage(entry, isNew: false).Forget();
        }
    }

    private void NewImage(GalleryDynamicData entry) => AddDialogueImage(entry, isNew: true).Forget();

    private async Task AddDialogueImage(GalleryDynamicData entry, bool isNew)
    {
        if (_container is null || _galleryImageTemplate is null)
        {
            return;
        }
        var tile = _galleryImageTemplate.Instantiate<GalleryImageView>(_container);
        tile.Node.Name = $"Photo_{entry.GirlType}_{entry.Num}";
        var sprite = await _girlsAssetsData.GetDialogueSprite(entry.GirlType, entry.Num);
        if (!tile.IsDestroyed)
        {
            tile.Init(sprite, OpenFullScreen, isNew);
        }
    }

    private void OpenFullScreen(Sprite? sprite)
    {
        _fullImage?.FillImage(sprite);
        _fullImage?.Show();
    }

    public void Dispose()
    {
        if (!_subscribed)
        {
            return;
        }
        _subscribed = false;
        GirlsManager.GirlDialogueDataUpdated -= GalleryManager.TryUpdateGallery;
        GalleryManager.OnNewImageOpened -= NewImage;
    }

    protected override void OnDestroy() => Dispose();
}
