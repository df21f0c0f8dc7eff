/*
 * Connects the feature modules to each other and to the panel state machine, so that a module
 * raises an event without knowing who answers it. StartAsync calls Subscribe once the given
 * modules have initialised, and OnDestroy calls Unsubscribe. Handlers pass the event's values to
 * another module or change the open panel; a module that is null is skipped on either side.
 */
using Velmo.Common;
using Velmo.GirlModule.CardDeckModule;
using Velmo.Refill;

namespace Velmo.App;

// The wiring: the modules' events to each other and to the controller.
public sealed partial class MainSceneController
{
    // The modules' events, listened to once every module has started.
    private readonly Subscriptions _moduleEvents = new();

    private void Subscribe()
    {
        var events = _moduleEvents;
        if (_startButton is { } play)
        {
            events.Listen(play.OnClick, OnStartButtonClick);
        }
        if (_gameModule is { } game)
        {
            // Both lambdas capture the local, so the handler is removed from the same module
            // instance it was added to.
            events.Add(() => game.OnTileBonusGet += OnTileBonusGet, () => game.OnTileBonusGet -= OnTileBonusGet);
            events.Add(() => game.OnTileClick += OnTileClick, () => game.OnTileClick -= OnTileClick);
            events.Add(() => game.OnTargetDamage += OnTargetDamage, () => game.OnTargetDamage -= OnTargetDamage);
            events.Add(() => game.OnTargetDestroy += OnTargetDestroy, () => game.OnTargetDestroy -= OnTargetDestroy);
        }
        if (_girlModule is { } girl)
        {
            events.Add(() => girl.CloseButtonClicked += CloseAllPanels, () => girl.CloseButtonClicked -= CloseAllPanels);
            events.Add(() => girl.DialogueCloseButtonClicked += CloseAllPanels, () => girl.DialogueCloseButtonClicked -= CloseAllPanels);
            events.Add(() => girl.OnNotEnoughCards += BannersPopup, () => girl.OnNotEnoughCards -= BannersPopup);
            events.Add(() => girl.OnNotEnoughCrystals += AddCoinsPopup, () => girl.OnNotEnoughCrystals -= AddCoinsPopup);
            events.Add(() => girl.OnDeckUpdated += OnDeckUpdated, () => girl.OnDeckUpdated -= OnDeckUpdated);
        }
        if (_hubModule is { } hub)
        {
            // Hiding the hub may raise this event again from inside a panel change; the _closing
            // flag stops that inner call from hiding it twice.
            events.Add(() => hub.CloseButtonClicked += CloseAllPanels, () => hub.CloseButtonClicked -= CloseAllPanels);
        }
        if (_eventModule is { } fortune)
        {
            events.Add(() => fortune.OnTryClickEventPopup += EventPopup, () => fortune.OnTryClickEventPopup -= EventPopup);
            // Unlike EventPopup, this leaves _activeScenePanel as it is.
            events.Add(() => fortune.OnTryClickEventPanel += ShowBannersPage, () => fortune.OnTryClickEventPanel -= ShowBannersPage);
        }
        if (_tutorialModule is { } tutorial)
        {
            events.Add(() => tutorial.CloseAllPanels += CloseAllPanels, () => tutorial.CloseAllPanels -= CloseAllPanels);
        }
    }

    // Every subscription made at start and since (the greeting's too) goes.
    private void Unsubscribe()
    {
        _moduleEvents.Dispose();
        // The flag stands for a handler held in _moduleEvents, so it is cleared with it; left
        // true, StartEventPopups would not attach that handler again.
        _hubClosesMovePopups = false;
        // This handler was attached directly, not through _moduleEvents, so disposing the set does
        // not remove it.
        if (_greetedOffer is { } offer)
        {
            offer.OnPanelClosed -= OnGreetingOfferClosed;
            _greetedOffer = null;
        }
    }

    private void OnTileBonusGet(RefillResource resource, int count) => _refillModule?.ResourceCountChanged(resource, count);

    private void OnTileClick(string girlType) => _girlModule?.GirlPanelShow(girlType);

    private void OnDeckUpdated(List<CardDeckData> usingGirls) => _gameModule?.UpdateBoardData(usingGirls);

    private void OnTargetDamage(int damage, int health, bool isGirl)
    {
        // Damage of 30 to a target that is not a girl passes on a count of 30; damage to a girl
        // passes on nothing.
        if (!isGirl)
        {
            _refillModule?.ResourceCountChanged(RefillResource.Standart, damage);
        }
    }
}
