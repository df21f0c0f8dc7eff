using Velmo.Server.LiveOps;
using Velmo.Server.Storage;

namespace Velmo.Server.Api;

/// <summary>
/// Checks for a load balancer or process supervisor: GET /health answers 200 while the process serves requests;
/// GET /ready answers 200 only while both services' storage answers a query and takes a write, and the server is not
/// stopping, and 503 otherwise (a full disk or a read-only file included), so that a proxy sends players only to
/// instances that can serve them.
/// </summary>
internal sealed class HealthEndpoints(IGameStore store, LiveOpsService liveOps, StorageFailures failures, IHostApplicationLifetime lifetime)
{
    private static readonly TimeSpan CheckTimeout = TimeSpan.FromSeconds(5);

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/health", () => Reply.Error(StatusCodes.Status200OK, "Alive"));
        routes.MapGet("/ready", ReadyAsync);
    }

    private async Task<IResult> ReadyAsync(HttpContext context, CancellationToken cancellationToken)
    {
        context.Response.Headers.CacheControl = "no-store";
        if (lifetime.ApplicationStopping.IsCancellationRequested)
        {
            return Reply.Error(StatusCodes.Status503ServiceUnavailable, "Stopping");
        }
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(CheckTimeout);
        bool ready;
        try
        {
            ready = await store.IsReadyAsync(timeout.Token).ConfigureAwait(false) && await liveOps.IsReadyAsync(timeout.Token).ConfigureAwait(false)
                && await liveOps.ProbeWriteAsync(timeout.Token).ConfigureAwait(false);
            if (ready)
            {
                failures.WriteSucceeded();
            }
        }
        catch (Exception e) when (e is System.Data.Common.DbException or OperationCanceledException or TimeoutException or InvalidOperationException or IOException)
        {
            if (StorageFailures.Classify(e) is { } kind)
            {
                failures.Report(kind, "/ready");
            }
            ready = false;
        }
        // Nobody is left to answer when the client went away.
        return cancellationToken.IsCancellationRequested ? Reply.Empty
            : Reply.Error(ready ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable, ready ? "Ready" : "StorageUnavailable");
    }
}
