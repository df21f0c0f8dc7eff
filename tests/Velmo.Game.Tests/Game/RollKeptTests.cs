using Velmo.App;
using Velmo.Backend;
using Velmo.Game.Tests.App;
using Velmo.GameModule;
using Velmo.LiveService;
using Velmo.User;

namespace Velmo.Game.Tests.Game;

/// <summary>
/// A roll's energy goes with its result: a game stopped before the move is saved has not spent it, and a move made
/// while the backend cannot be reached is kept on this computer and reaches the backend later.
/// </summary>
[Collection(BootCollection.Name)]
public sealed class RollKeptTests
{
    [Fact]
    public async Task A_roll_stopped_before_its_move_is_saved_has_not_spent_its_energy()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmo-roll-" + Guid.NewGuid().ToString("N"));
        var board = await BoardScene.StartAsync(folder);
        int energy;
        try
        {
            board.Host.Run(() => LiveServiceManager.Client!.FlushAsync());
            energy = UserManager.GetUserResources(ResourceType.Energy);
            board.Host.Click(MainScene.PlayButtonName);
            Assert.Equal(energy - UserManager.ENERGY_PER_STEP, UserManager.GetUserResources(ResourceType.Energy));
            board.Host.RunUntil(() => board.Panel.Dice.IsRolling);
        }
        finally
        {
            // The game stops with the dice still rolling (the player quit, or the machine went down).
            await board.DisposeAsync(keepFolder: true);
        }

        await using var again = await BoardScene.StartAsync(folder);
        again.Host.Run(() => LiveServiceManager.Client!.FlushAsync());
        Assert.Equal(energy, UserManager.GetUserResources(ResourceType.Energy));
    }

    [Fact]
    public async Task A_move_made_while_the_backend_is_gone_is_kept_under_the_offline_badge_and_reaches_the_backend_at_the_next_start()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmo-roll-" + Guid.NewGuid().ToString("N"));
        var board = await BoardScene.StartAsync(folder);
        int energy, tile;
        float health;
        try
        {
            board.Host.Run(() => LiveServiceManager.Client!.FlushAsync());
            energy = UserManager.GetUserResources(ResourceType.Energy);
            var enemy = GameManager.CurrentEnemy.Id;
            // An enemy that no roll fells, so the move ends on the board rather than in the reward sequence.
            board.Host.Run(() => board.Panel.SetNewTarget(BoardTests.Strong(), 1, 5));
            board.Host.Click(MainScene.PlayButtonName);
            board.Host.RunUntil(() => board.Panel.Dice.IsRolling);
            await board.Game.Server.StopAsync();
            board.Host.Click(BoardScene.P("Dice/StopButton"));
            board.Host.RunUntil(() => board.Controller._startButton!.Interactable && !board.Module.IsMoving, maxFrames: 60 * 30);
            Assert.Equal(enemy, GameManager.CurrentEnemy.Id);
            tile = board.Panel.CurrentTileIndex;
            health = board.Panel.Target.CurrentHealth;
            Assert.NotEqual(0, tile);

            // The badge says the progress waits on this computer; no error panel says otherwise.
            board.Host.RunUntil(() => BackendManager.Client!.IsKeepingSaves);
            board.Host.Step(10);
            Assert.True(board.Host.Find(OfflineBadge.BadgeName).ActiveSelf);
            Assert.False(board.Host.Find(BackendModuleBuilder.ModuleName).GetComponent<BackendModule>()!._errorPanel!.IsShown);
            Assert.Equal(energy - UserManager.ENERGY_PER_STEP, UserManager.GetUserResources(ResourceType.Energy));
        }
        finally
        {
            await board.DisposeAsync(keepFolder: true);
        }

        // The services are back at the next start: the move is there, and its roll was paid once.
        await using var again = await BoardScene.StartAsync(folder);
        Assert.Equal(tile, again.Panel.CurrentTileIndex);
        Assert.Equal(health, again.Panel.Target.CurrentHealth);
        again.Host.Run(() => LiveServiceManager.Client!.FlushAsync());
        Assert.Equal(energy - UserManager.ENERGY_PER_STEP, UserManager.GetUserResources(ResourceType.Energy));
    }
}
