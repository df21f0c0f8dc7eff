/*
 * Init fills the name, price and picture from the shop data and keeps that data, while SetUsable
 * separately decides whether the buy button responds. A click then passes through ClickHandler to
 * OnBuyClicked with the kept item's id, so Init has to come before a click can name its item.
 */
using System.Globalization;
using Velmo.Engine;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.UI.Layout;
using Velmo.Engine.Views;
using Velmo.ShopModule;

namespace Velmo.FirstOfferModule;

/// <summary>One item of the first-offer panel: its picture, its name and its price on a buy button, unusable once bought.</summary>
public sealed class FirstOfferItemView : Component
{
    [Bind("OfferBuyButton")]
    internal Button? _buyButton;

    [Bind("OfferCost")]
    internal Text? _cost;

    /// <summary>The item has no picture of its own.</summary>
    [Setting]
    internal bool _buttonOnly;

    [Bind("OfferImage", Optional = true)]
    internal Image? _image;

    /// <summary>The item's name, where the panel shows it.</summary>
    [Bind("OfferName", Optional = true)]
    internal Text? _name;

    private ShopItemData? _data;

    public event Action<string>? OnBuyClicked;

    /// <summary>
    /// Empty until Init has stored an item.
    /// </summary>
    public string ShopItemId => _data?.ShopItemId ?? string.Empty;

    public bool IsUsable => _buyButton is { Interactable: true };

    public void Init(ShopItemData data)
    {
        _data = data ?? throw new ArgumentNullException(nameof(data));
        _cost!.Value = data.Cost.ToString(CultureInfo.InvariantCulture);
        if (_cost.Node.Parent is { } parent)
        {
            // Runs after the price is written, so the row is measured with the new text at once.
            LayoutRebuilder.ForceRebuildLayoutImmediate(parent.Transform);
        }
        if (_name is not null)
        {
            _name.Value = data.Name;
        }
        if (!_buttonOnly && _image is not null)
        {
            _image.Sprite = data.Sprite;
        }
    }

    public void SetUsable(bool isUsable)
    {
        _buyButton!.Interactable = isUsable;
        // Removed before any adding, so calling this twice with true still leaves one handler and
        // a click raises OnBuyClicked once.
        _buyButton.OnClick.RemoveListener(ClickHandler);
        if (isUsable)
        {
            _buyButton.OnClick.AddListener(ClickHandler);
        }
    }

    private void ClickHandler() => OnBuyClicked?.Invoke(ShopItemId);

    protected override void OnDestroy() => _buyButton?.OnClick.RemoveAllListeners();
}
