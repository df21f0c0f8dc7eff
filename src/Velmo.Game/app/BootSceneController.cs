using Velmo.Backend;
using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.Tasks;
using Velmo.LiveService;
using Velmo.Sound;
using Velmo.User;

namespace Velmo.App;

/// <summary>
/// Runs start-up once, when the boot scene starts: static data, the live-operations service and its user id, the
/// backend login, the player's resources and sound, one after another, counting four steps on the progress bar,
/// then loads the main scene. Its object and the modules under it stay alive for the whole run.
/// </summary>
public sealed class BootSceneController : Component
{
    internal bool _activeLog;
    internal bool _customUser;
    internal string _customUserId = "";
    internal string _customApiUrl = "";
    internal DataModule? _dataModule;
    internal LiveServiceModule? _liveServiceModuleObject;
    internal BackendModule? _backendModuleObject;
    internal UserModule? _userModuleObject;
    internal SoundModule? _soundModuleObject;
    internal SliderProgressView? _progressView;

    /// <summary>Shows the step under way and what the player can do when start-up stops.</summary>
    internal BootScreenView? _screen;

    private ILiveServiceModule? _liveServiceModule;
    private IBackendModule? _backendModule;
    private IUserModule? _userModule;
    private ISoundModule? _soundModule;
    private int _allTasks;
    private int _completedTasks;

    /// <summary>The step under way, or the one start-up stopped at.</summary>
    public BootStep Step { get; private set; } = BootStep.None;

    /// <summary>Whether start-up stopped at <see cref="Step"/>.</summary>
    public bool HasFailed { get; private set; }

    protected override void Start() => RunAsync().Forget();

    private async Task RunAsync()
    {
        DebugLogger.ActiveLog = _activeLog;
        Engine.Scenes.KeepAlive(Node);
        _liveServiceModule = _liveServiceModuleObject;
        _backendModule = _backendModuleObject;
        _userModule = _userModuleObject;
        _soundModule = _soundModuleObject;
        _allTasks = 4;
        _completedTasks = 0;
        if (_backendModuleObject is not null)
        {
            // One failure screen at a time: while the boot runs, its own screen says what failed.
            _backendModuleObject._deferErrors = true;
        }
        UpdateProgress(true);
        try
        {
            Enter(BootStep.StaticData);
            await _dataModule!.LoadAsync();
            _dataModule.UpdateAllDataByStorage();

            Enter(BootStep.LiveService);
            var liveService = _liveServiceModule ?? throw new InvalidOperationException("this run has no live-operations service to start");
            LiveServiceManager.OnInitComplete += OnLiveServiceStarted;
            LiveServiceManager.OnInitOstrelComplete += OnLiveServiceStarted;
            string userId;
            try
            {
                userId = _customUser ? await liveService.InitAsyncCustom(_customUserId) : await liveService.InitAsync();
            }
            finally
            {
                LiveServiceManager.OnInitComplete -= OnLiveServiceStarted;
                LiveServiceManager.OnInitOstrelComplete -= OnLiveServiceStarted;
            }
            UpdateProgress(false);

            Enter(BootStep.Backend);
            // The backend logs in a one-time ticket of the live-operations session rather than the user id itself,
            // which is an identifier others may know; the fixed identity of the developer switch is no exception.
            var backendLogin = await LiveServiceManager.GetBackendLoginAsync();
            BackendManager.SavesFile = Path.Combine(Engine.Options.DataDirectory, "backend", "saves_" + SafeName(userId) + ".json");
            BackendManager.RenewLogin = LiveServiceManager.GetBackendLoginAsync;
            if (_customUser)
            {
                await _backendModule!.InitAsync(backendLogin, _customApiUrl);
            }
            else
            {
                await _backendModule!.InitAsync(backendLogin);
            }
            UpdateProgress(false);

            Enter(BootStep.Resources);
            await _userModule!.InitAsync();
            UpdateProgress(false);

            Enter(BootStep.Sound);
            await _soundModule!.InitAsync();
            // The music and sound volumes the player left.
            VolumeSettings.Apply(Engine.Storage);
            UpdateProgress(false);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            Stop(ex);
            return;
        }

        Enter(BootStep.MainScene);
        _backendModuleObject?.StopDeferringErrors();
        DebugLogger.Log("Start-up complete: loading the main scene");
        Engine.Scenes.LoadSceneNextFrame(GameEntry.MainSceneIndex);
    }

    private static string SafeName(string text) => string.Concat(text.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_'));

    internal void UpdateProgress(bool start)
    {
        _completedTasks = start ? 0 : _completedTasks + 1;
        _progressView?.UpdateProgressCount(_completedTasks, _allTasks);
    }

    private void Enter(BootStep step)
    {
        Step = step;
        _screen?.ShowStep(step);
    }

    // An unsuccessful start or platform login leaves the live-operations task pending: the module logs it, and
    // the player is told here.
    private void OnLiveServiceStarted(bool success)
    {
        if (!success && !HasFailed)
        {
            HasFailed = true;
            if (LiveServiceManager.IsSuspended)
            {
                _screen?.ShowSuspended();
            }
            else
            {
                _screen?.ShowFailure(Step);
            }
        }
    }

    private void Stop(Exception error)
    {
        HasFailed = true;
        Engine.ReportUnobserved(error);
        if (BackendManager.LastErrorKind == Velmo.Base.ExceptionType.AccountSuspended)
        {
            _screen?.ShowSuspended();
            return;
        }
        var server = BackendManager.Client?.BaseAddress;
        _screen?.ShowFailure(Step, BackendFailureText.Describe(error, server, canRetry: true));
    }

    /// <summary>
    /// Starts the game again from the boot scene, as a fresh launch would: every process-wide manager forgets the
    /// last run, time runs again, and what that run kept alive is destroyed, because the boot scene builds it anew.
    /// </summary>
    internal static void Restart(GameEngine engine)
    {
        DebugLogger.Log("Start-up: starting again");
        SoundManager.Reset();
        UserManager.Reset();
        BackendManager.Reset();
        LiveServiceManager.Reset();
        engine.Time.TimeScale = 1f;
        foreach (var root in engine.Scenes.KeepAliveScene.Roots.ToList())
        {
            root.Destroy();
        }
        engine.Scenes.LoadScene(GameEntry.BootSceneIndex);
    }
}
