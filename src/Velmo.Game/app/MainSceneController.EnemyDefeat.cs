using Velmo.Configuration;
using Velmo.Contracts.LiveOps;
using Velmo.Engine.Tasks;
using Velmo.GirlModule;
using Velmo.LootboxModule;
using Velmo.Refill;
using Velmo.User;

namespace Velmo.App;

// After an enemy falls: its coins, the hidden target, its lootbox, then the next enemy.
public sealed partial class MainSceneController
{
    /// <summary>The unit pause of the sequence after a defeat (half a second, whatever the name says).</summary>
    private readonly TimeSpan _5Sec = TimeSpan.FromSeconds(0.5);
    private Action? _lootboxShowHandler;

    private void OnTargetDestroy(EnemyData enemy) => EnemyDestroyedAsync(enemy).Forget();

    /// <summary>
    /// After a defeat: the move ends, the coins fly and are paid, the target hides, the enemy's lootbox (with a card
    /// of the girl the next level unlocks) is drawn, granted and shown, then the next enemy comes. A boss that won
    /// (no enemy) goes straight to the next game. The play button stays locked throughout.
    /// </summary>
    private async Task EnemyDestroyedAsync(EnemyData? enemy)
    {
        var token = DestroyCancellationToken;
        var button = _startButton!;
        await Tasks.WaitUntil(() => button.Interactable, token);
        // The button stays locked while the next enemy is set up, after a boss's win too, so no roll starts on a
        // board that is being dealt.
        button.Interactable = false;
        if (enemy is null)
        {
            StartNextGame().Forget();
            return;
        }
        await Tasks.Delay(_5Sec, token);
        _refillModule?.ResourceCountChanged(RefillResource.Coins, enemy.RewardCoins);
        UserManager.AddUserResources(ResourceType.Coins, enemy.RewardCoins, GrantReason.ENEMY);
        await Tasks.Delay(_5Sec, token);
        await Tasks.Delay(_5Sec, token);
        await _gameModule!.HideTarget();
        if (string.IsNullOrEmpty(enemy.RewardLootbox) || _lootboxModule is null)
        {
            StartNextGame().Forget();
            _storeModule?.FirstOfferModule.CheckState(enemy.Level);
            return;
        }
        OpenEnemyLootbox(enemy);
    }

    // The next game starts when the show is over; a box that could not be made starts it at once, so the play
    // button is never left locked.
    private void OpenEnemyLootbox(EnemyData enemy)
    {
        RemoveLootboxShowHandler();
        void OnShowFinished()
        {
            RemoveLootboxShowHandler();
            StartNextGame().Forget();
            _storeModule?.FirstOfferModule.CheckState(enemy.Level);
        }
        _lootboxShowHandler = OnShowFinished;
        LootboxManager.LootboxShowFinished += OnShowFinished;
        var generated = false;
        try
        {
            generated = LootboxManager.GenerateLootboxes(enemy.RewardLootbox, 1, GirlsManager.GetGirlByEnemyUnlock(enemy.Level + 1));
        }
        finally
        {
            if (!generated)
            {
                RemoveLootboxShowHandler();
                StartNextGame().Forget();
            }
        }
    }

    private void RemoveLootboxShowHandler()
    {
        if (_lootboxShowHandler is not null)
        {
            LootboxManager.LootboxShowFinished -= _lootboxShowHandler;
            _lootboxShowHandler = null;
        }
    }

    private async Task StartNextGame()
    {
        if (IsDestroyed)
        {
            return;
        }
        await _gameModule!.StartNewGame();
        if (!IsDestroyed)
        {
            _startButton!.Interactable = true;
        }
    }
}
