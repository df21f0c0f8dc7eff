namespace Velmo.LootboxModule;

/// <summary>
/// What rewards and purchases need of the player's resources, by resource name ("Coins", "Crystals", "Energy").
/// The game's resource manager serves it; rule tests give a small fake.
/// </summary>
public interface IRewardWallet
{
    /// <summary>Adds a count of a resource named by its resource type member name.</summary>
    void AddUserResources(string resource, int count);

    /// <summary>The count of the inventory item with this id.</summary>
    int GetUserResources(string id);

    /// <summary>Reads every count again from the live-operations service.</summary>
    void UpdateAllResources();
}
