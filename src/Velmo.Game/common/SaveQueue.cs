namespace Velmo.Common;

/// <summary>
/// Sends saves one after another in the order they were asked for. Saves that overlapped could reach the backend
/// out of order and leave an older state there; in order, the newest state is always the one that stays. A failed
/// save does not hold up the ones after it (its own caller hears of the failure).
/// </summary>
public sealed class SaveQueue
{
    private Task _last = Task.CompletedTask;

    public Task<T> Enqueue<T>(Func<Task<T>> send)
    {
        ArgumentNullException.ThrowIfNull(send);
        var task = RunAfter(_last, send);
        _last = task;
        return task;
    }

    /// <summary>Ends once every save asked for so far has been answered or has failed (never with an error itself).</summary>
    public Task Sent => _last.ContinueWith(static _ => { }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    private static async Task<T> RunAfter<T>(Task previous, Func<Task<T>> send)
    {
        try
        {
            await previous;
        }
        catch
        {
            // Reported to whoever sent it; the next save goes ahead.
        }
        return await send();
    }
}
