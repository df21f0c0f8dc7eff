/*
 * Keeps the slot views, the collection cards and the caller's deck list in step as girls are
 * added, removed or opened. Init binds the data, rebuilds the cards and leaves the panel hidden,
 * so it comes before Show and every other call. A tap on an open card leads to OpenInfo, the info
 * panel's add button to AddSlot, and a tap on a filled slot to ClearSlot; OnGirlUpdated brings in
 * roster changes. Deck edits change the slot map and the list first, then refresh the used marks
 * and raise OnSlotsUpdated. Purchase, close, chat and info taps are only passed on as events.
 */
using System.Globalization;
using Velmo.Engine;
using Velmo.Engine.Assets;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.UI.Layout;
using Velmo.Engine.Views;
using Velmo.GameModule;
using Velmo.GirlModule.DialogueModule;
using Velmo.GlobalModule;

namespace Velmo.GirlModule.CardDeckModule;

/// <summary>
/// The deck panel: the twelve slots around the board's frame (the last four locked until bought), the collection
/// of every girl as cards (open ones first), and the info panel of a tapped card. It edits the deck list it is
/// given in place and reports every change.
/// </summary>
public sealed class DeckPanelView : Component
{
    /// <summary>Slots always usable; the rest need the purchase.</summary>
    public const int BASE_SLOTS = 8;

    /// <summary>
    /// A view's position in this list is its slot number, the value CardDeckData.Index holds, so
    /// reordering the list moves saved girls to other slots.
    /// </summary>
    [Setting]
    internal List<DeckSlotView> _deckBorderSlots = [];

    /// <summary>The lock marks over the extra slots (slots 8 to 11), shown while they are locked.</summary>
    [Setting]
    internal List<Node> _lockedMarks = [];

    [Bind("CardInfo")]
    internal DeckCardInfoView? _cardInfo;

    [Bind("BuyButton")]
    internal Button? _buyButton;

    [Bind("DeckCloseButton")]
    internal Button? _backButton;

    [Bind("GirlsContainer")]
    internal Node? _girlsContainer;

    [Setting]
    internal ViewTemplate? _deckCardTemplate;

    [Bind("BuyButtonLabel", Optional = true)]
    internal Text? _buyButtonLabel;

    [Setting]
    internal string _buyButtonFormat = "UNLOCK {0}";

    /// <summary>
    /// Cards by girl type, for closed girls too; the key ignores case.
    /// </summary>
    private readonly Dictionary<string, DeckCardView> _girlsCards = new(StringComparer.InvariantCultureIgnoreCase);
    /// <summary>
    /// Filled slots by girl type. CanBeAdd and the used marks read this map, so it has to change
    /// together with the slot's look.
    /// </summary>
    private readonly Dictionary<string, DeckSlotView> _slotsCards = new(StringComparer.InvariantCultureIgnoreCase);
    /// <summary>
    /// Cards whose tap already opens the info panel. A card missing here belongs to a girl who has
    /// been closed so far, which is how OnGirlUpdated recognises a new girl.
    /// </summary>
    private readonly HashSet<DeckCardView> _cardsListening = [];
    private DialoguesData _dialoguesData = new();
    private IReadOnlyList<GirlData> _girlsData = [];
    private List<GirlDynamicData> _girlsDynamicData = [];
    /// <summary>
    /// The caller's own list, not a copy: edits here are visible to the caller at once.
    /// </summary>
    private List<CardDeckData> _deckData = [];
    private bool _isUnlocked;
    /// <summary>
    /// Set by the first Init, so that a later Init does not add the button and info panel handlers
    /// twice.
    /// </summary>
    private bool _wired;

    public event Action? OnSlotsBuyClick;

    public event Action? OnCloseButtonClicked;

    public event Action<string>? OnInfoClick;

    public event Action<string>? OnChatClick;

    /// <summary>
    /// Carries the live deck list itself, so a listener that needs a snapshot has to copy it.
    /// </summary>
    public event Action<List<CardDeckData>>? OnSlotsUpdated;

    /// <summary>
    /// True when the info panel opens for a girl; false on every Hide, even if no card was open.
    /// </summary>
    public event Action<bool>? OnOpenCard;

    public bool IsUnlocked => _isUnlocked;

    public bool IsShown => Node.ActiveSelf;

    public DeckCardInfoView? CardInfo => _cardInfo;

    public IReadOnlyList<DeckSlotView> Slots => _deckBorderSlots;

    public DeckCardView? CardOf(string girlType) => _girlsCards.GetValueOrDefault(girlType);

    public void Init(DialoguesData dialoguesData, IReadOnlyList<GirlData> girlsData, IReadOnlyList<GirlDynamicData> girlsDynamicData,
        List<CardDeckData> deckData, bool isUnlocked, int price)
    {
        ArgumentNullException.ThrowIfNull(dialoguesData);
        ArgumentNullException.ThrowIfNull(girlsData);
        ArgumentNullException.ThrowIfNull(girlsDynamicData);
        ArgumentNullException.ThrowIfNull(deckData);
        _dialoguesData = dialoguesData;
        _girlsData = girlsData;
        // The list is copied because OnGirlUpdated may append to it, but the records inside are
        // still the caller's objects.
        _girlsDynamicData = [.. girlsDynamicData];
        _deckData = deckData;
        _isUnlocked = isUnlocked;
        // Emptying a slot also drops its click handlers. It has to happen before the cards are
        // built, since AddCard fills slots again from the deck list.
        foreach (var slot in _deckBorderSlots)
        {
            slot.SetActive(false);
        }
        _slotsCards.Clear();
        _girlsCards.Clear();
        _cardsListening.Clear();
        if (_girlsContainer is not null)
        {
            // Loops over a snapshot, so destroying a child cannot disturb the enumeration.
            foreach (var child in _girlsContainer.Children.ToList())
            {
                child.Destroy();
            }
        }
        _cardInfo?.Init();
        ShowLocks();
        _buyButton?.Node.SetActive(!isUnlocked);
        if (_buyButtonLabel is not null)
        {
            _buyButtonLabel.Value = string.Format(CultureInfo.InvariantCulture, _buyButtonFormat, price);
        }

        // Cards are created in display order, each group keeping its roster order: closed A, open
        // B, closed C, open D gives B, D, A, C.
        foreach (var record in _girlsDynamicData.Where(r => r.IsOpen).Concat(_girlsDynamicData.Where(r => !r.IsOpen)))
        {
            AddCard(record);
        }
        if (!_wired)
        {
            _wired = true;
            _buyButton?.OnClick.AddListener(BuyClicked);
            _backButton?.OnClick.AddListener(CloseClicked);
            if (_cardInfo is not null)
            {
                _cardInfo.OnChatClick += ChatClicked;
                _cardInfo.OnInfoClick += InfoClicked;
                _cardInfo.OnAddClick += AddSlot;
            }
        }
        Node.SetActive(false);
    }

    public void Show() => Node.SetActive(true);

    public void Hide()
    {
        OnOpenCard?.Invoke(false);
        _cardInfo?.Hide();
        Node.SetActive(false);
    }

    /// <summary>The extra slots are bought: the buy button goes, and slots 8 to 11 can be filled.</summary>
    public void SetUnlocked()
    {
        _buyButton?.OnClick.RemoveListener(BuyClicked);
        _buyButton?.Node.SetActive(false);
        // Set before the two steps below, because both the lock marks and CanBeAdd read it.
        _isUnlocked = true;
        ShowLocks();
        if (_cardInfo is { IsShown: true, GirlType: { } shown })
        {
            // With slots 0 to 7 full the shown girl could not be added until now; slot 8 now
            // counts as free, so the answer may turn to true.
            _cardInfo.SetCanAdd(CanBeAdd(shown));
        }
    }

    /// <summary>The lowest empty slot; -1 when none, or when it is an extra slot while they are locked.</summary>
    public int FirstEmptySlotIndex()
    {
        for (var i = 0; i < _deckBorderSlots.Count; i++)
        {
            if (_deckBorderSlots[i].IsEmpty)
            {
                // All lower slots are filled here, so a locked extra slot means no usable one is
                // left. With 0 to 7 filled, i is 8: the result is -1 while locked and 8 once
                // unlocked.
                return i >= BASE_SLOTS && !_isUnlocked ? -1 : i;
            }
        }
        return -1;
    }

    public void OpenInfo(string girlType)
    {
        var record = _girlsDynamicData.FirstOrDefault(r => Same(r.GirlType, girlType));
        var girl = _girlsData.FirstOrDefault(g => Same(g.GirlType, girlType));
        // An unknown girl or a missing panel leaves everything as it was, and OnOpenCard is not
        // raised.
        if (record is null || girl is null || _cardInfo is null)
        {
            return;
        }
        _girlsCards.GetValueOrDefault(girlType)?.SetAsNew(false);
        _cardInfo.ShowInfo(record, girl, CanBeAdd(girlType), HasChat(record));
        OnOpenCard?.Invoke(true);
    }

    public bool CanBeAdd(string girlType) => FirstEmptySlotIndex() >= 0 && !_slotsCards.ContainsKey(girlType);

    /// <summary>Unread chat: a dialogue her level opens lies ahead, or the current one is not all shown.</summary>
    public bool HasChat(GirlDynamicData record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var girl = _girlsData.FirstOrDefault(g => string.Equals(g.GirlType, record.GirlType, StringComparison.Ordinal));
        // Example: her level opens 2 dialogues. In dialogue 1 the answer is true; in dialogue 2
        // with 5 lines it is true up to step 5 and false from step 6.
        return girl is not null && DialogueProgress.HasChat(record, girl, _dialoguesData);
    }

    public void AddSlot(string girlType)
    {
        var slot = FirstEmptySlotIndex();
        if (slot < 0)
        {
            return;
        }
        if (_slotsCards.TryGetValue(girlType, out var sitting))
        {
            // She already sits in a slot, so only the deck list is brought in line with that slot.
            slot = _deckBorderSlots.IndexOf(sitting);
        }
        else
        {
            var girl = _girlsData.FirstOrDefault(g => Same(g.GirlType, girlType));
            var record = _girlsDynamicData.FirstOrDefault(r => Same(r.GirlType, girlType));
            if (girl is null || record is null)
            {
                return;
            }
            Place(slot, girl, record);
        }
        // One entry is reused where possible: the one at this slot takes her name, else her own
        // entry takes this index, else a new one is added. With slots 0 to 2 filled and no entry
        // for her or for index 3, the list gains her at 3.
        var atSlot = _deckData.FirstOrDefault(d => d.Index == slot);
        var own = _deckData.FirstOrDefault(d => string.Equals(d.GirlType, girlType, StringComparison.Ordinal));
        if (atSlot is not null)
        {
            atSlot.GirlType = girlType;
        }
        else if (own is not null)
        {
            own.Index = slot;
        }
        else
        {
            _deckData.Add(new CardDeckData(girlType, slot));
        }
        RefreshUsedMarks();
        OnSlotsUpdated?.Invoke(_deckData);
    }

    public void ClearSlot(string girlType)
    {
        // While the game manager reports a shuffle, the deck stays as it is and no event is
        // raised.
        if (GameManager.IsShuffled)
        {
            return;
        }
        if (_slotsCards.Remove(girlType, out var slot))
        {
            slot.SetActive(false);
        }
        _deckData.RemoveAll(d => Same(d.GirlType, girlType));
        RefreshUsedMarks();
        OnSlotsUpdated?.Invoke(_deckData);
        if (_cardInfo is { IsShown: true } info && string.Equals(info.GirlType, girlType, StringComparison.Ordinal))
        {
            info.SetCanAdd(CanBeAdd(girlType));
        }
    }

    /// <summary>Roster changes: cards refresh, newly open girls become tappable and take the first free slot.</summary>
    public void OnGirlUpdated(List<GirlDynamicData> records)
    {
        ArgumentNullException.ThrowIfNull(records);
        var placed = false;
        foreach (var record in records)
        {
            if (!_girlsDynamicData.Any(r => string.Equals(r.GirlType, record.GirlType, StringComparison.Ordinal)))
            {
                _girlsDynamicData.Add(record);
            }
            if (_girlsCards.TryGetValue(record.GirlType, out var card) && record.IsOpen)
            {
                card.UpdateData(record);
                card.SetActive(true);
                // Add returns true only for a card not yet listened to, so repeated updates
                // neither subscribe twice nor mark her as new again.
                if (_cardsListening.Add(card))
                {
                    // She was closed until now: a new girl.
                    card.OnClick += OpenInfo;
                    card.SetAsNew(true);
                }
            }
            RefreshInfo(record);
            if (_slotsCards.TryGetValue(record.GirlType, out var slot))
            {
                slot.UpdateData(record);
                continue;
            }
            var girl = _girlsData.FirstOrDefault(g => Same(g.GirlType, record.GirlType));
            // Looked up anew for each record, as Place fills the slot at once: with slots 0 to 2
            // taken, two girls in one call get 3 and 4.
            var free = FirstEmptySlotIndex();
            if (girl is not null && record.IsOpen && free >= 0)
            {
                Place(free, girl, record);
                _deckData.Add(new CardDeckData(record.GirlType, free));
                placed = true;
            }
        }
        // One report covers the whole batch; updates that place nobody raise no event.
        if (placed)
        {
            RefreshUsedMarks();
            OnSlotsUpdated?.Invoke(_deckData);
            if (_cardInfo is { IsShown: true, GirlType: { } shown })
            {
                _cardInfo.SetCanAdd(CanBeAdd(shown));
            }
        }
    }

    // The info panel shown for a girl follows her promotion: her level, and the chat her new level may open.
    private void RefreshInfo(GirlDynamicData record)
    {
        if (_cardInfo is { IsShown: true } info && string.Equals(info.GirlType, record.GirlType, StringComparison.Ordinal))
        {
            info.SetLevel(record.LVL);
            info.SetChatMark(HasChat(record));
        }
    }

    public void OnChatUpdated(GirlDynamicData record)
    {
        ArgumentNullException.ThrowIfNull(record);
        _cardInfo?.SetChatMark(HasChat(record));
    }

    private void AddCard(GirlDynamicData record)
    {
        var girl = _girlsData.FirstOrDefault(g => Same(g.GirlType, record.GirlType));
        // Without her data, the container or the template she gets no card, and her saved slot is
        // not filled either.
        if (girl is null || _girlsContainer is null || _deckCardTemplate is null)
        {
            return;
        }
        var card = _deckCardTemplate.Instantiate<DeckCardView>(_girlsContainer);
        card.Node.Name = "Card_" + girl.GirlType;
        // The offset repeats every four cards: sibling index 3 gives 3, 4 gives 0, 5 gives 1.
        card.SetOffset(card.Node.SiblingIndex % 4);
        card.Init(girl, record);
        card.SetActive(record.IsOpen);
        _girlsCards[girl.GirlType] = card;
        if (_girlsContainer.GetComponent<LayoutGroup>() is { } layout)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(layout.Transform);
        }
        if (record.IsOpen)
        {
            ListenCard(card);
            var entry = _deckData.FirstOrDefault(d => Same(d.GirlType, record.GirlType));
            // An index outside the slot list is skipped instead of throwing; the entry itself
            // stays in the deck list.
            if (entry is not null && entry.Index >= 0 && entry.Index < _deckBorderSlots.Count)
            {
                Place(entry.Index, girl, record);
            }
        }
        RefreshUsedMarks();
    }

    private void ListenCard(DeckCardView card)
    {
        if (_cardsListening.Add(card))
        {
            card.OnClick += OpenInfo;
        }
    }

    private void Place(int slotNumber, GirlData girl, GirlDynamicData record)
    {
        var slot = _deckBorderSlots[slotNumber];
        slot.Init(girl, record);
        // Must follow slot.Init, which resets OnClick: subscribed earlier, the handler would be
        // lost. The reset also keeps a refilled slot from calling ClearSlot twice.
        slot.OnClick += ClearSlot;
        _slotsCards[girl.GirlType] = slot;
        _girlsCards.GetValueOrDefault(girl.GirlType)?.SetAsUsed(true);
    }

    private void RefreshUsedMarks()
    {
        // Recomputes every mark from the slot map, so callers update the map first.
        foreach (var (girlType, card) in _girlsCards)
        {
            card.SetAsUsed(_slotsCards.ContainsKey(girlType));
        }
    }

    private void ShowLocks()
    {
        foreach (var mark in _lockedMarks)
        {
            mark.SetActive(!_isUnlocked);
        }
    }

    /// <summary>
    /// The relays are named methods so that OnDestroy can remove the same handlers Init added.
    /// </summary>
    private void BuyClicked() => OnSlotsBuyClick?.Invoke();

    private void CloseClicked() => OnCloseButtonClicked?.Invoke();

    private void ChatClicked(string girlType) => OnChatClick?.Invoke(girlType);

    private void InfoClicked(string girlType) => OnInfoClick?.Invoke(girlType);

    /// <summary>
    /// Compares as the two dictionaries do, so "Anna" and "anna" are one girl in lookups and list
    /// searches alike.
    /// </summary>
    private static bool Same(string a, string b) => string.Equals(a, b, StringComparison.InvariantCultureIgnoreCase);

    protected override void OnDestroy()
    {
        _buyButton?.OnClick.RemoveListener(BuyClicked);
        _backButton?.OnClick.RemoveListener(CloseClicked);
        if (_cardInfo is not null)
        {
            _cardInfo.OnChatClick -= ChatClicked;
            _cardInfo.OnInfoClick -= InfoClicked;
            _cardInfo.OnAddClick -= AddSlot;
        }
    }
}
