using System.Numerics;

namespace Velmo.Engine.Input;

/// <summary>One pointer event as the receiving control sees it.</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position on the canvas (y up).</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the previous event.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>The node whose graphic was hit when the pointer went down.</summary>
    public Node? PressedNode { get; set; }

    /// <summary>The node that receives drag events, once a drag has begun.</summary>
    public Node? DragNode { get; set; }

    public bool IsDragging { get; set; }

    /// <summary>Wheel notches of a scroll event, positive away from the user (scrolls the content up).</summary>
    public float ScrollDelta { get; set; }

    /// <summary>The node whose graphic or collider is under the pointer now, or null.</summary>
    public Node? HoveredNode { get; set; }

    /// <summary>Set by a handler to stop the event going further.</summary>
    public bool Used { get; set; }
}
