using Velmo.Engine.Hosting;
using Velmo.Engine.UI.Controls;
using Velmo.GameModule;
using Velmo.LiveOps.Ostrel;
using Velmo.Server;
using Velmo.Server.LiveOps;
using Velmo.User;

namespace Velmo.Bench;

/// <summary>
/// `board-prepare DIR [LEVEL]`: makes a desktop data folder whose player has reached an enemy level (10, the first
/// boss, by default) by the board suite's bot: a new player rolls through the play button in a headless host, against
/// services laid out in DIR as the desktop program lays out its embedded ones, waiting for energy by moving the
/// services' clock on and buying nothing. At the end the bot waits for a full energy bar, so the window has moves to
/// play. Then `dotnet run --project src/Velmo.Desktop -- --data-dir DIR` opens that player (the game counts its
/// energy from the real clock again, which is behind the moved one).
/// </summary>
internal static class BoardPrepare
{
    private const int MaxMoves = 20_000;

    public static async Task<int> RunAsync(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: Velmo.Bench board-prepare DIR [LEVEL]");
            return 2;
        }
        var folder = Path.GetFullPath(args[0]);
        var level = args.Length > 1 && int.TryParse(args[1], out var l) && l >= 1 ? l : 10;
        if (Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any())
        {
            Console.Error.WriteLine($"board-prepare: {folder} is not empty; give a new folder");
            return 2;
        }
        Directory.CreateDirectory(folder);
        var sandbox = SandboxSettings.LoadOrCreate(folder);
        var time = new BoardSuite.MovableTime();
        var reached = 0;
        await using (var server = await VelmoServer.StartAsync(new VelmoServerOptions
        {
            Urls = "http://127.0.0.1:0",
            Storage = "sqlite:" + Path.Combine(folder, "backend.db"),
            TimeProvider = time,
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
        }))
        {
            var bot = new BoardSuite.Bot(BoardSuite.Boot(folder, server, time), time);
            var moves = 0;
            var panelsClosed = 0;
            var errors = 0;
            while (bot.Level < level && moves < MaxMoves)
            {
                bot.Play(1);
                moves++;
                if (bot.Errors > errors)
                {
                    // A panel the game opened by itself (an offer) covers the play button: close it as a player would.
                    errors = bot.Errors;
                    if (CloseTopPanel(bot.Host) is not { } closed)
                    {
                        var module = bot.Host.Find("GameModule").GetComponent<Velmo.GameModule.GameModule>()!;
                        var play = bot.Host.Find(Velmo.App.MainScene.PlayButtonName);
                        var panel = module.Panel!;
                        Console.WriteLine($"board-prepare: panel: rolling {panel.Dice.IsRolling}, tile {panel.CurrentTileIndex} ({panel.Tiles[panel.CurrentTileIndex].TileType}), enemy {panel.Target.EnemyData.Id} health {panel.Target.CurrentHealth}, errors: {string.Join(" | ", bot.Host.UnobservedErrors.Select(e => e.Message))}");
                        var token = panel.Node.Find("Player")!;
                        Console.WriteLine($"board-prepare: token at {token.Transform.WorldBounds.Center}, tile {panel.Tiles[panel.CurrentTileIndex].Position}, time scale {bot.Host.Engine.Time.TimeScale}, girl '{panel.Tiles[panel.CurrentTileIndex].GirlType}' attack {panel.Tiles[panel.CurrentTileIndex].Attack}");
                        var attackNode = panel.Node.Find("GirlAttack")!;
                        var animator = attackNode.GetComponent<Velmo.Engine.Animation.Animator>()!;
                        var state = animator.GetCurrentState();
                        Console.WriteLine($"board-prepare: the panel's girl attack: active {attackNode.ActiveSelf}, state {state.Name} at {state.NormalizedTime:0.##}, controller {animator.Controller is not null}");
                        Console.WriteLine($"board-prepare: move {moves}: stuck with nothing to close: moving {module.IsMoving}, boss clip {bot.Host.TryFind("BossAnimation")?.ActiveSelf}, play button {(play.GetComponent<Button>()!.Interactable ? "free" : "locked")} under {HostAutomation.CoveredBy(bot.Host.Engine, play, HostAutomation.ClickPoint(play))?.Path ?? "nothing"}");
                        break;
                    }
                    Console.WriteLine($"board-prepare: move {moves}: closed {closed}");
                    panelsClosed++;
                    bot.Host.Step(60);
                }
                if (moves % 100 == 0)
                {
                    Console.WriteLine($"board-prepare: {moves} moves, enemy level {bot.Level}");
                }
            }
            // The main scene with the board standing idle after play (the energy countdown runs): its frame cost.
            bot.MeasureFrames("idle", 600);
            Figures.Print("board_alloc_bytes_per_frame", bot.IdleBytes, "bytes");
            Figures.Print("board_update_ms", bot.IdleMs, "ms");
            // A full energy bar, waited for on the services' clock (after the idle measurement, so the countdown ran).
            while (UserManager.GetUserResources(ResourceType.Energy) < UserManager.MAX_ENERGY_COUNT)
            {
                time.Advance(TimeSpan.FromSeconds(Math.Max(1, UserManager.ENERGY_ADD_INTERVAL_SECONDS) * 5));
                bot.Host.Step(30);
            }
            bot.Host.Run(() => GameManager.SavesSent);
            reached = bot.Level;
            Console.WriteLine($"board-prepare: {moves} moves played, enemy level {bot.Level} ({GameManager.CurrentEnemy.GetType().Name}, boss moves {GameManager.BossStepsLeft}), {panelsClosed} panels closed, {bot.Errors - panelsClosed} other stops; energy {UserManager.GetUserResources(ResourceType.Energy)}");
            bot.Host.Dispose();
            BoardSuite.Reset();
            if (reached < level)
            {
                Console.Error.WriteLine($"board-prepare: the bot did not reach level {level}");
                return 1;
            }
        }
        Console.WriteLine($"board-prepare: open it with: dotnet run --project src/Velmo.Desktop -- --data-dir {folder}");
        return 0;
    }

    /// <summary>Presses the close button that is on top (a panel's), if there is one; its path, or null.</summary>
    private static string? CloseTopPanel(HeadlessHost host)
    {
        var scenes = new List<Velmo.Engine.Scene>();
        host.Engine.Scenes.GetLoadedScenes(scenes);
        foreach (var root in scenes.SelectMany(s => s.Roots))
        {
            foreach (var button in root.GetComponentsInChildren<Button>())
            {
                if (button.Node.Name.Contains("Close", StringComparison.OrdinalIgnoreCase) && button.Interactable
                    && HostAutomation.CoveredBy(host.Engine, button.Node, HostAutomation.ClickPoint(button.Node)) is null)
                {
                    host.Click(button.Node);
                    return button.Node.Path;
                }
            }
        }
        return null;
    }
}
