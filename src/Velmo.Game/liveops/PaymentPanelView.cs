using Velmo.App;
using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.Assets;
using Velmo.Engine.Rendering;
using Velmo.Engine.Tasks;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.Views;

namespace Velmo.LiveOps;

/// <summary>The panel shown while a real-money payment runs and when it ends; it stays until the player closes it.</summary>
public sealed class PaymentPanelView : Component
{
    internal const string _paymentProcessText = "Payment in process";
    internal const string _paymentSuccessText = "Payment success";
    internal const string _paymentFailedText = "Payment failed";

    [Bind(PaymentPanel.WaitingPanelName)]
    internal Node? _waitingPanel;

    [Bind(PaymentPanel.ResultPanelName)]
    internal Node? _resultPanel;

    [Bind(PaymentPanel.HeaderTextName)]
    internal Text? _headerText;

    [Bind("PaymentResultImage")]
    internal Image? _resultImage;

    /// <summary>Our line under the result: what the payment gave, or that it was cancelled.</summary>
    [Bind("PaymentDetailText", Optional = true)]
    internal Text? _detailText;

    [Bind(PaymentPanel.CloseButtonName)]
    internal Button? _closeButton;

    internal Sprite? _doneSprite;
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

    public bool IsShown => _content is { ActiveSelf: true };

    protected override void Awake()
    {
        _closeButton!.OnClick.AddListener(OnCloseButtonClick);
    }

    public void Init() => Hide();

    /// <summary>The line under the result as shown.</summary>
    public string Detail => _detailText?.Value ?? string.Empty;

    public void Show(PaymentPanelState state) => Show(state, string.Empty);

    /// <summary>Shows the state with a line that says what the payment did (empty while it runs).</summary>
    public void Show(PaymentPanelState state, string detail)
    {
        if (_detailText is not null)
        {
            _detailText.Value = state == PaymentPanelState.Progress ? string.Empty : detail ?? string.Empty;
            _detailText.Node.SetActive(_detailText.Value.Length > 0);
        }
        _waitingPanel!.SetActive(false);
        _resultPanel!.SetActive(false);
        switch (state)
        {
            case PaymentPanelState.Failed:
                _headerText!.Value = _paymentFailedText;
                _resultImage!.Sprite = _failedSprite;
                _resultPanel.SetActive(true);
                break;
            case PaymentPanelState.Done:
                _headerText!.Value = _paymentSuccessText;
                _resultImage!.Sprite = _doneSprite;
                _resultPanel.SetActive(true);
                break;
            default:
                _headerText!.Value = _paymentProcessText;
                _waitingPanel.SetActive(true);
                break;
        }
        _content!.SetActive(true);
    }

    public void Hide() => _content!.SetActive(false);

    public void OnCloseButtonClick() => Hide();

    protected override void OnDestroy()
    {
        _closeButton?.OnClick.RemoveListener(OnCloseButtonClick);
    }
}
