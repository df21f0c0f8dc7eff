/*
 * Tests the shop from catalogue to grant: Catalogue builds a StoreData from the static items and
 * pages below and hands it to ShopManager, and the tests then buy by id and read what the fake
 * store, the fake wallet and the list of generated lootbox batches recorded. The managers and the
 * sprite loader are static, so the constructor resets them and puts the fakes in, and Dispose
 * undoes that. Tests of the free claim go through Restart instead, which logs a player in to a
 * test backend and reloads the stored claim time.
 */
using Velmo.App;
using Velmo.Common;
using Velmo.Configuration;
using Velmo.Engine;
using Velmo.Engine.Hosting;
using Velmo.Engine.Rendering;
using Velmo.Game.Tests.Backend;
using Velmo.Game.Tests.FortuneEvent;
using Velmo.Game.Tests.Lootbox;
using Velmo.LiveOps.Client;
using Velmo.LootboxModule;
using Velmo.ShopModule;
using BannerItem = Velmo.Configuration.BannerItem;

namespace Velmo.Game.Tests.Shop;

/// <summary>
/// xUnit does not run the classes of one collection in parallel, which matters here because these
/// tests replace static state; the class fixture shares one server among them.
/// </summary>
[Collection(BackendManagerCollection.Name)]
public sealed class ShopTests : IClassFixture<BackendServer>, IDisposable
{
    /// <summary>
    /// The 30 seconds are needed: the claim test checks that the stored time is cut to the whole
    /// minute.
    /// </summary>
    private static readonly DateTime Now = new(2026, 6, 1, 9, 0, 30, DateTimeKind.Utc);
    private static readonly TimeSpan LocalOffset = TimeSpan.FromHours(3);

    private static readonly MyItem Coins = new() { Id = "item_coins", ClientID = "Coins", Name = LocalizedText.FromEnglish("Coins") };
    private static readonly MyItem Crystals = new() { Id = "item_crystals", ClientID = "Crystals", Name = LocalizedText.FromEnglish("Crystals") };
    private static readonly LootboxItem Chest = new() { Id = "item_chest", ClientID = "Lootbox_2", Name = LocalizedText.FromEnglish("Rare chest") };

    private readonly BackendServer _server;
    /// <summary>
    /// The clock stands still while frames run, so time moves only when a test sets UtcNow and the
    /// cool-down limits can be checked to the second.
    /// </summary>
    private readonly HeadlessHost _host = new(new HeadlessHostOptions { Clock = new ManualDeviceClock(Now, LocalOffset), MoveClockWithFrames = false });
    private readonly FakeStorePurchases _store = new();
    private readonly FakeWallet _wallet = new();
    /// <summary>
    /// One inner list per LootboxesGenerated event, so the outer count gives batches and an inner
    /// count gives boxes.
    /// </summary>
    private readonly List<List<LootboxRewardsPackData>> _shown = [];
    /// <summary>
    /// Read in a field initializer, which runs before the constructor body replaces the loader, so
    /// Dispose can restore the real one.
    /// </summary>
    private readonly Action<ImageReference, Action<Sprite?>> _realLoader = ConfigSpriteLoader._loadImage;
    private PlayerBackend? _player;

    public ShopTests(BackendServer server)
    {
        _server = server;
        ShopManager.Reset();
        LootboxManager.Reset();
        ShopManager.Purchases = _store;
        RewardServices.Roster = new FakeRoster();
        RewardServices.Wallet = _wallet;
        var tables = new LootboxesData();
        // The row's id equals the ClientID of Chest, not its Id; the generated packs are later
        // checked for that same "Lootbox_2".
        tables.LootboxItemDatas.Add(new LootboxItemData { Id = "Lootbox_2", BlockNumber = 1, ItemId = "Energy", Koef = 1, Min = 1, Max = 1 });
        LootboxManager.Init(tables);
        LootboxManager.LootboxesGenerated += _shown.Add;
        // Answers at once with a one-pixel sprite named after the image path, which lets the
        // catalogue test compare sprite names with the configured paths.
        ConfigSpriteLoader._loadImage = (image, done) => done(Sprite.FromTexture(Texture.Solid(image.Path, 1, 1, Color.White)));
    }

    public void Dispose()
    {
        ConfigSpriteLoader._loadImage = _realLoader;
        ShopManager.Reset();
        LootboxManager.Reset();
        RewardServices.Reset();
        // Stays null in tests that never call Restart.
        _player?.Dispose();
        _host.Dispose();
    }

    private static StoreItem Soft(string id, ItemAmount reward, MyItem currency, int cost, string? sprite = null) => new()
    {
        Id = id,
        Name = LocalizedText.FromEnglish(id + " name"),
        Sprite = sprite is null ? ImageReference.None : new ImageReference(sprite),
        Price = new StorePrice { Type = PriceType.Soft, Items = [new ItemAmount { Item = currency, Count = cost }] },
        Reward = new StoreReward { Items = [reward] },
    };

    /// <summary>
    /// A platform-priced item whose ClientID differs from its Id, so a lookup that confused the two
    /// would not find it.
    /// </summary>
    private static StoreItem Hard(string id, ItemAmount reward, decimal amount) => new()
    {
        Id = id,
        ClientID = id + "_client",
        Name = LocalizedText.FromEnglish(id + " name"),
        Price = new StorePrice { Type = PriceType.Hard, ProductId = id, Amount = amount },
        Reward = new StoreReward { Items = [reward] },
    };

    /// <summary>
    /// Banners that share an English name form a pair, with button 0 and button 1 as its two sides;
    /// freeTime is in seconds, so 14400 is four hours.
    /// </summary>
    private static BannerItem Banner(string id, string name, int button, ItemAmount reward, int freeTime, decimal amount) => new()
    {
        Id = id,
        Name = LocalizedText.FromEnglish(name),
        BannerButtonIndex = button,
        FreeTime = freeTime,
        Price = new StorePrice { Type = PriceType.Hard, Amount = amount },
        Reward = new StoreReward { Items = [reward] },
    };

    private static ItemAmount Of(InventoryItem item, int count) => new() { Item = item, Count = count };

    private static readonly StoreItem CoinsPack = Soft("coins_pack", Of(Coins, 100), Crystals, 20, "store/coins.png");
    private static readonly StoreItem ChestPack = Hard("chest_pack", Of(Chest, 3), 4.99m);
    private static readonly StoreItem CrystalsPack = Hard("crystals_pack", Of(Crystals, 50), 9.99m);
    private static readonly StoreItem OfferA = Soft("offer_a", Of(Coins, 500), Crystals, 5);
    private static readonly BannerItem StarMain = Banner("star_main", "Starlight", 0, Of(Chest, 1), 0, 2.49m);
    private static readonly BannerItem StarX = Banner("star_x", "Starlight", 1, Of(Chest, 10), 14400, 19.5m);
    private static readonly BannerItem GoldMain = Banner("gold_main", "Gold rush", 0, Of(Coins, 300), 3600, 1m);

    /// <summary>
    /// Lists the pages in another order than Pages does, so the catalogue test can tell which of
    /// the two orders the shop follows.
    /// </summary>
    private static DataEditor Data() => new([
        Coins, Crystals, Chest, CoinsPack, ChestPack, CrystalsPack, OfferA, StarMain, StarX, GoldMain,
        new CustomStorePage { Id = "page_banners", Name = LocalizedText.FromEnglish("BANNERS"), Type = "banner", Double = new ImageReference("store/double.png"), Sprite = new ImageReference("tabs/banners.png") },
        new CustomStorePage { Id = "page_odd", Name = LocalizedText.FromEnglish("Odd"), Type = "2" },
        new StorePage { Id = "page_offer", Name = LocalizedText.FromEnglish("Welcome Offer") },
        new StorePage { Id = "page_plain", Name = LocalizedText.FromEnglish("Packs") },
    ]);

    /// <summary>
    /// Covers the edge cases of a page list: "missing_item" has no match in Data and must be
    /// dropped, while "page_odd" has no items and must still give a page.
    /// </summary>
    private static readonly List<LiveOpsStorePage> Pages =
    [
        new("page_banners", ["star_main", "star_x", "gold_main"]),
        new("page_plain", ["coins_pack", "missing_item", "chest_pack", "crystals_pack"]),
        new("page_offer", ["offer_a"]),
        new("page_odd", []),
    ];

    private StoreData Catalogue(IReadOnlyList<LiveOpsStorePage>? pages = null)
    {
        // Both members take delegates: the right-hand Data is this class's method, and a null
        // pages argument falls back to the full Pages list.
        var storeData = new StoreData { StorePages = () => pages ?? Pages, Data = Data };
        _host.Run(storeData.InitAsync);
        // Comes after InitAsync has run, so ShopManager receives a filled catalogue.
        ShopManager.Init(storeData, new LootboxesData());
        return storeData;
    }

    [Fact]
    public void The_catalogue_has_one_page_per_active_store_page_and_one_entry_per_known_slot()
    {
        var storeData = Catalogue();

        var pages = storeData.StoreItemsData.Keys.ToList();
        Assert.Equal(["BANNERS", "Packs", "Welcome Offer", "Odd"], pages.Select(p => p.Name));
        Assert.Equal([HubPanelType.Banner, HubPanelType.None, HubPanelType.None, HubPanelType.None], pages.Select(p => p.Type));
        Assert.Equal(("tabs/banners.png", "store/double.png"), (pages[0].Sprite?.Name, pages[0].Double?.Name));
        Assert.Null(pages[1].Double);
        // Three banners, three packs and one offer make 7; the unknown slot and the empty page add
        // nothing.
        Assert.Equal(7, storeData.AllStoreItems.Count);

        var plain = storeData.StoreItemsData[pages[1]];
        // The entry's ItemId is the ClientID of the reward, and a platform price loses its
        // fraction: 4.99 becomes 4 and 9.99 becomes 9.
        Assert.Equal(
            [("coins_pack", "Coins", "Crystals", 100, 20, "store/coins.png"), ("chest_pack", "Lootbox_2", StoreData.OSTREL_COINS, 3, 4, null),
                ("crystals_pack", "Crystals", StoreData.OSTREL_COINS, 50, 9, null)],
            plain.Select(e => (e.ShopItemId, e.ItemId, e.CurrencyID, e.ItemsCount, e.Cost, e.Sprite?.Name)));
        Assert.Equal("coins_pack name", plain[0].Name);

        var banners = storeData.StoreItemsData[pages[0]].Cast<BannerItemData>().ToList();
        // Each Starlight side carries the other's id, count and cost, and both show the 14400
        // seconds set on star_x alone. Gold rush has no second side, so its X values are an empty
        // id and zeros.
        Assert.Equal(
            [("star_main", "star_x", 1, 10, 2, 19, 14400), ("star_x", "star_main", 10, 1, 19, 2, 14400), ("gold_main", "", 300, 0, 1, 0, 3600)],
            banners.Select(b => (b.ShopItemId, b.ShopItemIdX, b.ItemsCount, b.ItemsCountX, b.Cost, b.CostX, b.FreeTime)));

        var (offerPage, offerItems) = storeData.GetFirstOfferItems();
        Assert.Same(pages[2], offerPage);
        Assert.Equal(["offer_a"], offerItems!.Select(e => e.ShopItemId));
        // With the banner page alone there is no offer, and both parts of the result are null.
        Assert.Equal((null, null), Catalogue([Pages[0]]).GetFirstOfferItems());
    }

    [Fact]
    public void A_resource_pack_purchase_leaves_the_first_purchase_double_to_the_store_and_reads_the_counts_again()
    {
        Catalogue();
        // 45 crystals cover the price of 20, but the 19 set before the third try do not, so that
        // try ends before the store is asked and two requests are logged.
        _wallet.Counts["Crystals"] = 45;
        var purchased = 0;
        ShopManager.OnPurchased += () => purchased++;

        ShopManager.TryBuyShopItem("coins_pack");
        ShopManager.TryBuyShopItem("coins_pack");
        _wallet.Counts["Crystals"] = 19;
        ShopManager.TryBuyShopItem("coins_pack");

        Assert.Equal(["store coins_pack", "store coins_pack"], _store.Asked);
        // The store grants the first purchase's second count inside the purchase; the shop grants nothing itself.
        Assert.Empty(_wallet.Added);
        // One event and one refresh for each purchase that went through; the refused third try
        // adds to neither.
        Assert.Equal((2, 2), (purchased, _wallet.Refreshes));
    }

    [Fact]
    public void A_failed_purchase_grants_nothing_and_a_platform_price_skips_the_shops_own_check()
    {
        Catalogue();
        _store.Succeeds = false;
        // No crystal or coin balance is set in this test, yet the request reaches the store: a
        // Hard price is left for the platform to collect.
        ShopManager.TryBuyShopItem("crystals_pack");
        Assert.Empty(_wallet.Added);
        Assert.Equal(0, _wallet.Refreshes);

        _store.Succeeds = true;
        ShopManager.TryBuyShopItem("crystals_pack");
        // The failed try is logged as well, because the fake records a request before it looks at
        // Succeeds.
        Assert.Equal(["store crystals_pack", "store crystals_pack"], _store.Asked);
        Assert.Empty(_wallet.Added);
        Assert.Equal(1, _wallet.Refreshes);
    }

    /// <summary>
    /// The prefix shows the route: a plain item goes through PurchaseStoreItem, a banner side
    /// through PurchaseBannerItem.
    /// </summary>
    [Theory]
    [InlineData("chest_pack", "store chest_pack", 3)]
    [InlineData("star_x", "banner star_x", 10)]
    public void A_lootbox_purchase_generates_its_count_of_boxes_in_one_batch(string bought, string asked, int boxes)
    {
        Catalogue();

        ShopManager.TryBuyShopItem(bought);

        Assert.Equal([asked], _store.Asked);
        // Single also proves that the boxes came in one event; ten events of one box each would
        // fail here.
        var batch = Assert.Single(_shown);
        Assert.Equal(boxes, batch.Count);
        Assert.All(batch, pack => Assert.Equal("Lootbox_2", pack.LootboxId));
    }

    [Fact]
    public void An_item_that_stands_in_two_entries_is_granted_once_per_payment()
    {
        // Puts star_main on the banner page and on a plain page, so two catalogue entries share
        // its id.
        Catalogue([Pages[0], new LiveOpsStorePage("page_plain", ["star_main"])]);

        Assert.True(ShopManager.FinishPaymentLootbox("star_main"));

        // The inner Single allows one batch and the outer one a single box, the reward count of
        // star_main; a grant per entry would break one of them.
        Assert.Single(Assert.Single(_shown));
    }

    /// <summary>
    /// Imitates a new start of the game for the same player: the login is made once and kept, while
    /// the static shop state is dropped and built again. What it returns therefore comes from the
    /// player's stored data, or is DateTime.MinValue when there was no claim.
    /// </summary>
    private async Task<DateTime> Restart()
    {
        _player ??= await PlayerBackend.LogInAsync(_server);
        ShopManager.Reset();
        ShopManager.Purchases = _store;
        Catalogue();
        return await _host.RunAsync(ShopManager.GetLastTimeClaimFree);
    }

    /// <summary>
    /// Buys from inside the host's loop, because a free claim starts a save that goes on after the
    /// call has returned.
    /// </summary>
    private void Press(string id) => _host.Run(() =>
    {
        ShopManager.TryBuyShopItem(id);
        return Task.CompletedTask;
    });

    [Fact]
    public async Task The_free_claim_cools_down_for_the_banners_free_time_from_one_stored_claim_time()
    {
        Assert.Equal(DateTime.MinValue, await Restart());
        var claims = new List<DateTime>();
        ShopManager.OnClaimFree += claims.Add;

        // The first press is the free claim and never reaches the store. The second falls inside
        // the cool-down and is paid for, as is star_x, so there are three batches but only two
        // requests.
        Press("star_main");
        Press("star_main");
        Press("star_x");

        // The claim time is in the device's local time: 09:00:30 UTC plus three hours is 12:00:30.
        var local = Now + LocalOffset;
        Assert.Equal([local], claims.Select(c => DateTime.SpecifyKind(c, DateTimeKind.Utc)));
        Assert.Equal(["banner star_main", "banner star_x"], _store.Asked);
        Assert.Equal([1, 1, 10], _shown.Select(batch => batch.Count));
        // The stored value counts whole minutes from 1 February 2025: 485 days and 12 hours give
        // 699120, and the half minute is cut off.
        var minutes = (int)(local - new DateTime(2025, 2, 1, 0, 0, 0, DateTimeKind.Utc)).TotalMinutes;
        Assert.Equal(minutes, await StoredBanner(minutes));

        // The stored time loses its seconds; the cool-down then ends four hours after the stored minute.
        Assert.Equal(local.AddSeconds(-30), DateTime.SpecifyKind(await Restart(), DateTimeKind.Utc));
        // The restart dropped the first handler, so it is added again; if both were live, the last
        // claim would be counted twice and the total would be 3.
        ShopManager.OnClaimFree += claims.Add;
        ((ManualDeviceClock)_host.Clock).UtcNow = Now.AddHours(4).AddSeconds(-31);
        // The stored minute is 09:00:00 UTC, so the wait ends at 13:00:00. The clock now reads
        // 12:59:59, one second short, and the press is paid for.
        Press("star_main");
        Assert.Equal(3, _store.Asked.Count);
        ((ManualDeviceClock)_host.Clock).UtcNow = Now.AddHours(4).AddSeconds(-29);
        // At 13:00:01 the wait is over: the press is free, the request count stays at 3 and a
        // second claim is reported.
        Press("star_main");
        Assert.Equal(3, _store.Asked.Count);
        Assert.Equal(2, claims.Count);
    }

    /// <summary>The stored banner time once the save sent without waiting has landed with this value (or the wall-clock budget has passed).</summary>
    private Task<int?> StoredBanner(int expected) => Eventually.ReadUntilAsync(
        async () => (await _player!.StoredAsync()).TryGetValue(ShopApiHelper.BANNER_ID, out var value) ? value : (int?)null,
        value => value == expected,
        pause: () => _host.RunAsync(() => Task.Delay(Eventually.PollInterval)));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_free_resource_claim_grants_its_count_exactly_once_whatever_the_last_purchase_was(bool lastWasFirstPurchase)
    {
        await Restart();
        if (!lastWasFirstPurchase)
        {
            // Marks the pack as bought earlier, so the purchase below is not its first.
            _store.Bought.Add("crystals_pack");
        }
        Press("crystals_pack");
        // Clears whatever the setup purchase added, leaving just the free claim's grant to check.
        _wallet.Added.Clear();

        Press("gold_main");

        // 300 is the plain reward count; a first-purchase double leaking into the claim would show
        // as 600 or as a second entry.
        Assert.Equal([("Coins", 300)], _wallet.Added);
        Assert.DoesNotContain("banner gold_main", _store.Asked);
    }

    private static LiveOpsPurchase Pending(string id, string storeItemId) => new(id, storeItemId, "", "", PurchaseStatus.Pending, Now);

    [Fact]
    public void Pending_purchases_complete_in_order_a_lootbox_one_holding_the_next_until_its_show_closes()
    {
        Catalogue();
        // Not part of Data, so the shop has no entry for it; its two boxes must come from the
        // store item that completion returns.
        var unsold = Hard("unsold_chest", Of(Chest, 2), 1m);
        _store.Pending.AddRange([
            (Pending("p1", "chest_pack"), ChestPack),
            (Pending("p2", "crystals_pack"), CrystalsPack),
            (Pending("p3", "gone"), null),
            (Pending("p4", "unsold_chest"), unsold),
        ]);
        Task? check = null;
        // The task is kept and not returned, because it ends only after both shows are closed
        // further down; a run that waited for it would not get there.
        _host.Run(() =>
        {
            check = ShopPendingPurchases.CheckPendingPurchases();
            return Task.CompletedTask;
        });
        _host.Step(3);

        // The entry is found by the store item's id, though its client id differs.
        Assert.Equal(3, Assert.Single(_shown).Count);
        // p2 needs no boxes itself but still waits, since the show of p1 is open.
        Assert.Equal(["p1"], _store.Completed);

        LootboxManager.FinishLootboxShow();
        _host.Step(3);
        // Closing the first show lets p2 and p3 through without a stop, p3 even though its item is
        // null, and p4 then opens the next show.
        Assert.Equal(["p1", "p2", "p3", "p4"], _store.Completed);
        // The store granted the crystals when it completed the purchase; they are read again, not added.
        Assert.DoesNotContain(_wallet.Added, added => added.Resource == "Crystals");
        Assert.Equal(1, _wallet.Refreshes);
        Assert.Equal(2, _shown[1].Count);
        // All four are completed at the store by now, but the check still waits for the show of p4
        // to close.
        Assert.False(check!.IsCompleted);

        LootboxManager.FinishLootboxShow();
        _host.Step(2);
        Assert.True(check.IsCompletedSuccessfully);
    }
}
