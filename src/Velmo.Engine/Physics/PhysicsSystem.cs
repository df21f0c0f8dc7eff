using System.Numerics;

namespace Velmo.Engine.Physics;

/// <summary>
/// Tracks the enabled colliders on active nodes. Each frame, before the late updates, it finds the overlapping
/// pairs in which at least one collider is a trigger and tells both nodes' <see cref="ITriggerHandler2D"/>
/// components when a pair starts (enter) or stops (exit) overlapping; a collider that is disabled or destroyed
/// ends its pairs with an exit at once. Point queries find the colliders under a canvas point.
/// </summary>
public sealed class PhysicsSystem : EngineSystem
{
    private readonly List<Collider2D> _colliders = new(64);
    private readonly List<Collider2D> _pendingRemovals = new(16);
    private readonly List<Component> _handlerScratch = new(16);
    private List<ColliderPair> _current = new(64);
    private HashSet<ColliderPair> _currentSet = new(64);
    private List<ColliderPair> _next = new(64);
    private HashSet<ColliderPair> _nextSet = new(64);
    private readonly List<ColliderPair> _enters = new(32);
    private readonly List<ColliderPair> _exits = new(32);
    private int _nextId;
    private bool _stepping;

    public PhysicsSystem(GameEngine engine)
        : base(engine)
    {
    }

    /// <summary>Whether point queries (and the pointer's fall-through to colliders) hit trigger colliders.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Number of enabled colliders on active nodes.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>
    /// Adds to <paramref name="results"/> every collider whose shape contains the canvas point (skipping triggers
    /// when <see cref="QueriesHitTriggers"/> is off) and returns how many were added.
    /// </summary>
    public int OverlapPoint(Vector2 canvasPoint, List<Collider2D> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var added = 0;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.IsTrigger && !QueriesHitTriggers)
            {
                continue;
            }
            if (c.OverlapPoint(canvasPoint))
            {
                results.Add(c);
                added++;
            }
        }
        return added;
    }

    /// <summary>Whether the two colliders are currently a touching pair (as of the last physics step).</summary>
    public bool AreTouching(Collider2D a, Collider2D b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return a.SystemSlot >= 0 && b.SystemSlot >= 0 && _currentSet.Contains(new ColliderPair(a, b));
    }

    internal void Register(Collider2D collider)
    {
        if (collider.SystemSlot >= 0)
        {
            return;
        }
        if (collider.Id == 0)
        {
            collider.Id = ++_nextId;
        }
        _pendingRemovals.Remove(collider);
        collider.SystemSlot = _colliders.Count;
        _colliders.Add(collider);
    }

    internal void Unregister(Collider2D collider)
    {
        var slot = collider.SystemSlot;
        if (slot < 0)
        {
            return;
        }
        var last = _colliders.Count - 1;
        var moved = _colliders[last];
        _colliders[slot] = moved;
        moved.SystemSlot = slot;
        _colliders.RemoveAt(last);
        collider.SystemSlot = -1;
        if (_stepping)
        {
            // Events of this step are still being delivered; its pairs end once they are.
            _pendingRemovals.Add(collider);
        }
        else
        {
            EndPairsOf(collider);
        }
    }

    protected internal override void PreLateUpdate() => Step();

    /// <summary>Finds the trigger overlaps now and raises the enter and exit events (the frame does this before late updates).</summary>
    public void Step()
    {
        if (_colliders.Count == 0 && _current.Count == 0)
        {
            return;
        }
        for (var i = 0; i < _colliders.Count; i++)
        {
            _colliders[i].UpdateShape();
        }
        _next.Clear();
        _nextSet.Clear();
        for (var i = 0; i < _colliders.Count; i++)
        {
            var a = _colliders[i];
            for (var j = i + 1; j < _colliders.Count; j++)
            {
                var b = _colliders[j];
                if ((!a.IsTrigger && !b.IsTrigger) || ReferenceEquals(a.Node, b.Node) || !BoundsTouch(a.Bounds, b.Bounds))
                {
                    continue;
                }
                if (ShapeTests.Overlap(a, b))
                {
                    var pair = new ColliderPair(a, b);
                    _next.Add(pair);
                    _nextSet.Add(pair);
                }
            }
        }
        _exits.Clear();
        _enters.Clear();
        for (var i = 0; i < _current.Count; i++)
        {
            if (!_nextSet.Contains(_current[i]))
            {
                _exits.Add(_current[i]);
            }
        }
        for (var i = 0; i < _next.Count; i++)
        {
            if (!_currentSet.Contains(_next[i]))
            {
                _enters.Add(_next[i]);
            }
        }
        (_current, _next) = (_next, _current);
        (_currentSet, _nextSet) = (_nextSet, _currentSet);

        _stepping = true;
        try
        {
            for (var i = 0; i < _exits.Count; i++)
            {
                Dispatch(_exits[i], enter: false);
            }
            for (var i = 0; i < _enters.Count; i++)
            {
                Dispatch(_enters[i], enter: true);
            }
        }
        finally
        {
            _stepping = false;
            _exits.Clear();
            _enters.Clear();
        }
        while (_pendingRemovals.Count > 0)
        {
            var last = _pendingRemovals.Count - 1;
            var removed = _pendingRemovals[last];
            _pendingRemovals.RemoveAt(last);
            EndPairsOf(removed);
        }
    }

    private void EndPairsOf(Collider2D collider)
    {
        for (var i = _current.Count - 1; i >= 0; i--)
        {
            var pair = _current[i];
            if (!pair.Involves(collider))
            {
                continue;
            }
            _current.RemoveAt(i);
            _currentSet.Remove(pair);
            Dispatch(pair, enter: false);
        }
    }

    private static bool BoundsTouch(in Rect a, in Rect b) =>
        a.XMin <= b.XMax && b.XMin <= a.XMax && a.YMin <= b.YMax && b.YMin <= a.YMax;

    private void Dispatch(in ColliderPair pair, bool enter)
    {
        Notify(pair.A, pair.B, enter);
        Notify(pair.B, pair.A, enter);
    }

    private void Notify(Collider2D self, Collider2D other, bool enter)
    {
        var node = self.AttachedNode;
        if (node is null || node.IsDestroyed)
        {
            return;
        }
        var start = _handlerScratch.Count;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ITriggerHandler2D)
            {
                _handlerScratch.Add(components[i]);
            }
        }
        for (var i = start; i < _handlerScratch.Count; i++)
        {
            var component = _handlerScratch[i];
            if (component.IsDestroyed)
            {
                continue;
            }
            try
            {
                var handler = (ITriggerHandler2D)component;
                if (enter)
                {
                    handler.OnTriggerEnter2D(other);
                }
                else
                {
                    handler.OnTriggerExit2D(other);
                }
            }
            catch (Exception ex)
            {
                Engine.ReportUnobserved(ex);
            }
        }
        _handlerScratch.RemoveRange(start, _handlerScratch.Count - start);
    }
}
