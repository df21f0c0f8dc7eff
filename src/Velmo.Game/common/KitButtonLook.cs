using Velmo.Engine;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.Views;

namespace Velmo.Common;

/// <summary>
/// The kit's disabled look for a label button: while it takes no clicks it shows the kit's disabled picture and
/// its label the disabled text look, solid as the active one (the engine's default disabled tint is half
/// transparent, which let whatever stands behind the button show through it).
/// </summary>
public sealed class KitButtonLook : Component
{
    [Bind(".")]
    internal Button? _button;

    [Bind("Label", Optional = true)]
    internal Text? _label;

    [Setting]
    internal Sprite? _activeSprite;
    [Setting]
    internal Sprite? _disabledSprite;
    [Setting]
    internal TextLook? _activeLook;
    [Setting]
    internal TextLook? _disabledLook;

    private bool? _shownActive;

    /// <summary>Whether the disabled look is on.</summary>
    public bool ShowsDisabled => _shownActive == false;

    /// <summary>The picture and label look while the button takes clicks (a view may switch them, as ROLL does without energy).</summary>
    public void SetActiveLook(Sprite? sprite, TextLook? look)
    {
        _activeSprite = sprite ?? _activeSprite;
        _activeLook = look ?? _activeLook;
        _shownActive = null;
        Apply();
    }

    protected override void Awake()
    {
        if (_button is null)
        {
            return;
        }
        // The picture itself carries the disabled look: no tint over it.
        _button.DisabledColor = Color.White;
        _activeSprite ??= (_button.TargetGraphic as Image)?.Sprite;
    }

    protected override void OnEnable() => Apply();

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        if (_button is null)
        {
            return;
        }
        var active = _button.IsInteractable();
        if (_shownActive == active)
        {
            return;
        }
        _shownActive = active;
        if (_button.TargetGraphic is Image image && (active ? _activeSprite : _disabledSprite) is { } sprite)
        {
            image.Sprite = sprite;
        }
        if (_label is not null && (active ? _activeLook : _disabledLook) is { } look)
        {
            look.ApplyTo(_label);
        }
    }
}
