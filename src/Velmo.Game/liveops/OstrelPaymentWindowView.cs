using System.Globalization;
using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.Assets;
using Velmo.Engine.Rendering;
using Velmo.Engine.Tasks;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.LiveOps.Ostrel;

namespace Velmo.LiveOps;

/// <summary>The platform's payment window over the game: the item's name, its price in Ostrel coins, confirm and cancel.</summary>
public sealed class OstrelPaymentWindowView : Component, IOstrelPaymentWindow
{
    internal const string COIN_SPRITE = "EmojiOstrelCoins";

    internal Node? _content;
    internal Text? _itemNameText;
    internal Text? _priceText;
    internal Button? _confirmButton;
    internal Button? _cancelButton;
    internal Image? _panel;
    internal Image? _confirmImage;
    internal Image? _cancelImage;
    internal Text[] _titleTexts = [];
    internal Text[] _bodyTexts = [];

    private readonly HandleSet _handles = new();
    private Action<bool>? _closed;

    public bool IsShown => _content is { ActiveSelf: true };

    protected override void Awake()
    {
        _content!.SetActive(false);
        _confirmButton!.OnClick.AddListener(OnConfirm);
        _cancelButton!.OnClick.AddListener(OnCancel);
        LoadArtAsync().Forget();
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

    private async Task LoadArtAsync()
    {
        var token = DestroyCancellationToken;
        var assets = Engine.Assets;
        var panel = assets.LoadAsync<Sprite>("ui/panels/panel_light", token);
        var confirm = assets.LoadAsync<Sprite>("ui/buttons/button_mint", token);
        var cancel = assets.LoadAsync<Sprite>("ui/buttons/button_violet", token);
        var coin = assets.LoadAsync<Sprite>("art/emoji/" + COIN_SPRITE, token);
        var title = assets.LoadAsync<Font>("fonts/Fredoka_700Bold", token);
        var body = assets.LoadAsync<Font>("fonts/Nunito_700Bold", token);
        _panel!.Sprite = _handles.Keep(await panel);
        _confirmImage!.Sprite = _handles.Keep(await confirm);
        _cancelImage!.Sprite = _handles.Keep(await cancel);
        if (_handles.Keep(await coin) is { } coinSprite && !Engine.TextSprites.TryGet(COIN_SPRITE, out _))
        {
            Engine.TextSprites.Register(COIN_SPRITE, coinSprite);
        }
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


    protected override void OnDestroy()
    {
        _confirmButton?.OnClick.RemoveListener(OnConfirm);
        _cancelButton?.OnClick.RemoveListener(OnCancel);
        Close(false);
        _handles.Dispose();
    }
}
