using System.Text.Json;
using Velmo.Engine.Storage;
using static Velmo.LootboxModule.LootboxRewardTypeData;

namespace Velmo.LootboxModule;

/// <summary>
/// The chests of a show that were granted but not yet watched, kept in the device's store from the grant to the
/// show's end, so that a game quit during the show shows them at the next start (the rewards are not granted again).
/// </summary>
public static class PendingShow
{
    public const string Key = "lootbox.unwatchedShow";

    private sealed record StoredReward(string Id, int Count, bool Girl, int CurrentCount, int ReceivesCount);

    private sealed record StoredPack(string LootboxId, List<StoredReward> Rewards);

    public static void Save(KeyValueStore store, IReadOnlyList<LootboxRewardsPackData> packs)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(packs);
        var stored = packs.Select(p => new StoredPack(p.LootboxId, [.. p.Rewards.Select(r => r is LootboxGirlitem g
            ? new StoredReward(g.Id, g.Count, true, g.CurrentCount, g.ReceivesCount)
            : new StoredReward(r.Id, r.Count, false, 0, 0))])).ToList();
        store.SetString(Key, JsonSerializer.Serialize(stored));
        store.Save();
    }

    public static void Clear(KeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (store.HasKey(Key))
        {
            store.DeleteKey(Key);
            store.Save();
        }
    }

    /// <summary>The unwatched chests, or none; a damaged entry is dropped (its rewards were granted all the same).</summary>
    public static List<LootboxRewardsPackData> Load(KeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var json = store.GetString(Key);
        if (json.Length == 0)
        {
            return [];
        }
        try
        {
            var stored = JsonSerializer.Deserialize<List<StoredPack>>(json) ?? [];
            return [.. stored.Where(p => p?.Rewards is not null).Select(p => new LootboxRewardsPackData(
                [.. p.Rewards.Where(r => r?.Id is not null).Select(r => r.Girl
                    ? new LootboxGirlitem { Id = r.Id, Count = r.Count, CurrentCount = r.CurrentCount, ReceivesCount = r.ReceivesCount }
                    : new LootboxRewardItem(r.Id, r.Count))],
                p.LootboxId ?? string.Empty))];
        }
        catch (JsonException)
        {
            Velmo.App.DebugLogger.LogWarning("Lootbox: the unwatched show kept on this computer is damaged; it is dropped");
            Clear(store);
            return [];
        }
    }
}
