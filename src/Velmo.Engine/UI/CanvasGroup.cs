using Velmo.Engine.Views;

namespace Velmo.Engine.UI;

/// <summary>
/// Fades and gates a subtree: its alpha multiplies every graphic below it, and when it is not interactable or
/// does not block raycasts, the controls below it ignore the pointer.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>Opacity multiplier in 0..1.</summary>
    [Setting]
    public float Alpha
    {
        get => _alpha;
        set => _alpha = MathUtil.Clamp01(value);
    }

    /// <summary>Controls below accept interaction only while every enclosing group is interactable.</summary>
    [Setting]
    public bool Interactable { get; set; } = true;

    /// <summary>Graphics below are hit by the pointer only while every enclosing group blocks raycasts.</summary>
    [Setting]
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Stops the walk to enclosing groups here.</summary>
    [Setting]
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether the node is inside groups that all allow interaction.</summary>
    public static bool AllowsInteraction(Node node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            var g = n.GetComponent<CanvasGroup>();
            if (g is { Enabled: true })
            {
                if (!g.Interactable)
                {
                    return false;
                }
                if (g.IgnoreParentGroups)
                {
                    return true;
                }
            }
        }
        return true;
    }

    /// <summary>Whether the node is inside groups that all let the pointer through to it.</summary>
    public static bool AllowsRaycast(Node node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            var g = n.GetComponent<CanvasGroup>();
            if (g is { Enabled: true })
            {
                if (!g.BlocksRaycasts)
                {
                    return false;
                }
                if (g.IgnoreParentGroups)
                {
                    return true;
                }
            }
        }
        return true;
    }
}
