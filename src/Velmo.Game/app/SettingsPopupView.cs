using Velmo.Engine;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.Views;

namespace Velmo.App;

/// <summary>
/// The settings popup of the main screen. Its one setting is the account reset, which takes two presses: the reset
/// button only opens a confirmation, and only that confirmation's button starts over.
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

    /// <summary>The player confirmed the reset.</summary>
    public event Action? ResetConfirmed;

    /// <summary>Whether the confirmation is what the popup shows.</summary>
    public bool IsConfirming => _confirmPage?.ActiveSelf ?? false;

    public bool IsShown => !IsDestroyed && Node.ActiveInHierarchy;

    /// <summary>Shows the popup on its settings page.</summary>
    public void Show()
    {
        ShowPage(confirming: false);
        Node.SetActive(true);
    }

    public void Hide() => Node.SetActive(false);

    protected override void Awake()
    {
        _resetButton?.OnClick.AddListener(AskToConfirm);
        _cancelButton?.OnClick.AddListener(Cancel);
        _closeButton?.OnClick.AddListener(Hide);
        _confirmButton?.OnClick.AddListener(Confirm);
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
        ResetConfirmed = null;
    }
}
