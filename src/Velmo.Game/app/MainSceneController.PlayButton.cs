using Velmo.Engine.Tasks;
using Velmo.User;

namespace Velmo.App;

// The play button: a roll costs its energy, and without enough the energy page (or the notice) says why.
public sealed partial class MainSceneController
{
    // The line the next page opened shows over its content; taken as that page opens.
    private string? _openingNote;

    private CancellationTokenSource? _noticeTimer;

    private void OnStartButtonClick()
    {
        if (!UserManager.IsEnergyEnough)
        {
            // The energy page of the hub, once there is a hub; until then the notice says why nothing happens.
            if (_hubModule is not null)
            {
                // The page says why it opened, for as long as it stays open.
                _openingNote = _noEnergyLine;
                try
                {
                    ChangeSceenePanelView(ScenePanelState.Energy);
                }
                finally
                {
                    _openingNote = null;
                }
            }
            else
            {
                ShowNoEnergy();
            }
            return;
        }
        // The roll's energy is taken together with its result: shown as spent now, taken at the service once the
        // move has saved what it did. A game that quits, is killed or loses its connection before that has not
        // spent it, so the energy is never gone without the move.
        var paid = UserManager.ReserveEnergy(UserManager.ENERGY_PER_STEP);
        PaidMoves++;
        if (_gameModule is null)
        {
            UserManager.CommitEnergy(paid);
            return;
        }
        MoveWithEnergyAsync(_gameModule, paid).Forget();
    }

    private async Task MoveWithEnergyAsync(IGameModule game, int paid)
    {
        try
        {
            await game.StartMove(_startButton!);
        }
        catch
        {
            UserManager.ReleaseEnergy(paid);
            throw;
        }
        // Every save of the move has been asked for (and is kept on this computer until the backend has it).
        UserManager.CommitEnergy(paid);
    }

    private void ShowNoEnergy()
    {
        _noEnergyNotice?.SetActive(true);
        _noticeTimer?.Cancel();
        _noticeTimer?.Dispose();
        _noticeTimer = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
        HideNoticeLater(_noticeTimer.Token).Forget();
    }

    private async Task HideNoticeLater(CancellationToken token)
    {
        await Tasks.DelayRealtime(_noEnergyNoticeSeconds, token);
        _noEnergyNotice?.SetActive(false);
    }

    private void OnResourceCountChanged(ResourceType type, int count)
    {
        if (type == ResourceType.Energy && UserManager.IsEnergyEnough)
        {
            _noEnergyNotice?.SetActive(false);
            _hubModule?.HideHubNotes();
        }
    }
}
