using System.Numerics;
using Velmo.Engine.Input;
using Velmo.Engine.Views;

namespace Velmo.Engine.UI.Controls;

/// <summary>
/// Base of the controls the pointer operates (button, toggle, slider). It tracks hover and press, decides whether
/// it is interactable (its own flag and every enclosing canvas group), and shows its state by fading the target
/// graphic's tint and, optionally, scaling its node while pressed.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;
    private Graphic? _targetGraphic;
    private SelectionState _state;
    private bool _stateApplied;
    private Color _fadeFrom;
    private Color _fadeTo;
    private float _fadeElapsed;
    private bool _fading;
    private bool _scaled;
    private Vector3 _unpressedScale;

    /// <summary>Whether the control accepts the pointer. Enclosing canvas groups can still make it non-interactable.</summary>
    [Setting]
    public virtual bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value)
            {
                return;
            }
            _interactable = value;
            RefreshState(instant: false);
        }
    }

    /// <summary>The graphic tinted by the transition; the first graphic on the node when none is set.</summary>
    [Setting]
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            if (ReferenceEquals(_targetGraphic, value))
            {
                return;
            }
            if (_targetGraphic is not null && Transition == SelectableTransition.ColorTint)
            {
                _targetGraphic.TintColor = Color.White;
            }
            _targetGraphic = value;
            _fading = false;
            if (IsActiveAndEnabled)
            {
                RefreshState(instant: true);
            }
        }
    }

    /// <summary>How the state is shown.</summary>
    [Setting]
    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;

    [Setting]
    public Color NormalColor { get; set; } = Color.White;

    [Setting]
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);

    [Setting]
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    [Setting]
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Seconds (real time) a tint takes to reach the new state's colour; 0 switches at once.</summary>
    [Setting]
    public float FadeDuration { get; set; } = 0.1f;

    /// <summary>Scale factor of the node while pressed; 1 (the default) leaves the scale alone.</summary>
    [Setting]
    public float PressedScale { get; set; } = 1f;

    /// <summary>The state shown now.</summary>
    public SelectionState CurrentSelectionState => _state;

    public bool IsPointerInside { get; private set; }

    public bool IsPointerDown { get; private set; }

    /// <summary>Whether the control accepts interaction now: its own flag and every enclosing canvas group.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(Node);

    /// <summary>The tint colour of a state.</summary>
    public Color ColorFor(SelectionState state) => state switch
    {
        SelectionState.Highlighted => HighlightedColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Disabled => DisabledColor,
        _ => NormalColor,
    };

    protected override void Awake()
    {
        _targetGraphic ??= Node.GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        RefreshState(instant: true);
    }

    protected override void OnDisable()
    {
        IsPointerInside = false;
        IsPointerDown = false;
        RestoreScale();
        _fading = false;
        _stateApplied = false;
        if (_targetGraphic is not null && Transition == SelectableTransition.ColorTint)
        {
            _targetGraphic.TintColor = Color.White;
        }
    }

    protected override void Update()
    {
        // Canvas groups do not announce their changes, so the state is re-evaluated each frame; only a change
        // of state (or a running fade) does any work.
        var state = EvaluateState();
        if (state != _state || !_stateApplied)
        {
            ApplyState(state, instant: false);
        }
        if (_fading)
        {
            _fadeElapsed += Engine.Time.UnscaledDeltaTime;
            var t = FadeDuration <= 0f ? 1f : _fadeElapsed / FadeDuration;
            if (t >= 1f)
            {
                t = 1f;
                _fading = false;
            }
            if (_targetGraphic is not null)
            {
                _targetGraphic.TintColor = Color.Lerp(_fadeFrom, _fadeTo, t);
            }
        }
    }

    /// <summary>Receives the pointer going down on the control.</summary>
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        IsPointerDown = true;
        RefreshState(instant: false);
    }

    /// <summary>Receives the pointer going up after it went down on the control.</summary>
    public virtual void OnPointerUp(PointerEventData eventData)
    {
        IsPointerDown = false;
        RefreshState(instant: false);
    }

    /// <summary>Receives the pointer entering the control.</summary>
    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        RefreshState(instant: false);
    }

    /// <summary>Receives the pointer leaving the control.</summary>
    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        RefreshState(instant: false);
    }

    /// <summary>Re-evaluates the state now; with <paramref name="instant"/> the tint jumps to it.</summary>
    protected void RefreshState(bool instant)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }
        ApplyState(EvaluateState(), instant);
    }

    private SelectionState EvaluateState()
    {
        if (!IsInteractable())
        {
            return SelectionState.Disabled;
        }
        if (IsPointerDown && IsPointerInside)
        {
            return SelectionState.Pressed;
        }
        return IsPointerInside ? SelectionState.Highlighted : SelectionState.Normal;
    }

    private void ApplyState(SelectionState state, bool instant)
    {
        var changed = state != _state || !_stateApplied;
        _state = state;
        _stateApplied = true;
        if (state == SelectionState.Pressed)
        {
            ApplyPressScale();
        }
        else
        {
            RestoreScale();
        }
        if (Transition != SelectableTransition.ColorTint || _targetGraphic is null)
        {
            return;
        }
        var target = ColorFor(state);
        if (instant || FadeDuration <= 0f)
        {
            _fading = false;
            _targetGraphic.TintColor = target;
        }
        else if (changed || (_fading && _fadeTo != target))
        {
            _fadeFrom = _targetGraphic.TintColor;
            _fadeTo = target;
            _fadeElapsed = 0f;
            _fading = _fadeFrom != target;
        }
    }

    private void ApplyPressScale()
    {
        if (_scaled || PressedScale == 1f)
        {
            return;
        }
        _unpressedScale = Transform.LocalScale;
        Transform.LocalScale = new Vector3(_unpressedScale.X * PressedScale, _unpressedScale.Y * PressedScale, _unpressedScale.Z);
        _scaled = true;
    }

    private void RestoreScale()
    {
        if (!_scaled)
        {
            return;
        }
        Transform.LocalScale = _unpressedScale;
        _scaled = false;
    }
}
