using Velmo.App;
using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.Assets;
using Velmo.Engine.Rendering;
using Velmo.Engine.Tasks;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;

namespace Velmo.LiveOps;

/// <summary>The panel shown while a real-money payment runs and when it ends; it stays until the player closes it.</summary>
public sealed class PaymentPanelView : Component
{
    internal const string _paymentProcessText = "Payment in process";
    internal const string _paymentSuccessText = "Payment success";
    internal const string _paymentFailedText = "Payment failed";

    internal Node? _waitingPanel;
    internal Node? _resultPanel;
    internal Text? _headerText;
    internal Image? _resultImage;
    internal Button? _closeButton;
    internal Sprite? _doneSprite;
    internal Sprite? _failedSprite;

    /// <summary>The visible part; the view's own node stays active so it can load its art while hidden.</summary>
    internal Node? _content;
    internal Image? _panel;
    internal Image? _closeButtonImage;
    internal Text[] _texts = [];

    private readonly HandleSet _handles = new();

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
        LoadArtAsync().Forget();
    }

    public void Init() => Hide();

    public void Show(PaymentPanelState state)
    {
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

    private async Task LoadArtAsync()
    {
        var token = DestroyCancellationToken;
        var assets = Engine.Assets;
        var panel = assets.LoadAsync<Sprite>("ui/panels/panel_light", token);
        var close = assets.LoadAsync<Sprite>("ui/buttons/button_close", token);
        var done = assets.LoadAsync<Sprite>("ui/badges/badge_star", token);
        var failed = assets.LoadAsync<Sprite>("ui/badges/badge_star_empty", token);
        var title = assets.LoadAsync<Font>("fonts/Fredoka_700Bold", token);
        _panel!.Sprite = _handles.Keep(await panel);
        _closeButtonImage!.Sprite = _handles.Keep(await close);
        _doneSprite ??= _handles.Keep(await done);
        _failedSprite ??= _handles.Keep(await failed);
        var font = _handles.Keep(await title);
        foreach (var text in _texts)
        {
            text.Font = font;
        }
    }


    protected override void OnDestroy()
    {
        _closeButton?.OnClick.RemoveListener(OnCloseButtonClick);
        _handles.Dispose();
    }
}
