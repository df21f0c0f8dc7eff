using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.Animation;

namespace Velmo.Common;

/// <summary>
/// Moves a rectangle round a path given by two curves over a phase that runs 0..1 and wraps, one tick every
/// <see cref="_delay"/> seconds of game time, with an optional vertical shake on top. Disabling it puts the
/// rectangle back where it started.
/// </summary>
public sealed class SamplePositionAnimator : Component
{
    internal RectTransform? _target;
    internal AnimationCurve? _curveX;
    internal AnimationCurve? _curveY;
    internal AnimationCurve? _curveShake;
    internal float _shakeDuration;
    internal float _shakeFrequency;

    /// <summary>Phase gained per tick, in hundredths.</summary>
    internal float _speed;

    /// <summary>Whether it starts by itself when enabled.</summary>
    internal bool _onEnable;

    internal float _delay = 0.01f;

    private bool _running;
    private float _phase;
    private float _tickTime;
    private float _shakeLeft;
    private Vector2 _startPosition;

    public bool IsAnimating => _running;

    /// <summary>Where the path stands, 0..1.</summary>
    public float Phase => _phase;

    /// <summary>Seconds of shaking left.</summary>
    public float ShakeTimeLeft => _shakeLeft;

    /// <summary>Starts the path from phase 0 (from the rectangle's resting place).</summary>
    public void Animate()
    {
        if (_target is null)
        {
            return;
        }
        if (!_running)
        {
            _startPosition = _target.AnchoredPosition;
        }
        _running = true;
        _phase = 0f;
        _tickTime = 0f;
        Place();
    }

    /// <summary>Shakes for the set duration, unless a longer shake is already running.</summary>
    public void Shake()
    {
        if (_shakeLeft < _shakeDuration)
        {
            _shakeLeft = _shakeDuration;
        }
    }

    /// <summary>Shakes for this many seconds from now.</summary>
    public void Shake(float duration) => _shakeLeft = duration;

    protected override void OnEnable()
    {
        if (_onEnable)
        {
            Animate();
        }
    }

    protected override void OnDisable()
    {
        if (!_running)
        {
            return;
        }
        _running = false;
        _shakeLeft = 0f;
        if (_target is not null)
        {
            _target.AnchoredPosition = _startPosition;
        }
    }

    protected override void Update()
    {
        if (!_running)
        {
            return;
        }
        var dt = Engine.Time.DeltaTime;
        if (_delay <= 0f)
        {
            Tick();
        }
        else
        {
            _tickTime += dt;
            while (_tickTime >= _delay)
            {
                _tickTime -= _delay;
                Tick();
            }
        }
        _shakeLeft = MathF.Max(0f, _shakeLeft - dt);
    }

    private void Tick()
    {
        _phase += _speed * 0.01f;
        while (_phase > 1f)
        {
            _phase -= 1f;
        }
        while (_phase < 0f)
        {
            _phase += 1f;
        }
        Place();
    }

    private void Place()
    {
        if (_target is null)
        {
            return;
        }
        var offset = new Vector2(_curveX?.Evaluate(_phase) ?? 0f, _curveY?.Evaluate(_phase) ?? 0f);
        if (_shakeLeft > 0f && _curveShake is not null)
        {
            var x = _phase * _shakeFrequency;
            offset.Y += _curveShake.Evaluate(x - MathF.Floor(x));
        }
        _target.AnchoredPosition = _startPosition + offset;
    }
}
