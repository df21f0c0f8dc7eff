using Velmo.Engine;

namespace Velmo.TutorialModule;

/// <summary>
/// The tutorial's process-wide state: the step being played, whether it is over, the anchors other screens
/// registered and the step events that screens follow.
/// </summary>
public static class TutorialManager
{
    private static TutorialApiHelper? _apiHelper;

    /// <summary>A step was passed and stored.</summary>
    public static event Action<int>? StepComplete;

    /// <summary>A step was passed without being stored.</summary>
    public static event Action<int>? SubStepComplete;

    public static event Action? OnCompletedTutorial;

    /// <summary>The tutorial asks for every panel to close.</summary>
    public static event Action? CloseAllPanels;

    /// <summary>The step being played: the passed step + 1.</summary>
    public static int CurrentStep { get; set; }

    /// <summary>The stored step is known (read and the steps set up, or the tutorial found complete).</summary>
    public static bool IsReady { get; private set; }

    /// <summary>The last stored step; −1 until known.</summary>
    public static int CompletedStep { get; private set; } = -1;

    public static bool IsCompletedTutorial { get; private set; }

    /// <summary>The registered anchors by id; absent until the first registration.</summary>
    public static Dictionary<string, Node>? TutorialPoints { get; private set; }

    private static TutorialApiHelper ApiHelper => _apiHelper ??= new TutorialApiHelper();

    /// <summary>Reads the stored step; a stored value below −1 (a damaged save) counts as nothing passed.</summary>
    public static async Task<int> GetLastPassedStep()
    {
        CompletedStep = Math.Max(await ApiHelper.GetTutorialPassedStep(), -1);
        CurrentStep = CompletedStep + 1;
        return CompletedStep;
    }

    public static void Init(IEnumerable<ITutorialStep> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        _apiHelper = new TutorialApiHelper();
        foreach (var step in steps)
        {
            step.OnCompleteStep += CompleteStep;
            step.OnCompleteSubStep += CompleteSubStep;
            step.OnMarkAsCompleted += MarkAsCompleted;
        }
        IsReady = true;
    }

    public static void CompleteTutorial()
    {
        IsCompletedTutorial = true;
        IsReady = true;
        OnCompletedTutorial?.Invoke();
    }

    /// <summary>Adds an anchor; the first registration of an id wins.</summary>
    public static void RegisterPoint(string id, Node node)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(node);
        TutorialPoints ??= new Dictionary<string, Node>(StringComparer.Ordinal);
        TutorialPoints.TryAdd(id, node);
    }

    /// <summary>Removes an anchor when it is the node registered under the id (its screen went away), so the id can be registered again.</summary>
    public static void UnregisterPoint(string id, Node node)
    {
        if (TutorialPoints is { } points && points.TryGetValue(id, out var registered) && ReferenceEquals(registered, node))
        {
            points.Remove(id);
        }
    }

    /// <summary>The anchor registered under the id while it is on screen (not destroyed, shown), else null.</summary>
    public static Node? FindPoint(string id) =>
        TutorialPoints is { } points && points.TryGetValue(id, out var node) && !node.IsDestroyed && node.ActiveInHierarchy ? node : null;

    public static void TryCloseAllPanels() => CloseAllPanels?.Invoke();

    internal static void Reset()
    {
        _apiHelper = null;
        StepComplete = null;
        SubStepComplete = null;
        OnCompletedTutorial = null;
        CloseAllPanels = null;
        CurrentStep = 0;
        IsReady = false;
        CompletedStep = -1;
        IsCompletedTutorial = false;
        TutorialPoints = null;
    }

    private static void CompleteStep(int id)
    {
        CompletedStep = id;
        MarkAsCompleted(id);
        StepComplete?.Invoke(id);
    }

    private static void CompleteSubStep(int id) => SubStepComplete?.Invoke(id);

    private static void MarkAsCompleted(int id) => ApiHelper.SetTutorialStep((short)id);
}
