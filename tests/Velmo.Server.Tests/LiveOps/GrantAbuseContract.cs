using System.Net;
using System.Text.Json;
using Velmo.Server.LiveOps;
using Velmo.Server.Tests.Support;

namespace Velmo.Server.Tests.LiveOps;

/// <summary>
/// What a modified client sends to grant itself more than play gives, against real storage: every addition needs an
/// event the service saw, each bound answers with its name, and what a player can make the service keep is bounded.
/// </summary>
public abstract class GrantAbuseContract : IAsyncLifetime
{
    private static readonly DateTimeOffset T0 = new(2027, 1, 4, 12, 0, 0, TimeSpan.Zero);

    private readonly List<LiveOpsTestServer> _servers = [];

    protected abstract Task<string> StorageAsync();

    public virtual ValueTask InitializeAsync() => ValueTask.CompletedTask;

    public virtual async ValueTask DisposeAsync()
    {
        foreach (var server in _servers)
        {
            await server.DisposeAsync();
        }
    }

    protected async Task<LiveOpsTestServer> StartAsync(TimeProvider? time = null, Action<LiveOpsServerOptions>? configure = null, string? storage = null,
        Action<Microsoft.Extensions.Logging.ILoggingBuilder>? logging = null)
    {
        var server = await LiveOpsTestServer.StartAsync(storage ?? await StorageAsync(), time: time, configure: configure, logging: logging);
        _servers.Add(server);
        return server;
    }

    private static string Remove(string op, string item, int amount) => $$"""{"OpId":"{{op}}","Kind":"remove","ItemId":"{{item}}","Amount":{{amount}}}""";

    private static string Add(string op, string item, int amount, string reason, string? reference = null) =>
        $$"""{"OpId":"{{op}}","Kind":"add","ItemId":"{{item}}","Amount":{{amount}},"Reason":"{{reason}}"{{(reference is null ? "" : $",\"Ref\":\"{reference}\"")}}}""";

    private static string Level(string op, int level) => $$"""{"OpId":"{{op}}","Kind":"level","Amount":{{level}}}""";

    [Fact]
    public async Task Board_bonuses_are_paid_one_a_roll_paid_one_tile_of_each_bonus_a_board_and_no_larger_than_the_tile()
    {
        var service = await StartAsync();
        var token = await service.NewPlayerTokenAsync();
        await service.AddAsync(token, "energy", 3);
        // Three rolls paid (one energy each; the fourth removal found none left and paid for nothing). The board holds
        // one tile of each bonus: a second crystals landing on it has no tile behind it.
        var profile = await service.OpsAsync(token,
            Remove("r1", "energy", 1), Remove("r2", "energy", 1), Remove("r3", "energy", 1), Remove("r4", "energy", 1),
            Add("b1", "crystals", 5, "board"), Add("b2", "coins", 100, "board"), Add("b3", "energy", 6, "board"),
            Add("b4", "energy", 5, "board"), Add("b5", "crystals", 5, "board"));
        Assert.Equal(["AmountTooLarge", "BoardTileUsed"], LiveOpsTestServer.Refusals(profile));
        // A new enemy deals a new board; each landing still needs its roll, of which one may come before its payment
        // (the game pays a roll once the move has saved what it did).
        profile = await service.OpsAsync(token, Remove("r5", "energy", 1), Level("l1", 1), Add("b6", "crystals", 5, "board"), Add("b7", "coins", 100, "board"),
            Add("b8", "energy", 5, "board"));
        Assert.Equal(["NoRollPaid"], LiveOpsTestServer.Refusals(profile));
        Assert.Equal(10, await service.AmountAsync(token, "crystals"));
        Assert.Equal(200, await service.AmountAsync(token, "coins"));
        Assert.Equal(4, await service.AmountAsync(token, "energy"));
    }

    /// <summary>Reward energy buys rolls and rolls earn rewards: within an hour it stays within the energy got otherwise.</summary>
    [Fact]
    public async Task Reward_energy_stays_within_the_energy_an_hour_brings_otherwise()
    {
        var clock = new ManualTimeProvider(T0);
        var service = await StartAsync(clock);
        var token = await service.NewPlayerTokenAsync();
        await service.AddAsync(token, "energy", 50, reason: "energy");
        // A client that claims an energy tile on every board it deals itself, one roll and one level a board.
        var refusals = new List<string>();
        for (var level = 1; level <= 20; level++)
        {
            refusals.AddRange(LiveOpsTestServer.Refusals(await service.OpsAsync(token,
                Remove($"r{level}", "energy", 1), Level($"l{level}", level), Add($"e{level}", "energy", 5, "board"))));
        }
        // 50 reward energy in the hour (ten tiles); the rest is refused by name.
        Assert.Equal(Enumerable.Repeat("HourlyLimit:energy", 10), refusals);
        Assert.Equal(50 - 20 + 50, await service.AmountAsync(token, "energy"));
    }

    [Fact]
    public async Task Enemy_coins_and_lootbox_contents_come_only_after_the_level_rise_that_defeats_the_enemy_and_within_its_kind()
    {
        var service = await StartAsync();
        var token = await service.NewPlayerTokenAsync();
        await service.AddAsync(token, "energy", 10);
        // No enemy defeated yet: neither its coins nor a lootbox.
        Assert.Equal(["NoEvent", "NoEvent"], LiveOpsTestServer.Refusals(await service.OpsAsync(token,
            Add("c0", "coins", 40, "enemy"), Add("l0", "coins", 60, "lootbox"))));
        // Levels 0 to 2 defeated: 40 + 55 + 70 coins; the third enemy (level 2) gives a Lootbox_1, whose draw holds at
        // most 120 coins and 10 energy, and no crystals.
        var profile = await service.OpsAsync(token,
            Remove("r1", "energy", 1), Level("l1", 1), Remove("r2", "energy", 1), Level("l2", 2), Remove("r3", "energy", 1), Level("l3", 3),
            Add("c1", "coins", 165, "enemy"), Add("c2", "coins", 1, "enemy"),
            Add("x1", "crystals", 10, "lootbox"), Add("x2", "coins", 121, "lootbox"), Add("x3", "coins", 120, "lootbox"), Add("x4", "energy", 10, "lootbox"),
            Add("x5", "energy", 1, "lootbox"));
        Assert.Equal(["DailyLimit:coins", "NoEvent", "DailyLimit:coins", "DailyLimit:energy"], LiveOpsTestServer.Refusals(profile));
        Assert.Equal(165 + 120, await service.AmountAsync(token, "coins"));
        Assert.Equal(10 - 3 + 10, await service.AmountAsync(token, "energy"));
        // No more rises than rolls paid, one of them before its payment: a second rise without a roll defeated nothing.
        Assert.Equal(["LevelWithoutRoll"], LiveOpsTestServer.Refusals(await service.OpsAsync(token, Level("l4", 4), Level("l5", 5))));
    }

    [Fact]
    public async Task A_bought_lootbox_is_bounded_by_its_kind_and_an_event_chest_by_its_contents()
    {
        var service = await StartAsync();
        var token = await service.NewPlayerTokenAsync();
        await service.AddAsync(token, "crystals", 50);
        Assert.True((await service.OkAsync(HttpMethod.Post, "store/purchase", token, """{"OpId":"buy","StoreItemId":"event_lootbox_offer"}""")).GetProperty("Success").GetBoolean());
        // The event chest holds 10 crystals (and 3 event cards, crystals too once the girl is at level 15).
        var profile = await service.OpsAsync(token, Add("a", "crystals", 13, "lootbox"), Add("b", "crystals", 1, "lootbox"));
        Assert.Equal(["DailyLimit:crystals"], LiveOpsTestServer.Refusals(profile));
        Assert.Equal(13, await service.AmountAsync(token, "crystals"));
    }

    [Fact]
    public async Task A_rung_is_paid_once_while_its_event_runs_and_no_more_than_it_gives()
    {
        var service = await StartAsync();
        var token = await service.NewPlayerTokenAsync();
        // Points come from girl cards the service saw given: none yet.
        Assert.Equal(["NotEnoughPoints"], LiveOpsTestServer.Refusals(await service.OpsAsync(token, Add("n", "coins", 500, "rung", "event_spring/0"))));
        // Four event chests: 3 cards each of a rare girl at most (the configuration's rarest), 24 points, enough for
        // the first rung (5 points), and with the cards of the second rung (15 points, 3 cards of a rare girl) for the
        // third (30 points).
        await service.AddAsync(token, "crystals", 200);
        for (var i = 0; i < 4; i++)
        {
            Assert.True((await service.OkAsync(HttpMethod.Post, "store/purchase", token, $$"""{"OpId":"chest{{i}}","StoreItemId":"event_lootbox_offer"}""")).GetProperty("Success").GetBoolean());
        }
        var profile = await service.OpsAsync(token,
            Add("a", "coins", 501, "rung", "event_spring/0"), Add("b", "coins", 500, "rung", "event_spring/0"),
            Add("c", "coins", 500, "rung", "event_spring/0"), Add("d", "crystals", 20, "rung", "event_spring/9"),
            Add("e", "crystals", 20, "rung", "event_spring/2"), Add("f", "coins", 10, "rung"));
        Assert.Equal(["AmountTooLarge", "RungClaimed", "UnknownRung", "UnknownRung"], LiveOpsTestServer.Refusals(profile));
        Assert.Equal(500, await service.AmountAsync(token, "coins"));
        Assert.Equal(20, await service.AmountAsync(token, "crystals"));
        // A cards rung turns into crystals (rarity 2 × 3 cards × 10) only for a girl at level 15, whose promotions
        // cost 103,800 coins in this configuration: a player who never spent them cannot claim it.
        Assert.Equal(["NotClientGrantable"], LiveOpsTestServer.Refusals(await service.OpsAsync(token, Add("g", "crystals", 60, "rung", "event_spring/1"))));
        await service.AddAsync(token, "coins", 103_800);
        await service.OpsAsync(token, Remove("promotions", "coins", 103_800));
        Assert.Equal(["AmountTooLarge"], LiveOpsTestServer.Refusals(await service.OpsAsync(token, Add("h", "crystals", 61, "rung", "event_spring/1"))));
        Assert.Empty(LiveOpsTestServer.Refusals(await service.OpsAsync(token, Add("i", "crystals", 60, "rung", "event_spring/1"))));
    }

    [Fact]
    public async Task A_free_banner_claim_counts_its_cool_down_on_the_services_clock_whatever_the_device_says()
    {
        var clock = new ManualTimeProvider(T0);
        var service = await StartAsync(clock);
        var token = await service.NewPlayerTokenAsync();
        const string claim = """{"OpId":"#","Kind":"claim","ItemId":"banner_starter_main"}""";
        var first = await service.OpsAsync(token, claim.Replace("#", "c1", StringComparison.Ordinal), Add("l1", "coins", 120, "lootbox"));
        Assert.Empty(LiveOpsTestServer.Refusals(first));
        // The device clock moved four hours on; the service's moved one.
        clock.Advance(TimeSpan.FromHours(1));
        var early = await service.OpsAsync(token, claim.Replace("#", "c2", StringComparison.Ordinal), Add("l2", "coins", 120, "lootbox"));
        Assert.Equal(["BannerCoolingDown", "DailyLimit:coins"], LiveOpsTestServer.Refusals(early));
        clock.Advance(TimeSpan.FromHours(3));
        Assert.Empty(LiveOpsTestServer.Refusals(await service.OpsAsync(token, claim.Replace("#", "c3", StringComparison.Ordinal), Add("l3", "coins", 120, "lootbox"))));
        Assert.Equal(240, await service.AmountAsync(token, "coins"));
    }

    [Fact]
    public async Task Regeneration_is_bounded_per_hour_and_per_day_and_each_refusal_names_its_bound()
    {
        var clock = new ManualTimeProvider(T0);
        var service = await StartAsync(clock);
        var token = await service.NewPlayerTokenAsync();
        // An hour gives 30 and a bar of 50 at most; a day 720 and a bar. A client taking the hour's most every hour
        // meets the day's bound in its tenth hour.
        Assert.Equal(["HourlyLimit:energy"], LiveOpsTestServer.Refusals(await service.OpsAsync(token,
            Add("e0", "energy", 50, "energy"), Add("f0", "energy", 30, "energy"), Add("g0", "energy", 1, "energy"))));
        for (var hour = 1; hour < 10; hour++)
        {
            clock.Advance(TimeSpan.FromHours(1));
            var refusals = LiveOpsTestServer.Refusals(await service.OpsAsync(token, Add($"e{hour}", "energy", 50, "energy"), Add($"f{hour}", "energy", 30, "energy")));
            Assert.Equal(hour < 9 ? [] : ["DailyLimit:energy"], refusals);
        }
        Assert.Equal(770, await service.AmountAsync(token, "energy"));
    }

    [Fact]
    public async Task Op_ids_session_and_ticket_floods_meet_their_bounds_and_op_ids_expire()
    {
        var clock = new ManualTimeProvider(T0);
        var service = await StartAsync(clock, options =>
        {
            options.MaxOpIdsPerPlayer = 300;
            options.MaxSessionsPerPlayer = 5;
            options.MaxTicketsPerPlayer = 3;
        });
        var session = await service.SessionAsync();
        var token = session.GetProperty("Token").GetString()!;
        await service.AddAsync(token, "coins", 1000);
        await service.OpsAsync(token, [.. Enumerable.Range(0, 250).Select(n => Remove($"flood-{n}", "coins", 1))]);
        var (status, body) = await service.SendAsync(HttpMethod.Post, "profile/ops", token,
            "{\"Ops\":[" + string.Join(",", Enumerable.Range(250, 100).Select(n => Remove($"flood-{n}", "coins", 1))) + "]}");
        Assert.Equal((HttpStatusCode.TooManyRequests, """{"Message":"OpIdLimit"}"""), (status, body));
        // Past the window the ids are forgotten and the player may send again; an old id counts as new then.
        clock.Advance(TimeSpan.FromDays(8));
        token = (await service.SessionAsync(session.GetProperty("PlayerId").GetString(), session.GetProperty("DeviceSecret").GetString())).GetProperty("Token").GetString()!;
        await service.OpsAsync(token, Remove("flood-0", "coins", 1));
        Assert.Equal(1000 - 251, await service.AmountAsync(token, "coins"));

        for (var i = 0; i < 4; i++)
        {
            await service.SessionAsync(session.GetProperty("PlayerId").GetString(), session.GetProperty("DeviceSecret").GetString());
        }
        Assert.Equal((HttpStatusCode.TooManyRequests, """{"Message":"SessionLimit"}"""),
            await service.SendAsync(HttpMethod.Post, "session", null, service.SessionBody(session.GetProperty("PlayerId").GetString(), session.GetProperty("DeviceSecret").GetString())));
        for (var i = 0; i < 3; i++)
        {
            await service.OkAsync(HttpMethod.Post, "backend-ticket", token);
        }
        Assert.Equal((HttpStatusCode.TooManyRequests, """{"Message":"TicketLimit"}"""), await service.SendAsync(HttpMethod.Post, "backend-ticket", token));
        // Sessions and tickets expire, and with them the bound.
        clock.Advance(TimeSpan.FromDays(1));
        var fresh = await service.SessionAsync(session.GetProperty("PlayerId").GetString(), session.GetProperty("DeviceSecret").GetString());
        await service.OkAsync(HttpMethod.Post, "backend-ticket", fresh.GetProperty("Token").GetString());
    }

    [Fact]
    public async Task Requests_racing_for_the_last_op_ids_sessions_and_tickets_pass_the_bounds_together_never()
    {
        var service = await StartAsync(new ManualTimeProvider(T0), options =>
        {
            options.MaxOpIdsPerPlayer = 100;
            options.MaxSessionsPerPlayer = 5;
            options.MaxTicketsPerPlayer = 3;
        });
        var session = await service.SessionAsync();
        var (player, secret) = (session.GetProperty("PlayerId").GetString(), session.GetProperty("DeviceSecret").GetString());
        var token = session.GetProperty("Token").GetString()!;
        await service.AddAsync(token, "coins", 1000);

        // Eight requests of 20 ops each at once: room for four more after the grant above (99 of 100 left).
        var ops = await Task.WhenAll(Enumerable.Range(0, 8).Select(r => service.SendAsync(HttpMethod.Post, "profile/ops", token,
            "{\"Ops\":[" + string.Join(",", Enumerable.Range(0, 20).Select(n => Remove($"race-{r}-{n}", "coins", 1))) + "]}")));
        Assert.Equal(4, ops.Count(o => o.Status == HttpStatusCode.OK));
        Assert.All(ops.Where(o => o.Status != HttpStatusCode.OK), o => Assert.Equal((HttpStatusCode.TooManyRequests, """{"Message":"OpIdLimit"}"""), o));
        Assert.Equal(1000 - 80, await service.AmountAsync(token, "coins"));

        var sessions = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => service.SendAsync(HttpMethod.Post, "session", null, service.SessionBody(player, secret))));
        Assert.Equal(4, sessions.Count(s => s.Status == HttpStatusCode.OK));
        Assert.All(sessions.Where(s => s.Status != HttpStatusCode.OK), s => Assert.Equal((HttpStatusCode.TooManyRequests, """{"Message":"SessionLimit"}"""), s));

        var tickets = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => service.SendAsync(HttpMethod.Post, "backend-ticket", token, "{}")));
        Assert.Equal(3, tickets.Count(t => t.Status == HttpStatusCode.OK));
        Assert.All(tickets.Where(t => t.Status != HttpStatusCode.OK), t => Assert.Equal((HttpStatusCode.TooManyRequests, """{"Message":"TicketLimit"}"""), t));
    }

    /// <summary>The storage refuses writes: answers are 503 with a short message, never 500; /ready says so and recovers.</summary>
    protected async Task AssertStorageFailureAnswers503Async(LiveOpsTestServer service, string token, Func<Task> breakStorage, Func<Task> mendStorage,
        CapturingLoggerProvider log)
    {
        using var http = new HttpClient { BaseAddress = new Uri(service.Server.BaseAddress, "/") };
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("ready")).StatusCode);
        await breakStorage();
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 40; i++)
        {
            var (status, body) = await service.SendAsync(HttpMethod.Post, "profile/ops", token, "{\"Ops\":[" + Remove($"w{i}-" + new string('x', 100), "coins", 1) + "]}");
            statuses.Add(status);
            if (status != HttpStatusCode.OK)
            {
                Assert.Equal("""{"Message":"StorageUnavailable"}""", body);
            }
        }
        Assert.DoesNotContain(HttpStatusCode.InternalServerError, statuses);
        Assert.Contains(HttpStatusCode.ServiceUnavailable, statuses);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync("ready")).StatusCode);
        // One line per failure kind (a minute has not passed), no stack trace.
        var failures = log.Lines.Where(l => l.Contains("Storage failure", StringComparison.Ordinal)).ToList();
        Assert.InRange(failures.Count, 1, 2);
        Assert.DoesNotContain(log.Lines, l => l.Contains("   at ", StringComparison.Ordinal));

        await mendStorage();
        // A database whose connections were just ended may fail the first check; the wait is for the check to pass.
        Assert.Equal(HttpStatusCode.OK, await Velmo.Testing.Eventually.ReadUntilAsync(async () => (await http.GetAsync("ready")).StatusCode,
            status => status == HttpStatusCode.OK));
        await service.OpsAsync(token, Remove("after", "coins", 1));
    }
}
