using Velmo.Engine;
using Velmo.Engine.Views;
using Velmo.User;

namespace Velmo.ShopModule;

/// <summary>A card of the first-offer page, in the sample or the custom look; it stops selling once bought.</summary>
public sealed class FirstOfferShopItem : ShopItem
{
    [Bind("SampleLook")]
    internal Node? _sample;

    [Bind("CustomLook")]
    internal Node? _custom;

    public override void Init(UserResourcesData resourcesData, ShopItemData data)
    {
        base.Init(resourcesData, data);
        UpdateButtonUsable();
    }

    public void UpdateButtonUsable()
    {
        if (DoubledShopItem.IsItemPurchased(ShopItemId))
        {
            _button!.OnClick.RemoveAllListeners();
            _button.Interactable = false;
        }
    }

    public void SetView(bool isCustom)
    {
        _sample!.SetActive(!isCustom);
        _custom!.SetActive(isCustom);
    }
}
