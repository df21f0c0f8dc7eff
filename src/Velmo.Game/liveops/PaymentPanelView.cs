using Velmo.App;
using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.Assets;
using Velmo.Engine.Rendering;
using Velmo.Engine.Tasks;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.Views;

namespace Velmo.LiveService;

/// <summary>The panel shown while a real-money payment runs and when it ends; it stays until the player closes it.</summary>
public sealed class PaymentPanelView : Component
{
    internal const string _paymentProcessText = "Payment in process";
    internal const string _paymentSuccessText = "Payment success";
    internal const string _paymentFailedText = "Payment failed";

    internal const string _confirmInWindowText = "Confirm the payment in the Ostrel window…";
    internal const string _waitingForServiceText = "Your payment is confirmed and is waiting for the game's service. What you bought arrives as soon as it answers; you can close this and play on.";
    internal const string _waitingOfflineText = "Your payment is confirmed, but the game's service cannot be reached right now. The payment is kept on this computer and what you bought arrives as soon as the service is back, also after a restart.";
    internal const string _arrivedFormat = "{0} arrived.";
    internal const string _arrivedEarlierFormat = "A payment from an earlier session has arrived: {0}.";

    [Bind(PaymentPanel.WaitingPanelName)]
    internal Node? _waitingPanel;

    [Bind(PaymentPanel.ResultPanelName)]
    internal Node? _resultPanel;

    [Bind(PaymentPanel.HeaderTextName)]
    internal Text? _headerText;

    [Bind("PaymentResultImage")]
    internal Image? _resultImage;

    [Bind(PaymentPanel.WaitingTextName)]
    internal Text? _waitingText;

    /// <summary>What arrived, under the result's badge.</summary>
    [Bind(PaymentPanel.ResultTextName)]
    internal Text? _resultText;

    /// <summary>The platform's window has been answered: the waiting text follows whether the service can be reached.</summary>
    private bool _waitingForService;

    [Bind(PaymentPanel.CloseButtonName)]
    internal Button? _closeButton;

    [Setting]
    internal Sprite? _doneSprite;
    [Setting]
    internal Sprite? _failedSprite;

    /// <summary>The visible part, hidden while no payment runs.</summary>
    [Bind("Content")]
    internal Node? _content;

    public enum PaymentPanelState
    {
        Progress = 0,
        Done = 1,
        Failed = 2,
    }

    /// <summary>
    /// False also while the content node is not bound.
    /// </summary>
    public bool IsShown => _content is { ActiveSelf: true };

    protected override void Awake()
    {
        _closeButton!.OnClick.AddListener(OnCloseButtonClick);
    }

    public void Init() => Hide();

    public void Show(PaymentPanelState state)
    {
        _waitingPanel!.SetActive(false);
        _resultPanel!.SetActive(false);
        _waitingForService = false;
        switch (state)
        {
            case PaymentPanelState.Failed:
                _headerText!.Value = _paymentFailedText;
                _resultImage!.Sprite = _failedSprite;
                _resultText!.Value = string.Empty;
                _resultPanel.SetActive(true);
                break;
            case PaymentPanelState.Done:
                _headerText!.Value = _paymentSuccessText;
                _resultImage!.Sprite = _doneSprite;
                _resultPanel.SetActive(true);
                break;
            default:
                _headerText!.Value = _paymentProcessText;
                _waitingText!.Value = _confirmInWindowText;
                _resultText!.Value = string.Empty;
                _waitingPanel.SetActive(true);
                break;
        }
        _content!.SetActive(true);
    }

    /// <summary>The player confirmed in the platform's window, which is gone now: the panel says what it waits for.</summary>
    public void ShowWaitingForService()
    {
        if (!_waitingPanel!.ActiveSelf)
        {
            return;
        }
        _waitingForService = true;
        _waitingText!.Value = LiveServiceManager.IsOnline ? _waitingForServiceText : _waitingOfflineText;
    }

    /// <summary>Under a failed payment's badge: why nothing was bought ("Purchase cancelled").</summary>
    public void ShowFailure(string why) => _resultText!.Value = why ?? string.Empty;

    /// <summary>Says what a granted payment brought; shows the result when it was paid in an earlier session.</summary>
    public void ShowArrived(string what, bool earlier)
    {
        _resultText!.Value = what.Length == 0 ? string.Empty : string.Format(System.Globalization.CultureInfo.CurrentCulture, earlier ? _arrivedEarlierFormat : _arrivedFormat, what);
        // Nothing counted to name (a grant outside the inventory): an earlier payment is then told by what shows it.
        if (earlier && what.Length > 0)
        {
            var text = _resultText.Value;
            Show(PaymentPanelState.Done);
            _resultText.Value = text;
        }
    }

    protected override void Update()
    {
        if (_waitingForService && _waitingPanel!.ActiveSelf)
        {
            var text = LiveServiceManager.IsOnline ? _waitingForServiceText : _waitingOfflineText;
            if (_waitingText!.Value != text)
            {
                _waitingText.Value = text;
            }
        }
    }

    /// <summary>
    /// Leaves the text and inner panels as they were; the next Show resets them.
    /// </summary>
    public void Hide() => _content!.SetActive(false);

    public void OnCloseButtonClick() => Hide();

    protected override void OnDestroy()
    {
        _closeButton?.OnClick.RemoveListener(OnCloseButtonClick);
    }
}
