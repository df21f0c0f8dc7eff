/*
 * Checks the two rules that fill the board with special tiles: the deal,
 * GameManager.GetBonusBoard, and the shuffle, GameManager.ShuffleBoard. Both draw at random, so
 * most tests repeat over a range of seeds and assert what must hold for every draw rather than one
 * exact layout. GameManager and BackendManager are static, so setup resets them, sets the
 * configuration, logs a fresh player in and only then calls Init, and teardown resets both again.
 * The shared collection keeps these tests from running alongside others that use the same statics.
 */
using Velmo.Backend;
using Velmo.Configuration;
using Velmo.Game.Tests.Backend;
using Velmo.GameModule;

namespace Velmo.Game.Tests.Game;

[Collection(BackendManagerCollection.Name)]
public sealed class BoardDealTests : IClassFixture<BackendServer>, IAsyncLifetime
{
    /// <summary>
    /// Listed in index order, because the deal test compares this array directly with the girls
    /// found in a result sorted by index.
    /// </summary>
    private static readonly (int, TileType)[] Girls = [(0, TileType.Girl), (9, TileType.Girl), (18, TileType.Girl), (27, TileType.Girl)];

    private readonly BackendServer _backend;

    public BoardDealTests(BackendServer backend) => _backend = backend;

    public async ValueTask InitializeAsync()
    {
        GameManager.Reset();
        GameManager.Configuration = () => BoardConfig.Data();
        await BackendSession.LoginNewPlayerAsync(_backend);
        GameManager.Init();
    }

    public ValueTask DisposeAsync()
    {
        GameManager.Reset();
        BackendManager.Reset();
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// Level 20 and level 10 bring three extra-move tiles, levels 21 and 1 none. The 3 here counts
    /// tiles; the value 3 in BoardConfig.Bonuses is a different number.
    /// </summary>
    [Theory]
    [InlineData(20, 3)]
    [InlineData(21, 0)]
    [InlineData(10, 3)]
    [InlineData(1, 0)]
    public void A_new_board_deals_three_different_weighted_bonuses_and_extra_moves_every_tenth_level(int enemyLevel, int spinPlus)
    {
        for (var seed = 0; seed < 40; seed++)
        {
            GameManager.SetRandom(seed);
            // The board already holds coins and a bomb, yet the result must hold exactly three
            // bonuses, so old bonuses do not add to a new deal.
            var board = BoardConfig.Board(36, [.. Girls, (5, TileType.Coins), (6, TileType.Bomb)]);

            var dealt = GameManager.GetBonusBoard(board, enemyLevel);

            // Plain tiles would be counted here too, so a result that listed all 36 tiles would
            // fail the next check.
            var bonuses = dealt.Where(t => t.Type != TileType.Girl && t.Type != TileType.SpinPlus).Select(t => t.Type).ToList();
            Assert.Equal(3, bonuses.Count);
            Assert.Equal(3, bonuses.Distinct().Count());
            Assert.Equal(spinPlus, dealt.Count(t => t.Type == TileType.SpinPlus));
            Assert.Equal(Girls, dealt.Where(t => t.Type == TileType.Girl));
            Assert.Equal(dealt.Count, dealt.Select(t => t.Index).Distinct().Count());
            // Tiles 10 and 26 never receive a dealt tile.
            Assert.DoesNotContain(dealt, t => t.Index is 10 or 26);
            Assert.Equal(dealt.OrderBy(t => t.Index), dealt);
            Assert.False(GameManager.IsShuffled);
        }
    }

    [Fact]
    public void Weights_decide_the_deal_and_kinds_of_no_weight_are_never_dealt()
    {
        // Replaced after Init has already run, so the deal has to ask the delegate again. Coins is
        // the one kind that can be drawn: Energy weighs 0, and SpinPlus comes only from the
        // tenth-level rule, whatever its weight. One tile is therefore dealt instead of three.
        GameManager.Configuration = () => BoardConfig.Data(bonuses:
        [
            BoardConfig.Bonus(TileType.Coins, 1f, 10),
            BoardConfig.Bonus(TileType.Energy, 0f, 5),
            BoardConfig.Bonus(TileType.SpinPlus, 9f, 3),
        ]);

        for (var seed = 0; seed < 20; seed++)
        {
            GameManager.SetRandom(seed);
            var dealt = GameManager.GetBonusBoard(BoardConfig.Board(36), 7);
            Assert.Equal([TileType.Coins], dealt.Select(t => t.Type));
        }
    }

    [Fact]
    public void A_board_without_room_deals_what_fits_and_ends()
    {
        // Girls fill every tile but 3 and 10, and 10 is barred to dealt tiles, so only tile 3 can
        // take one. Level 30 asks for three bonuses and three extra moves.
        var board = BoardConfig.Board(12, [.. Enumerable.Range(0, 12).Where(i => i is not (3 or 10)).Select(i => (i, TileType.Girl))]);
        using var log = new LogRecorder();

        var dealt = GameManager.GetBonusBoard(board, 30);

        Assert.Single(dealt, t => t.Type != TileType.Girl);
        Assert.Equal(3, dealt.Single(t => t.Type != TileType.Girl).Index);
        Assert.Contains(log.Warnings, w => w.Contains("No free tile is left for a dealt tile", StringComparison.Ordinal));
    }

    [Fact]
    public void On_a_roomy_board_a_shuffle_keeps_girls_more_than_two_tiles_apart_and_off_tiles_10_and_26()
    {
        for (var seed = 0; seed < 200; seed++)
        {
            GameManager.SetRandom(seed);
            var board = BoardConfig.Board(36, [.. Girls, (5, TileType.Coins), (14, TileType.Shuffle), (20, TileType.SpinPlus)]);

            var shuffled = GameManager.ShuffleBoard(board);

            var girls = shuffled.Where(t => t.Type == TileType.Girl).Select(t => t.Index).ToList();
            Assert.Equal(4, girls.Count);
            // The gap is the plain difference of indexes, not the way round the ring: girls on 35
            // and 0 count as 35 apart.
            Assert.All(girls, a => Assert.All(girls.Where(b => b != a), b => Assert.True(Math.Abs(a - b) > 2, $"seed {seed}: girls on {a} and {b}")));
            // Order sorts by enum value, so the expected kinds are written in that order too.
            Assert.Equal([TileType.Coins, TileType.Shuffle, TileType.SpinPlus], shuffled.Where(t => t.Type != TileType.Girl).Select(t => t.Type).Order());
            Assert.DoesNotContain(shuffled, t => t.Index is 10 or 26);
            Assert.Equal(shuffled.Count, shuffled.Select(t => t.Index).Distinct().Count());
            Assert.True(GameManager.IsShuffled);
        }
    }

    [Fact]
    public void On_a_crowded_board_girls_may_stand_side_by_side()
    {
        var adjacent = false;
        for (var seed = 0; seed < 100 && !adjacent; seed++)
        {
            GameManager.SetRandom(seed);
            // Five girls more than two tiles apart need at least 13 tiles (0, 3, 6, 9, 12), so 12
            // tiles cannot keep the spacing. One seed that puts two side by side is enough, and
            // the loop stops there.
            var shuffled = GameManager.ShuffleBoard(BoardConfig.Board(12, [.. Enumerable.Range(0, 5).Select(i => (i * 2, TileType.Girl))]));
            var girls = shuffled.Select(t => t.Index).Order().ToList();
            adjacent = girls.Zip(girls.Skip(1)).Any(p => p.Second - p.First == 1);
        }

        Assert.True(adjacent);
    }

    [Fact]
    public void A_shuffle_that_cannot_keep_the_spacing_or_place_every_tile_still_ends_with_one_tile_per_index()
    {
        // One recorder spans all seeds, since each warning needs to turn up only once among them.
        using var log = new LogRecorder();
        for (var seed = 0; seed < 100; seed++)
        {
            GameManager.SetRandom(seed);
            // 12 tiles and 4 girls ask for spacing that most draws cannot keep; 11 specials fill all free tiles.
            var spaced = GameManager.ShuffleBoard(BoardConfig.Board(12, (0, TileType.Girl), (4, TileType.Girl), (7, TileType.Girl), (11, TileType.Girl)));
            Assert.Equal(4, spaced.Select(t => t.Index).Distinct().Count());

            var crowded = GameManager.ShuffleBoard(BoardConfig.Board(12, [.. Enumerable.Range(0, 12).Select(i => (i, i % 2 == 0 ? TileType.Coins : TileType.Energy))]));
            Assert.Equal(crowded.Count, crowded.Select(t => t.Index).Distinct().Count());
            // All 12 tiles start special while one may be held back from the draw, so at most one
            // special may be lost.
            Assert.InRange(crowded.Count, 11, 12);
        }
        Assert.Contains(log.Warnings, w => w.Contains("No free tile keeps the girls apart", StringComparison.Ordinal));
        Assert.Contains(log.Warnings, w => w.Contains("No free tile is left for a shuffled", StringComparison.Ordinal));
    }
}
