using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.Rendering;
using Velmo.Engine.Tasks;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.User;

namespace Velmo.App;

/// <summary>The main scene's pictures and fonts: loaded when the scene starts and released with it.</summary>
public sealed class MainSceneView : Component
{
    internal Image? _background;
    internal List<Image> _counterBacks = [];
    internal List<(ResourceType Type, Image Image)> _icons = [];
    internal Image? _muteIcon;
    internal Toggle? _muteToggle;
    internal Image? _playButton;
    internal Image? _noticeBack;
    internal List<Text> _titleTexts = [];
    internal List<Text> _bodyTexts = [];

    private readonly HandleSet _handles = new();
    private Sprite? _soundOn;
    private Sprite? _soundOff;

    /// <summary>True once every picture and font has been applied.</summary>
    public bool IsReady { get; private set; }

    protected override void Start() => LoadAsync().Forget();

    private async Task LoadAsync()
    {
        var token = DestroyCancellationToken;
        var background = Load<Sprite>("art/board/board_background", token);
        var pill = Load<Sprite>("ui/badges/badge_pill_dark", token);
        var soundOff = Load<Sprite>("ui/toggle/icon_sound_off", token);
        var soundOn = Load<Sprite>("ui/toggle/icon_sound_on", token);
        var play = Load<Sprite>("ui/buttons/button_pink", token);
        var notice = Load<Sprite>("ui/panels/panel_light", token);
        var title = Load<Font>("fonts/Fredoka_700Bold", token);
        var body = Load<Font>("fonts/Nunito_800ExtraBold", token);
        var resources = Load<UserResourcesData>(UserResourcesData.AssetKey, token);

        if (await background is { } backgroundSprite)
        {
            _background!.Sprite = backgroundSprite;
            _background.Color = Color.White;
        }
        var pillSprite = await pill;
        foreach (var back in _counterBacks)
        {
            back.Sprite = pillSprite;
        }
        _soundOff = await soundOff;
        _soundOn = await soundOn;
        _playButton!.Sprite = await play;
        _noticeBack!.Sprite = await notice;
        var titleFont = await title;
        var bodyFont = await body ?? titleFont;
        foreach (var text in _titleTexts)
        {
            text.Font = titleFont ?? bodyFont;
        }
        foreach (var text in _bodyTexts)
        {
            text.Font = bodyFont;
        }
        var resourceData = await resources;
        foreach (var (type, image) in _icons)
        {
            image.Sprite = resourceData?.GetResourceSprite(type);
        }
        IsReady = true;
    }

    // The toggle's state is set without notification when the scene starts, so the icon follows the state itself.
    protected override void LateUpdate()
    {
        if (_muteIcon is not null && _muteToggle is not null)
        {
            _muteIcon.Sprite = _muteToggle.IsOn ? _soundOn : _soundOff;
        }
    }

    private async Task<T?> Load<T>(string key, CancellationToken token)
        where T : class
    {
        var handle = await AssetLoader.GetAsync<T>(Engine.Assets, key, token);
        _handles.Add(handle);
        return handle.Value;
    }

    protected override void OnDestroy()
    {
        _handles.Dispose();
    }
}
