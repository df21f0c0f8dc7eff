/*
 * Checks how MainSceneController greets the player at start: the first offer, then the event
 * popups, then the next popup when the hub closes. Start builds a small scene whose hub, offer and
 * event fakes append to one list, loads it and steps frames until the greeting has ended; the
 * tests then close the offer or the hub by hand and compare the list. FakeHub comes from
 * PanelStateTests through the static using, while the FakeEvents nested here hides the one there.
 * Sound and tutorial state is static, so it is reset before and after the scenes that use it.
 */
using Velmo.App;
using Velmo.Engine;
using Velmo.Engine.Hosting;
using Velmo.Engine.UI.Controls;
using Velmo.Game.Tests.Backend;
using Velmo.Game.Tests.Sound;
using Velmo.ShopModule;
using Velmo.Sound;
using Velmo.TutorialModule;
using static Velmo.Game.Tests.App.PanelStateTests;

namespace Velmo.Game.Tests.App;

/// <summary>The greeting at start over small fake modules that write down what they are asked to do, in order.</summary>
[Collection(SoundCollection.Name)]
public sealed class GreetingTests : IDisposable
{
    /// <summary>
    /// One list for all the fakes, so it shows the order of calls across modules. xUnit makes a new
    /// instance for each test case, so it starts empty, but a second Start within one test adds to
    /// the same list.
    /// </summary>
    private readonly List<string> _calls = [];
    private HeadlessHost? _host;

    /// <summary>
    /// The host goes first, so no scene is running any more when the static managers lose their
    /// state.
    /// </summary>
    public void Dispose()
    {
        _host?.Dispose();
        TutorialManager.Reset();
        SoundManager.Reset();
    }

    /// <summary>
    /// Builds and starts a scene with the given offer, event and tutorial state, and returns once
    /// the greeting has ended. The resets come first because a test may call this twice, as the
    /// scene-ending test does with the tutorial first open and then done.
    /// </summary>
    private (MainSceneController Controller, FakeHub Hub, FakeOffer Offer, FakeEvents Events) Start(bool offer, bool events, bool tutorialDone)
    {
        SoundManager.Reset();
        TutorialManager.Reset();
        // This must come before the scene loads: the greeting goes by the tutorial's state at
        // start, and completing it later brings no popups.
        if (tutorialDone)
        {
            TutorialManager.CompleteTutorial();
        }
        _host = new HeadlessHost(new HeadlessHostOptions { ContentRoot = TestContent.Root() });
        MainSceneController controller = null!;
        FakeHub hub = null!;
        FakeOffer fakeOffer = null!;
        FakeEvents fakeEvents = null!;
        // The builder fills the captured variables above, and it hands the fakes to the controller
        // before the controller starts and looks for its modules. A module set after that would
        // miss the start.
        _host.Engine.Scenes.Register(0, "Greeting", scene =>
        {
            var root = scene.CreateRoot("Root");
            controller = root.AddComponent<MainSceneController>();
            controller._popupsContainer = root.CreateChild("Popups");
            controller._fullScreenContainer = root.CreateChild("FullScreen");
            controller._hubModuleObject = hub = root.CreateChild("Hub").AddComponent<FakeHub>();
            hub.Calls = _calls;
            var store = root.CreateChild("Store").AddComponent<FakeStore>();
            store.Offer = fakeOffer = new FakeOffer(_calls) { Active = offer };
            controller._storeModuleObject = store;
            controller._fortuneEventObject = fakeEvents = root.CreateChild("Events").AddComponent<FakeEvents>();
            fakeEvents.Calls = _calls;
            fakeEvents.Available = events;
        });
        _host.Engine.Scenes.LoadScene(0);
        // The greeting ends without waiting for the offer to be closed, so a test gets control
        // back with the offer still open and closes it itself. The greeting is read only after
        // IsStarted holds.
        _host.RunUntil(() => controller.IsStarted && controller.Greeting.IsCompleted, maxFrames: 20);
        return (controller, hub, fakeOffer, fakeEvents);
    }

    /// <summary>
    /// The tutorial ends only after the greeting has passed. Opening the hub, closing it and
    /// raising its close event are the moments at which a popup could still slip in, so the list
    /// must hold nothing but the two panel calls.
    /// </summary>
    [Fact]
    public void A_player_in_the_tutorial_gets_no_event_popups_not_even_once_it_is_over()
    {
        var (controller, hub, _, _) = Start(offer: false, events: true, tutorialDone: false);
        TutorialManager.CompleteTutorial();
        controller.ChangeSceenePanelView(MainSceneController.ScenePanelState.Hub);
        controller.ChangeSceenePanelView(MainSceneController.ScenePanelState.None);
        hub.RaiseClose();
        Assert.Equal("ShowHubPanel(),HideHubPanel", string.Join(",", _calls));
        // The one subscriber is the controller's own close handler; a second would be the
        // greeting's, waiting to show the next popup.
        Assert.Equal(1, hub.Subscribers);
        Assert.Empty(_host!.UnobservedErrors);
    }

    [Fact]
    public void The_hub_is_made_under_the_popups_with_the_full_screen_container_as_its_own()
    {
        var (controller, hub, _, _) = Start(offer: false, events: false, tutorialDone: true);
        Assert.Same(controller._popupsContainer, hub.Container);
        Assert.Same(controller._fullScreenContainer, hub.FullScreenContainer);
    }

    /// <summary>
    /// Builds its own scene instead of calling Start, because Start waits until the scene has
    /// started and this test has to look at the button before that.
    /// </summary>
    [Fact]
    public void The_play_button_answers_once_the_scene_has_started_and_no_longer_once_it_ends()
    {
        _host = new HeadlessHost(new HeadlessHostOptions { ContentRoot = TestContent.Root() });
        var hubStarted = new TaskCompletionSource();
        MainSceneController controller = null!;
        Button play = null!;
        _host.Engine.Scenes.Register(0, "Greeting", scene =>
        {
            var root = scene.CreateRoot("Root");
            play = root.CreateChild("Play").AddComponent<Button>();
            controller = root.AddComponent<MainSceneController>();
            controller._startButton = play;
            controller._popupsContainer = root.CreateChild("Popups");
            controller._fullScreenContainer = root.CreateChild("FullScreen");
            var hub = root.CreateChild("Hub").AddComponent<FakeHub>();
            hub.Calls = _calls;
            hub.Started = hubStarted.Task;
            controller._hubModuleObject = hub;
        });
        _host.Engine.Scenes.LoadScene(0);
        // The hub's InitAsync returns the still pending task, so the controller's start hangs on
        // it however many frames pass, and the button must have no listener yet.
        _host.Step(3);
        Assert.False(controller.IsStarted);
        Assert.Equal(0, play.OnClick.ListenerCount);

        hubStarted.SetResult();
        _host.RunUntil(() => controller.IsStarted, maxFrames: 20);
        Assert.Equal(1, play.OnClick.ListenerCount);
        controller.Node.Destroy();
        Assert.Equal(0, play.OnClick.ListenerCount);
    }

    /// <summary>
    /// The three expected texts are the whole list so far, not just what was added. In the first
    /// case it reads ShowPanel at start, ShowPanel,ShowPopups after the offer closes, and ends with
    /// ShowNextPopup after the hub closes.
    /// </summary>
    [Theory]
    // The first offer comes first; the event popups follow once it is closed, and closing the hub moves them on.
    [InlineData(true, true, true, "ShowPanel", "ShowPanel,ShowPopups", "ShowPanel,ShowPopups,ShowNextPopup")]
    // A player still in the tutorial gets the offer, but no event popups over the tutorial's steps.
    [InlineData(true, true, false, "ShowPanel", "ShowPanel", "ShowPanel")]
    // Without an event the offer is all.
    [InlineData(true, false, true, "ShowPanel", "ShowPanel", "ShowPanel")]
    // Without the offer: the event popups once the tutorial is done.
    [InlineData(false, true, true, "ShowPopups", "ShowPopups", "ShowPopups,ShowNextPopup")]
    [InlineData(false, true, false, "", "", "")]
    [InlineData(false, false, true, "", "", "")]
    public void The_greeting_shows_the_first_offer_then_the_event_popups_in_turn(bool offer, bool events, bool tutorialDone, string atStart, string afterOfferClosed, string afterHubClosed)
    {
        var (_, hub, fakeOffer, _) = Start(offer, events, tutorialDone);
        Assert.Equal(atStart, string.Join(",", _calls));
        // No frame is stepped before the list is compared, so ShowPopups has to be called within
        // the close event itself. Without an offer nobody listens and the close changes nothing.
        fakeOffer.Close();
        Assert.Equal(afterOfferClosed, string.Join(",", _calls));
        // The offer's handler went with its first call.
        fakeOffer.Close();
        Assert.Equal(afterOfferClosed, string.Join(",", _calls));
        hub.RaiseClose();
        // Hiding the hub belongs to the panel states and not to the greeting, so it is kept out of
        // the comparison.
        Assert.Equal(afterHubClosed, string.Join(",", _calls.Where(c => c != "HideHubPanel")));
        Assert.Empty(_host!.UnobservedErrors);
    }

    /// <summary>
    /// Two starts are needed to see both handlers: with an offer the greeting waits on the offer's
    /// close, without one it goes straight to the popups and waits on the hub's close.
    /// </summary>
    [Fact]
    public void The_scene_ending_removes_the_greetings_handlers_from_the_offer_and_the_hub()
    {
        var (controller, hub, fakeOffer, _) = Start(offer: true, events: true, tutorialDone: false);
        Assert.Equal(1, fakeOffer.Subscribers);
        controller.Node.Destroy();
        Assert.Equal((0, 0), (fakeOffer.Subscribers, hub.Subscribers));

        var (again, againHub, againOffer, _) = Start(offer: false, events: true, tutorialDone: true);
        // One handler is the controller's own and the other is the greeting's, which shows the
        // next popup.
        Assert.Equal(2, againHub.Subscribers);
        again.Node.Destroy();
        Assert.Equal((0, 0), (againOffer.Subscribers, againHub.Subscribers));
    }

    /// <summary>
    /// Records the popup calls and reports an event as available when told to, unlike the fake of
    /// the same name in PanelStateTests.
    /// </summary>
    internal sealed class FakeEvents : Component, IFortuneEventModule
    {
        public List<string> Calls { get; set; } = [];

        public bool Available { get; set; }

        /// <summary>
        /// Empty accessors drop the handler, so subscribing here keeps nothing and does not count
        /// in Subscribers.
        /// </summary>
        public event Action<string>? OnEventComplete
        {
            add { }
            remove { }
        }

        public event Action<string>? OnTryClickEventPopup;

        public event Action<string>? OnBuyClickEventPopup
        {
            add { }
            remove { }
        }

        public event Action? OnTryClickEventPanel;

        public int Subscribers => (OnTryClickEventPopup?.GetInvocationList().Length ?? 0) + (OnTryClickEventPanel?.GetInvocationList().Length ?? 0);

        public bool IsEventAvailable => Available;

        public Task InitAsync(Node container) => Task.CompletedTask;

        public void FillPanel(HubPageFactory createPage)
        {
        }

        /// <summary>
        /// Completes at once, so the greeting does not wait for a player to close popups.
        /// </summary>
        public Task ShowPopups()
        {
            Calls.Add("ShowPopups");
            return Task.CompletedTask;
        }

        public void ShowNextPopup() => Calls.Add("ShowNextPopup");

        public void Dispose()
        {
        }
    }

    internal sealed class FakeOffer(List<string> calls) : IFirstOfferModule
    {
        public bool Active { get; set; }

        public int Subscribers => OnPanelClosed?.GetInvocationList().Length ?? 0;

        public (HubPageData Page, List<ShopItemData> Items) FirstOfferData => (new HubPageData(), []);

        public event Action<bool>? OnStateChanged
        {
            add { }
            remove { }
        }

        /// <summary>
        /// Raised by Close only; HidePanel just records its call, so hiding the offer does not move
        /// the greeting on.
        /// </summary>
        public event Action? OnPanelClosed;

        public void Close() => OnPanelClosed?.Invoke();

        public Task InitAsync(Node container) => Task.CompletedTask;

        public bool IsActive() => Active;

        public void CheckState(int level)
        {
        }

        public void ShowPanel() => calls.Add("ShowPanel");

        public void HidePanel() => calls.Add("HidePanel");

        public void Dispose()
        {
        }
    }

    /// <summary>
    /// Only carries the offer, which the controller reaches through the store; it records nothing
    /// itself. Offer has to be set before the scene starts.
    /// </summary>
    internal sealed class FakeStore : Component, IStoreModule
    {
        public FakeOffer Offer { get; set; } = null!;

        public IFirstOfferModule FirstOfferModule => Offer;

        public Task InitAsync(Node container) => Task.CompletedTask;

        public void FillPanel(HubPageFactory createPage)
        {
        }

        public void CreateFirstOfferPanel(HubPageFactory createPage)
        {
        }

        public void Dispose()
        {
        }
    }

}
