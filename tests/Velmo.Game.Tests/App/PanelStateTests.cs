/*
 * Drives MainSceneController's panel state machine with short action names and checks the module
 * calls, the popup sounds, the active state and the blocker that result. Panels builds a headless
 * scene with a real SoundModule and fake hub, girl and event modules, and Do turns a name such as
 * "coins" or "event:SPRING" into a button press or a module event. The hub and girl fakes write to
 * one list, while sounds are read from the host's audio by Heard. FakeHub also serves the greeting
 * tests.
 */
using Velmo.App;
using Velmo.Engine;
using Velmo.Engine.Hosting;
using Velmo.Game.Tests.Backend;
using Velmo.Game.Tests.Sound;
using Velmo.GirlModule.CardDeckModule;
using Velmo.Sound;
using static Velmo.App.MainSceneController;

namespace Velmo.Game.Tests.App;

/// <summary>The main scene's panel state machine over small fake modules that write down what they are asked to do.</summary>
[Collection(SoundCollection.Name)]
public sealed class PanelStateTests
{
    /// <summary>
    /// The two sounds must differ, since Heard tells an opening from a closing by the clip name
    /// alone.
    /// </summary>
    private const SoundResource OPEN = SoundResource.GirlPopUp;
    private const SoundResource CLOSE = SoundResource.QuestComplete;

    /// <summary>
    /// A started scene with its controller, fakes and recordings. Each instance resets the static
    /// SoundManager when it is made and again when it is disposed, so the next scene does not
    /// inherit its sound state.
    /// </summary>
    private sealed class Panels : IDisposable
    {
        /// <summary>
        /// Without modules the controller's three module fields stay unset and Hub, Girls and
        /// Events stay null, so only the actions that go straight to the controller can be used;
        /// the module events would fail on null.
        /// </summary>
        public Panels(bool withModules = true)
        {
            SoundManager.Reset();
            Host = new HeadlessHost(new HeadlessHostOptions { ContentRoot = TestContent.Root() });
            // Runs when the scene is loaded and sets the properties declared as null!, so nothing
            // may read them before LoadScene.
            Host.Engine.Scenes.Register(0, "Panels", scene =>
            {
                var root = scene.CreateRoot("Root");
                var sound = root.CreateChild("SoundModule").AddComponent<SoundModule>();
                sound._soundResourcesData = new SoundResourcesData
                {
                    SoundResourceAssetsData =
                    [
                        SoundFixture.Record(OPEN, SoundCategory.Sound, 0.2f),
                        SoundFixture.Record(CLOSE, SoundCategory.Sound, 0.2f),
                    ],
                };
                Sound = sound;
                Blocker = root.CreateChild("Blocker");
                Controller = root.AddComponent<MainSceneController>();
                Controller._blocker = Blocker;
                Controller._popupsContainer = root.CreateChild("Popups");
                Controller._fullScreenContainer = root.CreateChild("FullScreen");
                Controller._underResourceContainer = root.CreateChild("UnderResources");
                Controller._messengerNotification = root.CreateChild("MessengerNotification");
                // Gives the controller the same two sounds that the sound module has records for.
                Controller._openPopup = OPEN;
                Controller._closePopup = CLOSE;
                if (withModules)
                {
                    Controller._hubModuleObject = Hub = root.CreateChild("Hub").AddComponent<FakeHub>();
                    Controller._girlModuleObject = Girls = root.CreateChild("Girls").AddComponent<FakeGirls>();
                    Controller._fortuneEventObject = Events = root.CreateChild("Events").AddComponent<FakeEvents>();
                    // Sharing one list makes the order visible, such as HideDeckPanel before
                    // ShowHubPanel(Coins). The event fake gets no list because it records no
                    // calls.
                    Hub.Calls = Girls.Calls = Calls;
                }
            });
            Host.Engine.Scenes.LoadScene(0);
            // The sound module exists only after the scene is loaded, and it is set up here before
            // any test asks for a popup sound.
            Host.Run(() => Sound.InitAsync());
            Host.RunUntil(() => Controller.IsStarted, maxFrames: 10);
        }

        public HeadlessHost Host { get; }

        public SoundModule Sound { get; private set; } = null!;

        public MainSceneController Controller { get; private set; } = null!;

        public Node Blocker { get; private set; } = null!;

        public FakeHub? Hub { get; private set; }

        public FakeGirls? Girls { get; private set; }

        public FakeEvents? Events { get; private set; }

        public List<string> Calls { get; } = [];

        /// <summary>The popup sounds heard since the last call.</summary>
        public string Heard()
        {
            Host.Step();
            var heard = string.Join(",", Host.Audio.Plays.Select(p => p.ClipName == OPEN.ToString() ? "open" : p.ClipName == CLOSE.ToString() ? "close" : p.ClipName));
            Host.Audio.ClearPlays();
            return heard;
        }

        /// <summary>Forgets what was asked and heard so far.</summary>
        public void Forget()
        {
            Heard();
            Calls.Clear();
        }

        /// <summary>
        /// Performs one action by name. Names with a dash stand for events raised by a module, the
        /// others for the controller's own operations.
        /// </summary>
        public void Do(string action)
        {
            // Splits at the first colon: "event:SPRING" has it at 5 and gives "event" and
            // "SPRING". Without a colon the index is -1, so "hub" stays whole with an empty key.
            var (name, key) = action.IndexOf(':') is var at and > 0 ? (action[..at], action[(at + 1)..]) : (action, "");
            // The switch only picks the action, which runs below it. An unknown name throws here,
            // so a typing error in a test case cannot pass as an action that does nothing.
            Action step = name switch
            {
                "hub" => Controller.OnHubButtonClick,
                "deck" => Controller.OnDialogueButtonClick,
                "coins" => Controller.AddCoinsPopup,
                "crystals" => Controller.AddCrystalsPopup,
                "energy" => Controller.AddEnergyPopup,
                "banners" => Controller.BannersPopup,
                "event" => () => Controller.EventPopup(key),
                "hub-closed" => () => Hub!.RaiseClose(),
                "girl-closed" => () => Girls!.Raise(nameof(IGirlModule.CloseButtonClicked)),
                "dialogue-closed" => () => Girls!.Raise(nameof(IGirlModule.DialogueCloseButtonClicked)),
                "no-cards" => () => Girls!.Raise(nameof(IGirlModule.OnNotEnoughCards)),
                "no-crystals" => () => Girls!.Raise(nameof(IGirlModule.OnNotEnoughCrystals)),
                "event-popup" => () => Events!.RaisePopup(key),
                "event-panel" => () => Events!.RaisePanel(),
                _ => throw new ArgumentException($"unknown action '{action}'"),
            };
            step();
        }

        public void Dispose()
        {
            Host.Dispose();
            SoundManager.Reset();
        }
    }

    /// <summary>
    /// Each case opens the panels named in before, forgets what that caused, then performs one
    /// action. For "hub" then "coins" the hub is hidden and shown again with the Coins title, yet
    /// only one open sound is heard: the close sound belongs to the way to None, not to a change of
    /// panel.
    /// </summary>
    [Theory]
    // Asking for the panel that is open does nothing, and says nothing.
    [InlineData("hub", "hub", "", "", ScenePanelState.Hub)]
    [InlineData("deck", "deck", "", "", ScenePanelState.Deck)]
    [InlineData("", "hub-closed", "", "", ScenePanelState.None)]
    // Another panel closes the open one first.
    [InlineData("hub", "coins", "HideHubPanel,ShowHubPanel(Coins)", "open", ScenePanelState.Coins)]
    [InlineData("deck", "event:SPRING", "HideDeckPanel,ShowHubPanel(SPRING)", "open", ScenePanelState.Event)]
    [InlineData("coins", "deck", "HideHubPanel,ShowDeckPanel", "open", ScenePanelState.Deck)]
    // Every opening operation and module event lands on its page.
    [InlineData("", "hub", "ShowHubPanel()", "open", ScenePanelState.Hub)]
    [InlineData("", "crystals", "ShowHubPanel(Crystals)", "open", ScenePanelState.Crystals)]
    [InlineData("", "energy", "ShowHubPanel(Energy)", "open", ScenePanelState.Energy)]
    [InlineData("", "banners", "ShowHubPanel(BANNERS)", "open", ScenePanelState.Banners)]
    [InlineData("deck", "no-cards", "HideDeckPanel,ShowHubPanel(BANNERS)", "open", ScenePanelState.Banners)]
    [InlineData("deck", "no-crystals", "HideDeckPanel,ShowHubPanel(Coins)", "open", ScenePanelState.Coins)]
    [InlineData("", "event-popup:SPRING", "ShowHubPanel(SPRING)", "open", ScenePanelState.Event)]
    // The event panel's button shows the banners page without a panel change.
    [InlineData("", "event-panel", "ShowHubPanel(BANNERS)", "", ScenePanelState.None)]
    // Closing through a module's close button closes all: the blocker goes off and the close sound plays.
    [InlineData("hub", "hub-closed", "HideHubPanel", "close", ScenePanelState.None)]
    [InlineData("coins", "hub-closed", "HideHubPanel", "close", ScenePanelState.None)]
    [InlineData("deck", "girl-closed", "HideDeckPanel", "close", ScenePanelState.None)]
    [InlineData("deck", "dialogue-closed", "HideDeckPanel", "close", ScenePanelState.None)]
    public void A_panel_request_closes_the_open_panel_opens_its_own_and_plays_one_sound(string before, string action, string calls, string sound, ScenePanelState state)
    {
        using var panels = new Panels();
        Assert.False(panels.Blocker.ActiveSelf);
        // An empty text gives no steps, so those cases act on a scene with no panel open.
        foreach (var step in before.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            panels.Do(step);
        }
        panels.Forget();
        // Switched on by hand, as it is off after the start; otherwise the check below could not
        // tell an action that turns it off from one that leaves it alone.
        panels.Blocker.SetActive(true);

        panels.Do(action);
        // Compared before Heard steps a frame, so the modules must be called within the action
        // itself.
        Assert.Equal(calls, string.Join(",", panels.Calls));
        Assert.Equal(sound, panels.Heard());
        Assert.Equal(state, panels.Controller.ActiveScenePanel);
        // Only the way to None turns the blocker off.
        Assert.Equal(sound != "close", panels.Blocker.ActiveSelf);
        Assert.Empty(panels.Host.UnobservedErrors);
    }

    /// <summary>
    /// Covers changes that come in while another is still running: the hook fires inside the fake's
    /// hide call, before the controller has finished the change that asked for it. In both cases
    /// the hide call must appear only once in the list.
    /// </summary>
    [Theory]
    // Closing the deck makes the girl module ask for the coins page itself: that change wins, and the one asked
    // for, already done, ends with every panel closed.
    [InlineData("deck", "girls-ask-coins", "HideDeckPanel,ShowHubPanel(Coins)", "open,close", ScenePanelState.None)]
    // A hub that reports every hiding as a press of its close button.
    [InlineData("hub", "hub-reports-close", "HideHubPanel,ShowHubPanel(Coins)", "close,open", ScenePanelState.Coins)]
    public void A_module_that_answers_its_close_action_with_a_change_of_its_own_is_closed_once(string before, string hook, string calls, string sounds, ScenePanelState state)
    {
        using var panels = new Panels();
        panels.Do(before);
        panels.Forget();
        if (hook == "girls-ask-coins")
        {
            // Hiding the deck now asks for the coins page from within the request for that same
            // page.
            panels.Girls!.OnHide = panels.Controller.AddCoinsPopup;
        }
        else
        {
            // Traced: "coins" hides the hub, the hub raises its close event, and the controller
            // goes to None with the close sound without hiding the hub again. The outer request
            // then carries on, shows Coins and plays the open sound, hence "close,open".
            panels.Hub!.OnHide = panels.Hub.RaiseClose;
        }

        panels.Do("coins");
        Assert.Equal(calls, string.Join(",", panels.Calls));
        Assert.Equal(sounds, panels.Heard());
        Assert.Equal(state, panels.Controller.ActiveScenePanel);
        Assert.Empty(panels.Host.UnobservedErrors);
    }

    /// <summary>
    /// Going from coins to the deck gives a second open sound and no close sound, so three changes
    /// are heard as "open,open,close" even with no module to show or hide anything.
    /// </summary>
    [Fact]
    public void Without_the_modules_the_states_still_change_with_their_sounds_and_the_scene_starts()
    {
        using var panels = new Panels(withModules: false);
        Assert.False(panels.Blocker.ActiveSelf);
        panels.Do("coins");
        panels.Do("deck");
        Assert.Equal(ScenePanelState.Deck, panels.Controller.ActiveScenePanel);
        panels.Controller.ChangeSceenePanelView(ScenePanelState.None);
        Assert.Equal("open,open,close", panels.Heard());
        Assert.Empty(panels.Host.UnobservedErrors);
    }

    /// <summary>
    /// Disposes the panels by hand at the end, because the controller's node is destroyed midway
    /// and the fakes are examined after that.
    /// </summary>
    [Fact]
    public void The_scene_ending_removes_the_controllers_subscriptions_and_disposes_the_girl_and_event_modules()
    {
        var panels = new Panels();
        var (hub, girls, events) = (panels.Hub!, panels.Girls!, panels.Events!);
        // The controller listens to the hub's close event, to four events of the girl module and
        // to two of the event module. A new subscription in the controller to a counted event
        // changes these numbers.
        Assert.Equal((1, 4, 2), (hub.Subscribers, girls.Subscribers, events.Subscribers));
        panels.Controller.Node.Destroy();
        Assert.Equal((0, 0, 0), (hub.Subscribers, girls.Subscribers, events.Subscribers));
        // The hub is not disposed by the controller's end, unlike the other two; the expected
        // false pins that down.
        Assert.Equal((false, true, true), (hub.Disposed, girls.Disposed, events.Disposed));
        panels.Dispose();
    }

    /// <summary>
    /// Records the calls to show and hide the hub, and lets a test raise its close event or hold
    /// back its start.
    /// </summary>
    internal sealed class FakeHub : Component, IHubModule
    {
        public List<string> Calls { get; set; } = [];

        public bool Disposed { get; private set; }

        public int Subscribers => CloseButtonClicked?.GetInvocationList().Length ?? 0;

        public event Action? CloseButtonClicked;

        public void RaiseClose() => CloseButtonClicked?.Invoke();

        public Node? Container { get; private set; }

        public Node? FullScreenContainer { get; private set; }

        /// <summary>What the hub's start waits for; none for a start that ends at once.</summary>
        public Task? Started { get; set; }

        /// <summary>
        /// Keeps the containers for tests to compare. While Started is a pending task the
        /// controller cannot finish starting; left null, the start ends at once.
        /// </summary>
        public Task InitAsync(Node container, Node fullScreenContainer, Node notification, IGalleryModule galleryModule, IStoreModule storeModule, IFortuneEventModule fortuneEventModule)
        {
            (Container, FullScreenContainer) = (container, fullScreenContainer);
            return Started ?? Task.CompletedTask;
        }

        /// <summary>
        /// A missing title is written as nothing, so the plain hub page appears as
        /// "ShowHubPanel()".
        /// </summary>
        public void ShowHubPanel(string? title = null) => Calls.Add($"ShowHubPanel({title})");

        /// <summary>
        /// Runs inside HideHubPanel after the call is recorded, so whatever it triggers comes later
        /// in the list than the hiding.
        /// </summary>
        public Action? OnHide { get; set; }

        public void HideHubPanel()
        {
            Calls.Add("HideHubPanel");
            OnHide?.Invoke();
        }

        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// Records the calls made to the girl module and raises its events by name.
    /// </summary>
    internal sealed class FakeGirls : Component, IGirlModule
    {
        public List<string> Calls { get; set; } = [];

        public Action? OnHide { get; set; }

        public bool Disposed { get; private set; }

        /// <summary>
        /// Sums the four events that Raise can fire; OnDeckUpdated drops its handlers and is not
        /// counted.
        /// </summary>
        public int Subscribers =>
            (CloseButtonClicked?.GetInvocationList().Length ?? 0) + (DialogueCloseButtonClicked?.GetInvocationList().Length ?? 0)
            + (OnNotEnoughCards?.GetInvocationList().Length ?? 0) + (OnNotEnoughCrystals?.GetInvocationList().Length ?? 0);

        public event Action? CloseButtonClicked;

        public event Action? DialogueCloseButtonClicked;

        public event Action? OnNotEnoughCards;

        public event Action? OnNotEnoughCrystals;

        public event Action<List<CardDeckData>>? OnDeckUpdated
        {
            add { }
            remove { }
        }

        /// <summary>
        /// Picks the event by its name and raises it, doing nothing if it has no handler. Any name
        /// other than the first three raises OnNotEnoughCrystals, so pass names with nameof.
        /// </summary>
        public void Raise(string name) => (name switch
        {
            nameof(CloseButtonClicked) => CloseButtonClicked,
            nameof(DialogueCloseButtonClicked) => DialogueCloseButtonClicked,
            nameof(OnNotEnoughCards) => OnNotEnoughCards,
            _ => OnNotEnoughCrystals,
        })?.Invoke();

        public Task InitAsync(Node container, Node fullScreenContainer, Node underResourceContainer, Node notification) => Task.CompletedTask;

        public void ShowDeckPanel() => Calls.Add("ShowDeckPanel");

        public void HideDeckPanel()
        {
            Calls.Add("HideDeckPanel");
            OnHide?.Invoke();
        }

        public void GirlMessengerHandler(string girlType) => Calls.Add($"GirlMessengerHandler({girlType})");

        public void GirlPanelShow(string girlType) => Calls.Add($"GirlPanelShow({girlType})");

        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// Raises the two click events the controller answers with a hub page. It records no calls and
    /// reports no event as available, so the greeting shows no event popups during the panel tests.
    /// </summary>
    internal sealed class FakeEvents : Component, IFortuneEventModule
    {
        public bool Disposed { get; private set; }

        public int Subscribers => (OnTryClickEventPopup?.GetInvocationList().Length ?? 0) + (OnTryClickEventPanel?.GetInvocationList().Length ?? 0);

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

        /// <summary>
        /// The key reaches the hub as the page title: "SPRING" ends up as ShowHubPanel(SPRING).
        /// </summary>
        public void RaisePopup(string key) => OnTryClickEventPopup?.Invoke(key);

        public void RaisePanel() => OnTryClickEventPanel?.Invoke();

        public bool IsEventAvailable => false;

        public Task InitAsync(Node container) => Task.CompletedTask;

        public void FillPanel(HubPageFactory createPage)
        {
        }

        public Task ShowPopups() => Task.CompletedTask;

        public void ShowNextPopup()
        {
        }

        public void Dispose() => Disposed = true;
    }
}
