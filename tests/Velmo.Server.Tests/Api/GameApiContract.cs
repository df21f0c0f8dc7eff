/*
 * Drives the backend over HTTP through login, saving, reading back, reset, storage bounds and
 * health, on whichever storage a derived class names in StorageAsync. xUnit makes a new instance
 * for each test, so InitializeAsync starts a separate TestBackend for each one and DisposeAsync
 * stops it. The save tests take a token from LoginAsync, post JSON and compare what a later GET
 * returns, often as an exact string, so property order and row order are part of the contract. The
 * login tests instead ask the server object for tickets and redeem them over the route.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using Velmo.Server.Tests.Support;

namespace Velmo.Server.Tests.Api;

/// <summary>The game's routes end to end over loopback; run once per storage.</summary>
public abstract class GameApiContract : IAsyncLifetime
{
    protected TestBackend Backend { get; private set; } = null!;

    /// <summary>
    /// Set only after StartAsync has returned, so when StorageAsync or the start throws,
    /// DisposeAsync does not touch a Backend that is still null.
    /// </summary>
    private bool _started;

    /// <summary>
    /// Gives the storage setting for TestBackend.StartAsync. The ticket expiry test calls it a
    /// second time within one test, so an implementation must allow repeated calls.
    /// </summary>
    protected abstract Task<string> StorageAsync();

    public virtual async ValueTask InitializeAsync()
    {
        Backend = await TestBackend.StartAsync(await StorageAsync());
        _started = true;
    }

    // A storage that is not there (a skipped engine) started nothing.
    public virtual async ValueTask DisposeAsync()
    {
        if (_started)
        {
            await Backend.DisposeAsync();
        }
    }

    [Fact]
    public async Task Login_of_an_unknown_id_answers_404_UserNotExists()
    {
        var (status, body) = await Backend.GetAsync("auth/login?loginId=never-registered", null);
        Assert.Equal(HttpStatusCode.NotFound, status);
        Assert.Equal("""{"Message":"UserNotExists"}""", body);
    }

    [Fact]
    public async Task Login_takes_a_one_time_ticket_of_the_registered_player_and_answers_a_fresh_token()
    {
        // The id holds characters with a meaning in a query string (+, &, =, #, %), a space and a
        // non-ASCII letter. It must come through registration and ticket issue unchanged, and Path
        // escapes it when it is sent in place of a ticket.
        const string loginId = "ann+bob@x.y/ä ?&=#%";
        var player = await Backend.Server.Players.RegisterAsync(loginId);
        string Path(string ticket) => "auth/login?loginId=" + Uri.EscapeDataString(ticket);
        var ticket = await Backend.Server.IssueLoginTicketAsync(loginId);

        using var response = await Backend.Http.GetAsync(Path(ticket));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.True(response.Headers.CacheControl?.NoStore);
        var login = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        // Compares names in sequence, so a renamed, added or reordered property fails here.
        Assert.Equal(["UserId", "Token", "UserCreated"], login.EnumerateObject().Select(p => p.Name));
        Assert.Equal(player.Id, login.GetProperty("UserId").GetInt32());
        Assert.Equal(player.Created, DateTimeOffset.Parse(login.GetProperty("UserCreated").GetString()!, CultureInfo.InvariantCulture));
        var first = login.GetProperty("Token").GetString()!;
        // The token is URL-safe base64 without padding. 32 bytes encode to 43 characters, so after
        // mapping - and _ back, one = brings the length to 44, a multiple of four that
        // FromBase64String accepts.
        Assert.Equal(32, Convert.FromBase64String(first.Replace('-', '+').Replace('_', '/') + "=").Length);

        // A ticket logs in once; the player's id alone, which others may know, logs nobody in.
        Assert.Equal((HttpStatusCode.NotFound, """{"Message":"UserNotExists"}"""), await Backend.GetAsync(Path(ticket), null));
        Assert.Equal(HttpStatusCode.NotFound, (await Backend.GetAsync(Path(loginId), null)).Status);

        var second = JsonDocument.Parse((await Backend.GetAsync(Path(await Backend.Server.IssueLoginTicketAsync(loginId)), null)).Body)
            .RootElement.GetProperty("Token").GetString()!;
        // A second login gives a different token and does not revoke the first: both still read
        // the player's resources below.
        Assert.NotEqual(first, second);
        Assert.Equal(HttpStatusCode.OK, (await Backend.GetAsync("game/GetUserResources", first)).Status);
        Assert.Equal(HttpStatusCode.OK, (await Backend.GetAsync("game/GetUserResources", second)).Status);
    }

    [Fact]
    public async Task A_login_ticket_expires_and_racing_logins_with_one_ticket_log_in_once()
    {
        // The same storage again, under a clock the test moves.
        var clock = new ManualTimeProvider(DateTimeOffset.UtcNow);
        // The backend from InitializeAsync is stopped before its replacement starts. Assigning the
        // new one to Backend lets DisposeAsync stop it at the end. The player is registered after
        // the restart, so nothing depends on rows written earlier.
        await Backend.DisposeAsync();
        var backend = Backend = await TestBackend.StartAsync(await StorageAsync(), options => options.TimeProvider = clock);
        await backend.Server.Players.RegisterAsync("slow");
        var stale = await backend.Server.IssueLoginTicketAsync("slow");
        // The stale ticket was never redeemed, so the 404 that follows can only come from its age.
        // The next ticket is issued after the clock has moved and is therefore fresh.
        clock.Advance(TimeSpan.FromMinutes(3));
        Assert.Equal(HttpStatusCode.NotFound, (await backend.GetAsync("auth/login?loginId=" + stale, null)).Status);

        var ticket = await backend.Server.IssueLoginTicketAsync("slow");
        // Eight requests redeem one ticket at once. Checking and consuming it must be a single
        // atomic step in the storage, or two requests could both find it unused and both answer
        // 200.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => backend.GetAsync("auth/login?loginId=" + ticket, null))));
        Assert.Equal(1, answers.Count(a => a.Status == HttpStatusCode.OK));
        Assert.All(answers.Where(a => a.Status != HttpStatusCode.OK), a => Assert.Equal(HttpStatusCode.NotFound, a.Status));
    }

    [Fact]
    public async Task Resource_update_leaves_unlisted_items_and_answers_an_empty_200()
    {
        var token = await Backend.LoginAsync("alice");
        Assert.Equal("""{"Resources":[]}""", (await Backend.GetAsync("game/GetUserResources", token)).Body);

        var first = await Backend.PostAsync("game/UpdateUserResources", token,
            """{"Resources":[{"ItemId":"tile","Value":3},{"ItemId":"tutorial","Value":1}]}""");
        Assert.Equal((HttpStatusCode.OK, ""), first);
        // Names only tutorial, so tile must keep the 3 from the first save while tutorial goes
        // from 1 to 2.
        await Backend.PostAsync("game/UpdateUserResources", token, """{"Resources":[{"ItemId":"tutorial","Value":2}]}""");

        Assert.Equal(
            (HttpStatusCode.OK, """{"Resources":[{"ItemId":"tile","Value":3},{"ItemId":"tutorial","Value":2}]}"""),
            await Backend.GetAsync("game/GetUserResources", token));
    }

    [Fact]
    public async Task Girls_are_stored_whole_by_type_and_images_replaced_whole()
    {
        var token = await Backend.LoginAsync("alice");
        await Backend.PostAsync("game/UpdateGirls", token, """
            {"Girls":[
              {"Type":"ann","Level":3,"CardsCount":4,"DialogueNumber":2,"DialogueStep":5,
               "Dialogues":[{"Number":1,"Answers":[{"Number":3,"Option":1},{"Number":7,"Option":0}]}]},
              {"Type":"bea","Level":1,"CardsCount":0,"DialogueNumber":1,"DialogueStep":1,"Dialogues":[]}]}
            """);
        // Sends ann again with an empty Dialogues list. The stored dialogue with its two answers
        // must disappear rather than merge, while bea, who is not listed, stays as she was.
        var update = await Backend.PostAsync("game/UpdateGirls", token,
            """{"Girls":[{"Type":"ann","Level":4,"CardsCount":0,"DialogueNumber":3,"DialogueStep":1,"Dialogues":[]}]}""");
        Assert.Equal((HttpStatusCode.OK, ""), update);

        Assert.Equal(
            """{"Girls":[{"Type":"ann","Level":4,"CardsCount":0,"DialogueNumber":3,"DialogueStep":1,"Dialogues":[]},""" +
            """{"Type":"bea","Level":1,"CardsCount":0,"DialogueNumber":1,"DialogueStep":1,"Dialogues":[]}]}""",
            (await Backend.GetAsync("game/GetGirls", token)).Body);

        // Unlike resources and girls, images are one list with no key to merge by: the second post
        // leaves only ann.3.
        await Backend.PostAsync("game/SetGirlImages", token, """{"Images":["ann.1","ann.2","bea.1"]}""");
        await Backend.PostAsync("game/SetGirlImages", token, """{"Images":["ann.3"]}""");
        Assert.Equal("""{"Images":["ann.3"]}""", (await Backend.GetAsync("game/GetGirlImages", token)).Body);
    }

    [Fact]
    public async Task Each_token_reaches_only_its_own_player_and_reset_clears_and_logs_out_only_that_player()
    {
        var alice = await Backend.LoginAsync("alice");
        var bob = await Backend.LoginAsync("bob");
        await Backend.PostAsync("game/UpdateUserResources", alice, """{"Resources":[{"ItemId":"tile","Value":5}]}""");
        // Leaves out the card count, the dialogue fields and the dialogues; only Type and Level
        // are given.
        await Backend.PostAsync("game/UpdateGirls", alice, """{"Girls":[{"Type":"ann","Level":2}]}""");
        await Backend.PostAsync("game/SetGirlImages", alice, """{"Images":["ann.1"]}""");
        // Bob saves the same item id as alice with another value, so a row keyed by item alone
        // would show up as a 5 or a 9 on the wrong side.
        await Backend.PostAsync("game/UpdateUserResources", bob, """{"Resources":[{"ItemId":"tile","Value":9}]}""");

        Assert.Equal("""{"Resources":[{"ItemId":"tile","Value":9}]}""", (await Backend.GetAsync("game/GetUserResources", bob)).Body);
        Assert.Equal("""{"Girls":[]}""", (await Backend.GetAsync("game/GetGirls", bob)).Body);

        Assert.Equal((HttpStatusCode.OK, ""), await Backend.GetAsync("game/ResetUser", bob));
        // The reset revokes the old profile's token; a new login reaches the emptied player.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Backend.GetAsync("game/GetUserResources", bob)).Status);
        bob = await Backend.LoginAsync("bob");
        Assert.Equal("""{"Resources":[]}""", (await Backend.GetAsync("game/GetUserResources", bob)).Body);
        Assert.Equal("""{"Resources":[{"ItemId":"tile","Value":5}]}""", (await Backend.GetAsync("game/GetUserResources", alice)).Body);

        Assert.Equal((HttpStatusCode.OK, ""), await Backend.GetAsync("game/ResetUser", alice));
        Assert.Equal(HttpStatusCode.Unauthorized, (await Backend.GetAsync("game/GetUserResources", alice)).Status);
        // The player can still log in and play after the reset.
        alice = await Backend.LoginAsync("alice");
        Assert.Equal("""{"Resources":[]}""", (await Backend.GetAsync("game/GetUserResources", alice)).Body);
        Assert.Equal("""{"Girls":[]}""", (await Backend.GetAsync("game/GetGirls", alice)).Body);
        Assert.Equal("""{"Images":[]}""", (await Backend.GetAsync("game/GetGirlImages", alice)).Body);
    }

    /// <summary>
    /// Each name picks which route the parallel saves use; mixed spreads them over all three.
    /// </summary>
    public static TheoryData<string> OverlappingWrites => new() { "resources", "girls", "images", "mixed" };

    /// <summary>
    /// One player's saves overlapping as a game with a slow network sends them: the same rows listed in opposite
    /// orders, whole gallery lists replacing each other. Every save is acknowledged and the last state is one that
    /// a single save wrote.
    /// </summary>
    [Theory]
    [MemberData(nameof(OverlappingWrites))]
    public async Task Overlapping_saves_of_one_player_all_succeed_and_leave_a_state_one_save_wrote(string kind)
    {
        const int WAYS = 32;
        var token = await Backend.LoginAsync("racer");
        string[] items = ["heals", "tile", "steps", "board1", "board2", "board3", "board4"];
        // Every row of save n carries the value n, which later tells which save wrote it. Even
        // saves list the items forwards and odd ones backwards, so two saves that lock rows in
        // listed order could deadlock; the storage has to order or retry them.
        string Resources(int n) => "{\"Resources\":[" + string.Join(",",
            (n % 2 == 0 ? items : items.Reverse()).Select(id => $$"""{"ItemId":"{{id}}","Value":{{n}}}""")) + "]}";
        string Girls(int n) => "{\"Girls\":[" + string.Join(",", (n % 2 == 0 ? ["anna", "bea"] : new[] { "bea", "anna" })
            .Select(type => $$"""{"Type":"{{type}}","Level":{{n}},"CardsCount":1,"DialogueNumber":1,"DialogueStep":1,"Dialogues":[]}""")) + "]}";
        // Both length and names depend on n: save 7 sends 1 + 7 % 5 = 3 images, g7.0, g7.1 and
        // g7.2. A shorter list must leave nothing of a longer one behind.
        string Images(int n) => "{\"Images\":[" + string.Join(",", Enumerable.Range(0, 1 + n % 5).Select(i => $"\"g{n}.{i}\"")) + "]}";
        (string Path, string Body) Save(int n) => (kind == "mixed" ? n % 3 : kind == "resources" ? 0 : kind == "girls" ? 1 : 2) switch
        {
            0 => ("game/UpdateUserResources", Resources(n)),
            1 => ("game/UpdateGirls", Girls(n)),
            _ => ("game/SetGirlImages", Images(n)),
        };

        var answers = await Task.WhenAll(Enumerable.Range(0, WAYS).Select(n => Task.Run(() => Backend.PostAsync(Save(n).Path, token, Save(n).Body))));

        Assert.All(answers, answer => Assert.Equal((HttpStatusCode.OK, ""), answer));
        var resources = JsonDocument.Parse((await Backend.GetAsync("game/GetUserResources", token)).Body).RootElement.GetProperty("Resources")
            .EnumerateArray().Select(r => r.GetProperty("Value").GetInt32()).Distinct().ToList();
        var girls = JsonDocument.Parse((await Backend.GetAsync("game/GetGirls", token)).Body).RootElement.GetProperty("Girls")
            .EnumerateArray().Select(g => g.GetProperty("Level").GetInt32()).Distinct().ToList();
        var images = JsonDocument.Parse((await Backend.GetAsync("game/GetGirlImages", token)).Body).RootElement.GetProperty("Images")
            .EnumerateArray().Select(i => i.GetString()!).ToList();
        // One save's values throughout: no row of one save mixed with rows of another.
        Assert.True(resources.Count <= 1, "resources mix saves: " + string.Join(",", resources));
        Assert.True(girls.Count <= 1, "girls mix saves: " + string.Join(",", girls));
        if (kind is "images" or "mixed")
        {
            // Reads the number of the save from the first name, g7.0 giving 7, then rebuilds that
            // save's list and expects the same images in the same order. Every image save sends at
            // least one name, so images[0] exists.
            var n = int.Parse(images[0][1..images[0].IndexOf('.')], CultureInfo.InvariantCulture);
            Assert.Equal(JsonDocument.Parse(Images(n)).RootElement.GetProperty("Images").EnumerateArray().Select(i => i.GetString()!), images);
        }
    }

    [Fact]
    public async Task A_player_cannot_store_more_than_the_bounds_and_a_refused_save_changes_nothing()
    {
        var token = await Backend.LoginAsync("hoarder");
        string Items(int from, int count) => "{\"Resources\":[" + string.Join(",", Enumerable.Range(from, count).Select(i => $$"""{"ItemId":"i{{i}}","Value":1}""")) + "]}";
        Assert.Equal(HttpStatusCode.OK, (await Backend.PostAsync("game/UpdateUserResources", token, Items(0, 1000))).Status);
        // Items i1000 to i1099 would bring the player to 1100, over the bound of 1024, so the
        // whole request is refused.
        var refused = await Backend.PostAsync("game/UpdateUserResources", token, Items(1000, 100));
        Assert.Equal((HttpStatusCode.BadRequest, """{"Message":"Resources: a player may store at most 1024 resource items"}"""), refused);
        // Overwriting stored items and adding up to the bound still works.
        Assert.Equal(HttpStatusCode.OK, (await Backend.PostAsync("game/UpdateUserResources", token, Items(500, 524))).Status);
        var stored = JsonDocument.Parse((await Backend.GetAsync("game/GetUserResources", token)).Body).RootElement.GetProperty("Resources");
        Assert.Equal(1024, stored.GetArrayLength());

        // Batches 0 and 1 store g0 to g199. Batch 2 brings 100 further types and is refused, and
        // the count of 200 afterwards shows that none of them was kept.
        for (var batch = 0; batch < 3; batch++)
        {
            var girls = "{\"Girls\":[" + string.Join(",", Enumerable.Range(batch * 100, 100).Select(i => $$"""{"Type":"g{{i}}","Level":1}""")) + "]}";
            var status = (await Backend.PostAsync("game/UpdateGirls", token, girls)).Status;
            Assert.Equal(batch < 2 ? HttpStatusCode.OK : HttpStatusCode.BadRequest, status);
        }
        Assert.Equal(200, JsonDocument.Parse((await Backend.GetAsync("game/GetGirls", token)).Body).RootElement.GetProperty("Girls").GetArrayLength());
    }

    [Fact]
    public async Task Health_answers_while_serving_and_readiness_while_the_storage_answers()
    {
        // Resolving "/" against the base address keeps host and port but drops any path, so both
        // probes are requested at the server's root, and without a token.
        using var http = new HttpClient { BaseAddress = new Uri(Backend.Server.BaseAddress, "/") };
        using var health = await http.GetAsync("health");
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        using var ready = await http.GetAsync("ready");
        Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
        Assert.Equal("""{"Message":"Ready"}""", await ready.Content.ReadAsStringAsync());
        Assert.True(ready.Headers.CacheControl?.NoStore);
    }

    [Fact]
    public async Task TestError_answers_500_with_a_json_message()
    {
        var token = await Backend.LoginAsync("alice");
        // An error raised inside a route must still answer in the JSON message shape the other
        // refusals use.
        Assert.Equal((HttpStatusCode.InternalServerError, """{"Message":"TestError"}"""), await Backend.GetAsync("game/TestError", token));
    }
}
