using Velmo.Engine.Tasks;
using Velmo.ShopModule;
using Velmo.Sound;
using Velmo.User;

namespace Velmo.App;

// The panel state machine: which full-screen panel is open, and the buttons that change it.
public sealed partial class MainSceneController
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

    private ScenePanelState _activeScenePanel = ScenePanelState.None;
    private bool _closing;

    public ScenePanelState ActiveScenePanel => _activeScenePanel;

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
}
