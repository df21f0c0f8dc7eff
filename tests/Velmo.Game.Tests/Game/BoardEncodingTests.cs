/*
 * Checks how a board is stored and read back: GameApiHelper.Encode packs 36 tiles into the four
 * items board1 to board4, and GameManager.GetGameData unpacks them along with the token's tile and
 * the enemy's health. Each item covers nine tiles, one decimal digit per tile holding its type,
 * with the group's first tile in the lowest digit; a minus sign marks a shuffled board. The
 * loading tests first store items on the server, then call GameManager.Init and GetGameData, which
 * is why setup logs a player in but leaves Init to them.
 */
using Velmo.Backend;
using Velmo.Configuration;
using Velmo.Game.Tests.Backend;
using Velmo.GameModule;

namespace Velmo.Game.Tests.Game;

[Collection(BackendManagerCollection.Name)]
public sealed class BoardEncodingTests : IClassFixture<BackendServer>, IAsyncLifetime
{
    private readonly BackendServer _backend;

    public BoardEncodingTests(BackendServer backend) => _backend = backend;

    public async ValueTask InitializeAsync()
    {
        GameManager.Reset();
        GameManager.Configuration = () => BoardConfig.Data();
        await BackendSession.LoginNewPlayerAsync(_backend);
    }

    public ValueTask DisposeAsync()
    {
        GameManager.Reset();
        BackendManager.Reset();
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// In the first row, Girl (1) on tile 2 gives 100 and Coins (3) on tile 5 gives 300000,
    /// together 300100; Bomb (5) on tile 11 is digit 2 of the second group, 500. The empty shuffled
    /// board stays all zeros, as zero cannot carry a sign.
    /// </summary>
    public static TheoryData<(int, TileType)[], bool, int[]> Layouts => new()
    {
        { [(2, TileType.Girl), (5, TileType.Coins), (11, TileType.Bomb)], false, [300100, 500, 0, 0] },
        { [(11, TileType.Bomb), (2, TileType.Girl), (30, TileType.Shuffle), (5, TileType.Coins)], true, [300100, 500, 0, -7000] },
        { [(0, TileType.SpinPlus), (8, TileType.PowerUp), (35, TileType.Energy)], false, [600000008, 0, 0, 400000000] },
        { [(1, TileType.Default), (20, TileType.Default)], false, [0, 0, 0, 0] },
        { [], true, [0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_layout_packs_one_digit_per_tile_into_four_items_with_the_shuffled_sign_on_the_last(
        (int, TileType)[] layout, bool shuffled, int[] items)
    {
        // Encode sorts the list it is given in place, which the last check relies on, so it gets a
        // copy and the shared test data stays as written.
        var list = layout.ToList();

        Assert.Equal(items, GameApiHelper.Encode(list, shuffled));
        Assert.Equal(list.OrderBy(p => p.Item1), list);
    }

    [Fact]
    public void A_shuffled_board_with_an_empty_last_group_puts_the_sign_on_the_last_group_that_has_tiles() =>
        Assert.Equal([300100, -500, 0, 0], GameApiHelper.Encode([(2, TileType.Girl), (5, TileType.Coins), (11, TileType.Bomb)], true));

    [Fact]
    public void Pairs_off_the_board_or_of_no_type_and_a_second_pair_on_one_tile_are_left_out_and_logged()
    {
        using var log = new LogRecorder();

        // The first pair on tile 3 wins, giving 3 at digit 3, or 3000. Tiles 36 and -1 are outside
        // 0 to 35, and type 12 does not fit one digit.
        var items = GameApiHelper.Encode([(3, TileType.Coins), (3, TileType.Bomb), (36, TileType.Coins), (-1, TileType.Coins), (4, (TileType)12)], false);

        Assert.Equal([3000, 0, 0, 0], items);
        Assert.Contains(log.Warnings, w => w.Contains("Board tile 3 holds a second special tile", StringComparison.Ordinal));
        Assert.Contains(log.Warnings, w => w.Contains("Board tile 36 of type 3 cannot be saved", StringComparison.Ordinal));
        Assert.Contains(log.Warnings, w => w.Contains("Board tile 4 of type 12 cannot be saved", StringComparison.Ordinal));
    }

    /// <summary>
    /// Loading lists tiles only up to the highest digit present: 500 in board2 gives tiles 9, 10
    /// and 11, and 0 gives no tiles at all. A minus sign on board2 is enough to set the flag, not
    /// only one on board4.
    /// </summary>
    public static TheoryData<string, int, (int, TileType)[], bool> Stored => new()
    {
        { "board1", 300100, [(0, TileType.Default), (1, TileType.Default), (2, TileType.Girl), (3, TileType.Default), (4, TileType.Default), (5, TileType.Coins)], false },
        { "board2", 500, [(9, TileType.Default), (10, TileType.Default), (11, TileType.Bomb)], false },
        { "board4", -7000, [(27, TileType.Default), (28, TileType.Default), (29, TileType.Default), (30, TileType.Shuffle)], true },
        { "board3", 0, [], false },
        { "board2", -5, [(9, TileType.Bomb)], true },
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public async Task A_stored_item_loads_its_digits_from_the_highest_down_zeros_as_plain_tiles(string item, int value, (int, TileType)[] layout, bool shuffled)
    {
        await BackendSession.StoreAsync((item, value));
        GameManager.Init();

        var data = await GameManager.GetGameData();

        Assert.Equal(layout, data.board);
        Assert.Equal(shuffled, data.shuffled);
        Assert.Equal(shuffled, GameManager.IsShuffled);
    }

    [Fact]
    public async Task Nothing_stored_loads_an_empty_board_the_first_bosss_moves_and_the_token_on_tile_zero()
    {
        GameManager.Init();

        var data = await GameManager.GetGameData();

        Assert.Equal((0, 0, false), (data.heals, data.tile, data.shuffled));
        Assert.Empty(data.board);
        // The first boss of the example stands at level 9 and has 20 + 9 = 29 moves.
        Assert.Equal(29, GameManager.BossStepsLeft);
    }

    [Fact]
    public async Task A_shuffled_board_saved_by_the_rules_loads_back_on_a_new_start_with_its_flag()
    {
        GameManager.Init();
        GameManager.SetRandom(3);
        var shuffled = GameManager.ShuffleBoard(BoardConfig.Board(36, (33, TileType.Girl), (2, TileType.Girl), (5, TileType.Coins), (14, TileType.Energy)));
        // Encode sorts its argument, so it gets a copy; the result is what the shuffle's own save
        // should have stored.
        var items = GameApiHelper.Encode([.. shuffled], true);
        // The shuffle's save is sent without waiting, so the restart below must not read before it
        // has landed.
        await BackendSession.WaitForAsync(("board1", items[0]), ("board2", items[1]), ("board3", items[2]), ("board4", items[3]));

        // Only the game's state is dropped; the login stays, so the same player's items are read.
        GameManager.Reset();
        GameManager.Configuration = () => BoardConfig.Data();
        GameManager.Init();
        var data = await GameManager.GetGameData();

        Assert.Equal(shuffled, data.board.Where(p => p.Type != TileType.Default));
        Assert.True(data.shuffled);
        Assert.True(GameManager.IsShuffled);
    }

    /// <summary>
    /// In 90 the digit for tile 1 is 9, which no type has. The ten digits of 1_000_000_005 would
    /// reach tile 18, so the tenth is dropped and tiles 9 to 17 remain. int.MinValue has no
    /// positive int counterpart, so that group is dropped whole. A bad health or tile falls back to
    /// 0 while a good value beside it is kept.
    /// </summary>
    public static TheoryData<(string, int)[], int, int, (int, TileType)[], string> Tampered => new()
    {
        { [("board1", 90)], 0, 0, [(0, TileType.Default), (1, TileType.Default)], "Saved board tile 1 has no tile type 9; it is plain" },
        { [("board2", 1_000_000_005)], 0, 0, [(9, TileType.Bomb), .. Enumerable.Range(10, 8).Select(i => (i, TileType.Default))], "Saved board group 2 has a digit beyond its nine tiles" },
        { [("board3", int.MinValue)], 0, 0, [], "Saved board3 -2147483648 cannot be read" },
        { [("heals", -40), ("tile", 7)], 0, 7, [], "Saved enemy health -40 is negative" },
        { [("heals", 30), ("tile", 36)], 30, 0, [], "Saved tile 36 is not on the board" },
        { [("tile", -2)], 0, 0, [], "Saved tile -2 is not on the board" },
    };

    [Theory]
    [MemberData(nameof(Tampered))]
    public async Task A_damaged_save_loads_as_a_playable_board_and_says_what_it_dropped(
        (string, int)[] items, int heals, int tile, (int, TileType)[] board, string warning)
    {
        await BackendSession.StoreAsync(items);
        GameManager.Init();
        // Opened after Init and before the load, so the warning must come from GetGameData.
        using var log = new LogRecorder();

        var data = await GameManager.GetGameData();

        Assert.Equal((heals, tile), (data.heals, data.tile));
        Assert.Equal(board, data.board);
        Assert.Contains(log.Warnings, w => w.Contains(warning, StringComparison.Ordinal));
    }
}
