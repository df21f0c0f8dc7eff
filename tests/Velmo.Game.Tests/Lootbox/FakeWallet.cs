/*
 * Stands in for the player's wallet in lootbox tests, keeping running totals in Counts and the
 * separate additions in Added. Adding 5 and then 2 leaves a total of 7 but two entries, which lets
 * a test see whether rewards were merged before granting.
 */
using Velmo.LootboxModule;
using Velmo.User;

namespace Velmo.Game.Tests.Lootbox;

/// <summary>Resource counts in memory; every addition is kept in order.</summary>
internal sealed class FakeWallet : IRewardWallet
{
    public Dictionary<string, int> Counts { get; } = new(StringComparer.Ordinal);

    public List<(string Resource, int Count)> Added { get; } = [];

    public int Refreshes { get; private set; }

    public List<(string Reason, string? Reference)> Reasons { get; } = [];

    public void AddUserResources(ResourceType type, int count, string reason, string? reference = null)
    {
        Reasons.Add((reason, reference));
        Added.Add((type.ToString(), count));
        Counts[type.ToString()] = Counts.GetValueOrDefault(type.ToString()) + count;
    }

    public int GetUserResources(string type) => Counts.GetValueOrDefault(type);

    public void UpdateAllResources() => Refreshes++;
}
