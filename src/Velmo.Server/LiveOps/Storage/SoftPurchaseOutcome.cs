namespace Velmo.Server.LiveOps.Storage;

public enum SoftPurchaseOutcome
{
    /// <summary>The price was taken and the reward granted.</summary>
    Done,

    /// <summary>The same purchase (by op id) was done before; nothing changed now.</summary>
    AlreadyDone,

    /// <summary>The player holds too little of a price item; nothing changed.</summary>
    Insufficient,
}
