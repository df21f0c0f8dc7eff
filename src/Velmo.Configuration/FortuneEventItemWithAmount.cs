namespace Velmo.Configuration;

/// <summary>One entry of an event lootbox.</summary>
public sealed class FortuneEventItemWithAmount
{
    /// <summary>A <see cref="FortuneEventRewardEnum"/> value.</summary>
    public int Item { get; set; }

    public int Count { get; set; }
}
