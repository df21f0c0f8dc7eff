using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.Assets;
using Velmo.Engine.Tasks;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.Views;
using Velmo.GirlModule;
using Velmo.LootboxModule;
using Velmo.Sound;
using Velmo.User;

namespace Velmo.App;

/// <summary>
/// The controller of the main scene: starts the feature modules it is given, owns which full-screen panel is open
/// (<see cref="ScenePanelState"/>) and runs the play button: a roll costs the configured energy, and without
/// enough energy the player is told so instead. A module that is not given is skipped, and the panel actions it
/// would run do nothing.
/// </summary>
/// <remarks>
/// One class in a file per concern: this one holds the settings and the composition (the modules started in
/// order, the scene's end); <c>.Wiring</c> the modules' events; <c>.Panels</c> the panel state machine;
/// <c>.PlayButton</c> a roll and its energy; <c>.Greeting</c> the popups at start; <c>.EnemyDefeat</c> the sequence
/// after a defeat; <c>.AccountReset</c> the settings popup and the reset.
/// </remarks>
public sealed partial class MainSceneController : Component
{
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

    private readonly HandleSet _handles = new();

    // The scene's own buttons and the resource counts, listened to from Awake on.
    private readonly Subscriptions _sceneControls = new();

    /// <summary>How many rolls have been paid for.</summary>
    public int PaidMoves { get; private set; }

    /// <summary>True once every module given has started and the blocker is off.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>The greeting at start: the shutdown notice, then the first offer, then the event popups.</summary>
    public Task Greeting { get; private set; } = Task.CompletedTask;

    protected override void Awake()
    {
        _noEnergyNotice?.SetActive(false);
        Listen(_hubButton, OnHubButtonClick);
        Listen(_addCoinsButton, AddCoinsPopup);
        Listen(_addCrystalsButton, AddCrystalsPopup);
        Listen(_addEnergyButton, AddEnergyPopup);
        Listen(_deckButton, OnDialogueButtonClick);
        Listen(_settingsButton, OnSettingsButtonClick);
        _sceneControls.Add(() => UserManager.OnResourceCountChanged += OnResourceCountChanged, () => UserManager.OnResourceCountChanged -= OnResourceCountChanged);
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

    // Popups (the shutdown notice, the settings) are made over the board, under the popups container.
    private T CreateFrom<T>(ViewTemplate? template, string name)
        where T : Component
    {
        var container = _popupsContainer ?? throw new InvalidOperationException("the main scene has no popups container (_popupsContainer)");
        return (template ?? throw new InvalidOperationException($"the main scene has no {name}")).Instantiate<T>(container);
    }

    private void Listen(Button? button, Action handler)
    {
        if (button is not null)
        {
            _sceneControls.Listen(button.OnClick, handler);
        }
    }

    // The scene ends: the controller's subscriptions go, and it disposes the modules that do not dispose themselves.
    protected override void OnDestroy()
    {
        _sceneControls.Dispose();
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
