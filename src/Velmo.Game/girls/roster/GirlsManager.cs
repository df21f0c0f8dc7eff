using System.Globalization;
using Velmo.App;
using Velmo.Common;
using Velmo.Configuration;
using Velmo.Engine.Tasks;
using Velmo.GameModule;
using Velmo.GlobalModule;
using Velmo.User;
using GirlData = Velmo.GlobalModule.GirlData;
using GirlLvlStaticData = Velmo.GlobalModule.GirlLvlStaticData;
using GirlsData = Velmo.GlobalModule.GirlsData;

namespace Velmo.GirlModule;

/// <summary>
/// The player's progress with every roster girl while the game runs, and the only place that changes it: cards,
/// promotions and dialogue progress, each written back to the backend at once.
/// </summary>
public static class GirlsManager
{
    private static readonly (Func<int> Get, Action<int> Remove) DefaultCoins =
        (() => UserManager.GetUserResources(ResourceType.Coins), amount => UserManager.RemoveUserResources(ResourceType.Coins, amount));

    private static GirlsData _girlsData = new();
    private static GirlApiHelper _apiHelper = new();
    private static List<GirlDynamicData> _dynamicGirlsData = [];
    private static bool _isUpgradeGirlBlocked;

    /// <summary>Cards were added (the girls that received them) or a promotion succeeded (the one girl).</summary>
    public static event Action<List<GirlDynamicData>>? OnGirlDataUpdated;

    /// <summary>A girl's dialogue progress changed.</summary>
    public static event Action<GirlDynamicData>? GirlDialogueDataUpdated;

    public static event Action? OnNotEnoughCards;

    /// <summary>A promotion was refused for lack of coins.</summary>
    public static event Action? OnNotEnoughCrystals;

    public static event Action<bool>? OnGirlPanelShowed;

    public static event Action<bool>? OnDeckPanelShowed;

    public static event Action<bool>? OnDeckCardShowed;

    public static event Action? OnMessengerOpened;

    /// <summary>The roster's records in record order (by unlock level); shared, changed only here.</summary>
    public static IReadOnlyList<GirlDynamicData> DynamicGirlsData => _dynamicGirlsData;

    public static GirlsData GirlsData => _girlsData;

    /// <summary>Completes once every progress save sent so far has been answered.</summary>
    internal static Task SavesSent => _apiHelper.SavesSent;

    /// <summary>The player's coins, read and paid where the game keeps its resources (tests give their own).</summary>
    internal static (Func<int> Get, Action<int> Remove) Coins { get; set; } = DefaultCoins;

    /// <summary>The device's clock in UTC: the frame loop's when there is one (tests move it).</summary>
    internal static Func<DateTime> UtcNow { get; set; } = DeviceUtcNow;

    /// <summary>Keeps the roster and loads every girl's progress; a failed load fails the task.</summary>
    public static async Task Init(GirlsData girlsData)
    {
        ArgumentNullException.ThrowIfNull(girlsData);
        _girlsData = girlsData;
        _apiHelper = new GirlApiHelper();
        _dynamicGirlsData = await _apiHelper.GetCurrentGirls(girlsData);
        DebugLogger.Log(string.Format(CultureInfo.InvariantCulture, "Girls loaded: {0}", _dynamicGirlsData.Count));
    }

    public static int GetGirlLvl(string girlType) => GetGirlDynamicData(girlType)?.LVL ?? 0;

    public static int GetGirlCards(string id) => GetGirlDynamicData(id)?.CardsCount ?? 0;

    /// <summary>The cards the next level takes; 1 at the top of the table (and for an id of no girl).</summary>
    public static int GetCardsCountToGirlUpdate(string id)
    {
        var (record, girl) = Find(id);
        if (record is null || girl is null || record.LVL >= girl.LvlsData.Count)
        {
            return 1;
        }
        return girl.GetLvlData(record.LVL + 1).CardNumber;
    }

    /// <summary>The coins the next level costs; 0 above the top (and for an id of no girl).</summary>
    public static int GetGirlUpgradeAmount(string region)
    {
        var (record, girl) = Find(region);
        return record is null || girl is null ? 0 : girl.GetLvlData(record.LVL + 1).ResAmount;
    }

    public static GirlDynamicData? GetGirlDynamicData(string girlType) =>
        _dynamicGirlsData.FirstOrDefault(g => SameType(g.GirlType, girlType));

    /// <summary>
    /// Promotes the girl when she has the cards and the player the coins: one promotion at a time, others dropped.
    /// The coins are paid once the backend has the new level; a save that fails undoes the promotion in memory, so
    /// no later save carries a level that was not paid for.
    /// </summary>
    public static async Task TryUpgradeGirlLvlAsync(string girlType)
    {
        if (_isUpgradeGirlBlocked)
        {
            return;
        }
        var (record, girl) = Find(girlType);
        if (record is null)
        {
            return;
        }
        _isUpgradeGirlBlocked = true;
        try
        {
            if (girl is null || record.LVL >= girl.LvlsData.Count)
            {
                return;
            }
            var next = girl.GetLvlData(record.LVL + 1);
            if (record.CardsCount < next.CardNumber)
            {
                OnNotEnoughCards?.Invoke();
                return;
            }
            if (Coins.Get() < next.ResAmount)
            {
                OnNotEnoughCrystals?.Invoke();
                return;
            }
            record.CardsCount -= next.CardNumber;
            record.LVL += 1;
            // Undone the moment the save fails, before a save queued behind it reads the record.
            if (!await _apiHelper.UpdateGirlsData([record], () => Undo(record, next)))
            {
                return;
            }
            Coins.Remove(next.ResAmount);
            OnGirlDataUpdated?.Invoke([record]);
        }
        finally
        {
            _isUpgradeGirlBlocked = false;
        }
    }

    /// <summary>
    /// Adds cards by girl type in the map's order, tells who received them, and saves those girls without waiting.
    /// An id of no roster girl (an undrawn placeholder) receives nothing and is logged; counts stop at what the
    /// save can hold.
    /// </summary>
    public static void AddCards(Dictionary<string, int> cards)
    {
        ArgumentNullException.ThrowIfNull(cards);
        var changed = new List<GirlDynamicData>();
        foreach (var (girlType, count) in cards)
        {
            var record = GetGirlDynamicData(girlType);
            if (record is null)
            {
                DebugLogger.LogWarning(string.Format(CultureInfo.InvariantCulture, "Cards for {0}, who is not in the roster, are dropped: {1}", girlType, count));
                continue;
            }
            var total = (long)record.CardsCount + count;
            if (total > short.MaxValue)
            {
                DebugLogger.LogWarning(string.Format(CultureInfo.InvariantCulture, "Girl {0} holds {1} cards, more than the save keeps; she keeps {2}", girlType, total, short.MaxValue));
            }
            record.CardsCount = (int)Math.Clamp(total, 0, short.MaxValue);
            changed.Add(record);
        }
        if (changed.Count == 0)
        {
            return;
        }
        OnGirlDataUpdated?.Invoke(changed);
        _apiHelper.UpdateGirlsData(changed).Forget();
    }

    /// <summary>The next step of the girl's dialogue; handlers of the event still see the step before it.</summary>
    public static void AddDialogueStep(string girlType)
    {
        var record = GetGirlDynamicData(girlType);
        if (record is null)
        {
            return;
        }
        GirlDialogueDataUpdated?.Invoke(record);
        record.DialogueStep += 1;
        Save(record);
    }

    /// <summary>Records the player's choice for the current line of the current dialogue.</summary>
    public static void AddDialogStepOption(string girlType, int option)
    {
        var record = GetGirlDynamicData(girlType);
        if (record is null)
        {
            return;
        }
        record.SetDialogueOption(record.DialogueNumber, record.DialogueStep, option);
        Save(record);
        GirlDialogueDataUpdated?.Invoke(record);
    }

    /// <summary>Opens the next dialogue at its first step when the girl's level allows it.</summary>
    public static void TryOpenNextDialogue(string girlType)
    {
        var (record, girl) = Find(girlType);
        if (record is null || girl is null || girl.GetLvlData(record.LVL).Dialogues < record.DialogueNumber + 1)
        {
            return;
        }
        record.DialogueNumber += 1;
        record.DialogueStep = 1;
        Save(record);
        GirlDialogueDataUpdated?.Invoke(record);
    }

    /// <summary>
    /// The girls a random card of this rarity may give: available by now and unlocked by the player level or already
    /// open. With none, the available common girls the level has unlocked.
    /// </summary>
    public static List<string> GetAvailableGirlsByRarityAndLvl(RarityType rarity)
    {
        var now = UtcNow();
        var level = GameManager.EnemiesDestroyed;
        var result = new List<string>();
        foreach (var girl in _girlsData.Girls)
        {
            if (girl.RarityType == rarity && girl.AvailableFrom < now
                && (level >= girl.EnemyUnlock || (GetGirlDynamicData(girl.GirlType)?.IsOpen ?? false)))
            {
                result.Add(girl.GirlType);
            }
        }
        if (result.Count == 0)
        {
            result.AddRange(_girlsData.Girls
                .Where(g => g.RarityType == RarityType.Common && g.AvailableFrom < now && g.EnemyUnlock <= level)
                .Select(g => g.GirlType));
        }
        return result;
    }

    public static string[] GetAllGirlsIDs() => [.. _girlsData.Girls.Select(g => g.GirlType)];

    /// <summary>
    /// The girl that this player level unlocks, for the lootbox to add her card: the first roster girl with that
    /// unlock level, or "" when there is none or she is already open.
    /// </summary>
    public static string GetGirlByEnemyUnlock(int enemyUnlock)
    {
        var girl = _girlsData.Girls.FirstOrDefault(g => g.EnemyUnlock == enemyUnlock);
        if (girl is null || (GetGirlDynamicData(girl.GirlType)?.IsOpen ?? false))
        {
            return string.Empty;
        }
        return girl.GirlType;
    }

    public static void SetGirlPanelState(bool shown) => OnGirlPanelShowed?.Invoke(shown);

    public static void SetDeckPanelState(bool shown) => OnDeckPanelShowed?.Invoke(shown);

    public static void SetDeckCardState(bool shown) => OnDeckCardShowed?.Invoke(shown);

    public static void MessengerOpened() => OnMessengerOpened?.Invoke();

    /// <summary>Back to the state before start-up.</summary>
    internal static void Reset()
    {
        _girlsData = new GirlsData();
        _apiHelper = new GirlApiHelper();
        _dynamicGirlsData = [];
        _isUpgradeGirlBlocked = false;
        OnGirlDataUpdated = null;
        GirlDialogueDataUpdated = null;
        OnNotEnoughCards = null;
        OnNotEnoughCrystals = null;
        OnGirlPanelShowed = null;
        OnDeckPanelShowed = null;
        OnDeckCardShowed = null;
        OnMessengerOpened = null;
        Coins = DefaultCoins;
        UtcNow = DeviceUtcNow;
    }

    private static void Undo(GirlDynamicData record, GirlLvlStaticData next)
    {
        // Relative, so cards added while the save was under way stay.
        record.CardsCount += next.CardNumber;
        record.LVL -= 1;
        DebugLogger.LogWarning($"Promotion of {record.GirlType} was not saved and is undone");
    }

    private static void Save(GirlDynamicData record) => _apiHelper.UpdateGirlsData([record]).Forget();

    /// <summary>The girl's record and her roster data (the record carries the roster's exact type).</summary>
    private static (GirlDynamicData? Record, GirlData? Girl) Find(string girlType)
    {
        var record = GetGirlDynamicData(girlType);
        return (record, record is null ? null : _girlsData.GetGirlDataByType(record.GirlType));
    }

    private static bool SameType(string a, string b) => string.Equals(a, b, StringComparison.InvariantCultureIgnoreCase);

    private static DateTime DeviceUtcNow() =>
        SynchronizationContext.Current is FrameSynchronizationContext frame ? DeviceTime.UtcNow(frame.Engine) : DateTime.UtcNow;
}
