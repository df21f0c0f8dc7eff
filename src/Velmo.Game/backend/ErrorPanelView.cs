using Velmo.App;
using Velmo.Base;
using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.Assets;
using Velmo.Engine.Rendering;
using Velmo.Engine.Tasks;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.Views;

namespace Velmo.Backend;

/// <summary>
/// The blocking panel of a failed backend request. It hides itself when created; showing it stops game time
/// for good. Its two ways out restart the game from the boot scene or quit.
/// </summary>
public sealed class ErrorPanelView : Component
{
    [Bind(ErrorPanel.HeaderTextName)]
    internal Text? _headerText;

    [Bind(ErrorPanel.SubtitleTextName)]
    internal Text? _subtitleText;

    [Setting]
    internal List<ErrorSetting> _errors = [];

    /// <summary>The visible part (cover, panel, buttons), hidden until an error is shown.</summary>
    [Bind("Content")]
    internal Node? _content;

    [Bind(ErrorPanel.RestartButtonName)]
    internal Button? _restartButton;

    [Bind(ErrorPanel.QuitButtonName)]
    internal Button? _quitButton;

    /// <summary>Whether the panel is on screen.</summary>
    public bool IsShown => _content is { ActiveSelf: true };

    protected override void Awake()
    {
        _content!.SetActive(false);
        _restartButton!.OnClick.AddListener(OnRestartClicked);
        _quitButton!.OnClick.AddListener(OnQuitClicked);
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
    }
}
