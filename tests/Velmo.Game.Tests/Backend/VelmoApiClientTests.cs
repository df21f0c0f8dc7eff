/*
 * Drives the game's HTTP client through real logins, reads and updates, then checks the outcome of
 * the calls and the requests that left the machine. The BackendServer shared by the class supplies
 * the address and new players, and a RecordingHandler under the clients keeps the requests in the
 * order they were sent. Many tests begin with LoggedInAsync, because calls for a player's data
 * need the token that a login stores in the client. A failure shows up twice, as a message to
 * OnException and as a thrown HttpRequestException, so error tests subscribe first and compare the
 * two. Dead and silent servers take the backend's place where no answer may come.
 */
using System.Net;
using System.Text;
using Velmo.Protocol;
using Velmo.Protocol.RequestAndResponse;

namespace Velmo.Game.Tests.Backend;

/// <summary>The game's client against the real backend on loopback, watching what goes over the wire.</summary>
public sealed class VelmoApiClientTests(BackendServer backend) : IClassFixture<BackendServer>
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the record starts empty.
    /// Clients made within one test share it, so Last means the latest request of whichever client
    /// sent one.
    /// </summary>
    private readonly RecordingHandler _wire = new();

    /// <summary>
    /// Without an argument the client talks to the shared backend; tests of paths and dead
    /// connections pass their own address.
    /// </summary>
    private VelmoApiClient Client(string? baseUrl = null) => new(baseUrl ?? backend.ApiBaseUrl, _wire);

    /// <summary>
    /// Makes a new player on every call, so two calls give two separate players. The login itself
    /// is recorded on the wire, and the caller has to dispose the client.
    /// </summary>
    private async Task<VelmoApiClient> LoggedInAsync()
    {
        var client = Client();
        await client.Login(new LoginRequest { LoginId = await backend.NewPlayerAsync() });
        return client;
    }

    /// <summary>
    /// Relative URIs resolve against the base by dropping what follows its last slash.
    /// "game/GetGirls" on ".../api/" gives "/api/game/GetGirls", while on ".../api" the "api" is
    /// dropped and "/game/GetGirls" remains.
    /// </summary>
    [Theory]
    [InlineData("/api/", "/api/game/GetGirls", HttpStatusCode.OK)]
    [InlineData("/api", "/game/GetGirls", HttpStatusCode.NotFound)]
    public async Task A_request_path_replaces_the_last_segment_of_the_base_path(string basePath, string expectedPath, HttpStatusCode expected)
    {
        var login = await backend.NewPlayerAsync();
        using var client = Client(backend.Origin + basePath);
        var messages = new List<string>();
        client.OnException += messages.Add;

        // The outcomes are captured rather than thrown, so GetGirls is still sent after a failed
        // login. The checks on the last request below depend on that.
        var loginOutcome = await Record(() => client.Login(new LoginRequest { LoginId = login }));
        var girlsOutcome = await Record(() => client.GetGirls());

        Assert.Equal(expectedPath, _wire.Last.Uri.AbsolutePath);
        Assert.Equal(new Uri(backend.Origin).Authority, _wire.Last.Uri.Authority);
        if (expected == HttpStatusCode.OK)
        {
            Assert.Null(loginOutcome);
            Assert.Null(girlsOutcome);
            Assert.Empty(messages);
        }
        else
        {
            // Without the final "/" the "api" segment is replaced: both requests miss the routes.
            Assert.Equal(HttpStatusCode.NotFound, Assert.IsType<HttpRequestException>(girlsOutcome).StatusCode);
            // One message for the login and one for GetGirls: a failed call reports once.
            Assert.Equal(2, messages.Count);
        }
    }

    [Fact]
    public async Task Requests_carry_only_Accept_before_login_and_the_bearer_token_after_it()
    {
        var login = await backend.NewPlayerAsync();
        using var client = Client();

        // The call is refused for want of a token, but the request still goes out, which is how
        // its headers can be inspected.
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetUserResources());
        var before = _wire.Last;
        Assert.Equal(["Accept"], before.Headers.Keys);
        Assert.Equal("application/json", before.Headers["Accept"]);

        var response = await client.Login(new LoginRequest { LoginId = login });
        // The login is the last request here, and it travels without a token even though its
        // answer brings one.
        Assert.Null(_wire.Last.Authorization);
        var token = response.Result!.Token;
        Assert.False(string.IsNullOrEmpty(token));

        await client.GetUserResources();
        await client.UpdateUserResources(new UpdateUserResourcesRequest { Resources = [new ResourceDto("tile", 1)] });
        await client.SetGirlImages(new SetGirlImagesRequest { Images = ["a"] });
        // Skips the refused read and the login, the two requests sent before a token was held, and
        // leaves the three calls above. Another request added before the login would need a larger
        // skip.
        foreach (var sent in _wire.Requests.Skip(2))
        {
            Assert.Equal("Bearer " + token, sent.Authorization);
            Assert.Equal("application/json", sent.Headers["Accept"]);
        }
        // SetGirlImages was sent last and has a body, hence a content type; the read at the start
        // had none, and its headers held Accept alone.
        Assert.Equal("application/json", _wire.Last.ContentType);
    }

    [Fact]
    public async Task A_refused_login_stores_no_token()
    {
        using var client = Client();
        var messages = new List<string>();
        client.OnException += messages.Add;

        await Assert.ThrowsAsync<HttpRequestException>(() => client.Login(new LoginRequest { LoginId = "nobody-" + Guid.NewGuid() }));
        // A second call is needed to see the stored state: it goes out without Authorization, so
        // the refused login left nothing behind.
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetGirls());

        Assert.Null(_wire.Last.Authorization);
        // The first message belongs to the login, the second to GetGirls. The server's JSON body
        // is kept in the text as it was received.
        Assert.Contains("""{"Message":"UserNotExists"}""", messages[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// "Zoë💖" becomes "Zo??": one question mark for the ë and one for the emoji, although the emoji
    /// takes two UTF-16 units in the string.
    /// </summary>
    [Fact]
    public async Task Records_go_out_as_ASCII_JSON_with_fields_in_order_and_other_characters_as_question_marks()
    {
        using var client = await LoggedInAsync();
        var girl = new GirlDto { Type = "Zoë💖", Level = 3, CardsCount = 4, DialogueNumber = 2, DialogueStep = 5 };
        girl.Dialogues.Add(new DialogueDto { Number = 1, Answers = [new DialogueAnswerDto(3, 1)] });

        await client.UpdateGirls(new UpdateGirlsRequest { Girls = [girl] });

        var body = _wire.Last.Body!;
        // The raw bytes are checked first because decoding as ASCII also turns bytes above 0x7F
        // into question marks and would hide a wrong encoding.
        Assert.All(body, b => Assert.True(b < 0x80));
        Assert.Equal(
            """{"Girls":[{"Type":"Zo??","Level":3,"CardsCount":4,"DialogueNumber":2,"DialogueStep":5,"Dialogues":[{"Number":1,"Answers":[{"Number":3,"Option":1}]}]}]}""",
            Encoding.ASCII.GetString(body));
        // The replacement is lasting: the server stores "Zo??" and the original letters cannot be
        // read back.
        var stored = Assert.Single((await client.GetGirls()).Result!.Girls);
        Assert.Equal("Zo??", stored.Type);
        Assert.Equal((short)1, Assert.Single(Assert.Single(stored.Dialogues).Answers).Option);
    }

    [Fact]
    public async Task A_server_error_with_a_JSON_body_reaches_OnException_and_fails_the_call_with_the_same_message()
    {
        using var client = await LoggedInAsync();
        var messages = new List<string>();
        client.OnException += messages.Add;

        var error = await Assert.ThrowsAsync<HttpRequestException>(() => client.TestError());

        var message = Assert.Single(messages);
        Assert.Equal(message, error.Message);
        Assert.Equal(HttpStatusCode.InternalServerError, error.StatusCode);
        // The message is a line containing the status code, a line break, then the unchanged
        // response body. Splitting at the first break lets the body be compared exactly.
        var lineBreak = message.IndexOf('\n', StringComparison.Ordinal);
        Assert.Contains("500", message[..lineBreak], StringComparison.Ordinal);
        Assert.Equal("""{"Message":"TestError"}""", message[(lineBreak + 1)..]);
    }

    [Fact]
    public async Task No_connection_reaches_OnException_and_fails_the_call()
    {
        using var client = Client(BackendServer.DeadApiBaseUrl());
        var messages = new List<string>();
        client.OnException += messages.Add;

        var error = await Assert.ThrowsAsync<HttpRequestException>(() => client.Login(new LoginRequest { LoginId = "x" }));

        Assert.Equal(error.Message, Assert.Single(messages));
        // With no response there is no body to append, so the message stays on a single line.
        Assert.DoesNotContain("\n", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Both cases must end alike, so the time limit has to go on running after headers have
    /// arrived.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_server_that_accepts_and_never_answers_fails_the_call_once_the_time_limit_passes(bool sendHeaders)
    {
        using var silent = new SilentServer(sendHeaders);
        using var client = Client(silent.ApiBaseUrl);
        // Short enough to keep the test quick, and it appears in the expected message in seconds:
        // 300 ms reads as "0.3 s".
        client.RequestTimeout = TimeSpan.FromMilliseconds(300);
        var messages = new List<string>();
        client.OnException += messages.Add;

        var error = await Assert.ThrowsAsync<HttpRequestException>(() => client.Login(new LoginRequest { LoginId = "x" }));

        // A single accepted connection shows that the client did reach the server and did not try
        // again after the timeout.
        Assert.Equal(1, silent.Accepted);
        Assert.Equal(error.Message, Assert.Single(messages));
        Assert.Equal("The server did not answer within 0.3 s", error.Message);
        Assert.IsType<TimeoutException>(error.InnerException);
    }

    /// <summary>
    /// Subscribers run inside the failing call, before its own exception is thrown. One that throws
    /// therefore hides the HttpRequestException from callers that catch that type.
    /// </summary>
    [Fact]
    public async Task A_failing_subscriber_replaces_the_request_error()
    {
        using var client = await LoggedInAsync();
        client.OnException += _ => throw new InvalidOperationException("handler failed");

        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => client.TestError());
        Assert.Equal("handler failed", error.Message);
    }

    [Fact]
    public async Task An_empty_success_body_gives_a_successful_envelope_without_a_result()
    {
        using var client = await LoggedInAsync();
        var messages = new List<string>();
        client.OnException += messages.Add;

        var response = await client.UpdateUserResources(new UpdateUserResourcesRequest { Resources = [new ResourceDto("tile", 3)] });

        // IsType demands exactly Response, so the empty body must yield a plain envelope with
        // Success set rather than null or a parse error.
        var envelope = Assert.IsType<Response>(response);
        Assert.True(envelope.Success);
        Assert.Null(envelope.Result);
        Assert.Null(envelope.Error);
        Assert.Empty(messages);
    }

    /// <summary>
    /// The ids hold characters that would split or alter a query if sent raw. In the last one the
    /// literal "%2F" has to go out as "%252F", or the server would read a slash.
    /// </summary>
    [Theory]
    [InlineData("ann+bob@x.y/ä ?&=#%")]
    [InlineData("a b&c=d")]
    [InlineData("😀;%2F")]
    public async Task A_login_id_is_sent_percent_encoded_and_only_its_ticket_reaches_its_player(string loginId)
    {
        // The fixture returns a login ticket that differs from the player's id; the ticket is what
        // Login accepts.
        var ticket = await backend.NewPlayerAsync(loginId);
        using var client = Client();

        // The player's id alone logs nobody in.
        await Assert.ThrowsAsync<HttpRequestException>(() => client.Login(new LoginRequest { LoginId = loginId }));
        Assert.Equal("?loginId=" + Uri.EscapeDataString(loginId), _wire.Last.Uri.Query);

        var response = await client.Login(new LoginRequest { LoginId = ticket });
        Assert.True(response.Success);
        Assert.Equal("?loginId=" + Uri.EscapeDataString(ticket), _wire.Last.Uri.Query);
        Assert.True((await client.GetUserResources()).Success);
    }

    [Fact]
    public async Task An_update_leaves_the_items_it_does_not_list_alone()
    {
        using var client = await LoggedInAsync();

        // The second update names "tutorial" alone. Its value is replaced, giving 2 and not 1 + 2
        // = 3, and "tile" keeps its 3.
        await client.UpdateUserResources(new UpdateUserResourcesRequest { Resources = [new("tile", 3), new("tutorial", 1)] });
        await client.UpdateUserResources(new UpdateUserResourcesRequest { Resources = [new("tutorial", 2)] });

        // ToDictionary throws on a repeated key, so this also proves that an item updated twice is
        // returned once.
        var items = (await client.GetUserResources()).Result!.Resources.ToDictionary(r => r.ItemId, r => r.Value);
        Assert.Equal(new Dictionary<string, int> { ["tile"] = 3, ["tutorial"] = 2 }, items);
    }

    [Fact]
    public async Task Each_token_reaches_only_its_own_player()
    {
        // The two clients share one recording handler, so a token has to belong to its client and
        // not to the handler.
        using var ann = await LoggedInAsync();
        using var bea = await LoggedInAsync();

        await ann.UpdateUserResources(new UpdateUserResourcesRequest { Resources = [new("tile", 5)] });
        await ann.SetGirlImages(new SetGirlImagesRequest { Images = ["ann_1"] });
        Assert.Empty((await bea.GetUserResources()).Result!.Resources);
        Assert.Empty((await bea.GetGirlImages()).Result!.Images);

        // Bea writes a different number to the same item, so a mix-up in either direction would
        // show in the two reads that follow.
        await bea.UpdateUserResources(new UpdateUserResourcesRequest { Resources = [new("tile", 7)] });
        Assert.Equal(5, Assert.Single((await ann.GetUserResources()).Result!.Resources).Value);
        Assert.Equal(7, Assert.Single((await bea.GetUserResources()).Result!.Resources).Value);
    }

    [Fact]
    public async Task ResetUser_logs_the_player_out_and_leaves_others_as_they_were()
    {
        using var ann = await LoggedInAsync();
        using var bea = await LoggedInAsync();
        // Both players get the same rows, so a reset that matched on item or girl instead of
        // player would empty Bea's data too.
        foreach (var client in new[] { ann, bea })
        {
            await client.UpdateUserResources(new UpdateUserResourcesRequest { Resources = [new("tile", 4)] });
            await client.UpdateGirls(new UpdateGirlsRequest { Girls = [new GirlDto { Type = "ann", Level = 2 }] });
            await client.SetGirlImages(new SetGirlImagesRequest { Images = ["ann_1"] });
        }

        var reset = await ann.ResetUser();

        Assert.True(reset.Success);
        // The reset revokes the old profile's token (the server's tests show the data gone): the next start logs in again.
        var error = await Assert.ThrowsAsync<HttpRequestException>(() => ann.GetUserResources());
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, error.StatusCode);
        Assert.Single((await bea.GetUserResources()).Result!.Resources);
        Assert.Single((await bea.GetGirls()).Result!.Girls);
    }

    /// <summary>
    /// Null, empty and whitespace give the same exception type, ArgumentNullException;
    /// Assert.Throws would not accept its base class ArgumentException.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(" \t")]
    public void A_blank_base_address_is_refused_naming_apiBaseUrl(string? baseUrl)
    {
        var error = Assert.Throws<ArgumentNullException>(() => new VelmoApiClient(baseUrl!));
        Assert.Equal("apiBaseUrl", error.ParamName);
    }

    /// <summary>
    /// "api/" is not blank, so it passes that check and fails where the text is parsed as an
    /// absolute URI.
    /// </summary>
    [Fact]
    public void A_base_address_that_is_not_an_absolute_URI_fails_with_the_parser_error()
    {
        Assert.Throws<UriFormatException>(() => new VelmoApiClient("api/"));
    }

    /// <summary>
    /// Returns null on success and the exception on a failed request. Other exception types pass
    /// through and fail the test.
    /// </summary>
    private static async Task<Exception?> Record(Func<Task> call)
    {
        try
        {
            await call();
            return null;
        }
        catch (HttpRequestException e)
        {
            return e;
        }
    }
}
