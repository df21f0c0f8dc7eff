namespace Velmo.Engine.UI.Layout;

/// <summary>
/// Reads the layout sizes a node asks for from its <see cref="ILayoutElement"/> components: the highest priority
/// with an opinion (a value of zero or more) wins; equal priorities take the largest value.
/// </summary>
public static class LayoutUtility
{
    /// <summary>The minimum size along an axis (0 width, 1 height); 0 when nobody has an opinion.</summary>
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    /// <summary>The preferred size along an axis, never below the minimum.</summary>
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    /// <summary>The flexible weight along an axis; 0 when nobody has an opinion.</summary>
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, Property.MinWidth, 0f);

    public static float GetMinHeight(RectTransform rect) => Get(rect, Property.MinHeight, 0f);

    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(GetMinWidth(rect), Get(rect, Property.PreferredWidth, 0f));

    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(GetMinHeight(rect), Get(rect, Property.PreferredHeight, 0f));

    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, Property.FlexibleWidth, 0f);

    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, Property.FlexibleHeight, 0f);

    /// <summary>Whether an enabled <see cref="LayoutElement"/> of the node asks layout groups to skip it.</summary>
    public static bool IgnoresLayout(Node node)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is LayoutElement { Enabled: true, IgnoreLayout: true })
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The minimum, preferred (never below the minimum) and flexible sizes along an axis, in one pass over the components.</summary>
    internal static void GetSizes(RectTransform rect, int axis, out float min, out float preferred, out float flexible)
    {
        min = 0f;
        preferred = 0f;
        flexible = 0f;
        var minPriority = int.MinValue;
        var preferredPriority = int.MinValue;
        var flexiblePriority = int.MinValue;
        var components = rect.Node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is not ILayoutElement element || !component.Enabled)
            {
                continue;
            }
            var priority = element.LayoutPriority;
            Take(priority, axis == 0 ? element.MinWidth : element.MinHeight, ref min, ref minPriority);
            Take(priority, axis == 0 ? element.PreferredWidth : element.PreferredHeight, ref preferred, ref preferredPriority);
            Take(priority, axis == 0 ? element.FlexibleWidth : element.FlexibleHeight, ref flexible, ref flexiblePriority);
        }
        preferred = MathF.Max(min, preferred);
    }

    private static void Take(int priority, float value, ref float result, ref int bestPriority)
    {
        if (priority < bestPriority || value < 0f)
        {
            return;
        }
        if (priority > bestPriority)
        {
            result = value;
            bestPriority = priority;
        }
        else if (value > result)
        {
            result = value;
        }
    }

    private enum Property
    {
        MinWidth,
        PreferredWidth,
        FlexibleWidth,
        MinHeight,
        PreferredHeight,
        FlexibleHeight,
    }

    private static float Get(RectTransform rect, Property property, float defaultValue)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var result = defaultValue;
        var bestPriority = int.MinValue;
        var components = rect.Node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is not ILayoutElement element || !component.Enabled)
            {
                continue;
            }
            var priority = element.LayoutPriority;
            if (priority < bestPriority)
            {
                continue;
            }
            var value = property switch
            {
                Property.MinWidth => element.MinWidth,
                Property.PreferredWidth => element.PreferredWidth,
                Property.FlexibleWidth => element.FlexibleWidth,
                Property.MinHeight => element.MinHeight,
                Property.PreferredHeight => element.PreferredHeight,
                _ => element.FlexibleHeight,
            };
            if (value < 0f)
            {
                continue;
            }
            if (priority > bestPriority)
            {
                result = value;
                bestPriority = priority;
            }
            else if (value > result)
            {
                result = value;
            }
        }
        return result;
    }
}
