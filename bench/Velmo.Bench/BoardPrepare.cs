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
        var reached = 0;
        await using (var world = await BotWorld.StartAsync("board-prepare", TimeSpan.FromDays(30), folder))
        {
            var bot = new PlayerBot(world, "board-prepare");
            bot.BeforePlay.Add(("the tutorial", b => TutorialFigure.Play(b.Host)));
            bot.StartPlaying();
            while (bot.Level < level && bot.Moves < MaxMoves && bot.Errors == 0)
            {
                // Settling between moves closes what the game opens by itself (an offer, event popups) as a player would.
                bot.Play(1, _ => { });
                if (bot.Moves % 100 == 0)
                {
                    Console.WriteLine($"board-prepare: {bot.Moves} moves, enemy level {bot.Level}");
                }
            }
            // The main scene with the board standing idle after play (the energy countdown runs): its frame cost.
            bot.MeasureFrames("idle", 600);
            Figures.Print("board_alloc_bytes_per_frame", bot.IdleBytes, "bytes");
            Figures.Print("board_update_ms", bot.IdleMs, "ms");
            // A full energy bar, waited for on the services' clock (after the idle measurement, so the countdown ran).
            while (UserManager.GetUserResources(ResourceType.Energy) < UserManager.MAX_ENERGY_COUNT)
            {
                bot.AwaitSaves();
                bot.LetTimePass(TimeSpan.FromSeconds(Math.Max(1, UserManager.ENERGY_ADD_INTERVAL_SECONDS) * 5));
                bot.Host.Step(30);
            }
            reached = bot.Level;
            Console.WriteLine($"board-prepare: {bot.Moves} moves played, enemy level {bot.Level} ({GameManager.CurrentEnemy.GetType().Name}, boss moves {GameManager.BossStepsLeft}), {bot.Errors} errors; energy {UserManager.GetUserResources(ResourceType.Energy)}");
            bot.Quit();
            if (reached < level)
            {
                Console.Error.WriteLine($"board-prepare: the bot did not reach level {level}");
                return 1;
            }
        }
        Console.WriteLine($"board-prepare: open it with: dotnet run --project src/Velmo.Desktop -- --data-dir {folder}");
        return 0;
    }
}
