using Velmo.Engine;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;

namespace Velmo.Common;

/// <summary>The graphics of a control and everything under it, tinted together when the control is switched.</summary>
internal static class ChildGraphics
{
    /// <summary>Every graphic on the node and below it, hidden ones included so they match once shown.</summary>
    public static List<Graphic> Collect(Node node) => node.GetComponentsInChildren<Graphic>(includeInactive: true);

    /// <summary>
    /// Sets the state tint of each graphic (collected on first use) to the control's normal or disabled colour at
    /// once; the colour each view chose stays under the tint.
    /// </summary>
    public static void TintFor(Selectable control, ref List<Graphic>? graphics, bool interactable)
    {
        if (control.IsDestroyed)
        {
            // Not on a node (yet, or any more): nothing to tint.
            return;
        }
        graphics ??= Collect(control.Node);
        var color = interactable ? control.NormalColor : control.DisabledColor;
        foreach (var graphic in graphics)
        {
            graphic.TintColor = color;
        }
    }
}
