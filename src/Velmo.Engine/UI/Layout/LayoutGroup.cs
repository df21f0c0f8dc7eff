using System.Numerics;
using Velmo.Engine.Views;

namespace Velmo.Engine.UI.Layout;

/// <summary>
/// Base of the components that arrange their node's children. The children it arranges are the active ones that do
/// not ignore layout. It reports its own minimum, preferred and flexible sizes from those children and its padding,
/// so an enclosing group or a <see cref="ContentSizeFitter"/> can size it. It marks itself for rebuild when enabled,
/// when its children change and when a setting changes; the rebuild runs in the layout phase of the frame.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutController
{
    private readonly List<RectTransform> _rectChildren = [];
    private Padding _padding;
    private LayoutAnchor _childAlignment;
    private Vector2 _totalMin;
    private Vector2 _totalPreferred;
    private Vector2 _totalFlexible;

    /// <summary>Space kept free inside the edges.</summary>
    [Setting]
    public Padding Padding
    {
        get => _padding;
        set => SetProperty(ref _padding, value);
    }

    /// <summary>Where children sit when they do not fill the group.</summary>
    [Setting]
    public LayoutAnchor ChildAlignment
    {
        get => _childAlignment;
        set => SetProperty(ref _childAlignment, value);
    }

    /// <summary>The children arranged by the last rebuild, in order.</summary>
    public IReadOnlyList<RectTransform> RectChildren => _rectChildren;

    public float MinWidth => _totalMin.X;

    public float PreferredWidth => _totalPreferred.X;

    public float FlexibleWidth => _totalFlexible.X;

    public float MinHeight => _totalMin.Y;

    public float PreferredHeight => _totalPreferred.Y;

    public float FlexibleHeight => _totalFlexible.Y;

    public virtual int LayoutPriority => 0;

    /// <summary>The group's rectangle size when it was last arranged; a different size means it must arrange again.</summary>
    internal Vector2 ArrangedSize { get; set; } = new(float.NaN, float.NaN);

    internal int SystemSlot { get; set; } = -1;

    /// <summary>Collects the children to arrange and computes the widths this group asks for.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        _rectChildren.Clear();
        var node = Node;
        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (child.ActiveSelf && !child.IsDestroyed && !LayoutUtility.IgnoresLayout(child))
            {
                _rectChildren.Add(child.Transform);
            }
        }
    }

    /// <summary>Computes the heights this group asks for (after the widths of the whole tree were set).</summary>
    public abstract void CalculateLayoutInputVertical();

    /// <summary>Sets the children's horizontal positions and, when controlled, widths.</summary>
    public abstract void SetLayoutHorizontal();

    /// <summary>Sets the children's vertical positions and, when controlled, heights.</summary>
    public abstract void SetLayoutVertical();

    /// <summary>Asks for a rebuild of this group in the layout phase of the current frame.</summary>
    public void SetDirty()
    {
        if (IsActiveAndEnabled)
        {
            LayoutRebuilder.MarkLayoutForRebuild(Transform);
        }
    }

    protected override void OnEnable()
    {
        Engine.Layout.Watch(this);
        SetDirty();
    }

    protected override void OnDisable()
    {
        Engine.Layout.Unwatch(this);
        ArrangedSize = new Vector2(float.NaN, float.NaN);
        // The enclosing group, if any, now sees this node without a group.
        LayoutRebuilder.MarkLayoutForRebuild(Transform);
    }

    protected override void OnChildrenChanged() => SetDirty();

    protected void SetProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }
        field = value;
        SetDirty();
    }

    protected float GetTotalMinSize(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;

    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;

    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0)
        {
            _totalMin.X = totalMin;
            _totalPreferred.X = totalPreferred;
            _totalFlexible.X = totalFlexible;
        }
        else
        {
            _totalMin.Y = totalMin;
            _totalPreferred.Y = totalPreferred;
            _totalFlexible.Y = totalFlexible;
        }
    }

    /// <summary>0, 0.5 or 1: how far along the axis children are pushed (vertically 0 is the top).</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? ((int)_childAlignment % 3) * 0.5f : ((int)_childAlignment / 3) * 0.5f;

    /// <summary>Where content of the given size starts along the axis (from the left, or from the top).</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding) =>
        GetStartOffset(axis, requiredSpaceWithoutPadding, GetOwnSize(axis));

    /// <summary>As <see cref="GetStartOffset(int, float)"/>, with the group's size along the axis already known.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding, float availableSpace)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        var surplus = availableSpace - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + (surplus * GetAlignmentOnAxis(axis));
    }

    protected float GetOwnSize(int axis)
    {
        var size = Transform.Size;
        return axis == 0 ? size.X : size.Y;
    }

    /// <summary>Places a child at a distance from the left (axis 0) or top (axis 1) edge, keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float position)
    {
        ArgumentNullException.ThrowIfNull(child);
        SetChildAlongAxis(child, axis, position, Get(child.SizeDelta, axis));
    }

    /// <summary>Places a child at a distance from the left (axis 0) or top (axis 1) edge and gives it a size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float position, float size)
    {
        ArgumentNullException.ThrowIfNull(child);
        var anchorMin = child.AnchorMin;
        var anchorMax = child.AnchorMax;
        var sizeDelta = child.SizeDelta;
        var anchored = child.AnchoredPosition;
        var pivot = child.Pivot;
        if (axis == 0)
        {
            anchorMin.X = 0f;
            anchorMax.X = 0f;
            sizeDelta.X = size;
            anchored.X = position + (size * pivot.X);
        }
        else
        {
            anchorMin.Y = 1f;
            anchorMax.Y = 1f;
            sizeDelta.Y = size;
            anchored.Y = -position - (size * (1f - pivot.Y));
        }
        child.AnchorMin = anchorMin;
        child.AnchorMax = anchorMax;
        child.SizeDelta = sizeDelta;
        child.AnchoredPosition = anchored;
    }

    protected static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
}
