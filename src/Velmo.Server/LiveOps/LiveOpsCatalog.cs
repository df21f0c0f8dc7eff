using Velmo.Configuration;
using Velmo.Server.LiveOps.Services;

namespace Velmo.Server.LiveOps;

/// <summary>
/// The store items and inventory items of a published configuration. Records the service cannot use (no id, a
/// price or reward with an error, an amount that is not a positive count) are left out; the content check reports
/// them to the designer.
/// </summary>
internal sealed class LiveOpsCatalog
{
    /// <summary>
    /// Static fields initialize in text order, so ResourceClientIds is still null while this
    /// instance is built; the constructor must not use it.
    /// </summary>
    public static readonly LiveOpsCatalog Empty = new(new Dictionary<string, CatalogStoreItem>(), new Dictionary<string, int>(), [], ClientGrantRules.None);

    /// <summary>
    /// Compared with a record's ClientID, case-sensitively; the set of resources then holds that
    /// record's Id, which is what IsResource expects.
    /// </summary>
    private static readonly string[] ResourceClientIds = ["Coins", "Crystals", "Energy"];

    private readonly IReadOnlyDictionary<string, CatalogStoreItem> _storeItems;
    /// <summary>
    /// Holds an entry for each inventory item, even one without a limit (value 0), because
    /// IsInventoryItem tests membership by key.
    /// </summary>
    private readonly IReadOnlyDictionary<string, int> _maxStacks;
    private readonly HashSet<string> _resources;

    private LiveOpsCatalog(IReadOnlyDictionary<string, CatalogStoreItem> storeItems, IReadOnlyDictionary<string, int> maxStacks,
        HashSet<string> resources, ClientGrantRules grants)
    {
        _storeItems = storeItems;
        _maxStacks = maxStacks;
        _resources = resources;
        Grants = grants;
    }

    /// <summary>What the game may grant the player itself.</summary>
    public ClientGrantRules Grants { get; }

    /// <summary>Whether the inventory item is one of the game's resources (coins, crystals, energy).</summary>
    public bool IsResource(string id) => _resources.Contains(id);

    public CatalogStoreItem? FindStoreItem(string id) => _storeItems.TryGetValue(id, out var item) ? item : null;

    /// <summary>The one real-money store item sold as the platform's product; null when none or several are.</summary>
    public CatalogStoreItem? FindHardItemByProduct(string productId)
    {
        var found = _storeItems.Values.Where(i => i.PriceType == CatalogStoreItem.HARD && i.ProductId.Length > 0 && i.ProductId == productId).Take(2).ToList();
        return found.Count == 1 ? found[0] : null;
    }

    public bool IsInventoryItem(string id) => _maxStacks.ContainsKey(id);

    /// <summary>Every inventory item, in ordinal order (the console's grant form offers them).</summary>
    public IReadOnlyList<string> InventoryItems => [.. _maxStacks.Keys.Order(StringComparer.Ordinal)];

    /// <summary>The most a player may hold of the item; 0 for no limit.</summary>
    public int MaxStack(string id) => _maxStacks.TryGetValue(id, out var max) ? max : 0;

    public IReadOnlyDictionary<string, int> MaxStacks => _maxStacks;

    public static LiveOpsCatalog Read(IReadOnlyDictionary<string, string> files, IReadOnlyList<LootboxRow>? lootboxTable = null)
    {
        var load = ConfigLoader.Load(files);
        var data = load.Data;
        var items = new Dictionary<string, CatalogStoreItem>(StringComparer.Ordinal);
        var stacks = new Dictionary<string, int>(StringComparer.Ordinal);
        var resources = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (record, clientId) in data.MyItems.Select(i => ((InventoryItem)i, i.ClientID)).Concat(data.LootboxItems.Select(i => ((InventoryItem)i, i.ClientID))))
        {
            if (record.Id.Length > 0)
            {
                stacks.TryAdd(record.Id, record.MaxStack > 0 ? record.MaxStack : 0);
                if (ResourceClientIds.Contains(clientId, StringComparer.Ordinal))
                {
                    resources.Add(record.Id);
                }
            }
        }
        foreach (var record in data.StoreItems.Concat(data.BannerItems))
        {
            if (ReadStoreItem(load, record) is { } item)
            {
                items.TryAdd(item.Id, item);
            }
        }
        return new LiveOpsCatalog(items, stacks, resources, ClientGrantRules.Read(data, lootboxTable));
    }

    /// <summary>What the service sells as the record; null when its price or reward cannot be used as written.</summary>
    private static CatalogStoreItem? ReadStoreItem(ConfigLoadResult load, StoreItem record)
    {
        if (record.Id.Length == 0 || load.HasErrorIn(record, nameof(StoreItem.Price)) || load.HasErrorIn(record, nameof(StoreItem.Reward)))
        {
            return null;
        }
        var cost = Amounts(record.Price.Items);
        var reward = Amounts(record.Reward.Items);
        if (cost is null || reward is null)
        {
            return null;
        }
        return new CatalogStoreItem(record.Id, (int)record.Price.Type, record.Price.ProductId, record.Price.Amount, cost, reward, record is BannerItem);
    }

    /// <summary>The counts of a price or a reward; null when one is not a positive count of a named item.</summary>
    private static List<CatalogAmount>? Amounts(IReadOnlyList<ItemAmount> amounts)
    {
        var list = new List<CatalogAmount>(amounts.Count);
        foreach (var amount in amounts)
        {
            if (amount.ItemId.Length == 0 || amount.Count <= 0)
            {
                return null;
            }
            list.Add(new CatalogAmount(amount.ItemId, amount.Count));
        }
        return list;
    }
}
