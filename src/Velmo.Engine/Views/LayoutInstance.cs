namespace Velmo.Engine.Views;

/// <summary>
/// Sits on the root of every tree made from a layout: names the layout, keeps its template loaded while the tree
/// lives, and lets a live reload find the trees to rebuild.
/// </summary>
public sealed class LayoutInstance : Component
{
    private IDisposable? _retained;

    public LayoutInstance()
        : this(string.Empty, null, null)
    {
    }

    internal LayoutInstance(string key, LayoutDocument? layout, IDisposable? retained)
    {
        Key = key;
        Layout = layout;
        _retained = retained;
    }

    /// <summary>The layout's key.</summary>
    public string Key { get; }

    /// <summary>The layout the tree was last built or rebuilt from.</summary>
    public LayoutDocument? Layout { get; internal set; }

    protected override void Awake() => Engine.Views.Track(this);

    // A tree destroyed before it ever reached a scene lets its template go too.
    internal override void OnDestroyedBeforeAwake()
    {
        _retained?.Dispose();
        _retained = null;
    }

    protected override void OnDestroy()
    {
        Engine.Views.Untrack(this);
        _retained?.Dispose();
        _retained = null;
    }
}
