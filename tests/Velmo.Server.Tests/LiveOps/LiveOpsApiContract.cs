/*
 * Runs a live-operations service over HTTP and checks its sessions, platform login, profile ops,
 * purchases, signed payments, ledger and restarts. The cases stand in an abstract class, and a
 * subclass supplies the storage through StorageAsync, so xUnit runs the inherited cases against
 * that storage. A test starts a server with StartAsync, takes a token from a session or a login,
 * sends requests with it and reads the outcome back. Most outcomes are read over HTTP; the ledger
 * flood and retention cases open the server's storage a second time to see rows and to move the
 * clock. Started servers collect in _servers and are stopped by DisposeAsync when the test ends.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmo.Server.LiveOps;

namespace Velmo.Server.Tests.LiveOps;

/// <summary>The live-operations service against real storage; each storage runs the same cases.</summary>
public abstract class LiveOpsApiContract : IAsyncLifetime
{
    // The first purchase of a plain resource item grants its count twice, inside the purchase.
    private const int FIRST_SMALL = 2 * 500;
    /// <summary>
    /// Coins held after a first purchase of the big item: 5000 plus the same again, so 10000. Later
    /// purchases of an item add the plain count, which is why the race test expects FIRST_SMALL + 2
    /// * 500 after three small ones.
    /// </summary>
    private const int FIRST_BIG = 2 * 5000;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so this list holds the servers
    /// of one case and needs no locking between cases.
    /// </summary>
    private readonly List<LiveOpsTestServer> _servers = [];

    /// <summary>
    /// Gives the string that LiveOpsTestServer.StartAsync takes as its storage. StartAsync below
    /// calls it when the caller passes none, so a subclass decides whether two starts in one test
    /// share a storage.
    /// </summary>
    protected abstract Task<string> StorageAsync();

    /// <summary>
    /// xUnit awaits this before the test method, so a subclass can prepare here what its
    /// StorageAsync later relies on.
    /// </summary>
    public virtual ValueTask InitializeAsync() => ValueTask.CompletedTask;

    /// <summary>
    /// An override has to call this base method, or the servers of the test are not stopped. A
    /// subclass that removes its storage should do so after the base call, because the servers
    /// still use it until then.
    /// </summary>
    public virtual async ValueTask DisposeAsync()
    {
        foreach (var server in _servers)
        {
            await server.DisposeAsync();
        }
    }

    /// <summary>
    /// Production is the default, so a test that wants the looser identity rules has to ask for
    /// Development. The server is added to _servers before it is returned, so callers do not
    /// dispose it themselves.
    /// </summary>
    protected async Task<LiveOpsTestServer> StartAsync(LiveOpsEnvironment environment = LiveOpsEnvironment.Production, string? storage = null)
    {
        var server = await LiveOpsTestServer.StartAsync(storage ?? await StorageAsync(), environment);
        _servers.Add(server);
        return server;
    }

    /// <summary>
    /// SessionAsync without arguments creates a player; with an id and a secret it reopens that
    /// one. The test follows one player through creation, reopening, a wrong secret and the login
    /// with a ticket.
    /// </summary>
    [Fact]
    public async Task A_new_device_gets_a_random_player_that_its_secret_reopens_and_the_backend_login_accepts()
    {
        var service = await StartAsync();
        var first = await service.SessionAsync();
        var id = first.GetProperty("PlayerId").GetString()!;
        var secret = first.GetProperty("DeviceSecret").GetString()!;
        Assert.Matches("^[0-9a-f]{32}$", id);
        // A second call without arguments must give a different player, which rules out an id
        // derived from the machine or from the request body.
        Assert.NotEqual(id, (await service.SessionAsync()).GetProperty("PlayerId").GetString());

        var again = await service.SessionAsync(id, secret);
        Assert.Equal(id, again.GetProperty("PlayerId").GetString());
        // The secret is handed out at creation and a reopened session answers null for it, so a
        // client that loses the first answer's secret cannot ask for it again this way.
        Assert.Equal(JsonValueKind.Null, again.GetProperty("DeviceSecret").ValueKind);

        // The last two characters are replaced, not dropped, so the secret keeps its length and
        // the refusal has to come from comparing its value.
        var (wrong, _) = await service.SendAsync(HttpMethod.Post, "session", null, service.SessionBody(id, secret[..^2] + "xx"));
        Assert.Equal(HttpStatusCode.Unauthorized, wrong);

        // The backend logs in a one-time ticket of the session, never the bare player id.
        using var backend = new HttpClient { BaseAddress = service.Server.BaseAddress };
        // The order of the next requests matters: the first login with the ticket uses it up, so
        // the same address answers OK once and NotFound after that. The bare id is tried before,
        // while the ticket is still unused.
        var ticket = (await service.OkAsync(HttpMethod.Post, "backend-ticket", again.GetProperty("Token").GetString())).GetProperty("Ticket").GetString()!;
        Assert.NotEqual(id, ticket);
        Assert.Equal(HttpStatusCode.NotFound, (await backend.GetAsync("auth/login?loginId=" + id)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await backend.GetAsync("auth/login?loginId=" + ticket)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await backend.GetAsync("auth/login?loginId=" + ticket)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await service.SendAsync(HttpMethod.Post, "backend-ticket", null)).Status);
    }

    /// <summary>
    /// The body carries an id and no secret. Development accepts it whether or not the player
    /// exists. Elsewhere an unknown id answers 404, while in Production a known one answers 401,
    /// because it exists but nothing proves that the caller owns it.
    /// </summary>
    [Theory]
    [InlineData(LiveOpsEnvironment.Development, false, HttpStatusCode.OK)]
    [InlineData(LiveOpsEnvironment.Development, true, HttpStatusCode.OK)]
    [InlineData(LiveOpsEnvironment.Stage, false, HttpStatusCode.NotFound)]
    [InlineData(LiveOpsEnvironment.Production, false, HttpStatusCode.NotFound)]
    [InlineData(LiveOpsEnvironment.Production, true, HttpStatusCode.Unauthorized)]
    public async Task A_fixed_identity_opens_a_session_only_under_development(LiveOpsEnvironment environment, bool known, HttpStatusCode expected)
    {
        var service = await StartAsync(environment);
        if (known)
        {
            // Registers the player directly on the server, because under Production a session for
            // an unknown id answers 404 and so could not create it.
            await service.Server.Players.RegisterAsync("dev-user-7");
        }
        var (status, body) = await service.SendAsync(HttpMethod.Post, "session", null, service.SessionBody("dev-user-7"));
        Assert.Equal(expected, status);
        using var backend = new HttpClient { BaseAddress = service.Server.BaseAddress };
        // Whatever the environment, the id alone does not log in to the backend; the session's ticket does.
        Assert.Equal(HttpStatusCode.NotFound, (await backend.GetAsync("auth/login?loginId=dev-user-7")).StatusCode);
        // The Development rows are the ones that get here. They show that a fixed identity follows
        // the same ticket path to the backend as a random one.
        if (status == HttpStatusCode.OK)
        {
            var session = JsonDocument.Parse(body).RootElement;
            Assert.Equal("dev-user-7", session.GetProperty("PlayerId").GetString());
            var ticket = (await service.OkAsync(HttpMethod.Post, "backend-ticket", session.GetProperty("Token").GetString())).GetProperty("Ticket").GetString();
            Assert.Equal(HttpStatusCode.OK, (await backend.GetAsync("auth/login?loginId=" + ticket)).StatusCode);
        }
    }

    /// <summary>
    /// The two rows expect different codes, which keeps the checks apart: a wrong public key is an
    /// authentication failure (401), while environment 0 sent with the right key is a malformed
    /// request (400).
    /// </summary>
    [Theory]
    [InlineData("wrong-public-key", 2, HttpStatusCode.Unauthorized)]
    [InlineData(LiveOpsTestServer.PUBLIC_KEY, 0, HttpStatusCode.BadRequest)]
    public async Task A_session_names_the_game_and_the_service_environment(string publicKey, int environment, HttpStatusCode expected)
    {
        var service = await StartAsync();
        var (status, _) = await service.SendAsync(HttpMethod.Post, "session", null, service.SessionBody(publicKey: publicKey, environment: environment));
        Assert.Equal(expected, status);
    }

    /// <summary>
    /// Device A links the account to its player, then device B, which has a player of its own, logs
    /// in with the same account and is moved to A's player.
    /// </summary>
    [Fact]
    public async Task The_platform_account_reaches_the_same_player_from_every_device_and_forged_tokens_are_refused()
    {
        var service = await StartAsync();
        var deviceA = await service.SessionAsync();
        var playerA = deviceA.GetProperty("PlayerId").GetString()!;
        // The account is new here, so the login binds it to the player of the calling session and
        // the player id stays the same.
        var linked = await service.OkAsync(HttpMethod.Post, "platform-login", deviceA.GetProperty("Token").GetString(),
            LiveOpsTestServer.AccessToken("ostrel-acc-1", service.PlatformKey));
        Assert.Equal(playerA, linked.GetProperty("PlayerId").GetString());

        var deviceB = await service.SessionAsync();
        // The account is already bound, so it wins over the session's own player: the answer names
        // player A, although the token sent belongs to the player made for device B.
        var moved = await service.OkAsync(HttpMethod.Post, "platform-login", deviceB.GetProperty("Token").GetString(),
            LiveOpsTestServer.AccessToken("ostrel-acc-1", service.PlatformKey));
        Assert.Equal(playerA, moved.GetProperty("PlayerId").GetString());
        // Device B got its own secret for that player and reopens it later without the platform.
        var reopened = await service.SessionAsync(playerA, moved.GetProperty("DeviceSecret").GetString());
        Assert.Equal(playerA, reopened.GetProperty("PlayerId").GetString());

        // The forged tokens name a second account that was not linked before. They differ in what
        // is wrong: a random signing key, another consumer key, an age of one hour, and a
        // correctly signed receipt whose outer member is renamed to AccessToken but whose payload
        // holds just an account.
        var token = deviceB.GetProperty("Token").GetString();
        foreach (var forged in new[]
        {
            LiveOpsTestServer.AccessToken("ostrel-acc-2", RandomNumberGenerator.GetBytes(32)),
            LiveOpsTestServer.AccessToken("ostrel-acc-2", service.PlatformKey, consumerKey: "another-game"),
            LiveOpsTestServer.AccessToken("ostrel-acc-2", service.PlatformKey, age: TimeSpan.FromHours(1)),
            LiveOpsTestServer.Receipt(new JsonObject { ["Account"] = "ostrel-acc-2" }, service.PlatformKey).Replace("Receipt", "AccessToken", StringComparison.Ordinal),
        })
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await service.SendAsync(HttpMethod.Post, "platform-login", token, forged)).Status);
        }
    }

    /// <summary>
    /// Sends one batch that mixes valid, repeated, impossible and empty ops. The request as a whole
    /// succeeds and the answer lists the ops that were turned down, so one bad op does not undo its
    /// neighbours.
    /// </summary>
    [Fact]
    public async Task Profile_ops_apply_once_each_in_order_within_the_limits()
    {
        var service = await StartAsync();
        var token = await service.NewPlayerTokenAsync();
        // AddAsync without a reason grants as the operator, outside the client limits. The energy
        // is needed because the batch pays one energy before each level, and a level without a
        // paid roll is refused.
        await service.AddAsync(token, "energy", 10);
        var profile = await service.OkAsync(HttpMethod.Post, "profile/ops", token, """
            {"Ops":[
              {"OpId":"a","Kind":"add","ItemId":"coins","Amount":100,"Reason":"tutorial"},
              {"OpId":"b","Kind":"remove","ItemId":"coins","Amount":30},
              {"OpId":"a","Kind":"add","ItemId":"coins","Amount":100,"Reason":"tutorial"},
              {"OpId":"c","Kind":"remove","ItemId":"crystals","Amount":5},
              {"OpId":"d","Kind":"add","ItemId":"no_such_item","Amount":5,"Reason":"board"},
              {"OpId":"r1","Kind":"remove","ItemId":"energy","Amount":1},
              {"OpId":"e","Kind":"level","Amount":1},
              {"OpId":"r2","Kind":"remove","ItemId":"energy","Amount":1},
              {"OpId":"f","Kind":"level","Amount":2},
              {"OpId":"z","Kind":"add","ItemId":"coins","Amount":0,"Reason":"board"}
            ]}
            """);
        // The Amount of a level op is the level to reach, not a step: ops e and f ask for 1 and
        // then 2, and the result is 2, not 3.
        Assert.Equal(2, profile.GetProperty("Level").GetInt32());
        // Op c, which removes crystals the player does not have, is not among the rejected ones;
        // the crystals simply stay at zero. The repeated op a is not reported either.
        Assert.Equal(["d", "z"], profile.GetProperty("Rejected").EnumerateArray().Select(e => e.GetString()));
        // Both d and z are rejected, but one refusal is named: z gives ZeroAmount, while the
        // unknown item of d adds no name to this list.
        Assert.Equal(["ZeroAmount"], LiveOpsTestServer.Refusals(profile));
        // A retried request (same op ids) changes nothing.
        await service.OkAsync(HttpMethod.Post, "profile/ops", token, """{"Ops":[{"OpId":"b","Kind":"remove","ItemId":"coins","Amount":30}]}""");
        // 100 added once and 30 removed once leave 70. Had the repeated a or the retried b counted
        // again, this would be 170 or 40.
        Assert.Equal(70, await service.AmountAsync(token, "coins"));
        Assert.Equal(0, await service.AmountAsync(token, "crystals"));
        Assert.Equal(HttpStatusCode.Unauthorized, (await service.SendAsync(HttpMethod.Get, "profile", "not-a-token")).Status);
    }

    /// <summary>
    /// A client that floods refused and zero-size changes washes nothing out: every entry stays, the hour's bound
    /// still counts the grants made before the flood, and zero-size changes are not kept at all.
    /// </summary>
    [Fact]
    public async Task A_flood_of_refused_and_empty_changes_neither_prunes_the_ledger_nor_resets_the_hourly_bound()
    {
        var service = await StartAsync();
        var session = await service.SessionAsync();
        var token = session.GetProperty("Token").GetString()!;
        var player = session.GetProperty("PlayerId").GetString()!;
        // The two grants use up the hour's bound of 80 energy before the flood starts, so any loss
        // of these entries would show as a grant accepted at the end.
        await service.AddAsync(token, "energy", 50, reason: "energy");
        await service.AddAsync(token, "energy", 30, reason: "energy");
        // Eight rounds of 200 ops make 1600: the 800 with an even n remove nothing, the 800 with
        // an odd n ask for a board grant without a paid roll. Round and n are part of the op id,
        // so no op is skipped as a repeat of an earlier one.
        for (var round = 0; round < 8; round++)
        {
            var ops = Enumerable.Range(0, 200).Select(n => n % 2 == 0
                ? $$"""{"OpId":"z{{round}}-{{n}}","Kind":"remove","ItemId":"coins","Amount":0}"""
                : $$"""{"OpId":"x{{round}}-{{n}}","Kind":"add","ItemId":"crystals","Amount":5,"Reason":"board"}""");
            await service.OpsAsync(token, [.. ops]);
        }
        // If the bound were worked out from a ledger cut to its newest entries, the flood would
        // have pushed the two grants out and this one energy would be accepted.
        Assert.Equal(["HourlyLimit:energy"], LiveOpsTestServer.Refusals(await service.AddAsync(token, "energy", 1, reason: "energy")));
        Assert.Equal(80, await service.AmountAsync(token, "energy"));
        // Opens a second store on the storage that the running server uses, so the test reads the
        // rows themselves. The limit of int.MaxValue below keeps the count from being cut short.
        await using var store = Velmo.Server.LiveOps.Storage.LiveOpsStorage.Open(service.Storage);
        await store.InitializeAsync();
        var ledger = await store.ReadLedgerAsync(player, int.MaxValue);
        // Two grants, 800 refused board grants, the last refusal; no zero-size entry.
        Assert.Equal(2 + 800 + 1, ledger.Count);
        Assert.DoesNotContain(ledger, row => row.Delta == 0);
        // The refused grants keep their rows with the reason as outcome, which is how they can be
        // told from the two accepted grants and the last HourlyLimit refusal.
        Assert.Equal(800, ledger.Count(row => row.Outcome == "NoRollPaid"));
    }

    /// <summary>Retention is by age for every player alike: the sweep drops entries and op ids past their windows only.</summary>
    [Fact]
    public async Task Retention_drops_old_ledger_entries_and_op_ids_of_every_player_and_keeps_the_rest()
    {
        var service = await StartAsync();
        var tokens = new[] { await service.NewPlayerTokenAsync(), await service.NewPlayerTokenAsync() };
        var players = new List<string>();
        // Both players use the same op id on purpose. Op ids count per player, so the second
        // player's grant is not taken for a repeat, and each player ends up with one ledger entry
        // and one op id.
        foreach (var token in tokens)
        {
            players.Add((await service.AddAsync(token, "energy", 5, opId: "same-op", reason: "energy")).GetProperty("PlayerId").GetString()!);
        }
        await using var store = Velmo.Server.LiveOps.Storage.LiveOpsStorage.Open(service.Storage);
        await store.InitializeAsync();
        // SweepAsync takes the present moment as an argument, so the test can move forward by days
        // without waiting. It returns how many rows it dropped, which the assertions use to tell
        // the windows apart.
        var now = DateTimeOffset.UtcNow;
        // Within both windows nothing goes.
        Assert.Equal(0, await store.SweepAsync(now, TimeSpan.FromDays(180)));
        // Past the op ids' window (7 days) both players' ids go, with their expired sessions; the ledger stays
        // until its own window.
        Assert.Equal(2 + 2, await store.SweepAsync(now + TimeSpan.FromDays(8), TimeSpan.FromDays(180)));
        foreach (var player in players)
        {
            Assert.Single(await store.ReadLedgerAsync(player, 100));
        }
        // One day past the ledger's 180 days, two rows go: one ledger entry for each player. The
        // op ids and sessions were dropped by the sweep before and are not counted again.
        Assert.Equal(2, await store.SweepAsync(now + TimeSpan.FromDays(181), TimeSpan.FromDays(180)));
        foreach (var player in players)
        {
            Assert.Empty(await store.ReadLedgerAsync(player, 100));
        }
    }

    /// <summary>
    /// Pairs one op with the refusal it must get. The op id is x throughout, because the test looks
    /// for it. Some rows show which check comes first: 6 crystals for board give AmountTooLarge and
    /// 5 give NoRollPaid, although no roll was paid in either, so size is checked before the roll.
    /// Likewise level 1000 gives LevelJump and level 1 gives LevelWithoutRoll.
    /// </summary>
    public static TheoryData<string, string> SelfGrants => new()
    {
        { """{"OpId":"x","Kind":"add","ItemId":"crystals","Amount":6,"Reason":"board"}""", "AmountTooLarge" },
        { """{"OpId":"x","Kind":"add","ItemId":"crystals","Amount":5,"Reason":"board"}""", "NoRollPaid" },
        { """{"OpId":"x","Kind":"add","ItemId":"coins","Amount":40,"Reason":"enemy"}""", "NoEvent" },
        { """{"OpId":"x","Kind":"add","ItemId":"crystals","Amount":10,"Reason":"lootbox"}""", "NoEvent" },
        { """{"OpId":"x","Kind":"add","ItemId":"coins","Amount":10,"Reason":"banner"}""", "NoEvent" },
        { """{"OpId":"x","Kind":"add","ItemId":"coins","Amount":10,"Reason":"reward"}""", "UnknownReason" },
        { """{"OpId":"x","Kind":"add","ItemId":"coins","Amount":301,"Reason":"tutorial"}""", "AmountTooLarge" },
        { """{"OpId":"x","Kind":"add","ItemId":"coins","Amount":10,"Reason":"rung","Ref":"no_event/0"}""", "UnknownRung" },
        { """{"OpId":"x","Kind":"add","ItemId":"additional_slots","Amount":1,"Reason":"board"}""", "NotClientGrantable" },
        { """{"OpId":"x","Kind":"add","ItemId":"lootbox_common","Amount":1,"Reason":"lootbox"}""", "NotClientGrantable" },
        { """{"OpId":"x","Kind":"claim","ItemId":"coins_small"}""", "NoFreeClaim" },
        { """{"OpId":"x","Kind":"add","ItemId":"coins","Amount":10,"Reason":"energy"}""", "NotClientGrantable" },
        { """{"OpId":"x","Kind":"add","ItemId":"coins","Amount":10}""", "ReasonRequired" },
        { """{"OpId":"x","Kind":"add","ItemId":"energy","Amount":51,"Reason":"energy"}""", "AmountTooLarge" },
        { """{"OpId":"x","Kind":"level","Amount":1000}""", "LevelJump" },
        { """{"OpId":"x","Kind":"level","Amount":1}""", "LevelWithoutRoll" },
    };

    /// <summary>What money buys is the service's: the game cannot grant itself a paid item, a fortune or a level.</summary>
    [Theory]
    [MemberData(nameof(SelfGrants))]
    public async Task A_client_grant_beyond_the_configuration_is_refused_named_and_ledgered(string op, string error)
    {
        // The player is new and gets no funds, so an empty inventory and level 0 afterwards prove
        // that the op changed nothing.
        var service = await StartAsync();
        var session = await service.SessionAsync();
        var token = session.GetProperty("Token").GetString()!;
        // The op is spliced in as raw JSON. The request still answers OK, because a refused op is
        // reported inside the answer and not through the status code.
        var profile = await service.OkAsync(HttpMethod.Post, "profile/ops", token, "{\"Ops\":[" + op + "]}");

        Assert.Equal(["x"], profile.GetProperty("Rejected").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(error, Assert.Single(profile.GetProperty("Refusals").EnumerateArray()).GetProperty("Error").GetString());
        Assert.Empty(profile.GetProperty("Inventory").EnumerateArray());
        Assert.Equal(0, profile.GetProperty("Level").GetInt32());

        // The ledger is read with the operator key in place of a player's token, and the player is
        // named in the path.
        var ledger = await service.OkAsync(HttpMethod.Get, $"operator/players/{session.GetProperty("PlayerId").GetString()}/ledger", LiveOpsTestServer.OPERATOR_KEY);
        Assert.Equal(1, ledger.GetProperty("Refused").GetInt32());
        var entry = Assert.Single(ledger.GetProperty("Entries").EnumerateArray());
        // A refused op leaves a row too: it keeps its source and op id, and its Outcome holds the
        // same name that the client was given.
        Assert.Equal(("client", "x", error), (entry.GetProperty("Source").GetString(), entry.GetProperty("OpId").GetString(), entry.GetProperty("Outcome").GetString()));
    }

    /// <summary>
    /// Follows one player through energy grants, levels and a purchase, then compares the whole
    /// ledger row by row. A change that adds, drops or reorders ledger rows has to be carried into
    /// the expected list.
    /// </summary>
    [Fact]
    public async Task Client_grants_stay_within_an_hours_bound_and_every_change_reaches_the_ledger()
    {
        var service = await StartAsync();
        var session = await service.SessionAsync();
        var token = session.GetProperty("Token").GetString()!;
        var player = session.GetProperty("PlayerId").GetString()!;
        // An hour of regeneration (30) and one full bar (50): 80 energy, then no more.
        await service.AddAsync(token, "energy", 50, reason: "energy");
        // 50 and 30 reach the bound of 80 exactly and both pass, so the bound is inclusive; the
        // single energy after them is the first to go over.
        await service.AddAsync(token, "energy", 30, reason: "energy");
        var over = await service.AddAsync(token, "energy", 1, reason: "energy");
        Assert.Equal("HourlyLimit:energy", Assert.Single(over.GetProperty("Refusals").EnumerateArray()).GetProperty("Error").GetString());
        Assert.Equal(80, await service.AmountAsync(token, "energy"));
        // Levels rise one at a time, each after a roll paid, and may fall.
        var levels = await service.OkAsync(HttpMethod.Post, "profile/ops", token,
            """{"Ops":[{"OpId":"r1","Kind":"remove","ItemId":"energy","Amount":1},{"OpId":"l1","Kind":"level","Amount":1},{"OpId":"r2","Kind":"remove","ItemId":"energy","Amount":1},{"OpId":"l2","Kind":"level","Amount":2},{"OpId":"l0","Kind":"level","Amount":0}]}""");
        // The level goes 0, 1, 2 and back to 0. The last op jumps down by two and pays no roll,
        // yet it is accepted, so the step and roll rules hold for rises and not for falls.
        Assert.Empty(levels.GetProperty("Refusals").EnumerateArray());
        Assert.Equal(0, levels.GetProperty("Level").GetInt32());

        // A purchase's grants (the first-purchase double among them) are the service's and ledgered as such.
        await service.AddAsync(token, "crystals", 10);
        // Exactly the price of 10 crystals was funded, so the purchase also shows that a balance
        // equal to the price is enough.
        Assert.True((await service.OkAsync(HttpMethod.Post, "store/purchase", token, """{"OpId":"buy","StoreItemId":"coins_small"}""")).GetProperty("Success").GetBoolean());
        var ledger = await service.OkAsync(HttpMethod.Get, $"operator/players/{player}/ledger", LiveOpsTestServer.OPERATOR_KEY);
        // The endpoint lists the newest entry first, and Reverse turns that into the order in
        // which the changes were made, which is easier to follow in the expected list.
        var entries = ledger.GetProperty("Entries").EnumerateArray()
            .Select(e => (e.GetProperty("Source").GetString(), e.GetProperty("Reason").GetString(), e.GetProperty("ItemId").GetString(), e.GetProperty("Delta").GetInt64()))
            .Reverse().ToList();
        // The third row is the refused grant, listed with the amount it asked for. Level rows hold
        // the change, so falling from 2 to 0 is -2. The credit rows follow a paid roll or a rise
        // and do not move the balance: in the test of overlapping changes, energy falls by exactly
        // one per request although each of them pays a roll.
        Assert.Equal(
        [
            ("client", "energy", "energy", 50), ("client", "energy", "energy", 30), ("client", "energy", "energy", 1),
            ("client", "", "energy", -1), ("credit", "roll", "energy", 1), ("client", "level", "", 1), ("credit", "enemy", "coins", 40),
            ("client", "", "energy", -1), ("credit", "roll", "energy", 1), ("client", "level", "", 1), ("credit", "enemy", "coins", 55),
            ("client", "level", "", -2),
            ("operator", "test funds", "crystals", 10),
            ("purchase", "coins_small", "crystals", -10), ("purchase", "coins_small", "coins", 500), ("purchase", "first_purchase", "coins", 500),
        ], entries);
        Assert.Equal(1, ledger.GetProperty("Refused").GetInt32());

        // The player's own token does not open the operator's view, not even for that player's
        // ledger.
        Assert.Equal(HttpStatusCode.Unauthorized, (await service.SendAsync(HttpMethod.Get, $"operator/players/{player}/ledger", token)).Status);
        // A reason of 33 characters is one over the limit. Unlike a refused op, it fails the whole
        // request with 400, and the message gives the index and member at fault.
        var (status, body) = await service.SendAsync(HttpMethod.Post, "profile/ops", token,
            $$"""{"Ops":[{"OpId":"long","Kind":"add","ItemId":"coins","Amount":1,"Reason":"{{new string('r', 33)}}"}]}""");
        Assert.Equal((HttpStatusCode.BadRequest, """{"Message":"Ops[0].Reason must be 1 to 32 characters long"}"""), (status, body));
        Assert.Equal(HttpStatusCode.NotFound, (await service.SendAsync(HttpMethod.Get, "operator/players/nobody/ledger", LiveOpsTestServer.OPERATOR_KEY)).Status);
    }

    /// <summary>
    /// Starts with 15 crystals for an item that costs 10: one purchase fits and a second does not.
    /// </summary>
    [Fact]
    public async Task A_soft_purchase_takes_its_price_and_grants_its_reward_once_or_changes_nothing()
    {
        var service = await StartAsync();
        var token = await service.NewPlayerTokenAsync();
        await service.AddAsync(token, "crystals", 15);

        var bought = await service.OkAsync(HttpMethod.Post, "store/purchase", token, """{"OpId":"p1","StoreItemId":"coins_small"}""");
        Assert.True(bought.GetProperty("Success").GetBoolean());
        // The replay has the same op id and answers success again, but the balances below show one
        // charge: 15 - 10 = 5 crystals and 1000 coins.
        var replay = await service.OkAsync(HttpMethod.Post, "store/purchase", token, """{"OpId":"p1","StoreItemId":"coins_small"}""");
        Assert.True(replay.GetProperty("Success").GetBoolean());
        Assert.Equal(5, await service.AmountAsync(token, "crystals"));
        Assert.Equal(FIRST_SMALL, await service.AmountAsync(token, "coins"));

        // A new op id makes this a purchase of its own, and 5 crystals do not cover 10. Lack of
        // funds is a normal answer with Success false, not an error status, so clients have to
        // read the body.
        var short_ = await service.OkAsync(HttpMethod.Post, "store/purchase", token, """{"OpId":"p2","StoreItemId":"coins_small"}""");
        Assert.False(short_.GetProperty("Success").GetBoolean());
        Assert.Equal("InsufficientFunds", short_.GetProperty("Error").GetString());
        Assert.Equal(5, await service.AmountAsync(token, "crystals"));
        Assert.Equal(FIRST_SMALL, await service.AmountAsync(token, "coins"));

        // Item ids are matched by exact case, so the upper-case spelling is an unknown item. The
        // big item does exist but is bought through a payment order, so it answers 409 here
        // instead of 404.
        Assert.Equal(HttpStatusCode.NotFound, (await service.SendAsync(HttpMethod.Post, "store/purchase", token, """{"OpId":"p3","StoreItemId":"COINS_SMALL"}""")).Status);
        Assert.Equal(HttpStatusCode.Conflict, (await service.SendAsync(HttpMethod.Post, "store/purchase", token, """{"OpId":"p4","StoreItemId":"coins_big"}""")).Status);
        var profile = await service.OkAsync(HttpMethod.Get, "profile", token);
        Assert.Equal(["coins_small"], profile.GetProperty("Purchased").EnumerateArray().Select(e => e.GetString()));
    }

    /// <summary>
    /// 35 crystals pay for three purchases at 10 and leave 5. The twelve requests have different op
    /// ids, so nothing but the check of the balance can stop the other nine; a check made apart
    /// from the charge would let more through.
    /// </summary>
    [Fact]
    public async Task Concurrent_soft_purchases_never_spend_more_than_the_player_holds()
    {
        var service = await StartAsync();
        var token = await service.NewPlayerTokenAsync();
        await service.AddAsync(token, "crystals", 35);
        var results = await Task.WhenAll(Enumerable.Range(0, 12).Select(i =>
            service.OkAsync(HttpMethod.Post, "store/purchase", token, $$"""{"OpId":"race{{i}}","StoreItemId":"coins_small"}""")));
        Assert.Equal(3, results.Count(r => r.GetProperty("Success").GetBoolean()));
        Assert.Equal(5, await service.AmountAsync(token, "crystals"));
        // The three that succeed give 1000 + 500 + 500 = 2000 coins, so the first-purchase double
        // is also granted once under the race.
        Assert.Equal(FIRST_SMALL + 2 * 500, await service.AmountAsync(token, "coins"));
    }

    /// <summary>
    /// Takes an order from created to completed with a signed receipt, sends that receipt many
    /// times at once, then tries it on another order.
    /// </summary>
    [Fact]
    public async Task A_hard_purchase_grants_only_after_a_valid_receipt_and_exactly_once_under_racing_replays()
    {
        var service = await StartAsync();
        var session = await service.SessionAsync();
        var token = session.GetProperty("Token").GetString()!;
        var player = session.GetProperty("PlayerId").GetString()!;
        var order = await service.OkAsync(HttpMethod.Post, "payments", token, LiveOpsTestServer.NewOrder());
        Assert.Equal("created", order.GetProperty("Status").GetString());
        Assert.Equal("4.99", order.GetProperty("Amount").GetString());
        var orderId = order.GetProperty("OrderId").GetString();

        // No receipt has been given yet, so completing answers 409. The order is left as it was,
        // and the requests below still complete it.
        Assert.Equal(HttpStatusCode.Conflict, (await service.SendAsync(HttpMethod.Post, $"payments/{orderId}/complete", token, "{}")).Status);
        var receipt = LiveOpsTestServer.Receipt(LiveOpsTestServer.ReceiptPayload(order, player), service.PlatformKey);
        // The 16 requests are the same, as from a client that retries. All answer OK, so a retry
        // is not shown as a failure, but Granted is true in one of them, and the coins are added
        // with that one.
        var answers = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => service.SendAsync(HttpMethod.Post, $"payments/{orderId}/complete", token, receipt)));
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.Status));
        Assert.Equal(1, answers.Count(a => JsonDocument.Parse(a.Body).RootElement.GetProperty("Granted").GetBoolean()));
        Assert.Equal(FIRST_BIG, await service.AmountAsync(token, "coins"));

        // The same receipt for a second order of the same item is refused and grants nothing.
        var second = await service.OkAsync(HttpMethod.Post, "payments", token, LiveOpsTestServer.NewOrder());
        var secondId = second.GetProperty("OrderId").GetString();
        Assert.Equal(HttpStatusCode.BadRequest, (await service.SendAsync(HttpMethod.Post, $"payments/{secondId}/complete", token, receipt)).Status);
        Assert.Equal(FIRST_BIG, await service.AmountAsync(token, "coins"));
        // The second order must not appear as completed, so the list holds the first one alone.
        var completed = await service.OkAsync(HttpMethod.Get, "payments?status=completed", token);
        Assert.Single(completed.GetProperty("Payments").EnumerateArray());
    }

    /// <summary>
    /// Labels for the switch in the test below. The label garbage has no case of its own and falls
    /// to the default, so a new label needs its own case or it would repeat the garbage one.
    /// </summary>
    public static TheoryData<string> BadReceipts => new() { "other key", "altered amount", "other order", "other player", "garbage" };

    /// <summary>
    /// Sends a bad receipt to both steps that accept one, then pays the same order with a genuine
    /// receipt, which shows that the failed attempts left it open.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadReceipts))]
    public async Task A_forged_or_altered_receipt_is_refused_and_the_genuine_one_still_pays_the_order(string kind)
    {
        var service = await StartAsync();
        var session = await service.SessionAsync();
        var token = session.GetProperty("Token").GetString()!;
        var player = session.GetProperty("PlayerId").GetString()!;
        var order = await service.OkAsync(HttpMethod.Post, "payments", token, LiveOpsTestServer.NewOrder());
        var payload = LiveOpsTestServer.ReceiptPayload(order, player);
        var key = service.PlatformKey;
        string body;
        switch (kind)
        {
            case "other key":
                key = RandomNumberGenerator.GetBytes(32);
                body = LiveOpsTestServer.Receipt(payload, key);
                break;
            case "altered amount":
                // The receipt is signed for the true amount, then its payload is replaced by that
                // of a second receipt made for 0.01 while the first signature stays. Payload and
                // signature are both well formed but do not belong together.
                var signed = JsonNode.Parse(LiveOpsTestServer.Receipt(payload, key))!;
                payload["Amount"] = "0.01";
                signed["Receipt"]!["Payload"] = JsonNode.Parse(LiveOpsTestServer.Receipt(payload, key))!["Receipt"]!["Payload"]!.GetValue<string>();
                body = signed.ToJsonString();
                break;
            case "other order":
                // Here and in the next case the signature is right, because the platform's key
                // signs the changed payload. The refusal must come from comparing the payload with
                // the order and the player.
                payload["OrderId"] = "ord_00000000000000000000000000000000";
                body = LiveOpsTestServer.Receipt(payload, key);
                break;
            case "other player":
                payload["PlayerId"] = new string('b', 32);
                body = LiveOpsTestServer.Receipt(payload, key);
                break;
            default:
                // The JSON has the expected members, so the request gets past its outer shape and
                // the unreadable contents must lead to the same answer as a forgery, not to a
                // server error.
                body = """{"Receipt":{"Payload":"!!","Signature":"%%"}}""";
                break;
        }
        var orderId = order.GetProperty("OrderId").GetString();
        // Confirm is tried before complete, and both must give the same message. If a refused
        // confirm changed the order, complete would answer differently.
        foreach (var step in new[] { "confirm", "complete" })
        {
            Assert.Equal((HttpStatusCode.BadRequest, """{"Message":"ReceiptInvalid"}"""), await service.SendAsync(HttpMethod.Post, $"payments/{orderId}/{step}", token, body));
        }
        Assert.Equal(0, await service.AmountAsync(token, "coins"));
        // A bad receipt closes nothing: the order waits for the platform's genuine receipt, which pays it.
        var open = await service.OkAsync(HttpMethod.Get, "payments?status=created", token);
        Assert.Equal(orderId, Assert.Single(open.GetProperty("Payments").EnumerateArray()).GetProperty("OrderId").GetString());
        // The payload is built anew from the order, because the switch may have changed the
        // earlier object in place.
        var genuine = LiveOpsTestServer.Receipt(LiveOpsTestServer.ReceiptPayload(order, player), service.PlatformKey);
        Assert.True((await service.OkAsync(HttpMethod.Post, $"payments/{orderId}/complete", token, genuine)).GetProperty("Granted").GetBoolean());
        Assert.Equal(FIRST_BIG, await service.AmountAsync(token, "coins"));
    }

    /// <summary>
    /// Eight requests with one op id are sent at once, so the service must settle on one order even
    /// when none of them can see another's result beforehand.
    /// </summary>
    [Fact]
    public async Task A_retried_order_request_answers_the_same_order()
    {
        var service = await StartAsync();
        var token = await service.NewPlayerTokenAsync();
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => service.OkAsync(HttpMethod.Post, "payments", token, LiveOpsTestServer.NewOrder("op-1"))));
        Assert.Single(answers.Select(a => a.GetProperty("OrderId").GetString()).Distinct());
        // The answers could agree while extra orders were stored, so the player's list of payments
        // is checked as well.
        Assert.Single((await service.OkAsync(HttpMethod.Get, "payments", token)).GetProperty("Payments").EnumerateArray());
        Assert.NotEqual(answers[0].GetProperty("OrderId").GetString(),
            (await service.OkAsync(HttpMethod.Post, "payments", token, LiveOpsTestServer.NewOrder("op-2"))).GetProperty("OrderId").GetString());
        // The op id is the retry key: an order without one is refused rather than made twice.
        Assert.Equal(HttpStatusCode.BadRequest, (await service.SendAsync(HttpMethod.Post, "payments", token, """{"StoreItemId":"coins_big"}""")).Status);
        // The op id is taken by the first order, and asking for another item under it answers 409
        // instead of handing back an order for something the caller did not ask for.
        Assert.Equal(HttpStatusCode.Conflict, (await service.SendAsync(HttpMethod.Post, "payments", token, """{"OpId":"op-1","StoreItemId":"coins_small"}""")).Status);
    }

    /// <summary>
    /// The payloads are signed with the real key, so they pass the signature check and reach the
    /// code that reads their members. A null account there must give a plain 400 or 401, not an
    /// exception.
    /// </summary>
    [Fact]
    public async Task Signed_payloads_with_missing_members_are_refused_not_failed()
    {
        var service = await StartAsync();
        var session = await service.SessionAsync();
        var token = session.GetProperty("Token").GetString()!;
        var order = await service.OkAsync(HttpMethod.Post, "payments", token, LiveOpsTestServer.NewOrder());
        var payload = LiveOpsTestServer.ReceiptPayload(order, session.GetProperty("PlayerId").GetString()!);
        payload["Account"] = null;
        var (status, body) = await service.SendAsync(HttpMethod.Post, $"payments/{order.GetProperty("OrderId").GetString()}/confirm", token,
            LiveOpsTestServer.Receipt(payload, service.PlatformKey));
        Assert.Equal((HttpStatusCode.BadRequest, """{"Message":"ReceiptInvalid"}"""), (status, body));
        // The login token is built with the receipt helper and renamed by replacing text, which
        // keeps the payload and its signature as they were signed.
        var login = LiveOpsTestServer.Receipt(new JsonObject { ["Account"] = null, ["ConsumerKey"] = LiveOpsTestServer.CONSUMER_KEY }, service.PlatformKey);
        Assert.Equal(HttpStatusCode.Unauthorized, (await service.SendAsync(HttpMethod.Post, "platform-login", token, login.Replace("Receipt", "AccessToken", StringComparison.Ordinal))).Status);
    }

    /// <summary>
    /// The first kind sends profile ops alone; the second makes every fourth request a purchase.
    /// </summary>
    public static TheoryData<string> OverlappingChanges => new() { "ops", "ops and purchases" };

    /// <summary>One player's changes sent at once from two queues: items in opposite orders, purchases among them.</summary>
    [Theory]
    [MemberData(nameof(OverlappingChanges))]
    public async Task Overlapping_changes_of_one_player_all_apply_once(string kind)
    {
        // Has to stay a multiple of 4, because the expected number of purchases is WAYS / 4 and
        // the requests choose them by n % 4.
        const int WAYS = 32;
        var service = await StartAsync();
        var token = await service.NewPlayerTokenAsync();
        string[] items = ["coins", "crystals", "energy"];
        // 1000 of each item is far more than the requests take, at most 104 crystals, so no
        // request can fail or be cut short for lack of funds.
        foreach (var item in items)
        {
            await service.AddAsync(token, item, 1000);
        }
        // Even requests list the items forwards and odd ones backwards. Requests that lock the
        // same rows in opposite orders are the usual way to a deadlock, so storage that locks in
        // request order would fail or hang here.
        string Ops(int n) => "{\"Ops\":[" + string.Join(",", (n % 2 == 0 ? items : items.Reverse()).Select(item =>
            $$"""{"OpId":"{{n}}-{{item}}","Kind":"remove","ItemId":"{{item}}","Amount":1}""")) + "]}";
        // Task.Run starts the requests on pool threads, so they overlap more than if one thread
        // sent them in turn. The op ids contain n, so no request is a repeat of another.
        var answers = await Task.WhenAll(Enumerable.Range(0, WAYS).Select(n => Task.Run(() => kind == "ops" || n % 4 != 0
            ? service.SendAsync(HttpMethod.Post, "profile/ops", token, Ops(n))
            : service.SendAsync(HttpMethod.Post, "store/purchase", token, $$"""{"OpId":"buy{{n}}","StoreItemId":"coins_small"}"""))));
        Assert.All(answers, answer => Assert.Equal(HttpStatusCode.OK, answer.Status));
        // With purchases there are 8 of them and 24 op requests. Energy ends at 1000 - 24 = 976,
        // crystals at 1000 - 24 - 80 = 896, and coins at 1000 - 24 + 4000 + 500 = 5476, the last
        // 500 being the first-purchase double. With ops alone each item ends at 968.
        var purchases = kind == "ops" ? 0 : WAYS / 4;
        var opRequests = WAYS - purchases;
        Assert.Equal(1000 - opRequests, await service.AmountAsync(token, "energy"));
        Assert.Equal(1000 - opRequests - purchases * 10, await service.AmountAsync(token, "crystals"));
        Assert.Equal(1000 - opRequests + purchases * 500 + (purchases > 0 ? 500 : 0), await service.AmountAsync(token, "coins"));
    }

    /// <summary>
    /// Follows an order that is confirmed but not completed through a new session and a profile
    /// restart, then one that is cancelled.
    /// </summary>
    [Fact]
    public async Task A_confirmed_payment_that_was_not_completed_stays_pending_until_completed_and_a_cancelled_one_grants_nothing()
    {
        var service = await StartAsync();
        var session = await service.SessionAsync();
        var token = session.GetProperty("Token").GetString()!;
        var player = session.GetProperty("PlayerId").GetString()!;
        var order = await service.OkAsync(HttpMethod.Post, "payments", token, LiveOpsTestServer.NewOrder());
        var orderId = order.GetProperty("OrderId").GetString();
        var receipt = LiveOpsTestServer.Receipt(LiveOpsTestServer.ReceiptPayload(order, player), service.PlatformKey);
        // Confirm checks the receipt and moves the order to pending; the coins come with complete.
        Assert.Equal("pending", (await service.OkAsync(HttpMethod.Post, $"payments/{orderId}/confirm", token, receipt)).GetProperty("Status").GetString());

        // The game quit here; at its next start it asks for pending purchases with a new session.
        var later = (await service.SessionAsync(player, session.GetProperty("DeviceSecret").GetString())).GetProperty("Token").GetString();
        var pending = await service.OkAsync(HttpMethod.Get, "payments?status=pending", later);
        Assert.Equal(orderId, Assert.Single(pending.GetProperty("Payments").EnumerateArray()).GetProperty("OrderId").GetString());
        // A profile restart keeps what was paid and not yet granted; the platform account reaches the restarted profile.
        await service.OkAsync(HttpMethod.Post, "platform-login", later, LiveOpsTestServer.AccessToken("pending-acc", service.PlatformKey));
        // The account has to be linked before this call, because the restart ends the sessions and
        // the device secret of the profile. The login after it comes from a new device and is the
        // way back.
        await service.OkAsync(HttpMethod.Post, "profile/restart", later);
        later = (await service.OkAsync(HttpMethod.Post, "platform-login", await service.NewPlayerTokenAsync(),
            LiveOpsTestServer.AccessToken("pending-acc", service.PlatformKey))).GetProperty("Token").GetString();
        // No receipt is sent: the one accepted by confirm is enough, so a client can finish the
        // purchase after a restart even if it no longer has the receipt.
        Assert.True((await service.OkAsync(HttpMethod.Post, $"payments/{orderId}/complete", later, "{}")).GetProperty("Granted").GetBoolean());
        Assert.Empty((await service.OkAsync(HttpMethod.Get, "payments?status=pending", later)).GetProperty("Payments").EnumerateArray());
        Assert.Equal(FIRST_BIG, await service.AmountAsync(later!, "coins"));

        var cancelled = await service.OkAsync(HttpMethod.Post, "payments", later, LiveOpsTestServer.NewOrder());
        var cancelledId = cancelled.GetProperty("OrderId").GetString();
        // A cancelled order is reported as failed, and that state is final: the receipt sent next
        // is signed by the platform for this very order and is still refused with 409.
        Assert.Equal("failed", (await service.OkAsync(HttpMethod.Post, $"payments/{cancelledId}/cancel", later)).GetProperty("Status").GetString());
        var late = LiveOpsTestServer.Receipt(LiveOpsTestServer.ReceiptPayload(cancelled, player), service.PlatformKey);
        Assert.Equal(HttpStatusCode.Conflict, (await service.SendAsync(HttpMethod.Post, $"payments/{cancelledId}/complete", later, late)).Status);
        Assert.Equal(FIRST_BIG, await service.AmountAsync(later!, "coins"));
        // Orders of another player are not found.
        var stranger = await service.NewPlayerTokenAsync();
        // The order exists and is completed, yet another player gets 404, the same answer as for
        // an unknown id, so the reply does not tell that it exists.
        Assert.Equal(HttpStatusCode.NotFound, (await service.SendAsync(HttpMethod.Post, $"payments/{orderId}/complete", stranger, "{}")).Status);
    }

    /// <summary>
    /// Gives the player a level and items first, with the one energy paying the roll that the level
    /// needs, so that the restart has something to clear.
    /// </summary>
    [Fact]
    public async Task A_profile_restart_clears_level_inventory_and_purchases()
    {
        var service = await StartAsync();
        var token = await service.NewPlayerTokenAsync();
        await service.AddAsync(token, "energy", 1);
        await service.AddAsync(token, "crystals", 100);
        await service.OkAsync(HttpMethod.Post, "profile/ops", token, """{"Ops":[{"OpId":"r","Kind":"remove","ItemId":"energy","Amount":1},{"OpId":"l","Kind":"level","Amount":1}]}""");
        await service.OkAsync(HttpMethod.Post, "store/purchase", token, """{"OpId":"p","StoreItemId":"1841"}""");
        // The state is read from the answer of the restart itself, because the token used for it
        // is revoked by the same call and could not fetch the profile afterwards.
        var restarted = await service.OkAsync(HttpMethod.Post, "profile/restart", token);
        Assert.Equal(0, restarted.GetProperty("Level").GetInt32());
        Assert.Empty(restarted.GetProperty("Inventory").EnumerateArray());
        Assert.Empty(restarted.GetProperty("Purchased").EnumerateArray());
    }

    /// <summary>After a reset the old profile's device secret, sessions and unused backend tickets open nothing.</summary>
    [Fact]
    public async Task A_restart_revokes_the_old_device_secret_sessions_and_tickets()
    {
        var service = await StartAsync();
        var first = await service.SessionAsync();
        var player = first.GetProperty("PlayerId").GetString()!;
        var secret = first.GetProperty("DeviceSecret").GetString()!;
        var token = first.GetProperty("Token").GetString()!;
        // A second session of the same player issues the ticket, while the restart is sent with
        // the first one. This shows that the restart reaches what other sessions hold, not just
        // its caller's own.
        var other = (await service.SessionAsync(player, secret)).GetProperty("Token").GetString()!;
        var ticket = (await service.OkAsync(HttpMethod.Post, "backend-ticket", other)).GetProperty("Ticket").GetString()!;

        await service.OkAsync(HttpMethod.Post, "profile/restart", token);

        var (status, body) = await service.SendAsync(HttpMethod.Post, "session", null, service.SessionBody(player, secret));
        Assert.Equal((HttpStatusCode.Unauthorized, """{"Message":"InvalidDeviceSecret"}"""), (status, body));
        foreach (var old in new[] { token, other })
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await service.SendAsync(HttpMethod.Get, "profile", old)).Status);
        }
        using var backend = new HttpClient { BaseAddress = service.Server.BaseAddress };
        // The ticket was not used, so NotFound here can come only from the restart and not from
        // the ticket being spent.
        Assert.Equal(HttpStatusCode.NotFound, (await backend.GetAsync("auth/login?loginId=" + ticket)).StatusCode);
    }

    /// <summary>
    /// Shows that a restart starts the hourly bound and the level anew, although the old grants lie
    /// within the same hour.
    /// </summary>
    [Fact]
    public async Task A_restarted_profile_is_granted_like_a_new_one_within_the_hour_of_the_old_grants()
    {
        var service = await StartAsync();
        var token = await service.NewPlayerTokenAsync();
        // Linked to a platform account, so the restarted profile can be reached again (its device secrets cannot).
        await service.OkAsync(HttpMethod.Post, "platform-login", token, LiveOpsTestServer.AccessToken("restart-acc", service.PlatformKey));
        // The old profile used up the hour: its first full bar and an hour of regeneration.
        await service.AddAsync(token, "energy", 50, reason: "energy");
        await service.AddAsync(token, "energy", 30, reason: "energy");
        await service.OkAsync(HttpMethod.Post, "profile/ops", token, """{"Ops":[{"OpId":"r","Kind":"remove","ItemId":"energy","Amount":1},{"OpId":"l","Kind":"level","Amount":1}]}""");
        // After the roll the old profile holds 79 energy, one less than 80, and is still refused.
        // The bound counts what was granted in the hour, not what is held.
        Assert.Equal("HourlyLimit:energy", Assert.Single((await service.AddAsync(token, "energy", 1, reason: "energy")).GetProperty("Refusals").EnumerateArray()).GetProperty("Error").GetString());

        await service.OkAsync(HttpMethod.Post, "profile/restart", token);
        // The login from a new device replaces the token, because the old one no longer opens
        // anything after the restart.
        token = (await service.OkAsync(HttpMethod.Post, "platform-login", await service.NewPlayerTokenAsync(),
            LiveOpsTestServer.AccessToken("restart-acc", service.PlatformKey))).GetProperty("Token").GetString()!;
        var fresh = await service.AddAsync(token, "energy", 50, reason: "energy");
        Assert.Empty(fresh.GetProperty("Refusals").EnumerateArray());
        // Exactly 50 shows both that the grant went through and that nothing of the old 79 was
        // carried over.
        Assert.Equal(50, await service.AmountAsync(token, "energy"));
        // The old profile had reached level 1. Asking for level 1 again is a rise from 0, so it
        // needs a roll of its own, and the op ids differ from those used before the restart.
        var risen = await service.OkAsync(HttpMethod.Post, "profile/ops", token, """{"Ops":[{"OpId":"r2","Kind":"remove","ItemId":"energy","Amount":1},{"OpId":"l2","Kind":"level","Amount":1}]}""");
        Assert.Equal(1, risen.GetProperty("Level").GetInt32());
        // The new profile's own hour is bounded as before.
        await service.AddAsync(token, "energy", 30, reason: "energy");
        Assert.Equal("HourlyLimit:energy", Assert.Single((await service.AddAsync(token, "energy", 1, reason: "energy")).GetProperty("Refusals").EnumerateArray()).GetProperty("Error").GetString());
    }
}
