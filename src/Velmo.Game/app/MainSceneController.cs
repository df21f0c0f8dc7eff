using Velmo.Engine;
using Velmo.Engine.Tasks;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.Views;
using Velmo.User;

namespace Velmo.App;

/// <summary>
/// The controller of the main scene. So far it runs the play button: a roll costs the configured energy, and
/// without enough energy the player is told so instead.
/// </summary>
public sealed class MainSceneController : Component
{
    [Bind(MainScene.PlayButtonName)]
    internal Button? _startButton;

    /// <summary>Shown while a roll was asked for without enough energy, until energy is enough again or a while has passed.</summary>
    [Bind(MainScene.NoEnergyNoticeName)]
    internal Node? _noEnergyNotice;
    internal float _noEnergyNoticeSeconds = 2.5f;

    private CancellationTokenSource? _noticeTimer;

    /// <summary>How many rolls have been paid for.</summary>
    public int PaidMoves { get; private set; }

    protected override void Awake()
    {
        _noEnergyNotice?.SetActive(false);
        _startButton?.OnClick.AddListener(OnStartButtonClick);
        UserManager.OnResourceCountChanged += OnResourceCountChanged;
    }

    private void OnStartButtonClick()
    {
        if (!UserManager.IsEnergyEnough)
        {
            ShowNoEnergy();
            return;
        }
        UserManager.RemoveUserResources(ResourceType.Energy, UserManager.ENERGY_PER_STEP);
        PaidMoves++;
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
        }
    }

    protected override void OnDestroy()
    {
        _startButton?.OnClick.RemoveListener(OnStartButtonClick);
        UserManager.OnResourceCountChanged -= OnResourceCountChanged;
        _noticeTimer?.Cancel();
        _noticeTimer?.Dispose();
        _noticeTimer = null;
    }
}
