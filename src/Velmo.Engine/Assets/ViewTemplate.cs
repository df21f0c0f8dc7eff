using Velmo.Engine.Views;

namespace Velmo.Engine.Assets;

/// <summary>
/// A view template: what builds a fresh node tree each time it is instantiated (what a content tool would save as
/// a prefab), most often from a layout file. The tree is built detached, so its components wake only once it is
/// placed under a node of a loaded scene. A template made from a layout holds the pictures and fonts it needs
/// until it is unloaded, and every instance keeps it loaded while the instance lives.
/// </summary>
public sealed class ViewTemplate : IDisposable
{
    private Func<Node> _build;
    private readonly Func<IDisposable?>? _retain;
    private IDisposable? _owned;

    public ViewTemplate(string key, Func<Node> build)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(build);
        Key = key;
        _build = build;
    }

    internal ViewTemplate(string key, LayoutDocument layout, Func<Node> build, Func<IDisposable?> retain, IDisposable owned)
        : this(key, build)
    {
        Layout = layout;
        _retain = retain;
        _owned = owned;
    }

    public string Key { get; }

    /// <summary>The layout file the template was read from, or null for a template made in code.</summary>
    public LayoutDocument? Layout { get; private set; }

    /// <summary>Takes a newer reading of the layout (a live reload): later instances are built from it.</summary>
    internal void Replace(LayoutDocument layout, Func<Node> build, IDisposable owned)
    {
        var old = _owned;
        Layout = layout;
        _build = build;
        _owned = owned;
        old?.Dispose();
    }

    /// <summary>Builds a new tree and places it under <paramref name="parent"/> (left detached when null).</summary>
    public Node Instantiate(Node? parent)
    {
        var root = _build() ?? throw new InvalidOperationException($"template '{Key}' built no node");
        if (root.Parent is not null || root.Scene is not null)
        {
            throw new InvalidOperationException($"template '{Key}' must build a detached node, not one already in a tree");
        }
        if (Layout is not null)
        {
            root.AddComponent(new LayoutInstance(Key, Layout, _retain?.Invoke()));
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

    /// <summary>Releases the assets a layout template holds.</summary>
    public void Dispose() => _owned?.Dispose();

    public override string ToString() => $"ViewTemplate({Key})";
}
