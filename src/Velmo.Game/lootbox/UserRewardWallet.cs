using Velmo.User;

namespace Velmo.LootboxModule;

/// <summary>The player's resources as rewards see them: every call goes to <see cref="UserManager"/>.</summary>
public sealed class UserRewardWallet : IRewardWallet
{
    public void AddUserResources(ResourceType type, int count, string reason, string? reference = null) =>
        UserManager.AddUserResources(type, count, reason, reference);

    public int GetUserResources(string type) => UserManager.GetUserResources(type);

    public void UpdateAllResources() => UserManager.UpdateAllResources();
}
