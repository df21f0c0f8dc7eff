using System.Diagnostics;
using System.Globalization;
using Velmo.App;
using Velmo.Configuration;
using Velmo.Engine.Rendering;
using Velmo.Engine.Tasks;
using Velmo.LiveOps.Client;

namespace Velmo.LiveService;

/// <summary>
/// The game's front of the live-operations service: starts it, logs in through the platform, reads and changes
/// inventory counts, runs purchases and tells the rest of the game about payments. Every event is raised on the
/// logic thread.
/// </summary>
public static class LiveServiceManager
{
    private static LiveOpsClient? _client;
    private static Stopwatch _sinceInit = new();

    /// <summary>Log in and pay through the platform; false until <see cref="Init"/> sets it.</summary>
    internal static bool _useOstrel;

    public static event Action<bool>? OnInitComplete;

    public static event Action<bool>? OnInitOstrelComplete;

    /// <summary>A purchase paid with inventory items succeeded; the counts have changed.</summary>
    public static event Action? SoftItemChanged;

    public static event Action? StartOstrelPayment;

    public static event Action<bool>? FinishOstrelPayment;

    /// <summary>Raised just before a failed <see cref="FinishOstrelPayment"/> with why nothing was bought ("Purchase cancelled").</summary>
    public static event Action<string>? OstrelPaymentFailed;

    /// <summary>The player confirmed the payment in the platform's window: the purchase now waits for the service only.</summary>
    public static event Action? OstrelPaymentConfirmed;

    /// <summary>
    /// A real-money purchase was granted, with the words for what arrived ("2400 Crystals") and whether it was paid
    /// in an earlier run (completed at this start). Raised before <see cref="FinishOstrelPayment"/> for a payment of this run.
    /// </summary>
    public static event Action<string, bool>? PaymentArrived;

    public static LiveOpsPlatform Platform { get; private set; } = LiveOpsPlatform.OstrelPCBrowser;

    /// <summary>Where the service runs; set by the live-service module before <see cref="Init"/>.</summary>
    public static LiveServiceHost? Host { get; set; }

    /// <summary>The configuration, filled once the service reported a successful start.</summary>
    public static DataEditor Data { get; private set; } = DataEditor.Empty;

    /// <summary>The started client (internal for the game's own layers and tests).</summary>
    internal static LiveOpsClient? Client => _client;

    /// <summary>False while the service cannot be reached; changes made meanwhile wait on disk and are sent once it can.</summary>
    public static bool IsOnline => _client?.IsOnline ?? true;

    public static void Init(string apiGameId, string publicKey, bool useOstrel, LiveOpsPlatform platform, string consumerKey, string consumerSecret,
        LiveOpsEnvironment environment, string branchName)
    {
        var host = Host ?? throw new InvalidOperationException("LiveServiceManager.Host must be set before Init");
        _useOstrel = useOstrel;
        Platform = platform;
        _sinceInit = Stopwatch.StartNew();
        var config = new LiveOpsAppConfig
        {
            GameId = apiGameId,
            PublicKey = publicKey,
            BranchName = branchName,
            Environment = environment,
            Platform = platform,
            ConsumerKey = consumerKey,
            ConsumerSecret = consumerSecret,
            UpdateType = LiveOpsUpdateType.Full,
            UpdatePeriod = 30,
            ServiceAddress = host.ServiceAddress,
            DataFolder = host.DataFolder,
            KeyValues = host.KeyValues,
            PaymentWindow = host.PaymentWindow,
            OnProgress = status => DebugLogger.Log(string.Format(CultureInfo.InvariantCulture, "***=> STATUS {0} in {1} s", (int)status, _sinceInit.Elapsed.TotalSeconds)),
            OnContentUpdated = changed => DebugLogger.Log("Content Updated " + changed.Count),
            OnLog = DebugLogger.LogWarning,
            OnReady = OnReady,
        };
        _client = LiveOpsClient.Start(config);
        _client.Ostrel.PaymentConfirmed += () => OstrelPaymentConfirmed?.Invoke();
    }

    public static void OstrelLogin()
    {
        if (!_useOstrel)
        {
            OnInitOstrelComplete?.Invoke(true);
            return;
        }
        _client!.Ostrel.Login(result =>
        {
            if (result.Success)
            {
                OnInitOstrelComplete?.Invoke(true);
                DebugLogger.Log("Ostrel auth success");
            }
            else
            {
                OnInitOstrelComplete?.Invoke(false);
                DebugLogger.Log("Ostrel auth error: " + result.Code + " => " + result.Message);
            }
        });
    }

    public static string GetUserID() => _client?.PlayerId ?? string.Empty;

    /// <summary>
    /// The login id the game backend takes for the current player: a one-time ticket from the service, so that the
    /// player's id alone (which others may learn) logs nobody in. Fails when the service cannot issue one.
    /// </summary>
    public static async Task<string> GetBackendLoginAsync()
    {
        var client = _client ?? throw new InvalidOperationException("the live-operations service has not started");
        try
        {
            return await client.GetBackendTicketAsync();
        }
        catch (InvalidOperationException e)
        {
            DebugLogger.LogError(e.Message);
            throw;
        }
    }

    public static int GetItemCount(string id)
    {
        var item = FindItem(id);
        return item is null ? 0 : _client!.GetTotalAmount(item.Id);
    }

    /// <summary>Adds to the item for a <see cref="GrantReason"/>, which the service checks against its bounds.</summary>
    public static void AddItemCount(string id, int amount, string reason, string? reference = null)
    {
        if (FindItem(id) is { } item)
        {
            _client!.AddAmount(item.Id, amount, reason, reference);
        }
        else
        {
            DebugLogger.Log($"Live service has no item with id {id}");
        }
    }

    /// <summary>Tells the service of a free banner claim, which it accepts once per the banner's cool-down on its own clock.</summary>
    public static void ClaimFreeBanner(string bannerId)
    {
        ArgumentNullException.ThrowIfNull(bannerId);
        _client?.ClaimFreeBanner(bannerId);
    }

    public static void RemoveItemCount(string id, int amount)
    {
        if (FindItem(id) is { } item)
        {
            _client!.RemoveAmount(item.Id, amount);
        }
        else
        {
            DebugLogger.Log($"Live service has no item with id {id}");
        }
    }

    public static void PurchaseStoreItem(string storeItemId, Action<bool, string> callback) =>
        Purchase(Data.StoreItems.FirstOrDefault(i => SameId(i.Id, storeItemId)), storeItemId, callback);

    public static void PurchaseBannerItem(string storeItemId, Action<bool, string> callback) =>
        Purchase(Data.BannerItems.FirstOrDefault(i => SameId(i.Id, storeItemId)), storeItemId, callback);

    /// <summary>The player's purchases with status pending; none (null) when the service could not answer.</summary>
    public static Task<LiveOpsPurchase[]?> GetPendingPurchases()
    {
        var result = new TaskCompletionSource<LiveOpsPurchase[]?>();
        if (_client is null)
        {
            result.SetResult(null);
            return result.Task;
        }
        _client.GetPurchases(PurchaseStatus.Pending, list => result.SetResult(list?.ToArray()));
        return result.Task;
    }

    /// <summary>Completes a pending purchase; the store item it bought, or none when it did not complete.</summary>
    public static Task<StoreItem?> CompletePendingPurchase(LiveOpsPurchase purchase)
    {
        var result = new TaskCompletionSource<StoreItem?>();
        if (_client is null)
        {
            result.SetResult(null);
            return result.Task;
        }
        _client.CompletePurchase(purchase, completed =>
        {
            if (completed.Success && completed.Granted.Count > 0)
            {
                Granted(completed.Granted, earlier: true);
            }
            // Banner items are store items too, kept in their own list: look the id up across both.
            result.SetResult(completed.Success ? Data.Get<StoreItem>(completed.StoreItemId) : null);
        });
        return result.Task;
    }

    public static bool IsItemPurchased(string storeItemId) => _client?.IsPurchased(storeItemId) ?? false;

    /// <summary>The player profile's level: the number of enemies defeated.</summary>
    public static int Level
    {
        get => _client?.Level ?? 0;
        set => _client!.Level = value;
    }

    /// <summary>Reads the player's counts from the service again (after the changes made before); true once it answered.</summary>
    public static Task<bool> RefreshProfile()
    {
        var result = new TaskCompletionSource<bool>();
        if (_client is null)
        {
            result.SetResult(false);
            return result.Task;
        }
        _client.RefreshProfile(result.SetResult);
        return result.Task;
    }

    /// <summary>Restarts the whole live-operations profile (the account reset); true once the service did.</summary>
    public static Task<bool> RestartProfile()
    {
        var result = new TaskCompletionSource<bool>();
        if (_client is null)
        {
            result.SetResult(false);
            return result.Task;
        }
        _client.RestartProfile(result.SetResult);
        return result.Task;
    }

    /// <summary>Forgets the current player on this device (the account reset): its device secret, unsent changes and stored id.</summary>
    public static void ForgetPlayer() => _client?.ForgetPlayer();

    /// <summary>The service's clock in UTC (the device's until the service has started).</summary>
    public static DateTime ServerTimeUtc => _client?.ServerTimeUtc ?? DateTime.UtcNow;

    /// <summary>The default store's active pages with their slots' store item ids.</summary>
    public static IReadOnlyList<LiveOpsStorePage> StorePages => _client?.StorePages ?? [];

    /// <summary>
    /// Loads the picture of an image reference; the callback receives the sprite (decoded at the engine's picture
    /// scale), or nothing when it cannot be had.
    /// </summary>
    public static void LoadImage(ImageReference image, Action<Sprite?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_client is null || image.IsEmpty)
        {
            callback(null);
            return;
        }
        var scale = (SynchronizationContext.Current as FrameSynchronizationContext)?.Engine.Assets.PictureScale ?? 1f;
        // Decoded on the worker that fetched the picture: a move shows a girl's pictures while the token walks.
        _client.LoadPicture(image.Path, bytes => ConfigPicture.Decode(image.Path, bytes, scale), callback);
    }

    /// <summary>Forgets the started service and every subscription, so a test or a fresh start begins clean.</summary>
    /// <summary>True when the start failed because the game's operators suspended the player's account.</summary>
    public static bool IsSuspended { get; private set; }

    internal static void Reset()
    {
        IsSuspended = false;
        var client = _client;
        _client = null;
        client?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        _useOstrel = false;
        Platform = LiveOpsPlatform.OstrelPCBrowser;
        Host = null;
        Data = DataEditor.Empty;
        OnInitComplete = null;
        OnInitOstrelComplete = null;
        SoftItemChanged = null;
        StartOstrelPayment = null;
        FinishOstrelPayment = null;
        OstrelPaymentConfirmed = null;
        PaymentArrived = null;
        OstrelPaymentFailed = null;
    }

    private static void Purchase(StoreItem? item, string requested, Action<bool, string> callback)
    {
        if (item is null || _client is null)
        {
            // No such item can be asked of the service: the purchase fails at once, and nothing is shown.
            DebugLogger.LogWarning($"Purchase of unknown store item {requested}");
            callback(false, requested);
            return;
        }
        var id = item.Id;
        if (item.Price.Type == PriceType.Hard)
        {
            StartOstrelPayment?.Invoke();
            _client.PurchaseStoreItem(id, (success, error) =>
            {
                DebugLogger.Log("Purchase Ostrel " + success + " ? " + (error?.Message ?? string.Empty));
                callback(success, id);
                if (!success)
                {
                    OstrelPaymentFailed?.Invoke(PurchaseReceipt.Failed(error));
                }
                FinishOstrelPayment?.Invoke(success);
            }, granted => Granted(granted, earlier: false));
            return;
        }
        _client.PurchaseStoreItem(id, (success, error) =>
        {
            DebugLogger.Log("Purchase Soft" + success + " ? " + (error?.Message ?? string.Empty));
            callback(success, id);
            if (success)
            {
                SoftItemChanged?.Invoke();
            }
        });
    }

    private static void OnReady(LiveOpsReadyResult result)
    {
        if (result.Success)
        {
            // The client read the configuration when it took it into use; the game reads that same one.
            Data = _client!.Configuration;
            DebugLogger.Log("Live-operations start succeeded");
            OnInitComplete?.Invoke(true);
        }
        else
        {
            DebugLogger.LogError(string.Format(CultureInfo.InvariantCulture, "ERR {0} - {1}", result.ErrorCode, result.ErrorMessage));
            IsSuspended = result.ErrorCode == LiveOpsErrorCode.Suspended;
            OnInitComplete?.Invoke(false);
        }
        // The id is a login id of the backend: only its start is logged.
        var user = GetUserID();
        DebugLogger.Log($"Live-operations ready: success {result.Success}, deploy version {result.DeployVersion}, user {(user.Length > 4 ? user[..4] + "…" : user)}");
    }

    private static void Granted(IReadOnlyDictionary<string, int> granted, bool earlier)
    {
        var words = DescribeGrant(granted);
        DebugLogger.Log($"Purchase granted{(earlier ? " from an earlier session" : "")}: {words}");
        PaymentArrived?.Invoke(words, earlier);
        LiveServiceEndpoint.PurchaseGranted?.Invoke();
    }

    /// <summary>What a grant added, in the player's words: "2400 Crystals and 1 Common chest".</summary>
    internal static string DescribeGrant(IReadOnlyDictionary<string, int> granted)
    {
        var parts = granted.OrderBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => g.Value.ToString("N0", CultureInfo.CurrentCulture) + " " + (Data.Get<InventoryItem>(g.Key) is { } item ? Data.Text(item.Name) : g.Key))
            .ToList();
        return parts.Count switch
        {
            0 => string.Empty,
            1 => parts[0],
            _ => string.Join(", ", parts[..^1]) + " and " + parts[^1],
        };
    }

    private static MyItem? FindItem(string id) => Data.MyItems.FirstOrDefault(i => i.ClientID == id);

    private static bool SameId(string recordId, string requested) => string.Equals(recordId, requested, StringComparison.OrdinalIgnoreCase);
}
