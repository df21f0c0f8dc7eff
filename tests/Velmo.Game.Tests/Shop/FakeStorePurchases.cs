/*
 * Plays the store's part in the shop tests: both purchase calls end in Buy, which logs the request
 * under a "store " or "banner " prefix, so a test can tell which call the shop chose, and runs the
 * callback before it returns. A test seeds Pending itself, and its entries stay there after
 * completion.
 */
using Velmo.Configuration;
using Velmo.LiveOps.Client;
using Velmo.ShopModule;

namespace Velmo.Game.Tests.Shop;

/// <summary>A store that records what was asked and answers every purchase with <see cref="Succeeds"/> at once.</summary>
internal sealed class FakeStorePurchases : IStorePurchases
{
    public List<string> Asked { get; } = [];

    public HashSet<string> Bought { get; } = new(StringComparer.Ordinal);

    public bool Succeeds { get; set; } = true;

    public List<(LiveOpsPurchase Purchase, StoreItem? Item)> Pending { get; } = [];

    public List<string> Completed { get; } = [];

    public void PurchaseStoreItem(string storeItemId, Action<bool, string> callback) => Buy("store " + storeItemId, storeItemId, callback);

    public void PurchaseBannerItem(string storeItemId, Action<bool, string> callback) => Buy("banner " + storeItemId, storeItemId, callback);

    public bool IsItemPurchased(string storeItemId) => Bought.Contains(storeItemId);

    public Task<LiveOpsPurchase[]?> GetPendingPurchases() => Task.FromResult<LiveOpsPurchase[]?>([.. Pending.Select(p => p.Purchase)]);

    public Task<StoreItem?> CompletePendingPurchase(LiveOpsPurchase purchase)
    {
        Completed.Add(purchase.Id);
        // Throws unless exactly one seeded entry matches the purchase.
        return Task.FromResult(Pending.Single(p => p.Purchase == purchase).Item);
    }

    private void Buy(string asked, string id, Action<bool, string> callback)
    {
        Asked.Add(asked);
        if (Succeeds)
        {
            // Added before the callback runs, so a callback that asks IsItemPurchased already gets
            // true.
            Bought.Add(id);
        }
        callback(Succeeds, id);
    }
}
