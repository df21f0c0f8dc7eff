namespace Velmo.Engine.Tasks;

/// <summary>One pending frame-loop wait. Entries are pooled; a version number guards against stale awaiters.</summary>
internal sealed class WaitEntry
{
    public WaitKind Kind;
    public int Version;
    public long Frame;
    public double DueTime;
    public Func<bool>? Condition;
    public bool ConditionValue;
    public CancellationToken Token;
    public Action? Continuation;
    public bool IsCompleted;
    public bool IsCanceled;
    public Exception? Error;

    public void Reset()
    {
        Version++;
        Condition = null;
        Token = default;
        Continuation = null;
        IsCompleted = false;
        IsCanceled = false;
        Error = null;
    }
}
