namespace Velmo.Contracts.LiveOps;

/// <summary>Profile changes in the order the game made them.</summary>
public sealed class ProfileOpsRequest
{
    public List<ProfileOp>? Ops;
}
