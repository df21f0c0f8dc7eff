/*
 * Checks the loaded store configuration: pages, purchasable items, banner pairs and inventory
 * items. Check is the entry point and runs the groups in turn, reading records from the
 * RuleContext and reporting through it. No rule stops another, so one run can collect several
 * problems for the same record. The context drops a problem whose exact location loading already
 * reported, so field paths written here must match the loader's spelling.
 */
using Velmo.Configuration;

namespace Velmo.Tools.ContentCheck;

/// <summary>The store's pages and items, and the inventory items they pay with and grant.</summary>
internal static class StoreRules
{
    /// <summary>The names a custom page's layout may take (the hub's panel types).</summary>
    public static readonly IReadOnlyList<string> PageTypes = ["None", "Grid", "List", "Banner", "Gallery", "FirstOffer", "Event"];

    /// <summary>The resources the game counts through inventory items, found by ClientID.</summary>
    public static readonly IReadOnlyList<string> Resources = ["Coins", "Crystals", "Energy"];

    public static void Check(RuleContext context)
    {
        var data = context.Data;
        // Without a Store record only the page listing rules are skipped; pages, items and
        // inventory are still checked below.
        if (data.Store is { } store)
        {
            if (!store.ActivePages.Any())
            {
                context.Error(store, nameof(Store.Pages), "the store shows no page");
            }
            // Compared by reference, so a page counts as listed only when Store.Pages holds that
            // very object, not another one with the same content.
            var listed = store.Pages.ToHashSet(ReferenceEqualityComparer.Instance);
            foreach (var unused in data.StorePages.Concat(data.CustomStorePages).Where(page => !listed.Contains(page)))
            {
                context.Warning(unused, string.Empty, "not in Store.Pages, so never shown");
            }
        }
        foreach (var page in data.StorePages.Concat(data.CustomStorePages))
        {
            // Any loading problem on this page silences the warning, whatever its field, because
            // the empty list may be a result of that problem. This is wider than the context's own
            // filter, which needs the same field as well.
            if (page.Slots.Count == 0 && !context.Load.Problems.Any(problem => problem.Location.Record == page.Id && problem.Location.File == ConfigFiles.STORE))
            {
                context.Warning(page, nameof(StorePage.Slots), "the page has no items");
            }
            if (page is CustomStorePage custom && !PageTypes.Contains(custom.Type, StringComparer.OrdinalIgnoreCase))
            {
                context.Error(page, nameof(CustomStorePage.Type), $"'{custom.Type}' is no page layout; write one of {string.Join(", ", PageTypes)}");
            }
        }
        // Banner items are store items too, so they pass the price and reward rules here before
        // their pairing is checked below.
        foreach (var item in data.StoreItems.Concat(data.BannerItems))
        {
            CheckItem(context, item);
        }
        foreach (var banner in data.BannerItems)
        {
            CheckBanner(context, banner);
        }
        CheckInventory(context);
    }

    private static void CheckItem(RuleContext context, StoreItem item)
    {
        var price = item.Price;
        // Only Hard and Soft prices have rules; an item with another price type goes straight to
        // the reward checks.
        switch (price.Type)
        {
            case PriceType.Hard:
                if (price.ProductId.Trim().Length == 0)
                {
                    context.Error(item, "Price.ProductId", "a real-money price needs the platform's product id");
                }
                if (price.Amount <= 0)
                {
                    context.Error(item, "Price.Amount", $"a real-money price must be above 0, found {price.Amount}");
                }
                break;
            case PriceType.Soft:
                if (price.Items.Count == 0)
                {
                    context.Error(item, "Price.Items", "a price paid with inventory items names none");
                }
                CheckAmounts(context, item, "Price.Items", price.Items, resourcesOnly: true);
                break;
        }
        if (item.Reward.Items.Count == 0)
        {
            context.Error(item, "Reward.Items", "the purchase grants nothing");
        }
        CheckAmounts(context, item, "Reward.Items", item.Reward.Items, resourcesOnly: false);
    }

    /// <summary>
    /// Shared by prices and rewards; field is the path prefix, so the second entry of a price is
    /// reported at "Price.Items[1].Count". An empty list passes here, which is why the callers
    /// check for that themselves.
    /// </summary>
    private static void CheckAmounts(RuleContext context, StoreItem item, string field, IReadOnlyList<ItemAmount> amounts, bool resourcesOnly)
    {
        for (var i = 0; i < amounts.Count; i++)
        {
            var amount = amounts[i];
            context.RequireReference(item, $"{field}[{i}].Item", amount.Item, "a MyItem or LootboxItem");
            if (amount.Count <= 0)
            {
                context.Error(item, $"{field}[{i}].Count", $"must be above 0, found {amount.Count}");
            }
            // A null Item doesn't match this pattern, so a missing reference isn't reported a
            // second time as a wrong kind.
            if (resourcesOnly && amount.Item is LootboxItem lootbox)
            {
                context.Error(item, $"{field}[{i}].Item", $"'{lootbox.Id}' is a LootboxItem; prices are paid with resources (MyItem)");
            }
        }
    }

    /// <summary>The two buttons of a banner are the two banner items with the same English name and different button indexes.</summary>
    private static void CheckBanner(RuleContext context, BannerItem banner)
    {
        if (banner.FreeTime < 0)
        {
            context.Error(banner, nameof(BannerItem.FreeTime), $"must not be negative (0 means no free claim), found {banner.FreeTime}");
        }
        // Each banner looks for its own partner, so a faulty pair is reported on both sides: same
        // name with indexes 0 and 1 passes, while 0 and 0 gives two errors.
        var partner = context.Data.BannerItems.FirstOrDefault(other =>
            !ReferenceEquals(other, banner) && other.BannerButtonIndex != banner.BannerButtonIndex && other.Name.Key == banner.Name.Key);
        if (partner is null)
        {
            context.Error(banner, nameof(BannerItem.Name), $"no partner button: another BannerItem with the English name \"{banner.Name.Key}\" and another BannerButtonIndex is needed");
        }
    }

    private static void CheckInventory(RuleContext context)
    {
        var data = context.Data;
        // The two kinds are checked in separate calls, each with its own set of seen ids, so a
        // MyItem and a LootboxItem sharing a ClientID are not reported.
        CheckClientIds(context, data.MyItems.Select(item => ((InventoryItem)item, item.ClientID)));
        CheckClientIds(context, data.LootboxItems.Select(item => ((InventoryItem)item, item.ClientID)));
        foreach (var item in data.MyItems.Concat<InventoryItem>(data.LootboxItems).Where(item => item.MaxStack < 0))
        {
            context.Error(item, nameof(InventoryItem.MaxStack), $"must not be negative (0 means no limit), found {item.MaxStack}");
        }
        // The match is exact, so "coins" does not satisfy "Coins". No record exists to point at,
        // hence the location built from the file name alone.
        foreach (var resource in Resources.Where(resource => !data.MyItems.Any(item => item.ClientID == resource)))
        {
            context.Error(new ConfigLocation(ConfigFiles.INVENTORY, string.Empty, nameof(MyItem)), $"no MyItem has the ClientID \"{resource}\", so the game cannot count {resource.ToLowerInvariant()}");
        }
    }

    private static void CheckClientIds(RuleContext context, IEnumerable<(InventoryItem Item, string ClientId)> items)
    {
        // Keeps the first item for each ClientID, so three items with one id give two errors, both
        // naming the first. Blank ids never enter it and are reported as empty, not as duplicates
        // of each other.
        var seen = new Dictionary<string, InventoryItem>(StringComparer.Ordinal);
        foreach (var (item, clientId) in items)
        {
            if (clientId.Trim().Length == 0)
            {
                context.Error(item, "ClientID", "empty ClientID: the game finds inventory items by it");
            }
            else if (!seen.TryAdd(clientId, item))
            {
                context.Error(item, "ClientID", $"ClientID '{clientId}' is already used by '{seen[clientId].Id}'; the game would only ever find that one");
            }
        }
    }
}
