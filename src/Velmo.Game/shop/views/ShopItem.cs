using System.Globalization;
using Velmo.Engine;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.UI.Layout;
using Velmo.Engine.Views;
using Velmo.User;

namespace Velmo.ShopModule;

/// <summary>A plain shop card: the entry's picture, its name, its reward and its price on one buy button.</summary>
public class ShopItem : Component
{
    [Bind("ItemImage", Optional = true)]
    internal Image? _image;

    /// <summary>The entry's name, on cards that show it.</summary>
    [Bind("ItemName", Optional = true)]
    internal Text? _name;

    [Bind("RewardIcon", Optional = true)]
    internal Image? _rewardIcon;

    [Bind("RewardCount", Optional = true)]
    internal Text? _rewardCount;

    [Bind("BuyButton")]
    internal Button? _button;

    [Bind("BuyButton/PriceRow/CurrencyIcon", Optional = true)]
    internal Image? _resourceImage;

    [Bind("BuyButton/PriceRow/Cost")]
    internal Text? _cost;

    internal string _shopItemId = string.Empty;

    /// <summary>A buy button was pressed; the argument is the shop item id of that button.</summary>
    public event Action<string>? OnBuyClick;

    public string ShopItemId => _shopItemId;

    public virtual void Init(UserResourcesData resourcesData, ShopItemData data)
    {
        // Both checks come before any change, so a null argument leaves the card as it was.
        ArgumentNullException.ThrowIfNull(resourcesData);
        ArgumentNullException.ThrowIfNull(data);
        if (_rewardIcon is not null)
        {
            SetSprite(_rewardIcon, resourcesData.GetResourceSprite(data.ItemId));
        }
        if (_rewardCount is not null)
        {
            _rewardCount.Value = Number(data.ItemsCount);
        }
        if (_name is not null)
        {
            _name.Value = data.Name;
        }
        _cost!.Value = Number(data.Cost);
        if (_resourceImage is not null)
        {
            SetSprite(_resourceImage, resourcesData.GetResourceSprite(data.CurrencyID));
        }
        if (_image is not null)
        {
            SetSprite(_image, data.Sprite);
        }
        _shopItemId = data.ShopItemId;
        // Init may run again on the same card; without this, one press would raise the event once
        // per Init.
        _button!.OnClick.RemoveAllListeners();
        _button.OnClick.AddListener(() => OnBuyClickInvoke(_shopItemId));
    }

    /// <summary>
    /// C# lets only the declaring class raise an event, so derived cards with another button pass
    /// its id through here.
    /// </summary>
    public void OnBuyClickInvoke(string id) => OnBuyClick?.Invoke(id);

    protected override void Start()
    {
        foreach (var text in new[] { _rewardCount, _cost })
        {
            if (text?.Node.Parent is { } parent)
            {
                // Rebuilds the row at once, so it fits its new text without waiting for a later
                // layout pass.
                LayoutRebuilder.ForceRebuildLayoutImmediate(parent.Transform);
            }
        }
    }

    protected override void OnDestroy() => _button?.OnClick.RemoveAllListeners();

    /// <summary>A count or a cost as the shop writes it: the plain number ("{0}"), no group separators.</summary>
    internal static string Number(int value) => string.Format(CultureInfo.InvariantCulture, "{0}", value);

    // A missing picture hides the image rather than drawing a white square.
    internal static void SetSprite(Image image, Velmo.Engine.Rendering.Sprite? sprite)
    {
        image.Sprite = sprite;
        image.Enabled = sprite is not null;
    }
}
