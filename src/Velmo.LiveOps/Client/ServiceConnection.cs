using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Velmo.Contracts.LiveOps;

namespace Velmo.LiveOps.Client;

/// <summary>
/// The HTTP side of the client: JSON requests to the service with the session's bearer token. A session that the
/// service no longer knows is opened again with the device credentials, once per request.
/// </summary>
internal sealed class ServiceConnection : IDisposable
{
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(15);

    private readonly HttpClient _http;
    private readonly Func<CancellationToken, Task>? _reopen;
    /// <summary>
    /// Volatile, so a token set on one thread is seen by requests that start on another.
    /// </summary>
    private volatile string? _token;

    public ServiceConnection(Uri address, Func<CancellationToken, Task>? reopen = null)
    {
        _http = new HttpClient { BaseAddress = address, Timeout = RequestTimeout };
        _reopen = reopen;
    }

    public string? Token
    {
        get => _token;
        set => _token = value;
    }

    /// <summary>A request without a body, answered with <typeparamref name="T"/>.</summary>
    public Task<T> SendAsync<T>(HttpMethod method, string path, JsonTypeInfo<T> answer, CancellationToken cancellationToken, bool authenticated = true) =>
        SendTextAsync(method, path, null, answer, cancellationToken, authenticated);

    /// <summary>A request with a JSON body, answered with <typeparamref name="T"/>.</summary>
    public Task<T> SendAsync<TBody, T>(HttpMethod method, string path, TBody body, JsonTypeInfo<TBody> bodyType, JsonTypeInfo<T> answer,
        CancellationToken cancellationToken, bool authenticated = true) =>
        SendTextAsync(method, path, JsonSerializer.Serialize(body, bodyType), answer, cancellationToken, authenticated);

    /// <summary>A POST whose route says everything: its body is an empty object.</summary>
    public Task<T> PostEmptyAsync<T>(string path, JsonTypeInfo<T> answer, CancellationToken cancellationToken) =>
        SendAsync(HttpMethod.Post, path, new EmptyRequest(), LiveOpsJson.Default.EmptyRequest, answer, cancellationToken);

    private async Task<T> SendTextAsync<T>(HttpMethod method, string path, string? body, JsonTypeInfo<T> answer, CancellationToken cancellationToken, bool authenticated)
    {
        var (status, text, _) = await SendRawAsync(method, path, body, null, cancellationToken, authenticated).ConfigureAwait(false);
        if (status == 401 && authenticated && _reopen is not null)
        {
            await _reopen(cancellationToken).ConfigureAwait(false);
            (status, text, _) = await SendRawAsync(method, path, body, null, cancellationToken, authenticated).ConfigureAwait(false);
        }
        if (status is < 200 or > 299)
        {
            throw Failure(status, text);
        }
        return JsonSerializer.Deserialize(text, answer) ?? throw new LiveOpsException(new(LiveOpsErrorCode.Network, "empty answer"), status);
    }

    /// <summary>A GET that may answer 304 (then the result is null) when <paramref name="etag"/> still matches.</summary>
    public async Task<(T? Value, string? ETag)> GetIfChangedAsync<T>(string path, string? etag, JsonTypeInfo<T> answer, CancellationToken cancellationToken)
        where T : class
    {
        var (status, text, newTag) = await SendRawAsync(HttpMethod.Get, path, null, etag, cancellationToken, authenticated: false).ConfigureAwait(false);
        if (status == 304)
        {
            return (null, etag);
        }
        if (status is < 200 or > 299)
        {
            throw Failure(status, text);
        }
        return (JsonSerializer.Deserialize(text, answer), newTag);
    }

    /// <summary>
    /// Null stands for a refused status, a transport fault, a timeout and also the caller's
    /// cancellation, which SendAsync would let through as an exception.
    /// </summary>
    public async Task<byte[]?> GetBytesAsync(string path, CancellationToken cancellationToken)
    {
        try
        {
            using var response = await _http.GetAsync(path, cancellationToken).ConfigureAwait(false);
            return response.IsSuccessStatusCode ? await response.Content.ReadAsByteArrayAsync(cancellationToken).ConfigureAwait(false) : null;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return null;
        }
    }

    private async Task<(int Status, string Text, string? ETag)> SendRawAsync(HttpMethod method, string path, string? body, string? etag,
        CancellationToken cancellationToken, bool authenticated)
    {
        using var request = new HttpRequestMessage(method, path);
        if (authenticated && _token is { } token)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        if (etag is not null)
        {
            request.Headers.TryAddWithoutValidation("If-None-Match", etag);
        }
        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        }
        try
        {
            using var response = await _http.SendAsync(request, cancellationToken).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
            return ((int)response.StatusCode, text, response.Headers.ETag?.ToString());
        }
        catch (Exception e) when (e is HttpRequestException or IOException || (e is TaskCanceledException && !cancellationToken.IsCancellationRequested))
        {
            throw new LiveOpsException(new(LiveOpsErrorCode.Network, "the service could not be reached"), 0);
        }
    }

    private static LiveOpsException Failure(int status, string text)
    {
        string message;
        try
        {
            message = JsonSerializer.Deserialize(text, LiveOpsJson.Default.ErrorResponse)?.Message ?? "";
        }
        catch (JsonException)
        {
            message = "";
        }
        if (message.Length == 0)
        {
            message = $"status {status}";
        }
        var code = status switch
        {
            401 => LiveOpsErrorCode.Unauthorized,
            403 when message == nameof(Velmo.Base.ExceptionType.AccountSuspended) => LiveOpsErrorCode.Suspended,
            >= 500 or 0 => LiveOpsErrorCode.Network,
            _ => LiveOpsErrorCode.Refused,
        };
        return new LiveOpsException(new(code, message), status);
    }

    public void Dispose() => _http.Dispose();
}
