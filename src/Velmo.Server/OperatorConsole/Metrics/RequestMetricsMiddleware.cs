using System.Diagnostics;

namespace Velmo.Server.OperatorConsole.Metrics;

/// <summary>
/// The first middleware: times every request and counts it in <see cref="RequestMetrics"/>. A request is an error when
/// the server answers 5xx or an exception passes through (the error middleware inside answers it).
/// </summary>
internal sealed class RequestMetricsMiddleware(RequestDelegate next, RequestMetrics metrics)
{
    public async Task InvokeAsync(HttpContext context)
    {
        var started = Stopwatch.GetTimestamp();
        var failed = true;
        try
        {
            await next(context).ConfigureAwait(false);
            failed = context.Response.StatusCode >= StatusCodes.Status500InternalServerError;
        }
        finally
        {
            metrics.Record(Stopwatch.GetElapsedTime(started).TotalMilliseconds, failed);
        }
    }
}
