namespace Velmo.Contracts.LiveOps;

/// <summary>One change to the profile, applied at most once per <see cref="OpId"/>.</summary>
public sealed class ProfileOp
{
    // The kinds of op, as Kind carries them.
    public const string ADD = "add";
    public const string REMOVE = "remove";
    public const string SET_LEVEL = "level";

    /// <summary>A free claim of the banner <see cref="ItemId"/>, accepted once per its cool-down on the service's clock.</summary>
    public const string CLAIM = "claim";

    public string? OpId;
    public string? Kind;
    public string? ItemId;
    public int Amount;

    /// <summary>Why the game grants an addition, one of <see cref="GrantReason"/>; see the service's grant rules.</summary>
    public string? Reason;

    /// <summary>What an addition is for where its reason needs it: the rung of an event rung, "eventId/index".</summary>
    public string? Ref;
}
