using Velmo.App;
using Velmo.Common;
using Velmo.Configuration;
using Velmo.Engine;
using Velmo.Engine.Animation;
using Velmo.Engine.Rendering;
using Velmo.Engine.Tasks;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.Views;
using Velmo.GirlModule;
using Velmo.LiveService;
using Velmo.Sound;
using RosterGirls = Velmo.GlobalModule.GirlsData;

namespace Velmo.GameModule;

/// <summary>
/// The board: the ring of tiles in path order, the token, the step counter against bosses, the boss animations,
/// and the dice, enemy, girl attack and won views. It lays the deck's girls and the dealt bonuses onto the tiles
/// and carries out each move by the rules of the turn flow.
/// </summary>
public sealed class GamePanelView : Component
{
    public const string BossClip = "boss";
    public const string BossDefeatedClip = "boss_defeated";

    /// <summary>The motion of the boss's picture while the boss-won clip plays (it plays clip "boss").</summary>
    public const string BossWonMotion = "boss_won";

    [Setting]
    internal List<GameBoardTileView> _gameBoard = [];

    [Bind("Player")]
    internal GamePlayerView? _player;

    [Bind("Dice")]
    internal GameDiceView? _dice;

    [Bind("Target")]
    internal GameTargetView? _target;

    [Bind("GirlAttack")]
    internal GameGirlAttackView? _girlAttack;

    [Bind("BossAnimation")]
    internal SkeletonAnimation? _bossAnimation;

    /// <summary>The clips' back layer, drawn behind the enemy's picture and kept on the front layer's time.</summary>
    [Bind("BossBackdrop")]
    internal SkeletonAnimation? _bossBackdrop;

    /// <summary>How the boss's own picture moves during each clip, by name (clip names and <see cref="BossWonMotion"/>).</summary>
    [Setting]
    internal List<BossPictureMotion> _bossPictureMotions = [];

    [Bind("Won")]
    internal GameWonView? _wonView;

    [Bind("Steps")]
    internal GameStepView? _stepView;

    /// <summary>Where every hit's marks fly from to the enemy's health bar: the token.</summary>
    [Bind("Player", Optional = true)]
    internal Velmo.Refill.RefillSource? _hitSource;

    /// <summary>Hides the board until it is laid out, so no half-built board or placeholder shows; then it fades in.</summary>
    [Bind(".", Optional = true)]
    internal CanvasGroup? _canvasGroup;

    internal float _fadeInDuration = 0.25f;

    /// <summary>The boss-won clip plays this long, freezes for <see cref="_bossWonFreeze"/>, then plays on.</summary>
    [Setting]
    internal float _bossWonPlay = 1.1f;
    [Setting]
    internal float _bossWonFreeze = 3f;

    /// <summary>Played as a boss's intro starts.</summary>
    [Setting]
    internal SoundResource _bossArrivalSound = SoundResource.BossArrival;

    /// <summary>Played when the token lands on a bonus tile and takes its prize.</summary>
    [Setting]
    internal SoundResource _bonusSound = SoundResource.BonusTile;

    /// <summary>The board's music, paused while a boss fight's own music plays; no boss music keeps the board's.</summary>
    [Setting]
    internal SoundResource _boardMusic = SoundResource.MainTheme;
    [Setting]
    internal SoundResource? _bossMusic = SoundResource.BossTheme;

    private CancellationTokenSource? _bossMusicPlay;

    private readonly List<int> _shufledTiles = [];
    private RosterGirls _girlsData = new();
    private EnemyData _enemyData = new();
    private Button? _startButton;
    private Sprite? _defaultTileSprite;
    private int _currentTileIndex;
    private int _tilesCount;
    private int _powerUpStepsLeft;
    private bool _isMoving;
    private CancellationTokenSource? _ctx;
    private bool _subscribed;

    public event Action<int>? OnBossWon;

    public event Action<int>? OnStepUsed;

    public event Action<EnemyData, int>? OnTargetDestroy;

    public event Action<int, int, int, bool>? OnTargetDamage;

    public event Action<string>? OnTileClick;

    public event Action<TileType>? OnBonusPassed;

    public event Action<TileType>? OnBonusUsed;

    /// <summary>The tile the token stands on.</summary>
    public int CurrentTileIndex => _currentTileIndex;

    public int PowerUpStepsLeft => _powerUpStepsLeft;

    public IReadOnlyList<GameBoardTileView> Tiles => _gameBoard;

    public GameTargetView Target => _target!;

    public GameDiceView Dice => _dice!;

    public GameStepView StepView => _stepView!;

    /// <summary>Puts the token on a tile without a walk (test set-up).</summary>
    internal void SetTileForTests(int tile)
    {
        _currentTileIndex = tile;
        _player!.Init(_gameBoard[tile]);
    }

    /// <summary>True once <see cref="Init"/> has laid out the board.</summary>
    public bool IsReady { get; private set; }

    public void Init(Button startButton, RosterGirls girlsData, Image? background, List<GameGirlDynamicData> usingGirls, EnemyData enemyData, float enemyHeals, int tileIndex, int enemyLvl, int nextBoss, List<(int Index, TileType Type)> boardData, int steps) =>
        InitAsync(startButton, girlsData, background, usingGirls, enemyData, enemyHeals, tileIndex, enemyLvl, nextBoss, boardData, steps).Forget();

    private async Task InitAsync(Button startButton, RosterGirls girlsData, Image? background, List<GameGirlDynamicData> usingGirls, EnemyData enemyData, float enemyHeals, int tileIndex, int enemyLvl, int nextBoss, List<(int Index, TileType Type)> boardData, int steps)
    {
        _startButton = startButton;
        _girlsData = girlsData;
        _enemyData = enemyData;
        _tilesCount = _gameBoard.Count;
        _currentTileIndex = _tilesCount == 0 ? 0 : Math.Clamp(tileIndex, 0, _tilesCount - 1);
        await UpdateTiles(usingGirls);
        if (boardData.Count > 0)
        {
            SetNewBoard(boardData);
            // The deck and the board are saved apart, so the saved board can lack a girl the deck holds (the game
            // quit between the two saves): she goes back on the board, the others keep their tiles.
            await UpdateTiles(usingGirls);
        }
        if (_tilesCount > 0)
        {
            _player!.Init(_gameBoard[_currentTileIndex]);
        }
        _target!.Init(background, enemyData, enemyHeals, enemyLvl, nextBoss);
        _dice!.Node.SetActive(false);
        HideBossAnimation();
        _wonView!.Node.SetActive(false);
        _stepView!.Hide();
        if (enemyData is EnemyBossData)
        {
            SetBossMusic(true);
            _stepView.Init(steps);
            _stepView.Show();
        }
        Subscribe();
        IsReady = true;
        FadeIn().Forget();
    }

    private async Task FadeIn()
    {
        if (_canvasGroup is not { } group)
        {
            return;
        }
        var token = DestroyCancellationToken;
        for (var t = 0f; t < _fadeInDuration; t += Engine.Time.DeltaTime)
        {
            group.Alpha = t / _fadeInDuration;
            await Tasks.NextFrame(token);
        }
        group.Alpha = 1f;
    }

    protected override void Awake()
    {
        if (_canvasGroup is not null)
        {
            _canvasGroup.Alpha = 0f;
        }
    }

    /// <summary>
    /// Restyles every tile with the enemy's tile picture, then lays the deck's girls on the board: each keeps the
    /// tile she stands on where the rules allow, new girls take free shuffled tiles or their home tiles.
    /// </summary>
    public Task UpdateTiles(List<GameGirlDynamicData>? girls)
    {
        // Updates come from several places at once (one lootbox both promotes a girl and changes the deck); each
        // waits for the one before, as interleaved ones both placed a new girl, the second moving the first aside.
        var previous = _tilesUpdate;
        return _tilesUpdate = AfterPrevious();

        async Task AfterPrevious()
        {
            await Task.WhenAny(previous);
            await UpdateTilesNow(girls);
        }
    }

    private Task _tilesUpdate = Task.CompletedTask;

    private async Task UpdateTilesNow(List<GameGirlDynamicData>? girls)
    {
        var tileSprite = ConfigSpriteLoader.LoadSpriteAsync(_enemyData.TileImage);
        var onBoard = new List<(string GirlType, List<int> Tiles)>();
        for (var i = 0; i < _gameBoard.Count; i++)
        {
            var sprite = await tileSprite;
            if (IsDestroyed)
            {
                return;
            }
            _defaultTileSprite = sprite ?? _defaultTileSprite;
            _gameBoard[i].SetRegularSprite(_defaultTileSprite);
            if (_gameBoard[i].TileType == TileType.Girl)
            {
                var group = onBoard.Find(g => g.GirlType == _gameBoard[i].GirlType);
                if (group.Tiles is null)
                {
                    onBoard.Add((_gameBoard[i].GirlType, [i]));
                }
                else
                {
                    group.Tiles.Add(i);
                }
            }
        }
        if (girls is null)
        {
            return;
        }
        // Tiles keep their tap handler while they are laid anew (a tile raises taps only while it shows a girl): a
        // girl's tile tapped while her picture loads again opens her, as it did before.
        var shuffled = GameManager.IsShuffled ? new List<int>(_shufledTiles) : [];
        var toPlace = new List<GameGirlDynamicData>(girls);
        foreach (var (girlType, tiles) in onBoard)
        {
            var girl = toPlace.Find(g => g.GirlType == girlType);
            if (girl is null)
            {
                foreach (var t in tiles)
                {
                    MakePlain(t);
                }
                continue;
            }
            var data = _girlsData.GetGirlDataByType(girl.GirlType);
            if (data is null)
            {
                continue;
            }
            var target = tiles[0];
            if (tiles.Count >= 2)
            {
                if (tiles.Contains(girl.TileNumber))
                {
                    target = girl.TileNumber;
                }
                else if (GameManager.IsShuffled && tiles.FirstOrDefault(shuffled.Contains, -1) is var s and >= 0)
                {
                    target = s;
                    shuffled.Remove(s);
                }
            }
            if (GameManager.IsShuffled)
            {
                shuffled.Remove(target);
            }
            foreach (var t in tiles)
            {
                MakePlain(t);
            }
            await PlaceGirl(girl, data, target);
            toPlace.Remove(girl);
        }
        if (toPlace.Count == 0)
        {
            return;
        }
        if (GameManager.IsShuffled && shuffled.Count > 0)
        {
            for (var k = 0; k < toPlace.Count && k < shuffled.Count;)
            {
                var girl = toPlace[k];
                var data = _girlsData.GetGirlDataByType(girl.GirlType);
                if (data is null)
                {
                    k++;
                    continue;
                }
                await PlaceGirl(girl, data, shuffled[0]);
                shuffled.RemoveAt(0);
                toPlace.RemoveAt(k);
            }
        }
        foreach (var girl in toPlace)
        {
            var data = _girlsData.GetGirlDataByType(girl.GirlType);
            if (data is null || girl.TileNumber < 0 || girl.TileNumber >= _gameBoard.Count)
            {
                continue;
            }
            var home = _gameBoard[girl.TileNumber];
            if (home.TileType == TileType.Girl)
            {
                // Girls stay where they stand (a shuffle may have put one on this home tile): the new girl takes
                // the nearest plain tile before it instead.
                var free = NearestPlainTileBefore(girl.TileNumber);
                if (free < 0)
                {
                    DebugLogger.LogWarning($"No plain tile is left for {girl.GirlType}; she stays off the board");
                    continue;
                }
                await PlaceGirl(girl, data, free);
                continue;
            }
            if (home.TileType != TileType.Default)
            {
                MoveAside(girl.TileNumber);
            }
            Connect(girl.TileNumber);
            await home.Init(data, girl.LVL);
        }
    }

    // A bonus tile on a girl's home tile moves to the nearest plain tile before it; on a board with no plain tile
    // left it gives way.
    private void MoveAside(int home)
    {
        var occupant = _gameBoard[home];
        var i = NearestPlainTileBefore(home);
        if (i < 0)
        {
            return;
        }
        _gameBoard[i].SetData(new GameBoardTileData
        {
            RegularSprite = _defaultTileSprite,
            CustomSprite = occupant.CustomSprite,
            TileType = occupant.TileType,
            GirlType = occupant.GirlType,
            Attack = occupant.Attack,
        });
    }

    // The nearest plain tile before a tile, wrapping past tile 0 (which is never taken); -1 when none is left.
    private int NearestPlainTileBefore(int tile)
    {
        for (var step = 1; step < _gameBoard.Count; step++)
        {
            var i = tile - step;
            if (i < 1)
            {
                i += _gameBoard.Count - 1;
            }
            if (i >= 1 && i != tile && _gameBoard[i].TileType == TileType.Default)
            {
                return i;
            }
        }
        return -1;
    }

    private async Task PlaceGirl(GameGirlDynamicData girl, Velmo.GlobalModule.GirlData data, int tile)
    {
        if (tile < 0 || tile >= _gameBoard.Count)
        {
            return;
        }
        Connect(tile);
        if (tile == girl.TileNumber)
        {
            await _gameBoard[tile].Init(data, girl.LVL);
        }
        else
        {
            var assets = LiveServiceManager.Data.GirlData.GetSpritesById(girl.GirlType);
            var picture = assets is null ? null : ConfigSpriteLoader.LoadSpriteAsync(assets.Tile);
            await _gameBoard[tile].SetDataAsync(new GameBoardTileData
            {
                TileType = TileType.Girl,
                GirlType = girl.GirlType,
                RegularSprite = _defaultTileSprite,
                Attack = data.GetLvlData(girl.LVL).Attack,
            });
            if (picture is not null && await picture is { } sprite && !IsDestroyed)
            {
                _gameBoard[tile].SetCustomSprite(sprite);
            }
        }
    }

    private void Connect(int tile)
    {
        _gameBoard[tile].OnTileClick -= TileClickHandler;
        _gameBoard[tile].OnTileClick += TileClickHandler;
    }

    private void MakePlain(int tile) => _gameBoard[tile].SetData(new GameBoardTileData { TileType = TileType.Default, RegularSprite = _defaultTileSprite });

    private void TileClickHandler(string girlType) => OnTileClick?.Invoke(girlType);

    /// <summary>Deals a layout onto the tiles; girls keep their identity in path order.</summary>
    public void SetNewBoard(List<(int Index, TileType Type)> layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var oldSpecials = new List<GameBoardTileData>();
        foreach (var tile in _gameBoard)
        {
            if (tile.TileType != TileType.Default)
            {
                oldSpecials.Add(new GameBoardTileData { RegularSprite = tile.RegularSprite, CustomSprite = tile.CustomSprite, TileType = tile.TileType, GirlType = tile.GirlType, Attack = tile.Attack });
            }
        }
        _shufledTiles.Clear();
        for (var i = 0; i < _gameBoard.Count; i++)
        {
            var pair = layout.FindIndex(p => p.Index == i && p.Type != TileType.Default);
            if (pair < 0)
            {
                _gameBoard[i].SetData(new GameBoardTileData { TileType = TileType.Default, RegularSprite = _defaultTileSprite });
                continue;
            }
            var type = layout[pair].Type;
            var old = oldSpecials.Find(d => d.TileType == type);
            GameBoardTileData data;
            if (old is not null && type == TileType.Girl)
            {
                data = old;
                oldSpecials.Remove(old);
                Connect(i);
            }
            else
            {
                data = new GameBoardTileData { TileType = type, RegularSprite = _defaultTileSprite };
                if ((int)type >= 2 && LiveServiceManager.Data.BonusTileData.FirstOrDefault(b => b.Type == type) is { } bonus)
                {
                    var tile = _gameBoard[i];
                    LoadBonusPicture(tile, data, bonus.Image).Forget();
                }
            }
            _gameBoard[i].SetData(data);
            if (GameManager.IsShuffled && type == TileType.Girl)
            {
                _shufledTiles.Add(i);
            }
        }
    }

    private static async Task LoadBonusPicture(GameBoardTileView tile, GameBoardTileData data, ImageReference image)
    {
        if (await ConfigSpriteLoader.LoadSpriteAsync(image) is { } sprite && !tile.IsDestroyed && tile.TileType == data.TileType)
        {
            data.CustomSprite = sprite;
            tile.SetCustomSprite(sprite);
        }
    }

    /// <summary>Every tile as (index, type), in path order.</summary>
    public List<(int Index, TileType Type)> GetCurrentBoard()
    {
        var board = new List<(int, TileType)>(_gameBoard.Count);
        for (var i = 0; i < _gameBoard.Count; i++)
        {
            board.Add((i, _gameBoard[i].TileType));
        }
        return board;
    }

    public void ResetBoard()
    {
        foreach (var tile in _gameBoard)
        {
            tile.ResetData();
        }
    }

    /// <summary>A new enemy: tiles restyled, the enemy changed, and for a boss its intro and the step counter.</summary>
    public async Task SetNewTarget(EnemyData enemyData, int enemyLvl, int nextBoss)
    {
        _enemyData = enemyData;
        HideBossAnimation();
        UpdateTiles(null).Forget();
        await _target!.ChangeTarget(enemyData, enemyLvl, nextBoss);
        if (enemyData is EnemyBossData boss)
        {
            _stepView!.Init(boss.Steps);
            SetBossMusic(true);
            await PlayStartBossAnimation();
            HideBossAnimation();
            _stepView.Show();
        }
        else
        {
            SetBossMusic(false);
            _stepView!.Hide();
        }
    }

    public async Task<int> RollTheDice(DiceData dice)
    {
        _dice!.Init(dice);
        return await _dice.GetDiceValueRandom();
    }

    /// <summary>Walks the token tile by tile: passing hits and wasted bonuses on the way, the landing hit and bonus at the end.</summary>
    public async Task<int> MovePlayerTo(int steps, CancellationToken cancellation)
    {
        _ctx?.Cancel();
        _ctx?.Dispose();
        _ctx = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        var token = _ctx.Token;
        if (_enemyData is EnemyBossData)
        {
            _stepView!.Decrement();
            OnStepUsed?.Invoke(_stepView.StepsLeft);
            _isMoving = true;
        }
        var movesLeft = steps;
        while (movesLeft > 0 && !token.IsCancellationRequested && _tilesCount > 0)
        {
            _currentTileIndex = _currentTileIndex + 1 >= _tilesCount ? 0 : _currentTileIndex + 1;
            var tile = _gameBoard[_currentTileIndex];
            await _player!.MoveToPosition(tile.Position.X, tile.Position.Y, token);
            if (token.IsCancellationRequested)
            {
                break;
            }
            _player.SetDirection(tile.Direction);
            if (movesLeft > 1)
            {
                _hitSource?.SetSourceActive();
                _target!.TakeDamage(CheckPowerUp(tile.Damage), null, passing: true).Forget();
                CheckBonusPass(tile);
            }
            movesLeft--;
        }
        if (token.IsCancellationRequested || _tilesCount == 0)
        {
            return _currentTileIndex;
        }
        if (_enemyData is EnemyBossData)
        {
            _isMoving = false;
        }
        var landed = _gameBoard[_currentTileIndex];
        if (landed.Attack is not { } attack)
        {
            _hitSource?.SetSourceActive();
            _target!.TakeDamage(CheckPowerUp(landed.Damage), null).Forget();
            CheckBonusUsed(landed);
        }
        else
        {
            // Her hit lands also when her attack cannot be shown: the move always ends.
            var shown = await _girlAttack!.PrepareAttack(landed.GirlType);
            var damage = CheckPowerUp(attack);
            await _target!.TakeDamage(damage, shown ? _girlAttack.ShowAttack() : Task.CompletedTask);
        }
        return _currentTileIndex;
    }

    /// <summary>Doubles the hit while a power-up lasts, one hit at a time; switches its glow off once spent.</summary>
    public float CheckPowerUp(float damage)
    {
        if (_powerUpStepsLeft > 0)
        {
            _powerUpStepsLeft--;
            return damage * 2f;
        }
        _player?.SetPowerUpEffect(false);
        return damage;
    }

    private void CheckBonusPass(GameBoardTileView tile)
    {
        var type = tile.TileType;
        if ((int)type < 2 || (type == TileType.SpinPlus && _enemyData is EnemyBossData))
        {
            return;
        }
        tile.SetData(new GameBoardTileData { TileType = TileType.Default, RegularSprite = _defaultTileSprite });
        OnBonusPassed?.Invoke(type);
    }

    private void CheckBonusUsed(GameBoardTileView tile)
    {
        var type = tile.TileType;
        if ((int)type < 2)
        {
            return;
        }
        if (type == TileType.SpinPlus && _enemyData is EnemyBossData)
        {
            OnBonusUsed?.Invoke(type);
            return;
        }
        tile.ActiveIfPossible();
        tile.SetData(new GameBoardTileData { TileType = TileType.Default, RegularSprite = _defaultTileSprite });
        SoundManager.Play(_bonusSound, DestroyCancellationToken).Forget();
        OnBonusUsed?.Invoke(type);
    }

    /// <summary>A hit on the enemy as from an attack (a bomb): the number is shown and it counts as a girl's hit.</summary>
    public Task CauseDamage(float damage) => _target!.TakeDamage(damage, Task.CompletedTask);

    public void SetPowerUpBonus(int steps)
    {
        _powerUpStepsLeft = steps;
        _player?.SetPowerUpEffect(true);
    }

    public void SpinPlus(int moves) => _stepView!.SetSteps(moves);

    public Task HideTarget() => _target!.HideTarget();

    public Task PlayStartBossAnimation()
    {
        SoundManager.Play(_bossArrivalSound, DestroyCancellationToken).Forget();
        return PlayBossClip(BossClip, BossClip, restAfter: true);
    }

    /// <summary>The defeat clip; the picture is left where its motion ends (fallen, faded) until the target hides.</summary>
    public Task PlayDefeatedBossAnimation() => PlayBossClip(BossDefeatedClip, BossDefeatedClip, restAfter: false);

    /// <summary>The boss clip played a moment, frozen while the won view shows the level the player falls back to, then played out.</summary>
    public Task PlayWonBossAnimation(int fallbackLevel) => PlayBossClip(BossClip, BossWonMotion, restAfter: true, () =>
    {
        _wonView!.Show(fallbackLevel);
        _bossAnimation!.PlayPauseAndResume(_bossWonPlay, _bossWonFreeze);
    });

    /// <summary>
    /// Plays a clip over the enemy's own picture: its front layer over the picture, its back layer behind, and the
    /// picture moved by the clip's motion, all on the front layer's time (so a freeze holds all three).
    /// </summary>
    private async Task PlayBossClip(string clip, string motionName, bool restAfter, Action? started = null)
    {
        var animation = _bossAnimation!;
        var backdrop = _bossBackdrop!;
        // The clips' pictures are loaded for the moment they show (before the layers show), and let go of when the
        // boss clips hide.
        await Task.WhenAll(BossClipSources().Where(s => s.ClipName == clip).Select(s => s.LoadFramesAsync(DestroyCancellationToken)));
        // The clips register when their node first wakes, which an inactive node has not done yet.
        animation.Node.SetActive(true);
        backdrop.Node.SetActive(true);
        if (animation.FindClip(clip) is null)
        {
            HideBossAnimation();
            return;
        }
        animation.TimeScale = 1f;
        var target = _target!;
        target.ShowPicture(true);
        var entry = animation.AnimationState.SetAnimation(0, clip, false);
        // The back layer never advances by itself: it is set to the front layer's time every frame.
        backdrop.TimeScale = 0f;
        var backEntry = backdrop.FindClip(clip) is null ? null : backdrop.AnimationState.SetAnimation(0, clip, false);
        var motion = _bossPictureMotions.Find(m => m.Name == motionName);
        started?.Invoke();
        var done = animation.WaitForAnimationComplete();
        var token = DestroyCancellationToken;
        while (!token.IsCancellationRequested)
        {
            if (backEntry is not null)
            {
                backEntry.TrackTime = entry.TrackTime;
            }
            if (motion is not null)
            {
                target.MovePicture(motion, entry.AnimationTime);
            }
            if (done.IsCompleted)
            {
                break;
            }
            await Tasks.NextFrame(token);
        }
        await done;
        if (restAfter && motion is not null)
        {
            target.RestPicture();
        }
    }

    private IEnumerable<Velmo.Engine.Animation.SkeletonClipSource> BossClipSources() =>
        _bossAnimation!.Node.GetComponentsInChildren<Velmo.Engine.Animation.SkeletonClipSource>(includeInactive: true)
            .Concat(_bossBackdrop!.Node.GetComponentsInChildren<Velmo.Engine.Animation.SkeletonClipSource>(includeInactive: true));

    private void HideBossAnimation()
    {
        _bossAnimation!.Node.SetActive(false);
        _bossBackdrop!.Node.SetActive(false);
        foreach (var source in BossClipSources())
        {
            source.ReleaseFrames();
        }
    }

    /// <summary>
    /// A boss fight has its own music: the board's pauses (fading) and the boss's plays until the fight ends either
    /// way, then the board's comes back where it paused.
    /// </summary>
    private void SetBossMusic(bool on)
    {
        if (_bossMusic is not { } bossMusic || on == _bossMusicPlay is not null)
        {
            return;
        }
        if (on)
        {
            _bossMusicPlay = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
            SoundManager.Pause(_boardMusic);
            SoundManager.Play(bossMusic, _bossMusicPlay.Token, loop: true).Forget();
            return;
        }
        _bossMusicPlay!.Dispose();
        _bossMusicPlay = null;
        SoundManager.Stop(bossMusic);
        SoundManager.Resume(_boardMusic);
    }

    private void DamageTargetHandler(int damage, int health, bool isGirl) => OnTargetDamage?.Invoke(damage, health, _currentTileIndex, isGirl);

    private void DestroyTargetHandler(EnemyData enemy) => DestroyTargetAsync(enemy).Forget();

    private async Task DestroyTargetAsync(EnemyData enemy)
    {
        if (enemy is EnemyBossData)
        {
            // A fallen boss has no moves left to count: the counter goes with it, not when the next enemy comes.
            _stepView!.Hide();
            SetBossMusic(false);
        }
        if (GameManager.IsLootboxEnemy(enemy))
        {
            _ctx?.Cancel();
            // The cancelled move frees ROLL at once: it stays locked while the clip plays.
            var button = _startButton;
            if (button is not null)
            {
                KeepLocked(button).Forget();
            }
            await PlayDefeatedBossAnimation();
            HideBossAnimation();
            // The cancelled move has ended by now: ROLL is free again for the reward sequence, which locks it itself.
            _keepLocked = false;
            if (button is not null && !button.IsDestroyed)
            {
                button.Interactable = true;
            }
        }
        _target!.ShowReward(enemy.RewardCoins).Forget();
        OnTargetDestroy?.Invoke(enemy, _currentTileIndex);
    }

    private void AliveTargetHandler(EnemyData enemy)
    {
        if (enemy is EnemyBossData && !_isMoving && _stepView!.StepsLeft <= 0)
        {
            _stepView.Hide();
            BossWonAsync().Forget();
        }
    }

    private async Task BossWonAsync()
    {
        var button = _startButton;
        if (button is not null && !button.Interactable)
        {
            // The running move re-enables the button when it ends; keep it locked until the boss-won flow is over.
            KeepLocked(button).Forget();
        }
        SetBossMusic(false);
        await PlayWonBossAnimation(GameManager.EnemiesDestroyed - 8);
        _wonView!.Hide();
        HideBossAnimation();
        _keepLocked = false;
        if (button is not null)
        {
            button.Interactable = true;
        }
        OnBossWon?.Invoke(_currentTileIndex);
    }

    private bool _keepLocked;

    /// <summary>True while a defeat's clip or a boss's win keeps ROLL locked: a move that ends meanwhile leaves it so.</summary>
    public bool KeepsPlayLocked => _keepLocked;

    private async Task KeepLocked(Button button)
    {
        _keepLocked = true;
        await Tasks.WaitUntil(() => button.Interactable || !_keepLocked, DestroyCancellationToken);
        if (_keepLocked)
        {
            button.Interactable = false;
        }
    }

    public void Subscribe()
    {
        if (_subscribed)
        {
            return;
        }
        _subscribed = true;
        _target!.OnTakeDamage += DamageTargetHandler;
        _target.OnDestroyed += DestroyTargetHandler;
        _target.OnAlive += AliveTargetHandler;
    }

    public void Unsubscribe()
    {
        if (!_subscribed)
        {
            return;
        }
        _subscribed = false;
        _target!.OnTakeDamage -= DamageTargetHandler;
        _target.OnDestroyed -= DestroyTargetHandler;
        _target.OnAlive -= AliveTargetHandler;
        foreach (var tile in _gameBoard)
        {
            tile.OnTileClick -= TileClickHandler;
        }
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        _ctx?.Cancel();
        _ctx?.Dispose();
        _ctx = null;
    }
}
