using Velmo.App;
using Velmo.Configuration;
using Velmo.LootboxModule;

namespace Velmo.ShopModule;

/// <summary>Completes, one after another, the purchases an earlier run of the game left pending.</summary>
public static class ShopPendingPurchases
{
    /// <summary>Asks the store for pending purchases and completes each in the order given; a lootbox one waits for its show to close.</summary>
    public static async Task CheckPendingPurchases()
    {
        var purchases = await ShopManager.Purchases.GetPendingPurchases();
        if (purchases is null || purchases.Length == 0)
        {
            return;
        }
        foreach (var purchase in purchases)
        {
            var item = await ShopManager.Purchases.CompletePendingPurchase(purchase);
            if (item is not null)
            {
                await CompletePendingPurchaseHandler(item);
            }
        }
    }

    /// <summary>
    /// Gives what a completed pending purchase bought. The store itself has granted the item's inventory reward on
    /// completion, so resources are only read again; lootboxes are drawn, granted and shown here.
    /// </summary>
    public static async Task CompletePendingPurchaseHandler(StoreItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var first = item.Reward.Items.Count > 0 ? item.Reward.Items[0].Item : null;
        if (first is LootboxItem lootbox)
        {
            var showFinished = new TaskCompletionSource();
            void OnShowFinished()
            {
                LootboxManager.LootboxShowFinished -= OnShowFinished;
                showFinished.TrySetResult();
            }
            LootboxManager.LootboxShowFinished += OnShowFinished;
            // Entries are keyed by the store item's id; an item that no entry sells is drawn from its own reward.
            var generated = ShopManager.StoreData?.AllStoreItems.Any(e => e.ShopItemId == item.Id || (e as BannerItemData)?.ShopItemIdX == item.Id) == true
                ? ShopManager.FinishPaymentLootbox(item.Id)
                : LootboxManager.GenerateLootboxes(lootbox.ClientID, item.Reward.Items[0].Count, null);
            if (!generated)
            {
                LootboxManager.LootboxShowFinished -= OnShowFinished;
                DebugLogger.LogWarning($"Pending purchase of {item.Id} holds no lootbox to show");
                return;
            }
            await showFinished.Task;
            return;
        }
        RewardServices.Wallet.UpdateAllResources();
    }
}
