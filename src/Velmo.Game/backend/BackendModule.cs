using Velmo.App;
using Velmo.Base;
using Velmo.Engine;
using Velmo.Engine.Assets;

namespace Velmo.Backend;

/// <summary>
/// The backend connection of the boot scene: creates the error panel first (so a failed login can show it),
/// then logs in through <see cref="BackendManager"/>; every backend failure after that opens the panel.
/// </summary>
public sealed class BackendModule : Component, IBackendModule
{
    internal string _apiBaseUrl = "";
    internal TimeSpan _requestTimeout = HttpApiClientBase.DEFAULT_REQUEST_TIMEOUT;
    internal ViewTemplate? _errorPanelTemplate;

    /// <summary>Keeps the panel's template loaded while the module lives.</summary>
    internal IDisposable? _templateHandle;
    internal Node? _errorPanelContainer;

    internal ErrorPanelView? _errorPanel;
    internal string? _userId;

    private bool _subscribed;

    /// <summary>While set (the boot is under way and shows its own failure screen), failures are kept instead of shown.</summary>
    internal bool _deferErrors;
    private ExceptionType? _deferredKind;

    public Task InitAsync(string userId) => InitAsync(userId, _apiBaseUrl);

    public async Task InitAsync(string userId, string apiBaseUrl)
    {
        _userId = userId;
        _errorPanel ??= _errorPanelTemplate!.Instantiate<ErrorPanelView>(_errorPanelContainer);
        BackendManager.Init(userId, apiBaseUrl);
        BackendManager.RequestTimeout = _requestTimeout;
        if (!_subscribed)
        {
            BackendManager.OnException += ShowError;
            _subscribed = true;
        }
        await BackendManager.Autorization();
    }

    private void ShowError(ExceptionType kind)
    {
        if (_deferErrors)
        {
            _deferredKind = kind;
            return;
        }
        var client = BackendManager.Client;
        _errorPanel?.ShowError(kind, BackendFailureText.Describe(client?.LastFailure, client?.BaseAddress, canRetry: false));
    }

    /// <summary>Ends the boot's own failure handling: from now on failures open the panel, and one kept meanwhile opens it now.</summary>
    internal void StopDeferringErrors()
    {
        _deferErrors = false;
        if (_deferredKind is { } kind)
        {
            _deferredKind = null;
            ShowError(kind);
        }
    }

    public void Dispose()
    {
        if (_subscribed)
        {
            BackendManager.OnException -= ShowError;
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
