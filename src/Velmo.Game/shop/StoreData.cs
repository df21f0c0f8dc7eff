using System.Text.Json.Serialization;
using Velmo.App;
using Velmo.Common;
using Velmo.Configuration;
using Velmo.Engine.Rendering;
using Velmo.LiveOps.Client;
using Velmo.LiveService;

namespace Velmo.ShopModule;

/// <summary>
/// The shop's data asset: the entry template of each page type and the page decoration templates, and the catalogue
/// built from the live-operations store at start: one entry list per active page, in the store's order.
/// </summary>
public sealed class StoreData
{
    /// <summary>The asset key of the shop's data asset.</summary>
    public const string AssetKey = "data/StoreData";

    public const string OSTREL_COINS = "OstrelCoins";

    public List<StoreItemMap> StoreItemByType { get; set; } = [];

    /// <summary>The key of the page decoration template shown while a doubled page has unbought entries.</summary>
    public string DoubledBannerItem { get; set; } = string.Empty;

    /// <summary>The key of the placeholder template that takes one cell of a page's grid.</summary>
    public string EmptyItem { get; set; } = string.Empty;

    /// <summary>Each page's entries, in the order pages were added.</summary>
    [JsonIgnore]
    public OrderedDictionary<HubPageData, List<ShopItemData>> StoreItemsData { get; } = new();

    /// <summary>Every entry of every page, in the same order.</summary>
    [JsonIgnore]
    public List<ShopItemData> AllStoreItems { get; } = [];

    [JsonIgnore]
    public string FIRST_OFFER_KEY => "WELCOME OFFER";

    /// <summary>The store's active pages and their slots; the live-operations store unless a test gives its own.</summary>
    [JsonIgnore]
    internal Func<IReadOnlyList<LiveOpsStorePage>> StorePages { get; set; } = () => LiveServiceManager.StorePages;

    /// <summary>The configuration; the live-operations data unless a test gives its own.</summary>
    [JsonIgnore]
    internal Func<DataEditor> Data { get; set; } = () => LiveServiceManager.Data;

    public async Task InitAsync()
    {
        StoreItemsData.Clear();
        AllStoreItems.Clear();
        await FillStoreData();
    }

    /// <summary>
    /// Builds one entry per slot that names a store or banner item. Every picture's load starts at once and they are
    /// awaited together, so the shop's pictures decode side by side instead of one after another.
    /// </summary>
    public async Task FillStoreData()
    {
        var data = Data();
        var pictures = new List<Task>();
        var pages = new List<(Task<HubPageData> Header, List<ShopItemData> Entries)>();
        foreach (var page in StorePages())
        {
            var entries = new List<ShopItemData>();
            foreach (var id in page.Slots)
            {
                var storeItem = data.StoreItems.FirstOrDefault(item => string.Equals(item.Id, id, StringComparison.Ordinal));
                if (storeItem is not null)
                {
                    var entry = new ShopItemData();
                    pictures.Add(SetSprite(entry, LoadSprite(storeItem.Sprite)));
                    Fill(entry, storeItem, data);
                    entries.Add(entry);
                    continue;
                }
                var banner = data.BannerItems.FirstOrDefault(item => string.Equals(item.Id, id, StringComparison.Ordinal));
                if (banner is null)
                {
                    continue;
                }
                var bannerEntry = new BannerItemData();
                pictures.Add(SetSprite(bannerEntry, LoadSprite(banner.Sprite)));
                Fill(bannerEntry, banner, data);
                var partner = data.BannerItems.FirstOrDefault(item =>
                    item.BannerButtonIndex != banner.BannerButtonIndex && string.Equals(item.Name.Key, banner.Name.Key, StringComparison.Ordinal));
                if (partner is not null)
                {
                    bannerEntry.ShopItemIdX = partner.Id;
                    bannerEntry.ItemsCountX = FirstCount(partner.Reward.Items);
                    bannerEntry.CostX = Price(partner, data).Cost;
                }
                bannerEntry.FreeTime = Math.Max(banner.FreeTime, partner?.FreeTime ?? int.MinValue);
                entries.Add(bannerEntry);
            }
            var header = Header(page, data);
            pictures.Add(header);
            pages.Add((header, entries));
        }
        await Task.WhenAll(pictures);
        foreach (var (header, entries) in pages)
        {
            StoreItemsData.Add(await header, entries);
            AllStoreItems.AddRange(entries);
        }
    }

    private static async Task SetSprite(ShopItemData entry, Task<Sprite?> sprite) => entry.Sprite = await sprite;

    /// <summary>The first-offer page and its entries; both absent when the store has no such page.</summary>
    public (HubPageData? Page, List<ShopItemData>? Items) GetFirstOfferItems()
    {
        foreach (var (page, items) in StoreItemsData)
        {
            if (string.Equals(page.Name, FIRST_OFFER_KEY, StringComparison.InvariantCultureIgnoreCase))
            {
                return (page, items);
            }
        }
        return (null, null);
    }

    private static void Fill(ShopItemData entry, StoreItem item, DataEditor data)
    {
        var first = item.Reward.Items.Count > 0 ? item.Reward.Items[0] : null;
        var lootbox = first?.Item is { } reward ? data.LootboxItems.FirstOrDefault(l => l.Id == reward.Id) : null;
        entry.ItemId = lootbox?.ClientID ?? data.Text(first?.Item?.Name);
        entry.ShopItemId = item.Id;
        entry.Name = data.Text(item.Name);
        entry.ItemsCount = first?.Count ?? 0;
        (entry.CurrencyID, entry.Cost) = Price(item, data);
    }

    /// <summary>Soft prices: the paying resource and its count; every other kind: the platform's currency and the truncated product price.</summary>
    internal static (string CurrencyID, int Cost) Price(StoreItem item, DataEditor data)
    {
        if (item.Price.Type == PriceType.Soft)
        {
            var first = item.Price.Items.Count > 0 ? item.Price.Items[0] : null;
            var currency = first?.Item is { } paying ? data.MyItems.FirstOrDefault(m => m.Id == paying.Id)?.ClientID : null;
            return (currency ?? string.Empty, first?.Count ?? 0);
        }
        return (OSTREL_COINS, (int)decimal.Truncate(item.Price.Amount));
    }

    private static int FirstCount(IReadOnlyList<ItemAmount> items) => items.Count > 0 ? items[0].Count : 0;

    private static async Task<HubPageData> Header(LiveOpsStorePage page, DataEditor data)
    {
        var record = data.Get<StorePage>(page.Id);
        var header = new HubPageData
        {
            Name = record is null ? page.Id : data.Text(record.Name),
            Type = HubPanelType.None,
        };
        if (record is CustomStorePage custom)
        {
            var name = Enum.GetNames<HubPanelType>().FirstOrDefault(n => string.Equals(n, custom.Type, StringComparison.OrdinalIgnoreCase));
            if (name is not null)
            {
                header.Type = Enum.Parse<HubPanelType>(name);
            }
            header.Color = custom.Color.ToColor();
            var sprite = LoadSprite(custom.Sprite);
            var doubled = custom.Double.IsEmpty ? null : LoadSprite(custom.Double);
            header.Sprite = await sprite;
            header.Double = doubled is null ? null : await doubled;
        }
        return header;
    }

    private static Task<Sprite?> LoadSprite(ImageReference image) =>
        image.IsEmpty ? Task.FromResult<Sprite?>(null) : ConfigSpriteLoader.LoadSpriteAsync(image);
}
