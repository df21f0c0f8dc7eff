using System.Diagnostics;
using System.Numerics;
using Velmo.App;
using Velmo.Backend;
using Velmo.Engine;
using Velmo.Engine.Hosting;
using Velmo.Engine.UI.Controls;
using Velmo.GameModule;
using Velmo.User;

namespace Velmo.Bench;

/// <summary>
/// A headless player for the bench suites: rolls through the play button and stops the dice after a random while,
/// waits for energy by moving the service's clock on, taps through lootbox shows and closes the popups that come
/// up, as a player does, and between moves does the chores it was given (deck, promotions, chats, purchases,
/// claims; see PlayerBot.Chores.cs). Every press goes through the pointer at a button nothing covers. Errors are
/// exceptions the game did not observe, error panels, presses that found their button missing or covered, and
/// waits that never ended.
/// </summary>
internal sealed partial class PlayerBot
{
    private const string Panel = MainScene.CanvasName + "/" + MainScene.GameContainerName + "/GamePanel";

    /// <summary>Frames a move may take before it counts as stuck (a minute of host time)...</summary>
    private const int StuckMoveFrames = 3_600;

    /// <summary>...and wall time, since a move's end waits for its save to be answered, which takes what the machine takes.</summary>
    private static readonly TimeSpan StuckMoveTime = TimeSpan.FromSeconds(60);

    private readonly BotWorld _world;
    private readonly string _label;
    private readonly Random _random = new(7);
    private readonly List<double> _movingMs = [];
    private readonly List<double> _movingBytes = [];
    private int _seenErrors;
    private bool _inShow;
    private long _moveStart = -1;
    private long _moveStartTime;

    public PlayerBot(BotWorld world, string label)
    {
        _world = world;
        _label = label;
        Host = world.Boot();
    }

    /// <summary>
    /// Steps run once after every start, before the first move (a new player's tutorial, say); each returns normally
    /// when done and reports trouble through <see cref="Fail"/>.
    /// </summary>
    public List<(string Name, Action<PlayerBot> Run)> BeforePlay { get; } = [];

    public HeadlessHost Host { get; private set; }

    public int Moves { get; private set; }

    public int Errors { get; private set; }

    public int Refills { get; private set; }

    public int LootboxesShown { get; private set; }

    /// <summary>The move after which the player's level first reached 30, or -1.</summary>
    public int MovesToLevel30 { get; private set; } = -1;

    public int Level => GameManager.EnemiesDestroyed + 1;

    public double IdleMs { get; private set; }

    public double IdleBytes { get; private set; }

    public double MovingMs => _movingMs.Count == 0 ? 0 : Figures.Median(_movingMs);

    public double MovingBytes => _movingBytes.Count == 0 ? 0 : _movingBytes.Average();

    /// <summary>Moves measured for frame cost; the soak turns it off so 20,000 moves keep no samples.</summary>
    public bool MeasureMoves { get; set; } = true;

    private GamePanelView PanelView => Host.Find(Panel).GetComponent<GamePanelView>()!;

    internal MainSceneController Controller => Host.Find(MainScene.CanvasName).GetComponent<MainSceneController>()!;

    /// <summary>Runs the <see cref="BeforePlay"/> steps of this start.</summary>
    public void StartPlaying()
    {
        foreach (var (name, run) in BeforePlay)
        {
            try
            {
                run(this);
            }
            catch (Exception e) when (e is TimeoutException or InvalidOperationException or NodeNotFoundException)
            {
                Fail($"before play, {name}: {e.Message}");
            }
            CollectErrors();
        }
    }

    /// <summary>Stuck moves in a row after which the bot stops: the game will not come back by itself.</summary>
    public const int StuckMovesToGiveUp = 5;

    /// <summary>When set, <see cref="Play"/> stops once this much wall-clock time has passed since the bot was made.</summary>
    public TimeSpan? WallClockBudget { get; set; }

    /// <summary>Why the bot stopped before playing every move it was asked to (null while it plays on).</summary>
    public string? StoppedBecause { get; private set; }

    private readonly Stopwatch _lifetime = Stopwatch.StartNew();
    private int _stuckInARow;

    /// <summary>
    /// Plays this many moves; <paramref name="betweenMoves"/> runs before each one, with the move's number. A move
    /// that is stuck is an error; it stops early (see <see cref="StoppedBecause"/>) when the error panel shows, after
    /// <see cref="StuckMovesToGiveUp"/> stuck moves in a row, or when the wall-clock budget is spent.
    /// </summary>
    public void Play(int moves, Action<int>? betweenMoves = null)
    {
        for (var i = 0; i < moves && StoppedBecause is null; i++)
        {
            if (WallClockBudget is { } budget && _lifetime.Elapsed > budget)
            {
                Stop($"the wall-clock budget of {budget.TotalMinutes:0.#} min is spent");
                return;
            }
            var move = Moves++;
            if (betweenMoves is not null)
            {
                if (!Settle())
                {
                    Stuck();
                    CollectErrors();
                    if (ErrorPanelShown())
                    {
                        return;
                    }
                    continue;
                }
                betweenMoves(move);
                CollectErrors();
            }
            if (!PlayOneMove(move))
            {
                Stuck();
                CollectErrors();
                if (ErrorPanelShown())
                {
                    return;
                }
                continue;
            }
            _stuckInARow = 0;
            CollectErrors();
            if (MovesToLevel30 < 0 && Level >= 30)
            {
                MovesToLevel30 = move + 1;
            }
            if (ErrorPanelShown())
            {
                return;
            }
        }
    }

    /// <summary>Steps frames until what the game sent to the services without waiting has been answered.</summary>
    public void AwaitSaves() => Host.Run(async () =>
    {
        await GameManager.SavesSent;
        await Velmo.GirlModule.CardDeckModule.CardDeckManager.SavesSent;
        await Velmo.GirlModule.GalleryModule.GalleryManager.SavesSent;
    });

    /// <summary>
    /// Quits the game (after its saves have landed) and starts it again on the same data; <paramref name="whileQuit"/>
    /// runs in between, when nothing of the quit game is reachable from the bot.
    /// </summary>
    public void Restart(Action? whileQuit = null)
    {
        AwaitSaves();
        var device = Host.Clock.UtcNow;
        Host.Dispose();
        Host = null!;
        BotWorld.Reset();
        // The platform's sandbox signs logins with the real clock, so the service's clock goes back to it for the
        // start. The device's clock goes on from where it was: what the game timed on it (the free banner's wait)
        // goes on too.
        _world.Time.Rewind();
        _seenErrors = 0;
        _inShow = false;
        _unknownShowReported = false;
        _stuckInARow = 0;
        whileQuit?.Invoke();
        Host = _world.Boot(device);
    }

    public void Quit()
    {
        AwaitSaves();
        Host.Dispose();
        BotWorld.Reset();
    }

    /// <summary>The game's time moves on for both the service and the device, as when a player comes back later.</summary>
    public void LetTimePass(TimeSpan by)
    {
        _world.Time.Advance(by);
        Host.Clock.Advance(by);
    }

    private bool PlayOneMove(int move)
    {
        var button = Controller._startButton!;
        if (!Settle())
        {
            return false;
        }
        if (!UserManager.IsEnergyEnough)
        {
            Refills++;
            // The player waits with nothing on its way to the services: time jumps here, not in the middle of a
            // login (whose one-time ticket lasts two minutes) or a save.
            AwaitSaves();
            LetTimePass(TimeSpan.FromSeconds(Math.Max(1, UserManager.ENERGY_ADD_INTERVAL_SECONDS) * 5));
            if (!Wait(() => UserManager.IsEnergyEnough, "energy after the clock moved on") || !Settle())
            {
                return false;
            }
        }
        if (!Tap(Host.Find(MainScene.PlayButtonName), "the play button"))
        {
            return false;
        }
        if (!Wait(() => PanelView.Dice.IsRolling, "the dice to roll"))
        {
            return false;
        }
        for (var f = _random.Next(1, 60); f > 0; f--)
        {
            StepMove();
        }
        if (!Tap(Host.Find(Panel + "/Dice/StopButton"), "the dice's stop button"))
        {
            return false;
        }
        while (!button.Interactable)
        {
            if (!StepMove())
            {
                Fail($"a move did not end within a minute of host time ({Describe()})");
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Until the main screen is the player's again: shows tapped through, popups closed, the play button free and
    /// staying free (it frees at the end of a move and locks again at once when the enemy fell). False when stuck.
    /// </summary>
    public bool Settle()
    {
        var button = Host.Find(MainScene.PlayButtonName);
        var free = 0;
        var frames = 0;
        return Wait(() => Interrupted() || (++frames % 30 == 0 && CloseLeftovers()) || (free = Controller.ActiveScenePanel == MainSceneController.ScenePanelState.None && IsFree(button) ? free + 1 : 0) >= 10,
            "the play button to be free again");
    }

    /// <summary>Leftovers closed on the way back to the board (screens a chore could not close, a show having come over them).</summary>
    public int LeftoversClosed { get; private set; }

    // What a chore left open because a show came over it (the show is tapped through first): the topmost screen's
    // close button, one a call, as a player goes back to the board. Never ends a wait by itself.
    private bool CloseLeftovers()
    {
        if (Controller.ActiveScenePanel == MainSceneController.ScenePanelState.None || ShowView is { IsShowing: true })
        {
            return false;
        }
        var deck = Host.TryFind("GirlsDeck")?.GetComponent<Velmo.GirlModule.CardDeckModule.CardDeckModule>()?.Panel;
        Node?[] closers =
        [
            Host.TryFind(FullImagePath),
            Host.TryFind(ChatPath + "/Header/CloseButton"),
            Host.TryFind(GirlPanelPath + "/Panel/CloseButton"),
            deck?.CardInfo is { IsShown: true } info ? info._closeButton?.Node : null,
            deck?._backButton?.Node,
            Host.TryFind("HubCloseButton"),
        ];
        foreach (var close in closers)
        {
            if (close is not null && IsFree(close))
            {
                LeftoversClosed++;
                Console.WriteLine($"{_label}: move {Moves}: closing what was left open: {close.Path}");
                Host.Click(close);
                break;
            }
        }
        return false;
    }

    // Lootbox shows and popups: the bot taps them away. Never ends a wait by itself.
    private bool Interrupted()
    {
        TapThroughShow();
        if (Host.TryFind("FirstOfferModule")?.GetComponent<Velmo.FirstOfferModule.FirstOfferModule>()?.Panel is { IsShown: true } offer
            && offer._closeButton?.Node is { } close && IsFree(close))
        {
            Host.Click(close);
        }
        if (Host.TryFind("FortuneEventModule")?.GetComponent<Velmo.FortuneEventModule.FortuneEventModule>() is { } events)
        {
            foreach (var (_, popup) in events.Popups)
            {
                if (popup.IsShown && popup.Node.Find("EventKeyVisual/" + Velmo.FortuneEventModule.FortuneEventPopupView.CloseButtonName) is { ActiveInHierarchy: true } shut && IsFree(shut))
                {
                    Host.Click(shut);
                }
            }
        }
        return false;
    }

    /// <summary>The view the game shows its lootboxes in: the lootbox module's own, not the first node of that name.</summary>
    private Velmo.LootboxModule.LootboxView? ShowView =>
        Host.TryFind(MainScene.CanvasName)?.GetComponent<MainSceneController>()?._lootboxModule is Velmo.LootboxModule.LootboxModule module
            ? module.View
            : Host.TryFind(MainScene.LootboxModuleName)?.GetComponent<Velmo.LootboxModule.LootboxModule>()?.View;

    private bool _unknownShowReported;

    // A lootbox show: the bot taps the chest, then collects, until the show is over.
    private void TapThroughShow()
    {
        var view = ShowView;
        if (view is { IsShowing: false, Node.ActiveInHierarchy: true })
        {
            // On screen while the game says no show runs: a player would be stuck behind it (the prize button does
            // nothing then). Reported once per show; the bot does not tap it, so the move counts as stuck.
            if (!_unknownShowReported)
            {
                _unknownShowReported = true;
                Fail($"a lootbox show is on screen that the game says is not running ({DescribeShows()})");
            }
        }
        else
        {
            _unknownShowReported = false;
        }
        if (view is not { IsShowing: true })
        {
            if (_inShow)
            {
                _inShow = false;
                LootboxesShown++;
            }
            return;
        }
        _inShow = true;
        foreach (var name in (string[])["TapYourChest", "GetYourPrice"])
        {
            if (view.Node.Find(name) is { ActiveInHierarchy: true } target && IsFree(target))
            {
                Host.Click(target);
                return;
            }
        }
    }

    /// <summary>Steps frames until every show that is on is over (tapping through it).</summary>
    public bool FinishShows() =>
        Wait(() =>
        {
            TapThroughShow();
            return !_inShow && ShowView is not { IsShowing: true };
        }, "a lootbox show to end");

    // A frame of a move, timed; false once the move has taken more than a minute of host time and of wall time (stuck).
    private bool StepMove()
    {
        if (_moveStart < 0)
        {
            _moveStart = Host.Frame;
            _moveStartTime = Stopwatch.GetTimestamp();
        }
        if (MeasureMoves)
        {
            var a = GC.GetAllocatedBytesForCurrentThread();
            var t = Stopwatch.GetTimestamp();
            Host.Step();
            _movingMs.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            _movingBytes.Add(GC.GetAllocatedBytesForCurrentThread() - a);
        }
        else
        {
            Host.Step();
        }
        // A defeat's lootbox show comes up during the move, which ends once it has been tapped through.
        Interrupted();
        if (Controller._startButton!.Interactable)
        {
            _moveStart = -1;
            return true;
        }
        if (Host.Frame - _moveStart > StuckMoveFrames && Stopwatch.GetElapsedTime(_moveStartTime) > StuckMoveTime)
        {
            _moveStart = -1;
            return false;
        }
        return true;
    }

    /// <summary>A button (or anything pressable) is on screen, enabled, and nothing lies over its centre.</summary>
    public bool IsFree(Node node) =>
        node is { IsDestroyed: false, ActiveInHierarchy: true }
        && node.GetComponent<Selectable>() is not { Interactable: false }
        && HostAutomation.CoveredBy(Host.Engine, node, HostAutomation.ClickPoint(node)) is null;

    /// <summary>Presses a node as a player does; a missing, disabled or covered one is an error.</summary>
    public bool Tap(Node? node, string what)
    {
        if (node is { IsDestroyed: false, ActiveInHierarchy: true } && ShowView is { IsShowing: true } show
            && HostAutomation.CoveredBy(Host.Engine, node, HostAutomation.ClickPoint(node)) is { } over
            && (over == show.Node || over.Path.StartsWith(show.Node.Path + "/", StringComparison.Ordinal)))
        {
            // A show the game runs came over the screen (a reward granted meanwhile): tapped through first, as a player does.
            FinishShows();
        }
        if (node is not { IsDestroyed: false, ActiveInHierarchy: true })
        {
            Fail($"{what} is not on screen");
            return false;
        }
        if (node.GetComponent<Selectable>() is { Interactable: false })
        {
            Fail($"{what} is not enabled");
            return false;
        }
        if (HostAutomation.CoveredBy(Host.Engine, node, HostAutomation.ClickPoint(node)) is { } top)
        {
            Fail($"{what} is covered by {top.Path}");
            return false;
        }
        Host.Click(node);
        return true;
    }

    /// <summary>Presses a node by path; see <see cref="Tap(Node?, string)"/>.</summary>
    public bool Tap(string path, string what) => Tap(Host.TryFind(path), what);

    /// <summary>
    /// Scrolls the nearest scroll area with the wheel until the node lies inside its viewport and nothing covers it,
    /// as a player scrolls a list to a card. False when it cannot be brought into view.
    /// </summary>
    public bool ScrollTo(Node node)
    {
        var scroll = Ancestor<ScrollArea>(node);
        if (scroll?.Viewport is not { } viewport)
        {
            return IsFree(node);
        }
        var wheel = 1f;
        var fruitless = 0;
        for (var turns = 0; turns < 200 && fruitless < 3; turns++)
        {
            var view = viewport.WorldBounds;
            var middle = new Vector2(view.X + (view.Width / 2), view.Y + (view.Height / 2));
            var before = HostAutomation.ClickPoint(node);
            if (view.Contains(before) && IsFree(node))
            {
                return true;
            }
            Host.Engine.Input.QueueScroll(middle, wheel);
            Host.Step(2);
            // Whichever way the wheel moves the content, the node must come towards the viewport's middle; a turn that
            // does not bring it closer (the list's end, or the other way) turns the wheel the other way.
            if (Math.Abs(HostAutomation.ClickPoint(node).Y - middle.Y) < Math.Abs(before.Y - middle.Y))
            {
                fruitless = 0;
            }
            else
            {
                wheel = -wheel;
                fruitless++;
            }
        }
        return HostAutomation.ClickPoint(node) is var p && viewport.WorldBounds.Contains(p) && IsFree(node);
    }

    /// <summary>Where a node lies against its scroll area's viewport and what covers it, for a report.</summary>
    public string WhereIs(Node node)
    {
        var at = HostAutomation.ClickPoint(node);
        var view = Ancestor<ScrollArea>(node)?.Viewport?.WorldBounds;
        var middle = view is { } v ? Host.Engine.Canvas.RaycastTop(new Vector2(v.X + (v.Width / 2), v.Y + (v.Height / 2)), [])?.Node.Path : null;
        return $"{node.Path} at {at}, viewport {view?.ToString() ?? "none"} with {middle ?? "nothing"} on top in its middle, covered by {HostAutomation.CoveredBy(Host.Engine, node, at)?.Path ?? "nothing"}";
    }

    private static T? Ancestor<T>(Node node)
        where T : Component
    {
        for (var n = node.Parent; n is not null; n = n.Parent)
        {
            if (n.GetComponent<T>() is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Steps until the condition holds; a wait that never ends is an error (false), with what the screen shows.</summary>
    public bool Wait(Func<bool> condition, string what)
    {
        try
        {
            Host.RunUntil(condition);
            return true;
        }
        catch (TimeoutException)
        {
            Fail($"stuck waiting for {what} ({Describe()})");
            return false;
        }
    }

    /// <summary>What the main screen shows, for a report of a stuck wait.</summary>
    private string Describe()
    {
        var play = Host.TryFind(MainScene.PlayButtonName);
        var cover = play is { ActiveInHierarchy: true } ? HostAutomation.CoveredBy(Host.Engine, play, HostAutomation.ClickPoint(play))?.Path : "not on screen";
        return $"panel {Controller.ActiveScenePanel}, play button {(Controller._startButton!.Interactable ? "free" : "locked")}, covered by {cover ?? "nothing"}, "
            + $"energy {UserManager.GetUserResources(ResourceType.Energy)}, dice rolling {PanelView.Dice.IsRolling}, saves answered {GameManager.SavesSent.IsCompleted}, "
            + $"lootbox show {ShowView is { IsShowing: true }} ({DescribeShows()}), paid moves {Controller.PaidMoves}";
    }

    /// <summary>Every lootbox view in the scene: whether it is the module's, on screen, showing, and at which chest.</summary>
    private string DescribeShows()
    {
        var module = ShowView;
        var views = new List<string>();
        void Visit(Node node)
        {
            if (node.GetComponent<Velmo.LootboxModule.LootboxView>() is { } view)
            {
                views.Add($"{node.Path}: {(ReferenceEquals(view, module) ? "the module's" : "another")}, {(node.ActiveInHierarchy ? "on screen" : "hidden")}, "
                    + $"showing {view.IsShowing}, chest {view.PackIndex + 1} of {view.PackCount}");
            }
            foreach (var child in node.Children)
            {
                Visit(child);
            }
        }
        if (Host.TryFind(MainScene.CanvasName) is { } canvas)
        {
            Visit(canvas);
        }
        return views.Count == 0 ? "no lootbox view" : string.Join("; ", views);
    }

    public void Fail(string what)
    {
        Console.WriteLine($"{_label}: move {Moves}: {what}");
        Errors++;
    }

    /// <summary>Counts the exceptions the game did not observe since the last look.</summary>
    public void CollectErrors()
    {
        for (var i = _seenErrors; i < Host.UnobservedErrors.Count; i++)
        {
            var error = Host.UnobservedErrors[i];
            Fail($"{error.GetType().Name}: {error.Message} (at {error.StackTrace?.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.Contains("Velmo.", StringComparison.Ordinal) && !l.Contains("HttpApiClientBase", StringComparison.Ordinal))})");
        }
        _seenErrors = Host.UnobservedErrors.Count;
    }

    private bool ErrorPanelShown()
    {
        if (Host.TryFind("ErrorPanel")?.GetComponent<ErrorPanelView>() is { IsShown: true })
        {
            Fail("the error panel is shown");
            Stop("the error panel is shown");
            return true;
        }
        return false;
    }

    // A move that could not be played (its error is counted where it stuck); too many in a row stop the bot.
    private void Stuck()
    {
        if (++_stuckInARow >= StuckMovesToGiveUp)
        {
            Stop($"{_stuckInARow} moves in a row were stuck ({Describe()})");
        }
    }

    private void Stop(string why)
    {
        StoppedBecause ??= why;
        Console.WriteLine($"{_label}: move {Moves}: the bot stops: {why}");
    }

    public void MeasureFrames(string label, int frames)
    {
        // Idle: the last move's saves answered and its animations over.
        Host.Run(() => GameManager.SavesSent);
        Host.Step(600);
        var samples = new List<double>(frames);
        var bytes = 0L;
        for (var i = 0; i < frames; i++)
        {
            var a = GC.GetAllocatedBytesForCurrentThread();
            var t = Stopwatch.GetTimestamp();
            Host.Step();
            samples.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            bytes += GC.GetAllocatedBytesForCurrentThread() - a;
        }
        IdleMs = Figures.Median(samples);
        IdleBytes = bytes / (double)frames;
        Console.WriteLine($"{_label}: {label}: {frames} frames, median {IdleMs:0.###} ms, {IdleBytes:0.#} bytes a frame");
    }

    /// <summary>What a restart must find again: token tile, enemy, its health, boss moves, the board.</summary>
    public List<string> Snapshot()
    {
        var panel = PanelView;
        return
        [
            $"tile {panel.CurrentTileIndex}",
            $"enemy {panel.Target.EnemyData.Id}",
            $"health {panel.Target.CurrentHealth}",
            $"boss moves {GameManager.BossStepsLeft}",
            $"board {string.Join(" ", panel.GetCurrentBoard().Where(t => t.Type != Velmo.Configuration.TileType.Default))}",
        ];
    }
}
