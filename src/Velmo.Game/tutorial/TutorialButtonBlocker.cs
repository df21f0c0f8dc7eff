/*
 * Waits until TutorialManager knows the stored step, then blocks the listed controls if the
 * current step calls for it and follows the manager's static events. Each passed step decides the
 * blocking anew for the step after it, while a blocker set for the whole tutorial holds until
 * completion releases it. Step and completion handlers are dropped separately, and destruction
 * drops whichever remain.
 */
using Velmo.App;
using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.Tasks;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.Views;

namespace Velmo.TutorialModule;

/// <summary>
/// Keeps controls non-interactive during given tutorial steps, or during the whole tutorial. A control is blocked
/// through its <see cref="IExtendedUI"/> when it has one (so it greys out all of itself), else through its own flag.
/// </summary>
public sealed class TutorialButtonBlocker : Component
{
    /// <summary>
    /// Separate flags, because the step handlers can go once the last listed step has passed while
    /// the completion handler stays.
    /// </summary>
    private bool _listensToSteps;
    private bool _listensToCompletion;

#pragma warning disable IDE1006 // the settings are named as the system names them
    /// <summary>The controls, by their nodes.</summary>
    [Setting]
    public List<Node> _elementsToBlock { get; set; } = [];

    [Setting]
    public int[] _onSteps { get; set; } = [];

    [Setting]
    public bool _throughoutTutorial { get; set; }
#pragma warning restore IDE1006

    protected override void Start() => StartAsync().Forget();

    protected override void OnDestroy() => StopListening();

    private async Task StartAsync()
    {
        if (!TutorialManager.IsReady)
        {
            await Tasks.WaitUntil(static () => TutorialManager.IsReady, DestroyCancellationToken);
        }
        // Without steps and outside "throughout" there is nothing to block.
        if (TutorialManager.IsCompletedTutorial || (!_throughoutTutorial && _onSteps.Length == 0))
        {
            return;
        }
        // Max throws on an empty array; the check above has already returned for that case.
        if (!_throughoutTutorial && _onSteps.Max() < TutorialManager.CurrentStep)
        {
            return;
        }
        if (_throughoutTutorial || _onSteps.Contains(TutorialManager.CurrentStep))
        {
            SetBlocked(true);
        }
        TutorialManager.StepComplete += OnStepPassed;
        TutorialManager.SubStepComplete += OnStepPassed;
        TutorialManager.OnCompletedTutorial += OnTutorialCompleted;
        _listensToSteps = true;
        _listensToCompletion = true;
    }

    private void OnStepPassed(int step)
    {
        if (!_throughoutTutorial)
        {
            // The event carries the step just passed, and CurrentStep moves on only after it,
            // hence step + 1. With steps 3 and 4 listed, passing 2 blocks, 3 keeps the block and 4
            // releases it.
            SetBlocked(_onSteps.Contains(step + 1));
        }
        // Comes after the update above, so the final release is done before listening ends.
        if (_onSteps.Length > 0 && step >= _onSteps.Max())
        {
            StopListeningToSteps();
        }
    }

    private void OnTutorialCompleted()
    {
        StopListening();
        SetBlocked(false);
    }

    private void SetBlocked(bool blocked)
    {
        foreach (var element in _elementsToBlock)
        {
            if (element.GetComponent<IExtendedUI>() is { } extended)
            {
                extended.Interactable = !blocked;
            }
            else if (element.GetComponent<Selectable>() is { } control)
            {
                control.Interactable = !blocked;
            }
            else
            {
                DebugLogger.LogWarning($"Tutorial blocker on {Node.Path}: {element.Path} is no control and cannot be blocked");
            }
        }
    }

    private void StopListeningToSteps()
    {
        if (_listensToSteps)
        {
            TutorialManager.StepComplete -= OnStepPassed;
            TutorialManager.SubStepComplete -= OnStepPassed;
            _listensToSteps = false;
        }
    }

    /// <summary>
    /// Can run twice, at completion and again on destruction; the flags make the second call do
    /// nothing.
    /// </summary>
    private void StopListening()
    {
        StopListeningToSteps();
        if (_listensToCompletion)
        {
            TutorialManager.OnCompletedTutorial -= OnTutorialCompleted;
            _listensToCompletion = false;
        }
    }
}
