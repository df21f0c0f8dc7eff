using Velmo.Engine.Diagnostics;

namespace Velmo.Engine.Tasks;

/// <summary>The one way to start work that nobody awaits: its error reaches the engine's unobserved-error handler.</summary>
public static class TaskExtensions
{
    /// <summary>
    /// Lets the task run without awaiting it. A failure goes to the unobserved-error handler of the engine whose
    /// logic thread called this (or to the platform log when called elsewhere); cancellation is not an error.
    /// </summary>
    public static void Forget(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompletedSuccessfully || task.IsCanceled)
        {
            return;
        }
        var context = SynchronizationContext.Current as FrameSynchronizationContext;
        if (task.IsFaulted)
        {
            Report(context, task.Exception);
            return;
        }
        task.ContinueWith(
            static (t, state) => Report(state as FrameSynchronizationContext, t.Exception),
            context,
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    /// <summary>Same as <see cref="Forget(Task)"/> for a value task.</summary>
    public static void Forget(this ValueTask task)
    {
        if (task.IsCompletedSuccessfully)
        {
            return;
        }
        task.AsTask().Forget();
    }

    /// <summary>Same as <see cref="Forget(Task)"/> for a task with a result, which is dropped.</summary>
    public static void Forget<T>(this ValueTask<T> task)
    {
        if (task.IsCompletedSuccessfully)
        {
            return;
        }
        task.AsTask().Forget();
    }

    private static void Report(FrameSynchronizationContext? context, AggregateException? error)
    {
        if (error is null)
        {
            return;
        }
        var ex = error.InnerExceptions.Count == 1 ? error.InnerExceptions[0] : error;
        if (ex is OperationCanceledException)
        {
            return;
        }
        if (context is null)
        {
            PlatformLog.Error($"Unobserved error: {ex}");
            return;
        }
        // Report on the logic thread so the handler never runs concurrently with the game.
        context.Post(static s =>
        {
            var (ctx, e) = ((FrameSynchronizationContext, Exception))s!;
            ctx.Engine.ReportUnobserved(e);
        }, (context, ex));
    }
}
