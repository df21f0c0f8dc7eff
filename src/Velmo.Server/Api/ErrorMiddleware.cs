using Microsoft.AspNetCore.Http.Features;

namespace Velmo.Server.Api;

/// <summary>
/// Turns every failure into an error status with a JSON body. Refused requests keep their own status;
/// only a fault of the server itself answers 500, and that is logged without request data.
/// </summary>
internal sealed class ErrorMiddleware(RequestDelegate next, ILogger<ErrorMiddleware> logger, Storage.StorageFailures storage)
{
    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context).ConfigureAwait(false);
        }
        catch (ApiException e)
        {
            await RespondAsync(context, e.Status, e.Message).ConfigureAwait(false);
        }
        catch (Services.RefusedException e)
        {
            await RespondAsync(context, e.Status, e.Message).ConfigureAwait(false);
        }
        catch (Storage.StoreLimitException e)
        {
            await RespondAsync(context, StatusCodes.Status400BadRequest, e.Message).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e)
        {
            var message = e.StatusCode == StatusCodes.Status413PayloadTooLarge
                ? $"Request body is larger than {context.Features.Get<IHttpMaxRequestBodySizeFeature>()?.MaxRequestBodySize} bytes"
                : "Malformed request";
            await RespondAsync(context, e.StatusCode, message).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nobody is left to answer.
        }
        catch (Exception e) when (Storage.StorageFailures.Classify(e) is { } kind)
        {
            // The storage refused the work (full, read-only, locked, unreachable) even after the store's own retries:
            // the request may succeed once the storage recovers, so it is answered as unavailable, not as a fault of
            // the server, and the failure is logged once a minute per kind rather than once per request.
            storage.Report(kind, context.GetEndpoint()?.DisplayName ?? "(no endpoint)");
            await RespondAsync(context, StatusCodes.Status503ServiceUnavailable, "StorageUnavailable").ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // The endpoint's name, never the raw path or query: those may carry a login id.
            logger.LogError(e, "Request to {Endpoint} failed", context.GetEndpoint()?.DisplayName ?? "(no endpoint)");
            await RespondAsync(context, StatusCodes.Status500InternalServerError, "Internal server error").ConfigureAwait(false);
        }
    }

    private static async Task RespondAsync(HttpContext context, int status, string message)
    {
        if (context.Response.HasStarted)
        {
            context.Abort();
            return;
        }
        context.Response.Clear();
        if (status == StatusCodes.Status401Unauthorized)
        {
            context.Response.Headers.WWWAuthenticate = "Bearer";
        }
        if (status == StatusCodes.Status503ServiceUnavailable)
        {
            context.Response.Headers.RetryAfter = "1";
        }
        await JsonBody.WriteErrorAsync(context, status, message).ConfigureAwait(false);
    }
}
