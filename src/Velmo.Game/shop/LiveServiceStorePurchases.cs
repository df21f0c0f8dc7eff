/*
 * Forwards the shop's store operations to the static LiveServiceManager and keeps no state, so
 * ShopManager depends only on IStorePurchases and its Purchases property can be given another
 * implementation.
 */
using Velmo.Configuration;
using Velmo.LiveOps.Client;
using Velmo.LiveService;

namespace Velmo.ShopModule;

/// <summary>The store operations of the live-service manager.</summary>
public sealed class LiveServiceStorePurchases : IStorePurchases
{
    public void PurchaseStoreItem(string storeItemId, Action<bool, string> callback) => LiveServiceManager.PurchaseStoreItem(storeItemId, callback);

    /// <summary>
    /// ShopManager passes the id of the button bought, either the banner's ShopItemId or its
    /// ShopItemIdX.
    /// </summary>
    public void PurchaseBannerItem(string storeItemId, Action<bool, string> callback) => LiveServiceManager.PurchaseBannerItem(storeItemId, callback);

    /// <summary>
    /// ShopManager asks this before it starts a purchase, because a first purchase doubles the gain
    /// it announces.
    /// </summary>
    public bool IsItemPurchased(string storeItemId) => LiveServiceManager.IsItemPurchased(storeItemId);

    public Task<LiveOpsPurchase[]?> GetPendingPurchases() => LiveServiceManager.GetPendingPurchases();

    public Task<StoreItem?> CompletePendingPurchase(LiveOpsPurchase purchase) => LiveServiceManager.CompletePendingPurchase(purchase);
}
