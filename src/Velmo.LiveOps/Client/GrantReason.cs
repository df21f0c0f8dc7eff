namespace Velmo.LiveOps.Client;

/// <summary>
/// Why the game adds to the player's inventory itself; the service bounds each reason by what the configuration
/// implies and refuses an addition beyond it (purchases are granted by the service alone).
/// </summary>
public static class GrantReason
{
    /// <summary>Energy regenerated over time (and the offline refill at start).</summary>
    public const string ENERGY = "energy";

    /// <summary>A reward of play: board bonuses, enemies, lootbox contents, event rungs, free banner claims.</summary>
    public const string REWARD = "reward";
}
