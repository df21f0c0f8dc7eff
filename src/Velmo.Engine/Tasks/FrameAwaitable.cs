/*
 * Lets a pooled WaitEntry be awaited directly, with this struct serving as its own awaiter. An
 * await reads IsCompleted, hands its continuation to UnsafeOnCompleted when the wait is pending,
 * and calls GetResult on resuming, which returns the entry to the scheduler's pool. Copies of the
 * struct share one entry, so the version captured at construction shows whether that entry still
 * belongs to this wait.
 */
using System.Runtime.CompilerServices;

namespace Velmo.Engine.Tasks;

/// <summary>
/// An awaitable frame-loop wait (next frame, end of frame, delay, wait-until). Await it once; its continuation
/// runs on the logic thread. A cancelled token ends the wait with an <see cref="OperationCanceledException"/>.
/// </summary>
public readonly struct FrameAwaitable : ICriticalNotifyCompletion
{
    private readonly FrameScheduler? _scheduler;
    private readonly WaitEntry? _entry;
    private readonly int _version;

    internal FrameAwaitable(FrameScheduler scheduler, WaitEntry entry)
    {
        _scheduler = scheduler;
        _entry = entry;
        _version = entry.Version;
    }

    public FrameAwaitable GetAwaiter() => this;

    public bool IsCompleted
    {
        get
        {
            // A default instance has no entry and counts as already completed.
            if (_entry is null)
            {
                return true;
            }
            CheckVersion();
            return _entry.IsCompleted;
        }
    }

    public void GetResult()
    {
        if (_entry is null)
        {
            return;
        }
        CheckVersion();
        if (!_entry.IsCompleted)
        {
            throw new InvalidOperationException("a frame wait was read before it completed");
        }
        // Copied out first, because Recycle resets the entry and makes it available to another
        // wait.
        var canceled = _entry.IsCanceled;
        var token = _entry.Token;
        var error = _entry.Error;
        _scheduler!.Recycle(_entry);
        if (error is not null)
        {
            throw error;
        }
        if (canceled)
        {
            throw new OperationCanceledException(token);
        }
    }

    public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

    public void UnsafeOnCompleted(Action continuation)
    {
        if (_entry is null)
        {
            continuation();
            return;
        }
        CheckVersion();
        if (_entry.Continuation is not null)
        {
            throw new InvalidOperationException("a frame wait can be awaited only once");
        }
        if (_entry.IsCompleted)
        {
            // The scheduler no longer looks at a completed entry, so a continuation stored there
            // would never run; posting runs it in an update phase.
            _scheduler!.Context.Post(static s => ((Action)s!)(), continuation);
            return;
        }
        _entry.Continuation = continuation;
    }

    /// <summary>Wraps the wait in a task, for combinators such as Task.WhenAny.</summary>
    public async Task AsTask() => await this;

    private void CheckVersion()
    {
        if (_entry!.Version != _version)
        {
            throw new InvalidOperationException("a frame wait can be awaited only once");
        }
    }
}
