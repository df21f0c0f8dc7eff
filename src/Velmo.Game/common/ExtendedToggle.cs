using Velmo.Engine;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;

namespace Velmo.Common;

/// <summary>A toggle that greys out all its parts when made non-interactable, not only its background.</summary>
public sealed class ExtendedToggle : Toggle, IExtendedUI
{
    internal List<Graphic>? _childGraphics;

    /// <summary>Tints every graphic of the toggle with the normal or disabled colour at once, then switches the toggle.</summary>
    public override bool Interactable
    {
        get => base.Interactable;
        set
        {
            ChildGraphics.TintFor(this, ref _childGraphics, value);
            base.Interactable = value;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        // Collected again now the whole tree stands; one made non-interactable greys out all of it from the start.
        _childGraphics = null;
        ChildGraphics.TintFor(this, ref _childGraphics, Interactable);
    }
}
