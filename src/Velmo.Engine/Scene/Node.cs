namespace Velmo.Engine;

/// <summary>
/// A node of the scene graph: a name, a parent, ordered children, an active flag, a rectangle transform and
/// components. A node built without a scene is detached: its components wake only once it is placed under a
/// node of a loaded scene, so a whole tree can be configured before anything runs (as a template does).
/// </summary>
public sealed class Node
{
    private readonly List<Node> _children = [];
    private readonly List<Component> _components = [];
    private CancellationTokenSource? _destroyCts;
    private bool _activeSelf = true;
    private Scene? _rootScene;

    public Node(string name = "Node")
    {
        Name = name;
        Transform = new RectTransform(this);
    }

    public string Name { get; set; }

    public Node? Parent { get; private set; }

    public RectTransform Transform { get; }

    public IReadOnlyList<Node> Children => _children;

    public int ChildCount => _children.Count;

    public Node GetChild(int index) => _children[index];

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The scene whose tree holds this node, or null while detached.</summary>
    public Scene? Scene => Parent is null ? _rootScene : Parent.Scene;

    /// <summary>The engine running this node's scene, or null while detached.</summary>
    public GameEngine? Engine => Scene?.Engine;

    public bool IsDestroyed { get; private set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this node and all its ancestors are active and the tree belongs to a loaded scene.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>A token that is cancelled when the node is destroyed.</summary>
    public CancellationToken DestroyCancellationToken
    {
        get
        {
            if (IsDestroyed)
            {
                return new CancellationToken(canceled: true);
            }
            _destroyCts ??= new CancellationTokenSource();
            return _destroyCts.Token;
        }
    }

    /// <summary>Position among the parent's children (or the scene's roots); later siblings draw on top.</summary>
    public int SiblingIndex
    {
        get => SiblingList?.IndexOf(this) ?? 0;
        set
        {
            var list = SiblingList;
            if (list is null)
            {
                return;
            }
            var current = list.IndexOf(this);
            var target = Math.Clamp(value, 0, list.Count - 1);
            if (current == target)
            {
                return;
            }
            list.RemoveAt(current);
            list.Insert(target, this);
            Parent?.NotifyChildrenChanged();
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    private List<Node>? SiblingList => Parent?._children ?? _rootScene?.RootList;

    /// <summary>Full path from the scene root, names joined with '/'.</summary>
    public string Path => Parent is null ? Name : $"{Parent.Path}/{Name}";

    /// <summary>Creates a child node at the end of the children.</summary>
    public Node CreateChild(string name)
    {
        var child = new Node(name);
        child.SetParent(this);
        return child;
    }

    /// <summary>Moves the node under another parent (at the end of its children), or detaches it with null.</summary>
    public void SetParent(Node? parent)
    {
        ThrowIfDestroyed();
        if (ReferenceEquals(parent, Parent) && _rootScene is null)
        {
            return;
        }
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException($"'{Name}' cannot be placed under its own descendant '{parent!.Name}'");
            }
        }
        var oldParent = Parent;
        DetachFromSiblings();
        if (parent is not null)
        {
            parent.ThrowIfDestroyed();
            parent._children.Add(this);
            Parent = parent;
        }
        RefreshActiveState();
        oldParent?.NotifyChildrenChanged();
        parent?.NotifyChildrenChanged();
    }

    internal void AttachAsRoot(Scene scene, int index = -1)
    {
        ThrowIfDestroyed();
        var oldParent = Parent;
        DetachFromSiblings();
        _rootScene = scene;
        if (index < 0 || index >= scene.RootList.Count)
        {
            scene.RootList.Add(this);
        }
        else
        {
            scene.RootList.Insert(index, this);
        }
        RefreshActiveState();
        oldParent?.NotifyChildrenChanged();
    }

    private void DetachFromSiblings()
    {
        if (Parent is not null)
        {
            Parent._children.Remove(this);
            Parent = null;
        }
        if (_rootScene is not null)
        {
            _rootScene.RootList.Remove(this);
            _rootScene = null;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }
        _activeSelf = value;
        RefreshActiveState();
        // Showing or hiding a child changes what its parent arranges (layout groups skip inactive children).
        Parent?.NotifyChildrenChanged();
    }

    /// <summary>Recomputes the active state of this subtree and runs the lifecycle transitions it causes.</summary>
    internal void RefreshActiveState()
    {
        var shouldBeActive = !IsDestroyed && _activeSelf && (Parent is null ? _rootScene?.IsLoaded == true : Parent.ActiveInHierarchy);
        if (shouldBeActive == ActiveInHierarchy)
        {
            return;
        }
        ActiveInHierarchy = shouldBeActive;
        if (shouldBeActive)
        {
            for (var i = 0; i < _components.Count; i++)
            {
                _components[i].OnNodeActivated();
            }
            for (var i = 0; i < _children.Count; i++)
            {
                _children[i].RefreshActiveState();
            }
        }
        else
        {
            for (var i = 0; i < _components.Count; i++)
            {
                _components[i].OnNodeDeactivated();
            }
            for (var i = 0; i < _children.Count; i++)
            {
                _children[i].RefreshActiveState();
            }
        }
    }

    /// <summary>Adds a new component of the type. It wakes at once when the node is active in a loaded scene.</summary>
    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component instance made by the caller.</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        ThrowIfDestroyed();
        if (component.AttachedNode is not null)
        {
            throw new InvalidOperationException($"{component.GetType().Name} already belongs to node '{component.AttachedNode.Name}'");
        }
        component.AttachedNode = this;
        _components.Add(component);
        if (ActiveInHierarchy)
        {
            component.OnNodeActivated();
        }
        return component;
    }

    internal void RemoveComponent(Component component)
    {
        if (!_components.Remove(component))
        {
            return;
        }
        component.OnRemoved();
    }

    public T? GetComponent<T>()
        where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t)
            {
                return t;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results)
        where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>The first component of the type on this node or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && Scene is not null)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        for (var i = 0; i < _children.Count; i++)
        {
            var found = _children[i].GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Every component of the type on this node and below it, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var results = new List<T>();
        CollectInChildren(results, includeInactive);
        return results;
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !_activeSelf)
        {
            return;
        }
        GetComponents(results);
        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].CollectInChildren(results, includeInactive);
        }
    }

    /// <summary>The first component of the type on this node or its ancestors.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var n = this; n is not null; n = n.Parent)
        {
            var c = n.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Finds a descendant by a relative path of child names ("Panel/Button").</summary>
    public Node? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (var child in node._children)
            {
                if (child.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            node = next;
        }
        return node;
    }

    /// <summary>Finds the first descendant with the name, breadth first.</summary>
    public Node? FindDescendant(string name)
    {
        var queue = new Queue<Node>(_children);
        while (queue.Count > 0)
        {
            var n = queue.Dequeue();
            if (n.Name == name)
            {
                return n;
            }
            foreach (var c in n._children)
            {
                queue.Enqueue(c);
            }
        }
        return null;
    }

    /// <summary>
    /// Destroys the node and its subtree now: components are disabled and told of their destruction (children
    /// first), the destroy token is cancelled and the node leaves its parent.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }
        var parent = Parent;
        DestroyRecursive();
        DetachFromSiblings();
        parent?.NotifyChildrenChanged();
    }

    private void DestroyRecursive()
    {
        for (var i = _children.Count - 1; i >= 0; i--)
        {
            _children[i].DestroyRecursive();
        }
        if (ActiveInHierarchy)
        {
            ActiveInHierarchy = false;
            for (var i = 0; i < _components.Count; i++)
            {
                _components[i].OnNodeDeactivated();
            }
        }
        IsDestroyed = true;
        for (var i = _components.Count - 1; i >= 0; i--)
        {
            _components[i].OnNodeDestroyed();
        }
        _destroyCts?.Cancel();
        _destroyCts?.Dispose();
        _destroyCts = null;
    }

    /// <summary>Raised after a child was added, removed, reordered, activated or deactivated.</summary>
    public event Action<Node>? ChildrenChanged;

    internal void NotifyChildrenChanged()
    {
        ChildrenChanged?.Invoke(this);
        for (var i = 0; i < _components.Count; i++)
        {
            _components[i].OnChildrenChangedInternal();
        }
    }

    private void ThrowIfDestroyed() => ObjectDisposedException.ThrowIf(IsDestroyed, this);

    public override string ToString() => $"Node({Path})";
}
