namespace Velmo.Configuration;

/// <summary>A fortune event's progress ladder.</summary>
public sealed class FortuneEventRewards : ConfigRecord
{
    /// <summary>The rungs in ladder order.</summary>
    public IReadOnlyList<FortuneEventRewardComponent> Rewards { get; set; } = [];
}
