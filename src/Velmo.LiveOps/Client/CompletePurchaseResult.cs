namespace Velmo.LiveOps.Client;

/// <summary>
/// The outcome of completing a purchase: whether it succeeded, what kind it was, the offer and offer group (this
/// service sells store items only, so they stay empty) and the store item.
/// </summary>
public sealed record CompletePurchaseResult(bool Success, PurchaseKind Kind, string? Offer, string? OfferGroup, string StoreItemId, LiveOpsError? Error)
{
    /// <summary>What this completion added to the inventory (item id → amount); empty when it granted nothing now.</summary>
    public IReadOnlyDictionary<string, int> Granted { get; init; } = new Dictionary<string, int>();
}
