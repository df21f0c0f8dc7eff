/*
 * Builds the hub panel from loaded assets and acts as the go-between for the panel, the shop's
 * static state and the modules that supply pages. InitAsync must finish first: it loads the page
 * table, the page templates and the panel, has the panel filled, then wires the events. After
 * that, the show and hide methods pass requests to the panel and report them to ShopManager, while
 * LateUpdate keeps the notification mark current. Destruction detaches the events and then
 * releases the asset handles.
 */
using Velmo.App;
using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.Assets;
using Velmo.Engine.Views;
using Velmo.LootboxModule;
using Velmo.ShopModule;

namespace Velmo.HubModule;

/// <summary>
/// The hub module: makes the hub panel at start, lets the event, store and gallery modules fill it, opens it on a
/// named page and keeps its pages in step with the first offer and the events. Its notification mark shows while a
/// banner can be claimed free.
/// </summary>
public sealed class HubModule : Component, IHubModule
{
    /// <summary>
    /// When this is already set before InitAsync runs, the table is not loaded and no handle is
    /// kept for it.
    /// </summary>
    internal HubItemsData? _hubItemsData;
    internal AssetReference _hubItemsDataAsset = new(HubItemsData.AssetKey);
    [Setting]
    internal string _hubPanelViewAsset = "Hub/HubPanelView";

    private readonly HandleSet _handles = new();
    private HubPanelView? _hubPanelView;
    private Node? _notification;
    private IStoreModule? _storeModule;
    private IFortuneEventModule? _eventModule;
    private IFirstOfferModule? _firstOffer;
    private readonly Subscriptions _subscriptions = new();

    public event Action? CloseButtonClicked;

    public HubPanelView? Panel => _hubPanelView;

    /// <summary>
    /// The panel stays null until the last load ends, so both ShowHubPanel overloads throw before
    /// then. Destroying this component cancels the token given to each load.
    /// </summary>
    public async Task InitAsync(Node container, Node fullScreenContainer, Node notification, IGalleryModule galleryModule, IStoreModule storeModule, IFortuneEventModule fortuneEventModule)
    {
        ArgumentNullException.ThrowIfNull(container);
        var token = DestroyCancellationToken;
        _notification = notification;
        _storeModule = storeModule;
        _eventModule = fortuneEventModule;
        if (_hubItemsData is null)
        {
            var data = await AssetLoader.GetAsync<HubItemsData>(Engine.Assets, _hubItemsDataAsset.Key, token);
            // The handle is recorded before its value is checked, so OnDestroy still releases it
            // if the next line throws.
            _handles.Add(data);
            _hubItemsData = data.Value ?? throw new InvalidOperationException($"the hub's page table \"{_hubItemsDataAsset.Key}\" could not be loaded");
        }
        var pages = new Dictionary<HubPanelType, ViewTemplate>();
        // The first template of each type is the one that counts.
        foreach (var map in _hubItemsData.PageByType)
        {
            // Checked before loading: with two Event entries, only the first one's template is
            // ever requested.
            if (pages.ContainsKey(map.Type))
            {
                continue;
            }
            var handle = await AssetLoader.GetAsync<ViewTemplate>(Engine.Assets, map.ItemViewTemplate, token);
            _handles.Add(handle);
            pages[map.Type] = handle.Value ?? throw new InvalidOperationException($"the hub page template \"{map.ItemViewTemplate}\" did not load");
        }
        var panel = await AssetLoader.GetAsync<ViewTemplate>(Engine.Assets, _hubPanelViewAsset, token);
        _handles.Add(panel);
        var template = panel.Value ?? throw new InvalidOperationException($"the hub panel \"{_hubPanelViewAsset}\" did not load");
        _hubPanelView = template.Instantiate<HubPanelView>(container);
        _hubPanelView.Init(pages, storeModule, galleryModule, fortuneEventModule);
        Subscribe();
    }

    public void ShowHubPanel(string? title = null)
    {
        var panel = _hubPanelView ?? throw new InvalidOperationException("the hub is not made yet");
        ShopManager.HubOpened();
        if (string.IsNullOrEmpty(title))
        {
            panel.ShowPanel();
        }
        else
        {
            panel.ShowPanel(title);
        }
    }

    /// <summary>
    /// An empty title gets no special branch here: it is looked up like any other, and without a
    /// match the panel keeps its selected page or, having none, takes its first.
    /// </summary>
    public void ShowHubPanel(string title, string? note)
    {
        var panel = _hubPanelView ?? throw new InvalidOperationException("the hub is not made yet");
        ShopManager.HubOpened();
        panel.ShowPanel(title, note);
    }

    public void HideHubNotes() => _hubPanelView?.HideNotes();

    public void HideHubPanel()
    {
        // Does nothing before the panel exists, yet ShopManager is still told that the hub was
        // hidden.
        _hubPanelView?.Hide();
        ShopManager.HubHided();
    }

    private void Subscribe()
    {
        var panel = _hubPanelView!;
        _subscriptions.Add(() => panel.OnCloseButtonClicked += OnCloseButtonClicked, () => panel.OnCloseButtonClicked -= OnCloseButtonClicked);
        // Raised only when the selected page changes, so reopening the hub on the same page
        // reaches ShopManager through HubOpened alone.
        _subscriptions.Add(() => panel.OnPanelShowed += ShopManager.PanelOpened, () => panel.OnPanelShowed -= ShopManager.PanelOpened);
        _firstOffer = _storeModule?.FirstOfferModule;
        if (_firstOffer is { } offer)
        {
            // True adds the offer's page and false removes it. The local keeps attach and detach
            // on the same object.
            _subscriptions.Add(() => offer.OnStateChanged += panel.SetFirstOfferPanel, () => offer.OnStateChanged -= panel.SetFirstOfferPanel);
        }
        if (_eventModule is { } events)
        {
            _subscriptions.Add(() => events.OnEventComplete += panel.DeleteIfCreated, () => events.OnEventComplete -= panel.DeleteIfCreated);
        }
    }

    private void OnCloseButtonClicked() => CloseButtonClicked?.Invoke();

    // The mark tells the player a banner box can be claimed free now.
    protected override void LateUpdate()
    {
        if (_notification is null || ShopManager.StoreData is not { } store)
        {
            return;
        }
        var free = AnyFreeBanner(store.AllStoreItems, LogicThread.LocalNow);
        // Sets the node only when the answer changes, not every frame.
        if (_notification.ActiveSelf != free)
        {
            _notification.SetActive(free);
        }
    }

    // Runs every frame: a plain loop, which allocates nothing (a lambda over the time would, each call).
    private static bool AnyFreeBanner(List<ShopItemData> items, DateTime now)
    {
        foreach (var item in items)
        {
            // All banners share one last claim time, so the shortest positive FreeTime decides.
            // With 600 and 3600 seconds and a claim at 10:00:00, the result is still false at
            // exactly 10:10:00 and true just after.
            if (item is BannerItemData { FreeTime: > 0 } banner && ShopManager.LastTimeClaimFree.AddSeconds(banner.FreeTime) < now)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Detaches events only; the loaded assets stay held until OnDestroy.
    /// </summary>
    public void Dispose() => _subscriptions.Dispose();

    protected override void OnDestroy()
    {
        Dispose();
        _handles.Dispose();
    }
}
