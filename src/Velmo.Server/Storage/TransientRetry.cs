namespace Velmo.Server.Storage;

/// <summary>Runs a database transaction again while it fails in a way that another run may not.</summary>
internal static class TransientRetry
{
    private const int MAX_ATTEMPTS = 6;

    public static async Task<T> RunAsync<T>(Func<Task<T>> work, Func<Exception, bool> isTransient, CancellationToken cancellationToken)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await work().ConfigureAwait(false);
            }
            catch (Exception e) when (attempt < MAX_ATTEMPTS && isTransient(e) && !cancellationToken.IsCancellationRequested)
            {
                // Spread the runs of the transactions that collided, so that they do not meet again.
                await Task.Delay(TimeSpan.FromMilliseconds(Random.Shared.Next(1, 10 << attempt)), cancellationToken).ConfigureAwait(false);
            }
        }
    }
}
