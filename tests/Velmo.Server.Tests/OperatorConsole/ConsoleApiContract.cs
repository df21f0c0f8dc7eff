/*
 * Exercises the operator console over HTTP against storage that a derived class supplies through
 * StorageAsync and OpenDatabaseAsync. A typical case calls StartAsync, which writes three
 * operators into the database before a server runs on it, signs a ConsoleTestClient in as one of
 * them, and checks status codes, JSON bodies, the ledger and the audit log. Player-side steps go
 * through LiveOpsTestServer, so a case can compare what the player sees with what the operator
 * sees. Servers, and the clients made by Client, are kept in _owned until DisposeAsync releases
 * them. CompletedOrderAsync and BackendAsync prepare a paid order and a game-backend login for the
 * cases that need them.
 */
using System.Data.Common;
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Velmo.Server.OperatorConsole;
using Velmo.Server.OperatorConsole.Services;
using Velmo.Server.Tests.LiveOps;
using Velmo.Server.Tests.Support;

namespace Velmo.Server.Tests.OperatorConsole;

/// <summary>The console's routes, roles, sessions and audit log against real storage; each storage runs the same cases.</summary>
public abstract partial class ConsoleApiContract : IAsyncLifetime
{
    /// <summary>
    /// The cases build expected values from these names, such as the ledger reason "console:" +
    /// SUPPORT and the audit target "operator:" + VIEWER. They have to stay constants because
    /// InlineData uses them.
    /// </summary>
    public const string ADMIN = "ada";
    public const string SUPPORT = "sam";
    public const string VIEWER = "val";
    /// <summary>
    /// Shared by the three operators. The lockout case searches the captured log lines for this
    /// text, so it must be distinctive enough not to turn up there by chance.
    /// </summary>
    public const string PASSWORD = "a-long-test-password";

    /// <summary>
    /// Released in the order added, so a server goes before the clients made for it. The restart
    /// case may dispose its first server itself, and DisposeAsync then disposes it again, so what
    /// is put here must bear being disposed twice.
    /// </summary>
    private readonly List<IAsyncDisposable> _owned = [];
    /// <summary>
    /// Collects the log lines of servers started through StartAsync. The second server of the
    /// restart case is started without it.
    /// </summary>
    private readonly CapturingLoggerProvider _logs = new();

    /// <summary>
    /// Answers a storage string with its kind as a prefix; the restart case looks for "sqlite:" to
    /// decide whether two servers may run on it at once. StartAsync gives the string to the
    /// console-admin command before a server has opened it, so the command must be able to work on
    /// storage that is still empty.
    /// </summary>
    protected abstract Task<string> StorageAsync();

    /// <summary>A connection straight to the server's database, past every rule of the server.</summary>
    protected abstract Task<DbConnection> OpenDatabaseAsync(string storage);

    /// <summary>
    /// Setup is left to the cases, because they need the server and the storage string that
    /// StartAsync returns.
    /// </summary>
    public ValueTask InitializeAsync() => ValueTask.CompletedTask;

    /// <summary>
    /// Virtual so that a derived class can call this first and release its storage afterwards, when
    /// the servers using it have stopped.
    /// </summary>
    public virtual async ValueTask DisposeAsync()
    {
        foreach (var owned in _owned)
        {
            await owned.DisposeAsync();
        }
        // Comes after the servers, which hold it as a logging provider and may still write lines
        // while they stop.
        _logs.Dispose();
    }

    /// <summary>A server whose database holds an admin, a support operator and a viewer, made by the console-admin command.</summary>
    protected async Task<(LiveOpsTestServer Service, string Storage)> StartAsync()
    {
        var storage = await StorageAsync();
        // The exit code is asserted here so that a failed setup shows at its source and not as a
        // puzzling 401 when the case signs in.
        foreach (var (name, role) in new[] { (ADMIN, ConsoleRoles.ADMIN), (SUPPORT, ConsoleRoles.SUPPORT), (VIEWER, ConsoleRoles.VIEWER) })
        {
            Assert.Equal(0, await AddOperatorAsync(storage, name, role, PASSWORD));
        }
        // Started after the command has finished, so the operators are in place at the first
        // request and the two do not work on the storage at the same time.
        var service = await LiveOpsTestServer.StartAsync(storage, logging: logging => logging.AddProvider(_logs));
        _owned.Add(service);
        return (service, storage);
    }

    /// <summary>
    /// Passes the password as one line of input with interactive off, the way a script would pipe
    /// it in. Both writers are TextWriter.Null, so the exit code is the sole result: 0 for an
    /// operator added, 1 for a short password or a taken name.
    /// </summary>
    public static Task<int> AddOperatorAsync(string storage, string name, string role, string password) =>
        ConsoleAdminCommand.RunAsync(["add", name], storage, role, new StringReader(password + "\n"), TextWriter.Null, TextWriter.Null, interactive: false);

    /// <summary>
    /// Gives a client that is not signed in. A separate one per call lets a support operator and an
    /// admin act side by side in one case. ConsoleTestClient is wrapped in Disposer because _owned
    /// holds IAsyncDisposable.
    /// </summary>
    private ConsoleTestClient Client(LiveOpsTestServer service)
    {
        var client = new ConsoleTestClient(service.Server);
        _owned.Add(new Disposer(client));
        return client;
    }

    /// <summary>
    /// Signs in with the shared PASSWORD and insists on 200, so callers can take a later 401 or 403
    /// as the answer under test. Afterwards the client holds the session cookie and the CSRF token
    /// that its changes send along.
    /// </summary>
    private async Task<ConsoleTestClient> SignedInAsync(LiveOpsTestServer service, string name)
    {
        var client = Client(service);
        Assert.Equal(HttpStatusCode.OK, await client.SignInAsync(name, PASSWORD));
        return client;
    }

    /// <summary>
    /// The ids in these paths name no player or order. A route that looked the player up before
    /// checking the caller would answer 404 instead of the expected 401 and so fail the case.
    /// </summary>
    public static TheoryData<string, string> Routes => new()
    {
        { "GET", "console/api/session" },
        { "GET", "console/api/dashboard" },
        { "GET", "console/api/players" },
        { "GET", "console/api/players/someone" },
        { "GET", "console/api/players/someone/ledger" },
        { "POST", "console/api/players/someone/items" },
        { "POST", "console/api/players/someone/orders/some-order/refund" },
        { "POST", "console/api/players/someone/ban" },
        { "POST", "console/api/players/someone/unban" },
        { "DELETE", "console/api/players/someone" },
        { "GET", "console/api/audit" },
        { "GET", "console/api/operators" },
        { "POST", "console/api/operators" },
        { "GET", "console/api/openapi/console.json" },
    };

    /// <summary>
    /// Tries the route twice on one client: first with no credentials, then with a bearer key the
    /// server does not know.
    /// </summary>
    [Theory]
    [MemberData(nameof(Routes))]
    public async Task Nothing_of_the_console_answers_without_signing_in(string method, string path)
    {
        var (service, _) = await StartAsync();
        var client = Client(service);
        // A POST carries an empty JSON object, so a missing body cannot be the reason it is
        // refused. GET and DELETE go without one.
        var (status, body) = await client.SendAsync(new HttpMethod(method), path, method == "POST" ? "{}" : null);
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        // The comparison is case-sensitive on purpose: "Players" is the property that holds a
        // player list, while a message repeating the lowercase path would not trip it.
        Assert.DoesNotContain("Players", body, StringComparison.Ordinal);
        // Shows that the value of the key is checked and not merely its presence.
        client.Bearer = "not-the-operator-key-but-just-as-long-as-one";
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.SendAsync(new HttpMethod(method), path, method == "POST" ? "{}" : null)).Status);
    }

    [Theory]
    [InlineData("/console")]
    [InlineData("/console/players")]
    [InlineData("/console/players/someone")]
    [InlineData("/console/audit")]
    public async Task Every_page_sends_a_stranger_to_the_sign_in(string path)
    {
        var (service, _) = await StartAsync();
        // GetPageAsync has to hand the redirect back unfollowed; otherwise the status seen here
        // would be that of the sign-in page.
        using var response = await Client(service).GetPageAsync(path);
        Assert.Equal(HttpStatusCode.Redirect, response.StatusCode);
        // Compares just the beginning, so a query after the sign-in path is allowed. PathAndQuery
        // throws on a relative Uri, so Location has to be absolute here.
        Assert.StartsWith("/console/sign-in", response.Headers.Location!.PathAndQuery, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Sign_in_sets_a_strict_http_only_cookie_and_sign_out_ends_the_session()
    {
        var (service, _) = await StartAsync();
        var client = await SignedInAsync(service, ADMIN);
        // Single fails when the cookie is missing and also when two cookies carry the name.
        var cookie = client.Cookies.GetAllCookies().Single(c => c.Name == ConsoleAuth.COOKIE_NAME);
        Assert.True(cookie.HttpOnly);
        // This path covers the console's pages as well as console/api, and keeps the browser from
        // sending the cookie to the player routes of the same server.
        Assert.Equal("/console", cookie.Path);
        var me = await client.OkAsync(HttpMethod.Get, "console/api/session");
        Assert.Equal(ADMIN, me.GetProperty("Name").GetString());
        Assert.Equal(ConsoleRoles.ADMIN, me.GetProperty("Role").GetString());

        Assert.Equal(HttpStatusCode.OK, (await client.SendAsync(HttpMethod.Delete, "console/api/session")).Status);
        // Expects 401 and not 403: a 403 would mean that the client was still recognised as an
        // operator after signing out.
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.SendAsync(HttpMethod.Get, "console/api/players")).Status);
    }

    [Fact]
    public async Task A_session_outlives_a_restart_and_works_on_every_instance_of_the_database()
    {
        var (first, storage) = await StartAsync();
        var client = await SignedInAsync(first, SUPPORT);
        // On other storage the first server keeps running, so the session is then used on two live
        // instances.
        if (storage.StartsWith("sqlite:", StringComparison.Ordinal))
        {
            // One server per SQLite file: the second instance is the first one restarted.
            await first.DisposeAsync();
        }
        // No operators are added and nobody signs in on this instance, so what it knows of the
        // session must come from the database.
        var second = await LiveOpsTestServer.StartAsync(storage);
        _owned.Add(second);
        var player = (await second.SessionAsync()).GetProperty("PlayerId").GetString()!;
        // Takes over the cookies and the CSRF token of the first client instead of signing in
        // again.
        using var elsewhere = new ConsoleTestClient(second.Server, client.Cookies) { CsrfToken = client.CsrfToken };
        Assert.Equal(SUPPORT, (await elsewhere.OkAsync(HttpMethod.Get, "console/api/session")).GetProperty("Name").GetString());
        // A change is sent as well as a read because the read above does not show whether the CSRF
        // token issued by the first instance is accepted by the second.
        await elsewhere.OkAsync(HttpMethod.Post, $"console/api/players/{player}/items", ConsoleTestClient.Change("coins", 3, "across instances"));
    }

    [Fact]
    public async Task Repeated_failures_lock_the_account_even_against_the_right_password_and_name_no_account()
    {
        var (service, _) = await StartAsync();
        var client = Client(service);
        // Fetches the reference answer for a name that does not exist. The password is a real one,
        // so the name is the only thing wrong with it.
        var (_, unknown) = await client.SendAsync(HttpMethod.Post, "console/api/session", JsonSerializer.Serialize(new { Name = "nobody", Password = PASSWORD }));
        // Uses up exactly MAX_FAILURES wrong passwords, i running from 0 to MAX_FAILURES - 1, and
        // each is still answered with 401. The lock shows on the attempt after them. The attempt
        // for "nobody" above does not count towards this account.
        for (var i = 0; i < OperatorService.MAX_FAILURES; i++)
        {
            var (status, body) = await client.SendAsync(HttpMethod.Post, "console/api/session", JsonSerializer.Serialize(new { Name = SUPPORT, Password = "wrong-password-" + i }));
            Assert.Equal(HttpStatusCode.Unauthorized, status);
            // A wrong password and an unknown name read the same.
            Assert.Equal(unknown, body);
        }
        // The password is right this time, so 429 shows that the lock decides before a correct
        // password can open a session.
        Assert.Equal((HttpStatusCode)429, await client.SignInAsync(SUPPORT, PASSWORD));
        // Another operator is not locked by it.
        Assert.Equal(HttpStatusCode.OK, await Client(service).SignInAsync(VIEWER, PASSWORD));
        // Searching for the shared beginning "wrong-password" covers the variants ending in -0, -1
        // and so on. A mistyped password is often close to the real one, so it must stay out of
        // the log too.
        Assert.DoesNotContain(_logs.Lines, line => line.Contains(PASSWORD, StringComparison.Ordinal) || line.Contains("wrong-password", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_change_with_the_session_cookie_needs_its_csrf_token()
    {
        var (service, _) = await StartAsync();
        var player = (await service.SessionAsync()).GetProperty("PlayerId").GetString()!;
        var client = await SignedInAsync(service, SUPPORT);
        var change = ConsoleTestClient.Change("coins", 10, "csrf check");
        // The session cookie is valid and just the token is left out, so the 400 can be put down
        // to the token. A missing session would give 401.
        Assert.Equal(HttpStatusCode.BadRequest, (await client.SendAsync(HttpMethod.Post, $"console/api/players/{player}/items", change, csrf: false)).Status);
        // Despite its name, this variable holds the genuine token, kept so that it can be put back
        // after the altered one has been tried.
        var forged = client.CsrfToken;
        // Tests a token that is present but wrong, apart from the missing one above.
        client.CsrfToken = "forged" + forged;
        Assert.Equal(HttpStatusCode.BadRequest, (await client.SendAsync(HttpMethod.Post, $"console/api/players/{player}/items", change)).Status);
        client.CsrfToken = forged;
        // The inventory is still empty, so both requests were refused before the change was
        // applied.
        Assert.Equal(0, (await client.OkAsync(HttpMethod.Get, $"console/api/players/{player}")).GetProperty("Inventory").GetArrayLength());
        var done = await client.OkAsync(HttpMethod.Post, $"console/api/players/{player}/items", change);
        // Exactly 10 means one of the three identical requests took effect; a refused one slipping
        // through would have made it 20 or 30.
        Assert.Equal(10, done.GetProperty("Inventory")[0].GetProperty("Amount").GetInt64());
    }

    /// <summary>
    /// The last column stands for two admin-only actions, reading the audit log and adding an
    /// operator. The change column is for granting items, which support may do as well.
    /// </summary>
    [Theory]
    [InlineData(VIEWER, HttpStatusCode.Forbidden, HttpStatusCode.Forbidden)]
    [InlineData(SUPPORT, HttpStatusCode.OK, HttpStatusCode.Forbidden)]
    [InlineData(ADMIN, HttpStatusCode.OK, HttpStatusCode.OK)]
    public async Task Each_role_does_what_it_may_and_is_refused_the_rest(string name, HttpStatusCode change, HttpStatusCode audit)
    {
        var (service, _) = await StartAsync();
        var player = (await service.SessionAsync()).GetProperty("PlayerId").GetString()!;
        var client = await SignedInAsync(service, name);
        // Reading a player is open to the three roles, so this is 200 in each row.
        Assert.Equal(HttpStatusCode.OK, (await client.SendAsync(HttpMethod.Get, $"console/api/players/{player}")).Status);
        Assert.Equal(change, (await client.SendAsync(HttpMethod.Post, $"console/api/players/{player}/items", ConsoleTestClient.Change("coins", 5, "role check"))).Status);
        Assert.Equal(audit, (await client.SendAsync(HttpMethod.Get, "console/api/audit")).Status);
        // The status is compared with the audit column as it stands, so adding an operator has to
        // answer 200 for the admin and not 201.
        Assert.Equal(audit, (await client.SendAsync(HttpMethod.Post, "console/api/operators",
            JsonSerializer.Serialize(new { Name = "newbie", Role = "viewer", Password = PASSWORD }))).Status);
        var coins = (await client.OkAsync(HttpMethod.Get, $"console/api/players/{player}")).GetProperty("Inventory");
        // Inventory has one entry per item, so a grant of 5 coins makes its length 1 and a refused
        // one leaves it 0. This catches a 403 that was sent after the change had been made.
        Assert.Equal(change == HttpStatusCode.OK ? 1 : 0, coins.GetArrayLength());
    }

    [Fact]
    public async Task A_grant_and_a_take_need_a_reason_reach_the_ledger_as_the_operators_and_the_audit_log_keeps_who_what_and_why()
    {
        var (service, _) = await StartAsync();
        var player = (await service.SessionAsync()).GetProperty("PlayerId").GetString()!;
        var support = await SignedInAsync(service, SUPPORT);
        var items = $"console/api/players/{player}/items";
        // Four refusals come first: no reason, a blank reason and an unknown item give 400, an
        // unknown player gives 404. That those aimed at this player left no trace shows further
        // down, where the ledger and the audit log hold exactly two entries.
        Assert.Equal(HttpStatusCode.BadRequest, (await support.SendAsync(HttpMethod.Post, items, ConsoleTestClient.Change("coins", 100, null))).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await support.SendAsync(HttpMethod.Post, items, ConsoleTestClient.Change("coins", 100, "   "))).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await support.SendAsync(HttpMethod.Post, items, ConsoleTestClient.Change("no_such_item", 100, "why"))).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await support.SendAsync(HttpMethod.Post, "console/api/players/nobody/items", ConsoleTestClient.Change("coins", 1, "why"))).Status);
        await support.OkAsync(HttpMethod.Post, items, ConsoleTestClient.Change("coins", 100, "Lost a purchase, ticket 7"));
        // A negative amount takes items away through the same route: 100 - 30 leaves the 70
        // checked next.
        var after = await support.OkAsync(HttpMethod.Post, items, ConsoleTestClient.Change("coins", -30, "Double compensation"));
        Assert.Equal(70, after.GetProperty("Inventory")[0].GetProperty("Amount").GetInt64());

        var ledger = (await support.OkAsync(HttpMethod.Get, $"console/api/players/{player}/ledger?reason=operator")).GetProperty("Entries");
        // Newest first, so the take of 30 stands before the grant of 100. The filter "operator"
        // matches the source of an entry; the entries' own reason is the operator's name with
        // "console:" before it.
        Assert.Equal([-30L, 100L], ledger.EnumerateArray().Select(e => e.GetProperty("Delta").GetInt64()));
        Assert.All(ledger.EnumerateArray(), e => Assert.Equal("console:" + SUPPORT, e.GetProperty("Reason").GetString()));

        var admin = await SignedInAsync(service, ADMIN);
        var audit = (await admin.OkAsync(HttpMethod.Get, $"console/api/audit?target=player:{player}")).GetProperty("Entries");
        // The action name follows the sign of the amount: +100 is logged as player.grant and -30
        // as player.take, again newest first.
        Assert.Equal(["player.take", "player.grant"], audit.EnumerateArray().Select(e => e.GetProperty("Action").GetString()));
        // The words the operator typed are kept here, whereas the ledger's reason just says which
        // operator it was.
        Assert.Equal(["Double compensation", "Lost a purchase, ticket 7"], audit.EnumerateArray().Select(e => e.GetProperty("Reason").GetString()));
        Assert.All(audit.EnumerateArray(), e => Assert.Equal(SUPPORT, e.GetProperty("Operator").GetString()));
        // The operators the command made are in the log too, by the command.
        var all = (await admin.OkAsync(HttpMethod.Get, "console/api/audit")).GetProperty("Entries");
        // Looks for one entry among others, because without a target the log also holds the other
        // operators and the two item changes.
        Assert.Contains(all.EnumerateArray(), e => e.GetProperty("Action").GetString() == "operator.add" && e.GetProperty("Target").GetString() == "operator:" + VIEWER);
    }

    [Fact]
    public async Task The_audit_log_refuses_every_edit_even_straight_in_the_database()
    {
        var (service, storage) = await StartAsync();
        var player = (await service.SessionAsync()).GetProperty("PlayerId").GetString()!;
        var support = await SignedInAsync(service, SUPPORT);
        // Leaves an entry with a known reason, which is compared again after the attempts to alter
        // it.
        await support.OkAsync(HttpMethod.Post, $"console/api/players/{player}/items", ConsoleTestClient.Change("coins", 1, "kept"));
        await using var connection = await OpenDatabaseAsync(storage);
        // Both statements go without a WHERE clause, so they reach the whole table, including the
        // entries made when the operators were added.
        foreach (var sql in new[] { "UPDATE console_audit SET reason = 'rewritten';", "DELETE FROM console_audit;" })
        {
            await using var command = connection.CreateCommand();
            command.CommandText = sql;
            // The database has to raise an error; a statement that quietly changed no rows would
            // fail the case. ThrowsAnyAsync accepts the provider's own exception type derived from
            // DbException, which ThrowsAsync would not.
            await Assert.ThrowsAnyAsync<DbException>(() => command.ExecuteNonQueryAsync());
        }
        var admin = await SignedInAsync(service, ADMIN);
        var audit = (await admin.OkAsync(HttpMethod.Get, $"console/api/audit?target=player:{player}")).GetProperty("Entries");
        Assert.Equal("kept", audit[0].GetProperty("Reason").GetString());
    }

    [Fact]
    public async Task Players_are_found_by_id_start_device_and_creation_day_a_page_at_a_time()
    {
        var (service, _) = await StartAsync();
        var sessions = new List<JsonElement>();
        // Three players more than a page holds: the first page is then full with HasMore true, and
        // the second has 3 with HasMore false.
        for (var i = 0; i < ConsolePlayerService.PAGE_SIZE + 3; i++)
        {
            sessions.Add(await service.SessionAsync());
        }
        var viewer = await SignedInAsync(service, VIEWER);
        // Without a page parameter the first page is answered, so page=2 below continues from it.
        var first = await viewer.OkAsync(HttpMethod.Get, "console/api/players");
        Assert.Equal(ConsolePlayerService.PAGE_SIZE, first.GetProperty("Players").GetArrayLength());
        Assert.True(first.GetProperty("HasMore").GetBoolean());
        var second = await viewer.OkAsync(HttpMethod.Get, "console/api/players?page=2");
        Assert.Equal(3, second.GetProperty("Players").GetArrayLength());
        Assert.False(second.GetProperty("HasMore").GetBoolean());
        var listed = first.GetProperty("Players").EnumerateArray().Concat(second.GetProperty("Players").EnumerateArray()).Select(p => p.GetProperty("PlayerId").GetString()).ToList();
        // Both sides are sorted the same way, so the order of the listing does not matter.
        // Equality means that no player was skipped or shown twice where the pages meet.
        Assert.Equal(sessions.Select(s => s.GetProperty("PlayerId").GetString()).Order(StringComparer.Ordinal), listed.Order(StringComparer.Ordinal));

        var target = sessions[7].GetProperty("PlayerId").GetString()!;
        // The first ten characters of an id are enough to find it. Contains is used because
        // another player's id might begin the same way.
        var byStart = (await viewer.OkAsync(HttpMethod.Get, "console/api/players?playerId=" + target[..10])).GetProperty("Players");
        Assert.Contains(byStart.EnumerateArray(), p => p.GetProperty("PlayerId").GetString() == target);
        // A device is looked up by its secret, which is escaped because it goes into a query
        // string. Unlike the search by id, it must find exactly one player.
        var secret = sessions[7].GetProperty("DeviceSecret").GetString()!;
        var byDevice = (await viewer.OkAsync(HttpMethod.Get, "console/api/players?device=" + Uri.EscapeDataString(secret))).GetProperty("Players");
        Assert.Equal(target, Assert.Single(byDevice.EnumerateArray()).GetProperty("PlayerId").GetString());
        // A device that matches nobody gives an empty list with status 200, since OkAsync would
        // not accept an error.
        Assert.Empty((await viewer.OkAsync(HttpMethod.Get, "console/api/players?device=unknown")).GetProperty("Players").EnumerateArray());

        // Days are counted in UTC and written in the invariant culture, so the machine's time zone
        // and calendar do not change the query.
        var today = DateTime.UtcNow.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        var tomorrow = DateTime.UtcNow.AddDays(1).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        // Both ends are the same day, so this finds players just when createdTo includes that
        // whole day and does not stop at its first moment.
        Assert.True((await viewer.OkAsync(HttpMethod.Get, $"console/api/players?createdFrom={today}&createdTo={today}")).GetProperty("Players").GetArrayLength() > 0);
        Assert.Empty((await viewer.OkAsync(HttpMethod.Get, $"console/api/players?createdFrom={tomorrow}")).GetProperty("Players").EnumerateArray());
        // A date that cannot be read is refused and not ignored; ignoring it would list everyone
        // as if no filter had been given.
        Assert.Equal(HttpStatusCode.BadRequest, (await viewer.SendAsync(HttpMethod.Get, "console/api/players?createdFrom=yesterday")).Status);
        // Pages count from 1.
        Assert.Equal(HttpStatusCode.BadRequest, (await viewer.SendAsync(HttpMethod.Get, "console/api/players?page=0")).Status);
        // Text that would be SQL elsewhere is a value here: it matches no player and changes nothing.
        Assert.Empty((await viewer.OkAsync(HttpMethod.Get, "console/api/players?playerId=" + Uri.EscapeDataString("' OR 1=1 --"))).GetProperty("Players").EnumerateArray());
    }

    [Fact]
    public async Task The_ledger_filters_by_reason_and_day()
    {
        var (service, _) = await StartAsync();
        var session = await service.SessionAsync();
        var player = session.GetProperty("PlayerId").GetString()!;
        // Makes an entry through the route for scripts, so the ledger holds one from there and one
        // from the console to tell apart.
        await service.AddAsync(session.GetProperty("Token").GetString()!, "energy", 3);
        var support = await SignedInAsync(service, SUPPORT);
        await support.OkAsync(HttpMethod.Post, $"console/api/players/{player}/items", ConsoleTestClient.Change("coins", 9, "filter check"));
        var path = $"console/api/players/{player}/ledger";
        Assert.Equal(2, (await support.OkAsync(HttpMethod.Get, path)).GetProperty("Entries").GetArrayLength());
        // The script's grant (reason "test funds") and the console's (reason "console:sam"), both of the source "operator".
        Assert.Equal("energy", Assert.Single((await support.OkAsync(HttpMethod.Get, path + "?reason=test%20funds")).GetProperty("Entries").EnumerateArray()).GetProperty("ItemId").GetString());
        Assert.Equal("coins", Assert.Single((await support.OkAsync(HttpMethod.Get, path + "?reason=console:" + SUPPORT)).GetProperty("Entries").EnumerateArray()).GetProperty("ItemId").GetString());
        // Matches both entries by their source, though neither has "operator" as its own reason.
        Assert.Equal(2, (await support.OkAsync(HttpMethod.Get, path + "?reason=operator")).GetProperty("Entries").GetArrayLength());
        // A source that neither entry has leaves nothing, so an unmatched filter does not fall
        // back to the full ledger.
        Assert.Empty((await support.OkAsync(HttpMethod.Get, path + "?reason=client")).GetProperty("Entries").EnumerateArray());
        var today = DateTime.UtcNow.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        var tomorrow = DateTime.UtcNow.AddDays(1).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        // As in the player search, a range from today to today includes the whole day.
        Assert.Equal(2, (await support.OkAsync(HttpMethod.Get, $"{path}?from={today}&to={today}")).GetProperty("Entries").GetArrayLength());
        Assert.Empty((await support.OkAsync(HttpMethod.Get, $"{path}?from={tomorrow}")).GetProperty("Entries").EnumerateArray());
    }

    [Fact]
    public async Task The_operator_key_works_for_scripts_as_support_on_the_old_routes_and_the_console_api()
    {
        var (service, _) = await StartAsync();
        var session = await service.SessionAsync();
        var player = session.GetProperty("PlayerId").GetString()!;
        // The older route's grant, sent twice with one op id: applied and audited once.
        await service.AddAsync(session.GetProperty("Token").GetString()!, "energy", 6, opId: "ticket-1");
        await service.AddAsync(session.GetProperty("Token").GetString()!, "energy", 6, opId: "ticket-1");
        var script = Client(service);
        // The key replaces signing in, so this client has no session cookie and no CSRF token of a
        // session. Its change below is accepted all the same: the token is asked for along with
        // the cookie.
        script.Bearer = LiveOpsTestServer.OPERATOR_KEY;
        await script.OkAsync(HttpMethod.Post, $"console/api/players/{player}/items", ConsoleTestClient.Change("crystals", 4, "scripted compensation"));
        // 403 and not 401: the key is recognised, but it counts as support, which may not read the
        // audit log.
        Assert.Equal(HttpStatusCode.Forbidden, (await script.SendAsync(HttpMethod.Get, "console/api/audit")).Status);
        // Reads the ledger through the older route to show that it sees the console's grant as
        // well. Entry 0 is the newest, so it is the crystals and not the energy.
        var old = await service.OkAsync(HttpMethod.Get, $"operator/players/{player}/ledger", LiveOpsTestServer.OPERATOR_KEY);
        Assert.Equal("console:" + OperatorService.KEY_OPERATOR, old.GetProperty("Entries")[0].GetProperty("Reason").GetString());
        var admin = await SignedInAsync(service, ADMIN);
        var audit = (await admin.OkAsync(HttpMethod.Get, $"console/api/audit?target=player:{player}")).GetProperty("Entries");
        // Three grants were sent but two are logged, since the repeat of "ticket-1" adds none. The
        // reason of the older route's grant arrives here as "test funds".
        Assert.Equal(["scripted compensation", "test funds"], audit.EnumerateArray().Select(e => e.GetProperty("Reason").GetString()));
        Assert.All(audit.EnumerateArray(), e => Assert.Equal(OperatorService.KEY_OPERATOR, e.GetProperty("Operator").GetString()));
        // Index 1 is the older entry. Its detail gives the item, the signed amount and the op id,
        // and +6 instead of +12 agrees with the grant being applied once.
        Assert.Equal("energy +6 (op ticket-1)", audit[1].GetProperty("Detail").GetString());
    }

    [Fact]
    public async Task An_admins_reset_restarts_both_services_keeps_the_ledger_and_revokes_the_device()
    {
        var (service, _) = await StartAsync();
        var session = await service.SessionAsync();
        var player = session.GetProperty("PlayerId").GetString()!;
        var token = session.GetProperty("Token").GetString()!;
        await service.AddAsync(token, "coins", 40);
        using var backend = await BackendAsync(service, token);
        // BackendAsync has already saved this same body. The console still shows 4 and not 8
        // below, because a save sets the value and does not add to it.
        using (var save = await backend.PostAsync("game/UpdateUserResources",
            new StringContent("""{"Resources":[{"ItemId":"tile","Value":4}]}""", System.Text.Encoding.UTF8, "application/json")))
        {
            Assert.Equal(HttpStatusCode.OK, save.StatusCode);
        }
        var reset = $"console/api/players/{player}/reset";
        var why = JsonSerializer.Serialize(new { Reason = "player asked for a fresh start, ticket 88" });
        // A proper reason is given, so the role is what stops support here. The admin's request
        // after it is the reverse: the role is right and the reason missing.
        Assert.Equal(HttpStatusCode.Forbidden, (await (await SignedInAsync(service, SUPPORT)).SendAsync(HttpMethod.Post, reset, why)).Status);
        var admin = await SignedInAsync(service, ADMIN);
        Assert.Equal(HttpStatusCode.BadRequest, (await admin.SendAsync(HttpMethod.Post, reset, "{}")).Status);
        // Checked between the refusals and the real reset, so that an empty Saved afterwards is
        // known to come from the reset.
        Assert.Equal(4, (await admin.OkAsync(HttpMethod.Get, $"console/api/players/{player}")).GetProperty("Saved")[0].GetProperty("Amount").GetInt64());

        Assert.Equal(HttpStatusCode.OK, (await admin.SendAsync(HttpMethod.Post, reset, why)).Status);
        var after = await admin.OkAsync(HttpMethod.Get, $"console/api/players/{player}");
        Assert.Equal(0, after.GetProperty("Inventory").GetArrayLength());
        Assert.Equal(0, after.GetProperty("Saved").GetArrayLength());
        // The 40 coins are gone from the inventory but their entry stays. This is where a reset
        // differs from an erasure, which removes the ledger rows too.
        Assert.NotEmpty((await admin.OkAsync(HttpMethod.Get, $"console/api/players/{player}/ledger")).GetProperty("Entries").EnumerateArray());
        // Signs in with the id and device secret that worked before, so the 401 comes from the
        // reset having revoked the device.
        Assert.Equal(HttpStatusCode.Unauthorized, (await service.SendAsync(HttpMethod.Post, "session", null,
            service.SessionBody(player, session.GetProperty("DeviceSecret").GetString()))).Status);
        // The backend login was made before the reset, so a token already handed out has to stop
        // working as well.
        Assert.Equal(HttpStatusCode.Unauthorized, (await backend.GetAsync("game/GetUserResources")).StatusCode);
        var audit = (await admin.OkAsync(HttpMethod.Get, $"console/api/audit?target=player:{player}")).GetProperty("Entries");
        // Entry 0 is the newest; the grant of 40 coins comes after it in the list.
        Assert.Equal("player.reset", audit[0].GetProperty("Action").GetString());
        Assert.Equal(ADMIN, audit[0].GetProperty("Operator").GetString());
    }

    [Fact]
    public async Task A_refund_takes_back_what_the_order_granted_once_only_for_a_paid_order_and_is_audited()
    {
        var (service, _) = await StartAsync();
        var session = await service.SessionAsync();
        var player = session.GetProperty("PlayerId").GetString()!;
        var token = session.GetProperty("Token").GetString()!;
        var paid = await CompletedOrderAsync(service, token, player);
        // The amount is read from the player and not written into the test, so the case does not
        // depend on what the product grants. It equals the grant because a new player starts
        // without coins, as the 0 after the refund confirms.
        var granted = await service.AmountAsync(token, "coins");
        // Without this, an order that granted nothing would let the checks for -granted and for 0
        // pass without showing anything.
        Assert.True(granted > 0);
        // Opened but not completed, for the refusal of an order that was not paid.
        var unpaid = (await service.OkAsync(HttpMethod.Post, "payments", token, LiveOpsTestServer.NewOrder())).GetProperty("OrderId").GetString();
        var refund = $"console/api/players/{player}/orders/{paid}/refund";
        var why = JsonSerializer.Serialize(new { Reason = "chargeback, ticket 31" });

        Assert.Equal(HttpStatusCode.Forbidden, (await (await SignedInAsync(service, VIEWER)).SendAsync(HttpMethod.Post, refund, why)).Status);
        var support = await SignedInAsync(service, SUPPORT);
        Assert.Equal(HttpStatusCode.BadRequest, (await support.SendAsync(HttpMethod.Post, refund, "{}")).Status);
        Assert.Equal(HttpStatusCode.Conflict, (await support.SendAsync(HttpMethod.Post, $"console/api/players/{player}/orders/{unpaid}/refund", why)).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await support.SendAsync(HttpMethod.Post, $"console/api/players/{player}/orders/no-such-order/refund", why)).Status);
        var other = (await service.SessionAsync()).GetProperty("PlayerId").GetString();
        // The order exists and is paid but belongs to someone else. It gets the same 404 as an
        // order that does not exist, so the answer does not reveal it.
        Assert.Equal(HttpStatusCode.NotFound, (await support.SendAsync(HttpMethod.Post, $"console/api/players/{other}/orders/{paid}/refund", why)).Status);
        // Five refused requests have been sent by now, and the coins are untouched.
        Assert.Equal(granted, await service.AmountAsync(token, "coins"));

        var answer = await support.OkAsync(HttpMethod.Post, refund, why);
        // Taken lists signed amounts, so a grant of 100 coins would appear as -100. Single also
        // requires that coins are listed once.
        Assert.Equal(-granted, answer.GetProperty("Taken").EnumerateArray().Single(t => t.GetProperty("ItemId").GetString() == "coins").GetProperty("Amount").GetInt64());
        Assert.Equal(0, await service.AmountAsync(token, "coins"));
        // The same request again. An unpaid order gives 409 too, so the text is checked as well to
        // tell the two apart.
        var again = await support.SendAsync(HttpMethod.Post, refund, why);
        Assert.Equal(HttpStatusCode.Conflict, again.Status);
        Assert.Contains("refunded already", again.Body, StringComparison.Ordinal);
        // A second take would have pushed the balance below 0 or been cut off there; together with
        // the 409 this shows that nothing more was taken.
        Assert.Equal(0, await service.AmountAsync(token, "coins"));

        // The player's own order list and the console both say refunded; the ledger has the take as the operator's.
        var refunded = await service.OkAsync(HttpMethod.Get, "payments?status=refunded", token);
        Assert.Equal(paid, Assert.Single(refunded.GetProperty("Payments").EnumerateArray()).GetProperty("OrderId").GetString());
        var view = await support.OkAsync(HttpMethod.Get, $"console/api/players/{player}");
        Assert.Equal("Refunded", view.GetProperty("Orders").EnumerateArray().Single(o => o.GetProperty("OrderId").GetString() == paid).GetProperty("Status").GetString());
        var ledger = (await support.OkAsync(HttpMethod.Get, $"console/api/players/{player}/ledger?reason=operator")).GetProperty("Entries");
        // The op id of the take is the order's id, which ties the ledger entry to the order it
        // reverses.
        Assert.Contains(ledger.EnumerateArray(), e => e.GetProperty("ItemId").GetString() == "coins" && e.GetProperty("Delta").GetInt64() == -granted
            && e.GetProperty("Reason").GetString() == "console:" + SUPPORT && e.GetProperty("OpId").GetString() == paid);
        var audit = (await (await SignedInAsync(service, ADMIN)).OkAsync(HttpMethod.Get, $"console/api/audit?target=player:{player}")).GetProperty("Entries");
        // Single means that the refused attempts and the repeated refund left no entries. The
        // purchase itself is not an operator's action, so it is not listed either.
        Assert.Equal("player.refund", Assert.Single(audit.EnumerateArray()).GetProperty("Action").GetString());
        Assert.Equal("chargeback, ticket 31", audit[0].GetProperty("Reason").GetString());
        Assert.Equal(SUPPORT, audit[0].GetProperty("Operator").GetString());
        Assert.Contains(paid!, audit[0].GetProperty("Detail").GetString(), StringComparison.Ordinal);
    }

    /// <summary>A real-money order of the player, paid with a valid receipt and granted; answers its id.</summary>
    public static async Task<string?> CompletedOrderAsync(LiveOpsTestServer service, string token, string player)
    {
        var order = await service.OkAsync(HttpMethod.Post, "payments", token, LiveOpsTestServer.NewOrder());
        var id = order.GetProperty("OrderId").GetString();
        // The receipt is built from this very order and player and made with the server's own
        // PlatformKey, so it fits one order and cannot be reused for another.
        var receipt = LiveOpsTestServer.Receipt(LiveOpsTestServer.ReceiptPayload(order, player), service.PlatformKey);
        // Granted is asserted so that callers can rely on the items being there and not just on
        // the request being accepted.
        Assert.True((await service.OkAsync(HttpMethod.Post, $"payments/{id}/complete", token, receipt)).GetProperty("Granted").GetBoolean());
        return id;
    }

    /// <summary>A client of the game backend, logged in through a ticket of the live-operations session.</summary>
    public static async Task<HttpClient> BackendAsync(LiveOpsTestServer service, string token)
    {
        // The ticket links the two services: the live-operations session obtains it, and the
        // backend's login exchanges it for a bearer token of its own.
        var ticket = (await service.OkAsync(HttpMethod.Post, "backend-ticket", token)).GetProperty("Ticket").GetString();
        var backend = new HttpClient { BaseAddress = service.Server.BaseAddress };
        var login = JsonDocument.Parse(await backend.GetStringAsync("auth/login?loginId=" + ticket)).RootElement.GetProperty("Token").GetString();
        // Set as a default header, so callers can use the client without handling the token. The
        // caller owns the client and has to dispose it.
        backend.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", login);
        // Saves something straight away, which proves the login works and gives the backend data
        // about the player. The reset and erasure cases depend on that data being there to remove.
        using var save = await backend.PostAsync("game/UpdateUserResources",
            new StringContent("""{"Resources":[{"ItemId":"tile","Value":4}]}""", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.OK, save.StatusCode);
        return backend;
    }

    [Fact]
    public async Task A_ban_ends_the_sessions_and_refuses_sign_in_and_the_backend_with_a_403_until_it_is_lifted()
    {
        var (service, _) = await StartAsync();
        var session = await service.SessionAsync();
        var player = session.GetProperty("PlayerId").GetString()!;
        var token = session.GetProperty("Token").GetString()!;
        var secret = session.GetProperty("DeviceSecret").GetString();
        // Logged in before the ban, so the case shows that a ban reaches a login already in use
        // and not just new ones.
        using var backend = await BackendAsync(service, token);
        var bystander = await service.NewPlayerTokenAsync();
        var why = JsonSerializer.Serialize(new { Reason = "cheating, ticket 501" });
        Assert.Equal(HttpStatusCode.Forbidden, (await (await SignedInAsync(service, VIEWER)).SendAsync(HttpMethod.Post, $"console/api/players/{player}/ban", why)).Status);
        var support = await SignedInAsync(service, SUPPORT);
        Assert.Equal(HttpStatusCode.BadRequest, (await support.SendAsync(HttpMethod.Post, $"console/api/players/{player}/ban", "{}")).Status);
        // The viewer's attempt and the one without a reason must have changed nothing, so the
        // backend still answers.
        Assert.Equal(HttpStatusCode.OK, (await backend.GetAsync("game/GetUserResources")).StatusCode);

        Assert.Equal(HttpStatusCode.OK, (await support.SendAsync(HttpMethod.Post, $"console/api/players/{player}/ban", why)).Status);
        using (var refused = await backend.GetAsync("game/GetUserResources"))
        {
            // 403 with a message of its own, so that a game client can tell a suspended account
            // from a login that has expired, which would be a 401.
            Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);
            Assert.Equal("AccountSuspended", JsonDocument.Parse(await refused.Content.ReadAsStringAsync()).RootElement.GetProperty("Message").GetString());
        }
        // The id and secret are correct, so the refusal can come from the ban alone.
        var signIn = await service.SendAsync(HttpMethod.Post, "session", null, service.SessionBody(player, secret));
        Assert.Equal(HttpStatusCode.Forbidden, signIn.Status);
        Assert.Equal("AccountSuspended", JsonDocument.Parse(signIn.Body).RootElement.GetProperty("Message").GetString());
        // Here 401 is right: the ban ended this session, so the token no longer belongs to anyone.
        // The backend's login, by contrast, is recognised and refused with 403.
        Assert.Equal(HttpStatusCode.Unauthorized, (await service.SendAsync(HttpMethod.Get, "profile", token)).Status);
        // Another player's session has to survive; ending sessions without regard to the player
        // would show here.
        Assert.Equal(HttpStatusCode.OK, (await service.SendAsync(HttpMethod.Get, "profile", bystander)).Status);
        Assert.True((await support.OkAsync(HttpMethod.Get, $"console/api/players/{player}")).GetProperty("Banned").GetBoolean());

        Assert.Equal(HttpStatusCode.OK, (await support.SendAsync(HttpMethod.Post, $"console/api/players/{player}/unban", JsonSerializer.Serialize(new { Reason = "appeal upheld" }))).Status);
        // This is the client from before the ban, with no new login. Its token was refused while
        // the ban lasted but not removed, unlike the live-operations session.
        Assert.Equal(HttpStatusCode.OK, (await backend.GetAsync("game/GetUserResources")).StatusCode);
        // The device secret also works again and leads to the same player, so a ban leaves the
        // account itself alone.
        Assert.Equal(player, (await service.SessionAsync(player, secret)).GetProperty("PlayerId").GetString());
        Assert.False((await support.OkAsync(HttpMethod.Get, $"console/api/players/{player}")).GetProperty("Banned").GetBoolean());
        var audit = (await (await SignedInAsync(service, ADMIN)).OkAsync(HttpMethod.Get, $"console/api/audit?target=player:{player}")).GetProperty("Entries");
        // Exactly two entries, newest first: the viewer's refused ban and the one without a reason
        // are not logged.
        Assert.Equal(["player.unban", "player.ban"], audit.EnumerateArray().Select(e => e.GetProperty("Action").GetString()));
        Assert.Equal(["appeal upheld", "cheating, ticket 501"], audit.EnumerateArray().Select(e => e.GetProperty("Reason").GetString()));
        Assert.All(audit.EnumerateArray(), e => Assert.Equal(SUPPORT, e.GetProperty("Operator").GetString()));
    }

    [Fact]
    public async Task An_erasure_leaves_nothing_of_the_player_in_either_service_and_the_audit_log_keeps_who_and_why()
    {
        var (service, storage) = await StartAsync();
        var session = await service.SessionAsync();
        var player = session.GetProperty("PlayerId").GetString()!;
        var token = session.GetProperty("Token").GetString()!;
        var secret = session.GetProperty("DeviceSecret").GetString();
        // Grants, a paid order and a backend login put rows into tables of both services, so the
        // counts of 0 further down have something to prove.
        await service.AddAsync(token, "coins", 40);
        await CompletedOrderAsync(service, token, player);
        using var backend = await BackendAsync(service, token);
        // A second player who has no order and no backend login. That matters below, where three
        // tables are expected to be completely empty.
        var kept = await service.SessionAsync();
        var erase = $"console/api/players/{player}";
        var why = JsonSerializer.Serialize(new { Reason = "erasure request, ticket 77" });
        Assert.Equal(HttpStatusCode.Forbidden, (await (await SignedInAsync(service, SUPPORT)).SendAsync(HttpMethod.Delete, erase, why)).Status);
        var admin = await SignedInAsync(service, ADMIN);
        // A reason of spaces is treated like a missing one. The admin's role is sufficient, so the
        // 400 is about the reason.
        Assert.Equal(HttpStatusCode.BadRequest, (await admin.SendAsync(HttpMethod.Delete, erase, JsonSerializer.Serialize(new { Reason = " " }))).Status);

        Assert.Equal(HttpStatusCode.OK, (await admin.SendAsync(HttpMethod.Delete, erase, why)).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await admin.SendAsync(HttpMethod.Get, erase)).Status);
        // A second erasure finds no player and answers 404, so it does not pass for a success.
        Assert.Equal(HttpStatusCode.NotFound, (await admin.SendAsync(HttpMethod.Delete, erase, why)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await backend.GetAsync("game/GetUserResources")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await service.SendAsync(HttpMethod.Get, "profile", token)).Status);
        // The old id and secret are answered like wrong ones, with no hint that the player once
        // existed.
        Assert.Equal(HttpStatusCode.Unauthorized, (await service.SendAsync(HttpMethod.Post, "session", null, service.SessionBody(player, secret))).Status);
        // Straight in the database: no row of any player table names the player; the other player is whole.
        await using (var connection = await OpenDatabaseAsync(storage))
        {
            // Pairs each table with the column that holds the player's id; in the backend's
            // "players" table that is login_id. A new table that stores something about a player
            // needs a line here, or this case will not notice rows left behind in it.
            foreach (var (table, column) in new[] { ("liveops_players", "player_id"), ("liveops_device_keys", "player_id"), ("liveops_platform_links", "player_id"),
                ("liveops_sessions", "player_id"), ("liveops_inventory", "player_id"), ("liveops_ops", "player_id"), ("liveops_payments", "player_id"),
                ("liveops_login_tickets", "player_id"), ("liveops_ledger", "player_id"), ("liveops_bans", "player_id"), ("players", "login_id") })
            {
                await using var command = connection.CreateCommand();
                // Table and column names cannot be parameters, so they are put into the text from
                // the fixed list above, while the player's id is passed as a parameter.
                command.CommandText = $"SELECT COUNT(*) FROM {table} WHERE {column} = @p;";
                // Built through the DbCommand base class because this code does not know which
                // provider the derived class opened.
                var parameter = command.CreateParameter();
                parameter.ParameterName = "@p";
                parameter.Value = player;
                command.Parameters.Add(parameter);
                // Convert copes with whichever integer type the provider returns for COUNT. The
                // table name is passed as the message, so a failure says where rows were left.
                Assert.True(Convert.ToInt64(await command.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture) == 0, table);
            }
            // Counted as a whole and not by player. This works because the erased player is the
            // only one here who logged in to the backend or paid for an order.
            foreach (var table in new[] { "tokens", "resources", "liveops_receipts" })
            {
                await using var command = connection.CreateCommand();
                command.CommandText = $"SELECT COUNT(*) FROM {table};";
                Assert.True(Convert.ToInt64(await command.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture) == 0, table);
            }
        }
        Assert.Equal(HttpStatusCode.OK, (await service.SendAsync(HttpMethod.Get, "profile", kept.GetProperty("Token").GetString())).Status);
        var audit = (await admin.OkAsync(HttpMethod.Get, $"console/api/audit?target=player:{player}")).GetProperty("Entries");
        // The audit log can still be asked for this player although the account is gone. The
        // erasure is the newest entry, ahead of the earlier grant.
        Assert.Equal("player.erase", audit[0].GetProperty("Action").GetString());
        Assert.Equal("erasure request, ticket 77", audit[0].GetProperty("Reason").GetString());
        Assert.Equal(ADMIN, audit[0].GetProperty("Operator").GetString());
    }

    [Fact]
    public async Task An_export_holds_everything_stored_about_the_player_and_is_audited()
    {
        var (service, _) = await StartAsync();
        var session = await service.SessionAsync();
        var player = session.GetProperty("PlayerId").GetString()!;
        await service.AddAsync(session.GetProperty("Token").GetString()!, "crystals", 7);
        // This order is left unpaid; it has to appear in the export all the same.
        await service.OkAsync(HttpMethod.Post, "payments", session.GetProperty("Token").GetString()!, LiveOpsTestServer.NewOrder());
        var export = $"console/api/players/{player}/export";
        var why = JsonSerializer.Serialize(new { Reason = "data-access request 12" });
        // Export is open to support but not to a viewer, who may otherwise read a player's page.
        Assert.Equal(HttpStatusCode.Forbidden, (await (await SignedInAsync(service, VIEWER)).SendAsync(HttpMethod.Post, export, why)).Status);
        var support = await SignedInAsync(service, SUPPORT);
        Assert.Equal(HttpStatusCode.BadRequest, (await support.SendAsync(HttpMethod.Post, export, "{}")).Status);
        var file = await support.OkAsync(HttpMethod.Post, export, why);
        Assert.Equal(player, file.GetProperty("Player").GetProperty("PlayerId").GetString());
        Assert.Equal(7, file.GetProperty("Player").GetProperty("Inventory")[0].GetProperty("Amount").GetInt64());
        Assert.Equal(1, file.GetProperty("Player").GetProperty("Orders").GetArrayLength());
        Assert.Equal("crystals", Assert.Single(file.GetProperty("Ledger").EnumerateArray()).GetProperty("ItemId").GetString());
        // The export lists itself, so its audit entry is written before the operators' actions are
        // read for the file.
        Assert.Equal(["player.export", "player.grant"], file.GetProperty("OperatorActions").EnumerateArray().Select(e => e.GetProperty("Action").GetString()));
        var audit = (await (await SignedInAsync(service, ADMIN)).OkAsync(HttpMethod.Get, $"console/api/audit?target=player:{player}")).GetProperty("Entries");
        Assert.Equal("data-access request 12", audit[0].GetProperty("Reason").GetString());
    }

    [Fact]
    public async Task The_openapi_document_describes_every_console_route()
    {
        var (service, _) = await StartAsync();
        // A viewer is enough to read the document, but signing in is not optional: the same route
        // is in Routes with a 401 for strangers.
        var viewer = await SignedInAsync(service, VIEWER);
        var paths = (await viewer.OkAsync(HttpMethod.Get, "console/api/openapi/console.json")).GetProperty("paths");
        // These are the document's own keys, with a leading slash and the parameter names in
        // braces. Renaming a route parameter therefore fails this case even though the URLs would
        // still work.
        foreach (var path in new[] { "/console/api/session", "/console/api/players", "/console/api/players/{playerId}", "/console/api/players/{playerId}/ledger",
            "/console/api/players/{playerId}/items", "/console/api/players/{playerId}/orders/{orderId}/refund",
            "/console/api/players/{playerId}/ban", "/console/api/players/{playerId}/unban", "/console/api/players/{playerId}/reset", "/console/api/players/{playerId}/export",
            "/console/api/audit", "/console/api/operators", "/console/api/dashboard" })
        {
            // The path is the failure message, since the loop would otherwise not tell which route
            // is missing.
            Assert.True(paths.TryGetProperty(path, out _), path);
        }
    }

    /// <summary>
    /// Runs without a server. The exit codes fall into two groups: 1 when the values are refused
    /// and 2 when the command is called the wrong way.
    /// </summary>
    [Fact]
    public async Task The_command_refuses_a_short_password_a_taken_name_and_a_password_on_the_argument_list()
    {
        var storage = await StorageAsync();
        Assert.Equal(1, await AddOperatorAsync(storage, "short", ConsoleRoles.ADMIN, "too-short"));
        Assert.Equal(0, await AddOperatorAsync(storage, "first", ConsoleRoles.ADMIN, PASSWORD));
        // The name is taken and the role differs from the first time, so adding again cannot be
        // used to change an operator's role.
        Assert.Equal(1, await AddOperatorAsync(storage, "first", ConsoleRoles.VIEWER, PASSWORD));
        // A third argument holds the password, with no role given and nothing to read. The answer
        // is 2 and not 1 although the name is already taken, so the misuse is reported before the
        // name is looked at.
        Assert.Equal(2, await ConsoleAdminCommand.RunAsync(["add", "first", PASSWORD], storage, null, new StringReader(""), TextWriter.Null, TextWriter.Null, false));
        // Empty input and no role: this ends in 2 as well, and the command does not wait for a
        // password because interactive is false.
        Assert.Equal(2, await ConsoleAdminCommand.RunAsync(["add", "nopassword"], storage, null, new StringReader(""), TextWriter.Null, TextWriter.Null, false));
    }

    /// <summary>
    /// Lets an object that has just a synchronous Dispose sit in _owned beside the servers. The
    /// work is done before the method returns, so a completed ValueTask is enough.
    /// </summary>
    private sealed class Disposer(IDisposable inner) : IAsyncDisposable
    {
        public ValueTask DisposeAsync()
        {
            inner.Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
