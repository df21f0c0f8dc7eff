using Velmo.App;
using Velmo.Configuration;
using Velmo.Engine;
using Velmo.Engine.Hosting;
using Velmo.Game.Tests.Game;
using Velmo.GameModule;
using Velmo.LiveService;
using Velmo.LootboxModule;

namespace Velmo.Game.Tests.Lootbox;

/// <summary>The whole game on its board against the real services, with the lootbox show at hand and a player's taps through it.</summary>
internal sealed class RewardScene : IAsyncDisposable
{
    private RewardScene(BoardScene board)
    {
        Board = board;
        LootboxManager.LootboxesGenerated += packs => Generated.Add(packs);
        LootboxManager.LootboxShowFinished += () => Finished++;
    }

    public BoardScene Board { get; }

    public HeadlessHost Host => Board.Host;

    public LootboxModule.LootboxModule Module => Host.Find(MainScene.LootboxModuleName).GetComponent<LootboxModule.LootboxModule>()!;

    public LootboxView View => Module.View!;

    public LootboxAnimator Animator => View.Animator!;

    /// <summary>Every batch the rules handed to the show, in order.</summary>
    public List<List<LootboxRewardsPackData>> Generated { get; } = [];

    /// <summary>How many times the show told the game it was over.</summary>
    public int Finished { get; private set; }

    public static async Task<RewardScene> StartAsync(string? folder = null) => new(await BoardScene.StartAsync(folder));

    /// <summary>Runs game code on the frame loop, as the game's own callers do.</summary>
    public void OnLoop(Action action) => Host.Run(() =>
    {
        action();
        return Task.CompletedTask;
    });

    public Node Part(string name) => View.Node.FindDescendant(name) ?? throw new InvalidOperationException($"the lootbox view has no node '{name}'");

    /// <summary>Waits for this chest to idle, taps it and waits until every card is dealt and the prize button is shown.</summary>
    public void OpenChest(LootboxRewardsPackData pack)
    {
        Host.RunUntil(() => View.Node.ActiveInHierarchy && View.CurrentPack == pack && Animator.IsIdling);
        Host.Click(Part("TapYourChest"));
        Host.RunUntil(() => Part("GetYourPrice").ActiveInHierarchy);
    }

    public void Collect() => Host.Click(Part("GetYourPrice"));

    /// <summary>Opens and collects every chest of these packs in order.</summary>
    public void PlayThrough(IEnumerable<LootboxRewardsPackData> packs)
    {
        foreach (var pack in packs)
        {
            OpenChest(pack);
            Collect();
        }
    }

    /// <summary>The enemy of this level over the board with one health left, and the player standing at that level.</summary>
    public EnemyData FaceEnemyWithOneHealth(int level)
    {
        var enemy = LiveServiceManager.Data.EnemyData.First(e => e.Level == level);
        var panel = Board.Panel;
        Host.Run(() => panel.SetNewTarget(enemy, level + 1, GameManager.NextBossLvl));
        Host.Run(() => panel.Target.TakeDamage(panel.Target.CurrentHealth - 1, null));
        return enemy;
    }

    /// <summary>Rises to the level one enemy at a time, each after a roll paid, as the service takes it from a player.</summary>
    public void ReachLevel(int level)
    {
        while (GameManager.EnemiesDestroyed < level)
        {
            Board.PayRoll();
            Host.Run(() =>
            {
                LiveServiceManager.Level = GameManager.EnemiesDestroyed + 1;
                return Task.CompletedTask;
            });
        }
    }

    /// <summary>A move of one tile that lands the last hit, then the move's button free again, as a roll ends.</summary>
    public void LandLastHit()
    {
        var button = Board.Controller._startButton!;
        button.Interactable = false;
        Host.Run(() => Board.Panel.MovePlayerTo(1, Board.Module.MoveCancellationForTests()));
        // As the game module does: a defeat's clip keeps it locked until the board frees it.
        button.Interactable = !Board.Panel.KeepsPlayLocked;
    }

    public ValueTask DisposeAsync() => Board.DisposeAsync();

    public ValueTask DisposeAsync(bool keepFolder) => Board.DisposeAsync(keepFolder);
}
