using Velmo.Engine;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.Views;
using Velmo.Sound;

namespace Velmo.App;

/// <summary>
/// The settings popup of the main screen: the music and sound volumes (kept for the next start), full screen, the
/// game's version, and the account reset, which takes two presses: the reset button only opens a confirmation, and
/// only that confirmation's button starts over.
/// </summary>
public sealed class SettingsPopupView : Component
{
    public const string TemplateKey = "Main/SettingsPopup";
    public const string ResetButtonName = "ResetAccountButton";
    public const string ConfirmButtonName = "ConfirmResetButton";
    public const string CancelButtonName = "CancelResetButton";
    public const string CloseButtonName = "SettingsCloseButton";

    [Bind("SettingsPage")]
    internal Node? _settingsPage;

    [Bind("ConfirmPage")]
    internal Node? _confirmPage;

    [Bind(ResetButtonName)]
    internal Button? _resetButton;

    [Bind(ConfirmButtonName)]
    internal Button? _confirmButton;

    [Bind(CancelButtonName)]
    internal Button? _cancelButton;

    [Bind(CloseButtonName)]
    internal Button? _closeButton;

    [Bind("MusicSlider", Optional = true)]
    internal Slider? _musicSlider;

    [Bind("MusicValue", Optional = true)]
    internal Text? _musicValue;

    [Bind("SoundSlider", Optional = true)]
    internal Slider? _soundSlider;

    [Bind("SoundValue", Optional = true)]
    internal Text? _soundValue;

    /// <summary>The full-screen row, shown only where the game has a window to switch.</summary>
    [Bind("FullScreenRow", Optional = true)]
    internal Node? _fullScreenRow;

    [Bind("FullScreenToggle", Optional = true)]
    internal Toggle? _fullScreenToggle;

    [Bind("VersionText", Optional = true)]
    internal Text? _versionText;

    /// <summary>The player confirmed the reset.</summary>
    public event Action? ResetConfirmed;

    /// <summary>Whether the confirmation is what the popup shows.</summary>
    public bool IsConfirming => _confirmPage?.ActiveSelf ?? false;

    public bool IsShown => !IsDestroyed && Node.ActiveInHierarchy;

    /// <summary>Shows the popup on its settings page.</summary>
    public void Show()
    {
        ShowPage(confirming: false);
        Refresh();
        Node.SetActive(true);
    }

    /// <summary>"Version 1.4.0 (4f00e47)": the program's informational version, its build hash cut short.</summary>
    public static string VersionLine(string? informational)
    {
        if (string.IsNullOrWhiteSpace(informational))
        {
            return string.Empty;
        }
        var plus = informational.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0)
        {
            return "Version " + informational;
        }
        var build = informational[(plus + 1)..];
        return $"Version {informational[..plus]} ({(build.Length > 7 ? build[..7] : build)})";
    }

    /// <summary>Shows the volumes and the window's state as they are now.</summary>
    private void Refresh()
    {
        _musicSlider?.SetValueWithoutNotify(VolumeSettings.Get(Engine.Storage, SoundCategory.Music));
        _soundSlider?.SetValueWithoutNotify(VolumeSettings.Get(Engine.Storage, SoundCategory.Sound));
        ShowVolumes();
        _fullScreenRow?.SetActive(Engine.Window is not null);
        if (Engine.Window is { } window)
        {
            _fullScreenToggle?.SetIsOnWithoutNotify(window.IsFullScreen);
        }
        if (_versionText is not null)
        {
            _versionText.Value = VersionLine(GameInfo.Version);
        }
    }

    private void ShowVolumes()
    {
        if (_musicValue is not null && _musicSlider is not null)
        {
            _musicValue.Value = VolumeSettings.Percent(_musicSlider.Value);
        }
        if (_soundValue is not null && _soundSlider is not null)
        {
            _soundValue.Value = VolumeSettings.Percent(_soundSlider.Value);
        }
    }

    private void OnMusicChanged(float value)
    {
        VolumeSettings.Set(Engine.Storage, SoundCategory.Music, value);
        ShowVolumes();
    }

    private void OnSoundChanged(float value)
    {
        VolumeSettings.Set(Engine.Storage, SoundCategory.Sound, value);
        ShowVolumes();
    }

    private void OnFullScreenChanged(bool on)
    {
        if (Engine.Window is { } window && window.IsFullScreen != on)
        {
            window.ToggleFullScreen();
        }
    }

    public void Hide() => Node.SetActive(false);

    protected override void Awake()
    {
        _resetButton?.OnClick.AddListener(AskToConfirm);
        _cancelButton?.OnClick.AddListener(Cancel);
        _closeButton?.OnClick.AddListener(Hide);
        _confirmButton?.OnClick.AddListener(Confirm);
        _musicSlider?.OnValueChanged.AddListener(OnMusicChanged);
        _soundSlider?.OnValueChanged.AddListener(OnSoundChanged);
        _fullScreenToggle?.OnValueChanged.AddListener(OnFullScreenChanged);
    }

    /// <summary>The reset did not go through: the buttons work again and the popup is back on its settings page.</summary>
    public void ResetFailed()
    {
        if (_confirmButton is { } confirm)
        {
            confirm.Interactable = true;
        }
        if (_cancelButton is { } cancel)
        {
            cancel.Interactable = true;
        }
        ShowPage(confirming: false);
    }

    private void AskToConfirm() => ShowPage(confirming: true);

    private void Cancel() => ShowPage(confirming: false);

    private void Confirm()
    {
        // One reset only: the buttons stay pressed-out while the game quits.
        if (_confirmButton is { } confirm)
        {
            confirm.Interactable = false;
        }
        if (_cancelButton is { } cancel)
        {
            cancel.Interactable = false;
        }
        ResetConfirmed?.Invoke();
    }

    private void ShowPage(bool confirming)
    {
        _settingsPage?.SetActive(!confirming);
        _confirmPage?.SetActive(confirming);
    }

    protected override void OnDestroy()
    {
        _resetButton?.OnClick.RemoveListener(AskToConfirm);
        _cancelButton?.OnClick.RemoveListener(Cancel);
        _closeButton?.OnClick.RemoveListener(Hide);
        _confirmButton?.OnClick.RemoveListener(Confirm);
        _musicSlider?.OnValueChanged.RemoveListener(OnMusicChanged);
        _soundSlider?.OnValueChanged.RemoveListener(OnSoundChanged);
        _fullScreenToggle?.OnValueChanged.RemoveListener(OnFullScreenChanged);
        ResetConfirmed = null;
    }
}
