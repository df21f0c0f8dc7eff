namespace Velmo.Server.LiveOps.Storage;

public enum CompleteOutcome
{
    /// <summary>This call completed the order, so its reward is granted with it.</summary>
    Granted,

    /// <summary>The order was completed before; nothing was granted now.</summary>
    AlreadyCompleted,

    /// <summary>The order has no verified receipt (or failed); nothing was granted.</summary>
    NotPending,
}
