/*
 * Parses the configuration's store.json once, in the constructor, into a lookup of priced items
 * and an ordered list of active pages. Items are read first, then pages, then the store's page
 * order, because each step filters by what the earlier ones collected. Incomplete records are
 * skipped one by one, while text that is not JSON leaves the catalog empty.
 */
using System.Globalization;
using System.Text.Json;

namespace Velmo.LiveOps.Client;

/// <summary>What the client reads of the store in the configuration: how each item is paid, and the active pages.</summary>
internal sealed class StoreCatalog
{
    public const int HARD = 0;

    /// <summary>
    /// Filled only by the constructor. Keys compare by exact characters, so ids that differ in case
    /// are different items.
    /// </summary>
    private readonly Dictionary<string, (int PriceType, string Name, decimal Amount, string ProductId)> _items = new(StringComparer.Ordinal);

    public StoreCatalog(IReadOnlyDictionary<string, string> files)
    {
        if (!files.TryGetValue("store.json", out var text))
        {
            return;
        }
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            var pages = new Dictionary<string, (bool Active, List<string> Slots)>(StringComparer.Ordinal);
            // Both lists share one id space and TryAdd keeps the first entry, so a StoreItem wins
            // over a BannerItem with the same id.
            foreach (var type in new[] { "StoreItem", "BannerItem" })
            {
                foreach (var item in List(root, type))
                {
                    // An item needs an id and a price type that fits an int to be listed; a
                    // missing name, amount or product id only falls back to empty text or 0.
                    if (Id(item) is { } id && item.TryGetProperty("Price", out var price) && price.TryGetProperty("Type", out var t) && t.TryGetInt32(out var priceType))
                    {
                        var name = item.TryGetProperty("Name", out var n) && n.ValueKind == JsonValueKind.Object && n.TryGetProperty("en", out var en) ? en.GetString() ?? "" : "";
                        var amount = price.TryGetProperty("Amount", out var a) && a.TryGetDecimal(out var d) ? d : 0m;
                        var product = price.TryGetProperty("ProductId", out var p) ? p.GetString() ?? "" : "";
                        _items.TryAdd(id, (priceType, name, amount, product));
                    }
                }
            }
            foreach (var type in new[] { "StorePage", "CustomStorePage" })
            {
                foreach (var page in List(root, type))
                {
                    if (Id(page) is { } id)
                    {
                        // A page counts as active unless Active is literally false; a missing
                        // property leaves it on.
                        var active = !page.TryGetProperty("Active", out var act) || act.ValueKind != JsonValueKind.False;
                        var slots = page.TryGetProperty("Slots", out var s) && s.ValueKind == JsonValueKind.Array
                            ? s.EnumerateArray().Select(Text).OfType<string>().ToList()
                            : [];
                        pages.TryAdd(id, (active, slots));
                    }
                }
            }
            // The order of Store.Pages decides the order of ActivePages, and a page not named
            // there is left out even when it is active.
            if (root.TryGetProperty("Store", out var store) && store.TryGetProperty("Pages", out var order) && order.ValueKind == JsonValueKind.Array)
            {
                foreach (var pageId in order.EnumerateArray().Select(Text).OfType<string>())
                {
                    if (pages.TryGetValue(pageId, out var page) && page.Active)
                    {
                        // Slots naming unknown items are dropped and the rest keep their order:
                        // with items "a" and "7", the slots ["a", "x", 7] become ["a", "7"].
                        ActivePages.Add(new LiveOpsStorePage(pageId, page.Slots.Where(_items.ContainsKey).ToList()));
                    }
                }
            }
        }
        catch (JsonException)
        {
            // An unreadable store file sells nothing; the content check names the fault.
        }
    }

    public List<LiveOpsStorePage> ActivePages { get; } = [];

    public bool TryGet(string id, out (int PriceType, string Name, decimal Amount, string ProductId) item) => _items.TryGetValue(id, out item);

    /// <summary>
    /// Gives an empty sequence when the root is not an object or the property is not an array, and
    /// passes over entries that are not objects, so callers can look up properties on each one.
    /// </summary>
    private static IEnumerable<JsonElement> List(JsonElement root, string type) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(type, out var list) && list.ValueKind == JsonValueKind.Array
            ? list.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.Object).ToList()
            : [];

    private static string? Id(JsonElement record) => record.TryGetProperty("Id", out var id) ? Text(id) : null;

    /// <summary>
    /// Brings ids to one text form, so 12 and "12" name the same record. Numbers that are not
    /// whole, such as 1.5, and other kinds give null, which callers skip.
    /// </summary>
    private static string? Text(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString(),
        JsonValueKind.Number when value.TryGetInt64(out var n) => n.ToString(CultureInfo.InvariantCulture),
        _ => null,
    };
}
