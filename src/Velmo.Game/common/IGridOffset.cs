using System.Numerics;
using Velmo.Engine;

namespace Velmo.Common;

/// <summary>
/// An entry of a staggered grid page: every other cell, counted from the last one, sits at a vertical offset.
/// Entries apply it themselves when they become active and <see cref="IsStaggered"/> holds for their node.
/// </summary>
public interface IGridOffset
{
    /// <summary>The entry's content rectangle, the part that moves.</summary>
    RectTransform Content { get; }

    /// <summary>The content's vertical position in a staggered cell.</summary>
    int Offset { get; }

    /// <summary>Moves the content to <see cref="Offset"/> vertically, leaving its horizontal position.</summary>
    void ApplyOffset()
    {
        var position = Content.AnchoredPosition;
        Content.AnchoredPosition = new Vector2(position.X, Offset);
    }

    /// <summary>Whether the cell is a staggered one: its distance from the end of its parent's children is even.</summary>
    static bool IsStaggered(Node entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        return entry.Parent is { } parent && (parent.ChildCount - entry.SiblingIndex) % 2 == 0;
    }
}
