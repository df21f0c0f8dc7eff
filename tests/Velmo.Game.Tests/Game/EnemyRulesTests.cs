/*
 * Checks the rules that turn an ever-growing level number into an enemy of a finite list and into
 * the number of the next boss, and the filter that drops unusable tiles. Each rule is a static
 * call given the list it works on, so a test needs no setup beyond building one.
 */
using Velmo.GameModule;

namespace Velmo.Game.Tests.Game;

public sealed class EnemyRulesTests
{
    /// <summary>
    /// Levels 0 to 39 map to themselves. Past that the result equals taking off 30 until the index
    /// fits the list: 70 becomes 40, then 10.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(39, 39)]
    [InlineData(40, 10)]
    [InlineData(41, 11)]
    [InlineData(69, 39)]
    [InlineData(70, 10)]
    [InlineData(-3, 0)]
    public void The_enemy_index_repeats_the_last_thirty_levels_past_the_list(int level, int index) =>
        Assert.Equal(index, GameManager.GetIndex(BoardConfig.Example(), level));

    [Fact]
    public void The_cycle_runs_from_the_sixth_lootbox_enemy_from_the_end_to_the_last_enemy() =>
        Assert.Equal(30, GameManager.GetLastBossesSet(BoardConfig.Example()));

    /// <summary>
    /// Boss numbers count from one and levels from zero: level 8 gives 10 for the enemy at index 9,
    /// and level 9, already on it, gives 20.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(8, 10)]
    [InlineData(9, 20)]
    [InlineData(38, 40)]
    [InlineData(40, 50)]
    [InlineData(70, 80)]
    public void The_next_boss_number_is_the_next_lootbox_enemy_after_the_current_one(int level, int nextBoss) =>
        Assert.Equal(nextBoss, GameManager.GetNextBossLevel(BoardConfig.Example(), level));

    public static TheoryData<int, int[]> ShortLists => new()
    {
        { 20, [5, 10, 15] },
        { 20, [19] },
        { 20, [] },
        { 1, [0] },
    };

    [Theory]
    [MemberData(nameof(ShortLists))]
    public void With_fewer_than_six_lootbox_enemies_every_level_still_names_an_enemy_of_the_list(int count, int[] lootbox)
    {
        var enemies = BoardConfig.Enemies(count, lootbox);
        var cycle = GameManager.GetLastBossesSet(enemies);

        // A lone lootbox enemy at the very end, as in 20 with [19], must still give a cycle of at
        // least 1.
        Assert.InRange(cycle, 1, count);
        for (var level = 0; level < 500; level++)
        {
            Assert.InRange(GameManager.GetIndex(enemies, level), 0, count - 1);
            Assert.Equal(GameManager.GetIndex(enemies, level), GameManager.PreloadEnemy(enemies, level).Level);
            Assert.True(GameManager.GetNextBossLevel(enemies, level) > level);
        }
    }

    /// <summary>
    /// The last index 19 less the earliest lootbox index 5 gives 14.
    /// </summary>
    [Fact]
    public void With_three_lootbox_enemies_the_earliest_one_starts_the_cycle() =>
        Assert.Equal(14, GameManager.GetLastBossesSet(BoardConfig.Enemies(20, [5, 10, 15])));

    [Fact]
    public void A_level_number_missing_from_the_list_takes_the_enemy_at_its_position_and_logs_it()
    {
        var enemies = BoardConfig.Enemies(10, [1, 2, 3, 4, 5, 6]);
        var gapped = new Velmo.Configuration.Enemies { List = [.. enemies.List.Where(e => e.Level != 4)] };
        using var log = new LogRecorder();

        // With level 4 gone, position 4 of the list holds enemy_5.
        Assert.Equal("enemy_5", GameManager.PreloadEnemy(gapped, 4).Id);
        Assert.Contains(log.Warnings, w => w.Contains("No enemy has level 4", StringComparison.Ordinal));
    }

    [Fact]
    public void Unusable_tiles_are_removed_every_time_they_occur_from_the_same_list()
    {
        var positions = new List<int> { 9, 10, 11, 26, 10, 27, 26 };

        // Both copies of 10 and of 26 go, and the caller's own list is the one changed.
        var result = GameManager.RemoveUnusableTiles(positions);

        Assert.Same(positions, result);
        Assert.Equal([9, 11, 27], result);
    }
}
