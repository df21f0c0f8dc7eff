namespace Velmo.Engine;

/// <summary>
/// Registers scene builders by build index and loads one scene at a time. Nodes moved to the keep-alive scene
/// survive scene loads.
/// </summary>
public sealed class SceneManager
{
    private readonly GameEngine _engine;
    private readonly Dictionary<int, (string Name, Action<Scene> Build)> _builders = [];

    internal SceneManager(GameEngine engine)
    {
        _engine = engine;
        KeepAliveScene = new Scene(engine, "KeepAlive", -1);
        KeepAliveScene.MarkLoaded();
    }

    /// <summary>The scene loaded last, or null before the first load.</summary>
    public Scene? ActiveScene { get; private set; }

    /// <summary>Holds the nodes kept alive across scene loads.</summary>
    public Scene KeepAliveScene { get; }

    /// <summary>Raised after a scene has loaded and its nodes have woken.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Registers the code that builds a scene's nodes.</summary>
    public void Register(int buildIndex, string name, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        _builders[buildIndex] = (name, build);
    }

    public bool IsRegistered(int buildIndex) => _builders.ContainsKey(buildIndex);

    /// <summary>Keeps a root node (and its subtree) alive across scene loads.</summary>
    public void KeepAlive(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        var root = node;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }
        if (!ReferenceEquals(root.Scene, KeepAliveScene))
        {
            // Moving between two loaded scenes keeps the subtree active: no lifecycle runs.
            root.AttachAsRoot(KeepAliveScene);
        }
    }

    /// <summary>
    /// Replaces the active scene: its nodes are destroyed, the new scene is built with its nodes asleep, then
    /// marked loaded so that every node wakes in tree order.
    /// </summary>
    public Scene LoadScene(int buildIndex)
    {
        if (!_builders.TryGetValue(buildIndex, out var entry))
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "no scene is registered under this build index");
        }
        ActiveScene?.Unload();
        var scene = new Scene(_engine, entry.Name, buildIndex);
        ActiveScene = scene;
        entry.Build(scene);
        scene.MarkLoaded();
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Loads the scene at the start of the next frame, so the caller's own frame ends first.</summary>
    public void LoadSceneNextFrame(int buildIndex) => _engine.Tasks.Post(() => LoadScene(buildIndex));

    /// <summary>The loaded scenes in drawing order: the active scene, then the keep-alive scene.</summary>
    public void GetLoadedScenes(List<Scene> result)
    {
        if (ActiveScene is not null)
        {
            result.Add(ActiveScene);
        }
        result.Add(KeepAliveScene);
    }

    /// <summary>Finds a node by path or name in the loaded scenes.</summary>
    public Node? Find(string pathOrName) => ActiveScene?.Find(pathOrName) ?? KeepAliveScene.Find(pathOrName);
}
