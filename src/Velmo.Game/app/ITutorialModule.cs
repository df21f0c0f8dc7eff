using Velmo.Engine;

namespace Velmo.App;

/// <summary>The guided tutorial.</summary>
public interface ITutorialModule : IDisposable
{
    /// <summary>The tutorial asks for all panels to close.</summary>
    event Action? CloseAllPanels;

    Task InitAsync(Node container, Node? background);

    /// <summary>Runs the tutorial's next step.</summary>
    void StartTutorial();
}
