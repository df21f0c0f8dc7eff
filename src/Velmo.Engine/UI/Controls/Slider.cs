using System.Numerics;
using Velmo.Engine.Input;
using Velmo.Engine.Views;

namespace Velmo.Engine.UI.Controls;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, shown by a fill rectangle whose anchors
/// follow the value and a handle placed at it. While interactable, pressing and dragging set the value from the
/// pointer position along <see cref="Direction"/>.
/// </summary>
public class Slider : Selectable, IBeginDragHandler, IDragHandler
{
    private float _minValue;
    private float _maxValue = 1f;
    private bool _wholeNumbers;
    private float _value;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;
    private SliderDirection _direction;
    private float _dragOffset;

    /// <summary>Raised with the new value when it changes (not by <see cref="SetValueWithoutNotify"/>).</summary>
    public UIEvent<float> OnValueChanged { get; } = new();

    [Setting]
    public float MinValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            Set(_value, notify: true);
            UpdateVisuals();
        }
    }

    [Setting]
    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Set(_value, notify: true);
            UpdateVisuals();
        }
    }

    /// <summary>Rounds the value to whole numbers.</summary>
    [Setting]
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, notify: true);
            UpdateVisuals();
        }
    }

    /// <summary>The value, clamped to the range (and rounded with <see cref="WholeNumbers"/>).</summary>
    [Setting]
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value mapped to 0..1 over the range; 0 when the range is empty.</summary>
    public float NormalizedValue
    {
        get => MathF.Abs(_maxValue - _minValue) < 1e-6f ? 0f : MathUtil.InverseLerp(_minValue, _maxValue, _value);
        set => Value = MathUtil.Lerp(_minValue, _maxValue, value);
    }

    /// <summary>The fill: stretched across its parent, its anchors along the direction follow the value.</summary>
    [Setting]
    public RectTransform? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>The handle: its anchors along the direction sit at the value, its parent is the slide area.</summary>
    [Setting]
    public RectTransform? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    [Setting]
    public SliderDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    private int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    protected override void OnEnable()
    {
        base.OnEnable();
        Set(_value, notify: false);
        UpdateVisuals();
    }

    /// <summary>Sets the value at the pointer, unless the press is on the handle (which then keeps its offset).</summary>
    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!MayDrag())
        {
            return;
        }
        _dragOffset = 0f;
        if (_handleRect is not null && _handleRect.ContainsWorldPoint(eventData.Position))
        {
            var local = Vector2.Transform(eventData.Position, _handleRect.WorldToLocal);
            var r = _handleRect.Rect;
            _dragOffset = Axis == 0 ? local.X - r.Center.X : local.Y - r.Center.Y;
        }
        else
        {
            UpdateDrag(eventData.Position);
        }
    }

    /// <summary>Receives the start of a drag.</summary>
    public virtual void OnBeginDrag(PointerEventData eventData)
    {
    }

    /// <summary>Follows the pointer while dragged.</summary>
    public virtual void OnDrag(PointerEventData eventData)
    {
        if (MayDrag())
        {
            UpdateDrag(eventData.Position);
        }
    }

    private bool MayDrag() => IsActiveAndEnabled && IsInteractable();

    private void UpdateDrag(Vector2 canvasPoint)
    {
        var area = _handleRect?.Node.Parent?.Transform ?? _fillRect?.Node.Parent?.Transform ?? Transform;
        var rect = area.Rect;
        var size = Axis == 0 ? rect.Width : rect.Height;
        if (size <= 0f)
        {
            return;
        }
        var local = Vector2.Transform(canvasPoint, area.WorldToLocal);
        var along = Axis == 0 ? local.X - rect.XMin : local.Y - rect.YMin;
        var t = MathUtil.Clamp01((along - _dragOffset) / size);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    private float ClampValue(float input)
    {
        var lo = MathF.Min(_minValue, _maxValue);
        var hi = MathF.Max(_minValue, _maxValue);
        var v = Math.Clamp(input, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        var v = ClampValue(input);
        if (v == _value)
        {
            return;
        }
        _value = v;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Axis;
        if (_fillRect is not null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Reversed)
            {
                SetAxis(ref min, axis, 1f - n);
            }
            else
            {
                SetAxis(ref max, axis, n);
            }
            _fillRect.AnchorMin = min;
            _fillRect.AnchorMax = max;
        }
        if (_handleRect is not null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            var at = Reversed ? 1f - n : n;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            _handleRect.AnchorMin = min;
            _handleRect.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
        {
            v.X = value;
        }
        else
        {
            v.Y = value;
        }
    }
}
