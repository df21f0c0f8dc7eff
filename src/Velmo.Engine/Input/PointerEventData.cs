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

    /// <summary>Set by a handler to stop the event going further.</summary>
    public bool Used { get; set; }
}
