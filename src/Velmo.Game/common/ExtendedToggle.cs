using Velmo.Engine.UI.Controls;

namespace Velmo.Common;

/// <summary>A toggle that greys out all its parts when made non-interactable, not only its background.</summary>
public sealed class ExtendedToggle : Toggle, IExtendedUI
{
    internal readonly ChildGraphics _childGraphics;

    public ExtendedToggle() => _childGraphics = new ChildGraphics(this);

    /// <summary>Tints every graphic of the toggle with the normal or disabled colour at once, then switches the toggle.</summary>
    public override bool Interactable
    {
        get => base.Interactable;
        set
        {
            _childGraphics.Tint(value);
            base.Interactable = value;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        _childGraphics.Recollect(Interactable);
    }
}
