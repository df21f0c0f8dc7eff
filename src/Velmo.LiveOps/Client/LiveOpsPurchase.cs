namespace Velmo.LiveOps.Client;

/// <summary>A purchase record of the player at the service.</summary>
public sealed record LiveOpsPurchase(string Id, string StoreItemId, string ProductId, string Amount, PurchaseStatus Status, DateTime CreatedUtc);
