namespace Velmo.Contracts.LiveOps;

/// <summary>Buys a store item paid with inventory items (or opens a real-money order); <see cref="OpId"/> makes a retry safe.</summary>
public sealed class PurchaseRequest
{
    public string? OpId;
    public string? StoreItemId;
}
