using System.Globalization;
using System.Text.Json;
using Velmo.Server.LiveOps.Services;

namespace Velmo.Server.LiveOps;

/// <summary>
/// The store items and inventory items of a published configuration, read from its store and inventory files.
/// Records the service cannot use (no id, an amount that is not a positive count) are left out; the content
/// check reports them to the designer.
/// </summary>
internal sealed class LiveOpsCatalog
{
    public static readonly LiveOpsCatalog Empty = new(new Dictionary<string, CatalogStoreItem>(), new Dictionary<string, int>(), [], ClientGrantRules.None);

    private static readonly string[] ResourceClientIds = ["Coins", "Crystals", "Energy"];

    private readonly IReadOnlyDictionary<string, CatalogStoreItem> _storeItems;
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
        var items = new Dictionary<string, CatalogStoreItem>(StringComparer.Ordinal);
        var stacks = new Dictionary<string, int>(StringComparer.Ordinal);
        var resources = new HashSet<string>(StringComparer.Ordinal);
        if (files.TryGetValue("inventory.json", out var inventory) && Parse(inventory) is { } inventoryDoc)
        {
            using (inventoryDoc)
            {
                foreach (var record in Records(inventoryDoc, "MyItem").Concat(Records(inventoryDoc, "LootboxItem")))
                {
                    if (Id(record) is { } id)
                    {
                        var max = record.TryGetProperty("MaxStack", out var m) && m.TryGetInt32(out var v) && v > 0 ? v : 0;
                        stacks.TryAdd(id, max);
                        if (record.TryGetProperty("ClientID", out var client) && client.ValueKind == JsonValueKind.String
                            && ResourceClientIds.Contains(client.GetString(), StringComparer.Ordinal))
                        {
                            resources.Add(id);
                        }
                    }
                }
            }
        }
        if (files.TryGetValue("store.json", out var store) && Parse(store) is { } storeDoc)
        {
            using (storeDoc)
            {
                foreach (var (record, banner) in Records(storeDoc, "StoreItem").Select(r => (r, false)).Concat(Records(storeDoc, "BannerItem").Select(r => (r, true))))
                {
                    if (ReadStoreItem(record, banner) is { } item)
                    {
                        items.TryAdd(item.Id, item);
                    }
                }
            }
        }
        return new LiveOpsCatalog(items, stacks, resources, ClientGrantRules.Read(files, lootboxTable));
    }

    private static CatalogStoreItem? ReadStoreItem(JsonElement record, bool banner)
    {
        if (Id(record) is not { } id || !record.TryGetProperty("Price", out var price) || price.ValueKind != JsonValueKind.Object
            || !price.TryGetProperty("Type", out var typeValue) || !typeValue.TryGetInt32(out var type))
        {
            return null;
        }
        var productId = price.TryGetProperty("ProductId", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : "";
        var amount = price.TryGetProperty("Amount", out var a) && a.ValueKind == JsonValueKind.Number && a.TryGetDecimal(out var d) ? d : 0m;
        var cost = Amounts(price);
        var reward = record.TryGetProperty("Reward", out var r) && r.ValueKind == JsonValueKind.Object ? Amounts(r) : null;
        if (cost is null || reward is null)
        {
            return null;
        }
        return new CatalogStoreItem(id, type, productId, amount, cost, reward, banner);
    }

    private static List<CatalogAmount>? Amounts(JsonElement owner)
    {
        var list = new List<CatalogAmount>();
        if (!owner.TryGetProperty("Items", out var items))
        {
            return list;
        }
        if (items.ValueKind != JsonValueKind.Array)
        {
            return null;
        }
        foreach (var entry in items.EnumerateArray())
        {
            if (entry.ValueKind != JsonValueKind.Object
                || !entry.TryGetProperty("Item", out var item) || item.ValueKind != JsonValueKind.String
                || !entry.TryGetProperty("Count", out var count) || !count.TryGetInt32(out var n) || n <= 0)
            {
                return null;
            }
            list.Add(new CatalogAmount(item.GetString()!, n));
        }
        return list;
    }

    private static IEnumerable<JsonElement> Records(JsonDocument document, string type) =>
        document.RootElement.ValueKind == JsonValueKind.Object
        && document.RootElement.TryGetProperty(type, out var list) && list.ValueKind == JsonValueKind.Array
            ? list.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.Object).ToList()
            : [];

    private static string? Id(JsonElement record)
    {
        if (!record.TryGetProperty("Id", out var id))
        {
            return null;
        }
        var text = id.ValueKind switch
        {
            JsonValueKind.String => id.GetString(),
            JsonValueKind.Number when id.TryGetInt64(out var n) => n.ToString(CultureInfo.InvariantCulture),
            _ => null,
        };
        return string.IsNullOrEmpty(text) ? null : text;
    }

    private static JsonDocument? Parse(string text)
    {
        try
        {
            return JsonDocument.Parse(text);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
