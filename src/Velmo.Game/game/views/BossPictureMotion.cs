using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.Animation;
using Velmo.Engine.UI;
using Velmo.Engine.Views;

namespace Velmo.GameModule;

/// <summary>
/// How the boss's own picture moves while one boss clip plays: its offset, scale, turn, opacity and a red hit
/// tint, each a curve over the clip's time in seconds. The clip frames carry only the effects, so the same clip fits
/// every boss; following the clip's time keeps the picture with the frames, frozen when the clip is.
/// </summary>
public sealed class BossPictureMotion : Component
{
    /// <summary>Which moment this motion plays at: a clip's name, or <see cref="GamePanelView.BossWonMotion"/>.</summary>
    [Setting]
    internal string _name = string.Empty;

    [Setting]
    internal AnimationCurve _offsetX = AnimationCurve.Constant(0, 1, 0);
    [Setting]
    internal AnimationCurve _offsetY = AnimationCurve.Constant(0, 1, 0);
    [Setting]
    internal AnimationCurve _scaleX = AnimationCurve.Constant(0, 1, 1);
    [Setting]
    internal AnimationCurve _scaleY = AnimationCurve.Constant(0, 1, 1);
    [Setting]
    internal AnimationCurve _rotation = AnimationCurve.Constant(0, 1, 0);
    [Setting]
    internal AnimationCurve _alpha = AnimationCurve.Constant(0, 1, 1);

    /// <summary>0 leaves the picture's colours, 1 keeps only its red (the hit flash).</summary>
    [Setting]
    internal AnimationCurve _hitTint = AnimationCurve.Constant(0, 1, 0);

    public string Name => _name;

    /// <summary>Puts the picture where the motion has it <paramref name="time"/> seconds into the clip, around its resting place.</summary>
    public void Apply(Image picture, Vector2 restingPosition, float time)
    {
        var transform = picture.Transform;
        transform.AnchoredPosition = restingPosition + new Vector2(_offsetX.Evaluate(time), _offsetY.Evaluate(time));
        transform.LocalScale = new Vector3(_scaleX.Evaluate(time), _scaleY.Evaluate(time), 1f);
        transform.LocalEulerAngles = new Vector3(0f, 0f, _rotation.Evaluate(time));
        var tint = 1f - Math.Clamp(_hitTint.Evaluate(time), 0f, 1f);
        picture.Color = new Color(1f, tint, tint, Math.Clamp(_alpha.Evaluate(time), 0f, 1f));
    }

    /// <summary>The picture back at rest: in place, full size, upright and opaque.</summary>
    public static void Rest(Image picture, Vector2 restingPosition)
    {
        var transform = picture.Transform;
        transform.AnchoredPosition = restingPosition;
        transform.LocalScale = Vector3.One;
        transform.LocalEulerAngles = Vector3.Zero;
        picture.Color = Color.White;
    }
}
