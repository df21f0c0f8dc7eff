using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.Animation;
using Velmo.Engine.Views;

namespace Velmo.Common;

/// <summary>Pulses its node's scale along a curve read over a repeating period, from the start each time it is enabled.</summary>
public sealed class SampleBouncer : Component
{
    [Setting]
    internal float _duration;
    [Setting]
    internal AnimationCurve? _scaleCurve;

    private float _elapsed;

    protected override void OnEnable() => _elapsed = 0f;

    protected override void Update()
    {
        if (_scaleCurve is null)
        {
            return;
        }
        var t = _duration > 0f ? (_elapsed % _duration) / _duration : 0f;
        var scale = _scaleCurve.Evaluate(t);
        Transform.LocalScale = new Vector3(scale, scale, 1f);
        _elapsed += Engine.Time.DeltaTime;
    }
}
