using Velmo.App;
using Velmo.Common;
using Velmo.Configuration;
using Velmo.Contracts.LiveOps;
using Velmo.Engine;
using Velmo.Engine.Assets;
using Velmo.Engine.Tasks;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.Views;
using Velmo.GirlModule;
using Velmo.GirlModule.CardDeckModule;
using Velmo.LiveOps.Client;
using Velmo.LiveService;
using Velmo.Refill;
using Velmo.User;

namespace Velmo.GameModule;

/// <summary>
/// The board game's module: loads the board panel, restores the saved game, runs each move from the dice roll to
/// the last hit, turns landed bonuses into their effects and tells the main scene when the enemy is hit or falls.
/// </summary>
public sealed class GameModule : Component, IGameModule
{
    /// <summary>The board panel's template key.</summary>
    [Setting]
    internal string _gamePanelViewAsset = "Game/GamePanelView";

    /// <summary>The roster's static data; the girls manager's when unset.</summary>
    internal Velmo.GlobalModule.GirlsData? _girlsData;

    private readonly List<GameGirlDynamicData> _usingGirls = [];
    private IHandle<ViewTemplate>? _panelTemplate;
    private GamePanelView? _gamePanelView;
    private CancellationTokenSource? _moveCancellation;
    private readonly Subscriptions _subscriptions = new();

    public event Action<EnemyData>? OnTargetDestroy;

    public event Action<int, int, bool>? OnTargetDamage;

    public event Action<string>? OnTileClick;

    public event Action<RefillResource, int>? OnTileBonusGet;

    /// <summary>The board panel, once made.</summary>
    public GamePanelView? Panel => _gamePanelView;

    /// <summary>The cancellation a move would run under (test set-up of a walk without a roll).</summary>
    internal CancellationToken MoveCancellationForTests()
    {
        if (_moveCancellation is null || _moveCancellation.IsCancellationRequested)
        {
            _moveCancellation?.Dispose();
            _moveCancellation = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
        }
        return _moveCancellation.Token;
    }

    /// <summary>Whether a move is under way (from the roll to the landing).</summary>
    public bool IsMoving { get; private set; }

    public async Task Init(Node container, Image backgroundImage, Button startButton)
    {
        ArgumentNullException.ThrowIfNull(container);
        GameManager.Init();
        var gameData = GameManager.GetGameData();
        GameManager.PreloadData();
        _panelTemplate = await AssetLoader.GetAsync<ViewTemplate>(Engine.Assets, _gamePanelViewAsset, DestroyCancellationToken);
        var template = _panelTemplate.Value ?? throw new InvalidOperationException($"the board panel '{_gamePanelViewAsset}' did not load");
        _gamePanelView = template.Instantiate<GamePanelView>(container);
        var (heals, tile, layout, _) = await gameData;
        await PrepareBonusTileData();
        var health = heals < 1 ? GameManager.CurrentEnemy.Health : heals;
        _usingGirls.Clear();
        _usingGirls.AddRange(ToGameGirls(CardDeckManager.ToTileIndex(CardDeckManager.CurrentData)));
        _girlsData ??= GirlsManager.GirlsData;
        _gamePanelView.Init(startButton, _girlsData, backgroundImage, Copy(), GameManager.CurrentEnemy, health, tile,
            GameManager.EnemiesDestroyed + 1, GameManager.NextBossLvl, layout, GameManager.BossStepsLeft);
        Subscribe();
    }

    // Bonus icons are in the picture cache before the board deals them.
    private static async Task PrepareBonusTileData()
    {
        foreach (var bonus in LiveServiceManager.Data.BonusTileData)
        {
            await ConfigSpriteLoader.LoadSpriteAsync(bonus.Image);
        }
    }

    // The deck's girls on their board tiles (the entries' indexes are tiles already, not deck slots).
    private static IEnumerable<GameGirlDynamicData> ToGameGirls(List<CardDeckData> onTiles)
    {
        foreach (var entry in onTiles)
        {
            var girl = GirlsManager.DynamicGirlsData.FirstOrDefault(g => string.Equals(g.GirlType, entry.GirlType, StringComparison.OrdinalIgnoreCase));
            yield return new GameGirlDynamicData { GirlType = entry.GirlType, LVL = girl?.LVL ?? 1, TileNumber = entry.Index };
        }
    }

    private List<GameGirlDynamicData> Copy() => [.. _usingGirls.Select(g => g.Copy())];

    /// <summary>One move: the button locked, a dice rolled and stopped by the player, the walk, the button free again.</summary>
    public async Task StartMove(Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        var panel = _gamePanelView ?? throw new InvalidOperationException("the board is not made yet");
        if (_moveCancellation is null || _moveCancellation.IsCancellationRequested)
        {
            _moveCancellation?.Dispose();
            _moveCancellation = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
        }
        button.Interactable = false;
        SetCatchesTaps(button, false);
        IsMoving = true;
        try
        {
            GameManager.PlayButtonClicked();
            var dice = GameManager.RollTheDice();
            var steps = await panel.RollTheDice(dice);
            await panel.MovePlayerTo(steps, _moveCancellation.Token);
        }
        finally
        {
            // A move that fails still frees the button, so the player is never left without a way to play on.
            IsMoving = false;
            if (!button.IsDestroyed)
            {
                // A defeat's clip (or a boss's win) holds ROLL until it is over; the board frees it then.
                button.Interactable = !panel.KeepsPlayLocked;
                SetCatchesTaps(button, true);
            }
        }
    }

    private static void SetCatchesTaps(Button button, bool on)
    {
        if (button.TargetGraphic is { } graphic)
        {
            graphic.RaycastTarget = on;
        }
    }

    /// <summary>The next enemy: the panel changes target (boss intro included) while a bonus board is dealt and saved.</summary>
    public async Task StartNewGame()
    {
        var panel = _gamePanelView ?? throw new InvalidOperationException("the board is not made yet");
        var target = panel.SetNewTarget(GameManager.CurrentEnemy, GameManager.EnemiesDestroyed + 1, GameManager.NextBossLvl);
        // The bonus board is dealt while the next enemy's pictures load and it comes in, not after: the board never
        // stands empty between two enemies.
        var layout = GameManager.GetBonusBoard(panel.GetCurrentBoard(), GameManager.EnemiesDestroyed + 1);
        panel.SetNewBoard(layout);
        await target;
    }

    public Task HideTarget() => _gamePanelView?.HideTarget() ?? Task.CompletedTask;

    /// <summary>The deck changed: <paramref name="usingGirls"/> are its girls on their board tiles (as the deck module sends them).</summary>
    public void UpdateBoardData(List<CardDeckData> usingGirls) => UpdateBoardDataAsync(usingGirls).Forget();

    private async Task UpdateBoardDataAsync(List<CardDeckData> usingGirls)
    {
        _usingGirls.Clear();
        _usingGirls.AddRange(ToGameGirls(usingGirls));
        if (_gamePanelView is null)
        {
            return;
        }
        await _gamePanelView.UpdateTiles(Copy());
        GameManager.SaveBoard(_gamePanelView.GetCurrentBoard());
    }

    private void Subscribe()
    {
        if (_subscriptions.Any || _gamePanelView is not { } panel)
        {
            return;
        }
        _subscriptions.Add(() => panel.OnTargetDestroy += DestroyTargetHandler, () => panel.OnTargetDestroy -= DestroyTargetHandler);
        _subscriptions.Add(() => panel.OnTargetDamage += DamageTargetHandler, () => panel.OnTargetDamage -= DamageTargetHandler);
        _subscriptions.Add(() => panel.OnTileClick += TileClickHandler, () => panel.OnTileClick -= TileClickHandler);
        _subscriptions.Add(() => panel.OnBonusPassed += TileBonusPassedHandler, () => panel.OnBonusPassed -= TileBonusPassedHandler);
        _subscriptions.Add(() => panel.OnBonusUsed += TileBonusUsedHandler, () => panel.OnBonusUsed -= TileBonusUsedHandler);
        _subscriptions.Add(() => panel.OnStepUsed += StepUsedHandler, () => panel.OnStepUsed -= StepUsedHandler);
        _subscriptions.Add(() => panel.OnBossWon += BossWonHandler, () => panel.OnBossWon -= BossWonHandler);
        _subscriptions.Add(() => GirlsManager.OnGirlDataUpdated += GirlUpdateHandler, () => GirlsManager.OnGirlDataUpdated -= GirlUpdateHandler);
    }

    private void Unsubscribe() => _subscriptions.Dispose();

    private void DestroyTargetHandler(EnemyData enemy, int tileIndex)
    {
        _moveCancellation?.Cancel();
        _gamePanelView?.ResetBoard();
        GameManager.NextEnemy(tileIndex);
        OnTargetDestroy?.Invoke(enemy);
        GameManager.TargetDestroyed();
    }

    private void DamageTargetHandler(int damage, int health, int tileIndex, bool isGirl)
    {
        if (health > 0)
        {
            GameManager.DamageTarget(health, tileIndex);
        }
        OnTargetDamage?.Invoke(damage, health, isGirl);
    }

    private void TileClickHandler(string girlType) => OnTileClick?.Invoke(girlType);

    private void TileBonusPassedHandler(TileType type)
    {
        if (_gamePanelView is { } panel)
        {
            GameManager.SaveBoard(panel.GetCurrentBoard());
        }
    }

    private void TileBonusUsedHandler(TileType type)
    {
        var panel = _gamePanelView;
        if (panel is null)
        {
            return;
        }
        var bonuses = LiveServiceManager.Data.BonusTileData;
        switch (type)
        {
            case TileType.Crystals or TileType.Coins or TileType.Energy:
                var resource = type switch
                {
                    TileType.Crystals => ResourceType.Crystals,
                    TileType.Coins => ResourceType.Coins,
                    _ => ResourceType.Energy,
                };
                var amount = bonuses.FirstOrDefault(b => b.Type == type)?.Value ?? 0;
                OnTileBonusGet?.Invoke(resource.ToRefillResource(), 5);
                UserManager.AddUserResources(resource, amount, GrantReason.BOARD);
                GameManager.SaveBoard(panel.GetCurrentBoard());
                break;
            case TileType.Bomb:
                var attack = _usingGirls.Count == 0 ? 4f : _usingGirls.Max(g => GirlAttack(g));
                panel.CauseDamage(attack).Forget();
                GameManager.SaveBoard(panel.GetCurrentBoard());
                break;
            case TileType.PowerUp:
                panel.SetPowerUpBonus(bonuses.FirstOrDefault(b => b.Type == TileType.PowerUp)?.Value ?? 0);
                GameManager.SaveBoard(panel.GetCurrentBoard());
                break;
            case TileType.Shuffle:
                panel.SetNewBoard(GameManager.ShuffleBoard(panel.GetCurrentBoard()));
                break;
            case TileType.SpinPlus:
                panel.SpinPlus(GameManager.SpinPlus());
                break;
        }
    }

    private float GirlAttack(GameGirlDynamicData girl) =>
        (_girlsData ?? GirlsManager.GirlsData).GetGirlDataByType(girl.GirlType)?.GetLvlData(girl.LVL).Attack ?? 0f;

    private void StepUsedHandler(int movesLeft) => GameManager.SaveBossSteps(movesLeft);

    private void BossWonHandler(int tileIndex)
    {
        _moveCancellation?.Cancel();
        _gamePanelView?.ResetBoard();
        GameManager.BossWon(tileIndex);
        OnTargetDestroy?.Invoke(null!);
    }

    // A changed girl who is not in the deck is passed over, so the deck girls after her in the list still get their levels.
    private void GirlUpdateHandler(List<GirlDynamicData> changed)
    {
        foreach (var girl in changed)
        {
            if (_usingGirls.Find(g => g.GirlType == girl.GirlType) is { } inDeck)
            {
                inDeck.LVL = girl.LVL;
            }
        }
        _gamePanelView?.UpdateTiles(Copy()).Forget();
    }

    public void Dispose()
    {
        Unsubscribe();
        _moveCancellation?.Cancel();
        _moveCancellation?.Dispose();
        _moveCancellation = null;
        _panelTemplate?.Dispose();
        _panelTemplate = null;
    }

    protected override void OnDestroy() => Dispose();
}
