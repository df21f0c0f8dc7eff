/*
 * Checks the two helpers on SkeletonAnimation: WaitForAnimationComplete, whose task ends on
 * completion or is cancelled on destroy, and PlayPauseAndResume, which works through TimeScale.
 * Create builds a host with one skeleton and two clips, and the tests move its clock and read the
 * task or the time scale.
 */
using Velmo.Common;
using Velmo.Engine.Animation;
using Velmo.Engine.Hosting;

namespace Velmo.Game.Tests.Common;

/// <summary>Waiting for a skeletal animation to end, and the play-pause-resume of the board's boss.</summary>
public sealed class SkeletonAnimationExtensionsTests
{
    private static HeadlessHost Create(out SkeletonAnimation skeleton)
    {
        SkeletonAnimation? view = null;
        var host = ViewFixture.Create(root =>
        {
            view = root.CreateChild("Boss").AddComponent<SkeletonAnimation>();
            // The clips have no content beyond their lengths, 1 s for idle and 0.5 s for attack,
            // because only timing is tested.
            view.AddClip(new SkeletonClip("idle", 1f, []));
            view.AddClip(new SkeletonClip("attack", 0.5f, []));
        });
        skeleton = view!;
        return host;
    }

    [Theory]
    [InlineData(null, false, 0.0)]
    [InlineData("idle", true, 0.0)]
    [InlineData("attack", false, 0.5)]
    public void The_wait_ends_at_once_without_an_animation_or_for_a_loop_and_otherwise_when_the_animation_completes(string? clip, bool loop, double endsAfter)
    {
        using var host = Create(out var skeleton);
        if (clip is not null)
        {
            skeleton.AnimationState.SetAnimation(0, clip, loop);
        }
        var start = host.Engine.Time.TimeAsDouble;
        var wait = skeleton.WaitForAnimationComplete();
        // Zero means that the task must already be complete when it is returned, before any frame
        // has run.
        if (endsAfter == 0)
        {
            Assert.True(wait.IsCompletedSuccessfully);
            return;
        }
        host.Run(() => wait);
        // The end is noticed on a frame, so it may come slightly late; the lower bound catches a
        // wait that ends too early.
        Assert.InRange(host.Engine.Time.TimeAsDouble - start, endsAfter - 0.01, endsAfter + 0.05);

        // A completed animation is not waited for again, and the view stops being listened to.
        Assert.True(skeleton.WaitForAnimationComplete().IsCompletedSuccessfully);
    }

    [Fact]
    public void Destroying_the_view_ends_the_wait_as_cancelled()
    {
        using var host = Create(out var skeleton);
        skeleton.AnimationState.SetAnimation(0, "attack", false);
        var wait = skeleton.WaitForAnimationComplete();

        skeleton.Node.Destroy();

        Assert.True(wait.IsCanceled);
    }

    [Fact]
    public void Play_pause_and_resume_holds_the_animation_still_for_the_pause_then_plays_on()
    {
        using var host = Create(out var skeleton);
        // An odd starting speed shows that playing sets the scale to 1 and does not keep what was
        // there.
        skeleton.TimeScale = 0.3f;
        host.Run(() =>
        {
            skeleton.PlayPauseAndResume(0.5f, 1f);
            return Task.CompletedTask;
        });
        Assert.Equal(1f, skeleton.TimeScale);

        host.Advance(0.55);
        Assert.Equal(0f, skeleton.TimeScale);
        // The pause runs from 0.5 s to 1.5 s. This check is at 1.45 s, still held, and the last
        // one at 1.55 s, just after the resume.
        host.Advance(0.9);
        Assert.Equal(0f, skeleton.TimeScale);
        host.Advance(0.1);
        Assert.Equal(1f, skeleton.TimeScale);
    }

    [Fact]
    public void Play_pause_and_resume_stops_when_the_view_is_destroyed()
    {
        using var host = Create(out var skeleton);
        host.Run(() =>
        {
            skeleton.PlayPauseAndResume(0.2f, 0.2f);
            return Task.CompletedTask;
        });
        host.Advance(0.25);
        Assert.Equal(0f, skeleton.TimeScale);

        skeleton.Node.Destroy();
        // The resume was due at 0.4 s and the clock is now at 0.75 s, so a scale still at 0 means
        // that it never ran on the destroyed view.
        host.Advance(0.5);

        Assert.Equal(0f, skeleton.TimeScale);
        Assert.Empty(host.UnobservedErrors);
    }
}
