namespace Velmo.Engine.Tasks;

/// <summary>
/// Frame-loop awaitables: next frame, end of frame, delays in scaled or real time, and waiting until a condition
/// holds. Waits are checked in the update phase (end-of-frame waits after drawing); each takes a cancellation
/// token that is checked every frame. Steady-state waiting allocates nothing: entries are pooled.
/// </summary>
public sealed class FrameScheduler
{
    // Frame steps summed in floating point fall a hair short of round values (90 x 1/60 < 1.5): without a
    // tolerance a delay of exactly that length would end one frame late.
    private const double TimeTolerance = 1e-6;

    private readonly GameEngine _engine;
    private readonly Stack<WaitEntry> _pool = new(64);
    private readonly List<WaitEntry> _waits = new(256);
    private readonly List<WaitEntry> _endOfFrame = new(32);

    internal FrameScheduler(GameEngine engine)
    {
        _engine = engine;
        Context = new FrameSynchronizationContext(engine);
    }

    /// <summary>The synchronization context of the logic thread.</summary>
    public FrameSynchronizationContext Context { get; }

    /// <summary>Number of waits not yet completed.</summary>
    public int PendingWaits => _waits.Count + _endOfFrame.Count;

    /// <summary>Completes in the update phase of the next frame.</summary>
    public FrameAwaitable NextFrame(CancellationToken cancellationToken = default) =>
        Schedule(WaitKind.NextFrame, 0, null, cancellationToken);

    /// <summary>Completes after this frame has been drawn.</summary>
    public FrameAwaitable EndOfFrame(CancellationToken cancellationToken = default) =>
        Schedule(WaitKind.EndOfFrame, 0, null, cancellationToken);

    /// <summary>Completes once the scaled game time has advanced by the given seconds (stops while the time scale is 0).</summary>
    public FrameAwaitable Delay(float seconds, CancellationToken cancellationToken = default) =>
        Schedule(WaitKind.Delay, seconds, null, cancellationToken);

    /// <summary>Completes after the given time of the scaled game clock.</summary>
    public FrameAwaitable Delay(TimeSpan time, CancellationToken cancellationToken = default) =>
        Schedule(WaitKind.Delay, time.TotalSeconds, null, cancellationToken);

    /// <summary>Completes once the given seconds of real time have passed, whatever the time scale.</summary>
    public FrameAwaitable DelayRealtime(float seconds, CancellationToken cancellationToken = default) =>
        Schedule(WaitKind.DelayRealtime, seconds, null, cancellationToken);

    /// <summary>Completes when the condition holds: at once if it already does, else in the first update phase where it does.</summary>
    public FrameAwaitable WaitUntil(Func<bool> condition, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return Schedule(WaitKind.Until, 0, condition, cancellationToken, expected: true);
    }

    /// <summary>Completes when the condition no longer holds.</summary>
    public FrameAwaitable WaitWhile(Func<bool> condition, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return Schedule(WaitKind.Until, 0, condition, cancellationToken, expected: false);
    }

    /// <summary>Runs an action on the logic thread in the next update phase.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Context.Post(static s => ((Action)s!)(), action);
    }

    private FrameAwaitable Schedule(WaitKind kind, double seconds, Func<bool>? condition, CancellationToken token, bool expected = true)
    {
        var entry = _pool.Count > 0 ? _pool.Pop() : new WaitEntry();
        entry.Kind = kind;
        entry.Frame = _engine.Time.FrameCount;
        entry.Token = token;
        entry.Condition = condition;
        entry.ConditionValue = expected;
        entry.DueTime = kind switch
        {
            WaitKind.Delay => _engine.Time.TimeAsDouble + seconds,
            WaitKind.DelayRealtime => _engine.Time.UnscaledTimeAsDouble + seconds,
            _ => 0,
        };
        var awaitable = new FrameAwaitable(this, entry);
        if (token.IsCancellationRequested)
        {
            entry.IsCompleted = true;
            entry.IsCanceled = true;
            return awaitable;
        }
        if (kind == WaitKind.Until && EvaluateCondition(entry))
        {
            return awaitable;
        }
        (kind == WaitKind.EndOfFrame ? _endOfFrame : _waits).Add(entry);
        return awaitable;
    }

    private bool EvaluateCondition(WaitEntry entry)
    {
        try
        {
            if (entry.Condition!() == entry.ConditionValue)
            {
                entry.IsCompleted = true;
                return true;
            }
            return false;
        }
        catch (Exception ex)
        {
            entry.IsCompleted = true;
            entry.Error = ex;
            return true;
        }
    }

    internal void Recycle(WaitEntry entry)
    {
        entry.Reset();
        if (_pool.Count < 1024)
        {
            _pool.Push(entry);
        }
    }

    /// <summary>Runs posted work, then completes the waits that are due. Waits added meanwhile wait for the next frame.</summary>
    internal void RunUpdatePhase()
    {
        Context.RunPosted();
        Process(_waits, endOfFrame: false);
    }

    internal void RunEndOfFrame() => Process(_endOfFrame, endOfFrame: true);

    private void Process(List<WaitEntry> list, bool endOfFrame)
    {
        var count = list.Count;
        if (count == 0)
        {
            return;
        }
        var frame = _engine.Time.FrameCount;
        var time = _engine.Time.TimeAsDouble;
        var realTime = _engine.Time.UnscaledTimeAsDouble;
        var write = 0;
        for (var i = 0; i < count; i++)
        {
            var entry = list[i];
            bool due;
            if (entry.Token.IsCancellationRequested)
            {
                entry.IsCanceled = true;
                due = true;
            }
            else
            {
                due = entry.Kind switch
                {
                    WaitKind.NextFrame => frame > entry.Frame,
                    WaitKind.EndOfFrame => endOfFrame,
                    WaitKind.Delay => time + TimeTolerance >= entry.DueTime,
                    WaitKind.DelayRealtime => realTime + TimeTolerance >= entry.DueTime,
                    WaitKind.Until => EvaluateCondition(entry),
                    _ => true,
                };
            }
            if (!due)
            {
                list[write++] = entry;
                continue;
            }
            entry.IsCompleted = true;
            var continuation = entry.Continuation;
            if (continuation is null)
            {
                continue;
            }
            try
            {
                continuation();
            }
            catch (Exception ex)
            {
                _engine.ReportUnobserved(ex);
            }
        }
        // Waits scheduled by the continuations were appended after the first 'count' entries.
        var added = list.Count - count;
        for (var i = 0; i < added; i++)
        {
            list[write + i] = list[count + i];
        }
        list.RemoveRange(write + added, list.Count - (write + added));
    }
}
