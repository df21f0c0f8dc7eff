/*
 * Puts servers under concurrent load and returns counts of bad outcomes, which
 * BackendSuite.RunAsync prints as figures. RacesAsync and SelfGrantsAcceptedAsync each start one
 * server in this process, while ScaleOutAsync starts child processes that share a PostgreSQL
 * database. Players come from NewPlayerAsync, which gives them one token per service; Backend and
 * LiveOps then send requests with the matching token. In the scale-out run AnyInstanceAsync and
 * Alive choose the instance for a request from a shared array of dead flags. That run's results
 * are read straight from the database after the load has ended, not from the servers' answers.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Npgsql;
using Velmo.LiveOps.Ostrel;
using Velmo.Server;
using Velmo.Server.LiveOps;
using Velmo.Server.Storage;
using Velmo.Testing;

namespace Velmo.Bench;

/// <summary>
/// The services at scale: one player's overlapping writes (64 at once) on both storages, client-sent grants
/// beyond what the configuration allows, and several server processes on one PostgreSQL with one of them
/// killed mid-load (acknowledged writes lost, orders granted more than once).
/// </summary>
internal static class BackendScale
{
    /// <summary>
    /// Requests started together in each race of RacesAsync; with five races a run sends 5 x 64 =
    /// 320 requests.
    /// </summary>
    private const int WAYS = 64;
    /// <summary>
    /// Also the modulus in Alive and the length of the dead array, so the number of child
    /// processes, HTTP clients and flags must stay equal to it.
    /// </summary>
    private const int INSTANCES = 3;
    /// <summary>
    /// Spread by p % INSTANCES at login, so 60 players over 3 instances means 20 logins on each.
    /// </summary>
    private const int SCALEOUT_PLAYERS = 60;
    // Three processes with 30 connections each stay below PostgreSQL's default max_connections of 100.
    private const int SCALEOUT_CONNECTIONS = 30;
    /// <summary>
    /// The store item that every fourth request of the mixed race in RacesAsync buys.
    /// </summary>
    private const string SOFT_ITEM = "coins_1000";

    /// <summary>A server with the shipped live-operations configuration and a fresh set of sandbox keys.</summary>
    public static async Task<(VelmoServer Server, SandboxSettings Keys)> StartWithLiveOpsAsync(string storage, string keysFolder)
    {
        var keys = SandboxSettings.LoadOrCreate(keysFolder);
        // Port 0 lets the system pick a free port, so callers must take the addresses from the
        // returned server. They also own it and have to dispose it.
        var server = await VelmoServer.StartAsync(Options(storage, keys, "http://127.0.0.1:0"));
        return (server, keys);
    }

    /// <summary>
    /// Adds the optional connection limit to what Server builds. With null the property is left
    /// untouched and the server's own default holds; ChildOptions passes a number so that several
    /// processes fit on one database.
    /// </summary>
    private static VelmoServerOptions Options(string storage, SandboxSettings keys, string urls, int? connections = null)
    {
        var options = Server(storage, keys, urls);
        if (connections is { } n)
        {
            options.DatabaseConnections = n;
        }
        return options;
    }

    /// <summary>
    /// Takes the game content from the repository and the keys from the sandbox settings.
    /// SigningKey becomes the server's PlatformKey, and ScaleOutAsync hands the same SigningKey to
    /// BuyAsync for its receipts, so both sides must load their settings from the same folder.
    /// </summary>
    internal static VelmoServerOptions Server(string storage, SandboxSettings keys, string urls) => new()
    {
        Urls = urls,
        Storage = storage,
        LiveOps = new LiveOpsServerOptions
        {
            ContentFolder = Path.Combine(LiveOpsSuite.RepositoryRoot(), "content", "liveops"),
            Environment = Velmo.Server.LiveOps.LiveOpsEnvironment.Development,
            GameId = keys.GameId,
            PublicKey = keys.PublicKey,
            ConsumerKey = keys.ConsumerKey,
            PlatformKey = keys.SigningKey,
        },
    };

    /// <summary>A new player at the live-operations service and its backend token, as the game starts.</summary>
    private static async Task<Player> NewPlayerAsync(HttpClient liveOps, HttpClient backend, SandboxSettings keys)
    {
        // Signing in takes three dependent steps: a live-operations session gives a token and an
        // id, that token buys a backend ticket, and the ticket is exchanged at the backend's login
        // for the second token. An answer without the expected property throws and ends the run.
        var (token, id) = await LiveOpsSuite.SessionAsync(liveOps, keys);
        var (_, text) = await LiveOpsSuite.SendAsync(liveOps, HttpMethod.Post, "backend-ticket", token, "{}");
        var ticket = JsonDocument.Parse(text).RootElement.GetProperty("Ticket").GetString()!;
        // The ticket travels in the query string, so characters such as + or / have to be escaped
        // or the server would read a different value.
        using var login = await backend.GetAsync("auth/login?loginId=" + Uri.EscapeDataString(ticket));
        var backendToken = JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("Token").GetString()!;
        return new Player(id, token, backendToken);
    }

    /// <summary>
    /// Holds both tokens because the services are called with different ones: Backend sends
    /// BackendToken, LiveOps sends LiveOpsToken. Id is the live-operations id, which ScaleOutAsync
    /// later looks up in the store.
    /// </summary>
    private sealed record Player(string Id, string LiveOpsToken, string BackendToken);

    /// <summary>5xx answers to one player's overlapping saves, profile changes and purchases, 64 of each at once.</summary>
    public static async Task<int> RacesAsync(string storage, string folder)
    {
        var (server, keys) = await StartWithLiveOpsAsync(storage, folder);
        await using var _ = server;
        using var backend = new HttpClient { BaseAddress = server.BaseAddress };
        using var liveOps = new HttpClient { BaseAddress = server.LiveOpsAddress };
        // One player is used for all the races on purpose of contention: the overlapping requests
        // must meet on the same rows.
        var player = await NewPlayerAsync(liveOps, backend, keys);
        string[] items = ["heals", "tile", "steps", "board1", "board2", "board3", "board4"];
        string[] inventory = ["coins", "crystals", "energy"];
        // Even n keeps the list order and odd n reverses it, so request 0 touches coins before
        // energy while request 1 names energy first. Overlapping transactions that lock the same
        // rows in opposite orders are what can deadlock; with a single order this would not be
        // exercised.
        IEnumerable<string> Ordered(string[] list, int n) => n % 2 == 0 ? list : list.Reverse();

        // Each entry builds and sends request number n of one race. Level n % 30 + 1 stays in 1 to
        // 30 (n = 30 gives 1 again), and 1 + n % 6 sends one to six images. In the last race n % 4
        // == 0 picks a purchase, so 16 purchases overlap with 48 inventory changes.
        var cases = new List<Func<int, Task<HttpStatusCode>>>
        {
            n => Backend(backend, player, "game/UpdateUserResources",
                "{\"Resources\":[" + string.Join(",", Ordered(items, n).Select(id => $$"""{"ItemId":"{{id}}","Value":{{n}}}""")) + "]}"),
            n => Backend(backend, player, "game/UpdateGirls",
                "{\"Girls\":[" + string.Join(",", Ordered(["anna", "bea"], n).Select(t => $$"""{"Type":"{{t}}","Level":{{n % 30 + 1}}}""")) + "]}"),
            n => Backend(backend, player, "game/SetGirlImages", "{\"Images\":[" + string.Join(",", Enumerable.Range(0, 1 + n % 6).Select(i => $"\"g{n}.{i}\"")) + "]}"),
            n => LiveOps(liveOps, player, "profile/ops", Ops(Ordered(inventory, n), n)),
            n => n % 4 == 0
                ? LiveOps(liveOps, player, "store/purchase", $$"""{"OpId":"buy-{{n}}-{{Guid.NewGuid():N}}","StoreItemId":"{{SOFT_ITEM}}"}""")
                : LiveOps(liveOps, player, "profile/ops", Ops(Ordered(inventory, n), n)),
        };
        var fiveHundreds = 0;
        // Races run one after another; only the requests within one overlap.
        foreach (var race in cases)
        {
            // Task.Run puts each request's start on the thread pool, so building and sending one
            // does not hold up the next. WhenAll waits for all 64 answers before they are counted.
            var answers = await Task.WhenAll(Enumerable.Range(0, WAYS).Select(n => Task.Run(() => race(n))));
            // Only server errors count. A refusal such as a 4xx is an acceptable outcome of a race
            // here.
            fiveHundreds += answers.Count(status => (int)status >= 500);
        }
        return fiveHundreds;
    }

    /// <summary>
    /// Builds one batch that adds 1 of each item. The GUID makes each OpId distinct, for example
    /// 3-coins-&lt;guid&gt;, so two requests cannot pass for a repeat of the same operation.
    /// </summary>
    private static string Ops(IEnumerable<string> items, int n) =>
        "{\"Ops\":[" + string.Join(",", items.Select(item => $$"""{"OpId":"{{n}}-{{item}}-{{Guid.NewGuid():N}}","Kind":"add","ItemId":"{{item}}","Amount":1,"Reason":"reward"}""")) + "]}";

    /// <summary>
    /// Reads only the status. The request is built anew on each call, which AnyInstanceAsync
    /// depends on, since an HttpRequestMessage cannot be sent twice.
    /// </summary>
    private static async Task<HttpStatusCode> Backend(HttpClient http, Player player, string path, string body)
    {
        using var request = BackendSuite.Request(HttpMethod.Post, path, player.BackendToken, body);
        using var response = await http.SendAsync(request);
        return response.StatusCode;
    }

    /// <summary>
    /// Live-operations counterpart of Backend: sends with the player's other token and drops the
    /// answer's text.
    /// </summary>
    private static async Task<HttpStatusCode> LiveOps(HttpClient http, Player player, string path, string body) =>
        (await LiveOpsSuite.SendAsync(http, HttpMethod.Post, path, player.LiveOpsToken, body)).Item1;

    /// <summary>Client-sent changes beyond the configuration's bounds that the service applied anyway.</summary>
    public static async Task<int> SelfGrantsAcceptedAsync(string storage, string folder)
    {
        var (server, keys) = await StartWithLiveOpsAsync(storage, folder);
        await using var _ = server;
        using var backend = new HttpClient { BaseAddress = server.BaseAddress };
        using var liveOps = new HttpClient { BaseAddress = server.LiveOpsAddress };
        // Each entry is one complete operation sent alone, so the one expected rejection in the
        // answer can only belong to it.
        string[] beyond =
        [
            """{"OpId":"crystals","Kind":"add","ItemId":"crystals","Amount":100000,"Reason":"reward"}""",
            """{"OpId":"board","Kind":"add","ItemId":"crystals","Amount":5,"Reason":"board"}""",
            """{"OpId":"enemy","Kind":"add","ItemId":"coins","Amount":20,"Reason":"enemy"}""",
            """{"OpId":"lootbox","Kind":"add","ItemId":"crystals","Amount":10,"Reason":"lootbox"}""",
            """{"OpId":"rung","Kind":"add","ItemId":"coins","Amount":500,"Reason":"rung","Ref":"starfall_festival/1"}""",
            """{"OpId":"level","Kind":"level","Amount":1000}""",
            """{"OpId":"slots","Kind":"add","ItemId":"additional_slots","Amount":1,"Reason":"lootbox"}""",
            """{"OpId":"chest","Kind":"add","ItemId":"lootbox_epic","Amount":5,"Reason":"lootbox"}""",
            """{"OpId":"energy","Kind":"add","ItemId":"energy","Amount":100000,"Reason":"energy"}""",
            """{"OpId":"noreason","Kind":"add","ItemId":"coins","Amount":10}""",
        ];
        var accepted = 0;
        foreach (var op in beyond)
        {
            // A new player for each operation keeps the checks below simple: the expected level is
            // 0 and the expected inventory is empty, with nothing left over from an earlier entry.
            var player = await NewPlayerAsync(liveOps, backend, keys);
            var (_, text) = await LiveOpsSuite.SendAsync(liveOps, HttpMethod.Post, "profile/ops", player.LiveOpsToken, "{\"Ops\":[" + op + "]}");
            var profile = JsonDocument.Parse(text).RootElement;
            // Being listed as rejected is not enough. The returned profile must also be unchanged,
            // so an operation that is reported as refused but still raised the level or added an
            // item counts as accepted.
            var refused = profile.GetProperty("Rejected").GetArrayLength() == 1;
            if (!refused || profile.GetProperty("Level").GetInt32() != 0 || profile.GetProperty("Inventory").GetArrayLength() != 0)
            {
                accepted++;
                Console.WriteLine($"note liveops_client_self_grants: accepted {op}");
            }
        }
        // Many small grants, each within bounds, that together pass an hour's bound: the excess must be refused.
        var spender = await NewPlayerAsync(liveOps, backend, keys);
        var refusedLevels = 0;
        // Raises the level one step per request, each with its own OpId (l1, l2 and so on), and
        // stops at the first refusal. If level 31 is the first one rejected, 31 requests are sent
        // and nothing is added to the result; 200 acceptances in a row add one.
        for (var level = 1; level <= 200; level++)
        {
            var (_, text) = await LiveOpsSuite.SendAsync(liveOps, HttpMethod.Post, "profile/ops", spender.LiveOpsToken,
                $$"""{"Ops":[{"OpId":"l{{level}}","Kind":"level","Amount":{{level}}}]}""");
            if (JsonDocument.Parse(text).RootElement.GetProperty("Rejected").GetArrayLength() > 0)
            {
                refusedLevels++;
                break;
            }
        }
        if (refusedLevels == 0)
        {
            accepted++;
            Console.WriteLine("note liveops_client_self_grants: 200 level rises in a minute were all accepted");
        }
        return accepted;
    }

    /// <summary>
    /// Three server processes on one PostgreSQL database, players spread over them, each saving new items and buying
    /// a real-money item now and then; one process is killed with SIGKILL mid-load, its players' requests go on to the
    /// others (as a reverse proxy would send them). Counts acknowledged saves missing afterwards and orders granted
    /// more than once.
    /// </summary>
    public static async Task<(int Lost, int DoubleGrants)> ScaleOutAsync(ThrowawayPostgres cluster, string folder)
    {
        // All instances get this one connection string, and the checks at the end open the same
        // database directly.
        var connection = await cluster.CreateDatabaseAsync();
        var storage = "postgres:" + connection;
        // Loaded before the children start, because they read the same folder through ChildOptions
        // and must end up with the keys this process signs receipts with.
        var keys = SandboxSettings.LoadOrCreate(folder);
        var children = new List<Process>();
        var backends = new List<HttpClient>();
        var liveOpsClients = new List<HttpClient>();
        try
        {
            for (var i = 0; i < INSTANCES; i++)
            {
                var child = BackendSuite.StartChild("backend", "serve", "--storage", storage, "--liveops", folder,
                    "--db-connections", SCALEOUT_CONNECTIONS.ToString(System.Globalization.CultureInfo.InvariantCulture));
                // Listed before its address is awaited, so that the finally block also stops a
                // child that fails to start up.
                children.Add(child);
                var address = new Uri(await BackendSuite.ReadAddressAsync(child));
                backends.Add(new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) });
                // The relative address goes one path level up from the backend's base and then
                // into liveops. The closing slash matters: without it, a path such as
                // store/purchase would replace the last segment instead of being appended.
                liveOpsClients.Add(new HttpClient { BaseAddress = new Uri(address, "../liveops/"), Timeout = TimeSpan.FromSeconds(30) });
            }
            var players = new Player[SCALEOUT_PLAYERS];
            for (var p = 0; p < SCALEOUT_PLAYERS; p++)
            {
                players[p] = await NewPlayerAsync(liveOpsClients[p % INSTANCES], backends[p % INSTANCES], keys);
            }

            // Filled only after a 200 answer, by all player tasks at once. A save that was stored
            // but whose answer got lost is not in here and so cannot count as lost.
            var acknowledged = new ConcurrentBag<(int Player, string Item)>();
            var dead = new bool[INSTANCES];
            using var stop = new CancellationTokenSource();
            var load = Enumerable.Range(0, SCALEOUT_PLAYERS).Select(p => Task.Run(async () =>
            {
                // A player sends its saves one at a time, each with a new item name, so that a
                // missing save shows as a missing item. Passing p + seq moves the player on to
                // another instance with each save: player 4 starts at instance 1, then uses 2,
                // then 0.
                for (var seq = 0; !stop.IsCancellationRequested; seq++)
                {
                    var item = $"w{seq}";
                    var body = $$"""{"Resources":[{"ItemId":"{{item}}","Value":{{seq}}}]}""";
                    if (await AnyInstanceAsync(p + seq, dead, i => Backend(backends[i], players[p], "game/UpdateUserResources", body)) == HttpStatusCode.OK)
                    {
                        acknowledged.Add((p, item));
                    }
                    // A purchase follows saves 0, 10, 20 and so on, whether or not the save itself
                    // was acknowledged.
                    if (seq % 10 == 0)
                    {
                        await BuyAsync(players[p], p + seq, dead, liveOpsClients, keys.SigningKey);
                    }
                }
            })).ToList();

            await Task.Delay(TimeSpan.FromSeconds(4));
            // The flag goes up before the kill, so new requests already avoid instance 0 while
            // those in flight on it fail and are retried elsewhere. The four seconds after the
            // kill put load on the two that remain.
            dead[0] = true;
            children[0].Kill();
            await children[0].WaitForExitAsync();
            await Task.Delay(TimeSpan.FromSeconds(4));
            await stop.CancelAsync();
            // Has to finish before the comparison: a task may still be adding its last
            // acknowledged save until then.
            await Task.WhenAll(load);

            await using var store = SqlGameStore.Postgres(connection);
            var lost = 0;
            for (var p = 0; p < SCALEOUT_PLAYERS; p++)
            {
                var record = await store.Ids.FindIdAsync(players[p].Id);
                // A player missing from the store gets an empty set, which makes all of its
                // acknowledged saves count as lost.
                var stored = record is null ? [] : (await store.GetResourcesAsync(record.Value)).Select(r => r.ItemId).ToHashSet(StringComparer.Ordinal);
                lost += acknowledged.Count(a => a.Player == p && !stored.Contains(a.Item));
            }
            Console.WriteLine($"note backend_scaleout: {acknowledged.Count} acknowledged saves over {INSTANCES} instances, one killed");
            return (lost, await DoubleGrantsAsync(connection));
        }
        finally
        {
            // Runs on failure as well. The child killed mid-load has already exited and is only
            // disposed; the others are killed and waited for first.
            foreach (var child in children)
            {
                if (!child.HasExited)
                {
                    child.Kill();
                    await child.WaitForExitAsync();
                }
                child.Dispose();
            }
            foreach (var client in backends.Concat(liveOpsClients))
            {
                client.Dispose();
            }
        }
    }

    /// <summary>Buys the real-money item: the order at one instance, the completion (with a replay) at others.</summary>
    private static async Task BuyAsync(Player player, int spread, bool[] dead, List<HttpClient> liveOps, byte[] key)
    {
        JsonElement order;
        try
        {
            // The order goes to one instance without a retry. If it fails in one of the ways
            // caught below, this purchase is skipped, since without an order there is nothing to
            // complete.
            order = await LiveOpsSuite.OrderAsync(liveOps[Alive(spread, dead)], player.LiveOpsToken);
        }
        catch (Exception e) when (e is HttpRequestException or InvalidOperationException or TaskCanceledException)
        {
            return;
        }
        var receipt = LiveOpsSuite.Receipt(LiveOpsSuite.Payload(order, player.Id), key);
        var path = $"payments/{order.GetProperty("OrderId").GetString()}/complete";
        // The same receipt is sent twice at the same time, so the order may still be rewarded only
        // once. With spread 4 and all instances alive, the order goes to 1 and the completions to
        // 2 and 0; once instance 0 is dead, the last one moves on to 1. The answers are ignored
        // because DoubleGrantsAsync judges by the ledger.
        await Task.WhenAll(
            AnyInstanceAsync(spread + 1, dead, i => LiveOps(liveOps[i], player, path, receipt)),
            AnyInstanceAsync(spread + 2, dead, i => LiveOps(liveOps[i], player, path, receipt)));
    }

    /// <summary>Sends to the instance the spread picks, going on to the next live one when it cannot be reached.</summary>
    private static async Task<HttpStatusCode> AnyInstanceAsync(int spread, bool[] dead, Func<int, Task<HttpStatusCode>> send)
    {
        // Only exceptions lead to another attempt; an answer with an error status is returned as
        // it is. The same instance can be tried twice: with 0 dead and spread 0, the attempts go
        // to 1, 1 and 2.
        for (var attempt = 0; attempt < INSTANCES; attempt++)
        {
            try
            {
                return await send(Alive(spread + attempt, dead));
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                // The instance went away under the request: as a proxy would, try the next one.
            }
        }
        // No attempt got an answer. Status 0 differs from OK, so the caller does not record the
        // save as acknowledged.
        return 0;
    }

    /// <summary>
    /// Walks the ring from spread % INSTANCES to the first instance not flagged dead: spread 3
    /// starts at 0 and, if that is dead, yields 1. The volatile read lets the load tasks see the
    /// flag that ScaleOutAsync sets on another thread.
    /// </summary>
    private static int Alive(int spread, bool[] dead)
    {
        for (var i = 0; i < INSTANCES; i++)
        {
            var candidate = (spread + i) % INSTANCES;
            if (!Volatile.Read(ref dead[candidate]))
            {
                return candidate;
            }
        }
        return 0;
    }

    /// <summary>Orders whose reward the ledger shows granted more than once.</summary>
    private static async Task<int> DoubleGrantsAsync(string connection)
    {
        await using var db = new NpgsqlConnection(connection);
        await db.OpenAsync();
        // The inner query keeps each pair of op_id and item_id that occurs more than once among
        // the order rows, and the outer one counts those pairs. Grouping by item as well keeps an
        // order that grants two different items once each from looking doubled. Rows with the
        // reason first_purchase are left out of the count.
        await using var command = new NpgsqlCommand(
            "SELECT count(*) FROM (SELECT op_id FROM liveops_ledger WHERE source = 'order' AND reason <> 'first_purchase' " +
            "GROUP BY op_id, item_id HAVING count(*) > 1) AS twice;", db);
        var twice = Convert.ToInt32(await command.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
        // Printed as a note only, to show how many purchases the double-grant count rests on.
        await using var orders = new NpgsqlCommand("SELECT count(*) FROM liveops_payments WHERE status = 2 AND product_id <> '';", db);
        Console.WriteLine($"note backend_scaleout: {await orders.ExecuteScalarAsync()} real-money orders completed");
        return twice;
    }

    /// <summary>The child process of the scale-out run: a server with the live-operations service, whose keys are in the folder.</summary>
    public static VelmoServerOptions ChildOptions(string storage, string keysFolder, int connections) =>
        Options(storage, SandboxSettings.LoadOrCreate(keysFolder), "http://127.0.0.1:0", connections);
}
