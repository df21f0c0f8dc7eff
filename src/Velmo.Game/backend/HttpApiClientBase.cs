using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Velmo.Protocol;

namespace Velmo.Backend;

/// <summary>
/// A JSON web API client: resolves request paths against one base address, sends GET and POST requests with
/// JSON, adds the bearer token once one is known and hands each answer back in an envelope. A failed request is
/// reported through <see cref="OnException"/> before the call fails with the same message.
/// </summary>
/// <remarks>
/// Awaits resume on the caller's context, so a call started on the frame loop finishes there. Server
/// certificates always go through the platform's standard validation.
/// </remarks>
public abstract class HttpApiClientBase : IDisposable
{
    private const string JSON_MEDIA_TYPE = "application/json";

    /// <summary>How long a request may take by default before it fails as unanswered.</summary>
    public static readonly TimeSpan DEFAULT_REQUEST_TIMEOUT = TimeSpan.FromSeconds(30);

    private readonly Uri _baseUri;

    private readonly HttpClient _http;

    protected HttpApiClientBase(string apiBaseUrl)
        : this(apiBaseUrl, new SocketsHttpHandler())
    {
    }

    /// <summary>For tests that watch the requests on their way to a real server.</summary>
    internal HttpApiClientBase(string apiBaseUrl, HttpMessageHandler handler)
    {
        if (string.IsNullOrWhiteSpace(apiBaseUrl))
        {
            handler.Dispose();
            throw new ArgumentNullException(nameof(apiBaseUrl));
        }
        try
        {
            _baseUri = new Uri(apiBaseUrl, UriKind.Absolute);
        }
        catch
        {
            handler.Dispose();
            throw;
        }
        // Each request carries its own time limit (RequestTimeout), so the client's own stays off.
        _http = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>
    /// How long one request may take, from sending to the end of the answer's body, before it fails like a lost
    /// connection: a server that accepts and never answers must not hold the player forever.
    /// </summary>
    public TimeSpan RequestTimeout
    {
        get => _requestTimeout;
        set => _requestTimeout = value > TimeSpan.Zero || value == Timeout.InfiniteTimeSpan
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "a request time limit must be positive");
    }

    private TimeSpan _requestTimeout = DEFAULT_REQUEST_TIMEOUT;

    /// <summary>A request failed; the argument is its error description, followed by a line break and the body when there was one.</summary>
    public event Action<string>? OnException;

    /// <summary>The bearer token; requests carry no authorization header while it is absent.</summary>
    protected string? AuthToken { get; set; }

    protected virtual void ExceptionHandler(string message) => OnException?.Invoke(message);

    /// <summary>
    /// Gets a new token when the server says the one sent has run out (401 to a request that carried one): true when
    /// it did, and the request is then sent once more. Absent, a 401 fails the request as any error does.
    /// </summary>
    public Func<Task<bool>>? RenewToken { get; set; }

    private readonly object _renewLock = new();
    private Task<bool>? _renewing;

    private bool _hadToken;

    protected Task<Response<TResponse>> Get<TResponse>(string url) => SendRenewingAsync<TResponse>(HttpMethod.Get, url, null);

    /// <summary>
    /// A GET that carries no token and is never renewed: a login. The token in use stays until its answer replaces
    /// it, so requests sent meanwhile carry it (and, when it has run out, wait for this renewal) instead of none.
    /// </summary>
    protected Task<Response<TResponse>> GetWithoutToken<TResponse>(string url) => SendAsync<TResponse>(HttpMethod.Get, url, null, deferUnauthorized: false, withToken: false);

    /// <summary>Sets the token a login answered, or clears it (null) when a login failed.</summary>
    protected void UseToken(string? token)
    {
        AuthToken = token;
        _hadToken |= !string.IsNullOrEmpty(token);
    }

    protected Task<Response<TResponse>> Post<TRequest, TResponse>(string url, TRequest request) =>
        SendRenewingAsync<TResponse>(HttpMethod.Post, url, Encoding.ASCII.GetBytes(ProtocolJson.Serialize(request)));

    /// <summary>
    /// A POST whose loss of connection (no answer at all) is not reported through <see cref="OnException"/>: the
    /// caller keeps what it sent and tries again. An answer with an error status is reported as usual.
    /// </summary>
    protected async Task<Response<TResponse>> PostKept<TRequest, TResponse>(string url, TRequest request)
    {
        _quiet.Value = true;
        try
        {
            return await SendRenewingAsync<TResponse>(HttpMethod.Post, url, Encoding.ASCII.GetBytes(ProtocolJson.Serialize(request)));
        }
        finally
        {
            _quiet.Value = false;
        }
    }

    /// <summary>Set for the requests of <see cref="PostKept"/>, which flow through this async context.</summary>
    private readonly AsyncLocal<bool> _quiet = new();

    private async Task<Response<TResponse>> SendRenewingAsync<TResponse>(HttpMethod method, string url, byte[]? body)
    {
        var token = AuthToken;
        // Once logged in, a request without a token (a renewal's login failed) renews as an expired one does.
        if (RenewToken is null || (string.IsNullOrEmpty(token) && !_hadToken))
        {
            return await SendAsync<TResponse>(method, url, body, deferUnauthorized: false);
        }
        try
        {
            return await SendAsync<TResponse>(method, url, body, deferUnauthorized: true);
        }
        catch (HttpRequestException e) when (e.StatusCode == HttpStatusCode.Unauthorized)
        {
            // A long session outlives its token: one renewal serves every request that met the same expiry.
            Task<bool>? pending;
            lock (_renewLock)
            {
                if (_renewing is null && AuthToken == token)
                {
                    _renewing = RenewOnce();
                }
                pending = _renewing;
            }
            if (pending is not null && !await Renewed(pending))
            {
                ExceptionHandler(e.Message);
                throw;
            }
            return await SendAsync<TResponse>(method, url, body, deferUnauthorized: false);
        }
    }

    /// <summary>
    /// Waits for a renewal and then lets it go, so the next expiry starts a new one. Cleared here, after it ended,
    /// not inside it: a renewal that completes at once (an answer already waiting on the socket) would otherwise
    /// clear the field before it is set, and its old result would stand for every later renewal.
    /// </summary>
    private async Task<bool> Renewed(Task<bool> pending)
    {
        try
        {
            return await pending;
        }
        finally
        {
            lock (_renewLock)
            {
                if (ReferenceEquals(_renewing, pending))
                {
                    _renewing = null;
                }
            }
        }
    }

    private async Task<bool> RenewOnce()
    {
        try
        {
            return await RenewToken!();
        }
        catch (Exception e) when (e is HttpRequestException or InvalidOperationException or OperationCanceledException)
        {
            return false;
        }
    }

    private async Task<Response<TResponse>> SendAsync<TResponse>(HttpMethod method, string url, byte[]? bytes, bool deferUnauthorized, bool withToken = true)
    {
        using var request = new HttpRequestMessage(method, new Uri(_baseUri, url));
        if (bytes is not null)
        {
            request.Content = new ByteArrayContent(bytes);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue(JSON_MEDIA_TYPE);
        }
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue(JSON_MEDIA_TYPE));
        if (withToken && !string.IsNullOrEmpty(AuthToken))
        {
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + AuthToken);
        }

        HttpStatusCode status;
        string? reason;
        string body;
        var limit = _requestTimeout;
        using var deadline = new CancellationTokenSource(limit);
        try
        {
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseContentRead, deadline.Token);
            status = response.StatusCode;
            reason = response.ReasonPhrase;
            body = await response.Content.ReadAsStringAsync(deadline.Token);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or (InvalidOperationException and not ObjectDisposedException))
        {
            // No connection, a broken answer or a body that could not be read.
            throw Fail(e.Message, "", e, (e as HttpRequestException)?.StatusCode, deferUnauthorized);
        }
        catch (OperationCanceledException e) when (deadline.IsCancellationRequested)
        {
            throw Fail(string.Create(CultureInfo.InvariantCulture, $"The server did not answer within {limit.TotalSeconds:0.#} s"), "", new TimeoutException(e.Message, e), null, deferUnauthorized);
        }

        var code = (int)status;
        if (code >= 400)
        {
            throw Fail(Describe(code, reason), body, null, status, deferUnauthorized);
        }
        if (code is < 200 or > 299)
        {
            // Finished, but not as a success (an unfollowed redirect): the caller reads it from the envelope.
            return new Response<TResponse>(false) { Error = new ErrorInfo(Describe(code, reason)) };
        }

        var envelope = Envelope<TResponse>();
        if (body.Length > 0)
        {
            if (typeof(TResponse) == typeof(object))
            {
                // A call without a record: the body must still be JSON, but it carries no data.
                using var document = JsonDocument.Parse(body);
                envelope.Result = (TResponse)new object();
            }
            else
            {
                envelope.Result = ProtocolJson.Deserialize<TResponse>(body);
            }
        }
        return envelope;
    }

    private static Response<TResponse> Envelope<TResponse>() =>
        typeof(TResponse) == typeof(object) ? (Response<TResponse>)(object)new Response(true) : new Response<TResponse>(true);

    private static string Describe(int code, string? reason) =>
        string.IsNullOrEmpty(reason) ? $"HTTP {code}" : $"HTTP {code} {reason}";

    /// <summary>The error of the last failed request, for saying why it failed.</summary>
    public HttpRequestException? LastFailure { get; private set; }

    /// <summary>The base address requests go to.</summary>
    public Uri BaseAddress => _baseUri;

    /// <summary>Reports the failure (unless a token renewal may still save the request) and gives the error the call fails with, carrying the same message.</summary>
    private HttpRequestException Fail(string description, string body, Exception? inner, HttpStatusCode? status, bool deferUnauthorized)
    {
        var message = string.IsNullOrWhiteSpace(body) ? description : description + "\n" + body;
        var error = new HttpRequestException(message, inner, status);
        LastFailure = error;
        if ((!deferUnauthorized || status != HttpStatusCode.Unauthorized) && !(status is null && _quiet.Value))
        {
            // A handler that fails replaces the request's error with its own.
            ExceptionHandler(message);
        }
        return error;
    }


    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposing)
        {
            _http.Dispose();
        }
    }
}
