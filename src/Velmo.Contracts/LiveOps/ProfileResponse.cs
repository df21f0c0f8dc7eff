namespace Velmo.Contracts.LiveOps;

/// <summary>The player's profile as stored: level, inventory (by item id, ordinal order) and store items ever bought.</summary>
public sealed class ProfileResponse
{
    public string PlayerId = "";
    public int Level;
    public List<InventoryAmount> Inventory = [];
    public List<string> Purchased = [];

    /// <summary>Ops of the request that were refused (unknown item, bad amount, beyond the grant rules); they are acknowledged and change nothing.</summary>
    public List<string> Rejected = [];

    /// <summary>
    /// Why each op refused by the grant rules was refused: "ZeroAmount", "ReasonRequired", "UnknownReason",
    /// "NotClientGrantable", "AmountTooLarge", "NoRollPaid", "NoEvent", "HourlyLimit:ITEM", "DailyLimit:ITEM",
    /// "UnknownRung", "EventNotRunning", "RungClaimed", "TutorialClaimed", "NoFreeClaim", "BannerCoolingDown",
    /// "LevelJump", "LevelWithoutRoll".
    /// </summary>
    public List<OpRefusal> Refusals = [];
}
