namespace Velmo.Server.LiveOps.Storage;

public enum ConfirmOutcome
{
    /// <summary>The receipt was kept and the order is pending.</summary>
    Confirmed,

    /// <summary>This very receipt was already kept for this order.</summary>
    AlreadyConfirmed,

    /// <summary>The receipt was kept for another order, or the order holds another receipt.</summary>
    ReceiptUsed,

    /// <summary>The order is failed (cancelled or refused) and takes no receipt.</summary>
    Closed,
}
