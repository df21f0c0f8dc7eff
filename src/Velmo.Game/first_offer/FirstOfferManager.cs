using Velmo.App;
using Velmo.LiveService;
using Velmo.LootboxModule;
using Velmo.ShopModule;

namespace Velmo.FirstOfferModule;

/// <summary>The one-time first offer: its state, its start and duration, its countdown and when it ends.</summary>
public static class FirstOfferManager
{
    private static readonly TimeSpan _second = TimeSpan.FromSeconds(1);

    private static FirstOfferApiHelper? _apiHelper;
    private static DateTime _startTime = DateTime.MinValue;
    private static TimeSpan _offerDuration;
    private static CancellationTokenSource? _cancellation;
    private static List<ShopItemData> _itemsData = [];

    public static FirstOfferState CurrentState { get; private set; }

    /// <summary>The countdown was started in this run.</summary>
    public static bool IsFirstShowed { get; private set; }

    public static bool IsActive => CurrentState > FirstOfferState.None && CurrentState < FirstOfferState.Complete;

    public static bool IsTimePassed => ServerTime > _startTime + _offerDuration;

    /// <summary>The device's UTC time: the offer's times are the device's.</summary>
    public static DateTime ServerTime => LogicThread.UtcNow;

    /// <summary>Whether the player bought a store item; the live-operations payment record unless a test gives its own.</summary>
    internal static Func<string, bool> IsItemPurchased { get; set; } = LiveServiceManager.IsItemPurchased;

    public static async Task<(FirstOfferState State, DateTime Start)> Init(int offerDurationHours, List<ShopItemData> itemsData)
    {
        _itemsData = itemsData ?? [];
        _apiHelper = new FirstOfferApiHelper();
        _offerDuration = TimeSpan.FromHours(offerDurationHours);
        return await GetFirstOfferData();
    }

    /// <summary>
    /// Reads the stored state and start. A stored value the offer never writes (a damaged save) reads as the state
    /// it is nearest to: 1 to 3 as active, anything else but 0 as complete, so a one-time offer is not sold again.
    /// </summary>
    public static async Task<(FirstOfferState State, DateTime Start)> GetFirstOfferData()
    {
        var (step, start) = await ApiHelper.GetFirstOfferData();
        CurrentState = step switch
        {
            0 => FirstOfferState.None,
            >= 1 and <= 3 => FirstOfferState.Active,
            _ => FirstOfferState.Complete,
        };
        if (step is not (0 or 1 or 4))
        {
            DebugLogger.LogWarning($"First offer: stored state {step} read as {CurrentState}");
        }
        _startTime = start;
        return (CurrentState, _startTime);
    }

    public static void StartOffer()
    {
        CurrentState = FirstOfferState.Active;
        _startTime = ServerTime;
        ApiHelper.SetFirstOfferStartTime();
    }

    /// <summary>While active: ends the offer once two of its items, or its last one, are bought.</summary>
    public static void UpdateCurrentState()
    {
        if (CurrentState != FirstOfferState.Active)
        {
            return;
        }
        var bought = _itemsData.Select(item => IsItemPurchased(item.ShopItemId)).ToList();
        if (bought.Count(b => b) > 1 || (bought.Count > 0 && bought[^1]))
        {
            ForceCompleteOffer();
        }
    }

    public static void ForceCompleteOffer()
    {
        CurrentState = FirstOfferState.Complete;
        _startTime = DateTime.MinValue;
        ApiHelper.UpdateFirstOfferStep((short)FirstOfferState.Complete);
    }

    /// <summary>Counts the remaining time down once a second of game time, calling back with it, unless a countdown runs.</summary>
    public static async Task ActivateTimer(Action<TimeSpan> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_cancellation is { IsCancellationRequested: false })
        {
            return;
        }
        IsFirstShowed = true;
        _cancellation?.Dispose();
        var cancellation = new CancellationTokenSource();
        _cancellation = cancellation;
        // Never outside 0 and the offer's span: a start stored ahead of this device's clock (the clock was set
        // back, or the start came from a device whose clock ran ahead) leaves the whole span, not more.
        var remaining = _startTime + _offerDuration - ServerTime;
        if (remaining < TimeSpan.Zero)
        {
            remaining = TimeSpan.Zero;
        }
        else if (remaining > _offerDuration)
        {
            remaining = _offerDuration;
        }
        var tasks = LogicThread.Tasks;
        while (!cancellation.IsCancellationRequested)
        {
            callback(remaining);
            if (remaining <= TimeSpan.Zero)
            {
                return;
            }
            await tasks.Delay(_second, cancellation.Token);
            remaining -= _second;
        }
    }

    public static void StopTimer() => _cancellation?.Cancel();

    /// <summary>The time the offer has left now (nothing below zero); zero while no offer runs.</summary>
    public static TimeSpan Remaining
    {
        get
        {
            if (!IsActive)
            {
                return TimeSpan.Zero;
            }
            var left = _startTime + _offerDuration - ServerTime;
            return left < TimeSpan.Zero ? TimeSpan.Zero : left;
        }
    }

    internal static void Reset()
    {
        _cancellation?.Cancel();
        _cancellation?.Dispose();
        _cancellation = null;
        _apiHelper = null;
        _startTime = DateTime.MinValue;
        _offerDuration = TimeSpan.Zero;
        _itemsData = [];
        CurrentState = FirstOfferState.None;
        IsFirstShowed = false;
        IsItemPurchased = LiveServiceManager.IsItemPurchased;
    }

    private static FirstOfferApiHelper ApiHelper => _apiHelper ?? throw new InvalidOperationException("FirstOfferManager.Init has not run");
}
