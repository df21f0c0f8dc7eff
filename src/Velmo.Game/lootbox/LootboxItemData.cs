namespace Velmo.LootboxModule;

/// <summary>One row of the lootbox drop table: one reward of a block of a lootbox kind.</summary>
public sealed record LootboxItemData
{
    /// <summary>The lootbox kind this row belongs to.</summary>
    public string Id { get; init; } = string.Empty;

    /// <summary>One reward is drawn per block.</summary>
    public int BlockNumber { get; init; }

    /// <summary>A resource name, a girl-card placeholder or a girl type.</summary>
    public string ItemId { get; init; } = string.Empty;

    /// <summary>The row's weight within its block.</summary>
    public float Koef { get; init; }

    public int Min { get; init; }

    public int Max { get; init; }
}
