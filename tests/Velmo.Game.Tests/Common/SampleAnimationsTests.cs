/*
 * Drives SamplePositionAnimator, SampleRotator and SampleBouncer on a headless host and compares
 * the node transforms with values worked out from simple linear curves. Time moves only through
 * Step and Advance, so a count of frames gives a known phase. The animator tests share
 * CreateAnimator, while the other two build their single node themselves.
 */
using System.Numerics;
using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.Animation;
using Velmo.Engine.Hosting;

namespace Velmo.Game.Tests.Common;

/// <summary>The self-running animation behaviours placed on views: path with shake, spin and pulse.</summary>
public sealed class SampleAnimationsTests
{
    private static readonly Vector2 Start = new(100f, 200f);

    /// <summary>
    /// Builds an animator resting at Start that runs by itself only if onEnable is set; otherwise
    /// the test calls Animate. The caller owns the returned host and disposes it.
    /// </summary>
    private static HeadlessHost CreateAnimator(float speed, out SamplePositionAnimator animator, bool onEnable = false)
    {
        SamplePositionAnimator? view = null;
        var host = ViewFixture.Create(root =>
        {
            var node = root.CreateChild("Floating");
            node.Transform.AnchoredPosition = Start;
            view = node.AddComponent<SamplePositionAnimator>();
            view._target = node.Transform;
            // Straight lines from 0 make the offset a plain multiple of the phase: at 0.75 the
            // node is 75 to the right of Start and 30 above it in y.
            view._curveX = AnimationCurve.Linear(0f, 0f, 1f, 100f);
            view._curveY = AnimationCurve.Linear(0f, 0f, 1f, 40f);
            view._curveShake = AnimationCurve.Linear(0f, 0f, 1f, 10f);
            view._shakeFrequency = 2f;
            view._shakeDuration = 0.5f;
            view._speed = speed;
            view._onEnable = onEnable;
        });
        // One tick a frame, so the test counts ticks in frames.
        view!._delay = (float)host.FrameStep;
        animator = view;
        return host;
    }

    /// <summary>
    /// At speed 25 a tick adds 0.25, so four ticks give exactly 1, which is kept, and the fifth
    /// gives 1.25, which wraps to 0.25. At speed 60 two ticks make 1.2 and so 0.2, and seven ticks
    /// come back to 0.2 after several wraps.
    /// </summary>
    [Theory]
    [InlineData(25f, 0, 0f)]
    [InlineData(25f, 3, 0.75f)]
    [InlineData(25f, 4, 1f)]
    [InlineData(25f, 5, 0.25f)]
    [InlineData(60f, 2, 0.2f)]
    [InlineData(60f, 7, 0.2f)]
    public void The_phase_grows_by_a_hundredth_of_the_speed_each_tick_and_wraps_past_one(float speed, int ticks, float phase)
    {
        using var host = CreateAnimator(speed, out var animator);
        animator.Animate();
        host.Step(ticks);

        Assert.Equal(phase, animator.Phase, 4);
        Assert.Equal(Start.X + (100f * phase), animator.Transform.AnchoredPosition.X, 2);
        Assert.Equal(Start.Y + (40f * phase), animator.Transform.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void It_starts_by_itself_only_when_set_to_and_returns_to_its_start_when_disabled()
    {
        using (var idle = CreateAnimator(25f, out var still))
        {
            // Three frames would already show movement in the self-starting case below, so
            // standing still here means that it did not start.
            idle.Step(3);
            Assert.False(still.IsAnimating);
            Assert.Equal(Start, still.Transform.AnchoredPosition);
        }

        using var host = CreateAnimator(25f, out var animator, onEnable: true);
        host.Step(3);
        Assert.True(animator.IsAnimating);
        Assert.NotEqual(Start, animator.Transform.AnchoredPosition);

        animator.Enabled = false;
        Assert.False(animator.IsAnimating);
        // Checked without a step in between: disabling must put the node back at once. The frames
        // that follow show that no late tick moves it again.
        Assert.Equal(Start, animator.Transform.AnchoredPosition);
        host.Step(3);
        Assert.Equal(Start, animator.Transform.AnchoredPosition);

        // Enabled again it starts over from phase 0 at the same resting place.
        animator.Enabled = true;
        Assert.Equal(0f, animator.Phase);
        Assert.Equal(Start, animator.Transform.AnchoredPosition);
    }

    [Fact]
    public void A_shake_adds_the_shake_curve_at_the_phase_times_the_frequency_while_it_lasts()
    {
        using var host = CreateAnimator(25f, out var animator);
        animator.Animate();
        animator.Shake(1f);
        host.Step(3);
        // Phase 0.75: path y 30, shake curve at frac(0.75 x 2) = 0.5 gives 5.
        Assert.Equal(Start.Y + 30f + 5f, animator.Transform.AnchoredPosition.Y, 2);

        // A shorter default shake does not cut the longer one short; an explicit length replaces it.
        animator.Shake();
        // Three frames have used up about 0.05 s of the 1 s shake, leaving some 0.95; the default
        // of 0.5 must not lower that.
        Assert.InRange(animator.ShakeTimeLeft, 0.9f, 1f);
        animator.Shake(0.05f);
        Assert.Equal(0.05f, animator.ShakeTimeLeft);
        // With only 0.05 s left the default 0.5 is the longer one, so this time it takes over.
        animator.Shake();
        Assert.Equal(0.5f, animator.ShakeTimeLeft);

        // Outlasts the 0.5 s shake, after which y must follow the path curve alone while the phase
        // runs on.
        host.Advance(0.6);
        var phase = animator.Phase;
        Assert.Equal(0f, animator.ShakeTimeLeft);
        Assert.Equal(Start.Y + (40f * phase), animator.Transform.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void The_rotator_adds_its_speed_times_the_frame_time_to_each_angle()
    {
        Node? node = null;
        using var host = ViewFixture.Create(root =>
        {
            node = root.CreateChild("Sun");
            node.AddComponent<SampleRotator>()._speed = new Vector3(0f, 30f, -90f);
        });
        // Read after the host is created, so only the turn made during the half second below is
        // measured: 30 x 0.5 = 15 and -90 x 0.5 = -45.
        var before = node!.Transform.LocalEulerAngles;

        host.Advance(0.5);

        var turned = node.Transform.LocalEulerAngles - before;
        Assert.Equal(15f, turned.Y, 2);
        Assert.Equal(-45f, turned.Z, 2);
        Assert.Equal(0f, turned.X);
    }

    [Fact]
    public void The_bouncer_reads_its_curve_over_a_repeating_period_from_zero_each_time_it_is_enabled()
    {
        Node? node = null;
        SampleBouncer? bouncer = null;
        using var host = ViewFixture.Create(root =>
        {
            node = root.CreateChild("Badge");
            bouncer = node.AddComponent<SampleBouncer>();
            bouncer._duration = 1f;
            bouncer._scaleCurve = AnimationCurve.Linear(0f, 1f, 1f, 2f);
        });
        // A quarter into the second period.
        host.Step(75);
        var scale = node!.Transform.LocalScale;
        Assert.Equal(1.25f, scale.X, 1);
        Assert.Equal(scale.X, scale.Y);
        Assert.Equal(1f, scale.Z);

        // Switching off and on must restart the period. One frame later the scale is exactly 1, so
        // the first frame reads the curve at zero and not one frame in.
        bouncer!.Enabled = false;
        bouncer.Enabled = true;
        host.Step();
        Assert.Equal(1f, node.Transform.LocalScale.X, 4);
    }
}
