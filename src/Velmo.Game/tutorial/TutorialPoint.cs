using Velmo.Engine;
using Velmo.Engine.Tasks;
using Velmo.Engine.Views;

namespace Velmo.TutorialModule;

/// <summary>Registers its node as a tutorial anchor under <see cref="Id"/> once the tutorial knows its step.</summary>
public sealed class TutorialPoint : Component
{
    [Setting]
    public string Id { get; set; } = string.Empty;

    /// <summary>Register when the component starts, with the id set in the content.</summary>
    [Setting]
    public bool Auto { get; set; }

    public void SetID(string id)
    {
        Id = id ?? throw new ArgumentNullException(nameof(id));
        RegisterAsync().Forget();
    }

    protected override void Start()
    {
        if (Auto)
        {
            RegisterAsync().Forget();
        }
    }

    // A screen made again (a panel recreated) registers its new node under the same id.
    protected override void OnDestroy()
    {
        if (Id.Length > 0)
        {
            TutorialManager.UnregisterPoint(Id, Node);
        }
    }

    private async Task RegisterAsync()
    {
        if (!TutorialManager.IsReady)
        {
            await Tasks.WaitUntil(static () => TutorialManager.IsReady, DestroyCancellationToken);
        }
        if (!TutorialManager.IsCompletedTutorial)
        {
            TutorialManager.RegisterPoint(Id, Node);
        }
    }
}
