namespace Velmo.Configuration;

/// <summary>One rung of a fortune event ladder.</summary>
public sealed class FortuneEventRewardComponent
{
    /// <summary>Points needed for this rung.</summary>
    public int Points { get; set; }

    /// <summary>The reward kind, a <see cref="FortuneEventRewardEnum"/> value.</summary>
    public int RewardId { get; set; }

    public int RewardCount { get; set; }
}
