using System.Globalization;
using Velmo.App;
using Velmo.Backend;
using Velmo.Common;
using Velmo.Configuration;
using Velmo.Engine.Tasks;
using Velmo.Protocol;
using Velmo.Protocol.RequestAndResponse;

namespace Velmo.GameModule;

/// <summary>
/// Keeps the board game on the backend as integer resource items: the enemy's health, the token's tile, the moves
/// left against a boss and the special tiles packed one decimal digit per tile into four items.
/// </summary>
public sealed class GameApiHelper
{
    /// <summary>Tiles per board item: the digits an int32 holds exactly.</summary>
    public const int TILES_PER_GROUP = 9;

    /// <summary>The tiles the four board items can hold: indices 0 to 35.</summary>
    public const int MAX_TILES = TILES_PER_GROUP * 4;

    private static readonly int[] PowersOfTen = [1, 10, 100, 1_000, 10_000, 100_000, 1_000_000, 10_000_000, 100_000_000, 1_000_000_000];

#pragma warning disable IDE1006 // the item ids are named as the system names them
    private readonly string healsID = "heals";
    private readonly string tileID = "tile";
    private readonly string[] boardIDs = ["board1", "board2", "board3", "board4"];
    private readonly string bossStepsID = "steps";
#pragma warning restore IDE1006

    private readonly Func<DataEditor> _configuration;
    private StoredResources? _userResources;
    private readonly UpdateUserResourcesRequest _boardRequest;
    private readonly UpdateUserResourcesRequest _resourcesRequest;
    private readonly UpdateUserResourcesRequest _stepsRequest;
    private readonly SaveQueue _saves = new();

    /// <summary>Completes once every save asked for so far has been answered or has failed.</summary>
    internal Task SavesSent => _saves.Sent;

    public GameApiHelper(Func<DataEditor> configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        _configuration = configuration;
        _boardRequest = new UpdateUserResourcesRequest { Resources = [.. boardIDs.Select(id => new ResourceDto(id, 0))] };
        _resourcesRequest = new UpdateUserResourcesRequest { Resources = [new ResourceDto(healsID, 1), new ResourceDto(tileID, 0)] };
        _stepsRequest = new UpdateUserResourcesRequest { Resources = [new ResourceDto(bossStepsID, 10)] };
    }

    /// <summary>
    /// Loads (health, tile, special tiles sorted by index, shuffled). Missing items read as 0; a failed or
    /// unsuccessful request fails the task, so nothing is played (and saved over) on a board that was not read.
    /// </summary>
    public async Task<(int heals, int tile, List<(int Index, TileType Type)> board, bool shuffled)> GetGameData()
    {
        _userResources = await StoredResources.ReadAsync("the board could not be loaded");

        var heals = FirstValue(healsID) ?? 0;
        if (heals < 0)
        {
            DebugLogger.LogWarning(string.Format(CultureInfo.InvariantCulture, "Saved enemy health {0} is negative; the enemy starts at full health", heals));
            heals = 0;
        }
        var tile = FirstValue(tileID) ?? 0;
        if (tile < 0 || tile >= MAX_TILES)
        {
            DebugLogger.LogWarning(string.Format(CultureInfo.InvariantCulture, "Saved tile {0} is not on the board; the token starts on tile 0", tile));
            tile = 0;
        }

        var board = new List<(int Index, TileType Type)>(MAX_TILES);
        var shuffled = false;
        for (var group = 0; group < boardIDs.Length; group++)
        {
            if (_userResources.Find(boardIDs[group]) is not { } value)
            {
                continue;
            }
            if (value < 0)
            {
                shuffled = true;
                if (value == int.MinValue)
                {
                    // No positive counterpart: the group is unreadable and holds no special tile.
                    DebugLogger.LogWarning($"Saved {boardIDs[group]} {value} cannot be read; its tiles are plain");
                    continue;
                }
                value = -value;
            }
            if (value == 0)
            {
                continue;
            }
            DecodeGroup(group, value, board);
        }
        if (board.Count > 0)
        {
            SortByIndex(board);
        }
        return (heals, tile, board, shuffled);
    }

    /// <summary>The saved moves left against the boss; without a save, the first boss's moves. Read after <see cref="GetGameData"/>.</summary>
    public int GetBossStepsData()
    {
        var steps = FirstValue(bossStepsID);
        if (steps is { } value)
        {
            return value;
        }
        var bosses = _configuration().EnemyBossData;
        return bosses.Count > 0 ? bosses[0].Steps : 0;
    }

    public void SetGameData(int enemyHeals, int tileIndex)
    {
        _resourcesRequest.Resources[0].Value = enemyHeals;
        _resourcesRequest.Resources[1].Value = tileIndex;
        Send(_resourcesRequest);
    }

    public void SetBossStepsData(int stepsLeft)
    {
        _stepsRequest.Resources[0].Value = stepsLeft;
        Send(_stepsRequest);
    }

    /// <summary>Sorts the layout in place by tile index and saves its special tiles, with the shuffled flag as a sign.</summary>
    public void SetBoardData(List<(int Index, TileType Type)> layout, bool isShuffled)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var sums = Encode(layout, isShuffled);
        for (var group = 0; group < sums.Length; group++)
        {
            _boardRequest.Resources[group].Value = sums[group];
        }
        Send(_boardRequest);
    }

    /// <summary>
    /// The four item values of a layout, sorted in place first. A pair outside the board or of no tile type, and a
    /// second pair on a tile already taken, are left out and logged: their digits would corrupt a neighbour's.
    /// </summary>
    internal static int[] Encode(List<(int Index, TileType Type)> layout, bool isShuffled)
    {
        SortByIndex(layout);
        var sums = new int[4];
        var lastIndex = -1;
        foreach (var (index, type) in layout)
        {
            if (type == TileType.Default)
            {
                continue;
            }
            if (index < 0 || index >= MAX_TILES || !Enum.IsDefined(type))
            {
                DebugLogger.LogWarning(string.Format(CultureInfo.InvariantCulture, "Board tile {0} of type {1} cannot be saved and is left out", index, (int)type));
                continue;
            }
            if (index == lastIndex)
            {
                DebugLogger.LogWarning(string.Format(CultureInfo.InvariantCulture, "Board tile {0} holds a second special tile; only the first is saved", index));
                continue;
            }
            lastIndex = index;
            var group = index / TILES_PER_GROUP;
            sums[group] += (int)type * PowersOfTen[index - TILES_PER_GROUP * group];
        }
        if (isShuffled)
        {
            // The sign carries the flag. A zero cannot carry it, so then the last non-zero group does: any negative
            // item reads back as shuffled.
            var carrier = sums[3] != 0 ? 3 : Array.FindLastIndex(sums, s => s != 0);
            if (carrier >= 0)
            {
                sums[carrier] = -sums[carrier];
            }
        }
        return sums;
    }

    /// <summary>Adds the group's digits from the highest down, zero digits as plain tiles.</summary>
    internal static void DecodeGroup(int group, int value, List<(int Index, TileType Type)> board)
    {
        var digits = value.ToString(CultureInfo.InvariantCulture).Length;
        for (var p = digits - 1; p >= 0; p--)
        {
            var digit = value / PowersOfTen[p];
            value -= digit * PowersOfTen[p];
            if (p >= TILES_PER_GROUP)
            {
                // A tenth digit would name a tile of the next group (or beyond the board).
                DebugLogger.LogWarning(string.Format(CultureInfo.InvariantCulture, "Saved board group {0} has a digit beyond its nine tiles; it is ignored", group + 1));
                continue;
            }
            var type = (TileType)digit;
            if (!Enum.IsDefined(type))
            {
                DebugLogger.LogWarning(string.Format(CultureInfo.InvariantCulture, "Saved board tile {0} has no tile type {1}; it is plain", p + TILES_PER_GROUP * group, digit));
                type = TileType.Default;
            }
            board.Add((p + TILES_PER_GROUP * group, type));
        }
    }

    private static void SortByIndex(List<(int Index, TileType Type)> layout)
    {
        // Stable, so of two pairs on one tile the first stays first.
        var sorted = layout.OrderBy(pair => pair.Index).ToList();
        layout.Clear();
        layout.AddRange(sorted);
    }

    private int? FirstValue(string itemId) => _userResources?.Find(itemId);

    /// <summary>Sends without waiting; a failure (also of a missing login) goes to the unobserved-error handler, never to the caller.</summary>
    private void Send(UpdateUserResourcesRequest request)
    {
        // Kept on this computer at once, though sent in its turn: a stop while earlier saves wait for the backend
        // loses none of the move.
        BackendManager.Client?.Outbox?.Keep(request.Resources);
        _saves.Enqueue(() => SendAsync(request)).Forget();
    }

    // A queued request is written out when its turn comes, so it carries the newest values by then.
    private static Task<ResponseBase> SendAsync(UpdateUserResourcesRequest request) => Client().UpdateUserResources(request);

    private static VelmoApiClient Client() =>
        BackendManager.Client ?? throw new InvalidOperationException("the backend is not logged in");
}
