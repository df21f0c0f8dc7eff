using Velmo.LootboxModule;

namespace Velmo.Game.Tests.Lootbox;

/// <summary>Resource counts in memory; every addition is kept in order.</summary>
internal sealed class FakeWallet : IRewardWallet
{
    public Dictionary<string, int> Counts { get; } = new(StringComparer.Ordinal);

    public List<(string Resource, int Count)> Added { get; } = [];

    public int Refreshes { get; private set; }

    public void AddUserResources(string resource, int count)
    {
        Added.Add((resource, count));
        Counts[resource] = Counts.GetValueOrDefault(resource) + count;
    }

    public int GetUserResources(string id) => Counts.GetValueOrDefault(id);

    public void UpdateAllResources() => Refreshes++;
}
