/*
 * Boots the live-operations service and mirrors real-money payments in a panel. InitAsync creates
 * the panel, starts LiveServiceManager and waits for its start event, then logs in and waits for
 * the login event, and last subscribes the panel's handlers to the payment events. InitAsyncCustom
 * wraps that same run with a player id given by the caller. The manager's events are static, so
 * the subscriptions would outlive this component if Dispose, which OnDestroy calls, did not take
 * them off.
 */
using Velmo.App;
using Velmo.Engine;
using Velmo.Engine.Assets;
using Velmo.LiveOps.Client;

namespace Velmo.LiveService;

/// <summary>The boot module of the live-operations service: awaits its start and the platform login, and shows the payment panel.</summary>
public sealed class LiveServiceModule : Component, ILiveServiceModule
{
    internal string _apiGameId = "";
    internal string _publicKey = "";
    internal LiveOpsPlatform _platform = LiveOpsPlatform.OstrelPCBrowser;
    internal LiveOpsEnvironment _environment = LiveOpsEnvironment.Production;
    internal string _branchName = "";
    internal string _consumerKey = "";
    internal string _consumerSecret = "";
    internal bool _useOstrel;
    internal Node? _container;
    internal ViewTemplate? _paymentPanelViewTemplate;

    /// <summary>Keeps the panel's template loaded while the module lives.</summary>
    internal IDisposable? _templateHandle;

    internal PaymentPanelView? _paymentPanelView;
    internal string? _userId;

    private bool _subscribed;

    public async Task<string> InitAsync()
    {
        // A repeated call reuses the panel already made, so no second one lands in the container.
        _paymentPanelView ??= _paymentPanelViewTemplate!.Instantiate<PaymentPanelView>(_container);
        _paymentPanelView.Init();

        var started = new TaskCompletionSource();
        // Detaches on success only: after a failed report the handler stays attached and the await
        // below goes on until a start is reported as successful.
        void OnStarted(bool success)
        {
            if (success)
            {
                started.TrySetResult();
                LiveServiceManager.OnInitComplete -= OnStarted;
            }
            else
            {
                DebugLogger.LogError("Live-operations start was unsuccessful");
            }
        }
        LiveServiceManager.OnInitComplete += OnStarted;
        LiveServiceManager.Init(_apiGameId, _publicKey, _useOstrel, _platform, _consumerKey, _consumerSecret, _environment, _branchName);
        await started.Task;

        var loggedIn = new TaskCompletionSource();
        void OnLoggedIn(bool success)
        {
            if (success)
            {
                loggedIn.TrySetResult();
                LiveServiceManager.OnInitOstrelComplete -= OnLoggedIn;
            }
            else
            {
                DebugLogger.LogError("Unsuccessful Ostrel init");
            }
        }
        // Attached before the login call, because with _useOstrel false OstrelLogin raises the
        // event before it returns, and a handler added later would miss it.
        LiveServiceManager.OnInitOstrelComplete += OnLoggedIn;
        LiveServiceManager.OstrelLogin();
        await loggedIn.Task;

        _userId = LiveServiceManager.GetUserID();
        // Keeps a second InitAsync from adding the handlers again, which would run each of them
        // twice per event.
        if (!_subscribed)
        {
            LiveServiceManager.StartOstrelPayment += ShowProgress;
            LiveServiceManager.FinishOstrelPayment += OnFinishPayment;
            LiveServiceManager.OstrelPaymentConfirmed += ShowWaitingForService;
            LiveServiceManager.PaymentArrived += ShowArrived;
            LiveServiceManager.OstrelPaymentFailed += OnPaymentFailed;
            _subscribed = true;
        }
        return _userId;
    }

    public async Task<string> InitAsyncCustom(string userId)
    {
        var keyValues = LiveServiceManager.Host?.KeyValues ?? throw new InvalidOperationException("LiveServiceManager.Host must be set first");
        var key = LiveOpsClient.PlayerIdKey(_apiGameId, _environment);
        // Stored before the start, so the id is already under the player key when the client
        // starts on this store.
        keyValues.SetString(key, userId);
        await InitAsync();
        // Written again so that the store holds this id whatever the start left under the key.
        keyValues.SetString(key, userId);
        _userId = userId;
        return userId;
    }

    public void OnFinishPayment(bool result)
    {
        _paymentPanelView?.Show(result ? PaymentPanelView.PaymentPanelState.Done : PaymentPanelView.PaymentPanelState.Failed);
        // The reason goes in after the Failed state is shown, and only when one was given.
        if (!result && _failure.Length > 0)
        {
            _paymentPanelView?.ShowFailure(_failure);
        }
        // Cleared after either outcome, so an old reason cannot show up with a later payment.
        _failure = string.Empty;
    }

    /// <summary>Why the payment under way bought nothing, told just before it finishes.</summary>
    private string _failure = string.Empty;

    private void ShowWaitingForService() => _paymentPanelView?.ShowWaitingForService();

    private void ShowArrived(string what, bool earlier) => _paymentPanelView?.ShowArrived(what, earlier);

    // Kept until the failure is shown, which comes right after.
    private void OnPaymentFailed(string why) => _failure = why;

    private void ShowProgress() => _paymentPanelView?.Show(PaymentPanelView.PaymentPanelState.Progress);

    /// <summary>
    /// A second call does nothing, since the flag is cleared here; a later InitAsync can then
    /// subscribe again.
    /// </summary>
    public void Dispose()
    {
        if (_subscribed)
        {
            LiveServiceManager.StartOstrelPayment -= ShowProgress;
            LiveServiceManager.FinishOstrelPayment -= OnFinishPayment;
            LiveServiceManager.OstrelPaymentConfirmed -= ShowWaitingForService;
            LiveServiceManager.PaymentArrived -= ShowArrived;
            LiveServiceManager.OstrelPaymentFailed -= OnPaymentFailed;
            _subscribed = false;
        }
    }

    protected override void OnDestroy()
    {
        Dispose();
        _templateHandle?.Dispose();
        _templateHandle = null;
    }
}
