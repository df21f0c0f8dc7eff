/*
 * Records the method, address, headers and body of each outgoing request, then hands it to a real
 * socket handler.
 */
namespace Velmo.Game.Tests.Backend;

/// <summary>Passes requests on to the real network and keeps what each one carried.</summary>
public sealed class RecordingHandler() : DelegatingHandler(new SocketsHttpHandler())
{
    public sealed record Sent(HttpMethod Method, Uri Uri, IReadOnlyDictionary<string, string> Headers, string? ContentType, byte[]? Body)
    {
        public string? Authorization => Headers.GetValueOrDefault("Authorization");
    }

    public List<Sent> Requests { get; } = [];

    public Sent Last => Requests[^1];

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        // Reading buffers the content, so the base handler can still send the same bytes
        // afterwards.
        var body = request.Content is null ? null : await request.Content.ReadAsByteArrayAsync(cancellationToken);
        var headers = request.Headers.ToDictionary(h => h.Key, h => string.Join(",", h.Value), StringComparer.OrdinalIgnoreCase);
        // Overlapping sends may add at once, so the list is its own lock. Readers take no lock and
        // should look once the calls have finished.
        lock (Requests)
        {
            Requests.Add(new Sent(request.Method, request.RequestUri!, headers, request.Content?.Headers.ContentType?.ToString(), body));
        }
        return await base.SendAsync(request, cancellationToken);
    }
}
