namespace Velmo.LiveOps.Client;

/// <summary>Where a real-money purchase stands at the service.</summary>
public enum PurchaseStatus
{
    Created = 0,

    /// <summary>Paid (the platform's receipt is verified) and not granted yet.</summary>
    Pending = 1,

    Completed = 2,

    Failed = 3,

    /// <summary>Granted, then refunded: what it granted was taken back.</summary>
    Refunded = 4,
}
