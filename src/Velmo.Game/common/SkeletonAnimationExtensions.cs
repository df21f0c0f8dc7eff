using Velmo.Engine.Animation;
using Velmo.Engine.Tasks;

namespace Velmo.Common;

/// <summary>Waits and pauses for the skeletal animation views (the board's boss).</summary>
public static class SkeletonAnimationExtensions
{
    /// <summary>
    /// Finishes when the animation on track 0 completes; at once when there is none, when it loops (it never
    /// ends) or when it has already completed. A view destroyed first cancels the wait.
    /// </summary>
    public static Task WaitForAnimationComplete(this SkeletonAnimation animation)
    {
        ArgumentNullException.ThrowIfNull(animation);
        var entry = animation.AnimationState.GetCurrent(0);
        if (entry is null || entry.Loop || entry.IsComplete)
        {
            return Task.CompletedTask;
        }
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var token = animation.DestroyCancellationToken;
        CancellationTokenRegistration registration = default;

        void OnComplete(TrackEntry completed)
        {
            entry.Complete -= OnComplete;
            registration.Dispose();
            done.TrySetResult();
        }

        entry.Complete += OnComplete;
        registration = token.Register(() =>
        {
            entry.Complete -= OnComplete;
            done.TrySetCanceled(token);
        });
        return done.Task;
    }

    /// <summary>
    /// Plays for <paramref name="playDuration"/> seconds, holds still for <paramref name="pauseDuration"/> seconds,
    /// then plays on (game time, whole milliseconds). It stops if the view is destroyed.
    /// </summary>
    public static void PlayPauseAndResume(this SkeletonAnimation animation, float playDuration, float pauseDuration)
    {
        ArgumentNullException.ThrowIfNull(animation);
        PlayPauseAndResumeAsync(animation, playDuration, pauseDuration).Forget();
    }

    private static async Task PlayPauseAndResumeAsync(SkeletonAnimation animation, float playDuration, float pauseDuration)
    {
        var token = animation.DestroyCancellationToken;
        var tasks = animation.Tasks;
        animation.TimeScale = 1f;
        await tasks.Delay(TimeSpan.FromMilliseconds((int)(playDuration * 1000f)), token);
        animation.TimeScale = 0f;
        await tasks.Delay(TimeSpan.FromMilliseconds((int)(pauseDuration * 1000f)), token);
        animation.TimeScale = 1f;
    }
}
