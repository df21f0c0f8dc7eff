namespace Velmo.Engine.UI.Layout;

/// <summary>
/// Rebuilds, after the late updates of each frame, the layouts marked with
/// <see cref="LayoutRebuilder.MarkLayoutForRebuild"/> and those of enabled groups whose own rectangle changed
/// size since they last arranged. Nothing runs when nothing is dirty.
/// </summary>
public sealed class LayoutSystem : EngineSystem
{
    private const int MaxPasses = 4;

    private readonly HashSet<RectTransform> _dirtySet = new(64);
    private readonly List<RectTransform> _dirty = new(64);
    private readonly List<RectTransform> _processing = new(64);
    private readonly List<LayoutGroup> _watched = new(128);

    public LayoutSystem(GameEngine engine)
        : base(engine)
    {
    }

    /// <summary>Whether a rebuild is waiting for the layout phase.</summary>
    public bool HasPendingRebuilds => _dirty.Count > 0;

    /// <summary>Number of layout roots rebuilt since the engine started (a diagnostic).</summary>
    public long RebuildCount { get; private set; }

    internal void MarkRoot(RectTransform root)
    {
        if (_dirtySet.Add(root))
        {
            _dirty.Add(root);
        }
    }

    internal void Watch(LayoutGroup group)
    {
        if (group.SystemSlot >= 0)
        {
            return;
        }
        group.SystemSlot = _watched.Count;
        _watched.Add(group);
    }

    internal void Unwatch(LayoutGroup group)
    {
        var slot = group.SystemSlot;
        if (slot < 0)
        {
            return;
        }
        var last = _watched.Count - 1;
        var moved = _watched[last];
        _watched[slot] = moved;
        moved.SystemSlot = slot;
        _watched.RemoveAt(last);
        group.SystemSlot = -1;
    }

    protected internal override void PostLateUpdate() => RebuildDirty();

    /// <summary>Runs the pending rebuilds now (the layout phase does this every frame).</summary>
    public void RebuildDirty()
    {
        for (var pass = 0; pass < MaxPasses; pass++)
        {
            // A group resized by anything but its own rebuild (a parent stretched, the safe area moved) arranges again.
            for (var i = 0; i < _watched.Count; i++)
            {
                var group = _watched[i];
                var size = group.Transform.Size;
                if (size != group.ArrangedSize)
                {
                    LayoutRebuilder.MarkLayoutForRebuild(group.Transform);
                    group.ArrangedSize = size;
                }
            }
            if (_dirty.Count == 0)
            {
                return;
            }
            _processing.AddRange(_dirty);
            _dirty.Clear();
            _dirtySet.Clear();
            // Shallow roots first: a deeper root inside one already rebuilt then sees its final size.
            if (_processing.Count > 1)
            {
                _processing.Sort(static (a, b) => Depth(a.Node).CompareTo(Depth(b.Node)));
            }
            for (var i = 0; i < _processing.Count; i++)
            {
                var root = _processing[i];
                if (root.Node.IsDestroyed || !root.Node.ActiveInHierarchy)
                {
                    continue;
                }
                try
                {
                    LayoutRebuilder.ForceRebuildLayoutImmediate(root);
                    RebuildCount++;
                }
                catch (Exception ex)
                {
                    Engine.ReportUnobserved(ex);
                }
            }
            _processing.Clear();
        }
    }

    private static int Depth(Node node)
    {
        var depth = 0;
        for (var p = node.Parent; p is not null; p = p.Parent)
        {
            depth++;
        }
        return depth;
    }
}
