using System.Numerics;
using Velmo.Engine.Physics;
using Velmo.Engine.UI;

namespace Velmo.Engine.Input;

/// <summary>
/// The pointer (the mouse acting as a finger). Hosts queue pointer events from any thread in canvas units; at the
/// start of each frame they are dispatched in order. The receiver of an event is found from the top-most graphic
/// under the pointer (or, when no graphic is hit, the top-most collider) upwards: the first node with an enabled
/// component implementing the event's handler interface. A hit graphic without such a node above it still
/// swallows the event. A press followed by a release over the same click handler is a click, unless a drag began
/// in between; a drag begins once the pointer has moved <see cref="DragThreshold"/> from where it went down and goes
/// to the drag handler found upwards from the pressed node, which is how a scroll area takes a drag that started
/// on a button inside it.
/// </summary>
public sealed class InputSystem : EngineSystem
{
    private const int InitialQueueCapacity = 128;

    private readonly object _queueLock = new();
    private QueuedEvent[] _incoming = new QueuedEvent[InitialQueueCapacity];
    private QueuedEvent[] _dispatching = new QueuedEvent[InitialQueueCapacity];
    private int _incomingCount;

    private readonly PointerEventData _eventData = new();
    private readonly List<Graphic> _graphicHits = new(32);
    private readonly List<Collider2D> _colliderHits = new(16);
    private readonly List<Component> _handlerScratch = new(16);
    private readonly List<Node> _orderA = new(32);
    private readonly List<Node> _orderB = new(32);
    private List<Node> _hovered = new(32);
    private List<Node> _newHovered = new(32);
    private Node? _hoverNode;

    private bool _pressed;
    private Vector2 _pressPosition;
    private Node? _pressedNode;
    private Node? _upTarget;
    private Node? _clickTarget;
    private Node? _dragTarget;
    private bool _dragging;
    private bool _upSent;

    public InputSystem(GameEngine engine)
        : base(engine)
    {
    }

    /// <summary>Whether pointer events are dispatched; while false they are dropped and a gesture in progress is cancelled.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Distance in canvas units the pointer must move from where it went down before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The last pointer position on the canvas.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Whether the pointer was over a UI graphic at the last event.</summary>
    public bool IsPointerOverUI { get; private set; }

    /// <summary>Whether the pointer is down.</summary>
    public bool IsPointerDown => _pressed;

    /// <summary>Whether a drag is in progress.</summary>
    public bool IsDragging => _dragging;

    /// <summary>
    /// A key was pressed (raised on the logic thread by the host, or by <see cref="PressKey"/>): the newest handler
    /// runs first, and the first that sets <see cref="KeyPress.Handled"/> keeps it from the older ones and the host.
    /// </summary>
    public event Action<KeyPress>? KeyPressed
    {
        add { if (value is not null) { _keyHandlers.Add(value); } }
        remove { if (value is not null) { _keyHandlers.Remove(value); } }
    }

    private readonly List<Action<KeyPress>> _keyHandlers = [];

    /// <summary>Hands a key press (a name such as "Space" or "Escape") to the handlers; true when one took it.</summary>
    public bool PressKey(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        var press = new KeyPress(key);
        var handlers = _keyHandlers.ToArray();
        for (var i = handlers.Length - 1; i >= 0 && !press.Handled; i--)
        {
            handlers[i](press);
        }
        return press.Handled;
    }

    /// <summary>Queues the pointer going down at a canvas point. Safe from any thread.</summary>
    public void QueuePointerDown(Vector2 canvasPos) => Enqueue(new QueuedEvent(EventKind.Down, canvasPos, 0f));

    /// <summary>Queues a pointer movement; consecutive moves not yet dispatched are merged. Safe from any thread.</summary>
    public void QueuePointerMove(Vector2 canvasPos) => Enqueue(new QueuedEvent(EventKind.Move, canvasPos, 0f));

    /// <summary>Queues the pointer going up at a canvas point. Safe from any thread.</summary>
    public void QueuePointerUp(Vector2 canvasPos) => Enqueue(new QueuedEvent(EventKind.Up, canvasPos, 0f));

    /// <summary>Queues a turn of the scroll wheel over a canvas point, in notches, positive away from the user. Safe from any thread.</summary>
    public void QueueScroll(Vector2 canvasPos, float delta) => Enqueue(new QueuedEvent(EventKind.Scroll, canvasPos, delta));

    /// <summary>Queues a press and release at the same canvas point (kept together): a click on whatever is there.</summary>
    public void QueueClick(Vector2 canvasPos)
    {
        lock (_queueLock)
        {
            Enqueue(new QueuedEvent(EventKind.Down, canvasPos, 0f));
            Enqueue(new QueuedEvent(EventKind.Up, canvasPos, 0f));
        }
    }

    /// <summary>
    /// The node that would receive a click at the canvas point now (the click handler found upwards from the
    /// top-most graphic or collider), or null.
    /// </summary>
    public Node? FindClickTarget(Vector2 canvasPos) => FindHandler<IPointerClickHandler>(HitTest(canvasPos));

    private void Enqueue(in QueuedEvent e)
    {
        lock (_queueLock)
        {
            if (e.Kind == EventKind.Move && _incomingCount > 0 && _incoming[_incomingCount - 1].Kind == EventKind.Move)
            {
                _incoming[_incomingCount - 1] = e;
                return;
            }
            if (_incomingCount == _incoming.Length)
            {
                Array.Resize(ref _incoming, _incoming.Length * 2);
            }
            _incoming[_incomingCount++] = e;
        }
    }

    protected internal override void EarlyUpdate()
    {
        int count;
        lock (_queueLock)
        {
            if (_incomingCount == 0 && Enabled)
            {
                return;
            }
            (_incoming, _dispatching) = (_dispatching, _incoming);
            count = _incomingCount;
            _incomingCount = 0;
        }
        if (!Enabled)
        {
            CancelGesture();
            return;
        }
        for (var i = 0; i < count; i++)
        {
            var e = _dispatching[i];
            switch (e.Kind)
            {
                case EventKind.Down:
                    Down(e.Position);
                    break;
                case EventKind.Move:
                    Move(e.Position);
                    break;
                case EventKind.Up:
                    Up(e.Position);
                    break;
                case EventKind.Scroll:
                    Scroll(e.Position, e.Scroll);
                    break;
            }
        }
    }

    private void Down(Vector2 position)
    {
        if (_pressed)
        {
            // A release was lost (the window lost focus, say): end the old gesture where the pointer is.
            Up(PointerPosition);
        }
        var hit = Move(position);
        _pressed = true;
        _pressPosition = position;
        _pressedNode = hit;
        _dragging = false;
        _upSent = false;
        _dragTarget = FindHandler<IDragHandler>(hit);
        _upTarget = FindHandler<IPointerUpHandler>(hit);
        _clickTarget = FindHandler<IPointerClickHandler>(hit);
        PrepareEventData(position, Vector2.Zero);
        if (_dragTarget is not null)
        {
            Execute<IInitializePotentialDragHandler>(_dragTarget, static (h, e) => h.OnInitializePotentialDrag(e));
        }
        Execute<IPointerDownHandler>(FindHandler<IPointerDownHandler>(hit), static (h, e) => h.OnPointerDown(e));
    }

    /// <summary>Moves the pointer: hover, drag start and drag. Returns the node hit at the new position.</summary>
    private Node? Move(Vector2 position)
    {
        var delta = position - PointerPosition;
        PointerPosition = position;
        var hit = HitTest(position);
        PrepareEventData(position, delta);
        UpdateHover(hit);
        if (!_pressed || _dragTarget is null)
        {
            return hit;
        }
        if (!_dragging && Vector2.DistanceSquared(position, _pressPosition) >= DragThreshold * DragThreshold)
        {
            _dragging = true;
            _clickTarget = null;
            PrepareEventData(position, delta);
            Execute<IBeginDragHandler>(_dragTarget, static (h, e) => h.OnBeginDrag(e));
            if (_upTarget is not null && !ReferenceEquals(_upTarget, _dragTarget))
            {
                // The drag belongs to another handler (a scroll area around the pressed button): release the press.
                PrepareEventData(position, delta);
                Execute<IPointerUpHandler>(_upTarget, static (h, e) => h.OnPointerUp(e));
                _upSent = true;
            }
        }
        if (_dragging && delta != Vector2.Zero)
        {
            PrepareEventData(position, delta);
            Execute<IDragHandler>(_dragTarget, static (h, e) => h.OnDrag(e));
        }
        return hit;
    }

    private void Up(Vector2 position)
    {
        var hit = position != PointerPosition || !_pressed ? Move(position) : HitTest(position);
        if (!_pressed)
        {
            return;
        }
        PrepareEventData(position, Vector2.Zero);
        if (_upTarget is not null && !_upSent)
        {
            Execute<IPointerUpHandler>(_upTarget, static (h, e) => h.OnPointerUp(e));
        }
        if (!_dragging && _clickTarget is not null && ReferenceEquals(FindHandler<IPointerClickHandler>(hit), _clickTarget))
        {
            PrepareEventData(position, Vector2.Zero);
            Execute<IPointerClickHandler>(_clickTarget, static (h, e) => h.OnPointerClick(e));
        }
        if (_dragging && _dragTarget is not null)
        {
            PrepareEventData(position, Vector2.Zero);
            Execute<IEndDragHandler>(_dragTarget, static (h, e) => h.OnEndDrag(e));
        }
        ClearPress();
    }

    private void Scroll(Vector2 position, float delta)
    {
        var hit = position != PointerPosition ? Move(position) : HitTest(position);
        PrepareEventData(position, Vector2.Zero);
        _eventData.ScrollDelta = delta;
        Execute<IScrollHandler>(FindHandler<IScrollHandler>(hit), static (h, e) => h.OnScroll(e));
        _eventData.ScrollDelta = 0f;
    }

    /// <summary>Ends a gesture in progress without a click (input was switched off) and leaves every hovered node.</summary>
    private void CancelGesture()
    {
        if (_pressed)
        {
            PrepareEventData(PointerPosition, Vector2.Zero);
            if (_upTarget is not null && !_upSent)
            {
                Execute<IPointerUpHandler>(_upTarget, static (h, e) => h.OnPointerUp(e));
            }
            if (_dragging && _dragTarget is not null)
            {
                Execute<IEndDragHandler>(_dragTarget, static (h, e) => h.OnEndDrag(e));
            }
            ClearPress();
        }
        UpdateHover(null);
    }

    private void ClearPress()
    {
        _pressed = false;
        _pressedNode = null;
        _upTarget = null;
        _clickTarget = null;
        _dragTarget = null;
        _dragging = false;
        _upSent = false;
        _eventData.PressedNode = null;
        _eventData.DragNode = null;
        _eventData.IsDragging = false;
    }

    private void PrepareEventData(Vector2 position, Vector2 delta)
    {
        var e = _eventData;
        e.Position = position;
        e.Delta = delta;
        e.PressPosition = _pressed ? _pressPosition : position;
        e.PressedNode = _pressedNode;
        e.DragNode = _dragging ? _dragTarget : null;
        e.IsDragging = _dragging;
        e.HoveredNode = _hoverNode;
        e.Used = false;
    }

    /// <summary>The node of the top-most graphic under the point, else of the top-most collider, else null.</summary>
    private Node? HitTest(Vector2 position)
    {
        _graphicHits.Clear();
        Engine.Canvas.Raycast(position, _graphicHits);
        if (_graphicHits.Count > 0)
        {
            IsPointerOverUI = true;
            var node = _graphicHits[0].Node;
            _graphicHits.Clear();
            return node;
        }
        IsPointerOverUI = false;
        _colliderHits.Clear();
        Engine.Physics.OverlapPoint(position, _colliderHits);
        Node? top = null;
        for (var i = 0; i < _colliderHits.Count; i++)
        {
            var candidate = _colliderHits[i].Node;
            if (top is null || CompareDrawOrder(candidate, top) > 0)
            {
                top = candidate;
            }
        }
        _colliderHits.Clear();
        return top;
    }

    private void UpdateHover(Node? hit)
    {
        if (ReferenceEquals(hit, _hoverNode) && (hit is null || !hit.IsDestroyed))
        {
            return;
        }
        _hoverNode = hit;
        _eventData.HoveredNode = hit;
        _newHovered.Clear();
        for (var n = hit; n is not null; n = n.Parent)
        {
            _newHovered.Add(n);
        }
        // Nodes left behind are exited from the innermost outwards, then newly entered ones the same way; nodes
        // both chains share (the common ancestors) get nothing.
        for (var i = 0; i < _hovered.Count; i++)
        {
            if (!_newHovered.Contains(_hovered[i]))
            {
                Execute<IPointerExitHandler>(_hovered[i], static (h, e) => h.OnPointerExit(e));
            }
        }
        for (var i = 0; i < _newHovered.Count; i++)
        {
            if (!_hovered.Contains(_newHovered[i]))
            {
                Execute<IPointerEnterHandler>(_newHovered[i], static (h, e) => h.OnPointerEnter(e));
            }
        }
        (_hovered, _newHovered) = (_newHovered, _hovered);
        _newHovered.Clear();
    }

    /// <summary>The first node from <paramref name="start"/> upwards with an enabled component implementing T.</summary>
    private static Node? FindHandler<T>(Node? start)
        where T : class
    {
        for (var n = start; n is not null; n = n.Parent)
        {
            var components = n.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T && components[i].IsActiveAndEnabled)
                {
                    return n;
                }
            }
        }
        return null;
    }

    /// <summary>Calls every enabled component of the node implementing T; a handler's error is reported and the rest still run.</summary>
    private void Execute<T>(Node? node, Action<T, PointerEventData> call)
        where T : class
    {
        if (node is null || !node.ActiveInHierarchy)
        {
            return;
        }
        var start = _handlerScratch.Count;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T && components[i].IsActiveAndEnabled)
            {
                _handlerScratch.Add(components[i]);
            }
        }
        for (var i = start; i < _handlerScratch.Count; i++)
        {
            var component = _handlerScratch[i];
            if (!component.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                call((T)(object)component, _eventData);
            }
            catch (Exception ex)
            {
                Engine.ReportUnobserved(ex);
            }
        }
        _handlerScratch.RemoveRange(start, _handlerScratch.Count - start);
    }

    /// <summary>
    /// Compares where two nodes draw: positive when <paramref name="a"/> draws above <paramref name="b"/> (a higher
    /// canvas sort order, a later scene or root, a later sibling, or a descendant).
    /// </summary>
    private int CompareDrawOrder(Node a, Node b)
    {
        _orderA.Clear();
        _orderB.Clear();
        for (var n = a; n is not null; n = n.Parent)
        {
            _orderA.Add(n);
        }
        for (var n = b; n is not null; n = n.Parent)
        {
            _orderB.Add(n);
        }
        var rootA = _orderA[^1];
        var rootB = _orderB[^1];
        if (!ReferenceEquals(rootA, rootB))
        {
            var sortA = rootA.GetComponent<Canvas>()?.SortOrder ?? 0;
            var sortB = rootB.GetComponent<Canvas>()?.SortOrder ?? 0;
            if (sortA != sortB)
            {
                return sortA.CompareTo(sortB);
            }
            var sceneA = SceneRank(rootA.Scene);
            var sceneB = SceneRank(rootB.Scene);
            return sceneA != sceneB ? sceneA.CompareTo(sceneB) : rootA.SiblingIndex.CompareTo(rootB.SiblingIndex);
        }
        var ia = _orderA.Count - 1;
        var ib = _orderB.Count - 1;
        while (ia >= 0 && ib >= 0 && ReferenceEquals(_orderA[ia], _orderB[ib]))
        {
            ia--;
            ib--;
        }
        if (ia < 0 || ib < 0)
        {
            // One is an ancestor of the other; the descendant draws later.
            return ia < 0 ? (ib < 0 ? 0 : -1) : 1;
        }
        return _orderA[ia].SiblingIndex.CompareTo(_orderB[ib].SiblingIndex);
    }

    private int SceneRank(Scene? scene) => ReferenceEquals(scene, Engine.Scenes.KeepAliveScene) ? 1 : 0;

    private enum EventKind : byte
    {
        Down,
        Move,
        Up,
        Scroll,
    }

    private readonly record struct QueuedEvent(EventKind Kind, Vector2 Position, float Scroll);
}
