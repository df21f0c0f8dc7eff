using Velmo.Engine.Views;

namespace Velmo.Engine.UI.Controls;

/// <summary>
/// Keeps at most one of its toggles on: turning one on turns the others off. Unless <see cref="AllowSwitchOff"/>,
/// the on toggle cannot be turned off by itself and one toggle is kept on.
/// </summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = [];

    /// <summary>Whether every toggle of the group may be off.</summary>
    [Setting]
    public bool AllowSwitchOff { get; set; }

    /// <summary>The registered toggles (enabled toggles naming this group), in registration order.</summary>
    public IReadOnlyList<Toggle> Toggles => _toggles;

    /// <summary>The first toggle that is on, or null.</summary>
    public Toggle? ActiveToggle
    {
        get
        {
            for (var i = 0; i < _toggles.Count; i++)
            {
                if (_toggles[i].IsOn)
                {
                    return _toggles[i];
                }
            }
            return null;
        }
    }

    public bool AnyTogglesOn() => ActiveToggle is not null;

    /// <summary>Turns every toggle off, even when switching off is not allowed.</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        for (var i = 0; i < _toggles.Count; i++)
        {
            _toggles[i].SetFromGroup(false, sendCallback);
        }
    }

    protected override void Start() => EnsureValidState();

    internal void Register(Toggle toggle)
    {
        _toggles.Add(toggle);
        if (toggle.IsOn)
        {
            NotifyToggleOn(toggle, sendCallback: true);
        }
        else if (IsActiveAndEnabled && !AllowSwitchOff && !AnyTogglesOn() && Started)
        {
            EnsureValidState();
        }
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);

    internal void NotifyToggleOn(Toggle toggle, bool sendCallback)
    {
        for (var i = 0; i < _toggles.Count; i++)
        {
            if (!ReferenceEquals(_toggles[i], toggle))
            {
                _toggles[i].SetFromGroup(false, sendCallback);
            }
        }
    }

    /// <summary>Keeps the first on toggle and turns the others off; turns the first on when none is and one must be.</summary>
    private void EnsureValidState()
    {
        var first = ActiveToggle;
        if (first is null)
        {
            if (!AllowSwitchOff && _toggles.Count > 0)
            {
                _toggles[0].SetFromGroup(true, notify: true);
            }
            return;
        }
        NotifyToggleOn(first, sendCallback: true);
    }
}
