namespace Velmo.LiveOps.Client;

/// <summary>What a completed purchase bought.</summary>
public enum PurchaseKind
{
    StoreItem = 0,
    Offer = 1,
}
