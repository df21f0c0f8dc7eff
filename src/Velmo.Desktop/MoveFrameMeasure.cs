using System.Globalization;
using System.Numerics;
using Velmo.App;
using Velmo.Engine;
using Velmo.Engine.Hosting.Desktop;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.GameModule;
using Velmo.LootboxModule;
using Velmo.User;

namespace Velmo.Desktop;

/// <summary>
/// The --measure-moves option: once the board is shown, the window plays moves as a player would (the play button,
/// the dice stopped after a random while, lootbox shows tapped through) until the count is played or the energy runs
/// out, then stands idle for a few seconds (the energy countdown ticks meanwhile); every frame's
/// <see cref="FrameTiming"/> is kept, and at the end the figures of the frames during moves (from the roll to the
/// landing) and of the idle ones are printed and the game quits. What is kept lives in arrays made up front, so the measuring allocates nothing on the frame loop.
/// </summary>
internal sealed class MoveFrameMeasure
{
    /// <summary>Seconds the board stands idle after the last move.</summary>
    public const double IdleSeconds = 6;

    /// <summary>Seconds after the last move before the idle frames are counted (the last coins fly to their counter).</summary>
    private const double SettleSeconds = 2;

    /// <summary>Frames the play button must have stayed free before the next roll (it locks again at once when the enemy fell).</summary>
    private const int FreeFrames = 10;

    /// <summary>The longest any step may take before the run is given up as stuck.</summary>
    private const double StuckSeconds = 60;

    /// <summary>Frames kept at most, an hour at 60 a second.</summary>
    private const int Capacity = 216_000;

    private const string GamePanelPath = MainScene.CanvasName + "/" + MainScene.GameContainerName + "/GamePanel";
    private const string TutorialHintPath = MainScene.CanvasName + "/" + MainScene.FullScreenContainerName + "/TutorialPanel/Background";
    private const string StopButtonPath = GamePanelPath + "/Dice/StopButton";

    private readonly DesktopHost _host;
    private readonly int _moves;
    private readonly Random _random = new(11);
    private readonly FrameTiming[] _frames = new FrameTiming[Capacity];
    private readonly byte[] _kinds = new byte[Capacity];
    private readonly int[] _drawCalls = new int[Capacity];
    private readonly int[] _quads = new int[Capacity];
    private readonly List<Graphic> _raycast = new(16);
    private readonly double[] _sort = new double[Capacity];
    private int _count;
    private Phase _phase = Phase.Boot;
    private double _now;
    private double _phaseStart;
    private double _stopAt;
    private float _lastMarker;
    private int _free;
    private int _settled;
    private int _played;
    private Vector2? _release;
    private double _lastEscape;

    /// <summary>Where on the bar (0…1) the marker is stopped in the first fight: within the shortest rolls.</summary>
    private const float FirstFightStop = 0.12f;
    private GameModule.GameModule? _module;
    private MainSceneController? _controller;
    private GamePanelView? _panel;
    private Button? _playButton;

    private readonly string? _shots;
    private double _lastShot = double.NegativeInfinity;
    private bool _idleShot;

    /// <summary>Seconds between the screenshots of a move (and of what follows it while the play button is locked).</summary>
    private const double ShotInterval = 0.5;

    private MoveFrameMeasure(DesktopHost host, int moves, string? shots)
    {
        _host = host;
        _moves = moves;
        _shots = shots;
    }

    private enum Phase
    {
        Boot,
        Idle,
        WaitFree,
        Rolling,
        Moving,
        Done,
    }

    private const byte Other = 0;
    private const byte IdleFrame = 1;
    private const byte MoveFrame = 2;

    /// <summary>Whether the run ended with the moves played (or the energy spent) rather than stuck.</summary>
    public bool Succeeded { get; private set; }

    /// <param name="host">The window.</param>
    /// <param name="moves">The moves to play.</param>
    /// <param name="shots">A folder for screenshots of the board before the first roll, during every move and at the end; null for none (the read-backs cost frame time).</param>
    public static MoveFrameMeasure Attach(DesktopHost host, int moves, string? shots = null)
    {
        var measure = new MoveFrameMeasure(host, moves, shots);
        host.FrameTimed += measure.OnFrame;
        return measure;
    }

    private Engine.GameEngine Engine => _host.Engine;

    private void OnFrame(FrameTiming timing)
    {
        _now += timing.Interval;
        if (_release is { } point)
        {
            Engine.Input.QueuePointerUp(point);
            _release = null;
        }
        var kind = _phase == Phase.Idle && _now - _phaseStart >= SettleSeconds ? IdleFrame : _module is { IsMoving: true } && _phase is Phase.Rolling or Phase.Moving ? MoveFrame : Other;
        if (_count < Capacity)
        {
            _frames[_count] = timing;
            _kinds[_count] = kind;
            _drawCalls[_count] = timing.Drawn ? _host.Renderer?.DrawCalls ?? 0 : 0;
            _quads[_count] = timing.Drawn ? _host.Renderer?.Quads ?? 0 : 0;
            _count++;
        }
        try
        {
            Step();
            TakeShots();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Finish($"the measuring stopped: {ex.GetType().Name}: {ex.Message}");
        }
    }

    private void Step()
    {
        switch (_phase)
        {
            case Phase.Boot:
                _controller ??= Engine.Scenes.Find(MainScene.CanvasName)?.GetComponent<MainSceneController>();
                _panel ??= Engine.Scenes.Find(GamePanelPath)?.GetComponent<GamePanelView>();
                _settled = _controller is { IsStarted: true } && _panel is { IsReady: true } && Engine.Assets.LoadingCount == 0 ? _settled + 1 : 0;
                if (_settled >= 30)
                {
                    _module = Engine.Scenes.Find("GameModule")?.GetComponent<GameModule.GameModule>()
                        ?? throw new InvalidOperationException("the main scene has no GameModule node");
                    _playButton = Engine.Scenes.Find(MainScene.PlayButtonName)?.GetComponent<Button>()
                        ?? throw new InvalidOperationException("the main scene has no play button");
                    Enter(Phase.WaitFree);
                }
                else if (_now - _phaseStart > StuckSeconds * 2)
                {
                    Finish("the board was not shown within two minutes");
                }
                break;
            case Phase.Idle:
                if (_now - _phaseStart >= SettleSeconds + IdleSeconds)
                {
                    Finish(null);
                }
                break;
            case Phase.WaitFree:
                if (TapThroughShow())
                {
                    _phaseStart = _now;
                    break;
                }
                _free = _playButton!.Interactable ? _free + 1 : 0;
                if (_free < FreeFrames)
                {
                    StuckAfter("the play button to be free again");
                    break;
                }
                if (_played >= _moves || !UserManager.IsEnergyEnough || _playButton.Node.GetComponent<PlayButtonView>() is { IsTutorialLocked: true })
                {
                    // Out of energy, or a new player's tutorial leading away from ROLL after the first fight.
                    if (_played < _moves)
                    {
                        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                            $"measure: moves end after {_played}: {(UserManager.IsEnergyEnough ? "the tutorial leads away from ROLL" : "out of energy")} (tutorial step {Velmo.TutorialModule.TutorialManager.CurrentStep}, last roll {_panel!.Dice.CurrentValue:0.00} on the bar)"));
                    }
                    Enter(Phase.Idle);
                    break;
                }
                if (Engine.Scenes.Find(TutorialHintPath) is { ActiveInHierarchy: true } hint && hint.GetComponent<Button>() is { Interactable: true } && IsOnTop(hint))
                {
                    // A new player's tutorial hint waits for a tap: tap it as the player would.
                    Click(hint);
                    break;
                }
                if (!IsOnTop(_playButton.Node))
                {
                    // A panel the game opened by itself (a page of news, a notice): close it as a player would.
                    if (_now - _lastEscape > 2)
                    {
                        _lastEscape = _now;
                        EscapeKey.Press(Engine);
                    }
                    StuckAfter("the play button to be uncovered");
                    break;
                }
                if (_shots is not null && !_idleShot)
                {
                    // The board as it stands before the first roll; the shot is the next drawn frame, the click the one after.
                    _idleShot = true;
                    _host.SaveScreenshotAsync(Path.Combine(_shots, "board-idle.png"));
                    break;
                }
                Click(_playButton.Node);
                _stopAt = double.NaN;
                Enter(Phase.Rolling);
                break;
            case Phase.Rolling:
                if (_panel!.Dice.IsRolling && double.IsNaN(_stopAt))
                {
                    _stopAt = _now + 0.3 + (_random.NextDouble() * 1.2);
                }
                // In a new player's first fight the marker is stopped on the shortest rolls, so the first enemy (who
                // ends the fight and sends the tutorial away from ROLL) lasts the moves measured. The press lands a
                // frame or two later, so it is made while the marker runs towards the bar's start: however long those
                // frames take, it ends up within the shortest section (it turns back at the start).
                var firstFight = !Velmo.TutorialModule.TutorialManager.IsCompletedTutorial && Velmo.TutorialModule.TutorialManager.CurrentStep <= 2;
                var marker = _panel.Dice.CurrentValue;
                var towardsStart = marker < _lastMarker;
                _lastMarker = marker;
                if (!double.IsNaN(_stopAt) && (firstFight ? towardsStart && marker < FirstFightStop : _now >= _stopAt) && Engine.Scenes.Find(StopButtonPath) is { ActiveInHierarchy: true } stop)
                {
                    Click(stop);
                    Enter(Phase.Moving);
                    break;
                }
                StuckAfter("the dice to roll");
                break;
            case Phase.Moving:
                if (!_module!.IsMoving)
                {
                    _played++;
                    _free = 0;
                    Enter(Phase.WaitFree);
                    break;
                }
                StuckAfter("the move to end");
                break;
        }
    }

    private void TakeShots()
    {
        if (_shots is null || _phase is Phase.Boot or Phase.Done)
        {
            return;
        }
        var busy = _phase is Phase.Rolling or Phase.Moving || (_phase == Phase.WaitFree && _free == 0 && _played > 0);
        // The board's moments, shot more often while they show: a girl's attack, the boss clips, the won view.
        foreach (var moment in (ReadOnlySpan<string>)["GirlAttack", "BossAnimation", "Won"])
        {
            if (_panel?.Node.Find(moment) is { ActiveInHierarchy: true } && _now - _lastShot >= ShotInterval / 3)
            {
                _lastShot = _now;
                _host.SaveScreenshotAsync(Path.Combine(_shots, string.Create(CultureInfo.InvariantCulture, $"move{_played + 1:000}-{_now:0000.0}s-{moment}.png")));
                return;
            }
        }
        if (busy && _now - _lastShot >= ShotInterval)
        {
            _lastShot = _now;
            _host.SaveScreenshotAsync(Path.Combine(_shots, string.Create(CultureInfo.InvariantCulture, $"move{_played + 1:000}-{_now:0000.0}s.png")));
        }
    }

    private void Enter(Phase phase)
    {
        _phase = phase;
        _phaseStart = _now;
    }

    private void StuckAfter(string what)
    {
        if (_now - _phaseStart > StuckSeconds)
        {
            Finish($"stuck for a minute waiting for {what} after {_played} moves");
        }
    }

    private void Click(Node node)
    {
        var t = node.Transform;
        var point = Vector2.Transform(t.Rect.Center, t.LocalToWorld);
        Engine.Input.QueuePointerDown(point);
        _release = point;
    }

    /// <summary>Whether a press at the node's centre reaches the node (or something inside it).</summary>
    private bool IsOnTop(Node node)
    {
        var t = node.Transform;
        var top = Engine.Canvas.RaycastTop(Vector2.Transform(t.Rect.Center, t.LocalToWorld), _raycast)?.Node;
        for (var n = top; n is not null; n = n.Parent)
        {
            if (ReferenceEquals(n, node))
            {
                return true;
            }
        }
        return top is null;
    }

    // A lootbox show after a defeat: the chest is tapped, then the prize collected, until the show is over.
    private bool TapThroughShow()
    {
        if (Engine.Scenes.Find("LootboxView")?.GetComponent<LootboxView>() is not { IsShowing: true } view)
        {
            return false;
        }
        foreach (var name in (ReadOnlySpan<string>)["TapYourChest", "GetYourPrice"])
        {
            if (_release is null && view.Node.Find(name) is { ActiveInHierarchy: true } target && target.GetComponent<Button>() is { Interactable: true } && IsOnTop(target))
            {
                Click(target);
                break;
            }
        }
        return true;
    }

    private void Finish(string? failure)
    {
        if (_phase == Phase.Done)
        {
            return;
        }
        _phase = Phase.Done;
        Succeeded = failure is null;

        if (failure is not null)
        {
            Console.Error.WriteLine($"velmo: --measure-moves: {failure}");
        }
        Report();
        Engine.Quit();
    }

    private void Report()
    {
        var output = Console.Out;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"measure: {_played} moves; {Count(MoveFrame, drawnOnly: true)} frames drawn during moves, {Count(IdleFrame, drawnOnly: false)} idle frames; GL: {_host.GraphicsDevice.Adapter.Description}"));
        if (Count(MoveFrame, drawnOnly: true) == 0)
        {
            return;
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"measure: a frame during moves draws a median {Median(MoveFrame, _drawCalls)} draw calls of {Median(MoveFrame, _quads)} quads"));
        Print("board_move_frame_ms_p99", Percentile(MoveFrame, f => f.Work, 0.99), "ms");
        Print("board_move_frame_ms_median", Percentile(MoveFrame, f => f.Work, 0.5), "ms");
        Print("board_move_frame_interval_ms_p99", Percentile(MoveFrame, f => f.Interval, 0.99), "ms");
        Print("board_move_update_ms_p99", Percentile(MoveFrame, f => f.Update, 0.99), "ms");
        Print("board_move_draw_ms_p99", Percentile(MoveFrame, f => f.Draw, 0.99), "ms");
        Print("board_move_present_ms_p99", Percentile(MoveFrame, f => f.Present, 0.99), "ms");
        Print("board_window_alloc_bytes_per_frame", Average(IdleFrame, f => f.AllocatedBytes), "bytes");
        Print("board_window_alloc_bytes_per_frame_moving", Average(MoveFrame, f => f.AllocatedBytes), "bytes");
    }

    private static void Print(string name, double value, string unit) =>
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"figure {name} {value:0.###} {unit}"));

    private int Count(byte kind, bool drawnOnly)
    {
        var n = 0;
        for (var i = 0; i < _count; i++)
        {
            n += _kinds[i] == kind && (!drawnOnly || _frames[i].Drawn) ? 1 : 0;
        }
        return n;
    }

    /// <summary>The percentile, in milliseconds, of one part of the drawn frames of a kind.</summary>
    private double Percentile(byte kind, Func<FrameTiming, double> part, double p)
    {
        var n = 0;
        for (var i = 0; i < _count; i++)
        {
            if (_kinds[i] == kind && _frames[i].Drawn)
            {
                _sort[n++] = part(_frames[i]) * 1000;
            }
        }
        Array.Sort(_sort, 0, n);
        return _sort[Math.Clamp((int)Math.Ceiling(p * n) - 1, 0, n - 1)];
    }

    private double Median(byte kind, int[] values)
    {
        var n = 0;
        for (var i = 0; i < _count; i++)
        {
            if (_kinds[i] == kind && _frames[i].Drawn)
            {
                _sort[n++] = values[i];
            }
        }
        Array.Sort(_sort, 0, n);
        return n == 0 ? double.NaN : _sort[n / 2];
    }

    private double Average(byte kind, Func<FrameTiming, double> part)
    {
        var sum = 0.0;
        var n = 0;
        for (var i = 0; i < _count; i++)
        {
            if (_kinds[i] == kind)
            {
                sum += part(_frames[i]);
                n++;
            }
        }
        return n == 0 ? double.NaN : sum / n;
    }
}
