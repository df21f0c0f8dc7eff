namespace Velmo.Engine.Tasks;

/// <summary>
/// The synchronization context of the logic thread. Work posted from any thread (for example the continuation of
/// an awaited HTTP call) runs in the next update phase of the frame loop, on the logic thread.
/// </summary>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    private readonly object _gate = new();
    private List<(SendOrPostCallback Callback, object? State)> _queue = new(64);
    private List<(SendOrPostCallback Callback, object? State)> _running = new(64);

    internal FrameSynchronizationContext(GameEngine engine) => Engine = engine;

    /// <summary>The engine whose frame loop runs the posted work.</summary>
    public GameEngine Engine { get; }

    /// <summary>The managed thread id of the logic thread, set when the loop first runs.</summary>
    public int LogicThreadId { get; internal set; } = -1;

    public bool IsOnLogicThread => Environment.CurrentManagedThreadId == LogicThreadId;

    internal int PendingCount
    {
        get
        {
            lock (_gate)
            {
                return _queue.Count;
            }
        }
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        lock (_gate)
        {
            _queue.Add((d, state));
        }
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (IsOnLogicThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception ex)
            {
                error = ex;
            }
            finally
            {
                done.Set();
            }
        }, null);
        done.Wait();
        if (error is not null)
        {
            throw new AggregateException(error);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was posted before this call; work posted meanwhile waits for the next frame.</summary>
    internal void RunPosted()
    {
        lock (_gate)
        {
            if (_queue.Count == 0)
            {
                return;
            }
            (_queue, _running) = (_running, _queue);
        }
        for (var i = 0; i < _running.Count; i++)
        {
            var (callback, state) = _running[i];
            try
            {
                callback(state);
            }
            catch (Exception ex)
            {
                Engine.ReportUnobserved(ex);
            }
        }
        _running.Clear();
    }
}
