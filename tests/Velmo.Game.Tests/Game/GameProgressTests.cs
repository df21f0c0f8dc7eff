/*
 * Plays level changes, boss moves and hits through the static GameManager and waits until the
 * backend holds the expected values. Each test logs in a new player, so saved values do not carry
 * over from one test to the next, and Start then wires GameManager to the test configuration and
 * to a profile level kept in a field. Calling Start again within a test stands for a restart: the
 * memory is reset while player and profile stay. As GameManager and BackendManager are static,
 * both are reset after each test.
 */
using Velmo.Backend;
using Velmo.Configuration;
using Velmo.Game.Tests.Backend;
using Velmo.GameModule;

namespace Velmo.Game.Tests.Game;

/// <summary>What the level rules change and save, read back from the real backend as a new start would.</summary>
[Collection(BackendManagerCollection.Name)]
public sealed class GameProgressTests : IClassFixture<BackendServer>, IAsyncLifetime
{
    private readonly BackendServer _backend;
    /// <summary>
    /// Takes the place of the profile. It lives in the test object and not in GameManager, so it
    /// survives a second Start.
    /// </summary>
    private int _profileLevel;
    private int _levelUpdates;

    public GameProgressTests(BackendServer backend) => _backend = backend;

    public async ValueTask InitializeAsync()
    {
        // The login comes before Start, so GameManager is initialised with a player already signed
        // in.
        await BackendSession.LoginNewPlayerAsync(_backend);
        Start();
    }

    public ValueTask DisposeAsync()
    {
        GameManager.Reset();
        BackendManager.Reset();
        return ValueTask.CompletedTask;
    }

    /// <summary>A fresh start of the game on the same player and profile.</summary>
    private void Start()
    {
        // Reset comes first so that nothing of the earlier run remains in memory, and the
        // configuration and the profile accessors are set before Init.
        GameManager.Reset();
        GameManager.Configuration = () => BoardConfig.Data();
        GameManager.ProfileLevel = (() => _profileLevel, level => _profileLevel = level);
        GameManager.OnLevelUpdated += () => _levelUpdates++;
        GameManager.Init();
    }

    [Fact]
    public async Task A_defeated_enemy_raises_the_level_and_saves_the_next_enemy_at_full_health_where_it_fell()
    {
        _profileLevel = 3;
        GameManager.PreloadData();
        Assert.Equal("enemy_3", GameManager.CurrentEnemy.Id);
        Assert.Equal(10, GameManager.NextBossLvl);

        // The argument is the tile where the enemy fell. Enemy 4 has full health 104, so 104 and
        // 17 are the values to be stored.
        GameManager.NextEnemy(17);

        Assert.Equal(4, _profileLevel);
        Assert.Equal(1, _levelUpdates);
        Assert.Equal("enemy_4", GameManager.CurrentEnemy.Id);
        await BackendSession.WaitForAsync(("heals", 104), ("tile", 17));

        // Restarting only after the wait above makes sure that the values read back come from the
        // backend and not from a save still under way.
        Start();
        GameManager.PreloadData();
        var data = await GameManager.GetGameData();
        Assert.Equal((104, 17), (data.heals, data.tile));
        Assert.Equal("enemy_4", GameManager.CurrentEnemy.Id);
    }

    [Fact]
    public async Task A_new_boss_saves_its_moves_while_the_moves_in_memory_wait_for_the_first_move()
    {
        _profileLevel = 8;
        GameManager.PreloadData();
        // Puts 4 in memory, a value different from the new boss's 29, so the two can be told apart
        // after the switch.
        GameManager.SaveBossSteps(4);

        GameManager.NextEnemy(2);

        Assert.IsType<EnemyBossData>(GameManager.CurrentEnemy);
        // Level 8 has moved on to the boss at level 9. Memory still says 4 while 29 is stored, and
        // only the restart below brings the 29 into memory.
        Assert.Equal(4, GameManager.BossStepsLeft);
        Assert.Equal(20, GameManager.NextBossLvl);
        await BackendSession.WaitForAsync(("heals", 109), ("tile", 2), ("steps", 29));

        Start();
        await GameManager.GetGameData();
        Assert.Equal(29, GameManager.BossStepsLeft);
    }

    /// <summary>
    /// Level 12 falls to 3 and 9 to 0, while 5 would fall to -4 and is held at 0.
    /// </summary>
    [Theory]
    [InlineData(12, 3)]
    [InlineData(9, 0)]
    [InlineData(5, 0)]
    public async Task A_lost_boss_fight_sends_the_player_nine_levels_back_not_below_zero_to_that_enemy_at_full_health(int level, int after)
    {
        _profileLevel = level;
        GameManager.PreloadData();

        // Called when the boss has beaten the player; the argument is the tile that gets saved.
        GameManager.BossWon(30);

        Assert.Equal(after, _profileLevel);
        Assert.Equal(1, _levelUpdates);
        Assert.Equal("enemy_" + after, GameManager.CurrentEnemy.Id);
        await BackendSession.WaitForAsync(("heals", 100 + after), ("tile", 30));
    }

    [Fact]
    public async Task Moves_against_a_boss_are_saved_at_each_move_and_grow_by_the_extra_move_value()
    {
        GameManager.SaveBossSteps(5);
        await BackendSession.WaitForAsync(("steps", 5));

        // Adds the configured 3 extra moves to the 5 left, saves the new total and returns it.
        Assert.Equal(8, GameManager.SpinPlus());
        Assert.Equal(8, GameManager.BossStepsLeft);
        await BackendSession.WaitForAsync(("steps", 8));

        Start();
        await GameManager.GetGameData();
        Assert.Equal(8, GameManager.BossStepsLeft);
    }

    [Fact]
    public async Task A_hit_that_leaves_the_enemy_alive_saves_its_health_and_the_tile()
    {
        // The first argument is the health left after the hit, not the damage done.
        GameManager.DamageTarget(57, 21);

        await BackendSession.WaitForAsync(("heals", 57), ("tile", 21));
    }

    [Fact]
    public async Task Hits_saved_in_quick_succession_leave_the_last_one_stored()
    {
        for (var hit = 0; hit < 30; hit++)
        {
            GameManager.DamageTarget(100 - hit, hit % 36);
        }
        // Saved after all the hits, so its arrival in the backend is the sign to read the stored
        // values once.
        GameManager.SaveBossSteps(3);

        await BackendSession.WaitForAsync(("steps", 3));
        var stored = await BackendSession.ResourcesAsync();
        // The last hit has number 29, giving health 100 - 29 = 71 and tile 29; anything else means
        // that an earlier save won.
        Assert.Equal((71, 29), (stored["heals"], stored["tile"]));
    }

    [Fact]
    public void A_negative_profile_level_meets_the_first_enemy()
    {
        _profileLevel = -4;

        // Level -4 is treated as level 0, so the next boss is also that of the first enemy.
        GameManager.PreloadData();

        Assert.Equal("enemy_0", GameManager.CurrentEnemy.Id);
        Assert.Equal(10, GameManager.NextBossLvl);
    }

    [Fact]
    public void The_dice_is_drawn_from_the_configured_ones()
    {
        var dice = new[] { BoardConfig.Dice((1, 1, 0, 1)), BoardConfig.Dice((2, 2, 0, 1)) };
        // Replaced after Start has already run Init, so the draw has to use the configuration set
        // here.
        GameManager.Configuration = () => BoardConfig.Data(dice: dice);
        GameManager.SetRandom(11);

        var drawn = Enumerable.Range(0, 60).Select(_ => GameManager.RollTheDice()).ToList();

        Assert.All(drawn, d => Assert.Contains(d, dice));
        // Sixty seeded draws from two dice must show both, so a draw stuck on one of them fails.
        Assert.Equal(2, drawn.Distinct().Count());
    }

    [Fact]
    public void Play_and_defeat_events_reach_every_handler_and_an_empty_event_does_nothing()
    {
        // Raised before this test adds any handler, so the calls must pass without throwing.
        GameManager.PlayButtonClicked();
        GameManager.TargetDestroyed();
        var calls = new List<string>();
        GameManager.OnPlayButtonClicked += () => calls.Add("play 1");
        GameManager.OnPlayButtonClicked += () => calls.Add("play 2");
        GameManager.OnTargetDestroyed += () => calls.Add("destroyed");

        GameManager.PlayButtonClicked();
        GameManager.TargetDestroyed();

        // Both play handlers must run, in the order they were added, and each event must call only
        // its own.
        Assert.Equal(["play 1", "play 2", "destroyed"], calls);
    }
}
