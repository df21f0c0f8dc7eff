using System.Globalization;
using Velmo.App;
using Velmo.Common;
using Velmo.Configuration;
using Velmo.Engine;
using Velmo.Engine.Assets;
using Velmo.Engine.Rendering;
using Velmo.Engine.Tasks;
using Velmo.Engine.Views;
using Velmo.GirlModule;
using Velmo.LiveService;
using Velmo.Refill;
using Velmo.ShopModule;
using GirlsAssetsData = Velmo.GirlModule.GirlsAssetsData;

namespace Velmo.FortuneEventModule;

/// <summary>
/// Presents the running fortune events: one popup per event, shown one after another when the main scene asks,
/// with its countdown, try and buy buttons; and one hub page per event with its reward ladder. It holds the events'
/// state through <see cref="FortuneEventProgress"/>, which carries out their rules.
/// </summary>
public sealed class FortuneEventModule : Component, IFortuneEventModule
{
    [Setting]
    internal ViewTemplate? _fortuneEventPanelView;
    [Setting]
    internal ViewTemplate? _fortuneEventPopupView;

    /// <summary>Plays claimed resources flying to their counters.</summary>
    [Setting]
    internal Component? _refillModuleObject;

    /// <summary>The key of an event popup's background; {0} is the event's identifier.</summary>
    [Setting]
    internal string _popupKeyVisualFormat = string.Empty;

    /// <summary>The inline picture of a price in the platform's currency.</summary>
    internal string _platformPriceSprite = "EmojiOstrelCoins";

    /// <summary>The inline picture of a soft price; {0} is the paying resource ("Crystals").</summary>
    internal string _softPriceSpriteFormat = "Emoji{0}Small";

    private static FortuneEventApiHelper? _progressEventApiHelper;

    private readonly GirlsAssetsData _girlsAssetsData = new();
    private readonly Dictionary<string, FortuneEventPanelView> _fortuneEventPanelsView = new(StringComparer.Ordinal);
    private readonly List<(string Id, FortuneEventPopupView Popup)> _fortuneEventPopupsView = [];
    private readonly Dictionary<string, Sprite?> _hubButtons = new(StringComparer.Ordinal);
    private FortuneEventProgress? _progress;
    private List<FortuneEventData> _currentEvents = [];
#pragma warning disable IDE1006 // named as the system names it
    private TaskCompletionSource awaiter = new(TaskCreationOptions.RunContinuationsAsynchronously);
#pragma warning restore IDE1006

    // The progress and the manager's timer, listened to once the events have loaded.
    private readonly Subscriptions _subscriptions = new();

    // Each event page's buttons, listened to as the page is made.
    private readonly Subscriptions _panelEvents = new();
    private bool _showingPopups;

    public event Action<string>? OnEventComplete;

    public event Action<string>? OnTryClickEventPopup;

    /// <summary>Part of the module contract; buying is told by the purchase's own callback, so nothing raises it.</summary>
    public event Action<string>? OnBuyClickEventPopup
    {
        add { }
        remove { }
    }

    public event Action? OnTryClickEventPanel;

    /// <summary>The rules and state of the running events, once started.</summary>
    public FortuneEventProgress? Progress => _progress;

    /// <summary>The popups in the order of the running events.</summary>
    public IReadOnlyList<(string Id, FortuneEventPopupView Popup)> Popups => _fortuneEventPopupsView;

    public IReadOnlyDictionary<string, FortuneEventPanelView> Panels => _fortuneEventPanelsView;

    /// <summary>The hub pages' creation started by <see cref="FillPanel"/>.</summary>
    public Task PanelsFilled { get; private set; } = Task.CompletedTask;

    /// <summary>The popup sequence under way, if any.</summary>
    public Task PopupSequence { get; private set; } = Task.CompletedTask;

    public bool IsEventAvailable => _currentEvents.Count > 0;

    public async Task InitAsync(Node container)
    {
        ArgumentNullException.ThrowIfNull(container);
        var helper = new FortuneEventApiHelper();
        _progressEventApiHelper = helper;
        var data = LiveServiceManager.Data;
        _progress = new FortuneEventProgress(data, helper);
        await FortuneEventManager.Init(helper);
        // Runs only after Init has given the manager its helper. It is not awaited, because a
        // failed reset retries until the backend accepts it and would hold up the start.
        FortuneEventManager.CompletePastEvents().Forget();
        var current = FortuneEventManager.GetCurrentEvents();
        // Without a running event nothing is built or subscribed, and the popup and page calls
        // then do nothing.
        if (current.Count == 0)
        {
            return;
        }
        await _progress.InitAsync(current);
        var template = _fortuneEventPopupView ?? throw new InvalidOperationException("the event module has no popup template (_fortuneEventPopupView)");
        var token = DestroyCancellationToken;
        foreach (var fortune in current)
        {
            var popup = template.Instantiate<FortuneEventPopupView>(container);
            popup.Node.Name = "EventPopup_" + fortune.Id;
            // Hidden at once, since the loads below take time and the popup would otherwise be on
            // screen unfilled.
            popup.Hide();
            var attack = await LoadAttackPicture(fortune.GirlType);
            _hubButtons[fortune.Id] = await ConfigSpriteLoader.LoadSpriteAsync(fortune.HubButton);
            // The two picture loads take no token, so a module destroyed meanwhile is noticed
            // here, before the popup is filled.
            token.ThrowIfCancellationRequested();
            var (name, nickname) = GirlNames(fortune.GirlType, data);
            var (price, priceSprite) = Price(fortune.Lootbox, data);
            popup.Init(attack, fortune.Name, name, nickname, price, priceSprite);
            // An empty format means that the popups get no separate background.
            if (_popupKeyVisualFormat.Length > 0)
            {
                var key = string.Format(CultureInfo.InvariantCulture, _popupKeyVisualFormat, fortune.Id);
                var visual = await AssetLoader.GetAsync<Sprite>(Engine.Assets, key, token);
                popup.SetKeyVisual(visual.Value);
            }
            _fortuneEventPopupsView.Add((fortune.Id, popup));
        }
        // Published last: an exception or cancellation in the loop leaves the module with no
        // available events and no subscriptions.
        _currentEvents = current;
        Subscribe();
    }

    // The roster's names; the configuration's while the roster has not started.
    private static (string Name, string NickName) GirlNames(string girlType, DataEditor data)
    {
        if (GirlsManager.GirlsData.GetGirlDataByType(girlType) is { } girl)
        {
            return (girl.GirlName, girl.NickName);
        }
        // Identifiers match regardless of case; a girl found in neither place gets empty names
        // rather than an error.
        var configured = data.GirlsData?.Girls.Select(g => g.GeneralData).FirstOrDefault(g => string.Equals(g?.GirlType, girlType, StringComparison.OrdinalIgnoreCase));
        return (configured?.GirlName ?? string.Empty, configured?.NickName ?? string.Empty);
    }

    /// <summary>
    /// Gives null without loading when the girl has no sprites or her attack picture is empty.
    /// </summary>
    private static Task<Sprite?> LoadAttackPicture(string girlType) =>
        LiveServiceManager.Data.GirlData.GetSpritesById(girlType)?.Attack is { IsEmpty: false } picture
            ? ConfigSpriteLoader.LoadSpriteAsync(picture)
            : Task.FromResult<Sprite?>(null);

    /// <summary>The buy button's price: a soft price's count and its resource's picture, else the truncated platform price.</summary>
    private (string Price, string Sprite) Price(StoreItem? lootbox, DataEditor data)
    {
        // An event without a lootbox still gets a popup, priced "0".
        if (lootbox is null)
        {
            return ("0", _platformPriceSprite);
        }
        var (currency, cost) = StoreData.Price(lootbox, data);
        // An empty currency counts as the platform's. Any other name goes into the format, so
        // "Crystals" gives "EmojiCrystalsSmall".
        var sprite = currency == StoreData.OSTREL_COINS || currency.Length == 0
            ? _platformPriceSprite
            : string.Format(CultureInfo.InvariantCulture, _softPriceSpriteFormat, currency);
        return (cost.ToString(CultureInfo.InvariantCulture), sprite);
    }

    public void FillPanel(HubPageFactory createPage)
    {
        ArgumentNullException.ThrowIfNull(createPage);
        if (!IsEventAvailable)
        {
            return;
        }
        PanelsFilled = FillPanelAsync(createPage);
        PanelsFilled.Forget();
    }

    private async Task FillPanelAsync(HubPageFactory createPage)
    {
        var template = _fortuneEventPanelView ?? throw new InvalidOperationException("the event module has no page template (_fortuneEventPanelView)");
        var progress = _progress!;
        foreach (var fortune in _currentEvents)
        {
            var sprite = _hubButtons.TryGetValue(fortune.Id, out var loaded) ? loaded : await ConfigSpriteLoader.LoadSpriteAsync(fortune.HubButton);
            var header = new HubPageData { Sprite = sprite, Color = fortune.Color.ToColor(), Name = fortune.Name, Type = HubPanelType.Event };
            var pageContainer = createPage(header);
            var panel = template.Instantiate<FortuneEventPanelView>(pageContainer);
            panel.Init(_girlsAssetsData, fortune, progress.ProgressEventRewards[fortune.Id]).Forget();
            var info = progress.EventsInfo[fortune.Id];
            panel.UpdateRewards(info.points, info.receivedProgressRewards);
            _fortuneEventPanelsView[fortune.Id] = panel;
            var id = fortune.Id;
            Action<int> claim = index => OnGetReward(id, index);
            _panelEvents.Add(() => panel.OnGetReward += claim, () => panel.OnGetReward -= claim);
            _panelEvents.Add(() => panel.TryButtonClick += OnTryButtonClick, () => panel.TryButtonClick -= OnTryButtonClick);
        }
    }

    // A rung is claimed for the event whose page it is on.
    private void OnGetReward(string eventId, int index) => _progress?.OnGetReward(eventId, index).Forget();

    private void OnTryButtonClick() => OnTryClickEventPanel?.Invoke();

    /// <summary>Shows each running event's popup in turn: the next one comes when this one is closed, or after a try when <see cref="ShowNextPopup"/> is called.</summary>
    public Task ShowPopups()
    {
        // A call during a running sequence gets that sequence's task, so two never compete for the
        // screen.
        if (_showingPopups || _fortuneEventPopupsView.Count == 0)
        {
            return PopupSequence;
        }
        PopupSequence = ShowPopupsAsync();
        return PopupSequence;
    }

    private async Task ShowPopupsAsync()
    {
        // Set before the first await, so a further ShowPopups call already sees the sequence as
        // running.
        _showingPopups = true;
        try
        {
            var token = DestroyCancellationToken;
            // Walks a copy, because the loop is suspended between popups and a change to the list
            // would break the enumeration.
            foreach (var (id, popup) in _fortuneEventPopupsView.ToList())
            {
                var fortune = _currentEvents.FirstOrDefault(e => string.Equals(e.Id, id, StringComparison.OrdinalIgnoreCase));
                if (fortune is null || popup.IsDestroyed)
                {
                    continue;
                }
                // The local keeps each popup's close callback on its own source, so a late close
                // of an earlier popup cannot end the wait for a later one, while the field lets
                // ShowNextPopup reach the current one.
                var done = awaiter = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                // Worked out when the popup's turn comes, since earlier ones may have stood open
                // for long; later texts arrive through OnTimerUpdated.
                var remaining = fortune.To - Engine.Clock.UtcNow;
                popup.Show(remaining,
                    onTry: () =>
                    {
                        // Set before the event is raised, so listeners find the chosen event in
                        // the progress. The source is left open on purpose of the flow: the
                        // sequence pauses here until ShowNextPopup.
                        _progress!.CurrentEventId = fortune.Id;
                        OnTryClickEventPopup?.Invoke(fortune.Name);
                        popup.Hide();
                    },
                    onClose: () =>
                    {
                        popup.Hide();
                        done.TrySetResult();
                    },
                    onBuy: () =>
                    {
                        // Set before the purchase starts, as its callback runs on the same
                        // progress object. The popup stays up until OnLootboxBought hides it, so
                        // an unfinished purchase leaves the player where they were.
                        _progress!.CurrentEventId = fortune.Id;
                        if (fortune.Lootbox is { } lootbox)
                        {
                            ShopManager.PurchaseStoreItem(lootbox, LiveServiceManager.Data, _progress.BuyLootboxHandler);
                        }
                    });
                // Destroying the module cancels this wait, and the finally block then clears the
                // running flag.
                await Tasks.WaitUntil(() => done.Task.IsCompleted, token);
            }
        }
        finally
        {
            _showingPopups = false;
        }
    }

    /// <summary>Lets the popup sequence go on, unless a popup is still on screen (only a popup the player left goes).</summary>
    public void ShowNextPopup()
    {
        // After a purchase this lets the sequence go on only once OnLootboxBought has hidden the
        // popup.
        if (_fortuneEventPopupsView.Any(p => p.Popup.IsShown))
        {
            return;
        }
        // Repeated calls have no further effect, and a call made before a sequence starts does not
        // skip its first popup, which gets a new source.
        awaiter.TrySetResult();
    }

    private void OnTimerUpdated(string eventId, string text)
    {
        foreach (var (id, popup) in _fortuneEventPopupsView)
        {
            // Hidden popups are passed over; they receive their time when shown.
            if (id == eventId && popup.IsShown)
            {
                popup.SetTimer(text);
            }
        }
    }

    private void OnTimerEnded(string eventId)
    {
        // The countdown knows only the identifier, while listeners are given the event's name; an
        // unknown identifier is ignored.
        var fortune = _currentEvents.FirstOrDefault(e => string.Equals(e.Id, eventId, StringComparison.OrdinalIgnoreCase));
        if (fortune is not null)
        {
            OnEventComplete?.Invoke(fortune.Name);
        }
    }

    // Points reach every running event, so every page shows them again; a claim changes one page, shown again too.
    private void UpdateProgressContent(string eventId)
    {
        if (_progress is null)
        {
            return;
        }
        foreach (var (id, panel) in _fortuneEventPanelsView)
        {
            // Pages can be destroyed apart from this module, so their entries may outlive them.
            if (!panel.IsDestroyed && _progress.EventsInfo.TryGetValue(id, out var info))
            {
                panel.UpdateRewards(info.points, info.receivedProgressRewards);
            }
        }
    }

    /// <summary>
    /// The cast gives null when the field is empty or the component is no refill module, and no
    /// flight is then played.
    /// </summary>
    private void OnResourceRewarded(RefillResource resource, int count) => (_refillModuleObject as IRefillModule)?.ResourceCountChanged(resource, count);

    /// <summary>
    /// Only hides the popup; the sequence still waits for ShowNextPopup.
    /// </summary>
    private void OnLootboxBought(string eventId)
    {
        foreach (var (id, popup) in _fortuneEventPopupsView)
        {
            if (id == eventId && !popup.IsDestroyed)
            {
                popup.Hide();
            }
        }
    }

    private void Subscribe()
    {
        if (_subscriptions.Any || _progress is not { } progress)
        {
            return;
        }
        _subscriptions.Add(progress.Subscribe, progress.Unsubscribe);
        _subscriptions.Add(() => progress.ProgressChanged += UpdateProgressContent, () => progress.ProgressChanged -= UpdateProgressContent);
        _subscriptions.Add(() => progress.ResourceRewarded += OnResourceRewarded, () => progress.ResourceRewarded -= OnResourceRewarded);
        _subscriptions.Add(() => progress.LootboxBought += OnLootboxBought, () => progress.LootboxBought -= OnLootboxBought);
        _subscriptions.Add(() => FortuneEventManager.timerUpdated += OnTimerUpdated, () => FortuneEventManager.timerUpdated -= OnTimerUpdated);
        _subscriptions.Add(() => FortuneEventManager.timerEnded += OnTimerEnded, () => FortuneEventManager.timerEnded -= OnTimerEnded);
    }

    private void Unsubscribe()
    {
        _subscriptions.Dispose();
        _panelEvents.Dispose();
    }

    /// <summary>
    /// Can run more than once, as OnDestroy calls it again: the flag, the cleared handlers and the
    /// manager's own null check make a repeat do nothing. The countdown it stops is shared by all
    /// users of FortuneEventManager.
    /// </summary>
    public void Dispose()
    {
        Unsubscribe();
        FortuneEventManager.Dispose();
    }

    protected override void OnDestroy() => Dispose();
}
