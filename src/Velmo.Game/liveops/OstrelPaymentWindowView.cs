using System.Globalization;
using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.Assets;
using Velmo.Engine.Rendering;
using Velmo.Engine.Tasks;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.Views;
using Velmo.LiveOps.Ostrel;

namespace Velmo.LiveService;

/// <summary>The platform's payment window over the game: the item's name, its price in Ostrel coins, confirm and cancel.</summary>
public sealed class OstrelPaymentWindowView : Component, IOstrelPaymentWindow
{
    internal const string COIN_SPRITE = "EmojiOstrelCoins";

    [Bind("Content")]
    internal Node? _content;

    [Bind(PaymentPanel.ItemNameTextName)]
    internal Text? _itemNameText;

    [Bind(PaymentPanel.PriceTextName)]
    internal Text? _priceText;

    [Bind(PaymentPanel.ConfirmButtonName)]
    internal Button? _confirmButton;

    [Bind(PaymentPanel.CancelButtonName)]
    internal Button? _cancelButton;

    /// <summary>The platform coin shown inline after the price.</summary>
    [Setting]
    internal Sprite? _coinSprite;

    private Action<bool>? _closed;

    public bool IsShown => _content is { ActiveSelf: true };

    protected override void Awake()
    {
        _content!.SetActive(false);
        _confirmButton!.OnClick.AddListener(OnConfirm);
        _cancelButton!.OnClick.AddListener(OnCancel);
        if (_coinSprite is not null && !Engine.TextSprites.TryGet(COIN_SPRITE, out _))
        {
            Engine.TextSprites.Register(COIN_SPRITE, _coinSprite);
        }
    }

    public void Show(OstrelPaymentRequest request, Action<bool> closed)
    {
        ArgumentNullException.ThrowIfNull(request);
        // A window still open is answered as cancelled: only one payment is confirmed at a time.
        _closed?.Invoke(false);
        _closed = closed;
        _itemNameText!.Value = request.ItemName;
        _priceText!.Value = request.Price.ToString("0.##", CultureInfo.InvariantCulture) + $" <sprite=\"{COIN_SPRITE}\" index=0>";
        // Over the payment panel, which opens in the same container as the payment starts.
        Node.SetAsLastSibling();
        _content!.SetActive(true);
    }

    private void OnConfirm() => Close(true);

    private void OnCancel() => Close(false);

    private void Close(bool confirmed)
    {
        _content!.SetActive(false);
        var closed = _closed;
        _closed = null;
        closed?.Invoke(confirmed);
    }

    protected override void OnDestroy()
    {
        _confirmButton?.OnClick.RemoveListener(OnConfirm);
        _cancelButton?.OnClick.RemoveListener(OnCancel);
        Close(false);
    }
}
