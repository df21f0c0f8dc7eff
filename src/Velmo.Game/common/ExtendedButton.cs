using Velmo.Engine.UI.Controls;

namespace Velmo.Common;

/// <summary>A button that greys out all its parts when made non-interactable, not only its background.</summary>
public sealed class ExtendedButton : Button, IExtendedUI
{
    internal readonly ChildGraphics _childGraphics;

    public ExtendedButton() => _childGraphics = new ChildGraphics(this);

    /// <summary>Tints every graphic of the button with the normal or disabled colour at once, then switches the button.</summary>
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
