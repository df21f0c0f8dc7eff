/*
 * Starts the shop, builds its hub pages and ties cards to the purchase events. InitAsync has to
 * finish before FillPanel: it loads the data and templates, fills the catalogue, hands it to
 * ShopManager and reads the last free claim, all of which CreatePanel relies on. A press on a card
 * then runs through OnBuyButtonClick to ShopManager, whose static events come back to the cards,
 * the purchase sound and PurchaseHandler. Because those events are static and can outlive this
 * component, Dispose has to detach what was attached, while the loaded assets are held until
 * OnDestroy.
 */
using Velmo.App;
using Velmo.Backend;
using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.Tasks;
using Velmo.Engine.Assets;
using Velmo.Engine.Views;
using Velmo.LootboxModule;
using Velmo.Sound;
using Velmo.User;

namespace Velmo.ShopModule;

/// <summary>
/// The shop module: builds the catalogue from the live-operations store at start, turns each page into a hub tab
/// with one card per entry, sends presses of the cards' buttons to <see cref="ShopManager"/>, removes a page's
/// first-purchase decoration once every entry of it is bought and finishes purchases an earlier run left pending.
/// </summary>
public sealed class StoreModule : Component, IStoreModule
{
    /// <summary>
    /// Null until InitAsync loads it. A value set beforehand is kept and its load skipped, which
    /// also holds for the lootbox and store data below.
    /// </summary>
    internal UserResourcesData? _userResourcesData;
    internal AssetReference _userResourcesDataAsset = new(UserResourcesData.AssetKey);
    internal LootboxesData? _lootboxesData;
    internal AssetReference _lootboxesDataAsset = new(LootboxesData.AssetKey);
    internal StoreData? _storeData;
    internal AssetReference _storeDataAsset = new(StoreData.AssetKey);
    [Setting]
    internal Velmo.FirstOfferModule.FirstOfferModule? _firstOfferModule;

    /// <summary>Played when a card's button is pressed.</summary>
    [Setting]
    internal SoundResource _buySound = SoundResource.ButtonClick;

    /// <summary>Played when a purchase or a free claim has gone through.</summary>
    [Setting]
    internal SoundResource _purchasedSound = SoundResource.PurchaseComplete;

    /// <summary>The last free claim as loaded at start; every banner card made starts from it.</summary>
    internal static DateTime _lastTimeClaimFree = DateTime.MinValue;

    /// <summary>
    /// Owns the handle of each asset and sprite loaded here; they are released together in
    /// OnDestroy.
    /// </summary>
    private readonly HandleSet _handles = new();
    private readonly List<ShopItem> _shopItems = [];

    // What each entry view listens to, made as the view is.
    private readonly Subscriptions _itemEvents = new();
    /// <summary>
    /// The decoration and placeholder nodes of each decorated page. The key is compared by
    /// reference, so it has to be the very list the page was built from, not a copy with equal
    /// entries.
    /// </summary>
    private readonly Dictionary<List<ShopItemData>, List<Node>> _doubledAdditionalObjects = [];
    private readonly Dictionary<HubPanelType, ViewTemplate> _itemTemplates = [];
    private ViewTemplate? _doubledBannerTemplate;
    private ViewTemplate? _emptyTemplate;
    /// <summary>
    /// Whether PurchaseHandler is attached to ShopManager.OnPurchased; keeps FillPanel from
    /// attaching it twice and tells Dispose to detach it.
    /// </summary>
    private bool _purchaseHandlerAdded;

    public IFirstOfferModule FirstOfferModule => _firstOfferModule ?? throw new InvalidOperationException("the shop has no first offer module (_firstOfferModule)");

    /// <summary>Every card made, in the order made.</summary>
    public IReadOnlyList<ShopItem> ShopItems => _shopItems;

    /// <summary>The pending purchases of this start, once they are all finished.</summary>
    public Task PendingPurchases { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// Loads what is still missing, fills the catalogue and only then starts the services that read
    /// it. A required asset that yields no value throws and ends the start.
    /// </summary>
    public async Task InitAsync(Node container)
    {
        ArgumentNullException.ThrowIfNull(container);
        var token = DestroyCancellationToken;
        _storeData ??= await Load<StoreData>(_storeDataAsset, token);
        _userResourcesData ??= await LoadResources(token);
        _lootboxesData ??= await Load<LootboxesData>(_lootboxesDataAsset, token);
        foreach (var map in _storeData.StoreItemByType)
        {
            // The first map of a page type wins; later maps of the same type and maps without a
            // template key are passed over.
            if (!_itemTemplates.ContainsKey(map.Type) && !string.IsNullOrEmpty(map.ItemTemplate))
            {
                _itemTemplates[map.Type] = await LoadTemplate(map.ItemTemplate, token);
            }
        }
        // An empty key leaves the template null. CreatePanel needs both this one and the
        // placeholder, so one missing key turns decorations off for all pages.
        _doubledBannerTemplate = string.IsNullOrEmpty(_storeData.DoubledBannerItem) ? null : await LoadTemplate(_storeData.DoubledBannerItem, token);
        _emptyTemplate = string.IsNullOrEmpty(_storeData.EmptyItem) ? null : await LoadTemplate(_storeData.EmptyItem, token);

        // The catalogue is rebuilt here, so ShopManager and the first offer module start with the
        // pages already filled.
        await _storeData.InitAsync();
        ShopManager.Init(_storeData, _lootboxesData);
        // Removing before adding keeps a single subscription if InitAsync runs again; otherwise
        // the sound would start twice per purchase.
        ShopManager.OnPurchased -= PlayPurchasedSound;
        ShopManager.OnPurchased += PlayPurchasedSound;
        _lastTimeClaimFree = await ShopManager.GetLastTimeClaimFree();
        await FirstOfferModule.InitAsync(container);
        // Deliberately not awaited: a pending lootbox waits until its show closes, and awaiting it
        // would hold up the whole start. Callers can follow the work through PendingPurchases.
        PendingPurchases = CheckPendingPurchases();
    }

    /// <summary>
    /// Makes the pages in catalogue order. Throws when InitAsync has not yet provided the store
    /// data.
    /// </summary>
    public void FillPanel(HubPageFactory createPage)
    {
        ArgumentNullException.ThrowIfNull(createPage);
        var store = _storeData ?? throw new InvalidOperationException("the shop has not started");
        foreach (var (header, list) in store.StoreItemsData)
        {
            // An inactive first offer gets no page here; CreateFirstOfferPanel builds it
            // separately from the first offer module's own data.
            if (header.Name == store.FIRST_OFFER_KEY && !FirstOfferModule.IsActive())
            {
                continue;
            }
            CreatePanel(header, list, createPage);
        }
        // PurchaseHandler has work only when a decoration was made, so it is attached after the
        // pages are built.
        if (_doubledAdditionalObjects.Count > 0 && !_purchaseHandlerAdded)
        {
            ShopManager.OnPurchased += PurchaseHandler;
            _purchaseHandlerAdded = true;
        }
    }

    /// <summary>
    /// Adds the first offer's page alone, and does nothing when the module has no page or no
    /// entries to give.
    /// </summary>
    public void CreateFirstOfferPanel(HubPageFactory createPage)
    {
        ArgumentNullException.ThrowIfNull(createPage);
        var (header, list) = FirstOfferModule.FirstOfferData;
        if (header is not null && list is not null)
        {
            CreatePanel(header, list, createPage);
        }
    }

    /// <summary>
    /// Creates the page, then its decoration if one is due, then one card per entry. The page
    /// exists even when its type has no card template.
    /// </summary>
    private void CreatePanel(HubPageData header, List<ShopItemData> list, HubPageFactory createPage)
    {
        var template = _itemTemplates.TryGetValue(header.Type, out var found) ? found : null;
        var container = createPage(header);
        // Decorates only while something is left to buy: with two of three entries bought the
        // decoration appears, with all three bought it does not. An empty list counts as nothing
        // left.
        if (header.Double is not null && list.Any(e => !ShopManager.Purchases.IsItemPurchased(e.ShopItemId)) && _doubledBannerTemplate is not null && _emptyTemplate is not null)
        {
            var decoration = _doubledBannerTemplate.Instantiate<DoubledBannerImage>(container);
            decoration.sprite = header.Double;
            var placeholder = _emptyTemplate.Instantiate(container);
            _doubledAdditionalObjects[list] = [decoration.Node, placeholder];
        }
        if (template is null)
        {
            DebugLogger.LogWarning($"Shop has no card template for {header.Type} pages; page {header.Name} stays empty");
            return;
        }
        for (var i = 0; i < list.Count; i++)
        {
            var view = template.Instantiate<ShopItem>(container);
            // A slash separates names in node paths, as in the bindings of BannerItem, so an id
            // such as "pack/small" becomes the name "pack_small".
            view.Node.Name = list[i].ShopItemId.Replace('/', '_');
            // Init has to come before the switch: SetLastTimeClaimFree returns early until Init
            // has set the banner's free time.
            view.Init(_userResourcesData!, list[i]);
            switch (view)
            {
                case BannerItem banner:
                    banner.SetLastTimeClaimFree(_lastTimeClaimFree);
                    // Each subscription is registered with its removal, so Dispose can undo it.
                    // Delegates to the same method of the same object are equal, so the removal
                    // matches although it builds a new one.
                    _itemEvents.Add(() => ShopManager.OnClaimFree += banner.SetLastTimeClaimFree, () => ShopManager.OnClaimFree -= banner.SetLastTimeClaimFree);
                    break;
                case FirstOfferShopItem offer:
                    _itemEvents.Add(() => LootboxManager.LootboxShowFinished += offer.UpdateButtonUsable, () => LootboxManager.LootboxShowFinished -= offer.UpdateButtonUsable);
                    // True for the last card only: index 2 on a page of three.
                    offer.SetView(i == list.Count - 1);
                    break;
                case DoubledShopItem doubled:
                    _itemEvents.Add(() => ShopManager.OnPurchased += doubled.CheckPurchase, () => ShopManager.OnPurchased -= doubled.CheckPurchase);
                    // Run once now, because the event reports only purchases made from here on and
                    // the entry may already be bought.
                    doubled.CheckPurchase();
                    break;
            }
            // The view variable is new in each pass of the loop, so both lambdas keep referring to
            // this card.
            _itemEvents.Add(() => view.OnBuyClick += OnBuyButtonClick, () => view.OnBuyClick -= OnBuyButtonClick);
            _shopItems.Add(view);
        }
    }

    /// <summary>A card's button was pressed: the backend's counts are asked for again and the shop buys or claims.</summary>
    public void OnBuyButtonClick(string shopItemId)
    {
        // Neither the refresh nor the sound is awaited, so the purchase starts without waiting for
        // them. With no backend client the refresh is skipped.
        BackendManager.Client?.GetUserResources().Forget();
        SoundManager.Play(_buySound, DestroyCancellationToken).Forget();
        ShopManager.TryBuyShopItem(shopItemId);
    }

    private void PlayPurchasedSound() => SoundManager.Play(_purchasedSound, DestroyCancellationToken).Forget();

    /// <summary>Takes a page's decoration away once every entry of the page is bought.</summary>
    public void PurchaseHandler()
    {
        List<ShopItemData>? done = null;
        foreach (var (list, objects) in _doubledAdditionalObjects)
        {
            if (list.All(e => ShopManager.Purchases.IsItemPurchased(e.ShopItemId)))
            {
                foreach (var node in objects)
                {
                    node.Destroy();
                }
                done = list;
            }
        }
        // The entry is removed after the loop, so the dictionary is not changed while it is being
        // enumerated.
        if (done is not null)
        {
            _doubledAdditionalObjects.Remove(done);
        }
    }

    /// <summary>How many decorations the page of a card still shows (0 or 1).</summary>
    internal int DecoratedPages(ShopItem card) =>
        _doubledAdditionalObjects.Count(p => p.Key.Any(e => e.ShopItemId == card.ShopItemId) && p.Value.All(n => !n.IsDestroyed));

    /// <summary>
    /// Turns a failure into a warning so that it does not surface through PendingPurchases; only
    /// cancellation passes through.
    /// </summary>
    private static async Task CheckPendingPurchases()
    {
        try
        {
            await ShopPendingPurchases.CheckPendingPurchases();
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            // Still pending at the service, so the next start tries again.
            DebugLogger.LogWarning("Shop: pending purchases not finished: " + ex.Message);
        }
    }

    private async Task<T> Load<T>(AssetReference reference, CancellationToken token)
        where T : class
    {
        var handle = await AssetLoader.GetAsync<T>(Engine.Assets, reference.Key, token);
        // Stored before the value is checked, so the handle is still released in OnDestroy when
        // the load gave nothing and the next line throws.
        _handles.Add(handle);
        return handle.Value ?? throw new InvalidOperationException($"the shop's \"{reference.Key}\" could not be loaded");
    }

    private async Task<UserResourcesData> LoadResources(CancellationToken token)
    {
        var data = await Load<UserResourcesData>(_userResourcesDataAsset, token);
        // The sprites come with handles of their own, which have to live as long as the cards that
        // show them.
        _handles.AddRange(await data.LoadSpritesAsync(Engine.Assets, token));
        return data;
    }

    private Task<ViewTemplate> LoadTemplate(string key, CancellationToken token) => Load<ViewTemplate>(new AssetReference(key), token);

    /// <summary>
    /// Detaches the event handlers but keeps the assets. Removing a handler that is not attached
    /// does nothing, so the sound's removal needs no flag.
    /// </summary>
    public void Dispose()
    {
        _itemEvents.Dispose();
        _shopItems.Clear();
        ShopManager.OnPurchased -= PlayPurchasedSound;
        if (_purchaseHandlerAdded)
        {
            ShopManager.OnPurchased -= PurchaseHandler;
            _purchaseHandlerAdded = false;
        }
    }

    protected override void OnDestroy()
    {
        // Handlers go first, so no shop event reaches a card after its assets are released.
        Dispose();
        _handles.Dispose();
    }
}
