using Velmo.Backend;
using Velmo.Engine.Tasks;
using Velmo.LiveService;

namespace Velmo.App;

// The settings popup and the account reset it confirms.
public sealed partial class MainSceneController
{
    private void OnSettingsButtonClick()
    {
        if (_settingsPopup is null || _settingsPopup.IsDestroyed)
        {
            var popup = _settingsPopup = CreateFrom<SettingsPopupView>(_settingsPopupTemplate, nameof(_settingsPopupTemplate));
            _sceneControls.Add(() => popup.ResetConfirmed += OnResetUser, () => popup.ResetConfirmed -= OnResetUser);
        }
        _settingsPopup.Node.SetAsLastSibling();
        _settingsPopup.Show();
    }

    /// <summary>Deletes the player everywhere (backend, live-operations profile, this device's store) and quits.</summary>
    public void OnResetUser() => ResetUserAsync().Forget();

    /// <summary>
    /// The account reset. The backend's reset is asked first; while it is under way the live-operations profile is
    /// restarted and the device's store emptied. Once the backend has answered and the profile restart is done, the
    /// store is emptied once more (nothing written meanwhile survives) and the game quits. A backend failure shows
    /// the error panel and keeps the game running.
    /// </summary>
    internal async Task ResetUserAsync()
    {
        var client = BackendManager.Client ?? throw new InvalidOperationException("the backend is not logged in");
        var reset = client.ResetUser();
        var restart = LiveServiceManager.RestartProfile();
        Engine.Storage.DeleteAll();
        // The device forgets the old player's secret too (it lives beside the store): the next start is one new
        // player, and nothing here opens the old one again.
        LiveServiceManager.ForgetPlayer();
        bool success;
        try
        {
            success = (await reset).Success;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
        {
            // The backend client has reported the failure, which shows the error panel.
            success = false;
        }
        if (!success)
        {
            DebugLogger.LogWarning("Account reset: the backend did not reset the player; the game keeps running");
            _settingsPopup?.ResetFailed();
            return;
        }
        if (!await restart)
        {
            DebugLogger.LogWarning("Account reset: the live-operations profile was not restarted; the next start is a new player all the same");
        }
        Engine.Storage.DeleteAll();
        await Tasks.DelayRealtime(0.2f, DestroyCancellationToken);
        Engine.Storage.DeleteAll();
        Engine.Quit();
    }
}
