using Velmo.Configuration;

namespace Velmo.Game.Tests.Game;

/// <summary>Small configurations for the board rules, built in code.</summary>
internal static class BoardConfig
{
    /// <summary>Enemies at levels 0 .. count - 1 with health 100 + level; the given levels are lootbox enemies, and those also in <paramref name="bossLevels"/> bosses.</summary>
    public static Enemies Enemies(int count, int[] lootboxLevels, int[]? bossLevels = null)
    {
        bossLevels ??= [];
        var list = new List<EnemyData>();
        for (var level = 0; level < count; level++)
        {
            EnemyData enemy = bossLevels.Contains(level)
                ? new EnemyBossData { Steps = 20 + level }
                : new EnemyData();
            enemy.Id = "enemy_" + level;
            enemy.Level = level;
            enemy.Health = 100 + level;
            enemy.RewardCoins = 10;
            enemy.RewardLootbox = lootboxLevels.Contains(level) ? "Lootbox_1" : string.Empty;
            list.Add(enemy);
        }
        return new Enemies { Id = "enemies", List = list };
    }

    /// <summary>The worked example: 40 enemies, lootbox enemies at 9, 19, 24, 29, 34 and 39, bosses at 9, 19 and 29.</summary>
    public static Enemies Example() => Enemies(40, [9, 19, 24, 29, 34, 39], [9, 19, 29]);

    /// <summary>Six weighted bonus kinds and the extra-move tile (weight 0, value 3).</summary>
    public static List<BonusTileData> Bonuses() =>
    [
        Bonus(TileType.Crystals, 1f, 5),
        Bonus(TileType.Coins, 3f, 100),
        Bonus(TileType.Energy, 2f, 5),
        Bonus(TileType.Bomb, 1f, 150),
        Bonus(TileType.PowerUp, 1f, 2),
        Bonus(TileType.Shuffle, 1f, 0),
        Bonus(TileType.SpinPlus, 0f, 3),
    ];

    public static BonusTileData Bonus(TileType type, float probability, int value) =>
        new() { Id = "bonus_" + type, Type = type, Probability = probability, Value = value };

    public static DataEditor Data(Enemies? enemies = null, IEnumerable<BonusTileData>? bonuses = null, params DiceData[] dice)
    {
        enemies ??= Example();
        var records = new List<ConfigRecord> { enemies };
        records.AddRange(enemies.List);
        records.AddRange(bonuses ?? Bonuses());
        if (dice.Length > 0)
        {
            records.Add(new DicesData { Id = "dices", Dices = dice });
            records.AddRange(dice);
        }
        return new DataEditor(records);
    }

    /// <summary>A board of <paramref name="size"/> tiles listing every tile: the given specials, the rest plain.</summary>
    public static List<(int Index, TileType Type)> Board(int size, params (int Index, TileType Type)[] specials) =>
        [.. Enumerable.Range(0, size).Select(i => specials.Any(s => s.Index == i) ? specials.First(s => s.Index == i) : (i, TileType.Default))];

    public static DiceData Dice(params (int ValueMin, int ValueMax, int GirthMin, int GirthMax)[] sections) => new()
    {
        Id = "dice",
        Data = [.. sections.Select(s => new SelectionCell
        {
            Values = new MinMax { Min = s.ValueMin, Max = s.ValueMax },
            Girth = new MinMax { Min = s.GirthMin, Max = s.GirthMax },
        })],
    };
}
