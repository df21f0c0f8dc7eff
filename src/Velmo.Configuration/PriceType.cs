namespace Velmo.Configuration;

/// <summary>How a store item is paid for.</summary>
public enum PriceType
{
    /// <summary>Real money through the distribution platform.</summary>
    Hard = 0,

    /// <summary>Inventory items (coins, crystals, ...).</summary>
    Soft = 1,

    /// <summary>Watching an advertisement.</summary>
    Ads = 2,
}
