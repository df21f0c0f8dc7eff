namespace Velmo.Contracts.LiveOps;

/// <summary>
/// Why the game adds to the player's inventory itself; the service bounds each reason by what the configuration
/// implies and refuses an addition beyond it (purchases are granted by the service alone).
/// </summary>
public static class GrantReason
{
    /// <summary>Energy regenerated over time (and the offline refill at start).</summary>
    public const string ENERGY = "energy";

    /// <summary>A bonus tile the token landed on; the service pays one a roll it saw paid.</summary>
    public const string BOARD = "board";

    /// <summary>A defeated enemy's coins; the service pays them after the level rise that defeated it.</summary>
    public const string ENEMY = "enemy";

    /// <summary>Lootbox contents; the service pays what the lootboxes it saw given may hold.</summary>
    public const string LOOTBOX = "lootbox";

    /// <summary>A fortune event rung, named by its reference "eventId/index"; each rung once.</summary>
    public const string RUNG = "rung";

    /// <summary>A free banner claim's resource, after the claim op (<see cref="ProfileOp.CLAIM"/>) itself.</summary>
    public const string BANNER = "banner";

    /// <summary>The coins the tutorial tops up for its promotion; once a profile.</summary>
    public const string TUTORIAL = "tutorial";

    /// <summary>The rung reference of an event rung.</summary>
    public static string Rung(string eventId, int index) => eventId + "/" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
