using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;
using Velmo.App;
using Velmo.Configuration;
using Velmo.Desktop;
using Velmo.GameModule;
using Velmo.LiveService;
using Velmo.ShopModule;
using Velmo.User;

namespace Velmo.Bench;

/// <summary>
/// `faults-child MODE DIR`: one run of the headless game on a desktop data folder for the faults suite, which stops
/// it where it likes. It prints a marker line as it reaches each point (CONFIRM, GRANTED, ROLLING, MOVED) and, in
/// the modes that end by themselves, one STATE line of what the player has:
/// <c>prepare</c> (a new player plays the tutorial and a few moves), <c>buy</c> and <c>buy-guarded</c> (a pack of
/// crystals paid in the platform's window; guarded: with the desktop program's copies of the saved game, one right
/// after the grant; copied-before: with only the copy taken at start, so a database put back predates the purchase), <c>roll</c> (one move, the dice stopped after a number of frames), <c>verify</c> and
/// <c>pictures</c> (every picture of the configuration loaded as the game draws it).
/// </summary>
internal static class FaultsChild
{
    private const string Panel = MainScene.CanvasName + "/" + MainScene.GameContainerName + "/GamePanel";
    private static volatile bool _quit;

    public static async Task<int> RunAsync(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: Velmo.Bench faults-child MODE DIR");
            return 2;
        }
        var (mode, folder) = (args[0], args[1]);
        // SIGTERM quits as the desktop program's QUIT does: the game stops where it is and the services close.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            _quit = true;
        });
        SavedGameGuard? guard = null;
        if (mode is "buy-guarded" or "buy-copied-before")
        {
            guard = new SavedGameGuard(folder);
            guard.TakeBackup();
        }
        var world = await BotWorld.StartAsync("faults", null, folder);
        try
        {
            var bot = new PlayerBot(world, "faults");
            var host = bot.Host;
            switch (mode)
            {
                case "prepare":
                    bot.BeforePlay.Add(("the tutorial", b => TutorialFigure.Play(b.Host)));
                    bot.StartPlaying();
                    bot.Play(3, _ => { });
                    bot.AwaitSaves();
                    PrintState(bot, folder);
                    break;
                case "buy" or "buy-guarded" or "buy-copied-before":
                    if (guard is not null && mode == "buy-guarded")
                    {
                        LiveServiceEndpoint.PurchaseGranted = () => Task.Run(() =>
                        {
                            guard.TakeBackup();
                            Console.WriteLine("BACKUP");
                        });
                    }
                    LiveServiceManager.PaymentArrived += (_, _) => Console.WriteLine("GRANTED");
                    bot.Settle();
                    host.Run(() =>
                    {
                        ShopManager.TryBuyShopItem("crystals_100");
                        return Task.CompletedTask;
                    });
                    var confirm = Wait(host, () => host.TryFind(PaymentPanel.ConfirmButtonName) is { } b && bot.IsFree(b));
                    Console.WriteLine("CONFIRM");
                    bot.Tap(confirm ? host.Find(PaymentPanel.ConfirmButtonName) : null, "the payment window's confirm button");
                    Paced(host, () => false);
                    break;
                case "roll":
                    var stopAfter = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 20;
                    bot.Settle();
                    bot.Tap(host.Find(MainScene.PlayButtonName), "the play button");
                    Wait(host, () => host.Find(Panel).GetComponent<GamePanelView>()!.Dice.IsRolling);
                    Console.WriteLine("ROLLING");
                    // From here frames run at a player's pace, so that the suite's stop falls anywhere in the move.
                    var frames = 0;
                    Paced(host, () => ++frames > stopAfter);
                    if (!_quit)
                    {
                        bot.Tap(host.Find(Panel + "/Dice/StopButton"), "the dice's stop button");
                        if (Paced(host, () => host.Find(MainScene.PlayButtonName).GetComponent<Velmo.Engine.UI.Controls.Button>()!.Interactable
                            && !host.Find("GameModule").GetComponent<GameModule.GameModule>()!.IsMoving))
                        {
                            Console.WriteLine("MOVED");
                        }
                    }
                    Idle(host);
                    break;
                case "verify":
                    // What the start finishes by itself (purchases left pending) and what it sends are done first.
                    host.Run(() => host.Find("StoreModule").GetComponent<StoreModule>()!.PendingPurchases);
                    host.Run(() => LiveServiceManager.Client!.FlushAsync());
                    bot.AwaitSaves();
                    PrintState(bot, folder);
                    break;
                case "pictures":
                    var (total, blank) = await CountBlankPicturesAsync(bot);
                    Console.WriteLine($"STATE pictures={total} blank={blank}");
                    break;
                default:
                    Console.Error.WriteLine($"faults-child: no mode {mode}");
                    return 2;
            }
            host.Dispose();
            BotWorld.Reset();
            return 0;
        }
        finally
        {
            await world.DisposeAsync();
        }
    }

    /// <summary>Runs frames until the condition holds or a quit is asked; false when it was the quit.</summary>
    private static bool Wait(Velmo.Engine.Hosting.HeadlessHost host, Func<bool> condition)
    {
        host.RunUntil(() => _quit || condition(), wallClockBudget: TimeSpan.FromMinutes(2));
        return !_quit;
    }

    /// <summary>Runs frames about 60 a second of real time until the condition holds or a quit is asked; false when it was the quit.</summary>
    private static bool Paced(Velmo.Engine.Hosting.HeadlessHost host, Func<bool> condition)
    {
        var budget = System.Diagnostics.Stopwatch.StartNew();
        while (!_quit && !condition())
        {
            if (budget.Elapsed > TimeSpan.FromMinutes(2))
            {
                throw new TimeoutException("the move did not end within two minutes");
            }
            host.Step(1);
            Thread.Sleep(16);
        }
        return !_quit;
    }

    /// <summary>Plays on (frames run) until the suite stops the process; a SIGTERM ends the run as a quit does.</summary>
    private static void Idle(Velmo.Engine.Hosting.HeadlessHost host)
    {
        while (!_quit)
        {
            try
            {
                host.RunUntil(() => _quit, wallClockBudget: TimeSpan.FromSeconds(30));
            }
            catch (TimeoutException)
            {
            }
        }
    }

    private static void PrintState(PlayerBot bot, string folder)
    {
        var panel = bot.Host.Find(Panel).GetComponent<GamePanelView>()!;
        var receipts = Directory.Exists(Path.Combine(folder, "ostrel", "orders")) ? Directory.GetFiles(Path.Combine(folder, "ostrel", "orders"), "*.json").Length : 0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"STATE crystals={UserManager.GetUserResources(ResourceType.Crystals)} spends={EnergySpends(folder)} tile={panel.CurrentTileIndex} heals={(int)panel.Target.CurrentHealth} level={GameManager.EnemiesDestroyed} receipts={receipts}"));
    }

    /// <summary>
    /// The energy the player ever spent, as the service's ledger counts it: regeneration between two runs does not
    /// blur it as the count would.
    /// </summary>
    private static long EnergySpends(string folder)
    {
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, EmbeddedServices.BackendDatabaseFile), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = "SELECT COALESCE(-SUM(delta), 0) FROM liveops_ledger WHERE item_id = 'energy' AND delta < 0 AND outcome = 'applied';";
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>Loads every picture of the configuration as the game draws one; those that come back empty are blank.</summary>
    private static async Task<(int Total, int Blank)> CountBlankPicturesAsync(PlayerBot bot)
    {
        var references = LiveServiceManager.Client!.ImageReferences.ToList();
        var blank = 0;
        await Task.CompletedTask;
        bot.Host.Run(async () =>
        {
            var loads = references.Select(reference =>
            {
                var done = new TaskCompletionSource<bool>();
                LiveServiceManager.LoadImage(new ImageReference(reference), sprite => done.TrySetResult(sprite is not null));
                return done.Task;
            }).ToList();
            blank = (await Task.WhenAll(loads)).Count(drawn => !drawn);
        });
        return (references.Count, blank);
    }
}
