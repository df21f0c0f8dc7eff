using Velmo.App;
using Velmo.Configuration;
using Velmo.Engine.Hosting;
using Velmo.Game.Tests.App;
using Velmo.GameModule;
using Velmo.LiveService;

namespace Velmo.Game.Tests.Game;

/// <summary>The whole game booted to its board against the real embedded services, with the board's views at hand.</summary>
internal sealed class BoardScene : IAsyncDisposable
{
    private BoardScene(EmbeddedGame game) => Game = game;

    public EmbeddedGame Game { get; }

    public HeadlessHost Host => Game.Host;

    public const string PanelPath = MainScene.CanvasName + "/" + MainScene.GameContainerName + "/GamePanel";

    public GamePanelView Panel => Host.Find(PanelPath).GetComponent<GamePanelView>()!;

    /// <summary>The path of a node of the board panel.</summary>
    public static string P(string path) => PanelPath + "/" + path;

    public GameModule.GameModule Module => Host.Find("GameModule").GetComponent<GameModule.GameModule>()!;

    public MainSceneController Controller => Host.Find(MainScene.CanvasName).GetComponent<MainSceneController>()!;

    /// <summary>
    /// Starts the game to its board. A new player meets the tutorial first; tests about something else start with it
    /// done (<see cref="TutorialStart.Completed"/>), as a player who has played it.
    /// </summary>
    public static async Task<BoardScene> StartAsync(string? folder = null, string? liveOpsFolder = null, TutorialStart tutorial = TutorialStart.Completed)
    {
        var game = await EmbeddedGame.StartAsync(folder, liveOpsFolder);
        game.Tutorial = tutorial;
        game.Boot();
        game.Host.RunUntil(() => game.IsOnMainScene
            && game.Host.TryFind(MainScene.CanvasName)?.GetComponent<MainSceneController>() is { IsStarted: true }
            && game.Host.TryFind(PanelPath)?.GetComponent<GamePanelView>() is { IsReady: true });
        game.PassGreeting();
        // The enemy's and the tiles' pictures come from the service's picture cache.
        game.Host.Step(30);
        return new BoardScene(game);
    }

    /// <summary>A boss of the configuration.</summary>
    public static EnemyBossData AnyBoss() => LiveServiceManager.Data.EnemyBossData[0];

    /// <summary>Runs a walk of a number of tiles, as a roll of that many would, paid for as the play button pays a roll.</summary>
    public int Walk(int steps)
    {
        PayRoll();
        return Host.Run(() => Panel.MovePlayerTo(steps, CancellationToken.None));
    }

    /// <summary>Spends a roll's energy, as the play button does before a move: the service pays the board and levels only for rolls paid.</summary>
    public void PayRoll() => Host.Run(() =>
    {
        Velmo.User.UserManager.RemoveUserResources(Velmo.User.ResourceType.Energy, Velmo.User.UserManager.ENERGY_PER_STEP);
        return Task.CompletedTask;
    });

    public ValueTask DisposeAsync() => Game.DisposeAsync();

    public ValueTask DisposeAsync(bool keepFolder) => Game.DisposeAsync(keepFolder);
}
