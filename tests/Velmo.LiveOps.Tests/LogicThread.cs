/*
 * Queues callbacks and runs them one at a time, in posting order, on one background thread. Post
 * only enqueues; Run wraps a function so that its result or exception reaches the caller as a
 * task.
 */
using System.Collections.Concurrent;

namespace Velmo.LiveOps.Tests;

/// <summary>A single thread with its own synchronization context, standing in for the game's logic thread.</summary>
public sealed class LogicThread : SynchronizationContext, IDisposable
{
    private readonly BlockingCollection<(SendOrPostCallback Callback, object? State)> _work = [];
    private readonly Thread _thread;

    public LogicThread()
    {
        _thread = new Thread(() =>
        {
            // Set on the new thread itself, so an await inside a callback posts its continuation
            // back to this queue.
            SetSynchronizationContext(this);
            foreach (var (callback, state) in _work.GetConsumingEnumerable())
            {
                callback(state);
            }
        })
        { IsBackground = true, Name = "test logic thread" };
        _thread.Start();
    }

    public int ThreadId => _thread.ManagedThreadId;

    public bool IsCurrent => Environment.CurrentManagedThreadId == ThreadId;

    public override void Post(SendOrPostCallback d, object? state) => _work.Add((d, state));

    /// <summary>Runs the function on the thread and returns its result.</summary>
    public Task<T> Run<T>(Func<T> function)
    {
        // Without this option, SetResult could run the awaiter's continuation on the logic thread.
        var result = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(_ =>
        {
            try
            {
                result.SetResult(function());
            }
            catch (Exception e)
            {
                result.SetException(e);
            }
        }, null);
        return result.Task;
    }

    public void Dispose()
    {
        // Ends the loop once the callbacks already queued have run, so Join can return.
        _work.CompleteAdding();
        _thread.Join();
        _work.Dispose();
    }
}
