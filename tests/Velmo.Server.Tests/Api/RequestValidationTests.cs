/*
 * Sends broken bodies, content types, tokens, login ids, paths and methods to a running server and
 * checks the status code and the JSON error it answers. InitializeAsync starts the server on a
 * temporary SQLite file and logs a user in, and most tests then send that user's token so that a
 * refusal comes from the fault under test. Error bodies are read through Message, which itself
 * fails on an answer of another shape. Two tests also read the resources back, to show that a
 * refused update stored nothing.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Velmo.Server.Tests.Support;

namespace Velmo.Server.Tests.Api;

/// <summary>Hostile and malformed requests: each gets a 4xx with a JSON message and changes nothing.</summary>
public sealed class RequestValidationTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each has its own directory, database and
    /// user, and the stored resources start out empty.
    /// </summary>
    private readonly TempDirectory _directory = new();
    private TestBackend _backend = null!;
    private string _token = "";

    public async ValueTask InitializeAsync()
    {
        _backend = await TestBackend.StartAsync("sqlite:" + _directory.File("velmo.db"));
        _token = await _backend.LoginAsync("alice");
    }

    public async ValueTask DisposeAsync()
    {
        // The server stops first, because it may still hold the database file that the directory
        // cleanup deletes.
        await _backend.DisposeAsync();
        _directory.Dispose();
    }

    /// <summary>
    /// Each row holds a path, a body, the expected status and a fragment of the expected message.
    /// Several rows sit one step past a limit: 2147483648 is int.MaxValue + 1, 32768 and -32769 lie
    /// just outside a short, 257 characters exceed an id's 256, and 1025 items exceed the 1024
    /// allowed. Where the message names a member, the fragment pins its path, such as
    /// Girls[0].Level, so the client can find the bad value.
    /// </summary>
    public static TheoryData<string, string, int, string> BadBodies => new()
    {
        { "game/UpdateUserResources", """{"Resources":[""", 400, "Invalid JSON" },
        { "game/UpdateUserResources", """{"Resources":"tile"}""", 400, "Invalid JSON: Resources is malformed or not of its type" },
        { "game/UpdateUserResources", """{"Resources":[{"ItemId":"tile","Value":"3"}]}""", 400, "Invalid JSON: Resources[0].Value is" },
        { "game/UpdateUserResources", """{"Resources":[{"ItemId":"tile","Value":2147483648}]}""", 400, "Invalid JSON" },
        { "game/UpdateUserResources", """{"Resources":[{"ItemId":"tile","Value":1.5}]}""", 400, "Invalid JSON" },
        { "game/UpdateUserResources", """{"Resources":[{"ItemId":7,"Value":1}]}""", 400, "Invalid JSON: Resources[0].ItemId is" },
        { "game/UpdateUserResources", """{"Resources":null}""", 400, "Resources must be a list" },
        { "game/UpdateUserResources", """{"Resources":[null]}""", 400, "Resources[0] must be an object" },
        { "game/UpdateUserResources", """{"Resources":[{"Value":1}]}""", 400, "Resources[0].ItemId must be 1 to 256" },
        { "game/UpdateUserResources", """{"Resources":[{"ItemId":null,"Value":1}]}""", 400, "Resources[0].ItemId is required" },
        { "game/UpdateUserResources", $$"""{"Resources":[{"ItemId":"{{new string('x', 257)}}","Value":1}]}""", 400, "1 to 256 characters" },
        { "game/UpdateUserResources", """{"Resources":[{"ItemId":"ti\u0000le","Value":1}]}""", 400, "control characters" },
        { "game/UpdateUserResources", """{"Resources":[{"ItemId":"\ud800","Value":1}]}""", 400, "Invalid JSON" },
        { "game/UpdateUserResources", Resources(1025), 400, "at most 1024" },
        { "game/UpdateUserResources", "null", 400, "must be a JSON object" },
        { "game/UpdateUserResources", "[]", 400, "Invalid JSON" },
        { "game/UpdateUserResources", new string('[', 100), 400, "Invalid JSON" },
        { "game/UpdateGirls", """{"Girls":[{"Type":"ann","Level":32768}]}""", 400, "Invalid JSON: Girls[0].Level is" },
        { "game/UpdateGirls", """{"Girls":[{"Type":"ann","CardsCount":-32769}]}""", 400, "Invalid JSON" },
        { "game/UpdateGirls", """{"Girls":[{"Level":1}]}""", 400, "Girls[0].Type" },
        { "game/UpdateGirls", """{"Girls":[{"Type":"ann","Dialogues":null}]}""", 400, "Girls[0].Dialogues must be a list" },
        { "game/UpdateGirls", """{"Girls":[{"Type":"ann","Dialogues":[{"Number":1,"Answers":[null]}]}]}""", 400, "Answers[0] must be an object" },
        { "game/UpdateGirls", """{"Girls":[{"Type":"ann","Dialogues":[{"Number":1,"Answers":[{"Number":70000}]}]}]}""", 400, "Invalid JSON" },
        { "game/SetGirlImages", """{"Images":["ann.1",null]}""", 400, "Images[1] is required" },
        { "game/SetGirlImages", """{"Images":[""]}""", 400, "Images[0] must be 1 to 256" },
        { "game/SetGirlImages", """{"Images":[1]}""", 400, "Invalid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task Bad_body_is_refused_with_a_clear_message(string path, string body, int status, string message)
    {
        var (actual, text) = await _backend.PostAsync(path, _token, body);
        Assert.Equal(status, (int)actual);
        Assert.Contains(message, Message(text), StringComparison.Ordinal);
        // The server's own types never reach a client.
        Assert.DoesNotContain("System.", text, StringComparison.Ordinal);
        Assert.DoesNotContain("Velmo.", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The empty body has the right content type and gets 400, while the next two rows send an
    /// acceptable body under a wrong or empty type and get 415. The status therefore tells a client
    /// whether to mend the body or the header.
    /// </summary>
    [Theory]
    [InlineData("", "application/json", 400, "Request body is empty")]
    [InlineData("""{"Resources":[]}""", "text/plain", 415, "Content-Type must be application/json")]
    [InlineData("""{"Resources":[]}""", "", 415, "Content-Type must be application/json")]
    [InlineData("\"\u00ff\"", "application/json; charset=utf-8", 400, "Invalid JSON")]
    public async Task Body_of_the_wrong_kind_is_refused(string body, string contentType, int status, string message)
    {
        var (actual, text) = await _backend.SendAsync(HttpMethod.Post, "game/UpdateUserResources", _token, body, contentType);
        Assert.Equal(status, (int)actual);
        Assert.Contains(message, Message(text), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_refused_update_stores_none_of_its_items()
    {
        // The first item is valid and the second has an empty id. Reading back an empty list shows
        // that the valid one was not stored before the refusal.
        var (status, _) = await _backend.PostAsync("game/UpdateUserResources", _token,
            """{"Resources":[{"ItemId":"tile","Value":1},{"ItemId":"","Value":2}]}""");
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal("""{"Resources":[]}""", (await _backend.GetAsync("game/GetUserResources", _token)).Body);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Body_over_the_limit_answers_413_with_or_without_a_declared_length(bool chunked)
    {
        // The padding alone is 2,097,152 characters, in a member beside a valid Resources list, so
        // size is the reason for refusal. The space that ends the raw literal keeps its last quote
        // apart from the closing delimiter and becomes the first character of Pad.
        var huge = """{"Resources":[{"ItemId":"tile","Value":1}],"Pad":" """ + new string('x', 2 * 1024 * 1024) + "\"}";
        using var request = new HttpRequestMessage(HttpMethod.Post, "game/UpdateUserResources")
        {
            Content = chunked
                ? new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(huge)))
                : new ByteArrayContent(Encoding.UTF8.GetBytes(huge)),
        };
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + _token);
        // A MemoryStream has a known length, so StreamContent alone would still declare it. The
        // chunked flag makes the client leave Content-Length out, and the server has to count the
        // bytes as they arrive.
        request.Headers.TransferEncodingChunked = chunked;
        request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json");

        // The server answers and closes while the client may still be sending the body, so a real client sees either
        // the 413 or the connection closed under it; both are a refusal, and nothing may have been stored.
        string outcome;
        try
        {
            using var response = await _backend.Http.SendAsync(request);
            var body = await response.Content.ReadAsStringAsync();
            // An unexpected answer becomes its status and body, so the failed assertion below
            // shows what came back.
            outcome = response.StatusCode == HttpStatusCode.RequestEntityTooLarge && Message(body).Contains("larger than", StringComparison.Ordinal)
                ? "413"
                : $"{(int)response.StatusCode}: {body}";
        }
        catch (HttpRequestException e) when (e.InnerException is IOException or SocketException)
        {
            // The filter accepts transport failures only; an HttpRequestException with another
            // cause still fails the test.
            outcome = "closed";
        }
        Assert.Contains(outcome, new[] { "413", "closed" });
        Assert.Equal("""{"Resources":[]}""", (await _backend.GetAsync("game/GetUserResources", _token)).Body);
    }

    // An empty entry sends no Authorization header at all.
    public static TheoryData<string> BadAuthorizations => new()
    {
        "",
        "Bearer",
        "Bearer ",
        "Basic YWxpY2U6c2VjcmV0",
        "Bearer not-a-token",
        "Bearer " + new string('A', 43),
        // Right length and alphabet, but the last character carries bits a 32-byte value cannot have.
        "Bearer " + new string('A', 42) + "B",
        "Bearer " + new string('A', 10_000),
    };

    /// <summary>
    /// The tokens of 43 characters probe the decoding: 43 base64 characters carry 258 bits, two
    /// more than 32 bytes need. A final 'A' (0) leaves the two spare bits clear, while a final 'B'
    /// (1) sets one of them.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadAuthorizations))]
    public async Task Game_routes_refuse_missing_malformed_and_foreign_tokens_with_401(string authorization)
    {
        var routes = new (HttpMethod Method, string Path)[]
        {
            (HttpMethod.Get, "game/GetUserResources"), (HttpMethod.Post, "game/UpdateUserResources"),
            (HttpMethod.Get, "game/GetGirls"), (HttpMethod.Post, "game/UpdateGirls"),
            (HttpMethod.Get, "game/GetGirlImages"), (HttpMethod.Post, "game/SetGirlImages"),
            (HttpMethod.Get, "game/ResetUser"), (HttpMethod.Get, "game/TestError"),
        };
        foreach (var (method, path) in routes)
        {
            using var request = new HttpRequestMessage(method, path);
            if (authorization.Length > 0)
            {
                // Added without validation, because some of these values are malformed on purpose
                // and the header parser could reject them.
                request.Headers.TryAddWithoutValidation("Authorization", authorization);
            }
            if (method == HttpMethod.Post)
            {
                // One body carries the lists of the three POST routes, so the 401 cannot be blamed
                // on a missing member.
                request.Content = new StringContent("""{"Resources":[],"Girls":[],"Images":[]}""", Encoding.UTF8, "application/json");
            }
            using var response = await _backend.Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
            Assert.Equal("Bearer", response.Headers.WwwAuthenticate.ToString());
            Assert.NotEmpty(Message(await response.Content.ReadAsStringAsync()));
        }
    }

    /// <summary>
    /// A missing, empty, repeated or control-character id gets 400. The last row percent-encodes a
    /// lone surrogate, which is not valid UTF-8, and it ends as an unknown user with 404 rather
    /// than as a server failure.
    /// </summary>
    [Theory]
    [InlineData("auth/login", 400, "loginId is required")]
    [InlineData("auth/login?loginId=", 400, "loginId must be 1 to 256")]
    [InlineData("auth/login?loginId=a&loginId=b", 400, "loginId must be given once")]
    [InlineData("auth/login?loginId=%00", 400, "control characters")]
    [InlineData("auth/login?loginId=%ED%A0%80", 404, "UserNotExists")]
    public async Task Login_with_a_bad_id_is_refused(string path, int status, string message)
    {
        var (actual, body) = await _backend.GetAsync(path, null);
        Assert.Equal(status, (int)actual);
        Assert.Contains(message, Message(body), StringComparison.Ordinal);
    }

    /// <summary>
    /// An unknown path gets 404 and a known path with the wrong method gets 405. The token is
    /// valid, so authentication cannot answer first.
    /// </summary>
    [Theory]
    [InlineData("GET", "game/Nothing", 404)]
    [InlineData("GET", "../../etc/passwd", 404)]
    [InlineData("GET", "game/UpdateUserResources", 405)]
    [InlineData("POST", "game/GetGirls", 405)]
    [InlineData("DELETE", "auth/login?loginId=alice", 405)]
    public async Task Unknown_paths_and_wrong_methods_answer_json_errors(string method, string path, int status)
    {
        var (actual, body) = await _backend.SendAsync(new HttpMethod(method), path, _token);
        Assert.Equal(status, (int)actual);
        Assert.NotEmpty(Message(body));
    }

    /// <summary>
    /// Builds items with the distinct ids i0, i1 and so on, so for 1025 the count is the one thing
    /// wrong.
    /// </summary>
    private static string Resources(int count) =>
        JsonSerializer.Serialize(new { Resources = Enumerable.Range(0, count).Select(i => new { ItemId = "i" + i, Value = i }) });

    /// <summary>
    /// Throws when the body is not JSON or has no Message member, so each call also checks the
    /// shape of the error.
    /// </summary>
    private static string Message(string body) => JsonDocument.Parse(body).RootElement.GetProperty("Message").GetString()!;
}
