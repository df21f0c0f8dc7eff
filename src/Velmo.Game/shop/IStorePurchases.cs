using Velmo.Configuration;
using Velmo.LiveOps.Client;

namespace Velmo.ShopModule;

/// <summary>The live-operations store operations the shop uses; the live-service manager serves them.</summary>
public interface IStorePurchases
{
    void PurchaseStoreItem(string storeItemId, Action<bool, string> callback);

    void PurchaseBannerItem(string storeItemId, Action<bool, string> callback);

    bool IsItemPurchased(string storeItemId);

    Task<LiveOpsPurchase[]?> GetPendingPurchases();

    Task<StoreItem?> CompletePendingPurchase(LiveOpsPurchase purchase);
}
