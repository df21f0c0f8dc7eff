using Velmo.Engine;
using Velmo.Engine.Views;
using Velmo.User;

namespace Velmo.ShopModule;

/// <summary>
/// A card of the first-offer page, in the sample or the custom look; it stops selling once bought, and then its
/// bought mark stands where its price was.
/// </summary>
public sealed class FirstOfferShopItem : ShopItem
{
    [Bind("SampleLook")]
    internal Node? _sample;

    [Bind("CustomLook")]
    internal Node? _custom;

    [Bind("BoughtMark", Optional = true)]
    internal Node? _boughtMark;

    /// <summary>The card shows that it was bought.</summary>
    public bool IsMarkedBought => _boughtMark is { ActiveSelf: true };

    public override void Init(UserResourcesData resourcesData, ShopItemData data)
    {
        base.Init(resourcesData, data);
        UpdateButtonUsable();
    }

    public void UpdateButtonUsable()
    {
        var bought = DoubledShopItem.IsItemPurchased(ShopItemId);
        if (bought)
        {
            _button!.OnClick.RemoveAllListeners();
            _button.Interactable = false;
        }
        _boughtMark?.SetActive(bought);
        _button?.Node.SetActive(!bought || _boughtMark is null);
    }

    // A purchase made on the offer's popup shows here as soon as the page is looked at again.
    protected override void OnEnable()
    {
        base.OnEnable();
        if (!string.IsNullOrEmpty(ShopItemId))
        {
            UpdateButtonUsable();
        }
    }

    public void SetView(bool isCustom)
    {
        _sample!.SetActive(!isCustom);
        _custom!.SetActive(isCustom);
    }
}
