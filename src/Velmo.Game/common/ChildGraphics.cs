using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;

namespace Velmo.Common;

/// <summary>
/// The graphics of a control and everything under it, tinted together when the control is switched: what
/// <see cref="ExtendedButton"/> and <see cref="ExtendedToggle"/> share.
/// </summary>
internal sealed class ChildGraphics(Selectable control)
{
    private List<Graphic>? _graphics;

    /// <summary>
    /// Sets the state tint of each graphic (collected on first use) to the control's normal or disabled colour at
    /// once; the colour each view chose stays under the tint.
    /// </summary>
    public void Tint(bool interactable)
    {
        if (control.IsDestroyed)
        {
            // Not on a node (yet, or any more): nothing to tint.
            return;
        }
        // Hidden ones included, so they match once shown.
        _graphics ??= control.Node.GetComponentsInChildren<Graphic>(includeInactive: true);
        var color = interactable ? control.NormalColor : control.DisabledColor;
        foreach (var graphic in _graphics)
        {
            graphic.TintColor = color;
        }
    }

    /// <summary>
    /// Collects again once the control's whole tree stands and tints it for the control's state: one made
    /// non-interactable greys out all of it from the start.
    /// </summary>
    public void Recollect(bool interactable)
    {
        _graphics = null;
        Tint(interactable);
    }
}
