namespace Velmo.LootboxModule;

/// <summary>What kind of card a reward shows.</summary>
public enum LootboxRewardType
{
    None = 0,
    Resource = 1,
    GirlCard = 2,
}
