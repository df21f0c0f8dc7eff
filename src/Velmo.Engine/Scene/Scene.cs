namespace Velmo.Engine;

/// <summary>A scene: an ordered list of root nodes. Roots later in the list draw on top of earlier ones.</summary>
public sealed class Scene
{
    internal Scene(GameEngine engine, string name, int buildIndex)
    {
        Engine = engine;
        Name = name;
        BuildIndex = buildIndex;
    }

    public GameEngine Engine { get; }

    public string Name { get; }

    /// <summary>The build index; -1 for the keep-alive scene.</summary>
    public int BuildIndex { get; }

    /// <summary>Whether the scene's nodes are alive (they wake when the scene finishes loading).</summary>
    public bool IsLoaded { get; private set; }

    internal List<Node> RootList { get; } = [];

    public IReadOnlyList<Node> Roots => RootList;

    /// <summary>Creates a root node at the end of the roots.</summary>
    public Node CreateRoot(string name)
    {
        var node = new Node(name);
        node.AttachAsRoot(this);
        return node;
    }

    /// <summary>Makes a node a root of this scene (it leaves its parent).</summary>
    public void AddRoot(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        node.AttachAsRoot(this);
    }

    /// <summary>Finds a node by path from the roots ("Canvas/Panel/Button") or, failing that, by name anywhere.</summary>
    public Node? Find(string pathOrName)
    {
        ArgumentNullException.ThrowIfNull(pathOrName);
        var slash = pathOrName.IndexOf('/', StringComparison.Ordinal);
        var first = slash < 0 ? pathOrName : pathOrName[..slash];
        foreach (var root in RootList)
        {
            if (root.Name != first)
            {
                continue;
            }
            var found = slash < 0 ? root : root.Find(pathOrName[(slash + 1)..]);
            if (found is not null)
            {
                return found;
            }
        }
        if (slash >= 0)
        {
            return null;
        }
        foreach (var root in RootList)
        {
            var found = root.FindDescendant(pathOrName);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    internal void MarkLoaded()
    {
        IsLoaded = true;
        // Roots may be added by components waking up; iterate over a snapshot.
        foreach (var root in RootList.ToArray())
        {
            root.RefreshActiveState();
        }
    }

    internal void Unload()
    {
        IsLoaded = false;
        foreach (var root in RootList.ToArray())
        {
            root.Destroy();
        }
        RootList.Clear();
    }

    public override string ToString() => $"Scene({Name}, {BuildIndex})";
}
