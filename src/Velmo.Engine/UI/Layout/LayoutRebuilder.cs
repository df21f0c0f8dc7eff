namespace Velmo.Engine.UI.Layout;

/// <summary>
/// Runs layout rebuilds. A rebuild of a subtree computes every group's widths bottom-up (children before parents,
/// so a group sees its children's preferred sizes), sets widths top-down, then does the same for heights.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Rebuilds the layout of the subtree at once.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var node = root.Node;
        if (node.IsDestroyed)
        {
            return;
        }
        CalculateHorizontal(node);
        ControlHorizontal(node);
        CalculateVertical(node);
        ControlVertical(node);
    }

    /// <summary>
    /// Asks for a rebuild in the layout phase of the current frame (the engine's <see cref="LayoutSystem"/>). The
    /// rebuild starts at the highest enclosing layout group, so parents follow a change of their children's sizes.
    /// Does nothing for a node outside a scene or without a layout component on it or above it.
    /// </summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var engine = rect.Node.Engine;
        if (engine is null || rect.Node.IsDestroyed)
        {
            return;
        }
        var root = rect;
        while (root.Node.Parent is { } parent && HasEnabledGroup(parent))
        {
            root = parent.Transform;
        }
        if (ReferenceEquals(root, rect) && !HasEnabledController(rect.Node))
        {
            return;
        }
        engine.Layout.MarkRoot(root);
    }

    private static bool HasEnabledGroup(Node node)
    {
        if (!node.ActiveSelf)
        {
            return false;
        }
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is LayoutGroup { Enabled: true })
            {
                return true;
            }
        }
        return false;
    }

    private static bool HasEnabledController(Node node)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutController && components[i].Enabled)
            {
                return true;
            }
        }
        return false;
    }

    private static void CalculateHorizontal(Node node)
    {
        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (child.ActiveSelf)
            {
                CalculateHorizontal(child);
            }
        }
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is LayoutGroup { Enabled: true } group)
            {
                group.CalculateLayoutInputHorizontal();
            }
        }
    }

    private static void CalculateVertical(Node node)
    {
        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (child.ActiveSelf)
            {
                CalculateVertical(child);
            }
        }
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is LayoutGroup { Enabled: true } group)
            {
                group.CalculateLayoutInputVertical();
            }
        }
    }

    private static void ControlHorizontal(Node node)
    {
        // Controllers that size their own node go first, then the groups that arrange the children inside it.
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutController controller and not LayoutGroup && components[i].Enabled)
            {
                controller.SetLayoutHorizontal();
            }
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is LayoutGroup { Enabled: true } group)
            {
                group.SetLayoutHorizontal();
            }
        }
        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (child.ActiveSelf)
            {
                ControlHorizontal(child);
            }
        }
    }

    private static void ControlVertical(Node node)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutController controller and not LayoutGroup && components[i].Enabled)
            {
                controller.SetLayoutVertical();
            }
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is LayoutGroup { Enabled: true } group)
            {
                group.SetLayoutVertical();
                group.ArrangedSize = group.Transform.Size;
            }
        }
        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (child.ActiveSelf)
            {
                ControlVertical(child);
            }
        }
    }
}
