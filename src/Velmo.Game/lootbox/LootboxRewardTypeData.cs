namespace Velmo.LootboxModule;

/// <summary>Holds the reward records of an opened lootbox.</summary>
public sealed class LootboxRewardTypeData
{
    /// <summary>One reward: a resource name, a girl-card placeholder or a girl type, with its count.</summary>
    public class LootboxRewardItem
    {
        public LootboxRewardItem()
        {
        }

        public LootboxRewardItem(string id, int count)
        {
            Id = id;
            Count = count;
        }

        public string Id { get; set; } = string.Empty;

        public int Count { get; set; }
    }

    /// <summary>A girl's cards, with what her card shows: her count once these are added, and what her next upgrade needs.</summary>
    public sealed class LootboxGirlitem : LootboxRewardItem
    {
        public LootboxGirlitem()
        {
        }

        public LootboxGirlitem(LootboxRewardItem item)
            : base((item ?? throw new ArgumentNullException(nameof(item))).Id, item.Count)
        {
        }

        /// <summary>The girl's card count once this and the batch's earlier rewards of her are added.</summary>
        public int CurrentCount { get; set; }

        /// <summary>The cards she needs for her next upgrade.</summary>
        public int ReceivesCount { get; set; }
    }
}
