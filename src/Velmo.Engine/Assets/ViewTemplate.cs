namespace Velmo.Engine.Assets;

/// <summary>
/// A view template: code that builds a fresh node tree each time it is instantiated (what a content tool would
/// save as a prefab). The tree is built detached, so its components wake only once it is placed under a node of a
/// loaded scene.
/// </summary>
public sealed class ViewTemplate
{
    private readonly Func<Node> _build;

    public ViewTemplate(string key, Func<Node> build)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(build);
        Key = key;
        _build = build;
    }

    public string Key { get; }

    /// <summary>Builds a new tree and places it under <paramref name="parent"/> (left detached when null).</summary>
    public Node Instantiate(Node? parent)
    {
        var root = _build() ?? throw new InvalidOperationException($"template '{Key}' built no node");
        if (root.Parent is not null || root.Scene is not null)
        {
            throw new InvalidOperationException($"template '{Key}' must build a detached node, not one already in a tree");
        }
        if (parent is not null)
        {
            root.SetParent(parent);
        }
        return root;
    }

    /// <summary>Builds a new tree under <paramref name="parent"/> and returns the component of the type on its root.</summary>
    public T Instantiate<T>(Node? parent)
        where T : class
    {
        var root = Instantiate(parent);
        return root.GetComponent<T>() ?? throw new InvalidOperationException($"template '{Key}' has no {typeof(T).Name} on its root node '{root.Name}'");
    }

    public override string ToString() => $"ViewTemplate({Key})";
}
