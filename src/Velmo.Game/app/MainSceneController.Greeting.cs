using Velmo.Configuration;
using Velmo.Engine.Assets;
using Velmo.Engine.Tasks;
using Velmo.LiveService;
using Velmo.TutorialModule;

namespace Velmo.App;

// The greeting at start: the shutdown notice, the first offer and the fortune event's popups.
public sealed partial class MainSceneController
{
    private bool _hubClosesMovePopups;
    private IFirstOfferModule? _greetedOffer;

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
            _moduleEvents.Add(() => hub.CloseButtonClicked += events.ShowNextPopup, () => hub.CloseButtonClicked -= events.ShowNextPopup);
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
}
