using System.Globalization;
using Velmo.App;
using Velmo.Configuration;
using Velmo.Contracts.LiveOps;
using Velmo.LiveOps.Client;
using Velmo.User;
using static Velmo.LootboxModule.LootboxRewardTypeData;

namespace Velmo.LootboxModule;

/// <summary>
/// Draws lootbox contents from the drop table, turns girl-card placeholders into girls, grants a whole batch at once
/// and then hands the opened chests to whoever shows them.
/// </summary>
public static class LootboxManager
{
    public const string GIRL_CARD_RARITY_1 = "GirlCardRarity_1";
    public const string GIRL_CARD_RARITY_2 = "GirlCardRarity_2";
    public const string GIRL_CARD_RARITY_3 = "GirlCardRarity_3";

    /// <summary>A drawn row with this item id gives nothing.</summary>
    private const string NOTHING_ID = "0";

    private const string GIVEN_LOOTBOX_FORMAT = "Lootbox_{0}";

    private static LootboxesData? _lootboxesData;

    /// <summary>The running card counts of the girls drawn in the batch under way.</summary>
    private static readonly Dictionary<string, int> _prevGirlsData = new(StringComparer.Ordinal);

    private static Random _random = new();

    /// <summary>A batch was drawn and granted; its chests are to be shown in order.</summary>
    public static event Action<List<LootboxRewardsPackData>>? LootboxesGenerated;

    /// <summary>The show of a batch was closed.</summary>
    public static event Action? LootboxShowFinished;

    public static void Init(LootboxesData lootboxesData)
    {
        ArgumentNullException.ThrowIfNull(lootboxesData);
        _lootboxesData = lootboxesData;
    }

    /// <summary>
    /// Draws, grants and shows <paramref name="count"/> boxes of one kind; an enemy's box also holds one card of
    /// <paramref name="additionalGirl"/>. True when boxes were made (and so a show will end); with no boxes nothing
    /// is granted, shown or raised.
    /// </summary>
    public static bool GenerateLootboxes(string lootboxId, int count, string? additionalGirl)
    {
        if (count <= 0)
        {
            return false;
        }
        var batch = new List<LootboxRewardItem>();
        var packs = new List<LootboxRewardsPackData>();
        for (var i = 0; i < count; i++)
        {
            var rewards = RewardGenerate(lootboxId);
            if (!string.IsNullOrEmpty(additionalGirl))
            {
                rewards.Add(new LootboxRewardItem(additionalGirl, 1));
            }
            rewards = MergeLootboxRewards(RewardGirlsConverter(rewards));
            batch.AddRange(rewards);
            packs.Add(new LootboxRewardsPackData(rewards, lootboxId));
        }
        SaveReward(MergeLootboxRewards(batch));
        _prevGirlsData.Clear();
        LootboxesGenerated?.Invoke(packs);
        return true;
    }

    /// <summary>Grants and shows one box with given contents, as a chest of the kind "Lootbox_{rarity}".</summary>
    public static void GenerateLootbox(List<LootboxRewardItem> rewards, int lootboxRarity)
    {
        ArgumentNullException.ThrowIfNull(rewards);
        var packs = new List<LootboxRewardsPackData>
        {
            new(rewards, string.Format(CultureInfo.InvariantCulture, GIVEN_LOOTBOX_FORMAT, lootboxRarity)),
        };
        SaveReward(MergeLootboxRewards(rewards));
        _prevGirlsData.Clear();
        LootboxesGenerated?.Invoke(packs);
    }

    /// <summary>The drop table's rows of one lootbox kind (none before the module starts or for an unknown kind), for showing its odds.</summary>
    public static IReadOnlyList<LootboxItemData> ItemsOf(string lootboxId) => _lootboxesData?.GetLootboxItemsDataByID(lootboxId) ?? [];

    /// <summary>One box's draw: at most one reward per block, blocks in the order they first occur in the table.</summary>
    public static List<LootboxRewardItem> RewardGenerate(string lootboxId)
    {
        var result = new List<LootboxRewardItem>();
        var rows = _lootboxesData?.GetLootboxItemsDataByID(lootboxId) ?? [];
        foreach (var block in rows.GroupBy(row => row.BlockNumber))
        {
            var weights = 0f;
            foreach (var row in block)
            {
                weights += row.Koef;
            }
            var target = _random.NextDouble() * weights;
            LootboxItemData? chosen = null;
            var sum = 0d;
            foreach (var row in block)
            {
                sum += row.Koef;
                if (target <= sum)
                {
                    chosen = row;
                    break;
                }
            }
            if (chosen is null || chosen.ItemId == NOTHING_ID)
            {
                continue;
            }
            result.Add(new LootboxRewardItem(chosen.ItemId, DrawCount(chosen)));
        }
        return result;
    }

    /// <summary>Replaces girl-card placeholders by drawn girls and girl ids by girl records, in place.</summary>
    public static List<LootboxRewardItem> RewardGirlsConverter(List<LootboxRewardItem> rewards)
    {
        ArgumentNullException.ThrowIfNull(rewards);
        var roster = RewardServices.Roster;
        var allGirls = roster.GetAllGirlsIDs();
        for (var i = 0; i < rewards.Count; i++)
        {
            var reward = rewards[i];
            var rarity = PlaceholderRarity(reward.Id);
            if (rarity != RarityType.None)
            {
                var candidates = roster.GetAvailableGirlsByRarityAndLvl(rarity);
                if (candidates.Count == 0)
                {
                    continue;
                }
                var girl = candidates[_random.Next(candidates.Count)];
                var current = (_prevGirlsData.TryGetValue(girl, out var running) ? running : roster.GetGirlCards(girl)) + reward.Count;
                _prevGirlsData[girl] = current;
                rewards[i] = new LootboxGirlitem(reward)
                {
                    Id = girl,
                    CurrentCount = current,
                    ReceivesCount = roster.GetCardsCountToGirlUpdate(girl),
                };
            }
            else if (allGirls.Contains(reward.Id, StringComparer.Ordinal))
            {
                // A named girl counts on from the cards of her drawn earlier in the batch, as a drawn one does:
                // otherwise an enemy box's girl, also drawn, showed "x2" on a "1/2" bar while she then held 2.
                var current = (_prevGirlsData.TryGetValue(reward.Id, out var running) ? running : roster.GetGirlCards(reward.Id)) + reward.Count;
                _prevGirlsData[reward.Id] = current;
                rewards[i] = new LootboxGirlitem(reward)
                {
                    CurrentCount = current,
                    ReceivesCount = roster.GetCardsCountToGirlUpdate(reward.Id),
                };
            }
        }
        return rewards;
    }

    /// <summary>One record per reward id, in order of first appearance, with the counts summed.</summary>
    public static List<LootboxRewardItem> MergeLootboxRewards(List<LootboxRewardItem> rewards)
    {
        ArgumentNullException.ThrowIfNull(rewards);
        var merged = new List<LootboxRewardItem>();
        foreach (var group in rewards.GroupBy(reward => reward.Id, StringComparer.Ordinal))
        {
            var count = group.Sum(reward => reward.Count);
            var girls = group.OfType<LootboxGirlitem>().ToList();
            if (girls.Count > 0)
            {
                merged.Add(new LootboxGirlitem
                {
                    Id = group.Key,
                    Count = count,
                    CurrentCount = girls.Max(girl => girl.CurrentCount),
                    ReceivesCount = girls.Min(girl => girl.ReceivesCount),
                });
            }
            else
            {
                merged.Add(new LootboxRewardItem(group.Key, count));
            }
        }
        return merged;
    }

    /// <summary>Grants the records: resources one by one, everything else to the roster in one call.</summary>
    public static void SaveReward(List<LootboxRewardItem> rewards)
    {
        ArgumentNullException.ThrowIfNull(rewards);
        var cards = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var reward in rewards)
        {
            var resource = reward.Id switch
            {
                "Coins" => ResourceType.Coins,
                "Crystals" => ResourceType.Crystals,
                "Energy" => ResourceType.Energy,
                _ => (ResourceType?)null,
            };
            if (resource is { } type)
            {
                RewardServices.Wallet.AddUserResources(type, reward.Count, GrantReason.LOOTBOX);
            }
            else
            {
                cards[reward.Id] = cards.TryGetValue(reward.Id, out var earlier) ? earlier + reward.Count : reward.Count;
            }
        }
        if (cards.Count > 0)
        {
            RewardServices.Roster.AddCards(cards);
        }
    }

    public static void FinishLootboxShow() => LootboxShowFinished?.Invoke();

    /// <summary>Draws from a generator with a fixed seed, so rule tests can repeat a draw.</summary>
    internal static void UseRandom(Random random) => _random = random;

    internal static void Reset()
    {
        _lootboxesData = null;
        _prevGirlsData.Clear();
        _random = new Random();
        LootboxesGenerated = null;
        LootboxShowFinished = null;
    }

    private static RarityType PlaceholderRarity(string id) => id switch
    {
        GIRL_CARD_RARITY_1 => RarityType.Common,
        GIRL_CARD_RARITY_2 => RarityType.Rare,
        GIRL_CARD_RARITY_3 => RarityType.Epic,
        _ => RarityType.None,
    };

    /// <summary>A count in [Min, Max]; a row whose bounds are swapped is drawn between them rather than failing the box.</summary>
    private static int DrawCount(LootboxItemData row)
    {
        var (low, high) = (row.Min, row.Max);
        if (low > high)
        {
            DebugLogger.LogWarning($"Lootbox {row.Id} block {row.BlockNumber} item {row.ItemId}: Min {row.Min} is above Max {row.Max}");
            (low, high) = (high, low);
        }
        return (int)_random.NextInt64(low, (long)high + 1);
    }
}
