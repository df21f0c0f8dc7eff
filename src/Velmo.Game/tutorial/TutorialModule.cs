using Velmo.App;
using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.Assets;
using Velmo.Engine.Tasks;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.Views;

namespace Velmo.TutorialModule;

/// <summary>
/// The tutorial module: reads the step the player passed last, and unless the tutorial is done makes the tutorial
/// panel and plays the steps after it one by one, each waiting for what the player does elsewhere in the game.
/// </summary>
public sealed class TutorialModule : Component, ITutorialModule
{
    /// <summary>The panel template's key.</summary>
    [Setting]
    internal string _panelReference = TutorialPanelView.TemplateKey;

    private readonly HandleSet _handles = new();
    private readonly List<ITutorialStep> _steps = [new Step0(), new Step1(), new Step2(), new Step3(), new Step4(), new Step5(), new Step6(), new Step7(), new Step8(), new Step9(), new Step10(), new Step11(), new Step12()];
    private List<ITutorialStep> _keptSteps = [];
    private TutorialPanelView? _tutorialPanel;
    private int _lastPassedStep = -1;
    private ITutorialStep? _runningStep;
    private bool _relaying;

    /// <summary>The tutorial asks for every panel to close.</summary>
    public event Action? CloseAllPanels;

    /// <summary>The panel, while the tutorial runs.</summary>
    public TutorialPanelView? Panel => _tutorialPanel;

    /// <summary>The run of the steps, once started; ends when the tutorial is complete.</summary>
    public Task Run { get; private set; } = Task.CompletedTask;

    public static int StepCount => 13;

    public async Task InitAsync(Node container, Node? background)
    {
        ArgumentNullException.ThrowIfNull(container);
        // Done earlier in this run (the main scene made again): it stays done.
        if (TutorialManager.IsCompletedTutorial)
        {
            return;
        }
        var token = DestroyCancellationToken;
        _lastPassedStep = await TutorialManager.GetLastPassedStep();
        token.ThrowIfCancellationRequested();
        if (_lastPassedStep + 1 >= StepCount)
        {
            TutorialManager.CompleteTutorial();
            return;
        }
        _keptSteps = _steps.Where(s => s.StepID > _lastPassedStep).ToList();
        TutorialManager.Init(_keptSteps);
        HubPageWatch.Start();
        var handle = await AssetLoader.GetAsync<ViewTemplate>(Engine.Assets, _panelReference, token);
        _handles.Add(handle);
        var template = handle.Value ?? throw new InvalidOperationException($"the tutorial panel \"{_panelReference}\" did not load");
        _tutorialPanel = template.Instantiate<TutorialPanelView>(container);
        if (background?.GetComponent<Button>() is { } button)
        {
            _tutorialPanel.Init(button);
        }
        StartTutorial();
    }

    /// <summary>Runs the next step and the ones after it, unless they run already.</summary>
    public void StartTutorial()
    {
        if (_tutorialPanel is null || !Run.IsCompleted || TutorialManager.IsCompletedTutorial)
        {
            return;
        }
        Run = RunTutorial(_tutorialPanel);
        Run.Forget();
    }

    private async Task RunTutorial(TutorialPanelView panel)
    {
        var last = _keptSteps.Max(s => s.StepID);
        while (!IsDestroyed)
        {
            var step = _keptSteps.FirstOrDefault(s => s.StepID == _lastPassedStep + 1);
            if (step is null)
            {
                break;
            }
            step.Init(panel);
            _runningStep = step;
            int passed;
            try
            {
                passed = await step.Execute();
            }
            catch (OperationCanceledException) when (IsDestroyed || panel.IsDestroyed)
            {
                return;
            }
            finally
            {
                _runningStep = null;
            }
            _lastPassedStep = passed;
            TutorialManager.CurrentStep = passed + 1;
            if (!_relaying)
            {
                TutorialManager.CloseAllPanels += RelayCloseAllPanels;
                _relaying = true;
            }
            if (last < TutorialManager.CurrentStep)
            {
                break;
            }
        }
        if (!IsDestroyed && last < TutorialManager.CurrentStep)
        {
            Finish(panel);
        }
    }

    private void Finish(TutorialPanelView panel)
    {
        HubPageWatch.Stop();
        TutorialManager.CompleteTutorial();
        _tutorialPanel = null;
        panel.Node.Destroy();
    }

    private void RelayCloseAllPanels() => CloseAllPanels?.Invoke();

    protected override void OnDestroy()
    {
        _runningStep?.Abort();
        _runningStep = null;
        if (_relaying)
        {
            TutorialManager.CloseAllPanels -= RelayCloseAllPanels;
            _relaying = false;
        }
        HubPageWatch.Stop();
        _handles.Dispose();
    }

    /// <summary>The module owns nothing a caller must release: its panel goes with the scene.</summary>
    public void Dispose()
    {
    }
}
