/*
 * Moves JSON between HTTP bodies and typed records using source-generated type information.
 * ReadAsync checks the headers, buffers the whole body and decodes it, and throws ApiException for
 * each refusal it makes itself. WriteAsync sends a record, and WriteErrorAsync wraps a message in
 * the error record and sends it the same way.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.Net.Http.Headers;
using Velmo.Contracts;
using Velmo.Protocol;

namespace Velmo.Server.Api;

/// <summary>Reads request bodies as JSON records and writes records and error bodies.</summary>
internal static class JsonBody
{
    private const string JSON_CONTENT_TYPE = "application/json";

    public static async Task<T> ReadAsync<T>(HttpContext context, JsonTypeInfo<T> typeInfo, long maxBytes)
        where T : class
    {
        var request = context.Request;
        // Parsing separates parameters from the type, so "application/json; charset=utf-8" passes,
        // while a missing header fails to parse and gets the 415.
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var mediaType)
            || !mediaType.MediaType.Equals(JSON_CONTENT_TYPE, StringComparison.OrdinalIgnoreCase))
        {
            throw new ApiException(StatusCodes.Status415UnsupportedMediaType, "Content-Type must be application/json");
        }
        // Refuses by the declared length before anything is read; exactly maxBytes is allowed. A
        // chunked body has a null length, which compares as false, and is left to the limit during
        // the copy.
        if (request.ContentLength > maxBytes)
        {
            throw new ApiException(StatusCodes.Status413PayloadTooLarge, $"Request body is larger than {maxBytes} bytes");
        }

        // The server's body size limit stops the copy with a 413 once the body grows past it.
        using var buffer = new MemoryStream();
        await request.Body.CopyToAsync(buffer, context.RequestAborted).ConfigureAwait(false);
        if (buffer.Length == 0)
        {
            throw ApiException.BadRequest("Request body is empty; a JSON object is required");
        }

        T? value;
        try
        {
            // GetBuffer avoids a copy but returns the stream's whole backing array, so it is cut
            // to the written length; the unused zero bytes after it would be invalid JSON.
            value = JsonSerializer.Deserialize(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), typeInfo);
        }
        catch (JsonException e)
        {
            throw ApiException.BadRequest(Describe(e));
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or DecoderFallbackException)
        {
            throw ApiException.BadRequest("Invalid JSON text");
        }
        // The JSON literal null decodes to null without an exception.
        return value ?? throw ApiException.BadRequest("Request body must be a JSON object");
    }

    /// <summary>
    /// Names the member that could not be read, in the request's own terms ("Resources[0].Value"), never the
    /// server's types: the decoder's own message names .NET types.
    /// </summary>
    internal static string Describe(JsonException e)
    {
        // "$.Resources[0].Value" becomes "Resources[0].Value"; a bare "$" means the root and
        // leaves the field empty, which selects the general message.
        var field = e.Path is { Length: > 1 } path && path.StartsWith('$') ? path[1..].TrimStart('.') : "";
        var where = e.LineNumber is { } line ? $" (line {line + 1}, byte {e.BytePositionInLine + 1})" : "";
        return field.Length > 0
            ? $"Invalid JSON: {field} is malformed or not of its type{where}"
            : $"Invalid JSON: the body is not a well-formed JSON object{where}";
    }

    public static Task WriteAsync<T>(HttpContext context, T value, JsonTypeInfo<T> typeInfo, int status = StatusCodes.Status200OK)
    {
        // Status and content type are set before serializing, since headers can no longer change
        // once the body has started.
        context.Response.StatusCode = status;
        context.Response.ContentType = JSON_CONTENT_TYPE;
        return JsonSerializer.SerializeAsync(context.Response.Body, value, typeInfo, context.RequestAborted);
    }

    public static Task WriteErrorAsync(HttpContext context, int status, string message) =>
        WriteAsync(context, new ErrorResponse(message), BackendJson.Default.ErrorResponse, status);
}
