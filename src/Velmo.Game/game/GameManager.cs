using System.Globalization;
using Velmo.App;
using Velmo.Configuration;
using Velmo.LiveService;

namespace Velmo.GameModule;

/// <summary>
/// The board game's rules that do not depend on the screen: the enemy of each level, the next boss, the dice, the
/// bonus boards dealt for each enemy, the shuffle, a lost boss fight, and when the board state is saved.
/// </summary>
public static class GameManager
{
    /// <summary>How many of the last lootbox enemies bound the repeating cycle of levels.</summary>
    public const int EnemyIterator = 6;

    /// <summary>The levels a lost boss fight sends the player back.</summary>
    public const int BOSS_WON_LEVELS = 9;

    /// <summary>Every tenth enemy level gets this many extra-move tiles.</summary>
    public const int SPIN_PLUS_TILES = 3;

    public const int DEALT_BONUS_TILES = 3;

    /// <summary>Girls keep at least this distance apart in a shuffle, when the board is roomy enough.</summary>
    private const int GIRL_SPACING = 2;

    private const float GIRL_SPACING_ROOM = 3.0f;

    private static readonly int[] UnusableTiles = [10, 26];

    // Declared before the properties that start from them: static initializers run in text order.
    private static readonly Func<DataEditor> DefaultConfiguration = () => LiveServiceManager.Data;
    private static readonly (Func<int> Get, Action<int> Set) DefaultProfileLevel = (() => LiveServiceManager.Level, level => LiveServiceManager.Level = level);

    private static Random _random = new(Environment.TickCount);
    private static Random _floatRandom = new(unchecked(Environment.TickCount * 31 + 7));
    private static GameApiHelper? _apiHelper;
    private static Enemies? _warnedEnemies;

    /// <summary>The player level changed.</summary>
    public static event Action? OnLevelUpdated;

    /// <summary>A move was started.</summary>
    public static event Action? OnPlayButtonClicked;

    /// <summary>An enemy was defeated.</summary>
    public static event Action? OnTargetDestroyed;

    /// <summary>The enemy of the current level; a neutral empty enemy while the configuration has none.</summary>
    public static EnemyData CurrentEnemy { get; private set; } = new();

    public static int BossStepsLeft { get; private set; }

    /// <summary>The 1-based level number of the next lootbox enemy.</summary>
    public static int NextBossLvl { get; private set; }

    public static bool IsShuffled { get; private set; }

    /// <summary>The number of enemies defeated: the level of the live-operations profile, kept nowhere else.</summary>
    public static int EnemiesDestroyed => ProfileLevel.Get();

    /// <summary>Where the configuration comes from: the live-operations service's (tests give their own).</summary>
    internal static Func<DataEditor> Configuration { get; set; } = DefaultConfiguration;

    /// <summary>Where the player level is read and written: the live-operations profile (tests give their own).</summary>
    internal static (Func<int> Get, Action<int> Set) ProfileLevel { get; set; } = DefaultProfileLevel;

    public static void Init() => _apiHelper = new GameApiHelper(() => Configuration());

    /// <summary>Completes once every board save asked for so far has been answered or has failed.</summary>
    internal static Task SavesSent => _apiHelper?.SavesSent ?? Task.CompletedTask;

    /// <summary>Loads the saved board: sets the shuffled flag and the boss moves and returns what was loaded.</summary>
    public static async Task<(int heals, int tile, List<(int Index, TileType Type)> board, bool shuffled)> GetGameData()
    {
        var data = await ApiHelper().GetGameData();
        IsShuffled = data.shuffled;
        BossStepsLeft = ApiHelper().GetBossStepsData();
        return data;
    }

    /// <summary>Sets the current enemy and the next boss number for the player level, and warms the next enemy's pictures.</summary>
    public static void PreloadData()
    {
        var enemies = Enemies();
        var lvl = Math.Max(EnemiesDestroyed, 0);
        CurrentEnemy = PreloadEnemy(enemies, lvl);
        NextBossLvl = GetNextBossLevel(enemies, lvl);
        PreloadEnemy(enemies, lvl + 1);
    }

    /// <summary>The enemy for a level; asks for its picture and then its location picture without waiting.</summary>
    public static EnemyData PreloadEnemy(Enemies enemies, int lvl)
    {
        var enemy = FindEnemy(enemies, GetIndex(enemies, lvl));
        var location = enemy.LocationImage;
        LiveServiceManager.LoadImage(enemy.Image, _ => LiveServiceManager.LoadImage(location, _ => { }));
        return enemy;
    }

    /// <summary>The level number whose enemy the player meets at a level: the list, then its last cycle for ever.</summary>
    public static int GetIndex(Enemies enemies, int lvl)
    {
        ArgumentNullException.ThrowIfNull(enemies);
        var count = enemies.List.Count;
        if (lvl < count)
        {
            return Math.Max(lvl, 0);
        }
        var cycle = GetLastBossesSet(enemies);
        return count - cycle + ((lvl - count) % cycle);
    }

    /// <summary>
    /// The length of the repeating cycle: from the sixth lootbox enemy counted from the end to the last enemy.
    /// With fewer lootbox enemies the earliest one bounds it, and without any the whole list repeats; the cycle is
    /// kept between 1 and the list's length so that every level names an enemy of the list.
    /// </summary>
    public static int GetLastBossesSet(Enemies enemies)
    {
        ArgumentNullException.ThrowIfNull(enemies);
        var list = enemies.List;
        if (list.Count == 0)
        {
            return 1;
        }
        var lootbox = list.Where(IsLootboxEnemy).ToList();
        int cycle;
        if (lootbox.Count >= EnemyIterator)
        {
            cycle = list[^1].Level - lootbox[lootbox.Count - EnemyIterator].Level;
        }
        else
        {
            WarnOnce(enemies, string.Format(CultureInfo.InvariantCulture,
                "The enemy list has {0} lootbox enemies, fewer than {1}; the repeating cycle starts at the earliest one", lootbox.Count, EnemyIterator));
            cycle = lootbox.Count > 0 ? list[^1].Level - lootbox[0].Level : list.Count;
        }
        if (cycle < 1 || cycle > list.Count)
        {
            WarnOnce(enemies, string.Format(CultureInfo.InvariantCulture, "The enemy cycle of {0} levels does not fit the list of {1}; the whole list repeats", cycle, list.Count));
            cycle = list.Count;
        }
        return cycle;
    }

    /// <summary>The 1-based level number of the next lootbox enemy after the current one.</summary>
    public static int GetNextBossLevel(Enemies enemies, int lvl)
    {
        ArgumentNullException.ThrowIfNull(enemies);
        var list = enemies.List;
        if (list.Count == 0)
        {
            return 0;
        }
        var last = list[^1].Level;
        var index = GetIndex(enemies, lvl);
        var offset = 1;
        if (last < lvl)
        {
            var cycle = GetLastBossesSet(enemies);
            offset = cycle * (int)MathF.Ceiling((float)(lvl - last) / cycle) + 1;
        }
        var next = list.FirstOrDefault(e => IsLootboxEnemy(e) && e.Level > index);
        return offset + (next?.Level ?? last);
    }

    /// <summary>An enemy was defeated: one level up, the next enemy at full health saved on the tile where it fell.</summary>
    public static void NextEnemy(int tileIndex)
    {
        ProfileLevel.Set(EnemiesDestroyed + 1);
        OnLevelUpdated?.Invoke();
        PreloadData();
        ApiHelper().SetGameData(CurrentEnemy.Health, tileIndex);
        if (CurrentEnemy is EnemyBossData boss)
        {
            // The in-memory moves change with the first move against the boss.
            ApiHelper().SetBossStepsData(boss.Steps);
        }
    }

    /// <summary>A boss was not beaten in time: nine levels back (not below level 0), that level's enemy at full health.</summary>
    public static void BossWon(int tileIndex)
    {
        var level = EnemiesDestroyed;
        ProfileLevel.Set(level > 0 ? Math.Max(level - BOSS_WON_LEVELS, 0) : level);
        OnLevelUpdated?.Invoke();
        PreloadData();
        ApiHelper().SetGameData(CurrentEnemy.Health, tileIndex);
    }

    /// <summary>A hit left the enemy alive: its health and the token's tile are saved.</summary>
    public static void DamageTarget(int enemyHeals, int tileIndex) => ApiHelper().SetGameData(enemyHeals, tileIndex);

    /// <summary>One of the configured dice, drawn uniformly; an empty dice while none is configured.</summary>
    public static DiceData RollTheDice()
    {
        var dices = Configuration().DicesData?.Dices ?? [];
        if (dices.Count == 0)
        {
            DebugLogger.LogError("The configuration has no dice");
            return new DiceData();
        }
        return dices[_random.Next(dices.Count)];
    }

    /// <summary>
    /// Deals a fresh board for a new enemy (1-based level): up to three weighted bonuses, never two of one kind, three
    /// extra-move tiles every tenth level; the girls stay where they are. Saved, and returned with the special tiles only.
    /// </summary>
    public static List<(int Index, TileType Type)> GetBonusBoard(List<(int Index, TileType Type)> currentBoard, int enemyLvl)
    {
        ArgumentNullException.ThrowIfNull(currentBoard);
        var free = RemoveUnusableTiles(currentBoard.Where(t => t.Type != TileType.Girl).Select(t => t.Index).ToList());
        var girls = currentBoard.Where(t => t.Type == TileType.Girl).ToList();
        var pool = Configuration().BonusTileData.Where(b => b.Type != TileType.SpinPlus).ToList();
        var result = new List<(int Index, TileType Type)>();

        for (var pass = 0; pass < DEALT_BONUS_TILES; pass++)
        {
            var chosen = DrawWeighted(pool);
            if (chosen is null)
            {
                continue;
            }
            pool.Remove(chosen);
            if (TakeFree(free) is { } position)
            {
                result.Add((position, chosen.Type));
            }
        }
        if (enemyLvl % 10 == 0)
        {
            for (var i = 0; i < SPIN_PLUS_TILES; i++)
            {
                if (TakeFree(free) is { } position)
                {
                    result.Add((position, TileType.SpinPlus));
                }
            }
        }
        result.AddRange(girls);
        result = [.. result.OrderBy(t => t.Index)];
        IsShuffled = false;
        SaveBoard(result);
        return result;
    }

    /// <summary>
    /// Moves every special tile of the board (which lists every tile) to a random free position. Girls keep two
    /// tiles apart when the board has room for it; when no free position does, the girl takes any free one. Saved,
    /// and returned with the special tiles only.
    /// </summary>
    public static List<(int Index, TileType Type)> ShuffleBoard(List<(int Index, TileType Type)> currentBoard)
    {
        ArgumentNullException.ThrowIfNull(currentBoard);
        var size = currentBoard.Count;
        var free = RemoveUnusableTiles(currentBoard.Select(t => t.Index).Distinct().ToList());
        var specials = currentBoard.Where(t => t.Type != TileType.Default).ToList();
        var girlCount = specials.Count(t => t.Type == TileType.Girl);
        var keepSpacing = girlCount > 0 && (float)size / girlCount >= GIRL_SPACING_ROOM;
        var placedGirls = new List<int>();
        var result = new List<(int Index, TileType Type)>();

        foreach (var special in specials)
        {
            int? position;
            if (free.Count == 0)
            {
                // More specials than free positions: the tile stays where it was unless a moved one took that place
                // (or that place never holds a special).
                position = result.Any(t => t.Index == special.Index) || UnusableTiles.Contains(special.Index) ? null : special.Index;
                DebugLogger.LogWarning(string.Format(CultureInfo.InvariantCulture, "No free tile is left for a shuffled {0}; it {1}",
                    special.Type, position is null ? "is dropped" : "stays on tile " + special.Index));
            }
            else if (special.Type == TileType.Girl && keepSpacing)
            {
                var spaced = free.Where(p => placedGirls.All(g => Math.Abs(p - g) > GIRL_SPACING)).ToList();
                if (spaced.Count == 0)
                {
                    DebugLogger.LogWarning("No free tile keeps the girls apart; a girl takes any free tile");
                    spaced = free;
                }
                position = spaced[_random.Next(spaced.Count)];
                free.Remove(position.Value);
            }
            else
            {
                position = TakeFree(free);
            }
            if (position is { } index)
            {
                result.Add((index, special.Type));
                if (special.Type == TileType.Girl)
                {
                    placedGirls.Add(index);
                }
            }
        }
        result = [.. result.OrderBy(t => t.Index)];
        IsShuffled = true;
        SaveBoard(result);
        return result;
    }

    /// <summary>Removes the tiles that never receive a dealt or shuffled tile (10 and 26); returns the same list.</summary>
    public static List<int> RemoveUnusableTiles(List<int> positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        positions.RemoveAll(p => UnusableTiles.Contains(p));
        return positions;
    }

    public static void SaveBoard(List<(int Index, TileType Type)> board) => ApiHelper().SetBoardData(board, IsShuffled);

    /// <summary>An extra-move bonus: the moves against the boss grow by its value; saved.</summary>
    public static int SpinPlus()
    {
        var value = Configuration().BonusTileData.FirstOrDefault(b => b.Type == TileType.SpinPlus)?.Value ?? 0;
        BossStepsLeft += value;
        ApiHelper().SetBossStepsData(BossStepsLeft);
        return BossStepsLeft;
    }

    /// <summary>A move against a boss started: the moves left after it are kept and saved.</summary>
    public static void SaveBossSteps(int stepLeft)
    {
        BossStepsLeft = stepLeft;
        ApiHelper().SetBossStepsData(stepLeft);
    }

    public static void PlayButtonClicked() => OnPlayButtonClicked?.Invoke();

    public static void TargetDestroyed() => OnTargetDestroyed?.Invoke();

    public static bool IsLootboxEnemy(EnemyData enemy) => !string.IsNullOrEmpty(enemy.RewardLootbox);

    /// <summary>Seeds the integer and the weight draws, so a test can repeat a deal or a shuffle.</summary>
    internal static void SetRandom(int seed)
    {
        _random = new Random(seed);
        _floatRandom = new Random(unchecked(seed * 31 + 7));
    }

    /// <summary>Back to the state before start-up.</summary>
    internal static void Reset()
    {
        _apiHelper = null;
        _warnedEnemies = null;
        CurrentEnemy = new EnemyData();
        BossStepsLeft = 0;
        NextBossLvl = 0;
        IsShuffled = false;
        OnLevelUpdated = null;
        OnPlayButtonClicked = null;
        OnTargetDestroyed = null;
        Configuration = DefaultConfiguration;
        ProfileLevel = DefaultProfileLevel;
        SetRandom(Environment.TickCount);
    }

    /// <summary>The first weighted entry whose running sum reaches a uniform draw in [0, total]; weights of 0 or less are never drawn.</summary>
    private static BonusTileData? DrawWeighted(List<BonusTileData> pool)
    {
        var total = pool.Where(b => b.Probability > 0).Sum(b => b.Probability);
        if (total <= 0)
        {
            return null;
        }
        var r = (float)(_floatRandom.NextDouble() * total);
        var sum = 0f;
        BonusTileData? last = null;
        foreach (var entry in pool)
        {
            if (entry.Probability <= 0)
            {
                continue;
            }
            sum += entry.Probability;
            last = entry;
            if (sum >= r)
            {
                return entry;
            }
        }
        // Rounding of the running sum can leave it a hair below the draw.
        return last;
    }

    private static int? TakeFree(List<int> free)
    {
        if (free.Count == 0)
        {
            DebugLogger.LogWarning("No free tile is left for a dealt tile; it is not placed");
            return null;
        }
        var k = _random.Next(free.Count);
        var position = free[k];
        free.RemoveAt(k);
        return position;
    }

    /// <summary>The first enemy with this level number; else the list's entry at that position or its last, logged.</summary>
    private static EnemyData FindEnemy(Enemies enemies, int index)
    {
        var list = enemies.List;
        var enemy = list.FirstOrDefault(e => e.Level == index);
        if (enemy is not null)
        {
            return enemy;
        }
        if (list.Count == 0)
        {
            DebugLogger.LogError("The configuration has no enemies");
            return new EnemyData();
        }
        var fallback = index >= 0 && index < list.Count ? list[index] : list[^1];
        DebugLogger.LogWarning(string.Format(CultureInfo.InvariantCulture, "No enemy has level {0}; enemy {1} stands in", index, fallback.Id));
        return fallback;
    }

    private static Enemies Enemies() => Configuration().Enemies ?? new Enemies();

    private static void WarnOnce(Enemies enemies, string message)
    {
        if (!ReferenceEquals(_warnedEnemies, enemies))
        {
            _warnedEnemies = enemies;
            DebugLogger.LogWarning(message);
        }
    }

    private static GameApiHelper ApiHelper() => _apiHelper ?? throw new InvalidOperationException("GameManager.Init has not run");

}
