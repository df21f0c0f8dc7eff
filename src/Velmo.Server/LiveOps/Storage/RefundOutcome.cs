namespace Velmo.Server.LiveOps.Storage;

public enum RefundOutcome
{
    /// <summary>This call marked the order refunded and took back what it granted.</summary>
    Refunded,

    /// <summary>The order was refunded before; nothing changed now.</summary>
    AlreadyRefunded,

    /// <summary>The order was never granted (created, pending or failed); nothing changed.</summary>
    NotPaid,

    /// <summary>No such order.</summary>
    NotFound,
}
