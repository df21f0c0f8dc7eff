using Velmo.App;
using Velmo.Base;
using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.Assets;
using Velmo.Engine.Rendering;
using Velmo.Engine.Tasks;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;

namespace Velmo.Backend;

/// <summary>
/// The blocking panel of a failed backend request. It hides itself when created; showing it stops game time
/// for good. Its two ways out restart the game from the boot scene or quit.
/// </summary>
public sealed class ErrorPanelView : Component
{
    internal Text? _headerText;
    internal Text? _subtitleText;
    internal List<ErrorSetting> _errors = [];

    /// <summary>The visible part (cover, panel, buttons); the view's own node stays active so it can load its art while hidden.</summary>
    internal Node? _content;
    internal Image? _cover;
    internal Image? _panel;
    internal Image? _divider;
    internal Button? _restartButton;
    internal Image? _restartButtonImage;
    internal Button? _quitButton;
    internal Image? _quitButtonImage;
    internal Text[] _titleTexts = [];
    internal Text[] _bodyTexts = [];

    private readonly HandleSet _handles = new();

    /// <summary>Whether the panel is on screen.</summary>
    public bool IsShown => _content is { ActiveSelf: true };

    protected override void Awake()
    {
        _content!.SetActive(false);
        _restartButton!.OnClick.AddListener(OnRestartClicked);
        _quitButton!.OnClick.AddListener(OnQuitClicked);
        LoadArtAsync().Forget();
    }

    /// <summary>Shows the panel with the texts configured for this kind (keeping the last texts when there are none) and stops game time.</summary>
    public void ShowError(ExceptionType errorType) => ShowError(errorType, null);

    /// <summary>
    /// As <see cref="ShowError(ExceptionType)"/>; for an error the server did not name, <paramref name="cause"/>
    /// (what went wrong and what to do, when known) replaces the general subtitle.
    /// </summary>
    public void ShowError(ExceptionType errorType, string? cause)
    {
        var setting = _errors.Find(e => e.ErrorID == errorType);
        if (setting is not null)
        {
            _headerText!.Value = setting.HeaderText;
            _subtitleText!.Value = errorType == ExceptionType.None && !string.IsNullOrEmpty(cause) ? cause : setting.SubtitleText;
        }
        _content!.SetActive(true);
        Engine.Time.TimeScale = 0f;
        DebugLogger.LogError($"Backend error panel shown: {errorType}");
    }

    private async Task LoadArtAsync()
    {
        var token = DestroyCancellationToken;
        var assets = Engine.Assets;
        var cover = assets.LoadAsync<Sprite>("ui/cover/cover_pixel", token);
        var panel = assets.LoadAsync<Sprite>("ui/panels/panel_light", token);
        var divider = assets.LoadAsync<Sprite>("ui/panels/divider", token);
        var restart = assets.LoadAsync<Sprite>("ui/buttons/button_pink", token);
        var quit = assets.LoadAsync<Sprite>("ui/buttons/button_violet", token);
        var title = assets.LoadAsync<Font>("fonts/Fredoka_700Bold", token);
        var body = assets.LoadAsync<Font>("fonts/Nunito_700Bold", token);

        var coverSprite = _handles.Keep(await cover);
        if (coverSprite is not null)
        {
            // The picture carries the cover's own tint and opacity.
            _cover!.Sprite = coverSprite;
            _cover.Color = Color.White;
        }
        _panel!.Sprite = _handles.Keep(await panel);
        _divider!.Sprite = _handles.Keep(await divider);
        if (_divider.Sprite is not null)
        {
            _divider.Color = Color.White;
        }
        _restartButtonImage!.Sprite = _handles.Keep(await restart);
        _quitButtonImage!.Sprite = _handles.Keep(await quit);
        var titleFont = _handles.Keep(await title);
        var bodyFont = _handles.Keep(await body) ?? titleFont;
        foreach (var text in _titleTexts)
        {
            text.Font = titleFont ?? bodyFont;
        }
        foreach (var text in _bodyTexts)
        {
            text.Font = bodyFont;
        }
    }


    private void OnRestartClicked()
    {
        _restartButton!.Interactable = false;
        _quitButton!.Interactable = false;
        var engine = Engine;
        // Next frame, so that the click finishes before this panel and its scene go away.
        engine.Tasks.Post(() => Restart(engine));
    }

    /// <summary>
    /// Starts the game again from the boot scene, as a fresh launch would: every manager forgets the last run
    /// (the live-operations client included, not only the backend connection) and the boot builds everything anew.
    /// </summary>
    private static void Restart(GameEngine engine)
    {
        DebugLogger.Log("Backend error panel: restarting the game");
        BootSceneController.Restart(engine);
    }

    private void OnQuitClicked()
    {
        DebugLogger.Log("Backend error panel: quitting");
        Engine.Quit();
    }

    protected override void OnDestroy()
    {
        _restartButton?.OnClick.RemoveListener(OnRestartClicked);
        _quitButton?.OnClick.RemoveListener(OnQuitClicked);
        _handles.Dispose();
    }
}
