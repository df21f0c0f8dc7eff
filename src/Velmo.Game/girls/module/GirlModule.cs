/*
 * Loads the shared roster and scripts, hands them to the deck, messenger and gallery modules, and
 * builds the girl panel and photo view. InitAsync must finish before the rest is useful: it fills
 * the fields in dependency order and calls Subscribe last. From then on, events from the deck,
 * panel and messenger come here and either open another view, go to GirlsManager, or are passed
 * out as this module's own events. GirlsManager's data events flow back the other way, to the
 * panel and the unread-chat mark.
 */
using Velmo.App;
using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.Assets;
using Velmo.Engine.Tasks;
using Velmo.Engine.Views;
using Velmo.GirlModule.CardDeckModule;
using Velmo.GirlModule.DialogueModule;
using GirlsData = Velmo.GlobalModule.GirlsData;

namespace Velmo.GirlModule;

/// <summary>
/// The girls' module, started first of the main scene's modules: loads the roster and starts the card deck, the
/// girl panel, the full-screen photo, the messenger and the gallery, and wires them to each other. The girl panel
/// and the messenger share the popups layer; whichever opens last is drawn above the other.
/// </summary>
public sealed class GirlModule : Component, IGirlModule
{
    [Setting]
    internal string _girlPanelAsset = "Screens/GirlViewPanel";
    [Setting]
    internal string _fullImageAsset = "Screens/FullViewImage";

    [Setting]
    internal Component? _dialogueModuleObject;
    [Setting]
    internal Component? _galleryModuleObject;
    [Setting]
    internal Component? _deckModuleObject;

    /// <summary>The main screen's mark that some girl has chat the player has not read yet.</summary>
    [Setting]
    internal Node? _unreadChatMark;

    /// <summary>
    /// Holds each asset handle that Shared and Template load, until OnDestroy releases them
    /// together.
    /// </summary>
    private readonly HandleSet _handles = new();
    private GirlsData _girlsData = new();
    private DialoguesData _dialoguesData = new();
    private IDialogueModule? _dialogueModule;
    private IGalleryModule? _galleryModule;
    private ICardDeckModule? _deckModule;
    private GirlPanelView? _girlPanelView;
    private FullImageView? _fullImage;
    /// <summary>
    /// Whether the deck lies under the chat; MessengerClosed reads it to decide if closing the chat
    /// leaves the player with nothing open here.
    /// </summary>
    private bool _deckShown;
    private readonly Subscriptions _subscriptions = new();

    public event Action? CloseButtonClicked;

    public event Action? DialogueCloseButtonClicked;

    public event Action? OnNotEnoughCards;

    public event Action? OnNotEnoughCrystals;

    public event Action<List<CardDeckData>>? OnDeckUpdated;

    public GirlPanelView? GirlPanel => _girlPanelView;

    public FullImageView? FullImage => _fullImage;

    public IGalleryModule? Gallery => _galleryModule;

    /// <summary>The dialogue scripts every girl view reads.</summary>
    public DialoguesData Scripts => _dialoguesData;

    public async Task InitAsync(Node container, Node fullScreenContainer, Node underResourceContainer, Node notification)
    {
        ArgumentNullException.ThrowIfNull(container);
        ArgumentNullException.ThrowIfNull(fullScreenContainer);
        ArgumentNullException.ThrowIfNull(underResourceContainer);
        var token = DestroyCancellationToken;
        _dialogueModule = Module<IDialogueModule>(_dialogueModuleObject, nameof(_dialogueModuleObject));
        _galleryModule = Module<IGalleryModule>(_galleryModuleObject, nameof(_galleryModuleObject));
        _deckModule = Module<ICardDeckModule>(_deckModuleObject, nameof(_deckModuleObject));

        // A missing asset gives an empty roster or empty scripts here, whereas a missing view
        // template stops the start with an exception.
        _girlsData = await Shared<GirlsData>(DataModule.GIRLS_DATA_KEY) ?? new GirlsData();
        _dialoguesData = await Shared<DialoguesData>(DataModule.DIALOGUES_DATA_KEY) ?? new DialoguesData();
        // Must come before the modules' own InitAsync, since the messenger patches and passes on
        // the scripts it holds at that moment. The modules get the same instance, so that patch
        // reaches the deck and gallery, and FillData below still reaches the messenger's roster.
        ShareScripts();
        _girlsData.FillData();
        await GirlsManager.Init(_girlsData);
        // GirlsManager.Init is not given the token, so destruction during that wait is checked
        // here before any view is built.
        token.ThrowIfCancellationRequested();

        await _deckModule.InitAsync(underResourceContainer, notification);
        _girlPanelView = (await Template(_girlPanelAsset)).Instantiate<GirlPanelView>(container);
        _girlPanelView.Init(_girlsData);
        // Created before the messenger and the gallery because both take it in their own start.
        _fullImage = (await Template(_fullImageAsset)).Instantiate<FullImageView>(fullScreenContainer);
        await _dialogueModule.InitAsync(container, _fullImage);
        await _galleryModule.Init(_fullImage);
        Subscribe();
    }

    public void ShowDeckPanel()
    {
        _deckShown = true;
        _deckModule?.Show();
        GirlsManager.SetDeckPanelState(true);
    }

    /// <summary>
    /// Closes what may lie over the deck as well: the girl panel first, then the chat. _deckShown
    /// is cleared only after the chat is hidden, so a close event raised during that hide would not
    /// go out as DialogueCloseButtonClicked.
    /// </summary>
    public void HideDeckPanel()
    {
        if (_girlPanelView is { IsShown: true })
        {
            GirlPanelClosed();
        }
        _dialogueModule?.Hide();
        _deckShown = false;
        _deckModule?.Hide();
        GirlsManager.SetDeckPanelState(false);
    }

    public void GirlMessengerHandler(string girlType)
    {
        if (_dialogueModule is null)
        {
            return;
        }
        // One place after the girl panel: with the panel at index 3 the chat asks for 4. With no
        // panel yet it asks for 1.
        _dialogueModule.Show(girlType, (_girlPanelView?.Node.SiblingIndex ?? 0) + 1);
        GirlsManager.MessengerOpened();
    }

    public void GirlPanelShow(string girlType)
    {
        if (_girlPanelView is null || _dialogueModule is null)
        {
            return;
        }
        // The mirror of GirlMessengerHandler: the panel goes one place after the messenger, so
        // each can be opened from the other and still come out on top.
        _girlPanelView.SetSiblingIndex(_dialogueModule.SiblingIndex() + 1);
        _girlPanelView.ShowPanel(girlType, GirlsManager.GetGirlDynamicData(girlType));
        GirlsManager.SetGirlPanelState(true);
    }

    /// <summary>
    /// Settings are typed as plain Component, so the interface is checked here. The exception tells
    /// an empty setting ("not set") from a component of the wrong type, which it names.
    /// </summary>
    private static T Module<T>(Component? setting, string name)
        where T : class =>
        setting as T ?? throw new InvalidOperationException($"the girl module's {name} is {(setting is null ? "not set" : $"a {setting.GetType().Name}, not an {typeof(T).Name}")}");

    // The scripts and roster the data module refreshed at start, shared by every girl view.
    private async Task<T?> Shared<T>(string key)
        where T : class
    {
        var handle = await AssetLoader.GetAsync<T>(Engine.Assets, key, DestroyCancellationToken);
        _handles.Add(handle);
        return handle.Value;
    }

    /// <summary>
    /// Works on the concrete module classes because the data fields are not reached through the
    /// interfaces. A module of another class is passed over and must get its data by itself.
    /// </summary>
    private void ShareScripts()
    {
        if (_deckModuleObject is CardDeckModule.CardDeckModule deck)
        {
            deck._dialogueData = _dialoguesData;
        }
        if (_dialogueModuleObject is DialogueModule.DialogueModule messenger)
        {
            messenger._dialogueData = _dialoguesData;
            messenger._girlsData = _girlsData;
        }
        if (_galleryModuleObject is GalleryModule.GalleryModule gallery)
        {
            gallery._dialoguesData = _dialoguesData;
        }
    }

    private async Task<ViewTemplate> Template(string key)
    {
        // The handle is stored before the value is checked, so it is released in OnDestroy even
        // when the template turns out to be missing.
        var handle = await AssetLoader.GetAsync<ViewTemplate>(Engine.Assets, key, DestroyCancellationToken);
        _handles.Add(handle);
        return handle.Value ?? throw new InvalidOperationException($"the girls' view '{key}' did not load");
    }

    /// <summary>
    /// Needs the messenger, deck and panel to be set already. Each pair holds an attach action and
    /// its matching detach; a new event needs both halves. The locals make the detach act on the
    /// very objects that were attached to, whatever the fields hold later.
    /// </summary>
    private void Subscribe()
    {
        var dialogue = _dialogueModule!;
        var deck = _deckModule!;
        var panel = _girlPanelView!;
        _subscriptions.Add(() => dialogue.CloseButtonClicked += MessengerClosed, () => dialogue.CloseButtonClicked -= MessengerClosed);
        _subscriptions.Add(() => dialogue.OnPromoteButtonClicked += GirlPanelShow, () => dialogue.OnPromoteButtonClicked -= GirlPanelShow);
        _subscriptions.Add(() => deck.OnOpenProfile += GirlPanelShow, () => deck.OnOpenProfile -= GirlPanelShow);
        _subscriptions.Add(() => deck.OnOpenChat += GirlMessengerHandler, () => deck.OnOpenChat -= GirlMessengerHandler);
        _subscriptions.Add(() => deck.CloseButtonClicked += DeckClosed, () => deck.CloseButtonClicked -= DeckClosed);
        _subscriptions.Add(() => deck.OnDeckUpdated += DeckUpdated, () => deck.OnDeckUpdated -= DeckUpdated);
        _subscriptions.Add(() => deck.OnOpenCard += GirlsManager.SetDeckCardState, () => deck.OnOpenCard -= GirlsManager.SetDeckCardState);
        _subscriptions.Add(() => panel.OnCloseButtonClicked += GirlPanelClosed, () => panel.OnCloseButtonClicked -= GirlPanelClosed);
        _subscriptions.Add(() => panel.OnPromoteClicked += Promote, () => panel.OnPromoteClicked -= Promote);
        _subscriptions.Add(() => panel.OnAddCardsClicked += NotEnoughCards, () => panel.OnAddCardsClicked -= NotEnoughCards);
        _subscriptions.Add(() => panel.OnOpenChat += GirlMessengerHandler, () => panel.OnOpenChat -= GirlMessengerHandler);
        _subscriptions.Add(() => GirlsManager.OnNotEnoughCards += NotEnoughCards, () => GirlsManager.OnNotEnoughCards -= NotEnoughCards);
        _subscriptions.Add(() => GirlsManager.OnNotEnoughCrystals += NotEnoughCrystals, () => GirlsManager.OnNotEnoughCrystals -= NotEnoughCrystals);
        _subscriptions.Add(() => GirlsManager.OnGirlDataUpdated += panel.UpdateGirlData, () => GirlsManager.OnGirlDataUpdated -= panel.UpdateGirlData);
        _subscriptions.Add(() => GirlsManager.OnGirlDataUpdated += GirlsChanged, () => GirlsManager.OnGirlDataUpdated -= GirlsChanged);
        _subscriptions.Add(() => GirlsManager.GirlDialogueDataUpdated += ChatChanged, () => GirlsManager.GirlDialogueDataUpdated -= ChatChanged);
        // Sets the mark for the records already loaded; later changes arrive through the two
        // GirlsManager events.
        RefreshUnreadChat();
    }

    /// <summary>
    /// Does nothing when no subscription is held. The modules asserted non-null below are set by
    /// then, because Subscribe runs only after InitAsync has found them.
    /// </summary>
    public void Dispose()
    {
        if (!_subscriptions.Any)
        {
            return;
        }
        _subscriptions.Dispose();
        _dialogueModule!.Dispose();
        _deckModule!.Dispose();
        _galleryModule?.Dispose();
    }

    // Closing the chat goes back to what is under it: the deck stays open when the chat was opened from it.
    private void MessengerClosed()
    {
        if (!_deckShown && _girlPanelView is not { IsShown: true })
        {
            DialogueCloseButtonClicked?.Invoke();
        }
    }

    /// <summary>Whether some open girl has a dialogue her level opens that is not all read.</summary>
    public bool HasUnreadChat() => GirlsManager.DynamicGirlsData.Any(g =>
        g.IsOpen && _girlsData.GetGirlDataByType(g.GirlType) is { } girl && DialogueProgress.HasChat(g, girl, _dialoguesData));

    private void GirlsChanged(List<GirlDynamicData> records) => RefreshUnreadChatLater();

    // A step's event comes before the step is counted: the mark is worked out once it is.
    private void ChatChanged(GirlDynamicData record) => RefreshUnreadChatLater();

    /// <summary>
    /// Posted rather than run at once, so the mark is worked out after the code that raised the
    /// event has finished its own changes.
    /// </summary>
    private void RefreshUnreadChatLater()
    {
        if (!IsDestroyed)
        {
            Tasks.Post(RefreshUnreadChat);
        }
    }

    private void RefreshUnreadChat()
    {
        // A posted refresh can run after the main screen's node has gone, so the mark is tested
        // for destruction as well as null.
        if (_unreadChatMark is { IsDestroyed: false } mark)
        {
            mark.SetActive(HasUnreadChat());
        }
    }

    /// <summary>
    /// Used by the panel's close button and by HideDeckPanel, so that the view and the state kept
    /// in GirlsManager change together.
    /// </summary>
    private void GirlPanelClosed()
    {
        _girlPanelView?.Hide();
        GirlsManager.SetGirlPanelState(false);
    }

    /// <summary>
    /// Only passes the request on; the deck itself is hidden by HideDeckPanel.
    /// </summary>
    private void DeckClosed() => CloseButtonClicked?.Invoke();

    private void DeckUpdated(List<CardDeckData> deck) => OnDeckUpdated?.Invoke(deck);

    /// <summary>
    /// Not awaited, and the panel is not touched here: new numbers reach it through
    /// OnGirlDataUpdated, and shortages through the two not-enough events.
    /// </summary>
    private void Promote(string girlType) => GirlsManager.TryUpgradeGirlLvlAsync(girlType).Forget();

    /// <summary>
    /// Reached from two sides: the panel's add-cards button and GirlsManager's own event.
    /// </summary>
    private void NotEnoughCards() => OnNotEnoughCards?.Invoke();

    private void NotEnoughCrystals() => OnNotEnoughCrystals?.Invoke();

    /// <summary>
    /// Events are detached before the assets behind the views are released.
    /// </summary>
    protected override void OnDestroy()
    {
        Dispose();
        _handles.Dispose();
    }
}
