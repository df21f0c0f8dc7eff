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

    /// <summary>Plays the step; yields the number of the step passed.</summary>
    public abstract Task<int> Execute();

    public void CompleteStep() => OnCompleteStep?.Invoke(StepID);

    public void CompleteSubStep() => OnCompleteSubStep?.Invoke(StepID);

    public void MarkAsCompleted(int step) => OnMarkAsCompleted?.Invoke(step);
}
