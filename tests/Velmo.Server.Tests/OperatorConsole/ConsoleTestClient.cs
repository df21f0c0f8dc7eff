/*
 * Drives the console's JSON API over HTTP. SignInAsync posts a name and password and keeps the
 * CSRF token of a successful answer; SendAsync then adds that token and a set bearer key as
 * headers, while the cookie jar carries the session. OkAsync goes through SendAsync for calls that
 * must answer 200, and GetPageAsync goes straight to the HTTP client, so neither header is added
 * there.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Velmo.Server.OperatorConsole;

namespace Velmo.Server.Tests.OperatorConsole;

/// <summary>A browser-like client of the console's JSON API: its own cookie jar and the CSRF token of its session.</summary>
public sealed class ConsoleTestClient : IDisposable
{
    private readonly HttpClient _http;

    /// <summary>
    /// Two clients given the same container share their cookies but not the CSRF token, which each
    /// instance holds for itself.
    /// </summary>
    public ConsoleTestClient(VelmoServer server, CookieContainer? cookies = null)
    {
        Cookies = cookies ?? new CookieContainer();
        // Redirects are not followed, so a test sees the 3xx answer itself.
        _http = new HttpClient(new HttpClientHandler { CookieContainer = Cookies, AllowAutoRedirect = false }) { BaseAddress = new Uri(server.BaseAddress, "/") };
    }

    public CookieContainer Cookies { get; }

    /// <summary>The CSRF token the sign-in answered; sent with every change unless a test leaves it out.</summary>
    public string? CsrfToken { get; set; }

    /// <summary>A bearer key sent instead of the cookie (the operator key of scripts).</summary>
    public string? Bearer { get; set; }

    public async Task<HttpStatusCode> SignInAsync(string name, string password)
    {
        var (status, body) = await SendAsync(HttpMethod.Post, "console/api/session", JsonSerializer.Serialize(new { Name = name, Password = password }));
        if (status == HttpStatusCode.OK)
        {
            // Only a 200 replaces the token; after a refused sign-in the one from an earlier
            // session stays.
            CsrfToken = JsonDocument.Parse(body).RootElement.GetProperty("CsrfToken").GetString();
        }
        return status;
    }

    public async Task<(HttpStatusCode Status, string Body)> SendAsync(HttpMethod method, string path, string? json = null, bool csrf = true)
    {
        using var request = new HttpRequestMessage(method, path);
        if (json is not null)
        {
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        }
        // Before the first sign-in there is no token, so the header is missing even with csrf
        // true.
        if (csrf && CsrfToken is not null)
        {
            request.Headers.Add(ConsoleAuth.CSRF_HEADER, CsrfToken);
        }
        if (Bearer is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Bearer);
        }
        using var response = await _http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async Task<HttpResponseMessage> GetPageAsync(string path) => await _http.GetAsync(path);

    public async Task<JsonElement> OkAsync(HttpMethod method, string path, string? json = null)
    {
        var (status, body) = await SendAsync(method, path, json);
        // The body goes into the failure message, so a refused call shows the server's reason.
        Assert.True(status == HttpStatusCode.OK, $"{method} {path}: {(int)status} {body}");
        return JsonDocument.Parse(body).RootElement;
    }

    public static string Change(string itemId, int amount, string? reason) => JsonSerializer.Serialize(new { ItemId = itemId, Amount = amount, Reason = reason });

    public void Dispose() => _http.Dispose();
}
