/*
 * Checks how an animation curve turns a time into a value and how it keeps its keys sorted. The
 * theory asks for a curve by name, builds it afresh through a switch, and compares one evaluated
 * value with a figure worked out by hand. The fact edits a curve through AddKey and then reads its
 * keys, value and end time back.
 */
using Velmo.Engine.Animation;

namespace Velmo.Engine.Tests.Animation;

public sealed class AnimationCurveTests
{
    /// <summary>
    /// Attribute arguments must be compile-time constants, so the theory rows carry a name and this
    /// switch turns it into a curve. A misspelt name throws instead of passing quietly.
    /// </summary>
    private static AnimationCurve Make(string name) => name switch
    {
        "empty" => new AnimationCurve(),
        "single" => new AnimationCurve(new Keyframe(0.5f, 7f)),
        "linear" => AnimationCurve.Linear(0f, 0f, 1f, 1f),
        "ease" => AnimationCurve.EaseInOut(0f, 0f, 1f, 1f),
        "constant" => AnimationCurve.Constant(0f, 1f, 3f),
        // A bump: rises with slope 1 from (0, 0), lands flat at (1, 0).
        "out tangent" => new AnimationCurve(new Keyframe(0f, 0f, 0f, 1f), new Keyframe(1f, 0f)),
        // Slope 1 leaving the first key and arriving at the second cancel at the middle.
        "both tangents" => new AnimationCurve(new Keyframe(0f, 0f, 0f, 1f), new Keyframe(1f, 0f, 1f, 0f)),
        "three keys, unordered" => new AnimationCurve(new Keyframe(2f, 0f), new Keyframe(0f, 0f), new Keyframe(1f, 4f)),
        "step" => new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f)),
        "loop" => new AnimationCurve(new Keyframe(1f, 0f, 1f, 1f), new Keyframe(2f, 1f, 1f, 1f)) { PreWrapMode = WrapMode.Loop, PostWrapMode = WrapMode.Loop },
        "ping-pong" => new AnimationCurve(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(1f, 1f, 1f, 1f)) { PreWrapMode = WrapMode.PingPong, PostWrapMode = WrapMode.PingPong },
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>
    /// Between keys the expected values follow cubic Hermite interpolation. Ease at 0.25 gives
    /// 3(0.0625) - 2(0.015625) = 0.15625, and a start tangent of 1 at 0.5 gives 0.125 - 0.5 + 0.5 =
    /// 0.125. The loop curve spans 1 to 2, so time 3.75 wraps to 1.75 and yields 0.75.
    /// </summary>
    [Theory]
    [InlineData("empty", 0.3f, 0f)]
    [InlineData("single", -10f, 7f)]
    [InlineData("single", 10f, 7f)]
    [InlineData("linear", 0f, 0f)]
    [InlineData("linear", 0.25f, 0.25f)]
    [InlineData("linear", 1f, 1f)]
    [InlineData("linear", -1f, 0f)]
    [InlineData("linear", 3f, 1f)]
    [InlineData("ease", 0.5f, 0.5f)]
    [InlineData("ease", 0.25f, 0.15625f)]
    [InlineData("ease", 0.75f, 0.84375f)]
    [InlineData("constant", 0.4f, 3f)]
    [InlineData("constant", 9f, 3f)]
    [InlineData("out tangent", 0.5f, 0.125f)]
    [InlineData("out tangent", 1f, 0f)]
    [InlineData("both tangents", 0.5f, 0f)]
    [InlineData("both tangents", 0.25f, 0.09375f)]
    [InlineData("three keys, unordered", 1f, 4f)]
    [InlineData("three keys, unordered", 0.5f, 2f)]
    [InlineData("three keys, unordered", 1.5f, 2f)]
    [InlineData("step", 0.99f, 1f)]
    [InlineData("step", 1f, 5f)]
    [InlineData("loop", 2.25f, 0.25f)]
    [InlineData("loop", 3.75f, 0.75f)]
    [InlineData("loop", 0.75f, 0.75f)]
    [InlineData("ping-pong", 1.25f, 0.75f)]
    [InlineData("ping-pong", 2.25f, 0.25f)]
    [InlineData("ping-pong", -0.25f, 0.25f)]
    public void Evaluates_at_keys_between_keys_and_outside_them(string curve, float time, float expected)
    {
        Assert.Equal(expected, Make(curve).Evaluate(time), 5);
    }

    [Fact]
    public void Added_keys_keep_time_order_and_a_key_at_an_existing_time_replaces_it()
    {
        var curve = AnimationCurve.Linear(0f, 0f, 2f, 2f);

        // AddKey returns the index of the key. Both calls give 1, because the second overwrites
        // the key at time 1 and does not insert a fourth.
        Assert.Equal(1, curve.AddKey(1f, 5f));
        Assert.Equal(1, curve.AddKey(1f, 6f));

        Assert.Equal([0f, 1f, 2f], curve.Keys.Select(k => k.Time));
        Assert.Equal(6f, curve.Evaluate(1f));
        Assert.Equal(2f, curve.EndTime);
    }
}
