using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Velmo.Configuration;
using Velmo.Contracts.LiveOps;
using Velmo.LiveOps.Ostrel;

namespace Velmo.LiveOps.Client;

/// <summary>
/// The live-operations service's client. <see cref="Start"/> opens the player's session, loads the configuration
/// (from the on-disk cache when there is one, refreshed in the background) and the profile. Inventory and level
/// are read and changed at once on a local copy; the changes reach the service in order, each with its own id so a
/// retry never applies one twice, and are kept on disk until acknowledged. Every callback runs on the
/// synchronization context that called <see cref="Start"/>.
/// </summary>
public sealed class LiveOpsClient : IAsyncDisposable
{
    /// <summary>The key of the stored player id: game id, environment number, entry name.</summary>
    public const string PLAYER_ID_KEY_FORMAT = "{0}_env{1}_{2}";

    /// <summary>The service's name for the stored player id entry.</summary>
    public const string PLAYER_ID_ENTRY = "userId";

    private const int MAX_BATCH = 256;
    private static readonly TimeSpan MaxBackoff = TimeSpan.FromSeconds(5);

    private readonly LiveOpsAppConfig _config;
    private readonly SynchronizationContext? _context;
    private readonly ServiceConnection _connection;
    private readonly string _cacheFolder;
    private readonly string _deviceFile;
    private readonly object _gate = new();
    private readonly List<Work> _queue = [];
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private Dictionary<string, int> _serverAmounts = new(StringComparer.Ordinal);
    private HashSet<string> _purchased = new(StringComparer.Ordinal);
    private int _serverLevel;
    private ConfigResponse _configuration = new();
    private string? _configTag;
    private Lazy<StoreCatalog> _store = new(StoreCatalog.Empty);
    private DateTime _serverTimeAtStart = DateTime.UtcNow;
    private TimeSpan _clockAtStart;
    private Task? _pump;
    private Task? _refresh;
    private int _disposed;

    private LiveOpsClient(LiveOpsAppConfig config)
    {
        _config = config;
        _context = SynchronizationContext.Current;
        var address = config.ServiceAddress!.AbsoluteUri.EndsWith('/') ? config.ServiceAddress : new Uri(config.ServiceAddress.AbsoluteUri + "/");
        _connection = new ServiceConnection(address, OpenSessionAsync);
        var scope = string.Format(CultureInfo.InvariantCulture, "{0}_env{1}", Safe(config.GameId), (int)config.Environment);
        _cacheFolder = Path.Combine(config.DataFolder, "liveops", scope + "_" + Safe(config.BranchName));
        _deviceFile = Path.Combine(config.DataFolder, "liveops", scope + "_device.json");
        Settings = SandboxSettings.LoadOrCreate(config.DataFolder);
        Ostrel = new OstrelAdapter(this, new OstrelSandbox(config.DataFolder, Settings), config.PaymentWindow);
    }

    /// <summary>The key under which the key-value store keeps the player id for this game and environment.</summary>
    public static string PlayerIdKey(string gameId, LiveOpsEnvironment environment) =>
        string.Format(CultureInfo.InvariantCulture, PLAYER_ID_KEY_FORMAT, gameId, (int)environment, PLAYER_ID_ENTRY);

    /// <summary>The platform adapter: login and real-money payments.</summary>
    public OstrelAdapter Ostrel { get; }

    internal SandboxSettings Settings { get; }

    internal LiveOpsAppConfig Config => _config;

    public bool IsReady { get; private set; }

    private int _online = 1;

    /// <summary>False from a request that could not reach the service until one reaches it again; changes made meanwhile wait on disk.</summary>
    public bool IsOnline => Volatile.Read(ref _online) == 1;

    /// <summary>Raised on the start's synchronization context when <see cref="IsOnline"/> changes, with its new value.</summary>
    public event Action<bool>? ConnectionChanged;

    private void SetOnline(bool online)
    {
        var value = online ? 1 : 0;
        if (Interlocked.Exchange(ref _online, value) != value)
        {
            Post(() => ConnectionChanged?.Invoke(online));
        }
    }

    /// <summary>The service's id of the current player; empty before the start has opened a session.</summary>
    public string PlayerId { get; private set; } = "";

    /// <summary>The deploy version of the configuration in use.</summary>
    public string DeployVersion => _configuration.DeployVersion;

    /// <summary>The configuration in use: file name → JSON text.</summary>
    public IReadOnlyDictionary<string, string> ConfigurationFiles => _configuration.Files;

    /// <summary>The configuration in use, read from its files once, when first asked for.</summary>
    public DataEditor Configuration => _store.Value.Data;

    /// <summary>The image references of the configuration in use (for the fault bench).</summary>
    internal IReadOnlyCollection<string> ImageReferences => _configuration.Images.Keys;

    /// <summary>The active pages of the default store, in order, with their slots' store item ids.</summary>
    public IReadOnlyList<LiveOpsStorePage> StorePages => _store.Value.ActivePages;

    /// <summary>The service's clock in UTC, moved on by the local monotonic clock since the session opened.</summary>
    public DateTime ServerTimeUtc => _serverTimeAtStart + (_clock.Elapsed - _clockAtStart);

    /// <summary>Starts the service; the outcome arrives as the configuration's ready callback.</summary>
    public static LiveOpsClient Start(LiveOpsAppConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        config.Validate();
        var client = new LiveOpsClient(config);
        _ = Task.Run(client.StartAsync);
        return client;
    }

    /// <summary>The player's amount of an inventory item, with every local change included.</summary>
    public int GetTotalAmount(string itemId)
    {
        ArgumentNullException.ThrowIfNull(itemId);
        lock (_gate)
        {
            var amount = (long)_serverAmounts.GetValueOrDefault(itemId);
            foreach (var work in _queue)
            {
                if (work.Op is { ItemId: { } id, Kind: ProfileOp.ADD or ProfileOp.REMOVE } op && id == itemId)
                {
                    amount = Math.Clamp(amount + (op.Kind == ProfileOp.ADD ? op.Amount : -(long)op.Amount), 0, int.MaxValue);
                }
            }
            return (int)amount;
        }
    }

    /// <summary>
    /// Adds to an inventory item for a <see cref="GrantReason"/> (with the rung's reference for an event rung); the
    /// service refuses an addition no event it saw explains (the next profile then corrects the count).
    /// </summary>
    public void AddAmount(string itemId, int amount, string reason, string? reference = null) => Enqueue(ProfileOp.ADD, itemId, amount, reason, reference);

    /// <summary>Claims a banner free of charge; the service accepts it once per the banner's cool-down on its own clock.</summary>
    public void ClaimFreeBanner(string bannerId) => Enqueue(ProfileOp.CLAIM, bannerId, 1);

    public void RemoveAmount(string itemId, int amount) => Enqueue(ProfileOp.REMOVE, itemId, amount);

    /// <summary>The profile's level; a new value is kept at once and sent like inventory changes.</summary>
    public int Level
    {
        get
        {
            lock (_gate)
            {
                return _queue.LastOrDefault(w => w.Op is { Kind: ProfileOp.SET_LEVEL })?.Op!.Amount ?? _serverLevel;
            }
        }
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Enqueue(ProfileOp.SET_LEVEL, null, value);
        }
    }

    /// <summary>Whether the player ever bought the store item (since the last profile restart).</summary>
    public bool IsPurchased(string storeItemId)
    {
        lock (_gate)
        {
            return _purchased.Contains(storeItemId);
        }
    }

    /// <summary>
    /// Buys a store item: one paid with inventory items is sent after the changes made before it; a real-money one
    /// goes through the platform's payment window and is granted once the service has checked the platform's receipt.
    /// </summary>
    /// <param name="granted">for a real-money item: what its completion added to the inventory, called just before <paramref name="callback"/></param>
    public void PurchaseStoreItem(string storeItemId, Action<bool, LiveOpsError?> callback, Action<IReadOnlyDictionary<string, int>>? granted = null)
    {
        ArgumentNullException.ThrowIfNull(storeItemId);
        ArgumentNullException.ThrowIfNull(callback);
        if (!IsReady)
        {
            Post(() => callback(false, new LiveOpsError(LiveOpsErrorCode.NotReady, "the service has not started")));
            return;
        }
        if (_store.Value.Find(storeItemId) is not { } item)
        {
            Post(() => callback(false, new LiveOpsError(LiveOpsErrorCode.Refused, "UnknownStoreItem")));
            return;
        }
        if (item.Price.Type == PriceType.Hard)
        {
            HardPurchaseAsync(storeItemId, item.Name.English, callback, granted).ContinueWith(t => Post(() => callback(false, new LiveOpsError(LiveOpsErrorCode.Network, t.Exception!.InnerException!.Message))),
                CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
            return;
        }
        Push(new Work { PurchaseItem = storeItemId, OpId = NewId(), Done = (ok, error) => callback(ok, error) });
    }

    /// <summary>The player's real-money purchases in one status; none (null) when the service could not answer.</summary>
    public void GetPurchases(PurchaseStatus status, Action<IReadOnlyList<LiveOpsPurchase>?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var path = "payments?status=" + StatusName(status);
        _ = Task.Run(async () =>
        {
            IReadOnlyList<LiveOpsPurchase>? result;
            try
            {
                var list = await _connection.SendAsync(HttpMethod.Get, path, LiveOpsJson.Default.PaymentList, _stop.Token).ConfigureAwait(false);
                result = [.. list.Payments.Select(ToPurchase)];
            }
            catch (LiveOpsException)
            {
                result = null;
            }
            Post(() => callback(result));
        });
    }

    /// <summary>Completes a paid purchase: grants what it bought, once however often it is asked.</summary>
    public void CompletePurchase(LiveOpsPurchase purchase, Action<CompletePurchaseResult> callback)
    {
        ArgumentNullException.ThrowIfNull(purchase);
        ArgumentNullException.ThrowIfNull(callback);
        Push(new Work
        {
            CompleteOrder = purchase.Id,
            Completed = (ok, error, granted) => callback(new CompletePurchaseResult(ok, PurchaseKind.StoreItem, null, null, purchase.StoreItemId, error) { Granted = granted }),
        });
    }

    /// <summary>
    /// Reads the profile from the service again, after the changes made before it: counts the service changed by
    /// itself (an operator's grant, a purchase finished on another device) then show.
    /// </summary>
    public void RefreshProfile(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Push(new Work { Refresh = true, Done = (ok, _) => callback(ok) });
    }

    /// <summary>Restarts the player's profile at the service (level, inventory, purchases), after the changes made before it.</summary>
    public void RestartProfile(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Push(new Work { Restart = true, Done = (ok, _) => callback(ok) });
    }

    /// <summary>
    /// Forgets the current player on this device (the account reset): its device secret, its unsent changes and the
    /// stored player id, so that the next start makes one new player and the old secret is kept nowhere here.
    /// </summary>
    public void ForgetPlayer()
    {
        var player = PlayerId;
        lock (_gate)
        {
            _queue.RemoveAll(w => w.Op is not null);
            PlayerId = "";
        }
        if (player.Length > 0)
        {
            var secrets = LocalFiles.Read(_deviceFile, LocalFilesJson.Default.DictionaryStringString) ?? [];
            if (secrets.Remove(player))
            {
                if (secrets.Count == 0)
                {
                    LocalFiles.Delete(_deviceFile);
                }
                else
                {
                    LocalFiles.Write(_deviceFile, secrets, LocalFilesJson.Default.DictionaryStringString);
                }
            }
            LocalFiles.Delete(PendingFile(player));
        }
        var key = PlayerIdKey(_config.GameId, _config.Environment);
        if (_config.KeyValues!.HasKey(key))
        {
            _config.KeyValues.DeleteKey(key);
        }
    }

    /// <summary>The picture of an image reference (PNG or JPEG bytes), from the disk cache or the service; null when it cannot be had.</summary>
    public void LoadPicture(string reference, Action<byte[]?> callback) => LoadPicture(reference, static bytes => bytes, callback);

    /// <summary>
    /// The picture of an image reference made into <typeparamref name="T"/> by <paramref name="decode"/>, which runs
    /// on the worker that fetched it, so decoding neither stalls nor allocates on the caller's frames; null when it
    /// cannot be had or decoded.
    /// </summary>
    public void LoadPicture<T>(string reference, Func<byte[], T?> decode, Action<T?> callback)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(decode);
        ArgumentNullException.ThrowIfNull(callback);
        var hash = reference is null ? null : _configuration.Images.GetValueOrDefault(reference);
        _ = Task.Run(async () =>
        {
            T? result = null;
            // The callback is owed whatever happens: a caller waits for it (a move waits for a girl's pictures).
            try
            {
                var bytes = await FetchPictureAsync(reference, hash).ConfigureAwait(false);
                result = bytes is null ? null : decode(bytes);
            }
            finally
            {
                Post(() => callback(result));
            }
        });
    }

    private async Task<byte[]?> FetchPictureAsync(string? reference, string? hash)
    {
        if (string.IsNullOrEmpty(reference))
        {
            return null;
        }
        var cached = hash is null ? null : Path.Combine(_cacheFolder, "images", hash);
        if (cached is not null && File.Exists(cached))
        {
            try
            {
                var kept = await File.ReadAllBytesAsync(cached).ConfigureAwait(false);
                // The copy is named by the hash of its bytes: one that no longer matches was cut short or garbled
                // on disk, and would be drawn blank every start if it were trusted.
                if (HashOf(kept) == hash)
                {
                    return kept;
                }
                Report($"live operations: the cached picture {reference} was damaged ({kept.Length} bytes that do not match its hash); it is fetched again");
                LocalFiles.Delete(cached);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An unreadable cached copy: the service's copy is fetched instead.
            }
        }
        var path = "images/" + string.Join('/', reference.Split('/').Select(Uri.EscapeDataString));
        var bytes = await _connection.GetBytesAsync(path, _stop.Token).ConfigureAwait(false);
        if (bytes is not null && cached is not null && HashOf(bytes) == hash)
        {
            try
            {
                LocalFiles.WriteBytes(cached, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The picture arrived; a cache that cannot be written only means it is fetched again next time.
            }
        }
        return bytes;
    }

    /// <summary>
    /// A one-time ticket, valid for a few minutes, with which the current player logs in to the game backend. The
    /// backend takes no bare player id: the ticket shows that this session's player proved their device secret or
    /// platform login to the service. Fails with <see cref="InvalidOperationException"/> (naming the service's error)
    /// when the service cannot issue one.
    /// </summary>
    public async Task<string> GetBackendTicketAsync(CancellationToken cancellationToken = default)
    {
        using var both = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, _stop.Token);
        try
        {
            var answer = await _connection.PostEmptyAsync("backend-ticket", LiveOpsJson.Default.BackendTicketResponse, both.Token).ConfigureAwait(false);
            return answer.Ticket;
        }
        catch (LiveOpsException e)
        {
            throw new InvalidOperationException($"no backend login ticket: {e.Error.Code} {e.Error.Message}", e);
        }
    }

    /// <summary>Waits until every change made so far is acknowledged by the service.</summary>
    public async Task FlushAsync(CancellationToken cancellationToken = default)
    {
        while (true)
        {
            lock (_gate)
            {
                if (_queue.Count == 0)
                {
                    return;
                }
            }
            await Task.Delay(5, cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>Stops sending and refreshing; changes not yet acknowledged stay on disk for the next start. Later calls do nothing.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1)
        {
            return;
        }
        _stop.Cancel();
        _wake.Release();
        foreach (var task in new[] { _pump, _refresh })
        {
            if (task is not null)
            {
                try
                {
                    await task.ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                }
            }
        }
        _connection.Dispose();
    }

    internal void Post(Action action)
    {
        if (_context is null)
        {
            ThreadPool.QueueUserWorkItem(_ => action());
        }
        else
        {
            _context.Post(_ => action(), null);
        }
    }

    /// <summary>Makes an order for a real-money item at the service.</summary>
    internal Task<PaymentRecord> CreateOrderAsync(string storeItemId) =>
        _connection.SendAsync(HttpMethod.Post, "payments", new PurchaseRequest { OpId = NewId(), StoreItemId = storeItemId }, LiveOpsJson.Default.PurchaseRequest,
            LiveOpsJson.Default.PaymentRecord, _stop.Token);

    internal async Task CancelOrderAsync(string orderId)
    {
        try
        {
            await _connection.PostEmptyAsync($"payments/{Uri.EscapeDataString(orderId)}/cancel", LiveOpsJson.Default.PaymentRecord, _stop.Token).ConfigureAwait(false);
        }
        catch (LiveOpsException)
        {
            // An order left open is never paid and never granted; nothing depends on its cancellation.
        }
    }

    /// <summary>Hands a kept receipt to the service so the paid order turns pending; true once the service holds it (or refused it for good).</summary>
    internal async Task<bool> ConfirmReceiptAsync(string orderId, SignedBlob receipt)
    {
        try
        {
            await _connection.SendAsync(HttpMethod.Post, $"payments/{Uri.EscapeDataString(orderId)}/confirm", new ReceiptRequest { Receipt = receipt },
                LiveOpsJson.Default.ReceiptRequest, LiveOpsJson.Default.PaymentRecord, _stop.Token).ConfigureAwait(false);
            return true;
        }
        catch (LiveOpsException e)
        {
            return !e.IsTransient;
        }
    }

    /// <summary>
    /// Shows the service every payment the platform confirmed on this device; an order the service lost or never
    /// heard was confirmed becomes pending there, and the game's check of pending purchases grants it, once. A
    /// service that cannot answer now is asked again at the next start.
    /// </summary>
    private async Task ReconcileAsync()
    {
        var receipts = Ostrel.ConfirmedReceipts();
        if (receipts.Count == 0)
        {
            return;
        }
        try
        {
            var answer = await _connection.SendAsync(HttpMethod.Post, "payments/reconcile", new ReconcileRequest { Receipts = [.. receipts.Take(MAX_BATCH)] },
                LiveOpsJson.Default.ReconcileRequest, LiveOpsJson.Default.ReconcileResponse, _stop.Token)
                .ConfigureAwait(false);
            if (answer.Restored.Count > 0)
            {
                Report($"live operations: {answer.Restored.Count} paid order(s) the service had not granted are pending again");
            }
        }
        catch (LiveOpsException)
        {
        }
    }

    /// <summary>Links the platform account; when it belongs to another player, this device continues as that player.</summary>
    internal async Task LinkPlatformAsync(SignedBlob accessToken)
    {
        await FlushAsync(_stop.Token).ConfigureAwait(false);
        var session = await _connection.SendAsync(HttpMethod.Post, "platform-login", new PlatformLoginRequest { AccessToken = accessToken },
            LiveOpsJson.Default.PlatformLoginRequest, LiveOpsJson.Default.SessionResponse, _stop.Token).ConfigureAwait(false);
        if (session.PlayerId != PlayerId)
        {
            AcceptSession(session);
            await LoadProfileAsync().ConfigureAwait(false);
        }
        else
        {
            _connection.Token = session.Token;
        }
    }

    /// <summary>Sends a real-money completion after the changes made before it, retrying until the service answers.</summary>
    internal void EnqueueCompletion(string orderId, SignedBlob receipt, Action<bool, LiveOpsError?, IReadOnlyDictionary<string, int>> done) =>
        Push(new Work { CompleteOrder = orderId, Receipt = receipt, Completed = done });

    private async Task StartAsync()
    {
        var cached = LocalFiles.Read(Path.Combine(_cacheFolder, "config.json"), LocalFilesJson.Default.CachedConfig);
        if (cached is not null)
        {
            UseConfiguration(cached.Config);
            _configTag = cached.ETag;
        }
        Post(() => _config.OnProgress?.Invoke(LiveOpsStartStatus.CacheLoaded));
        try
        {
            await OpenSessionAsync(_stop.Token).ConfigureAwait(false);
            var profile = LoadProfileAsync();
            // What the service publishes now is what this start plays with: a change made since the last run is
            // downloaded before the start is reported ready (an unchanged one costs a not-modified answer). Only
            // when it cannot be had does the cached copy stand in.
            try
            {
                await RefreshConfigurationAsync(applyNow: true).ConfigureAwait(false);
            }
            catch (LiveOpsException e) when (cached is not null && e.IsTransient)
            {
            }
            await profile.ConfigureAwait(false);
            if (Ostrel.RecoverStranded() is > 0 and var recovered)
            {
                Report($"live operations: {recovered} payment receipt(s) left half-stored by an earlier stop were put in place");
            }
            await Ostrel.SubmitUnfinishedAsync().ConfigureAwait(false);
            await ReconcileAsync().ConfigureAwait(false);
        }
        catch (LiveOpsException e)
        {
            Post(() => _config.OnReady?.Invoke(new LiveOpsReadyResult(false, e.Error.Code, e.Error.Message, DeployVersion)));
            return;
        }
        IsReady = true;
        _pump = Task.Run(PumpAsync);
        _refresh = Task.Run(() => RefreshLoopAsync(refreshAtOnce: false));
        Post(() =>
        {
            _config.OnProgress?.Invoke(LiveOpsStartStatus.DataReady);
            _config.OnProgress?.Invoke(LiveOpsStartStatus.Finished);
            _config.OnReady?.Invoke(new LiveOpsReadyResult(true, LiveOpsErrorCode.None, "", DeployVersion));
        });
    }

    private async Task OpenSessionAsync(CancellationToken cancellationToken)
    {
        var keyValues = _config.KeyValues!;
        var key = PlayerIdKey(_config.GameId, _config.Environment);
        var storedId = keyValues.HasKey(key) ? keyValues.GetString(key) : "";
        var secrets = LocalFiles.Read(_deviceFile, LocalFilesJson.Default.DictionaryStringString) ?? [];
        var request = new SessionRequest
        {
            GameId = _config.GameId,
            PublicKey = _config.PublicKey,
            Environment = (int)_config.Environment,
            Branch = _config.BranchName,
            Platform = (int)_config.Platform,
            PlayerId = storedId.Length > 0 ? storedId : null,
            DeviceSecret = storedId.Length > 0 ? secrets.GetValueOrDefault(storedId) : null,
        };
        var sent = _clock.Elapsed;
        var session = await _connection.SendAsync(HttpMethod.Post, "session", request, LiveOpsJson.Default.SessionRequest, LiveOpsJson.Default.SessionResponse,
            cancellationToken, authenticated: false).ConfigureAwait(false);
        if (DateTime.TryParse(session.ServerTime, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var serverTime))
        {
            var now = _clock.Elapsed;
            _serverTimeAtStart = serverTime.ToUniversalTime() + ((now - sent) / 2);
            _clockAtStart = now;
        }
        AcceptSession(session);
    }

    private void AcceptSession(SessionResponse session)
    {
        if (session.DeviceSecret is { } secret)
        {
            var secrets = LocalFiles.Read(_deviceFile, LocalFilesJson.Default.DictionaryStringString) ?? [];
            secrets[session.PlayerId] = secret;
            LocalFiles.Write(_deviceFile, secrets, LocalFilesJson.Default.DictionaryStringString);
        }
        _connection.Token = session.Token;
        PlayerId = session.PlayerId;
        _config.KeyValues!.SetString(PlayerIdKey(_config.GameId, _config.Environment), session.PlayerId);
    }

    private async Task LoadProfileAsync()
    {
        var profile = await _connection.SendAsync(HttpMethod.Get, "profile", LiveOpsJson.Default.ProfileResponse, _stop.Token).ConfigureAwait(false);
        var pending = LocalFiles.Read(PendingFile(profile.PlayerId), LocalFilesJson.Default.ListProfileOp) ?? [];
        lock (_gate)
        {
            ApplyProfile(profile);
            _queue.InsertRange(0, pending.Select(op => new Work { Op = op }));
        }
        if (pending.Count > 0)
        {
            _wake.Release();
        }
    }

    private async Task RefreshLoopAsync(bool refreshAtOnce)
    {
        if (_config.UpdateType == LiveOpsUpdateType.None)
        {
            if (refreshAtOnce)
            {
                await TryRefreshAsync().ConfigureAwait(false);
            }
            return;
        }
        var first = refreshAtOnce;
        while (!_stop.IsCancellationRequested)
        {
            if (!first)
            {
                await Task.Delay(TimeSpan.FromSeconds(_config.UpdatePeriod), _stop.Token).ConfigureAwait(false);
            }
            first = false;
            await TryRefreshAsync().ConfigureAwait(false);
        }
    }

    private async Task TryRefreshAsync()
    {
        try
        {
            await RefreshConfigurationAsync(applyNow: false).ConfigureAwait(false);
            SetOnline(true);
        }
        catch (LiveOpsException e)
        {
            // The next period tries again; the configuration in use stays.
            if (e.IsTransient)
            {
                SetOnline(false);
            }
        }
    }

    /// <summary>
    /// Downloads the configuration when it changed and reports the change; at start it is used at once, while
    /// running it is kept for the next start (the game's screens were built from the one in use).
    /// </summary>
    private async Task RefreshConfigurationAsync(bool applyNow)
    {
        var path = $"config?branch={Uri.EscapeDataString(_config.BranchName)}&environment={(int)_config.Environment}";
        var (fresh, tag) = await _connection.GetIfChangedAsync(path, _configTag, LiveOpsJson.Default.ConfigResponse, _stop.Token).ConfigureAwait(false);
        if (fresh is null)
        {
            return;
        }
        var previous = LocalFiles.Read(Path.Combine(_cacheFolder, "config.json"), LocalFilesJson.Default.CachedConfig)?.Config ?? _configuration;
        LocalFiles.Write(Path.Combine(_cacheFolder, "config.json"), new CachedConfig { Config = fresh, ETag = tag }, LocalFilesJson.Default.CachedConfig);
        _configTag = tag;
        if (applyNow)
        {
            UseConfiguration(fresh);
        }
        var changed = fresh.Files.Keys.Union(previous.Files.Keys)
            .Where(name => fresh.Files.GetValueOrDefault(name) != previous.Files.GetValueOrDefault(name))
            .Order(StringComparer.Ordinal).ToList();
        // A first download changes nothing the player saw: only a change of a configuration used before is reported.
        if (previous.Files.Count > 0 && (changed.Count > 0 || fresh.DeployVersion != previous.DeployVersion))
        {
            Post(() => _config.OnContentUpdated?.Invoke(changed));
        }
    }

    private void UseConfiguration(ConfigResponse configuration)
    {
        _configuration = configuration;
        // Read when first asked for (by the game once the start is ready), so a cached configuration that a fresh
        // one replaces during the start is never read.
        _store = new Lazy<StoreCatalog>(() => new StoreCatalog(ConfigLoader.Load(configuration.Files).Data));
    }

    private async Task HardPurchaseAsync(string storeItemId, string name, Action<bool, LiveOpsError?> callback, Action<IReadOnlyDictionary<string, int>>? granted)
    {
        PaymentRecord order;
        try
        {
            order = await CreateOrderAsync(storeItemId).ConfigureAwait(false);
        }
        catch (LiveOpsException e)
        {
            Post(() => callback(false, e.Error));
            return;
        }
        var amount = decimal.Parse(order.Amount, CultureInfo.InvariantCulture);
        var receipt = await Ostrel.PayAsync(new OstrelPaymentRequest(order.OrderId, order.ProductId, name, amount), order.Amount, PlayerId).ConfigureAwait(false);
        if (receipt is null)
        {
            await CancelOrderAsync(order.OrderId).ConfigureAwait(false);
            Post(() => callback(false, new LiveOpsError(LiveOpsErrorCode.Cancelled, "the payment was cancelled")));
            return;
        }
        EnqueueCompletion(order.OrderId, receipt, (ok, error, added) =>
        {
            Ostrel.Finish(order.OrderId);
            if (ok)
            {
                granted?.Invoke(added);
            }
            callback(ok, error);
        });
    }

    private void Enqueue(string kind, string? itemId, int amount, string? reason = null, string? reference = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(amount);
        if (amount == 0 && kind is ProfileOp.ADD or ProfileOp.REMOVE)
        {
            // A change of nothing changes nothing; the service refuses it.
            return;
        }
        Push(new Work { Op = new ProfileOp { OpId = NewId(), Kind = kind, ItemId = itemId, Amount = amount, Reason = reason, Ref = reference } });
    }

    private void Push(Work work)
    {
        lock (_gate)
        {
            _queue.Add(work);
            if (work.Op is not null)
            {
                SavePending();
            }
        }
        _wake.Release();
    }

    private async Task PumpAsync()
    {
        var backoff = TimeSpan.FromMilliseconds(100);
        while (!_stop.IsCancellationRequested)
        {
            List<Work> batch;
            lock (_gate)
            {
                batch = _queue.Count == 0 ? [] : _queue[0].Op is null ? [_queue[0]] : [.. _queue.TakeWhile(w => w.Op is not null).Take(MAX_BATCH)];
            }
            if (batch.Count == 0)
            {
                await _wake.WaitAsync(_stop.Token).ConfigureAwait(false);
                continue;
            }
            try
            {
                var (profile, error) = await SendAsync(batch).ConfigureAwait(false);
                SetOnline(true);
                IReadOnlyDictionary<string, int> added;
                lock (_gate)
                {
                    _queue.RemoveRange(0, batch.Count);
                    // Every change before this one is acknowledged, so the difference of the service's counts is
                    // exactly what this unit of work granted.
                    added = profile is null ? new Dictionary<string, int>() : Added(_serverAmounts, profile);
                    if (profile is not null)
                    {
                        ApplyProfile(profile);
                    }
                    SavePending();
                }
                if (batch[0].Done is { } done)
                {
                    Post(() => done(error is null, error));
                }
                if (batch[0].Completed is { } completed)
                {
                    Post(() => completed(error is null, error, added));
                }
                backoff = TimeSpan.FromMilliseconds(100);
            }
            catch (LiveOpsException e) when (e.IsTransient)
            {
                SetOnline(false);
                // Not acknowledged: the same batch, with the same op ids, goes again.
                await Task.Delay(backoff, _stop.Token).ConfigureAwait(false);
                backoff = TimeSpan.FromTicks(Math.Min(backoff.Ticks * 2, MaxBackoff.Ticks));
            }
        }
    }

    /// <summary>Sends one unit of work; a refusal that retrying cannot change ends it with its error.</summary>
    private async Task<(ProfileResponse? Profile, LiveOpsError? Error)> SendAsync(List<Work> batch)
    {
        var work = batch[0];
        try
        {
            if (work.Op is not null)
            {
                return (await _connection.SendAsync(HttpMethod.Post, "profile/ops", new ProfileOpsRequest { Ops = [.. batch.Select(w => w.Op!)] },
                    LiveOpsJson.Default.ProfileOpsRequest, LiveOpsJson.Default.ProfileResponse, _stop.Token).ConfigureAwait(false), null);
            }
            if (work.PurchaseItem is { } item)
            {
                var answer = await _connection.SendAsync(HttpMethod.Post, "store/purchase", new PurchaseRequest { OpId = work.OpId, StoreItemId = item },
                    LiveOpsJson.Default.PurchaseRequest, LiveOpsJson.Default.PurchaseResponse, _stop.Token).ConfigureAwait(false);
                var code = answer.Error == PurchaseResponse.INSUFFICIENT_FUNDS ? LiveOpsErrorCode.InsufficientFunds : LiveOpsErrorCode.Refused;
                return (answer.Profile, answer.Success ? null : new LiveOpsError(code, answer.Error));
            }
            if (work.CompleteOrder is { } order)
            {
                var path = $"payments/{Uri.EscapeDataString(order)}/complete";
                var answer = work.Receipt is { } receipt
                    ? await _connection.SendAsync(HttpMethod.Post, path, new ReceiptRequest { Receipt = receipt }, LiveOpsJson.Default.ReceiptRequest,
                        LiveOpsJson.Default.CompleteResponse, _stop.Token).ConfigureAwait(false)
                    : await _connection.PostEmptyAsync(path, LiveOpsJson.Default.CompleteResponse, _stop.Token).ConfigureAwait(false);
                return (answer.Profile, null);
            }
            if (work.Refresh)
            {
                return (await _connection.SendAsync(HttpMethod.Get, "profile", LiveOpsJson.Default.ProfileResponse, _stop.Token).ConfigureAwait(false), null);
            }
            return (await _connection.PostEmptyAsync("profile/restart", LiveOpsJson.Default.ProfileResponse, _stop.Token).ConfigureAwait(false), null);
        }
        catch (LiveOpsException e) when (!e.IsTransient)
        {
            return (null, e.Error);
        }
    }

    private static Dictionary<string, int> Added(Dictionary<string, int> before, ProfileResponse after) =>
        after.Inventory.Select(a => (a.ItemId, Amount: (long)a.Amount - before.GetValueOrDefault(a.ItemId)))
            .Where(a => a.Amount > 0).ToDictionary(a => a.ItemId, a => (int)a.Amount, StringComparer.Ordinal);

    private void ApplyProfile(ProfileResponse profile)
    {
        _serverAmounts = profile.Inventory.ToDictionary(a => a.ItemId, a => a.Amount, StringComparer.Ordinal);
        _serverLevel = profile.Level;
        _purchased = new HashSet<string>(profile.Purchased, StringComparer.Ordinal);
    }

    private void SavePending()
    {
        if (PlayerId.Length == 0)
        {
            return;
        }
        var ops = _queue.Where(w => w.Op is not null).Select(w => w.Op!).ToList();
        var file = PendingFile(PlayerId);
        if (ops.Count == 0)
        {
            LocalFiles.Delete(file);
        }
        else
        {
            LocalFiles.Write(file, ops, LocalFilesJson.Default.ListProfileOp);
        }
    }

    private string PendingFile(string playerId) => Path.Combine(_cacheFolder, "pending_" + Safe(playerId) + ".json");

    private static LiveOpsPurchase ToPurchase(PaymentRecord payment) => new(
        payment.OrderId, payment.StoreItemId, payment.ProductId, payment.Amount,
        payment.Status switch
        {
            PaymentRecord.PENDING => PurchaseStatus.Pending,
            PaymentRecord.COMPLETED => PurchaseStatus.Completed,
            PaymentRecord.FAILED => PurchaseStatus.Failed,
            PaymentRecord.REFUNDED => PurchaseStatus.Refunded,
            _ => PurchaseStatus.Created,
        },
        DateTime.TryParse(payment.CreatedAt, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var created) ? created.ToUniversalTime() : default);

    private static string StatusName(PurchaseStatus status) => status switch
    {
        PurchaseStatus.Pending => PaymentRecord.PENDING,
        PurchaseStatus.Completed => PaymentRecord.COMPLETED,
        PurchaseStatus.Failed => PaymentRecord.FAILED,
        PurchaseStatus.Created => PaymentRecord.CREATED,
        PurchaseStatus.Refunded => PaymentRecord.REFUNDED,
        _ => throw new ArgumentOutOfRangeException(nameof(status), status, "not a purchase status"),
    };

    private static string HashOf(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>A fault the client mended by itself, for the game's log.</summary>
    private void Report(string message) => Post(() => _config.OnLog?.Invoke(message));

    private static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    private static string Safe(string text) => string.Concat(text.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' ? c : '_'));

    private sealed class Work
    {
        public ProfileOp? Op { get; init; }
        public string? PurchaseItem { get; init; }
        public string? OpId { get; init; }
        public string? CompleteOrder { get; init; }
        public SignedBlob? Receipt { get; init; }
        public bool Restart { get; init; }
        public bool Refresh { get; init; }
        public Action<bool, LiveOpsError?>? Done { get; init; }
        public Action<bool, LiveOpsError?, IReadOnlyDictionary<string, int>>? Completed { get; init; }
    }

    internal sealed class CachedConfig
    {
        public ConfigResponse Config { get; set; } = new();
        public string? ETag { get; set; }
    }
}
