using Velmo.App;
using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.Diagnostics;

namespace Velmo.Desktop;

/// <summary>
/// What happens between the window opening and the game's first scene: the check of the saved game, the start of
/// the services, and the notice the player must see first when the saved game was repaired or lost, when another
/// copy of the game runs on the same data folder, or when the services cannot start. Disposing stops the services
/// and takes the last copy of the saved game.
/// </summary>
internal sealed class Launch : IDisposable
{
    public const string ContinueButtonName = "ContinueButton";
    public const string StartOverButtonName = "StartOverButton";
    public const string QuitButtonName = "NoticeQuitButton";

    private readonly DesktopOptions _options;
    private readonly SavedGameGuard? _guard;
    private EmbeddedServices? _services;

    /// <summary>The services' start, under way beside the window's while the window opens.</summary>
    private Task? _servicesStarting;

    public Launch(DesktopOptions options)
    {
        _options = options;
        // Only a data folder whose database runs here has a saved game to look after.
        _guard = options.BackendUrl is not null && options.LiveOpsUrl is not null ? null : new SavedGameGuard(options.DataDirectory);
    }

    /// <summary>1 when the run ended on a notice that the game could not run (already running, services down); else 0.</summary>
    public int ExitCode { get; private set; }

    private bool _inUse;
    private SavedGameState _state;
    private string? _crashReport;

    /// <summary>
    /// Runs before the window opens: checks the data folder and, when nothing needs the player first, starts the
    /// services on another thread while the window, its device and its sound open, so that neither waits for the other.
    /// </summary>
    public void Prepare()
    {
        if (_guard is not null && EmbeddedServices.IsDataFolderInUse(_options.DataDirectory))
        {
            PlatformLog.Error("velmo: another copy of the game is running with this data folder");
            _inUse = true;
            return;
        }
        _crashReport = CrashReport.TakeUnseen(_options.DataDirectory);
        _state = _guard?.Check() ?? SavedGameState.Sound;
        if (_state == SavedGameState.Sound)
        {
            _servicesStarting = Task.Run(StartServices);
        }
    }

    /// <summary>Waits for the services' start begun by <see cref="Prepare"/>, if any.</summary>
    private void AwaitServices()
    {
        var starting = _servicesStarting;
        _servicesStarting = null;
        starting?.GetAwaiter().GetResult();
    }

    /// <summary>Runs once the window, device and audio are ready.</summary>
    public void Start(GameEngine engine)
    {
        AwaitServices();
        if (_inUse)
        {
            Refuse(engine, "Velmo is already running",
                "Another Velmo window is open with the same saved game. Switch to that window, or close it and start Velmo again.");
            return;
        }
        if (_crashReport is { } report)
        {
            _crashReport = null;
            NoticeScreen.Show(engine, "Velmo closed unexpectedly",
                $"Last time, Velmo stopped because of an error. A report of what happened was saved as:\n\n{report}\n\nIf you write to us about it, please send that file along.",
                [new NoticeChoice(ContinueButtonName, "CONTINUE", Start)]);
            return;
        }
        switch (_state)
        {
            case SavedGameState.Restored:
                NoticeScreen.Show(engine, "Your saved game was repaired",
                    $"The saved game on this computer could not be read: {_guard!.Problem}. It has been put back as it was on {_guard.RestoredFrom:f}; anything played after that could not be kept.{KeptAsideText()}",
                    [new NoticeChoice(ContinueButtonName, "CONTINUE", StartGame)]);
                break;
            case SavedGameState.Lost:
                NoticeScreen.Show(engine, "Your saved game could not be read",
                    $"The saved game on this computer could not be used: {_guard!.Problem}, and no earlier copy of it was found.\n\nYou can start over with a new game.{KeptAsideText()}",
                    [
                        new NoticeChoice(StartOverButtonName, "START OVER", e =>
                        {
                            _guard.StartOver();
                            StartGame(e);
                        }),
                        new NoticeChoice(QuitButtonName, "QUIT", e => e.Quit()),
                    ]);
                break;
            default:
                StartGame(engine);
                break;
        }
    }

    private void StartServices()
    {
        _services = EmbeddedServices.Start(_options);
        if (_services is { IsServerEmbedded: true } && _guard is { } guard)
        {
            guard.StartBackups();
            // A purchase is money the player spent: a copy that holds it is taken at once, not at the next turn of
            // the schedule, so a damaged database put back from the newest copy still has it.
            Velmo.LiveService.LiveServiceEndpoint.PurchaseGranted = () => Task.Run(guard.TakeBackup);
        }
    }

    /// <summary>Starts the services unless they run already, then registers the game's scenes and loads the first one.</summary>
    private void StartGame(GameEngine engine)
    {
        if (_services is null)
        {
            StartServices();
        }
        if (_services is null)
        {
            Refuse(engine, "Velmo could not start",
                "The game's own services could not start on this computer. The reason is written in velmo.log in the game's data folder.");
            return;
        }
        GameEntry.Register(engine);
        engine.Scenes.LoadScene(GameEntry.FirstSceneIndex);
    }

    private string KeptAsideText() => _guard is { KeptAside: true }
        ? $"\n\nThe damaged files are kept in the folder \"{SavedGameGuard.DamagedFolder}\" of the game's data folder."
        : "";

    private void Refuse(GameEngine engine, string title, string text)
    {
        ExitCode = 1;
        NoticeScreen.Show(engine, title, text, [new NoticeChoice(QuitButtonName, "QUIT", e => e.Quit())]);
    }

    public void Dispose()
    {
        AwaitServices();
        _guard?.Dispose();
        var embedded = _services?.IsServerEmbedded == true;
        _services?.Dispose();
        _services = null;
        if (embedded)
        {
            // The database is closed now: the copy holds everything the last run saved.
            _guard?.TakeBackup();
        }
    }
}
