using static Velmo.LootboxModule.LootboxRewardTypeData;

namespace Velmo.LootboxModule;

/// <summary>One opened chest: its rewards and its lootbox kind, which chooses the chest's pictures.</summary>
public sealed class LootboxRewardsPackData
{
    public LootboxRewardsPackData()
    {
    }

    public LootboxRewardsPackData(List<LootboxRewardItem> rewards, string lootboxId)
    {
        Rewards = rewards;
        LootboxId = lootboxId;
    }

    public List<LootboxRewardItem> Rewards { get; set; } = [];

    public string LootboxId { get; set; } = string.Empty;
}
