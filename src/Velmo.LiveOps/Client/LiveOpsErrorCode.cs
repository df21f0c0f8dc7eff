namespace Velmo.LiveOps.Client;

/// <summary>Why an operation of the service failed.</summary>
public enum LiveOpsErrorCode
{
    None = 0,

    /// <summary>The service could not be reached or answered with a server fault.</summary>
    Network = 1,

    /// <summary>The service refused the game's or the player's credentials.</summary>
    Unauthorized = 2,

    /// <summary>The service refused the request; the message names why.</summary>
    Refused = 3,

    /// <summary>The player holds too little of the price.</summary>
    InsufficientFunds = 4,

    /// <summary>The player cancelled the payment.</summary>
    Cancelled = 5,

    /// <summary>The platform could not take the payment or log in.</summary>
    Platform = 6,

    /// <summary>The operation needs a started service.</summary>
    NotReady = 7,

    /// <summary>The game's operators suspended the player's account; the service opens no session for it.</summary>
    Suspended = 8,
}
