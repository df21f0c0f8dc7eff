/*
 * Measures and places children in a single row or column, one axis at a time. CalcAlongAxis
 * combines the children's sizes into the group's totals, and SetChildrenAlongAxis reads those
 * totals back to share out the actual size, so it must run later, for the same axis and with the
 * same isVertical. Both take child sizes from GetChildSizes, which keeps measuring and placing
 * consistent. Both also read RectChildren, which the base CalculateLayoutInputHorizontal has to
 * fill first.
 */
using Velmo.Engine.Views;

namespace Velmo.Engine.UI.Layout;

/// <summary>
/// Common base of the row and column groups: children follow each other along the main axis with
/// <see cref="Spacing"/> between them and are aligned across it.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _controlChildWidth;
    private bool _controlChildHeight;
    /// <summary>
    /// Force expand starts on while size control starts off, so by default spare space enlarges the
    /// cell around each child and not the child itself.
    /// </summary>
    private bool _childForceExpandWidth = true;
    private bool _childForceExpandHeight = true;
    private bool _reverseArrangement;

    /// <summary>Space between neighbouring children.</summary>
    [Setting]
    public float Spacing
    {
        get => _spacing;
        set => SetProperty(ref _spacing, value);
    }

    /// <summary>Whether the group sets its children's widths (from their layout sizes) or only places them.</summary>
    [Setting]
    public bool ControlChildWidth
    {
        get => _controlChildWidth;
        set => SetProperty(ref _controlChildWidth, value);
    }

    /// <summary>Whether the group sets its children's heights (from their layout sizes) or only places them.</summary>
    [Setting]
    public bool ControlChildHeight
    {
        get => _controlChildHeight;
        set => SetProperty(ref _controlChildHeight, value);
    }

    /// <summary>Treats every child as horizontally flexible, so spare width is shared among them.</summary>
    [Setting]
    public bool ChildForceExpandWidth
    {
        get => _childForceExpandWidth;
        set => SetProperty(ref _childForceExpandWidth, value);
    }

    /// <summary>Treats every child as vertically flexible, so spare height is shared among them.</summary>
    [Setting]
    public bool ChildForceExpandHeight
    {
        get => _childForceExpandHeight;
        set => SetProperty(ref _childForceExpandHeight, value);
    }

    /// <summary>Arranges the children last to first.</summary>
    [Setting]
    public bool ReverseArrangement
    {
        get => _reverseArrangement;
        set => SetProperty(ref _reverseArrangement, value);
    }

    /// <summary>Computes the group's sizes along an axis from its children.</summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var controlSize = axis == 0 ? _controlChildWidth : _controlChildHeight;
        var forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        var totalMin = padding;
        var totalPreferred = padding;
        var totalFlexible = 0f;
        // True when the axis runs across the line of children: a column on axis 0 or a row on axis
        // 1. The main axis gives false.
        var alongOtherAxis = isVertical ^ (axis == 1);
        var children = RectChildren;
        for (var i = 0; i < children.Count; i++)
        {
            GetChildSizes(children[i], axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            if (alongOtherAxis)
            {
                // Across the line the children do not add up, so the largest one plus padding
                // decides.
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        // The loop added a spacing after every child, including the last. Children of 50 and 30
        // with spacing 10 and padding 20 come to 20 + 60 + 40 - 10 = 110. Without children the
        // total is just the padding, so nothing is taken off.
        if (!alongOtherAxis && children.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        // Keeps preferred at or above minimum, which the interpolation in SetChildrenAlongAxis
        // relies on.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>Places (and, when controlled, sizes) the children along an axis.</summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = GetOwnSize(axis);
        var controlSize = axis == 0 ? _controlChildWidth : _controlChildHeight;
        var forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        var alignment = GetAlignmentOnAxis(axis);
        var alongOtherAxis = isVertical ^ (axis == 1);
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var children = RectChildren;
        var count = children.Count;
        if (alongOtherAxis)
        {
            var innerSize = size - padding;
            for (var i = 0; i < count; i++)
            {
                var child = children[i];
                GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
                // A flexible child may fill the inner size, while others stop at their preferred
                // size. With an inner size of 200, a minimum of 50 and a preferred size of 80, the
                // first gets 200 and the second 80.
                var required = Math.Clamp(innerSize, min, flexible > 0f ? size : preferred);
                var start = GetStartOffset(axis, required, size);
                if (controlSize)
                {
                    SetChildAlongAxis(child, axis, start, required);
                }
                else
                {
                    // A child that keeps its own size is aligned inside its cell: 40 wide in a
                    // cell of 100, centred, it moves by 60 * 0.5 = 30.
                    var offsetInCell = (required - Get(child.SizeDelta, axis)) * alignment;
                    SetChildAlongAxis(child, axis, start + offsetInCell);
                }
            }
            return;
        }

        var pos = axis == 0 ? Padding.Left : Padding.Top;
        var flexibleMultiplier = 0f;
        var totalMin = GetTotalMinSize(axis);
        var totalPreferred = GetTotalPreferredSize(axis);
        var totalFlexible = GetTotalFlexibleSize(axis);
        var surplus = size - totalPreferred;
        if (surplus > 0f)
        {
            if (totalFlexible == 0f)
            {
                // No child can absorb the surplus, so the whole line is shifted by the alignment.
                // Padding is subtracted because GetStartOffset adds it again.
                pos = GetStartOffset(axis, totalPreferred - padding, size);
            }
            else if (totalFlexible > 0f)
            {
                // Space per unit of flexibility: a surplus of 60 over flexible sizes 1 and 2 gives
                // 20, so the children grow by 20 and 40.
                flexibleMultiplier = surplus / totalFlexible;
            }
        }
        var minMaxLerp = 0f;
        // Equal totals would divide by zero, so the factor then stays 0 and children start from
        // their minimum.
        if (totalMin != totalPreferred)
        {
            // How far children grow from minimum to preferred: a size of 150 between totals of 100
            // and 200 gives 0.5. Below the minimum it is 0, so children keep their minimum and run
            // past the group's edge.
            minMaxLerp = MathUtil.Clamp01((size - totalMin) / (totalPreferred - totalMin));
        }
        for (var k = 0; k < count; k++)
        {
            // Reversal changes only which child takes each slot; positions still advance from the
            // left or top.
            var child = children[_reverseArrangement ? count - 1 - k : k];
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            var childSize = MathUtil.LerpUnclamped(min, preferred, minMaxLerp) + (flexible * flexibleMultiplier);
            if (controlSize)
            {
                SetChildAlongAxis(child, axis, pos, childSize);
            }
            else
            {
                var offsetInCell = (childSize - Get(child.SizeDelta, axis)) * alignment;
                SetChildAlongAxis(child, axis, pos + offsetInCell);
            }
            // Advances by the cell size, even where the child kept a different size of its own.
            pos += childSize + _spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            // An uncontrolled child reports its current size as both minimum and preferred, so a
            // tight group never shrinks its cell.
            min = Get(child.SizeDelta, axis);
            preferred = min;
            flexible = 0f;
        }
        else
        {
            LayoutUtility.GetSizes(child, axis, out min, out preferred, out flexible);
        }
        if (forceExpand)
        {
            // Raises flexibility to at least 1 and leaves larger values alone, so a child with 3
            // still gets three times the share of a child with 1.
            flexible = MathF.Max(flexible, 1f);
        }
    }
}
