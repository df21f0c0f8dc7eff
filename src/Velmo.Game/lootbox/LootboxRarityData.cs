using Velmo.Configuration;

namespace Velmo.LootboxModule;

/// <summary>The rarity (and so the chest) of a lootbox kind.</summary>
public sealed record LootboxRarityData
{
    public string Id { get; init; } = string.Empty;

    public RarityType RarityType { get; init; }
}
