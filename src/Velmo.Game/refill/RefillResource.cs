namespace Velmo.Refill;

/// <summary>What a gain animation shows.</summary>
public enum RefillResource
{
    None = -1,
    Standart = 0,
    Coins = 1,
    Crystals = 2,
    Energy = 3,
}
