namespace Velmo.Configuration;

/// <summary>The contents of one event lootbox, found by the <c>ClientID</c> of the event's lootbox store item.</summary>
public sealed class FortuneEventLootboxData : ConfigRecord
{
    public IReadOnlyList<FortuneEventItemWithAmount> Rewards { get; set; } = [];

    public string ClientID { get; set; } = string.Empty;
}
