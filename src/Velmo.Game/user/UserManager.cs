using System.Globalization;
using Velmo.App;
using Velmo.Common;
using Velmo.Configuration;
using Velmo.Contracts.LiveOps;
using Velmo.Engine.Tasks;
using Velmo.LiveOps.Client;

namespace Velmo.User;

/// <summary>
/// The one place that reads and changes the counts of coins, crystals and energy. The counts live in the
/// live-operations inventory; this keeps a cached copy, tells the game when a count changes, and regenerates
/// energy on the server's clock, both while the game runs and for the time it was closed.
/// </summary>
public static class UserManager
{
    /// <summary>A count changed: the resource and its new count.</summary>
    public static event Action<ResourceType, int>? OnResourceCountChanged;

    /// <summary>Once a second while energy regenerates: the energy the running interval will add and the time left until then.</summary>
    public static event Action<int, TimeSpan>? EnergyTimeout;

    private static readonly TimeSpan DefaultEnergyAddInterval = TimeSpan.FromMinutes(30);

    private static UserResourcesData? _userResourcesData;
    private static UserApiHelper? _apiHelper;
    private static CommonData _commonData = new();
    private static readonly TimeSpan _timerInterval = TimeSpan.FromSeconds(1);
    private static TimeSpan _energyAddInterval = DefaultEnergyAddInterval;
    private static DateTime _lastEnergyAddedTime;
    private static CancellationTokenSource? _cancellation;
    private static string? _coinsID;
    private static string? _crystalsID;
    private static string? _energyID;
    private static int _coins;
    private static int _crystals;
    private static int _energy;

    /// <summary>Energy paid for rolls whose results are not kept yet: shown as spent, not yet taken at the service.</summary>
    private static int _reservedEnergy;

    private static FrameScheduler? _tasks;
    private static bool _subscribed;

    internal static IUserLiveService _liveService = new LiveServiceResources();
    internal static IServerClock _serverClock = new LiveServiceClock();

    public static float ENERGY_ADD_INTERVAL_SECONDS => _commonData.EnergyRestoreTime;

    public static int ENERGY_PER_INTERVAL => _commonData.EnergyRestoreAmount;

    public static int ENERGY_PER_STEP => _commonData.EnergyPerStep;

    public static int MAX_ENERGY_COUNT => _commonData.EnergyLimit;

    public static bool CanEnergyGenerate => ENERGY_ADD_INTERVAL_SECONDS > 0 && ENERGY_PER_INTERVAL > 0;

    public static bool IsEnergyEnough => _energy >= ENERGY_PER_STEP;

    /// <summary>Whether the energy countdown runs.</summary>
    public static bool IsTamerUsing => _cancellation is { IsCancellationRequested: false };

    /// <summary>The live-operations server's clock; energy never reads the device's.</summary>
    public static DateTime ServerTime => _serverClock.UtcNow;

    /// <summary>The moment the running regeneration interval is counted from.</summary>
    public static DateTime LastEnergyAddedTime => _lastEnergyAddedTime;

    public static async Task InitAsync(UserResourcesData userResourcesData)
    {
        ArgumentNullException.ThrowIfNull(userResourcesData);
        _tasks = (SynchronizationContext.Current as FrameSynchronizationContext)?.Engine.Tasks
            ?? throw new InvalidOperationException("the resources start on the frame loop's thread");
        _userResourcesData = userResourcesData;
        _apiHelper = new UserApiHelper();
        var common = _liveService.CommonData;
        if (common is null)
        {
            DebugLogger.LogError("The configuration has no CommonData: energy does not regenerate and rolls cost nothing");
        }
        _commonData = common ?? new CommonData();
        _energyAddInterval = TimeSpan.FromSeconds(ENERGY_ADD_INTERVAL_SECONDS);

        _coinsID = userResourcesData.GetResourceID(ResourceType.Coins);
        _coins = ItemCount(_coinsID);
        _crystalsID = userResourcesData.GetResourceID(ResourceType.Crystals);
        _crystals = ItemCount(_crystalsID);
        _energyID = userResourcesData.GetResourceID(ResourceType.Energy);
        _energy = EnergyCount();

        if (CanEnergyGenerate)
        {
            _lastEnergyAddedTime = await _apiHelper.GetLastEnergyAddedTime();
            var now = ServerTime;
            if (_lastEnergyAddedTime > now)
            {
                // A grant can only lie in the past; a later stored time would hold regeneration back until then.
                DebugLogger.LogWarning(string.Format(CultureInfo.InvariantCulture,
                    "Stored energyTime {0:O} is after the server time {1:O}; counting from now", _lastEnergyAddedTime, now));
                _lastEnergyAddedTime = now;
            }
            CalculateOfflineEnergy();
        }

        CheckEnergyGeneration();
        Subscribe();
    }

    /// <summary>The service's count of a resource, cached; -1 for the platform's currency and 0 for anything else.</summary>
    public static int GetUserResources(ResourceType type)
    {
        if (!IsHeld(type))
        {
            return type == ResourceType.OstrelCoin ? -1 : 0;
        }
        ref var cached = ref Held(type, out var id);
        return cached = type == ResourceType.Energy ? EnergyCount() : ItemCount(id);
    }

    /// <summary>The count of a resource named as a <see cref="ResourceType"/> member (case-sensitive); 0 for any other name.</summary>
    public static int GetUserResources(string type) => TryParse(type, out var parsed) ? GetUserResources(parsed) : 0;

    /// <summary>Adds a resource as a lootbox's contents (the service bounds them by the lootboxes it saw given).</summary>
    public static void AddUserResources(ResourceType type, int count) => AddUserResources(type, count, GrantReason.LOOTBOX);

    /// <summary>
    /// Adds a resource the game grants itself, telling the service why (<see cref="GrantReason"/>) and, for an event
    /// rung, which rung; the service refuses what no event it saw explains, and the next profile corrects the count.
    /// </summary>
    public static void AddUserResources(ResourceType type, int count, string reason, string? reference = null)
    {
        if (!IsHeld(type))
        {
            if (type == ResourceType.OstrelCoin)
            {
                DebugLogger.Log("Can not add Ostrel coins");
            }
            return;
        }
        ref var cached = ref Held(type, out var id);
        cached += count;
        AddItem(id, count, reason, reference);
        Changed(type);
    }

    /// <summary>Removes up to the cached count, so a count never goes below 0 here.</summary>
    public static void RemoveUserResources(ResourceType type, int count)
    {
        if (!IsHeld(type))
        {
            return;
        }
        ref var cached = ref Held(type, out var id);
        count = Math.Min(count, cached);
        cached -= count;
        RemoveItem(id, count);
        Changed(type);
    }

    /// <summary>
    /// Pays the energy of a roll, kept back from the service until the roll's result is kept (<see cref="CommitEnergy"/>):
    /// shown as spent at once, but a game that stops before the result is saved has not spent it. Returns the amount taken.
    /// </summary>
    public static int ReserveEnergy(int count)
    {
        count = Math.Clamp(count, 0, _energy);
        _reservedEnergy += count;
        _energy -= count;
        CheckEnergyGeneration();
        RaiseChanged(ResourceType.Energy);
        return count;
    }

    /// <summary>The roll's result is kept: its reserved energy is taken at the service (the shown count stays).</summary>
    public static void CommitEnergy(int count)
    {
        count = Math.Clamp(count, 0, _reservedEnergy);
        _reservedEnergy -= count;
        RemoveItem(_energyID, count);
    }

    /// <summary>The roll did not happen: its reserved energy is given back.</summary>
    public static void ReleaseEnergy(int count)
    {
        count = Math.Clamp(count, 0, _reservedEnergy);
        _reservedEnergy -= count;
        CheckEnergyGeneration();
        RaiseChanged(ResourceType.Energy);
    }

    public static void RemoveUserResources(string type, int count)
    {
        if (TryParse(type, out var parsed))
        {
            RemoveUserResources(parsed, count);
        }
    }

    /// <summary>After a finished payment: restart regeneration as energy now stands, then re-read the counts.</summary>
    public static void UpdateAllResources()
    {
        CheckEnergyGeneration();
        UpdateSoftItems();
    }

    /// <summary>Re-reads coins, crystals and energy and reports each count that changed.</summary>
    public static void UpdateSoftItems()
    {
        foreach (var type in (ReadOnlySpan<ResourceType>)[ResourceType.Coins, ResourceType.Crystals, ResourceType.Energy])
        {
            var before = Cached(type);
            var now = GetUserResources(type);
            if (now != before)
            {
                OnResourceCountChanged?.Invoke(type, now);
            }
        }
    }

    /// <summary>Starts (or restarts) the countdown below the cap; at or above it stops a running one and stamps and saves the time.</summary>
    public static void CheckEnergyGeneration()
    {
        if (CanEnergyGenerate && EnergyCount() < MAX_ENERGY_COUNT)
        {
            _cancellation?.Cancel();
            _cancellation = new CancellationTokenSource();
            StartEnergyGeneration(_cancellation.Token).Forget();
            return;
        }
        if (_cancellation is null)
        {
            return;
        }
        _cancellation.Cancel();
        _cancellation.Dispose();
        _cancellation = null;
        _lastEnergyAddedTime = ServerTime;
        _apiHelper?.SetLastEnergyAddedTime(_lastEnergyAddedTime);
    }

    /// <summary>At start-up: grants the energy of the time the game was closed, or only stamps the time at the cap.</summary>
    public static void CalculateOfflineEnergy()
    {
        if (_energy < MAX_ENERGY_COUNT)
        {
            CalculateEnergy(ServerTime - _lastEnergyAddedTime);
        }
        else
        {
            _lastEnergyAddedTime = ServerTime;
            AddFreeEnergy(0);
        }
    }

    /// <summary>
    /// Grants the whole intervals in the elapsed time up to the cap. Below the cap the clock moves by those
    /// intervals only, so the part of an interval already run counts toward the next one.
    /// </summary>
    public static void CalculateEnergy(TimeSpan elapsed)
    {
        var interval = ENERGY_ADD_INTERVAL_SECONDS;
        if (!(interval > 0))
        {
            return;
        }
        // Whole intervals, in single precision as the rule counts them; kept in double so a long absence (from the
        // minimum date-time, or with a tiny interval) cannot overflow into a negative grant.
        double intervals = MathF.Floor((float)elapsed.TotalSeconds / interval);
        var gain = (double)ENERGY_PER_INTERVAL * intervals;
        int grant;
        if (_energy + gain > MAX_ENERGY_COUNT)
        {
            _lastEnergyAddedTime = ServerTime;
            grant = MAX_ENERGY_COUNT - _energy;
        }
        else
        {
            _lastEnergyAddedTime += TimeSpan.FromSeconds(intervals * interval);
            grant = (int)gain;
        }
        AddFreeEnergy(grant);
    }

    public static void AddFreeEnergy(int freeEnergy)
    {
        if (freeEnergy > 0)
        {
            AddUserResources(ResourceType.Energy, freeEnergy, GrantReason.ENERGY);
        }
        _apiHelper?.SetLastEnergyAddedTime(_lastEnergyAddedTime);
    }

    /// <summary>The countdown: reports the time left once a second and grants when a whole interval has run.</summary>
    public static async Task StartEnergyGeneration(CancellationToken token)
    {
        var tasks = _tasks ?? throw new InvalidOperationException("the resources have not started");
        var addEnergy = Math.Min(MAX_ENERGY_COUNT - _energy, ENERGY_PER_INTERVAL);
        while (CanEnergyGenerate && !token.IsCancellationRequested)
        {
            var elapsed = ServerTime - _lastEnergyAddedTime;
            if (elapsed >= _energyAddInterval)
            {
                CalculateEnergy(elapsed);
                return;
            }
            EnergyTimeout?.Invoke(addEnergy, _energyAddInterval - elapsed);
            try
            {
                await tasks.Delay(_timerInterval, token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    public static void Subscribe()
    {
        if (!_subscribed)
        {
            _liveService.SoftItemChanged += UpdateSoftItems;
            _subscribed = true;
        }
    }

    public static void Unsubscribe()
    {
        if (_subscribed)
        {
            _liveService.SoftItemChanged -= UpdateSoftItems;
            _subscribed = false;
        }
    }

    public static void Dispose() => Unsubscribe();

    private static bool TryParse(string type, out ResourceType parsed) =>
        Enum.TryParse(type, ignoreCase: false, out parsed) && Enum.IsDefined(parsed) && !int.TryParse(type, out _);

    private static int EnergyCount() => Math.Max(ItemCount(_energyID) - _reservedEnergy, 0);

    private static int ItemCount(string? id) => string.IsNullOrEmpty(id) ? 0 : _liveService.GetItemCount(id);

    private static void AddItem(string? id, int count, string reason, string? reference)
    {
        if (!string.IsNullOrEmpty(id))
        {
            _liveService.AddItemCount(id, count, reason, reference);
        }
    }

    private static void RemoveItem(string? id, int count)
    {
        if (!string.IsNullOrEmpty(id))
        {
            _liveService.RemoveItemCount(id, count);
        }
    }

    /// <summary>The resources the game holds and changes: coins, crystals and energy.</summary>
    private static bool IsHeld(ResourceType type) => type is ResourceType.Coins or ResourceType.Crystals or ResourceType.Energy;

    /// <summary>The inventory item id and the cached count of a resource the game holds (<see cref="IsHeld"/>).</summary>
    private static ref int Held(ResourceType type, out string? id)
    {
        switch (type)
        {
            case ResourceType.Coins:
                id = _coinsID;
                return ref _coins;
            case ResourceType.Crystals:
                id = _crystalsID;
                return ref _crystals;
            case ResourceType.Energy:
                id = _energyID;
                return ref _energy;
            default:
                throw new ArgumentOutOfRangeException(nameof(type), type, "the game holds no count of this resource");
        }
    }

    private static int Cached(ResourceType type) => IsHeld(type) ? Held(type, out _) : 0;

    /// <summary>After a count changed here: energy restarts or stops its countdown, and the change is told.</summary>
    private static void Changed(ResourceType type)
    {
        if (type == ResourceType.Energy)
        {
            CheckEnergyGeneration();
        }
        RaiseChanged(type);
    }

    private static void RaiseChanged(ResourceType type)
    {
        if (OnResourceCountChanged is { } handlers)
        {
            handlers(type, GetUserResources(type));
        }
    }

    /// <summary>Back to the state before start-up, with the live-operations layer and its clock as the sources.</summary>
    internal static void Reset()
    {
        Unsubscribe();
        _cancellation?.Cancel();
        _cancellation = null;
        OnResourceCountChanged = null;
        EnergyTimeout = null;
        _userResourcesData = null;
        _apiHelper = null;
        _commonData = new CommonData();
        _energyAddInterval = DefaultEnergyAddInterval;
        _lastEnergyAddedTime = default;
        _coinsID = _crystalsID = _energyID = null;
        _coins = _crystals = _energy = 0;
        _reservedEnergy = 0;
        _tasks = null;
        _liveService = new LiveServiceResources();
        _serverClock = new LiveServiceClock();
    }
}
