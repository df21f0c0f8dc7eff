using System.Security.Cryptography;
using Velmo.Server.Api;
using Velmo.Contracts.LiveOps;
using Velmo.Server.LiveOps.Storage;
using Velmo.Server.Services;

namespace Velmo.Server.LiveOps.Services;

/// <summary>The answer to a purchase paid with inventory items: whether it went through, why not, and the profile after it.</summary>
internal sealed record SoftPurchase(bool Success, string Error, PlayerProfile Profile);

/// <summary>A completed order: the order, whether this request granted its reward, and the profile after it.</summary>
internal sealed record CompletedOrder(PaymentRow Order, bool Granted, PlayerProfile Profile);

/// <summary>
/// The store: purchases paid with inventory items, and real-money orders from their opening through the platform's
/// receipt to the grant of what was bought. What money buys is granted here, inside the purchase, never on the
/// client's word.
/// </summary>
internal sealed class PurchaseService(LiveOpsServerOptions options, ILiveOpsStore store, LiveOpsContent content, GrantService profiles, TimeProvider time, ILogger logger)
{
    private const int MAX_ID_LENGTH = PlayerService.MAX_ID_LENGTH;

    /// <summary>The ledger reason of the first-purchase bonus.</summary>
    private const string FIRST_PURCHASE = "first_purchase";

    public async Task<SoftPurchase> SoftPurchaseAsync(string player, string? opId, string? storeItemId, CancellationToken cancellationToken)
    {
        RequestValidator.CheckText(opId, "OpId", MAX_ID_LENGTH);
        var catalog = content.Current.Catalog;
        var item = FindStoreItem(catalog, storeItemId);
        string error;
        if (item.PriceType == CatalogStoreItem.HARD)
        {
            throw new RefusedException(Refusal.Conflict, "RealMoneyItem");
        }
        if (item.PriceType != CatalogStoreItem.SOFT)
        {
            // No advertising network is connected, so an ad can never be shown as watched.
            error = PurchaseResponse.ADS_UNAVAILABLE;
        }
        else if (item.Price.Any(p => !catalog.IsInventoryItem(p.ItemId)) || item.Price.Count == 0)
        {
            error = PurchaseResponse.PRICE_NOT_PAYABLE;
        }
        else
        {
            var paid = await store.TryChangePlayerAsync(player, ledger => PayAndGrantAsync(ledger, opId!, item, catalog, time.GetUtcNow()),
                cancellationToken).ConfigureAwait(false);
            error = paid ? "" : PurchaseResponse.INSUFFICIENT_FUNDS;
        }
        return new SoftPurchase(error.Length == 0, error, await profiles.GetProfileAsync(player, cancellationToken).ConfigureAwait(false));
    }

    /// <summary>Opens a real-money order, or answers the one the player already opened with this op id.</summary>
    public async Task<PaymentRow> CreateOrderAsync(string player, string? opId, string? storeItemId, CancellationToken cancellationToken)
    {
        RequestValidator.CheckText(opId, "OpId", MAX_ID_LENGTH);
        var item = FindStoreItem(content.Current.Catalog, storeItemId);
        if (item.PriceType != CatalogStoreItem.HARD || item.ProductId.Length == 0 || item.HardAmount <= 0)
        {
            throw new RefusedException(Refusal.Conflict, "NotRealMoneyItem");
        }
        if (options.PlatformKey is null)
        {
            throw new RefusedException(Refusal.Unavailable, "PaymentsUnavailable");
        }
        var order = new PaymentRow("ord_" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), player, item.Id, item.ProductId,
            item.HardAmountText, PaymentStatus.Created, time.GetUtcNow());
        var stored = await store.CreateOrderAsync(order, opId!, cancellationToken).ConfigureAwait(false);
        return stored.StoreItemId == order.StoreItemId ? stored : throw new RefusedException(Refusal.Conflict, "OpIdReused");
    }

    public async Task<PaymentRow> ConfirmAsync(string player, string? orderId, SignedBlob? receipt, CancellationToken cancellationToken)
    {
        var order = await OwnOrderAsync(player, orderId, cancellationToken).ConfigureAwait(false);
        await ConfirmReceiptAsync(order, receipt, cancellationToken).ConfigureAwait(false);
        return (await store.FindOrderAsync(order.OrderId, cancellationToken).ConfigureAwait(false))!;
    }

    /// <summary>Completes a paid order (confirming its receipt first when one comes with it) and grants what it bought, once.</summary>
    public async Task<CompletedOrder> CompleteAsync(string player, string? orderId, SignedBlob? receipt, CancellationToken cancellationToken)
    {
        var order = await OwnOrderAsync(player, orderId, cancellationToken).ConfigureAwait(false);
        if (receipt is not null)
        {
            await ConfirmReceiptAsync(order, receipt, cancellationToken).ConfigureAwait(false);
        }
        var catalog = content.Current.Catalog;
        var item = catalog.FindStoreItem(order.StoreItemId)
            // Kept pending, not completed with nothing: the player has paid for it.
            ?? throw new RefusedException(Refusal.Conflict, "UnknownStoreItem");
        var now = time.GetUtcNow();
        // Completed and granted in one transaction under the player's lock: of concurrent completions one moves the
        // order on and grants; the others find it completed.
        var outcome = await store.ChangePlayerAsync(player, async ledger =>
        {
            var moved = await ledger.CompleteOrderAsync(order.OrderId, now).ConfigureAwait(false);
            if (moved == CompleteOutcome.Granted)
            {
                var first = !await ledger.BoughtBeforeAsync(item.Id, order.OrderId).ConfigureAwait(false);
                await GrantRewardAsync(ledger, LedgerSource.ORDER, order.OrderId, item, catalog, first, now).ConfigureAwait(false);
            }
            return moved;
        }, cancellationToken).ConfigureAwait(false);
        if (outcome == CompleteOutcome.NotPending)
        {
            throw new RefusedException(Refusal.Conflict, "PaymentNotConfirmed");
        }
        var completed = (await store.FindOrderAsync(order.OrderId, cancellationToken).ConfigureAwait(false))!;
        return new CompletedOrder(completed, outcome == CompleteOutcome.Granted, await profiles.GetProfileAsync(player, cancellationToken).ConfigureAwait(false));
    }

    /// <summary>Fails an order not yet paid; a paid one stays as it is.</summary>
    public async Task<PaymentRow> CancelAsync(string player, string? orderId, CancellationToken cancellationToken)
    {
        var order = await OwnOrderAsync(player, orderId, cancellationToken).ConfigureAwait(false);
        await store.FailOrderAsync(order.OrderId, time.GetUtcNow(), cancellationToken).ConfigureAwait(false);
        return (await store.FindOrderAsync(order.OrderId, cancellationToken).ConfigureAwait(false))!;
    }

    public Task<IReadOnlyList<PaymentRow>> ListAsync(string player, PaymentStatus? status, CancellationToken cancellationToken) =>
        store.ListOrdersAsync(player, status, cancellationToken);

    /// <summary>
    /// Takes the platform's receipts of confirmed payments and makes pending every one this player paid for that the
    /// service holds no further than opened, or does not hold at all (its record was lost, for example with a
    /// database put back from an earlier copy). A completed or failed order, another player's receipt or a forged
    /// one changes nothing, so a receipt sent again and again is granted once. Answers the orders made pending.
    /// </summary>
    public async Task<IReadOnlyList<string>> ReconcileAsync(string player, IReadOnlyList<SignedBlob?> receipts, CancellationToken cancellationToken)
    {
        if (receipts.Count > GrantService.MAX_OPS)
        {
            throw new RefusedException(Refusal.Invalid, $"at most {GrantService.MAX_OPS} receipts");
        }
        var key = options.PlatformKey ?? throw new RefusedException(Refusal.Unavailable, "PaymentsUnavailable");
        var restored = new List<string>();
        foreach (var receipt in receipts)
        {
            var bytes = PlatformSignature.Verify(receipt, PlatformSignature.RECEIPT_PURPOSE, key);
            var payload = bytes is null ? null : PlayerService.Decode(bytes, LiveOpsJson.Default.ReceiptPayload);
            if (payload is null || payload.PlayerId != player || payload.Account.Length == 0 || payload.OrderId.Length is 0 or > MAX_ID_LENGTH)
            {
                continue;
            }
            var order = await store.FindOrderAsync(payload.OrderId, cancellationToken).ConfigureAwait(false);
            var made = false;
            if (order is null)
            {
                var item = content.Current.Catalog.FindHardItemByProduct(payload.ProductId);
                if (item is null)
                {
                    logger.LogWarning("reconcile: a paid order's product is not sold by one store item; it stays unrestored");
                    continue;
                }
                var row = new PaymentRow(payload.OrderId, player, item.Id, payload.ProductId, payload.Amount, PaymentStatus.Created, time.GetUtcNow());
                await store.CreateOrderAsync(row, "receipt:" + payload.OrderId, cancellationToken).ConfigureAwait(false);
                made = true;
                // Read back: whatever stands under the id now (made here or by a concurrent request) is checked below.
                order = await store.FindOrderAsync(payload.OrderId, cancellationToken).ConfigureAwait(false);
                if (order is null)
                {
                    continue;
                }
            }
            if (order.PlayerId != player || order.Status != PaymentStatus.Created || order.ProductId != payload.ProductId || order.Amount != payload.Amount)
            {
                continue;
            }
            if (await store.ConfirmOrderAsync(order.OrderId, SHA256.HashData(bytes!), time.GetUtcNow(), cancellationToken).ConfigureAwait(false) == ConfirmOutcome.Confirmed)
            {
                restored.Add(order.OrderId);
            }
            else if (made)
            {
                // The receipt was used before (its order was granted and then dropped, as an account reset drops
                // completed orders): the order made for it here is closed, never granted.
                await store.FailOrderAsync(order.OrderId, time.GetUtcNow(), cancellationToken).ConfigureAwait(false);
            }
        }
        if (restored.Count > 0)
        {
            logger.LogInformation("reconcile: {Count} paid order(s) made pending again from the platform's receipts", restored.Count);
        }
        return restored;
    }

    /// <summary>Checks the platform's receipt against the order and keeps it; anything forged, altered or used elsewhere is refused.</summary>
    private async Task ConfirmReceiptAsync(PaymentRow order, SignedBlob? receipt, CancellationToken cancellationToken)
    {
        var key = options.PlatformKey ?? throw new RefusedException(Refusal.Unavailable, "PaymentsUnavailable");
        var bytes = PlatformSignature.Verify(receipt, PlatformSignature.RECEIPT_PURPOSE, key);
        var payload = bytes is null ? null : PlayerService.Decode(bytes, LiveOpsJson.Default.ReceiptPayload);
        // A refused receipt changes nothing: anyone who can call this may send garbage, and the order must stay
        // open for the genuine receipt of a payment that did happen.
        if (payload is null || payload.OrderId != order.OrderId || payload.PlayerId != order.PlayerId
            || payload.ProductId != order.ProductId || payload.Amount != order.Amount || payload.Account is not { Length: > 0 })
        {
            throw new RefusedException(Refusal.Invalid, "ReceiptInvalid");
        }
        var outcome = await store.ConfirmOrderAsync(order.OrderId, SHA256.HashData(bytes!), time.GetUtcNow(), cancellationToken).ConfigureAwait(false);
        switch (outcome)
        {
            case ConfirmOutcome.ReceiptUsed:
                throw new RefusedException(Refusal.Conflict, "ReceiptUsed");
            case ConfirmOutcome.Closed:
                throw new RefusedException(Refusal.Conflict, "OrderClosed");
        }
    }

    private async Task<PaymentRow> OwnOrderAsync(string player, string? orderId, CancellationToken cancellationToken)
    {
        RequestValidator.CheckText(orderId, "orderId", MAX_ID_LENGTH);
        var order = await store.FindOrderAsync(orderId!, cancellationToken).ConfigureAwait(false);
        return order is not null && order.PlayerId == player && order.ProductId.Length > 0
            ? order
            : throw new RefusedException(Refusal.NotFound, "UnknownOrder");
    }

    private static CatalogStoreItem FindStoreItem(LiveOpsCatalog catalog, string? id)
    {
        RequestValidator.CheckText(id, "StoreItemId", MAX_ID_LENGTH);
        return catalog.FindStoreItem(id!) ?? throw new RefusedException(Refusal.NotFound, "UnknownStoreItem");
    }

    /// <summary>
    /// A purchase paid with inventory items, inside the player's transaction: claims the op id (a retry answers done and
    /// changes nothing), takes the price, grants the reward and keeps the purchase. False, with Commit false, when the
    /// player holds too little of a price item: nothing of the purchase stays, the op id included, so a later try can
    /// still succeed.
    /// </summary>
    private static async Task<(bool Paid, bool Commit)> PayAndGrantAsync(IPlayerLedger ledger, string opId, CatalogStoreItem item, LiveOpsCatalog catalog, DateTimeOffset now)
    {
        if (!await ledger.ClaimOpAsync(opId, now).ConfigureAwait(false))
        {
            return (true, false);
        }
        foreach (var cost in item.Price)
        {
            if (!await ledger.TakeAsync(cost.ItemId, cost.Count).ConfigureAwait(false))
            {
                return (false, false);
            }
            await ledger.LedgerAsync(now, LedgerSource.PURCHASE, item.Id, opId, cost.ItemId, -(long)cost.Count, null).ConfigureAwait(false);
        }
        var first = !await ledger.BoughtBeforeAsync(item.Id).ConfigureAwait(false);
        await GrantRewardAsync(ledger, LedgerSource.PURCHASE, opId, item, catalog, first, now).ConfigureAwait(false);
        await ledger.KeepSoftPurchaseAsync(item.Id, now).ConfigureAwait(false);
        return (true, true);
    }

    /// <summary>Grants what the store item sells and the credits it earns; on the player's first purchase of it, the first-purchase bonus too.</summary>
    private static async Task GrantRewardAsync(IPlayerLedger ledger, string source, string opId, CatalogStoreItem item, LiveOpsCatalog catalog, bool first,
        DateTimeOffset now)
    {
        await ledger.GrantAsync(now, source, item.Id, opId, Reward(catalog, item)).ConfigureAwait(false);
        await ledger.CreditAsync(now, opId, catalog.Grants.PurchaseCredits(item.Id)).ConfigureAwait(false);
        if (first)
        {
            await ledger.GrantAsync(now, source, FIRST_PURCHASE, opId, FirstPurchaseBonus(catalog, item)).ConfigureAwait(false);
        }
    }

    private static List<ItemChange> Reward(LiveOpsCatalog catalog, CatalogStoreItem item) =>
        [.. item.Reward.Where(r => catalog.IsInventoryItem(r.ItemId)).Select(r => new ItemChange(r.ItemId, r.Count, catalog.MaxStack(r.ItemId)))];

    /// <summary>
    /// The first purchase of a plain store item that sells a resource grants its count twice: the service grants the
    /// second count inside the purchase, so the game never has to ask for it.
    /// </summary>
    private static List<ItemChange> FirstPurchaseBonus(LiveOpsCatalog catalog, CatalogStoreItem item) =>
        !item.IsBanner && item.Reward.Count > 0 && catalog.IsResource(item.Reward[0].ItemId)
            ? [new ItemChange(item.Reward[0].ItemId, item.Reward[0].Count, catalog.MaxStack(item.Reward[0].ItemId))]
            : [];
}
