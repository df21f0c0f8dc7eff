using Velmo.Configuration;

namespace Velmo.LootboxModule;

/// <summary>The lootbox data asset: the drop table, each kind's rarity and each rarity's chest.</summary>
public sealed class LootboxesData
{
    /// <summary>The asset key of the shipped tables.</summary>
    public const string AssetKey = "data/LootboxesData";

    public List<LootboxItemData> LootboxItemDatas { get; set; } = [];

    public List<LootboxRarityData> LootboxRarityDatas { get; set; } = [];

    public List<LootboxChestData> LootboxChestDatas { get; set; } = [];

    /// <summary>Every drop-table row of this lootbox kind (exact comparison), in table order.</summary>
    public List<LootboxItemData> GetLootboxItemsDataByID(string id)
    {
        var rows = new List<LootboxItemData>();
        foreach (var row in LootboxItemDatas)
        {
            if (string.Equals(row.Id, id, StringComparison.Ordinal))
            {
                rows.Add(row);
            }
        }
        return rows;
    }

    /// <summary>The chest of a lootbox kind: the chest of the rarity its first rarity row gives (rarity 0 when it has none).</summary>
    public LootboxRewardChest GetLootboxChestByID(string lootboxId)
    {
        var rarity = RarityType.None;
        foreach (var row in LootboxRarityDatas)
        {
            if (string.Equals(row.Id, lootboxId, StringComparison.Ordinal))
            {
                rarity = row.RarityType;
                break;
            }
        }
        return GetLootboxChestByRarity(rarity);
    }

    /// <summary>The pictures of the first chest row of this rarity; two empty pictures when there is none.</summary>
    public LootboxRewardChest GetLootboxChestByRarity(RarityType rarity)
    {
        foreach (var row in LootboxChestDatas)
        {
            if (row.RarityType == rarity)
            {
                return row.ChestSprites;
            }
        }
        return new LootboxRewardChest();
    }
}
