using Velmo.App;
using Velmo.Configuration;
using Velmo.Contracts.LiveOps;
using Velmo.LiveOps.Client;
using Velmo.LiveService;
using Velmo.LootboxModule;
using Velmo.User;

namespace Velmo.ShopModule;

/// <summary>
/// What the shop asks of the store and grants afterwards: purchases of plain and banner entries, the free banner
/// claim with its one global cool-down, the first-purchase double of resource packs and the lootboxes bought.
/// </summary>
public static class ShopManager
{
    private static LootboxesData? _lootboxesData;
    private static ShopApiHelper? _apiHelper;
    private static DateTime _lastTimeClaimFree = DateTime.MinValue;

    /// <summary>A free banner claim was made at this time (device local clock).</summary>
    public static event Action<DateTime>? OnClaimFree;

    /// <summary>A resource purchase (or free resource claim) finished.</summary>
    public static event Action? OnPurchased;

    public static event Action? OnHubOpened;

    public static event Action? OnHubHided;

    /// <summary>A hub tab was shown; the argument is its title.</summary>
    public static event Action<string>? OnPanelOpened;

    /// <summary>A tap on a price the player cannot pay: the currency's id ("Crystals") and how many more it takes.</summary>
    public static event Action<string, int>? OnNotEnough;

    /// <summary>A purchase paid in coins or crystals went through; the argument says what it gave ("+1,000 coins").</summary>
    public static event Action<string>? OnSoftPurchased;

    public static StoreData? StoreData { get; private set; }

    /// <summary>The name of the banner page.</summary>
    public static string BannerTitle => "BANNERS";

    public static DateTime LastTimeClaimFree => _lastTimeClaimFree;

    /// <summary>The store operations; the live-service manager's unless a test gives its own.</summary>
    internal static IStorePurchases Purchases { get; set; } = new LiveServiceStorePurchases();

    public static void Init(StoreData storeData, LootboxesData lootboxesData)
    {
        StoreData = storeData ?? throw new ArgumentNullException(nameof(storeData));
        _lootboxesData = lootboxesData ?? throw new ArgumentNullException(nameof(lootboxesData));
        _apiHelper = new ShopApiHelper();
    }

    public static async Task<DateTime> GetLastTimeClaimFree()
    {
        _lastTimeClaimFree = await ApiHelper.GetLastFreeTime();
        return _lastTimeClaimFree;
    }

    /// <summary>Claims a banner free of charge when its cool-down is over, otherwise asks the store to sell the entry.</summary>
    public static void TryBuyShopItem(string shopItemId)
    {
        var entry = FindEntry(shopItemId);
        if (entry is null)
        {
            DebugLogger.LogWarning($"Shop has no entry {shopItemId}");
            return;
        }
        if (entry is BannerItemData banner)
        {
            if (banner.FreeTime > 0 && shopItemId == banner.ShopItemId && _lastTimeClaimFree.AddSeconds(banner.FreeTime) < LogicThread.LocalNow)
            {
                var now = LogicThread.LocalNow;
                ClaimFree(banner);
                _lastTimeClaimFree = now;
                ApiHelper.SetLastFreeTime(_lastTimeClaimFree);
                OnClaimFree?.Invoke(_lastTimeClaimFree);
                return;
            }
            if (IsShort(banner.CurrencyID, shopItemId == banner.ShopItemIdX ? banner.CostX : banner.Cost))
            {
                return;
            }
            Purchases.PurchaseBannerItem(shopItemId, Callback(banner));
            return;
        }
        if (IsShort(entry.CurrencyID, entry.Cost))
        {
            DebugLogger.Log("User do not have enough money");
            return;
        }
        var firstPurchase = !Purchases.IsItemPurchased(shopItemId);
        var callback = Callback(entry);
        if (entry.CurrencyID != StoreData.OSTREL_COINS && TryResource(entry.ItemId, out _))
        {
            // A soft purchase shows no payment window: the shop tells what it gave.
            var gained = Velmo.LiveService.PurchaseReceipt.Gained(entry.ItemsCount * (firstPurchase ? 2 : 1), entry.ItemId.ToLowerInvariant());
            var inner = callback;
            callback = (success, id) =>
            {
                inner(success, id);
                if (success)
                {
                    OnSoftPurchased?.Invoke(gained);
                }
            };
        }
        Purchases.PurchaseStoreItem(shopItemId, callback);
    }

    /// <summary>True, and the player told how many are missing, when a soft price is more than the player has.</summary>
    private static bool IsShort(string currencyId, int cost)
    {
        if (currencyId == StoreData.OSTREL_COINS || string.IsNullOrEmpty(currencyId))
        {
            return false;
        }
        var have = RewardServices.Wallet.GetUserResources(currencyId);
        if (have >= cost)
        {
            return false;
        }
        OnNotEnough?.Invoke(currencyId, cost - have);
        return true;
    }

    /// <summary>
    /// Buys a store item that no shop page sells (an event's lootbox). A soft price the player cannot pay fails at
    /// once without asking the store; after a paid purchase the resource counts are read again. The callback gets
    /// the result and the store item's identifier.
    /// </summary>
    public static void PurchaseStoreItem(StoreItem item, DataEditor data, Action<bool, string> callback)
    {
        ArgumentNullException.ThrowIfNull(item);
        ArgumentNullException.ThrowIfNull(callback);
        var (currency, cost) = StoreData.Price(item, data);
        if (currency != StoreData.OSTREL_COINS && RewardServices.Wallet.GetUserResources(currency) < cost)
        {
            DebugLogger.Log($"Not enough {currency} for {item.Id}");
            callback(false, item.Id);
            return;
        }
        Purchases.PurchaseStoreItem(item.Id, (success, id) =>
        {
            if (success)
            {
                RewardServices.Wallet.UpdateAllResources();
            }
            callback(success, id);
        });
    }

    /// <summary>
    /// After a resource payment the counts are read again. The first purchase of an entry grants its count twice;
    /// the service grants the second count inside the purchase itself, so that what money buys is decided by the
    /// service alone, and the shop adds nothing.
    /// </summary>
    public static void OnFinishPayment(bool result, string productionID)
    {
        if (!result)
        {
            return;
        }
        OnPurchased?.Invoke();
        RewardServices.Wallet.UpdateAllResources();
    }

    public static void OnFinishPaymentLootbox(bool result, string productionID)
    {
        if (result)
        {
            FinishPaymentLootbox(productionID);
        }
    }

    /// <summary>
    /// Generates the lootboxes a payment bought, from the first entry that sells it (a banner's main or "X" button, or
    /// a plain entry). One payment is one grant, even when the item stands in several entries. True when boxes were
    /// generated, so a show will follow.
    /// </summary>
    public static bool FinishPaymentLootbox(string productionID)
    {
        foreach (var entry in AllEntries)
        {
            if (entry is BannerItemData banner)
            {
                if (banner.ShopItemId == productionID)
                {
                    return LootboxManager.GenerateLootboxes(banner.ItemId, banner.ItemsCount, null);
                }
                if (banner.ShopItemIdX == productionID)
                {
                    return LootboxManager.GenerateLootboxes(banner.ItemId, banner.ItemsCountX, null);
                }
            }
            else if (entry.ShopItemId == productionID)
            {
                return LootboxManager.GenerateLootboxes(entry.ItemId, entry.ItemsCount, null);
            }
        }
        DebugLogger.LogWarning($"Shop has no entry that sells {productionID}");
        return false;
    }

    public static void HubOpened() => OnHubOpened?.Invoke();

    public static void HubHided() => OnHubHided?.Invoke();

    public static void PanelOpened(string title) => OnPanelOpened?.Invoke(title);

    /// <summary>Whether a reward name is a resource type member (ignoring case).</summary>
    internal static bool TryResource(string itemId, out ResourceType type)
    {
        var name = Enum.GetNames<ResourceType>().FirstOrDefault(n => string.Equals(n, itemId, StringComparison.OrdinalIgnoreCase));
        type = name is null ? default : Enum.Parse<ResourceType>(name);
        return name is not null;
    }

    internal static void Reset()
    {
        StoreData = null;
        _lootboxesData = null;
        _apiHelper = null;
        _lastTimeClaimFree = DateTime.MinValue;
        OnClaimFree = null;
        OnPurchased = null;
        OnHubOpened = null;
        OnHubHided = null;
        OnPanelOpened = null;
        OnNotEnough = null;
        OnSoftPurchased = null;
        Purchases = new LiveServiceStorePurchases();
    }

    /// <summary>
    /// A free claim buys nothing, so the store grants nothing: a resource banner's count is granted here exactly once,
    /// whatever the last purchase asked; a lootbox banner's boxes are generated.
    /// </summary>
    private static void ClaimFree(BannerItemData banner)
    {
        // The service accepts the claim once per cool-down on its own clock and only then pays what it gives.
        LiveServiceManager.ClaimFreeBanner(banner.ShopItemId);
        if (TryResource(banner.ItemId, out var type))
        {
            OnPurchased?.Invoke();
            RewardServices.Wallet.AddUserResources(type, banner.ItemsCount, GrantReason.BANNER);
            RewardServices.Wallet.UpdateAllResources();
        }
        else
        {
            FinishPaymentLootbox(banner.ShopItemId);
        }
    }

    private static Action<bool, string> Callback(ShopItemData entry) =>
        TryResource(entry.ItemId, out _) ? OnFinishPayment : OnFinishPaymentLootbox;

    private static ShopItemData? FindEntry(string shopItemId) =>
        AllEntries.FirstOrDefault(e => e is BannerItemData banner
            ? banner.ShopItemId == shopItemId || banner.ShopItemIdX == shopItemId
            : e.ShopItemId == shopItemId);

    private static List<ShopItemData> AllEntries => StoreData?.AllStoreItems ?? [];

    private static ShopApiHelper ApiHelper => _apiHelper ?? throw new InvalidOperationException("ShopManager.Init has not run");
}
