namespace Velmo.Server.LiveOps.Storage;

/// <summary>Where a real-money order stands; stored as these numbers.</summary>
public enum PaymentStatus
{
    /// <summary>Opened; the platform has not confirmed a payment.</summary>
    Created = 0,

    /// <summary>The platform's receipt was verified and kept; the reward is not granted yet.</summary>
    Pending = 1,

    /// <summary>The reward was granted.</summary>
    Completed = 2,

    /// <summary>Cancelled or refused; nothing was granted.</summary>
    Failed = 3,

    /// <summary>Granted, then refunded by an operator: what it granted was taken back.</summary>
    Refunded = 4,
}
