using Velmo.App;
using Velmo.Engine;
using Velmo.Engine.Hosting;
using Velmo.FortuneEventModule;
using Velmo.Game.Tests.App;
using Velmo.TutorialModule;

namespace Velmo.Game.Tests.FortuneEvent;

/// <summary>
/// The whole game booted to its main scene against the real embedded services, publishing a test configuration,
/// with the device clock held still at <see cref="Now"/> so that times left read exactly.
/// </summary>
internal sealed class EventScene : IAsyncDisposable
{
    /// <summary>The test's moment, near the real time so that the services' own data is current.</summary>
    public static readonly DateTime Now = new(DateTime.UtcNow.Year, DateTime.UtcNow.Month, DateTime.UtcNow.Day, DateTime.UtcNow.Hour, 0, 0, DateTimeKind.Utc);

    private EventScene(EmbeddedGame game, ManualDeviceClock clock)
    {
        Game = game;
        Clock = clock;
    }

    public EmbeddedGame Game { get; }

    public ManualDeviceClock Clock { get; }

    public HeadlessHost Host => Game.Host;

    public MainSceneController Controller => Host.Find(MainScene.CanvasName).GetComponent<MainSceneController>()!;

    public FortuneEventModule.FortuneEventModule Module => Host.Find("FortuneEventModule").GetComponent<FortuneEventModule.FortuneEventModule>()!;

    public static async Task<EventScene> StartAsync(EventConfiguration configuration, string? folder = null)
    {
        var clock = new ManualDeviceClock(Now);
        var game = await EmbeddedGame.StartAsync(folder, configuration.Folder, clock);
        // The event popups greet players who have done the tutorial.
        TutorialManager.CompleteTutorial();
        game.Boot();
        game.Host.RunUntil(() => game.IsOnMainScene
            && game.Host.TryFind(MainScene.CanvasName)?.GetComponent<MainSceneController>() is { IsStarted: true });
        return new EventScene(game, clock);
    }

    public FortuneEventPopupView Popup(string eventId) => Module.Popups.Single(p => p.Id == eventId).Popup;

    /// <summary>Presses a button of a view by its path below the view.</summary>
    public void Press(Component view, string path)
    {
        var node = view.Node.Find(path) ?? throw new InvalidOperationException($"no {path} below {view.Node.Name}");
        // A press that something else would take fails here, naming it, rather than doing nothing.
        var hits = new List<Velmo.Engine.UI.Graphic>();
        Host.Engine.Canvas.Raycast(node.Transform.WorldBounds.Center, hits);
        if (hits.Count > 0 && !IsWithin(hits[0].Node, node))
        {
            throw new InvalidOperationException($"'{hits[0].Node.Path}' lies over '{node.Path}'");
        }
        Host.Click(node);
    }

    private static bool IsWithin(Node candidate, Node of)
    {
        for (var n = candidate; n is not null; n = n.Parent)
        {
            if (ReferenceEquals(n, of))
            {
                return true;
            }
        }
        return false;
    }

    private readonly List<Node> _pages = [];

    /// <summary>Shows the page of this event only, as the hub shows one page at a time.</summary>
    public void ShowPage(FortuneEventPanelView panel)
    {
        foreach (var page in _pages)
        {
            page.SetActive(panel.Node.Parent == page);
        }
        Host.Step();
    }

    /// <summary>Closes each start-up popup as it comes, until the sequence is over.</summary>
    public void CloseAllPopups()
    {
        foreach (var (_, popup) in Module.Popups)
        {
            Host.RunUntil(() => popup.IsShown);
            Press(popup, "EventKeyVisual/" + FortuneEventPopupView.CloseButtonName);
        }
        Host.RunUntil(() => Module.PopupSequence.IsCompleted);
    }

    /// <summary>Makes the events' hub pages, as the hub would, each under a page node of the popups layer.</summary>
    public Dictionary<string, HubPageData> FillPages()
    {
        var pages = new Dictionary<string, HubPageData>();
        var layer = Host.Find(MainScene.CanvasName + "/" + MainScene.PopupsContainerName);
        Module.FillPanel(page =>
        {
            pages[page.Name] = page;
            var node = layer.CreateChild("Page " + page.Name);
            node.Transform.Stretch(top: 300);
            _pages.Add(node);
            return node;
        });
        Host.Run(() => Module.PanelsFilled);
        return pages;
    }

    /// <summary>Taps through a lootbox show the grant opened (chest, then collect), as a player does, until it is over.</summary>
    public void FinishShows()
    {
        // The show loads its chest pictures first, so each tap waits for a button that takes it (or the show's end),
        // however long that loading takes.
        for (var taps = 0; Host.TryFind("LootboxView")?.GetComponent<Velmo.LootboxModule.LootboxView>() is { IsShowing: true } view; taps++)
        {
            if (taps == 100)
            {
                throw new InvalidOperationException("the lootbox show did not end after 100 taps");
            }
            Node? button = null;
            Host.RunUntil(() => !view.IsShowing || (button = ShowButton(view)) is not null);
            if (button is not null)
            {
                Host.Click(button);
                Host.Step();
            }
        }
    }

    private static Node? ShowButton(Velmo.LootboxModule.LootboxView view)
    {
        foreach (var name in (string[])["TapYourChest", "GetYourPrice"])
        {
            if (view.Node.Find(name) is { ActiveInHierarchy: true } button && button.GetComponent<Velmo.Engine.UI.Controls.Button>() is { Interactable: true })
            {
                return button;
            }
        }
        return null;
    }

    /// <summary>Waits for the save the event module asked for last.</summary>
    public void AwaitSave() => Host.Run(() => FortuneEventManager.ApiHelper?.CurrentSave ?? Task.CompletedTask);

    public ValueTask DisposeAsync() => Game.DisposeAsync();

    public ValueTask DisposeAsync(bool keepFolder) => Game.DisposeAsync(keepFolder);
}
