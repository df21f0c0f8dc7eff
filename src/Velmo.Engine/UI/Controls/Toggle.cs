using Velmo.Engine.Input;
using Velmo.Engine.Views;

namespace Velmo.Engine.UI.Controls;

/// <summary>
/// An on/off control. A click flips <see cref="IsOn"/> while interactable; <see cref="Graphic"/> (the checkmark)
/// is shown only while on. In a <see cref="ToggleGroup"/> turning one on turns the others off.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private Graphic? _graphic;
    private ToggleGroup? _group;
    private bool _registered;

    /// <summary>Raised with the new state when it changes (not by <see cref="SetIsOnWithoutNotify"/>).</summary>
    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Whether the toggle is on. Setting it raises <see cref="OnValueChanged"/> when the state changes.</summary>
    [Setting]
    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>The graphic shown while on (the checkmark).</summary>
    [Setting]
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            UpdateGraphic();
        }
    }

    /// <summary>The group this toggle belongs to, or null.</summary>
    [Setting]
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value))
            {
                return;
            }
            Unregister();
            _group = value;
            if (IsActiveAndEnabled)
            {
                Register();
            }
        }
    }

    /// <summary>Changes the state without raising <see cref="OnValueChanged"/>; group rules still apply.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    /// <summary>Receives a click from the input system.</summary>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        IsOn = !_isOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Register();
        UpdateGraphic();
    }

    protected override void OnDisable()
    {
        Unregister();
        base.OnDisable();
    }

    internal void SetFromGroup(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }
        _isOn = value;
        UpdateGraphic();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }
        var group = _registered ? _group : null;
        if (group is not null && !value && !group.AllowSwitchOff)
        {
            // The on toggle of a group that needs one cannot turn itself off; another must be turned on.
            return;
        }
        _isOn = value;
        if (group is not null && value)
        {
            group.NotifyToggleOn(this, notify);
        }
        UpdateGraphic();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void UpdateGraphic()
    {
        if (_graphic is not null)
        {
            _graphic.Enabled = _isOn;
        }
    }

    private void Register()
    {
        if (_group is null || _registered)
        {
            return;
        }
        _registered = true;
        _group.Register(this);
    }

    private void Unregister()
    {
        if (!_registered)
        {
            return;
        }
        _registered = false;
        _group!.Unregister(this);
    }
}
