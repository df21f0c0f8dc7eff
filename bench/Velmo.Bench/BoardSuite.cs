using System.Diagnostics;
using Velmo.App;
using Velmo.Backend;
using Velmo.Common;
using Velmo.Engine.Hosting;
using Velmo.GameModule;
using Velmo.LiveOps;
using Velmo.LiveOps.Ostrel;
using Velmo.Refill;
using Velmo.Server;
using Velmo.Server.LiveOps;
using Velmo.Sound;
using Velmo.User;

namespace Velmo.Bench;

/// <summary>
/// The board played by a bot in a headless host against the embedded services: a new player rolls through the play
/// button and stops the dice after a random while, waiting for energy by moving the server's clock on (buying
/// nothing), for a number of moves; then the game starts again and the board must be as it was. Also the frame cost
/// of the main scene with the board, idle and during moves.
/// </summary>
internal static class BoardSuite
{
    private const int DefaultMoves = 2_000;
    private const string Panel = MainScene.CanvasName + "/" + MainScene.GameContainerName + "/GamePanel";

    public static async Task<int> RunAsync(string[] args)
    {
        var moves = args.Length > 0 && int.TryParse(args[0], out var m) ? m : DefaultMoves;
        var root = Path.Combine(Path.GetTempPath(), "velmo-bench-board-" + Guid.NewGuid().ToString("N"));
        try
        {
            var device = Path.Combine(root, "device");
            Directory.CreateDirectory(device);
            var sandbox = SandboxSettings.LoadOrCreate(device);
            var time = new MovableTime();
            await using var server = await VelmoServer.StartAsync(new VelmoServerOptions
            {
                Urls = "http://127.0.0.1:0",
                Storage = "sqlite:" + Path.Combine(root, "velmo.db"),
                TimeProvider = time,
                // The bot's waits for energy add up to days of the service's clock in one sitting; logins that last
                // as long keep the figure about the board (a session past a day is its own finding).
                TokenLifetime = TimeSpan.FromDays(30),
                LiveOps = new LiveOpsServerOptions
                {
                    SessionLifetime = TimeSpan.FromDays(30),
                    ContentFolder = Path.Combine(EngineSuite.RepositoryRoot(), "content", "liveops"),
                    Environment = Velmo.Server.LiveOps.LiveOpsEnvironment.Development,
                    GameId = sandbox.GameId,
                    PublicKey = sandbox.PublicKey,
                    ConsumerKey = sandbox.ConsumerKey,
                    PlatformKey = sandbox.SigningKey,
                },
            });

            var bot = new Bot(Boot(device, server, time), time);
            var clock = Stopwatch.StartNew();
            bot.Play(moves);
            Console.WriteLine($"board: {moves} moves in {clock.Elapsed.TotalSeconds:0.#} s of wall time, {bot.Refills} waits for energy");
            var level = bot.Level;
            bot.MeasureFrames("idle", 600);
            var before = bot.Snapshot();
            bot.Host.Run(() => GameManager.SavesSent);
            bot.Host.Dispose();
            Reset();

            // The platform's sandbox signs logins with the real clock, so the service's clock goes back to it for
            // the restart; the board does not depend on the clock.
            time.Rewind();
            var again = new Bot(Boot(device, server, time), time);
            var after = again.Snapshot();
            var mismatches = before.Zip(after).Count(p => p.First != p.Second);
            foreach (var (b, a) in before.Zip(after).Where(p => p.First != p.Second))
            {
                Console.WriteLine($"board: after the restart {a} instead of {b}");
            }
            again.Host.Dispose();
            Reset();

            Figures.Print("board_bot_moves_errors", bot.Errors, "errors");
            Figures.Print("board_restart_mismatch", mismatches, "fields");
            Figures.Print("board_levels_reached", level, "level");
            Figures.Print("board_bot_lootboxes_shown", bot.LootboxesShown, "shows");
            Figures.Print("board_update_ms", bot.IdleMs, "ms");
            Figures.Print("board_alloc_bytes_per_frame", bot.IdleBytes, "bytes");
            Figures.Print("board_update_ms_moving", bot.MovingMs, "ms");
            Figures.Print("board_alloc_bytes_per_frame_moving", bot.MovingBytes, "bytes");
            await BoardWindowFigure.MeasureAsync();
            return 0;
        }
        finally
        {
            Reset();
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    internal static HeadlessHost Boot(string device, VelmoServer server, MovableTime time)
    {
        Reset();
        var host = new HeadlessHost(new HeadlessHostOptions { ContentRoot = Path.Combine(EngineSuite.RepositoryRoot(), "content"), DataDirectory = device });
        BackendEndpoint.ApiBaseUrl = server.BaseAddress.ToString();
        LiveServiceEndpoint.ServiceAddress = server.LiveOpsAddress;
        GameEntry.Register(host.Engine);
        host.Engine.Scenes.LoadScene(GameEntry.FirstSceneIndex);
        try
        {
            host.RunUntil(() => host.TryFind(MainScene.CanvasName)?.GetComponent<MainSceneController>() is { IsStarted: true }
                && host.TryFind(Panel)?.GetComponent<GamePanelView>() is { IsReady: true }, 60_000);
        }
        catch (TimeoutException)
        {
            var status = host.TryFind(BootScreen.StatusTextName) is { } node ? host.GetText(node.Path) : "(no boot screen)";
            throw new InvalidOperationException($"the game did not reach its board: boot says '{status}'; {host.UnobservedErrors.Count} errors: {string.Join(" | ", host.UnobservedErrors.Select(e => e.Message))}");
        }
        // The player's energy follows the service's clock, which the bot moves on while it waits for energy.
        UserManager._serverClock = new ServiceClock(time);
        return host;
    }

    internal static void Reset()
    {
        SoundManager.Reset();
        RefillManager.Reset();
        UserManager.Reset();
        BackendManager.Reset();
        LiveServiceManager.Reset();
    }

    internal sealed class Bot(HeadlessHost host, MovableTime time)
    {
        private readonly Random _random = new(7);
        private readonly List<double> _movingMs = [];
        private readonly List<double> _movingBytes = [];

        public HeadlessHost Host { get; } = host;

        public int Errors { get; private set; }

        public int Refills { get; private set; }

        public int LootboxesShown { get; private set; }

        private bool _inShow;

        // A lootbox show after a defeat: the bot taps the chest, then collects, until the show is over. Never ends a wait.
        private bool TapThroughShow()
        {
            var view = Host.TryFind("LootboxView")?.GetComponent<Velmo.LootboxModule.LootboxView>();
            if (view is not { IsShowing: true })
            {
                if (_inShow)
                {
                    _inShow = false;
                    LootboxesShown++;
                }
                return false;
            }
            _inShow = true;
            foreach (var name in (string[])["TapYourChest", "GetYourPrice"])
            {
                if (view.Node.Find(name) is { ActiveInHierarchy: true } target && target.GetComponent<Velmo.Engine.UI.Controls.Button>() is { Interactable: true }
                    && HostAutomation.CoveredBy(Host.Engine, target, HostAutomation.ClickPoint(target)) is null)
                {
                    Host.Click(target);
                    break;
                }
            }
            return false;
        }

        public int Level => GameManager.EnemiesDestroyed + 1;

        public double IdleMs { get; private set; }

        public double IdleBytes { get; private set; }

        public double MovingMs => _movingMs.Count == 0 ? 0 : Figures.Median(_movingMs);

        public double MovingBytes => _movingBytes.Count == 0 ? 0 : _movingBytes.Average();

        private GamePanelView PanelView => Host.Find(Panel).GetComponent<GamePanelView>()!;

        private MainSceneController Controller => Host.Find(MainScene.CanvasName).GetComponent<MainSceneController>()!;

        public void Play(int moves)
        {
            var seenErrors = 0;
            for (var move = 0; move < moves; move++)
            {
                var button = Controller._startButton!;
                // The button frees at the end of a move and locks again at once when the enemy fell: wait until it
                // has stayed free for a while.
                var free = 0;
                if (!Wait(() => TapThroughShow() || (free = button.Interactable ? free + 1 : 0) >= 10, "the play button to be free again"))
                {
                    continue;
                }
                if (!UserManager.IsEnergyEnough)
                {
                    Refills++;
                    time.Advance(TimeSpan.FromSeconds(Math.Max(1, UserManager.ENERGY_ADD_INTERVAL_SECONDS) * 5));
                    if (!Wait(() => UserManager.IsEnergyEnough, "energy after the clock moved on"))
                    {
                        continue;
                    }
                }
                Host.Click(MainScene.PlayButtonName);
                if (!Wait(() => PanelView.Dice.IsRolling, "the dice to roll"))
                {
                    continue;
                }
                for (var f = _random.Next(1, 60); f > 0; f--)
                {
                    StepMeasured();
                }
                Host.Click(Panel + "/Dice/StopButton");
                while (!button.Interactable && Host.Frame < long.MaxValue)
                {
                    if (!StepMeasured())
                    {
                        break;
                    }
                }
                if (Host.UnobservedErrors.Count > seenErrors)
                {
                    for (var i = seenErrors; i < Host.UnobservedErrors.Count; i++)
                    {
                        var error = Host.UnobservedErrors[i];
                        Console.WriteLine($"board: move {move}: {error.GetType().Name}: {error.Message} (at {error.StackTrace?.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.Contains("Velmo.", StringComparison.Ordinal) && !l.Contains("HttpApiClientBase", StringComparison.Ordinal))})");
                    }
                    Errors += Host.UnobservedErrors.Count - seenErrors;
                    seenErrors = Host.UnobservedErrors.Count;
                }
                if (Host.TryFind("ErrorPanel")?.GetComponent<ErrorPanelView>() is { IsShown: true })
                {
                    Console.WriteLine($"board: move {move}: the error panel is shown");
                    Errors++;
                    return;
                }
            }
        }

        // A frame of a move, timed; false once the move has taken more than a minute of host time (stuck).
        private long _moveStart = -1;

        private bool StepMeasured()
        {
            _moveStart = _moveStart < 0 ? Host.Frame : _moveStart;
            var a = GC.GetAllocatedBytesForCurrentThread();
            var t = Stopwatch.GetTimestamp();
            Host.Step();
            _movingMs.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            _movingBytes.Add(GC.GetAllocatedBytesForCurrentThread() - a);
            if (Controller._startButton!.Interactable)
            {
                _moveStart = -1;
                return true;
            }
            if (Host.Frame - _moveStart > 3_600)
            {
                Console.WriteLine("board: a move did not end within a minute of host time");
                Errors++;
                _moveStart = -1;
                return false;
            }
            return true;
        }

        private bool Wait(Func<bool> condition, string what)
        {
            try
            {
                Host.RunUntil(condition);
                return true;
            }
            catch (TimeoutException)
            {
                Console.WriteLine($"board: stuck waiting for {what}");
                Errors++;
                return false;
            }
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
            Console.WriteLine($"board: {label}: {frames} frames, median {IdleMs:0.###} ms, {IdleBytes:0.#} bytes a frame");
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
                $"board {string.Join(" ", panel.GetCurrentBoard().Where(t => t.Type != Velmo.LiveOps.TileType.Default))}",
            ];
        }
    }

    /// <summary>The system's time plus an offset the bot moves on.</summary>
    internal sealed class MovableTime : TimeProvider
    {
        private long _offsetTicks;

        public void Advance(TimeSpan by) => Interlocked.Add(ref _offsetTicks, by.Ticks);

        public void Rewind() => Interlocked.Exchange(ref _offsetTicks, 0);

        public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + TimeSpan.FromTicks(Interlocked.Read(ref _offsetTicks));
    }

    private sealed class ServiceClock(MovableTime time) : IServerClock
    {
        public DateTime UtcNow => time.GetUtcNow().UtcDateTime;
    }
}
