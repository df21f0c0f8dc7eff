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
    internal Node? _errorPanelContainer;

    internal ErrorPanelView? _errorPanel;
    internal string? _userId;

    private bool _subscribed;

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

    private void ShowError(ExceptionType kind) => _errorPanel?.ShowError(kind);

    public void Dispose()
    {
        if (_subscribed)
        {
            BackendManager.OnException -= ShowError;
            _subscribed = false;
        }
    }

    protected override void OnDestroy() => Dispose();
}
