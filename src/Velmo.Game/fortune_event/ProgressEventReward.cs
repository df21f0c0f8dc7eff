namespace Velmo.FortuneEventModule;

/// <summary>One rung of an event's ladder as the game uses it: what it gives, from how many points.</summary>
/// <param name="RewardCount">How much of the reward.</param>
/// <param name="Points">The points from which the rung can be claimed.</param>
/// <param name="RewardId">A <see cref="Velmo.Configuration.FortuneEventRewardEnum"/> value.</param>
public readonly record struct ProgressEventReward(int RewardCount, int Points, int RewardId);
