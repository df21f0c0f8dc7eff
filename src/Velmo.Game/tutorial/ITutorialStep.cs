namespace Velmo.TutorialModule;

/// <summary>The base of the tutorial's steps: each plays itself and reports the step passed, stored or not.</summary>
public abstract class ITutorialStep
{
    /// <summary>The step was passed and is to be stored.</summary>
    public event Action<int>? OnCompleteStep;

    /// <summary>The step was passed without being stored.</summary>
    public event Action<int>? OnCompleteSubStep;

    /// <summary>A step number is to be stored now.</summary>
    public event Action<int>? OnMarkAsCompleted;

    public abstract int StepID { get; }

    /// <summary>The step's hint; empty for steps without one.</summary>
    public virtual string Text => string.Empty;

    /// <summary>The panel the step speaks through; set by <see cref="Init"/>.</summary>
    public TutorialPanelView? TutorialPanel { get; private set; }

    /// <summary>The pending completion the step's trigger completes; made anew by <see cref="Init"/>.</summary>
    public TaskCompletionSource<int>? StepCompletionSource { get; private set; }

    /// <summary>Keeps the panel and makes a new pending completion; steps extend it to subscribe to their trigger.</summary>
    public virtual void Init(TutorialPanelView panel)
    {
        TutorialPanel = panel ?? throw new ArgumentNullException(nameof(panel));
        // Completed from a feature's event: the step goes on at the next frame, not inside that feature's call.
        StepCompletionSource = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>Plays the step; yields the number of the step passed.</summary>
    public abstract Task<int> Execute();

    /// <summary>Stops listening to the step's trigger (the module is going away mid-step).</summary>
    public virtual void Abort()
    {
    }

    /// <summary>The panel, once <see cref="Init"/> has run.</summary>
    protected TutorialPanelView Panel => TutorialPanel ?? throw new InvalidOperationException($"tutorial step {StepID} runs before Init");

    /// <summary>The step's pending completion.</summary>
    protected Task<int> Completion => (StepCompletionSource ?? throw new InvalidOperationException($"tutorial step {StepID} runs before Init")).Task;

    /// <summary>The step's trigger has happened.</summary>
    protected void Finish() => StepCompletionSource?.TrySetResult(StepID);

    /// <summary>Shows one hint girl with this step's hint.</summary>
    protected void Speak(bool girlLeft, GuideExpression expression)
    {
        Panel.ShowGirl(girlLeft, expression);
        Panel.ShowBubble(Text);
    }

    /// <summary>
    /// Shows the tappable background (at this opacity, or its own) and waits for a tap on it; then removes the
    /// listener and hides the background. A panel without a background has nothing to wait for.
    /// </summary>
    protected async Task WaitForBackgroundTap(float? alpha)
    {
        var panel = Panel;
        if (panel.Background is not { } background)
        {
            return;
        }
        var tapped = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnTap() => tapped.TrySetResult();
        if (alpha is { } a)
        {
            panel.SetBackgroundAlpha(a);
        }
        panel.ShowBackground(true);
        background.OnClick.AddListener(OnTap);
        try
        {
            await tapped.Task.WaitAsync(panel.DestroyCancellationToken);
        }
        finally
        {
            background.OnClick.RemoveListener(OnTap);
        }
        panel.HideBackground();
    }

    public void CompleteStep() => OnCompleteStep?.Invoke(StepID);

    public void CompleteSubStep() => OnCompleteSubStep?.Invoke(StepID);

    public void MarkAsCompleted(int step) => OnMarkAsCompleted?.Invoke(step);
}
