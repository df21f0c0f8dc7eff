/*
 * Turns drag, wheel and script input into movement of the content's anchored position. Pointer
 * handlers and the normalized setters move the content at once; LateUpdate then applies
 * spring-back or inertia, samples the drag velocity and raises OnValueChanged if the position or
 * bounds differ from the last record. The work rests on two cached rectangles in the view's local
 * space: UpdateBounds has to refresh them before CalculateOffset or NormalizedOnAxis reads them.
 * While a drag is active, OnDrag owns the position and LateUpdate only measures it.
 */
using System.Numerics;
using Velmo.Engine.Input;
using Velmo.Engine.Views;

namespace Velmo.Engine.UI.Controls;

/// <summary>
/// A scroll rect: drags and the scroll wheel move <see cref="Content"/> inside <see cref="Viewport"/>, along the
/// enabled axes, with inertia after release and elastic or clamped edges. Positions are read and set as
/// <see cref="NormalizedPosition"/> (0,0 shows the bottom-left of the content, 1,1 its top-right).
/// </summary>
public class ScrollArea : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Tolerance in view units: a gap at an edge no larger than this counts as none, so rounding
    /// noise does not keep the spring running.
    /// </summary>
    private const float EdgeEpsilon = 0.001f;

    /// <summary>
    /// Both rectangles describe the content at its current anchored position. Code that moves the
    /// content must call UpdateBounds afterwards, or later offsets are measured from the old place.
    /// </summary>
    private Rect _viewBounds;
    private Rect _contentBounds;
    private Rect _prevViewBounds;
    private Rect _prevContentBounds;
    private Vector2 _prevPosition;
    /// <summary>
    /// False until the first LateUpdate after enabling, which then records a baseline without
    /// raising the event or deriving a velocity from outdated data.
    /// </summary>
    private bool _hasPrevData;
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// Set by a wheel step and cleared at the end of LateUpdate; while set, the elastic spring is
    /// three times softer.
    /// </summary>
    private bool _scrolling;
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStartPosition;

    /// <summary>The moving rectangle, normally a child of the viewport.</summary>
    [Setting]
    public RectTransform? Content { get; set; }

    /// <summary>The visible window; the scroll area's own rectangle when null.</summary>
    [Setting]
    public RectTransform? Viewport { get; set; }

    [Setting]
    public bool Horizontal { get; set; } = true;

    [Setting]
    public bool Vertical { get; set; } = true;

    [Setting]
    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Elastic;

    /// <summary>How long (seconds) elastic content takes to spring back; larger is softer.</summary>
    [Setting]
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>Whether the content keeps moving after a drag ends.</summary>
    [Setting]
    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the velocity left after one second of inertia.</summary>
    [Setting]
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per wheel notch.</summary>
    [Setting]
    public float ScrollSensitivity { get; set; } = 60f;

    /// <summary>Current velocity of the content in canvas units per second.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool IsDragging => _dragging;

    /// <summary>Raised with <see cref="NormalizedPosition"/> when the content moves or the bounds change.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    private RectTransform ViewRect => Viewport ?? Transform;

    /// <summary>The scroll position: 0 at the content's left or bottom edge, 1 at its right or top edge.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            // The axes are set in turn; each call refreshes the bounds, so the second works from
            // the content as the first left it.
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    /// <summary>
    /// Not limited to 0..1: elastic content stretched past an edge reads below 0 or above 1, and
    /// the setter does not clamp its value.
    /// </summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            return NormalizedOnAxis(0);
        }
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            return NormalizedOnAxis(1);
        }
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>Stops inertia and elastic motion.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>Stops inertia when the pointer goes down on the area.</summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (Content is null || !IsActiveAndEnabled)
        {
            return;
        }
        UpdateBounds();
        // From where the pointer went down, so the content stays under the finger once the drag threshold is passed.
        _pointerStartLocal = Vector2.Transform(eventData.PressPosition, ViewRect.WorldToLocal);
        // Together with the pointer start this anchors the drag: OnDrag computes each position
        // from these two values rather than adding up steps.
        _contentStartPosition = Content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        // A drag whose begin was refused, or that was cut off by OnDisable, has no valid start
        // values, so its later moves are ignored.
        if (!_dragging || Content is null || !IsActiveAndEnabled)
        {
            return;
        }
        var local = Vector2.Transform(eventData.Position, ViewRect.WorldToLocal);
        UpdateBounds();
        var position = _contentStartPosition + (local - _pointerStartLocal);
        // The argument is the move relative to the current position, because the cached bounds
        // already include that position.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        // Adding the offset puts the content exactly on the edge. That is final for clamped
        // movement; elastic movement then gives back part of the overshoot below.
        position += offset;
        if (MovementType == ScrollMovementType.Elastic)
        {
            if (offset.X != 0f)
            {
                position.X -= RubberDelta(offset.X, _viewBounds.Width);
            }
            if (offset.Y != 0f)
            {
                position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
            }
        }
        SetContentAnchoredPosition(position);
    }

    /// <summary>
    /// The velocity is kept, so the next LateUpdate can continue the motion with what the drag
    /// built up.
    /// </summary>
    public virtual void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (Content is null || !IsActiveAndEnabled)
        {
            return;
        }
        UpdateBounds();
        // Turning the wheel away from the user shows what lies above (or, for a horizontal-only area, to the left).
        var delta = new Vector2(0f, -eventData.ScrollDelta);
        // With both axes enabled the wheel moves only the vertical one.
        if (Horizontal && !Vertical)
        {
            delta = new Vector2(delta.Y, 0f);
        }
        var position = Content.AnchoredPosition + (delta * ScrollSensitivity);
        // Elastic content may overshoot here; LateUpdate springs it back.
        if (MovementType == ScrollMovementType.Clamped)
        {
            position += CalculateOffset(position - Content.AnchoredPosition);
        }
        _scrolling = true;
        SetContentAnchoredPosition(position);
    }

    protected override void OnEnable()
    {
        _hasPrevData = false;
    }

    protected override void OnDisable()
    {
        _dragging = false;
        _scrolling = false;
        _velocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        var content = Content;
        if (content is null)
        {
            return;
        }
        UpdateBounds();
        var dt = Engine.Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // A zero time step is skipped here and below, since the velocity sample divides by it.
        if (!_dragging && dt > 0f && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = content.AnchoredPosition;
            position.X = Settle(position.X, offset.X, ref _velocity.X, dt);
            position.Y = Settle(position.Y, offset.Y, ref _velocity.Y, dt);
            if (MovementType == ScrollMovementType.Clamped)
            {
                // Settle ignores the edges for clamped movement, so the inertial step is cut back
                // to the edge here.
                offset = CalculateOffset(position - content.AnchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (_dragging && Inertia && dt > 0f && _hasPrevData)
        {
            var newVelocity = (content.AnchoredPosition - _prevPosition) / dt;
            // Blends towards the latest speed to even out jitter: a 0.02 s frame takes 20% of the
            // new sample, and frames of 0.1 s or more take it whole. Holding the pointer still
            // therefore lets the velocity fade before release.
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathUtil.Clamp01(dt * 10f));
        }
        if (!_hasPrevData || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || content.AnchoredPosition != _prevPosition)
        {
            // Read first, because UpdatePrevData sets the flag. The record is also updated before
            // listeners run, so content moved by a listener differs from it and raises the event
            // again in the next LateUpdate.
            var notify = _hasPrevData;
            UpdatePrevData();
            if (notify)
            {
                OnValueChanged.Invoke(NormalizedPosition);
            }
        }
        _scrolling = false;
    }

    /// <summary>
    /// Advances one axis by one frame. Elastic content outside an edge is pulled back by the
    /// spring; otherwise inertia decays the velocity, and without inertia the velocity is dropped.
    /// Speeds below 1 unit per second become zero so motion comes to an end.
    /// </summary>
    private float Settle(float position, float offset, ref float velocity, float dt)
    {
        if (MovementType == ScrollMovementType.Elastic && offset != 0f)
        {
            var speed = velocity;
            var smoothTime = _scrolling ? Elasticity * 3f : Elasticity;
            position = SmoothDamp(position, position + offset, ref speed, smoothTime, dt);
            velocity = MathF.Abs(speed) < 1f ? 0f : speed;
            return position;
        }
        if (Inertia)
        {
            // The power makes the decay depend on elapsed time, not frame count: at the default
            // rate, 1000 becomes about 367 after 0.5 s and 135 after 1 s.
            velocity *= MathF.Pow(DecelerationRate, dt);
            if (MathF.Abs(velocity) < 1f)
            {
                velocity = 0f;
            }
            return position + (velocity * dt);
        }
        velocity = 0f;
        return position;
    }

    private void UpdatePrevData()
    {
        _prevPosition = Content?.AnchoredPosition ?? Vector2.Zero;
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
        _hasPrevData = true;
    }

    /// <summary>
    /// Callers must have checked that Content is set. A disabled axis keeps its current coordinate,
    /// whatever the caller computed.
    /// </summary>
    private void SetContentAnchoredPosition(Vector2 position)
    {
        var content = Content!;
        var current = content.AnchoredPosition;
        if (!Horizontal)
        {
            position.X = current.X;
        }
        if (!Vertical)
        {
            position.Y = current.Y;
        }
        if (position != current)
        {
            content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    /// <summary>
    /// Moves the content so that the given share of its hidden length lies before the view's lower
    /// edge. With a view of 0..100 and content 300 wide, 0.5 gives a hidden length of 200 and a
    /// target minimum of -100.
    /// </summary>
    private void SetNormalizedPosition(float value, int axis)
    {
        var content = Content;
        if (content is null)
        {
            return;
        }
        UpdateBounds();
        var contentMin = axis == 0 ? _contentBounds.XMin : _contentBounds.YMin;
        var viewMin = axis == 0 ? _viewBounds.XMin : _viewBounds.YMin;
        var hidden = axis == 0 ? _contentBounds.Width - _viewBounds.Width : _contentBounds.Height - _viewBounds.Height;
        var targetMin = viewMin - (value * hidden);
        var move = targetMin - contentMin;
        if (MathF.Abs(move) <= 0.01f)
        {
            return;
        }
        var p = content.AnchoredPosition;
        if (axis == 0)
        {
            p.X += move;
        }
        else
        {
            p.Y += move;
        }
        content.AnchoredPosition = p;
        // Otherwise leftover inertia would carry the content away from the position just set.
        _velocity = axis == 0 ? _velocity with { X = 0f } : _velocity with { Y = 0f };
        UpdateBounds();
    }

    private float NormalizedOnAxis(int axis)
    {
        var contentSize = axis == 0 ? _contentBounds.Width : _contentBounds.Height;
        var viewSize = axis == 0 ? _viewBounds.Width : _viewBounds.Height;
        var contentMin = axis == 0 ? _contentBounds.XMin : _contentBounds.YMin;
        var viewMin = axis == 0 ? _viewBounds.XMin : _viewBounds.YMin;
        // Nothing can scroll here and the division below would be by almost zero, so the answer is
        // one end or the other.
        if (contentSize <= viewSize + EdgeEpsilon)
        {
            return viewMin > contentMin ? 1f : 0f;
        }
        // For a view of 0..100 and content of -50..250 this is 50 / 200 = 0.25.
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    /// <summary>Computes the view's rectangle and the content's bounds, both in the view's local space.</summary>
    private void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.Rect;
        var content = Content;
        if (content is null)
        {
            _contentBounds = default;
            return;
        }
        // System.Numerics applies the left matrix first: content to world, then world to view.
        var toView = content.LocalToWorld * view.WorldToLocal;
        var r = content.Rect;
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), toView);
        var b = Vector2.Transform(new Vector2(r.XMin, r.YMax), toView);
        var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), toView);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMin), toView);
        // All four corners are needed, since a rotated content can have its extremes at any of
        // them.
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        // Content smaller than the view is treated as filling it, placed by the content's pivot.
        var size = max - min;
        var center = (min + max) * 0.5f;
        var excess = _viewBounds.Size - size;
        var pivot = content.Pivot;
        if (excess.X > 0f)
        {
            // Keeps the pivot's side in place while the box grows. With a view 100 wide, content
            // 60 and pivot 1, the centre moves 20 left, so the right edge stays put and the left
            // one extends by 40.
            center.X -= excess.X * (pivot.X - 0.5f);
            size.X = _viewBounds.Width;
        }
        if (excess.Y > 0f)
        {
            center.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = _viewBounds.Height;
        }
        _contentBounds = new Rect(center.X - (size.X * 0.5f), center.Y - (size.Y * 0.5f), size.X, size.Y);
    }

    /// <summary>How far the content, moved by delta, would have to move back to sit inside the view's edges.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == ScrollMovementType.Unrestricted)
        {
            return offset;
        }
        if (Horizontal)
        {
            // A negative minimum offset is a gap at the low edge, a positive maximum offset one at
            // the high edge. Content at 20..320 in a view of 0..100 gives -20, the move that
            // closes the gap.
            var minOffset = _viewBounds.XMin - (_contentBounds.XMin + delta.X);
            var maxOffset = _viewBounds.XMax - (_contentBounds.XMax + delta.X);
            if (minOffset < -EdgeEpsilon)
            {
                offset.X = minOffset;
            }
            else if (maxOffset > EdgeEpsilon)
            {
                offset.X = maxOffset;
            }
        }
        if (Vertical)
        {
            var minOffset = _viewBounds.YMin - (_contentBounds.YMin + delta.Y);
            var maxOffset = _viewBounds.YMax - (_contentBounds.YMax + delta.Y);
            if (maxOffset > EdgeEpsilon)
            {
                offset.Y = maxOffset;
            }
            else if (minOffset < -EdgeEpsilon)
            {
                offset.Y = minOffset;
            }
        }
        return offset;
    }

    /// <summary>
    /// Resistance grows with the pull and the result stays below the view size: 100 units of
    /// overshoot in a view of 100 show as about 35.5.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - (1f / ((MathF.Abs(overStretching) * 0.55f / viewSize) + 1f))) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// Steps a critically damped spring. From 0 towards 10 at rest, with a smooth time of 0.1 and a
    /// step of 0.02, it returns about 0.62 and a velocity of about 53.6.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // Keeps the division below finite when Elasticity is zero.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var temp = (velocity + (omega * change)) * dt;
        velocity = (velocity - (omega * temp)) * exp;
        var output = target + ((change + temp) * exp);
        // True once the step has reached or passed the target from either side; snapping there
        // prevents oscillation around the edge.
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            velocity = 0f;
        }
        return output;
    }
}
