namespace Velmo.Configuration;

/// <summary>What a purchase grants: inventory items with counts.</summary>
public sealed class StoreReward
{
    public IReadOnlyList<ItemAmount> Items { get; set; } = [];
}
