/*
 * Runs a real server for a test and talks to it over HTTP. StartAsync is the way in, since the
 * constructor needs a server that already knows its address; LoginAsync then yields a token to
 * pass to the request helpers, which go through SendAsync.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Velmo.Server.Tests.Support;

/// <summary>A server started in-process on a free loopback port, with a plain HTTP client for it.</summary>
public sealed class TestBackend : IAsyncDisposable
{
    private TestBackend(VelmoServer server)
    {
        Server = server;
        Http = new HttpClient { BaseAddress = server.BaseAddress };
    }

    public VelmoServer Server { get; }

    public HttpClient Http { get; }

    public static async Task<TestBackend> StartAsync(string storage, Action<VelmoServerOptions>? configure = null)
    {
        var options = new VelmoServerOptions { Urls = "http://127.0.0.1:0", Storage = storage };
        // Runs after the defaults are set, so a test can override the address and storage as well.
        configure?.Invoke(options);
        return new TestBackend(await VelmoServer.StartAsync(options));
    }

    /// <summary>Registers the login id and logs in with a ticket for it (as the live-operations service would issue); returns the token.</summary>
    public async Task<string> LoginAsync(string loginId)
    {
        await Server.Players.RegisterAsync(loginId);
        // The ticket is escaped because it travels in the query string, where characters such as +
        // or & would change its meaning.
        var (status, body) = await SendAsync(HttpMethod.Get, "auth/login?loginId=" + Uri.EscapeDataString(await Server.IssueLoginTicketAsync(loginId)));
        Assert.Equal(HttpStatusCode.OK, status);
        return System.Text.Json.JsonDocument.Parse(body).RootElement.GetProperty("Token").GetString()!;
    }

    /// <summary>
    /// Returns error statuses like any other instead of throwing, so tests can assert on them.
    /// </summary>
    public async Task<(HttpStatusCode Status, string Body)> SendAsync(
        HttpMethod method, string path, string? token = null, string? json = null, string contentType = "application/json")
    {
        using var request = new HttpRequestMessage(method, path);
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        if (token is not null)
        {
            // Skips header parsing, so a malformed token still reaches the server.
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        }
        if (json is not null)
        {
            request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(json));
            // ByteArrayContent sets no content type itself, so the request carries just the one
            // given here.
            request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        }
        using var response = await Http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public Task<(HttpStatusCode Status, string Body)> GetAsync(string path, string? token) => SendAsync(HttpMethod.Get, path, token);

    public Task<(HttpStatusCode Status, string Body)> PostAsync(string path, string? token, string json) => SendAsync(HttpMethod.Post, path, token, json);

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
    }
}
