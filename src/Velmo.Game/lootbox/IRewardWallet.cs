using Velmo.User;

namespace Velmo.LootboxModule;

/// <summary>What rewards and purchases need of the player's resources. The resource manager serves it; rule tests give a small fake.</summary>
public interface IRewardWallet
{
    /// <summary>Adds a resource for a <see cref="Velmo.LiveOps.Client.GrantReason"/>; an event rung names itself in <paramref name="reference"/>.</summary>
    void AddUserResources(ResourceType type, int count, string reason, string? reference = null);

    /// <summary>The count of a resource named as a resource type member.</summary>
    int GetUserResources(string type);

    /// <summary>Reads every count again from the live-operations service.</summary>
    void UpdateAllResources();
}
