using System.Text.Json.Serialization.Metadata;

namespace Velmo.Server.Api;

/// <summary>
/// The typed results of the server's routes: a JSON record (with its cache header), bytes of a media type, an
/// error in the one error shape, or an empty success. Each writes exactly what the routes have always answered.
/// </summary>
internal static class Reply
{
    /// <summary>A 200 with the record as JSON; <paramref name="cacheControl"/> set when given ("no-store" for anything holding a secret).</summary>
    public static IResult Json<T>(T value, JsonTypeInfo<T> type, string? cacheControl = null, string? etag = null) =>
        new JsonReply<T>(value, type, cacheControl, etag);

    /// <summary>A 200 without a body.</summary>
    public static IResult Empty { get; } = new EmptyReply();

    /// <summary>A status with the body {"Message": message}: an error, or a plain state such as the health checks answer.</summary>
    public static IResult Error(int status, string message) => new ErrorReply(status, message);

    /// <summary>Bytes of a media type with their entity tag.</summary>
    public static IResult Bytes(byte[] bytes, string contentType, string etag) => new BytesReply(bytes, contentType, etag);

    /// <summary>A 304: the client's copy under this entity tag is current.</summary>
    public static IResult NotModified(string etag, string cacheControl) => new NotModifiedReply(etag, cacheControl);

    private sealed class JsonReply<T>(T value, JsonTypeInfo<T> type, string? cacheControl, string? etag) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            if (etag is not null)
            {
                httpContext.Response.Headers.ETag = etag;
            }
            if (cacheControl is not null)
            {
                httpContext.Response.Headers.CacheControl = cacheControl;
            }
            return JsonBody.WriteAsync(httpContext, value, type);
        }
    }

    private sealed class EmptyReply : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext) => Task.CompletedTask;
    }

    private sealed class ErrorReply(int status, string message) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext) => JsonBody.WriteErrorAsync(httpContext, status, message);
    }

    private sealed class BytesReply(byte[] bytes, string contentType, string etag) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            var response = httpContext.Response;
            response.ContentType = contentType;
            response.Headers.ETag = etag;
            response.ContentLength = bytes.Length;
            return response.Body.WriteAsync(bytes, httpContext.RequestAborted).AsTask();
        }
    }

    private sealed class NotModifiedReply(string etag, string cacheControl) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            httpContext.Response.Headers.ETag = etag;
            httpContext.Response.Headers.CacheControl = cacheControl;
            httpContext.Response.StatusCode = StatusCodes.Status304NotModified;
            return Task.CompletedTask;
        }
    }
}
