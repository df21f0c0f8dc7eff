/*
 * Connects the saved deck, the deck panel and whoever listens to this module. InitAsync loads the
 * deck through CardDeckManager, instantiates the panel from a template, hands it the deck and
 * subscribes last, once there is a panel to subscribe to. From then on the panel's clicks leave
 * through the module's own events, and its deck changes are saved before they are passed on.
 * Updates from GirlsManager go the other way, into the panel and the notification mark. Dispose
 * ends the subscriptions; OnDestroy also releases the template handle.
 */
using Velmo.App;
using Velmo.Common;
using Velmo.Configuration;
using Velmo.Engine;
using Velmo.Engine.Assets;
using Velmo.Engine.Views;
using Velmo.GirlModule.DialogueModule;
using Velmo.LiveService;

namespace Velmo.GirlModule.CardDeckModule;

/// <summary>
/// The card deck's module: loads the saved deck, builds the deck panel, saves every change of it and hands it to
/// the board, places girls who arrive open into the first free slot, and sells the four extra slots.
/// </summary>
public sealed class CardDeckModule : Component, ICardDeckModule
{
    /// <summary>The store item that unlocks the extra slots.</summary>
    public const string SLOTS_STORE_ITEM = "1841";

    [Setting]
    internal string _deckPanelView = "Girls/DeckPanelView";

    /// <summary>The dialogue scripts; the girl module hands over its own.</summary>
    internal DialoguesData _dialogueData = new();

    /// <summary>
    /// Girls already seen open, filled in InitAsync. GirlDataUpdated looks records up here, so a
    /// girl raises the notification only with her first open record.
    /// </summary>
    private readonly List<GirlDynamicData> _openGirls = [];
    private IHandle<ViewTemplate>? _template;
    private DeckPanelView? _deckView;
    private Node? _notification;
    private readonly Subscriptions _subscriptions = new();

    public event Action? CloseButtonClicked;

    public event Action<bool>? OnOpenCard;

    public event Action<string>? OnOpenChat;

    public event Action<string>? OnOpenProfile;

    public event Action<List<CardDeckData>>? OnDeckUpdated;

    public DeckPanelView? Panel => _deckView;

    public async Task InitAsync(Node container, Node notification)
    {
        ArgumentNullException.ThrowIfNull(container);
        // A type's position in this array is the girl number in the deck's save, so reordering the
        // configured types makes an existing save name other girls.
        var types = GirlsManager.GirlsData.ConfiguredGirlTypes.ToArray();
        _openGirls.Clear();
        _openGirls.AddRange(GirlsManager.DynamicGirlsData.Where(g => g.IsOpen));
        // Has to end before the panel's Init, which receives CurrentData. If the first load
        // throws, the panel and the notification are still null, and Show and Hide do nothing.
        await CardDeckManager.Init(types, GirlsManager.DynamicGirlsData);
        _notification = notification;
        _template = await AssetLoader.GetAsync<ViewTemplate>(Engine.Assets, _deckPanelView, DestroyCancellationToken);
        var template = _template.Value ?? throw new InvalidOperationException($"the deck panel '{_deckPanelView}' did not load");
        _deckView = template.Instantiate<DeckPanelView>(container);
        // The price is cut to whole units: 4.99 becomes 4, and a store without the item gives 0.
        _deckView.Init(_dialogueData, GirlsManager.GirlsData.Girls, GirlsManager.DynamicGirlsData, CardDeckManager.CurrentData,
            CardDeckManager.CellsUnlocked, (int)Math.Truncate(SlotsItem()?.Price.Amount ?? 0m));
        Subscribe();
    }

    public void Show()
    {
        _deckView?.Show();
        _notification?.SetActive(false);
    }

    public void Hide() => _deckView?.Hide();

    private static StoreItem? SlotsItem() =>
        LiveServiceManager.Data.StoreItems.FirstOrDefault(i => string.Equals(i.Id, SLOTS_STORE_ITEM, StringComparison.OrdinalIgnoreCase));

    private void TryBuyAdditionalSlots()
    {
        if (SlotsItem() is not { } item)
        {
            DebugLogger.LogWarning($"The store has no item {SLOTS_STORE_ITEM} for the extra deck slots");
            return;
        }
        LiveServiceManager.PurchaseStoreItem(item.Id, (success, _) =>
        {
            // The answer may come after the panel is gone, so its state is checked here and not
            // when the purchase starts.
            if (success && _deckView is { IsDestroyed: false } panel)
            {
                panel.SetUnlocked();
            }
        });
    }

    /// <summary>
    /// The save works with slot numbers while listeners get board tiles, in a new list that leaves
    /// the panel's own list unchanged: an entry in slot 1 is saved as 1 and reported as tile 27.
    /// </summary>
    private void DeckUpdated(List<CardDeckData> deck)
    {
        CardDeckManager.UpdateData(deck);
        OnDeckUpdated?.Invoke(CardDeckManager.ToTileIndex(deck));
    }

    private void GirlDataUpdated(List<GirlDynamicData> records)
    {
        _deckView?.OnGirlUpdated(records);
        foreach (var record in records)
        {
            var index = _openGirls.FindIndex(g => string.Equals(g.GirlType, record.GirlType, StringComparison.Ordinal));
            if (index < 0)
            {
                // A record that is not open yet is not remembered, so the girl still counts as new
                // when a later update opens her.
                if (record.IsOpen)
                {
                    _openGirls.Add(record);
                    _notification?.SetActive(true);
                }
            }
            else
            {
                _openGirls[index] = record;
            }
        }
    }

    private void ChatUpdated(GirlDynamicData record) => _deckView?.OnChatUpdated(record);

    private void Close() => CloseButtonClicked?.Invoke();

    private void Profile(string girlType) => OnOpenProfile?.Invoke(girlType);

    private void Chat(string girlType) => OnOpenChat?.Invoke(girlType);

    private void Card(bool open) => OnOpenCard?.Invoke(open);

    private void Subscribe()
    {
        // Needs the panel, and does nothing while subscriptions exist; handlers added twice would
        // save and report each deck change twice.
        if (_subscriptions.Any || _deckView is not { } panel)
        {
            return;
        }
        _subscriptions.Add(() => panel.OnSlotsBuyClick += TryBuyAdditionalSlots, () => panel.OnSlotsBuyClick -= TryBuyAdditionalSlots);
        _subscriptions.Add(() => panel.OnCloseButtonClicked += Close, () => panel.OnCloseButtonClicked -= Close);
        _subscriptions.Add(() => panel.OnInfoClick += Profile, () => panel.OnInfoClick -= Profile);
        _subscriptions.Add(() => panel.OnChatClick += Chat, () => panel.OnChatClick -= Chat);
        _subscriptions.Add(() => panel.OnSlotsUpdated += DeckUpdated, () => panel.OnSlotsUpdated -= DeckUpdated);
        _subscriptions.Add(() => panel.OnOpenCard += Card, () => panel.OnOpenCard -= Card);
        // The GirlsManager events are static and outlive this component, so without the matching
        // removal they would keep it referenced and go on calling it.
        _subscriptions.Add(() => GirlsManager.OnGirlDataUpdated += GirlDataUpdated, () => GirlsManager.OnGirlDataUpdated -= GirlDataUpdated);
        _subscriptions.Add(() => GirlsManager.GirlDialogueDataUpdated += ChatUpdated, () => GirlsManager.GirlDialogueDataUpdated -= ChatUpdated);
    }

    public void Dispose() => _subscriptions.Dispose();

    protected override void OnDestroy()
    {
        Dispose();
        _template?.Dispose();
    }
}
