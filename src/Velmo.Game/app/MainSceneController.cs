using Velmo.Backend;
using Velmo.Configuration;
using Velmo.Contracts.LiveOps;
using Velmo.Engine;
using Velmo.GirlModule;
using Velmo.LiveOps.Client;
using Velmo.LiveService;
using Velmo.LootboxModule;
using Velmo.Engine.Assets;
using Velmo.Engine.Tasks;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.Views;
using Velmo.ShopModule;
using Velmo.Sound;
using Velmo.User;


using Velmo.Refill;

using Velmo.Engine.UI;

using Velmo.Common;
using Velmo.TutorialModule;

namespace Velmo.App;

/// <summary>
/// The controller of the main scene: starts the feature modules it is given, owns which full-screen panel is open
/// (<see cref="ScenePanelState"/>) and runs the play button: a roll costs the configured energy, and without
/// enough energy the player is told so instead. A module that is not given is skipped, and the panel actions it
/// would run do nothing.
/// </summary>
public sealed class MainSceneController : Component
{
    /// <summary>Which full-screen panel is open.</summary>
    public enum ScenePanelState
    {
        None = 0,
        Banners = 1,
        Crystals = 2,
        Coins = 3,
        Energy = 4,
        Hub = 5,
        Deck = 6,
        GirlProfile = 7,
        Event = 8,
    }

    [Bind(MainScene.PlayButtonName)]
    internal Button? _startButton;

    [Setting]
    internal Component? _gameModuleObject;
    [Setting]
    internal Component? _hubModuleObject;
    [Setting]
    internal Component? _girlModuleObject;
    [Setting]
    internal Component? _refillModuleObject;
    [Setting]
    internal Component? _fortuneEventObject;
    [Setting]
    internal Component? _lootboxModuleObject;
    [Setting]
    internal Component? _storeModuleObject;
    [Setting]
    internal Component? _galleryModuleObject;
    [Setting]
    internal Component? _tutorialModuleObject;

    [Bind("HubButton", Optional = true)]
    internal Button? _hubButton;

    [Bind("ResourceBar/CoinsCounter/PlusButton", Optional = true)]
    internal Button? _addCoinsButton;

    [Bind("ResourceBar/CrystalsCounter/PlusButton", Optional = true)]
    internal Button? _addCrystalsButton;

    [Bind("ResourceBar/EnergyCounter/PlusButton", Optional = true)]
    internal Button? _addEnergyButton;

    /// <summary>The hub button's mark, handed to the hub.</summary>
    [Bind("HubNotification", Optional = true)]
    internal Node? _hubNotification;

    /// <summary>The notice that the game closes down, shown first at start when the configuration enables it.</summary>
    [Setting]
    internal ViewTemplate? _shutdownNoticeTemplate;

    /// <summary>The settings popup with the account reset.</summary>
    [Setting]
    internal ViewTemplate? _settingsPopupTemplate;

    [Bind(MainScene.SettingsButtonName, Optional = true)]
    internal Button? _settingsButton;

    /// <summary>A full-screen cover that blocks input until the scene is ready.</summary>
    [Bind(MainScene.BlockerName)]
    internal Node? _blocker;

    [Bind(MainScene.PopupsContainerName)]
    internal Node? _popupsContainer;

    /// <summary>Where full-screen views (the lootbox show) are made, over the board and the popups.</summary>
    [Bind(MainScene.FullScreenContainerName)]
    internal Node? _fullScreenContainer;

    [Bind(MainScene.GameContainerName)]
    internal Node? _gameContainer;

    [Bind(MainScene.UnderResourceContainerName)]
    internal Node? _underResourceContainer;

    /// <summary>Opens the card deck.</summary>
    [Bind(MainScene.DeckButtonName)]
    internal Button? _deckButton;

    /// <summary>The mark on the girls' button that a new girl has arrived.</summary>
    [Bind(MainScene.MessengerNotificationName)]
    internal Node? _messengerNotification;

    [Bind(MainScene.BackgroundName)]
    internal Image? _backgroundImage;

    /// <summary>Played when a panel opens.</summary>
    [Setting]
    internal SoundResource _openPopup;

    /// <summary>Played when every panel has closed.</summary>
    [Setting]
    internal SoundResource _closePopup;

    /// <summary>
    /// Without a hub: shown while a roll was asked for without enough energy, until energy is enough again or a while
    /// has passed (with a hub the energy page opens and its own line says why).
    /// </summary>
    [Bind(MainScene.NoEnergyNoticeName)]
    internal Node? _noEnergyNotice;
    [Setting]
    internal float _noEnergyNoticeSeconds = 2.5f;

    /// <summary>The energy page's line when ROLL opened it without energy for a roll.</summary>
    internal string _noEnergyLine = "Out of energy for a roll <sprite=\"EmojiEnergySmall\" index=0> Get some here, or wait while it refills.";

    // The line the next page opened shows over its content; taken as that page opens.
    private string? _openingNote;

    internal IGameModule? _gameModule;
    internal IHubModule? _hubModule;
    internal IGirlModule? _girlModule;
    internal IRefillModule? _refillModule;
    internal IFortuneEventModule? _eventModule;
    internal ILootboxModule? _lootboxModule;
    internal IStoreModule? _storeModule;
    internal IGalleryModule? _galleryModule;
    internal ITutorialModule? _tutorialModule;

    internal ShutdownNoticeView? _shutdownNotice;
    internal SettingsPopupView? _settingsPopup;

    /// <summary>The unit pause of the sequence after a defeat (half a second, whatever the name says).</summary>
    private readonly TimeSpan _5Sec = TimeSpan.FromSeconds(0.5);

    private ScenePanelState _activeScenePanel = ScenePanelState.None;
    private CancellationTokenSource? _noticeTimer;
    private bool _subscribed;
    private bool _closing;
    private Action? _lootboxShowHandler;
    private readonly HandleSet _handles = new();
    private bool _hubClosesMovePopups;
    private IFirstOfferModule? _greetedOffer;

    /// <summary>How many rolls have been paid for.</summary>
    public int PaidMoves { get; private set; }

    public ScenePanelState ActiveScenePanel => _activeScenePanel;

    /// <summary>True once every module given has started and the blocker is off.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>The greeting at start: the shutdown notice, then the first offer, then the event popups.</summary>
    public Task Greeting { get; private set; } = Task.CompletedTask;

    protected override void Awake()
    {
        _noEnergyNotice?.SetActive(false);
        _hubButton?.OnClick.AddListener(OnHubButtonClick);
        _addCoinsButton?.OnClick.AddListener(AddCoinsPopup);
        _addCrystalsButton?.OnClick.AddListener(AddCrystalsPopup);
        _addEnergyButton?.OnClick.AddListener(AddEnergyPopup);
        _deckButton?.OnClick.AddListener(OnDialogueButtonClick);
        _settingsButton?.OnClick.AddListener(OnSettingsButtonClick);
        UserManager.OnResourceCountChanged += OnResourceCountChanged;
    }

    protected override void Start() => StartAsync().Forget();

    private async Task StartAsync()
    {
        RewardServices.UseGameServices(() => new GirlsRewardRoster(), () => new UserRewardWallet());
        _gameModule = ModuleOf<IGameModule>(_gameModuleObject, nameof(_gameModuleObject));
        _hubModule = ModuleOf<IHubModule>(_hubModuleObject, nameof(_hubModuleObject));
        _girlModule = ModuleOf<IGirlModule>(_girlModuleObject, nameof(_girlModuleObject));
        _refillModule = ModuleOf<IRefillModule>(_refillModuleObject, nameof(_refillModuleObject));
        _eventModule = ModuleOf<IFortuneEventModule>(_fortuneEventObject, nameof(_fortuneEventObject));
        _lootboxModule = ModuleOf<ILootboxModule>(_lootboxModuleObject, nameof(_lootboxModuleObject));

        // Lootboxes grant cards into the roster: the girl module loads it with its screens; without one it is loaded here.
        if (_girlModule is null && _lootboxModule is not null)
        {
            await LoadRosterAsync();
            DestroyCancellationToken.ThrowIfCancellationRequested();
        }
        RewardServices.Roster = new GirlsRewardRoster();
        RewardServices.Wallet = new UserRewardWallet();
        _storeModule = ModuleOf<IStoreModule>(_storeModuleObject, nameof(_storeModuleObject));
        _galleryModule = ModuleOf<IGalleryModule>(_galleryModuleObject, nameof(_galleryModuleObject));

        if (_girlModule is not null)
        {
            await _girlModule.InitAsync(
                _popupsContainer ?? throw new InvalidOperationException("the main scene has no popups container (_popupsContainer)"),
                _fullScreenContainer ?? throw new InvalidOperationException("the main scene has no full-screen container (_fullScreenContainer)"),
                _underResourceContainer ?? throw new InvalidOperationException("the main scene has no container under the resources (_underResourceContainer)"),
                _messengerNotification ?? throw new InvalidOperationException("the main scene has no messenger notification (_messengerNotification)"));
        }
        DestroyCancellationToken.ThrowIfCancellationRequested();
        if (_gameModule is not null)
        {
            await _gameModule.Init(
                _gameContainer ?? throw new InvalidOperationException("the main scene has no game container (_gameContainer)"),
                _backgroundImage ?? throw new InvalidOperationException("the main scene has no background image (_backgroundImage)"),
                _startButton ?? throw new InvalidOperationException("the main scene has no play button (_startButton)"));
        }
        DestroyCancellationToken.ThrowIfCancellationRequested();
        if (_refillModule is not null)
        {
            await _refillModule.Init(_popupsContainer ?? throw new InvalidOperationException("the main scene has no popups container (_popupsContainer)"));
        }
        DestroyCancellationToken.ThrowIfCancellationRequested();
        if (_lootboxModule is not null)
        {
            await _lootboxModule.InitAsync(_fullScreenContainer ?? throw new InvalidOperationException("the main scene has no full-screen container (_fullScreenContainer)"));
        }
        DestroyCancellationToken.ThrowIfCancellationRequested();
        if (_eventModule is not null)
        {
            await _eventModule.InitAsync(_popupsContainer ?? throw new InvalidOperationException("the main scene has no popups container (_popupsContainer)"));
        }
        DestroyCancellationToken.ThrowIfCancellationRequested();
        // The modules check their containers themselves.
        var popups = _popupsContainer!;
        if (_storeModule is not null)
        {
            await _storeModule.InitAsync(popups);
        }
        DestroyCancellationToken.ThrowIfCancellationRequested();
        if (_hubModule is not null)
        {
            await _hubModule.InitAsync(
                popups,
                _fullScreenContainer ?? throw new InvalidOperationException("the main scene has no full-screen container (_fullScreenContainer)"),
                _hubNotification!,
                _galleryModule!,
                _storeModule!,
                _eventModule!);
        }
        DestroyCancellationToken.ThrowIfCancellationRequested();
        // The tutorial starts last: its steps point at what the other modules have made.
        _tutorialModule = ModuleOf<ITutorialModule>(_tutorialModuleObject, nameof(_tutorialModuleObject));
        if (_tutorialModule is not null)
        {
            await _tutorialModule.InitAsync(_fullScreenContainer ?? throw new InvalidOperationException("the main scene has no full-screen container (_fullScreenContainer)"), null);
        }
        DestroyCancellationToken.ThrowIfCancellationRequested();

        _blocker?.SetActive(false);
        Subscribe();
        IsStarted = true;
        (_lootboxModuleObject as Velmo.LootboxModule.LootboxModule)?.ShowUnwatched();
        Greeting = GreetingAsync();
        Greeting.Forget();
    }

    /// <summary>
    /// Greets the player once after start: the shutdown notice for this platform when enabled, until it is closed;
    /// then the first offer when it runs, with the event popups after it is closed; otherwise the event popups at
    /// once. Closing the hub (after an event popup's try) moves the event popups on. A player still in the tutorial
    /// gets no event popups: they would cover what the tutorial points at.
    /// </summary>
    private async Task GreetingAsync()
    {
        var token = DestroyCancellationToken;
        if (ShutdownNoticeSetting() is { Enable: true } notice)
        {
            _shutdownNotice = CreateFrom<ShutdownNoticeView>(_shutdownNoticeTemplate, nameof(_shutdownNoticeTemplate));
            _shutdownNotice.Init(DateTime.SpecifyKind(notice.UnavailableFrom.ToUniversalTime(), DateTimeKind.Utc));
            _shutdownNotice.Show();
            var shown = _shutdownNotice;
            await Tasks.WaitUntil(() => !shown.IsShown, token);
        }
        var events = _eventModule;
        var offer = _storeModule?.FirstOfferModule;
        if (offer is not null && offer.IsActive())
        {
            offer.ShowPanel();
            if (events is not null && events.IsEventAvailable)
            {
                _greetedOffer = offer;
                offer.OnPanelClosed += OnGreetingOfferClosed;
            }
        }
        else if (events is not null && events.IsEventAvailable && TutorialManager.IsCompletedTutorial)
        {
            StartEventPopups(events);
        }
    }

    private void OnGreetingOfferClosed()
    {
        if (_greetedOffer is { } offer)
        {
            offer.OnPanelClosed -= OnGreetingOfferClosed;
            _greetedOffer = null;
        }
        // The offer may come back to a player who left in the middle of the tutorial: the popups stay away from it.
        if (_eventModule is { } events && TutorialManager.IsCompletedTutorial)
        {
            StartEventPopups(events);
        }
    }

    // The popups wait after a try until the player is back from the event's page, which closing the hub tells.
    private void StartEventPopups(IFortuneEventModule events)
    {
        events.ShowPopups().Forget();
        if (_hubModule is { } hub && !_hubClosesMovePopups)
        {
            hub.CloseButtonClicked += events.ShowNextPopup;
            _hubClosesMovePopups = true;
        }
    }

    /// <summary>The configuration's shutdown notice for the platform the game runs on, if there is one.</summary>
    internal static GameShutdownItem? ShutdownNoticeSetting()
    {
        var notice = LiveServiceManager.Data.GameShutdownNotices.FirstOrDefault();
        var platform = LiveServiceManager.Platform.ToString();
        return notice?.PlatformsSettings.FirstOrDefault(p => string.Equals(p.Platform.ToString(), platform, StringComparison.OrdinalIgnoreCase));
    }

    private T CreateFrom<T>(ViewTemplate? template, string name)
        where T : Component
    {
        var container = _popupsContainer ?? throw new InvalidOperationException("the main scene has no popups container (_popupsContainer)");
        return (template ?? throw new InvalidOperationException($"the main scene has no {name}")).Instantiate<T>(container);
    }

    private void OnSettingsButtonClick()
    {
        if (_settingsPopup is null || _settingsPopup.IsDestroyed)
        {
            _settingsPopup = CreateFrom<SettingsPopupView>(_settingsPopupTemplate, nameof(_settingsPopupTemplate));
            _settingsPopup.ResetConfirmed += OnResetUser;
        }
        _settingsPopup.Node.SetAsLastSibling();
        _settingsPopup.Show();
    }

    /// <summary>Deletes the player everywhere (backend, live-operations profile, this device's store) and quits.</summary>
    public void OnResetUser() => ResetUserAsync().Forget();

    /// <summary>
    /// The account reset. The backend's reset is asked first; while it is under way the live-operations profile is
    /// restarted and the device's store emptied. Once the backend has answered and the profile restart is done, the
    /// store is emptied once more (nothing written meanwhile survives) and the game quits. A backend failure shows
    /// the error panel and keeps the game running.
    /// </summary>
    internal async Task ResetUserAsync()
    {
        var client = BackendManager.Client ?? throw new InvalidOperationException("the backend is not logged in");
        var reset = client.ResetUser();
        var restart = LiveServiceManager.RestartProfile();
        Engine.Storage.DeleteAll();
        // The device forgets the old player's secret too (it lives beside the store): the next start is one new
        // player, and nothing here opens the old one again.
        LiveServiceManager.ForgetPlayer();
        bool success;
        try
        {
            success = (await reset).Success;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
        {
            // The backend client has reported the failure, which shows the error panel.
            success = false;
        }
        if (!success)
        {
            DebugLogger.LogWarning("Account reset: the backend did not reset the player; the game keeps running");
            _settingsPopup?.ResetFailed();
            return;
        }
        if (!await restart)
        {
            DebugLogger.LogWarning("Account reset: the live-operations profile was not restarted; the next start is a new player all the same");
        }
        Engine.Storage.DeleteAll();
        await Tasks.DelayRealtime(0.2f, DestroyCancellationToken);
        Engine.Storage.DeleteAll();
        Engine.Quit();
    }

    private async Task LoadRosterAsync()
    {
        var girlsData = _handles.Keep(await Engine.Assets.LoadAsync<Velmo.GlobalModule.GirlsData>(DataModule.GIRLS_DATA_KEY, DestroyCancellationToken))
            ?? throw new InvalidOperationException($"the roster \"{DataModule.GIRLS_DATA_KEY}\" did not load");
        girlsData.FillData();
        await GirlsManager.Init(girlsData);
    }

    private static T? ModuleOf<T>(Component? setting, string name)
        where T : class
    {
        if (setting is null)
        {
            DebugLogger.Log($"Main scene: no {typeof(T).Name} ({name}); its part of the scene is left out");
            return null;
        }
        return setting as T ?? throw new InvalidOperationException($"the main scene's {name} ({setting.GetType().Name}) is not an {typeof(T).Name}");
    }

    private void Subscribe()
    {
        _startButton?.OnClick.AddListener(OnStartButtonClick);
        if (_gameModule is { } game)
        {
            game.OnTileBonusGet += OnTileBonusGet;
            game.OnTileClick += OnTileClick;
            game.OnTargetDamage += OnTargetDamage;
            game.OnTargetDestroy += OnTargetDestroy;
        }
        if (_girlModule is { } girl)
        {
            girl.CloseButtonClicked += CloseAllPanels;
            girl.DialogueCloseButtonClicked += CloseAllPanels;
            girl.OnNotEnoughCards += BannersPopup;
            girl.OnNotEnoughCrystals += AddCoinsPopup;
            girl.OnDeckUpdated += OnDeckUpdated;
        }
        if (_hubModule is { } hub)
        {
            hub.CloseButtonClicked += CloseAllPanels;
        }
        if (_eventModule is { } events)
        {
            events.OnTryClickEventPopup += EventPopup;
            events.OnTryClickEventPanel += ShowBannersPage;
        }
        if (_tutorialModule is { } tutorial)
        {
            tutorial.CloseAllPanels += CloseAllPanels;
        }
        _subscribed = true;
    }

    private void Unsubscribe()
    {
        if (!_subscribed)
        {
            return;
        }
        _subscribed = false;
        _startButton?.OnClick.RemoveListener(OnStartButtonClick);
        if (_gameModule is { } game)
        {
            game.OnTileBonusGet -= OnTileBonusGet;
            game.OnTileClick -= OnTileClick;
            game.OnTargetDamage -= OnTargetDamage;
            game.OnTargetDestroy -= OnTargetDestroy;
        }
        if (_girlModule is { } girl)
        {
            girl.CloseButtonClicked -= CloseAllPanels;
            girl.DialogueCloseButtonClicked -= CloseAllPanels;
            girl.OnNotEnoughCards -= BannersPopup;
            girl.OnNotEnoughCrystals -= AddCoinsPopup;
            girl.OnDeckUpdated -= OnDeckUpdated;
        }
        if (_hubModule is { } hub)
        {
            hub.CloseButtonClicked -= CloseAllPanels;
        }
        if (_eventModule is { } events)
        {
            events.OnTryClickEventPopup -= EventPopup;
            events.OnTryClickEventPanel -= ShowBannersPage;
            if (_hubClosesMovePopups && _hubModule is { } closing)
            {
                closing.CloseButtonClicked -= events.ShowNextPopup;
            }
        }
        _hubClosesMovePopups = false;
        if (_tutorialModule is { } tutorial)
        {
            tutorial.CloseAllPanels -= CloseAllPanels;
        }
        if (_greetedOffer is { } offer)
        {
            offer.OnPanelClosed -= OnGreetingOfferClosed;
            _greetedOffer = null;
        }
    }

    public void OnHubButtonClick() => ChangeSceenePanelView(ScenePanelState.Hub);

    public void OnDialogueButtonClick() => ChangeSceenePanelView(ScenePanelState.Deck);

    public void AddCoinsPopup() => ChangeSceenePanelView(ScenePanelState.Coins);

    public void AddCrystalsPopup() => ChangeSceenePanelView(ScenePanelState.Crystals);

    public void AddEnergyPopup() => ChangeSceenePanelView(ScenePanelState.Energy);

    public void BannersPopup() => ChangeSceenePanelView(ScenePanelState.Banners);

    public void EventPopup(string key) => ChangeSceenePanelView(ScenePanelState.Event, key);

    private void CloseAllPanels() => ChangeSceenePanelView(ScenePanelState.None);

    // The event panel's try button shows the banners page without counting as a panel change.
    private void ShowBannersPage() => Hub("show the banners page")?.ShowHubPanel(ShopManager.BannerTitle);

    /// <summary>
    /// Switches the open panel: closes the current one, opens the requested one and plays the open sound, or the
    /// close sound when every panel is closed. Asking for the panel that is open does nothing.
    /// </summary>
    public void ChangeSceenePanelView(ScenePanelState state, string? key = null)
    {
        if (state == _activeScenePanel)
        {
            return;
        }
        // A module may answer its close action by asking for a change itself (a hub that reports its own hiding
        // as a close): that inner change must not close the same panel again, or the two would recurse for ever.
        if (!_closing)
        {
            _closing = true;
            try
            {
                Close(_activeScenePanel);
            }
            finally
            {
                _closing = false;
            }
        }
        // A close action may have come back here and switched to the requested panel already.
        if (_activeScenePanel == state)
        {
            state = ScenePanelState.None;
        }
        Open(state, key);
        SoundManager.Play(state == ScenePanelState.None ? _closePopup : _openPopup, DestroyCancellationToken).Forget();
        _activeScenePanel = state;
    }

    private void Open(ScenePanelState state, string? key)
    {
        switch (state)
        {
            case ScenePanelState.None:
                _blocker?.SetActive(false);
                break;
            case ScenePanelState.Banners:
                Hub("open the banners page")?.ShowHubPanel(ShopManager.BannerTitle);
                break;
            case ScenePanelState.Crystals:
                Hub("open the crystals page")?.ShowHubPanel(nameof(ResourceType.Crystals));
                break;
            case ScenePanelState.Coins:
                Hub("open the coins page")?.ShowHubPanel(nameof(ResourceType.Coins));
                break;
            case ScenePanelState.Energy:
                Hub("open the energy page")?.ShowHubPanel(nameof(ResourceType.Energy), _openingNote);
                break;
            case ScenePanelState.Hub:
                Hub("open the hub")?.ShowHubPanel();
                break;
            case ScenePanelState.Deck:
                Girls("open the deck")?.ShowDeckPanel();
                break;
            case ScenePanelState.Event:
                Hub("open the event page")?.ShowHubPanel(key);
                break;
            case ScenePanelState.GirlProfile:
            default:
                break;
        }
    }

    private void Close(ScenePanelState state)
    {
        switch (state)
        {
            case ScenePanelState.Banners:
            case ScenePanelState.Crystals:
            case ScenePanelState.Coins:
            case ScenePanelState.Energy:
            case ScenePanelState.Hub:
            case ScenePanelState.Event:
                Hub("close the hub")?.HideHubPanel();
                break;
            case ScenePanelState.Deck:
                Girls("close the deck")?.HideDeckPanel();
                break;
            case ScenePanelState.None:
            case ScenePanelState.GirlProfile:
            default:
                break;
        }
    }

    private IHubModule? Hub(string action) => Present(_hubModule, action);

    private IGirlModule? Girls(string action) => Present(_girlModule, action);

    private static T? Present<T>(T? module, string action)
        where T : class
    {
        if (module is null)
        {
            DebugLogger.Log($"Main scene: no {typeof(T).Name} to {action}");
        }
        return module;
    }

    private void OnStartButtonClick()
    {
        if (!UserManager.IsEnergyEnough)
        {
            // The energy page of the hub, once there is a hub; until then the notice says why nothing happens.
            if (_hubModule is not null)
            {
                // The page says why it opened, for as long as it stays open.
                _openingNote = _noEnergyLine;
                try
                {
                    ChangeSceenePanelView(ScenePanelState.Energy);
                }
                finally
                {
                    _openingNote = null;
                }
            }
            else
            {
                ShowNoEnergy();
            }
            return;
        }
        // The roll's energy is taken together with its result: shown as spent now, taken at the service once the
        // move has saved what it did. A game that quits, is killed or loses its connection before that has not
        // spent it, so the energy is never gone without the move.
        var paid = UserManager.ReserveEnergy(UserManager.ENERGY_PER_STEP);
        PaidMoves++;
        if (_gameModule is null)
        {
            UserManager.CommitEnergy(paid);
            return;
        }
        MoveWithEnergyAsync(_gameModule, paid).Forget();
    }

    private async Task MoveWithEnergyAsync(IGameModule game, int paid)
    {
        try
        {
            await game.StartMove(_startButton!);
        }
        catch
        {
            UserManager.ReleaseEnergy(paid);
            throw;
        }
        // Every save of the move has been asked for (and is kept on this computer until the backend has it).
        UserManager.CommitEnergy(paid);
    }

    private void OnTileBonusGet(RefillResource resource, int count) => _refillModule?.ResourceCountChanged(resource, count);

    private void OnTileClick(string girlType) => _girlModule?.GirlPanelShow(girlType);

    private void OnDeckUpdated(List<Velmo.GirlModule.CardDeckModule.CardDeckData> usingGirls) => _gameModule?.UpdateBoardData(usingGirls);

    private void OnTargetDamage(int damage, int health, bool isGirl)
    {
        if (!isGirl)
        {
            _refillModule?.ResourceCountChanged(RefillResource.Standart, damage);
        }
    }

    private void OnTargetDestroy(EnemyData enemy) => EnemyDestroyedAsync(enemy).Forget();

    /// <summary>
    /// After a defeat: the move ends, the coins fly and are paid, the target hides, the enemy's lootbox (with a card
    /// of the girl the next level unlocks) is drawn, granted and shown, then the next enemy comes. A boss that won
    /// (no enemy) goes straight to the next game. The play button stays locked throughout.
    /// </summary>
    private async Task EnemyDestroyedAsync(EnemyData? enemy)
    {
        var token = DestroyCancellationToken;
        var button = _startButton!;
        await Tasks.WaitUntil(() => button.Interactable, token);
        // The button stays locked while the next enemy is set up, after a boss's win too, so no roll starts on a
        // board that is being dealt.
        button.Interactable = false;
        if (enemy is null)
        {
            StartNextGame().Forget();
            return;
        }
        await Tasks.Delay(_5Sec, token);
        _refillModule?.ResourceCountChanged(RefillResource.Coins, enemy.RewardCoins);
        UserManager.AddUserResources(ResourceType.Coins, enemy.RewardCoins, GrantReason.ENEMY);
        await Tasks.Delay(_5Sec, token);
        await Tasks.Delay(_5Sec, token);
        await _gameModule!.HideTarget();
        if (string.IsNullOrEmpty(enemy.RewardLootbox) || _lootboxModule is null)
        {
            StartNextGame().Forget();
            _storeModule?.FirstOfferModule.CheckState(enemy.Level);
            return;
        }
        OpenEnemyLootbox(enemy);
    }

    // The next game starts when the show is over; a box that could not be made starts it at once, so the play
    // button is never left locked.
    private void OpenEnemyLootbox(EnemyData enemy)
    {
        RemoveLootboxShowHandler();
        void OnShowFinished()
        {
            RemoveLootboxShowHandler();
            StartNextGame().Forget();
            _storeModule?.FirstOfferModule.CheckState(enemy.Level);
        }
        _lootboxShowHandler = OnShowFinished;
        LootboxManager.LootboxShowFinished += OnShowFinished;
        var generated = false;
        try
        {
            generated = LootboxManager.GenerateLootboxes(enemy.RewardLootbox, 1, GirlsManager.GetGirlByEnemyUnlock(enemy.Level + 1));
        }
        finally
        {
            if (!generated)
            {
                RemoveLootboxShowHandler();
                StartNextGame().Forget();
            }
        }
    }

    private void RemoveLootboxShowHandler()
    {
        if (_lootboxShowHandler is not null)
        {
            LootboxManager.LootboxShowFinished -= _lootboxShowHandler;
            _lootboxShowHandler = null;
        }
    }

    private async Task StartNextGame()
    {
        if (IsDestroyed)
        {
            return;
        }
        await _gameModule!.StartNewGame();
        if (!IsDestroyed)
        {
            _startButton!.Interactable = true;
        }
    }

    private void ShowNoEnergy()
    {
        _noEnergyNotice?.SetActive(true);
        _noticeTimer?.Cancel();
        _noticeTimer?.Dispose();
        _noticeTimer = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
        HideNoticeLater(_noticeTimer.Token).Forget();
    }

    private async Task HideNoticeLater(CancellationToken token)
    {
        await Tasks.DelayRealtime(_noEnergyNoticeSeconds, token);
        _noEnergyNotice?.SetActive(false);
    }

    private void OnResourceCountChanged(ResourceType type, int count)
    {
        if (type == ResourceType.Energy && UserManager.IsEnergyEnough)
        {
            _noEnergyNotice?.SetActive(false);
            _hubModule?.HideHubNotes();
        }
    }

    // The scene ends: the controller's subscriptions go, and it disposes the modules that do not dispose themselves.
    protected override void OnDestroy()
    {
        _hubButton?.OnClick.RemoveListener(OnHubButtonClick);
        _addCoinsButton?.OnClick.RemoveListener(AddCoinsPopup);
        _addCrystalsButton?.OnClick.RemoveListener(AddCrystalsPopup);
        _addEnergyButton?.OnClick.RemoveListener(AddEnergyPopup);
        _deckButton?.OnClick.RemoveListener(OnDialogueButtonClick);
        _settingsButton?.OnClick.RemoveListener(OnSettingsButtonClick);
        if (_settingsPopup is { } settings)
        {
            settings.ResetConfirmed -= OnResetUser;
        }
        UserManager.OnResourceCountChanged -= OnResourceCountChanged;
        Unsubscribe();
        RemoveLootboxShowHandler();
        _handles.Dispose();
        _girlModule?.Dispose();
        _eventModule?.Dispose();
        _noticeTimer?.Cancel();
        _noticeTimer?.Dispose();
        _noticeTimer = null;
    }
}
