namespace Velmo.Server.LiveOps.Protocol;

/// <summary>One change to the profile, applied at most once per <see cref="OpId"/>.</summary>
public sealed class ProfileOp
{
    public const string ADD = "add";
    public const string REMOVE = "remove";
    public const string SET_LEVEL = "level";

    public string? OpId;
    public string? Kind;
    public string? ItemId;
    public int Amount;

    /// <summary>Why the game grants an addition: "energy" (regeneration) or "reward"; see the service's grant rules.</summary>
    public string? Reason;
}
