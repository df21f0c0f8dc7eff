namespace Velmo.User;

/// <summary>The player's resources; the platform's own currency is never held or changed by the game.</summary>
public enum ResourceType
{
    Coins = 0,
    Crystals = 1,
    Energy = 2,
    OstrelCoin = 3,
}
