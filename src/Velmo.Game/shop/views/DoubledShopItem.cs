using Velmo.Engine;
using Velmo.Engine.UI;
using Velmo.Engine.Views;

namespace Velmo.ShopModule;

/// <summary>A grid card that tells, until its first purchase, that the first purchase gives the count twice.</summary>
public sealed class DoubledShopItem : GridItem
{
    [Bind("DoubleMark")]
    internal Node? _mark;

    [Bind("AdditiveReward")]
    internal Text? _additiveRewardText;

    /// <summary>Whether the player bought the item; the live-operations payment record unless a test gives its own.</summary>
    internal static Func<string, bool> IsItemPurchased { get; set; } = Velmo.LiveService.LiveServiceManager.IsItemPurchased;

    public void CheckPurchase()
    {
        var bought = IsItemPurchased(ShopItemId);
        if (!bought)
        {
            _additiveRewardText!.Value = "+" + (_rewardCount?.Value ?? string.Empty);
        }
        _mark!.SetActive(!bought);
    }
}
