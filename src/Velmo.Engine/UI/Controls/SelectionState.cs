namespace Velmo.Engine.UI.Controls;

/// <summary>The visual state of a control, which picks its tint.</summary>
public enum SelectionState
{
    /// <summary>Interactable, not hovered or pressed.</summary>
    Normal,

    /// <summary>The pointer is over the control.</summary>
    Highlighted,

    /// <summary>The pointer went down on the control and is still over it.</summary>
    Pressed,

    /// <summary>The control, or an enclosing canvas group, is not interactable.</summary>
    Disabled,
}
