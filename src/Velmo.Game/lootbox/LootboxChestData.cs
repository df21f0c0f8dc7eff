using Velmo.Configuration;

namespace Velmo.LootboxModule;

/// <summary>The chest pictures of a rarity.</summary>
public sealed record LootboxChestData
{
    public RarityType RarityType { get; init; }

    public LootboxRewardChest ChestSprites { get; init; } = new();
}
