/*
 * Measures the game backend and prints the results through Figures. RunAsync is the entry point:
 * it runs load, kill, race, bad-request, scale-out and economy measurements in turn, or only the
 * economy's, or turns this process into a server when the first argument is "serve". The kill and
 * scale-out runs rely on that last mode: StartChild launches this same program again, ServeAsync
 * prints its address, and ReadAddressAsync waits for that line. The request and child-process
 * helpers are shared with BackendScale. Databases and keys live in a temporary folder that is
 * deleted at the end.
 */
using System.Buffers.Text;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Velmo.Server;
using Velmo.Server.Storage;
using Velmo.Testing;

namespace Velmo.Bench;

/// <summary>
/// The game backend under load and under attack: update latency and throughput on SQLite and in
/// memory, acknowledged writes lost to a SIGKILL, and 5xx answers to malformed or hostile requests.
/// All traffic goes to servers on the loopback address that this suite starts and stops itself.
/// </summary>
internal static class BackendSuite
{
    /// <summary>
    /// Sent as Accept with each request that Request builds, and its default content type for
    /// bodies.
    /// </summary>
    private const string JSON = "application/json";

    public static async Task<int> RunAsync(string[] args)
    {
        // Checked before anything else, so that a child process only serves and does not start
        // measurements of its own.
        if (args.Length > 0 && args[0] == "serve")
        {
            return await ServeAsync(args[1..]);
        }
        if (args.Length > 0 && args[0] == "economy")
        {
            // The economy's figures alone (they play an hour of the service's clock on each storage).
            var folder = Path.Combine(Path.GetTempPath(), "velmo-bench-economy-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            try
            {
                // Declared inside the try block, so the PostgreSQL cluster is disposed before the
                // finally block deletes the folder.
                await using var pg = new ThrowawayPostgres();
                await pg.StartAsync();
                await EconomyFigures.RunAsync(folder, pg);
                return 0;
            }
            finally
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        var seconds = Option(args, "--seconds", 20);
        var players = Option(args, "--players", 200);

        var directory = Path.Combine(Path.GetTempPath(), "velmo-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        try
        {
            // The storages are loaded one after the other with the same players and duration, so
            // they do not compete for the machine and their ratio compares like with like.
            var sqlite = await LoadAsync("sqlite:" + Path.Combine(directory, "load.db"), players, seconds);
            var memory = await LoadAsync("memory", players, seconds);
            Figures.Print("backend_update_p99_ms", sqlite.P99Ms, "ms");
            Figures.Print("backend_update_rps_sqlite", sqlite.UpdatesPerSecond, "rps");
            Figures.Print("backend_update_rps_memory", memory.UpdatesPerSecond, "rps");
            Figures.Print("backend_sqlite_vs_memory", sqlite.UpdatesPerSecond / memory.UpdatesPerSecond, "ratio");
            Figures.Print("backend_kill9_lost_writes", await Kill9Async(Path.Combine(directory, "kill9.db")), "writes");

            // PostgreSQL with its default settings (max_connections 100) and the server's default pools.
            await using var cluster = new ThrowawayPostgres();
            await cluster.StartAsync();
            // A cluster that could not be used gives a reason instead of an exception. The
            // PostgreSQL figures are then reported as unmeasured and the run goes on with the
            // rest.
            if (cluster.SkipReason is { } reason)
            {
                Figures.Unmeasured("backend_pg_*, backend_scaleout_*", reason);
            }
            else
            {
                var pg = await LoadAsync("postgres:" + await cluster.CreateDatabaseAsync(), players, seconds);
                Figures.Print("backend_pg_update_p99_ms", pg.P99Ms, "ms");
                Figures.Print("backend_pg_errors", pg.Errors, "requests");
                Figures.Print("backend_pg_vs_sqlite", pg.UpdatesPerSecond / sqlite.UpdatesPerSecond, "ratio");
            }
            // Each entry opens a new, empty database on every call, so the races, the bad requests
            // and the grants below do not see each other's players.
            var storages = new List<(string Name, Func<Task<string>> Open)> { ("sqlite", () => Task.FromResult("sqlite:" + Path.Combine(directory, Guid.NewGuid() + ".db"))) };
            if (cluster.SkipReason is null)
            {
                storages.Add(("postgres", async () => "postgres:" + await cluster.CreateDatabaseAsync()));
            }
            int races = 0, bad = 0, grants = 0;
            foreach (var (name, open) in storages)
            {
                // The keys folder is named after the storage and used again for the grants below;
                // only the database is new each time.
                var perStorage = await BackendScale.RacesAsync(await open(), Path.Combine(directory, "keys-" + name));
                Console.WriteLine($"note backend_races: {perStorage} 5xx on {name}");
                races += perStorage;
                bad += await BadRequestsAsync(await open());
                grants += await BackendScale.SelfGrantsAcceptedAsync(await open(), Path.Combine(directory, "keys-" + name));
            }
            // Sums over the storages that ran. The count for one storage is in its note line.
            Figures.Print("backend_races_5xx", races, "requests");
            Figures.Print("backend_bad_requests_5xx", bad, "requests");
            Figures.Print("liveops_client_self_grants_accepted", grants, "changes");
            if (cluster.SkipReason is null)
            {
                var (lost, doubled) = await BackendScale.ScaleOutAsync(cluster, Path.Combine(directory, "keys-scaleout"));
                Figures.Print("backend_scaleout_lost_writes", lost, "writes");
                Figures.Print("backend_scaleout_double_grants", doubled, "orders");
            }
            await EconomyFigures.RunAsync(directory, cluster);
            return 0;
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    // The child process of the SIGKILL run: a plain server that prints its address and runs until killed.
    private static async Task<int> ServeAsync(string[] args)
    {
        // Throws when --storage is missing, whereas a missing --liveops just selects the plain
        // server. Given --liveops, its value is the folder with the keys that the parent process
        // also uses.
        var storage = args.SkipWhile(a => a != "--storage").Skip(1).First();
        var liveOps = args.SkipWhile(a => a != "--liveops").Skip(1).FirstOrDefault();
        await using var server = liveOps is null
            ? await VelmoServer.StartAsync("http://127.0.0.1:0", storage)
            : await VelmoServer.StartAsync(BackendScale.ChildOptions(storage, liveOps, Option(args, "--db-connections", 40)));
        // ReadAddressAsync in the parent looks for exactly this prefix, so the two texts must
        // change together.
        Console.WriteLine("listening on " + server.BaseAddress);
        // Keeps the server up until the parent kills the process; the return below exists for the
        // compiler's sake only.
        await Task.Delay(Timeout.Infinite);
        return 0;
    }

    /// <summary>
    /// P99Ms is NaN if no update succeeded. Errors counts failed reads as well as failed updates,
    /// while the other two values describe successful updates alone.
    /// </summary>
    private sealed record LoadResult(double P99Ms, double UpdatesPerSecond, int Errors);

    /// <summary>Each simulated player logs in once, then reads and updates a few items in a loop.</summary>
    private static async Task<LoadResult> LoadAsync(string storage, int players, int seconds)
    {
        await using var server = await VelmoServer.StartAsync("http://127.0.0.1:0", storage);
        using var http = Client(server.BaseAddress);
        var tokens = new string[players];
        // Registration and login happen one by one before the clock starts, so their cost is not
        // part of the figures.
        for (var i = 0; i < players; i++)
        {
            await server.Players.RegisterAsync($"load-player-{i}");
            tokens[i] = await LoginAsync(http, await server.IssueLoginTicketAsync($"load-player-{i}"));
        }

        // A short unmeasured run first, so the figures describe the warmed-up server.
        await RunPlayersAsync(http, tokens, TimeSpan.FromSeconds(2), record: false);
        // The server, the client and its open connections are the ones the warm-up used; only this
        // second run's latencies and errors are kept.
        var (latencies, errors, elapsed) = await RunPlayersAsync(http, tokens, TimeSpan.FromSeconds(seconds), record: true);
        if (errors > 0)
        {
            Console.WriteLine($"note backend load on {storage.Split(':')[0]}: {errors} failed requests");
        }
        latencies.Sort();
        // Nearest-rank percentile on the sorted list: 150 samples give 148.5, rounded up to rank
        // 149, which is index 148. The empty case is handled apart because its index would be -1.
        var p99 = latencies.Count == 0 ? double.NaN : latencies[(int)Math.Ceiling(latencies.Count * 0.99) - 1];
        // Divides by the time really elapsed, not the requested seconds, since the last requests
        // finish after the deadline.
        return new LoadResult(p99, latencies.Count / elapsed.TotalSeconds, errors);
    }

    /// <summary>
    /// Runs one task per token until the deadline. Each task alternates a read and an update and
    /// waits for each answer, so at most one request per player is under way and the load adapts to
    /// the server's speed.
    /// </summary>
    private static async Task<(List<double> Latencies, int Errors, TimeSpan Elapsed)> RunPlayersAsync(
        HttpClient http, string[] tokens, TimeSpan duration, bool record)
    {
        var all = new ConcurrentBag<List<double>>();
        var errors = 0;
        var clock = Stopwatch.StartNew();
        var deadline = clock.Elapsed + duration;
        await Task.WhenAll(tokens.Select((token, player) => Task.Run(async () =>
        {
            // A list of its own for each player needs no locking while requests are timed; it is
            // handed to the shared bag once, at the end.
            var mine = new List<double>();
            var step = 0;
            // Tested only between rounds, so a round begun before the deadline is completed and
            // counted.
            while (clock.Elapsed < deadline)
            {
                step++;
                using (var read = Request(HttpMethod.Get, "game/GetUserResources", token))
                using (var answer = await http.SendAsync(read))
                {
                    // The body is read although it is not used, so that receiving it belongs to
                    // the request and the connection can be reused.
                    await answer.Content.ReadAsByteArrayAsync();
                    if (!answer.IsSuccessStatusCode)
                    {
                        Interlocked.Increment(ref errors);
                    }
                }
                // The values change from step to step, so updates do not just repeat the stored
                // state: step 1 sends 1, 999 and 1, and step 40 sends 0, 960 and 5.
                var body = $$"""{"Resources":[{"ItemId":"tile","Value":{{step % 40}}},{"ItemId":"heals","Value":{{1000 - step}}},{"ItemId":"steps","Value":{{step % 7}}}]}""";
                using var update = Request(HttpMethod.Post, "game/UpdateUserResources", token, body);
                // The timer covers sending the update up to the last byte of its answer. Building
                // the request and the read before it are left out.
                var started = Stopwatch.GetTimestamp();
                using var response = await http.SendAsync(update);
                await response.Content.ReadAsByteArrayAsync();
                var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                if (response.IsSuccessStatusCode)
                {
                    mine.Add(ms);
                }
                else
                {
                    // The counter is shared by all player tasks, so a plain increment could lose
                    // counts.
                    Interlocked.Increment(ref errors);
                }
            }
            all.Add(mine);
        })));
        var elapsed = clock.Elapsed;
        // The warm-up run gets an empty list, but its errors and time are still returned.
        return (record ? all.SelectMany(l => l).ToList() : [], errors, elapsed);
    }

    /// <summary>
    /// A separate server process takes writes from many players; each write adds a new item. The
    /// process is killed with SIGKILL mid-load; then the file is opened again and every write that
    /// had been answered 200 must be there.
    /// </summary>
    private static async Task<int> Kill9Async(string database)
    {
        const int PLAYERS = 50;
        var ids = new int[PLAYERS];
        var tickets = new string[PLAYERS];
        // Players are registered through a server, so they land in the registry the login checks.
        await using (var registrar = await VelmoServer.StartAsync("http://127.0.0.1:0", "sqlite:" + database))
        {
            for (var i = 0; i < PLAYERS; i++)
            {
                ids[i] = (await registrar.Players.RegisterAsync($"kill-player-{i}")).Id;
                tickets[i] = await registrar.IssueLoginTicketAsync($"kill-player-{i}");
            }
        }

        // A separate process is needed because SIGKILL ends it without any chance to flush or
        // close the database, which is the case under test.
        using var child = StartChild("backend", "serve", "--storage", "sqlite:" + database);
        var address = await ReadAddressAsync(child);
        using var http = Client(new Uri(address));
        var tokens = new string[PLAYERS];
        for (var i = 0; i < PLAYERS; i++)
        {
            tokens[i] = await LoginAsync(http, tickets[i]);
        }

        // Holds the writer's index and the item for each write answered 200; only these are
        // promises the server has to keep.
        var acknowledged = new ConcurrentBag<(int Player, string Item)>();
        using var stop = new CancellationTokenSource();
        var writers = Enumerable.Range(0, PLAYERS).Select(p => Task.Run(async () =>
        {
            // The item names w0, w1 and so on are new for each write, so no later write can hide
            // the loss of an earlier one by storing the same item again.
            for (var seq = 0; !stop.IsCancellationRequested; seq++)
            {
                var item = $"w{seq}";
                try
                {
                    using var request = Request(HttpMethod.Post, "game/UpdateUserResources", tokens[p],
                        $$"""{"Resources":[{"ItemId":"{{item}}","Value":{{seq}}}]}""");
                    using var response = await http.SendAsync(request, stop.Token);
                    if (response.StatusCode == HttpStatusCode.OK)
                    {
                        acknowledged.Add((p, item));
                    }
                }
                catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
                {
                    // The server is gone or the run is over, so this writer ends. Its unanswered
                    // write is not recorded, whether or not it reached the file.
                    return;
                }
            }
        })).ToList();

        // The order matters: the kill comes while the writers are still busy, the exit is awaited
        // so that nothing holds the file, and only then are the writers told to stop. Awaiting
        // them makes the acknowledged list final before it is compared.
        await Task.Delay(TimeSpan.FromSeconds(3));
        child.Kill();
        await child.WaitForExitAsync();
        await stop.CancelAsync();
        await Task.WhenAll(writers);

        var lost = 0;
        await using (var store = SqlGameStore.Sqlite(database))
        {
            await store.InitializeAsync();
            var stored = new Dictionary<int, HashSet<string>>();
            for (var p = 0; p < PLAYERS; p++)
            {
                // Keyed by the writer's index, as in the acknowledged list, while the store is
                // asked by the registered id. A set keeps the lookups cheap for many writes.
                stored[p] = (await store.GetResourcesAsync(ids[p])).Select(r => r.ItemId).ToHashSet(StringComparer.Ordinal);
            }
            // Items that are stored but were not acknowledged do not matter. If w0 to w9 were
            // answered and w9 is absent from the file, the result is 1.
            lost = acknowledged.Count(a => !stored[a.Player].Contains(a.Item));
        }
        Console.WriteLine($"note backend_kill9: {acknowledged.Count} acknowledged writes before SIGKILL");
        return lost;
    }

    /// <summary>Sends malformed and hostile requests; counts 5xx answers but 505, plus one if the server stopped serving.</summary>
    private static async Task<int> BadRequestsAsync(string storage)
    {
        await using var server = await VelmoServer.StartAsync("http://127.0.0.1:0", storage);
        using var http = Client(server.BaseAddress);
        await server.Players.RegisterAsync("victim");
        await server.Players.RegisterAsync("attacker");
        // Two accounts are used so that one can send the hostile requests while the other's data
        // serves as the control.
        var victim = await LoginAsync(http, await server.IssueLoginTicketAsync("victim"));
        var attacker = await LoginAsync(http, await server.IssueLoginTicketAsync("attacker"));
        // The known state that the check at the end compares with. Its status is not looked at
        // here, because a failed save would show up in that comparison.
        await SendAsync(http, Request(HttpMethod.Post, "game/UpdateUserResources", victim, """{"Resources":[{"ItemId":"tile","Value":7}]}"""));

        // The fixed seed makes Random yield the same sequence in each run, so a case named in a
        // note can be met again.
        var cases = HostileRequests.Build(attacker, new Random(20250301));
        var fiveHundreds = 0;
        var unanswered = 0;
        // Lets at most 16 cases run at once; the release in the finally block keeps a throwing
        // case from holding its place.
        using var gate = new SemaphoreSlim(16);
        await Task.WhenAll(cases.Select(async hostile =>
        {
            await gate.WaitAsync();
            try
            {
                // A case carries either raw bytes, written to a bare socket, or a Build function
                // that makes a normal request. Both ways give 0 for a connection closed without an
                // answer, which is tallied for the note but is not a failure.
                var status = hostile.Raw is not null
                    ? await SendRawAsync(server.BaseAddress, hostile.Raw)
                    : await SendAsync(http, hostile.Build!());
                // 505 is the honest answer to an HTTP version the server does not speak.
                if (status >= 500 && status != 505)
                {
                    Interlocked.Increment(ref fiveHundreds);
                    Console.WriteLine($"note backend_bad_requests: {hostile.Name} answered {status}");
                }
                else if (status == 0)
                {
                    Interlocked.Increment(ref unanswered);
                }
            }
            finally
            {
                gate.Release();
            }
        }));

        // Still serving, and the victim's data untouched by all of it.
        var after = await SendForBodyAsync(http, Request(HttpMethod.Get, "game/GetUserResources", victim));
        // Compares the whole text, so property order and spacing count as well. A change in how
        // the server writes this answer would make it look broken here and add one to the figure.
        var healthy = after == """{"Resources":[{"ItemId":"tile","Value":7}]}""";
        Console.WriteLine($"note backend_bad_requests: {cases.Count} requests, {unanswered} closed without an answer, server {(healthy ? "healthy" : "BROKEN")} afterwards");
        return fiveHundreds + (healthy ? 0 : 1);
    }

    /// <summary>
    /// Without a connection limit, requests of many players do not queue up inside the client,
    /// where the wait would be measured as server latency.
    /// </summary>
    private static HttpClient Client(Uri baseAddress) => new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = int.MaxValue,
        PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
    })
    {
        BaseAddress = baseAddress,
        Timeout = TimeSpan.FromSeconds(30),
    };

    /// <summary>
    /// Null and empty differ: a null token sends no Authorization header, and a null body sends no
    /// content at all, whereas an empty string sends content of length zero. The headers are added
    /// without validation, so that malformed values can reach the server as given. Whoever calls
    /// this has to dispose the request.
    /// </summary>
    internal static HttpRequestMessage Request(HttpMethod method, string path, string? token, string? body = null, string contentType = JSON)
    {
        var request = new HttpRequestMessage(method, path);
        request.Headers.TryAddWithoutValidation("Accept", JSON);
        if (token is not null)
        {
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        }
        if (body is not null)
        {
            request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        }
        return request;
    }

    /// <summary>Logs in with a one-time login ticket; answers the bearer token.</summary>
    private static async Task<string> LoginAsync(HttpClient http, string ticket)
    {
        // The status is not checked, but a refused login has no Token property to read and so
        // throws here, which stops the measurement.
        var body = await SendForBodyAsync(http, Request(HttpMethod.Get, "auth/login?loginId=" + Uri.EscapeDataString(ticket), null));
        return JsonDocument.Parse(body).RootElement.GetProperty("Token").GetString()!;
    }

    /// <summary>
    /// Disposes the request it is given and returns the text of the answer whatever its status.
    /// </summary>
    private static async Task<string> SendForBodyAsync(HttpClient http, HttpRequestMessage request)
    {
        using (request)
        using (var response = await http.SendAsync(request))
        {
            return await response.Content.ReadAsStringAsync();
        }
    }

    /// <summary>The answer's status, or 0 when the server closed the connection without one.</summary>
    internal static async Task<int> SendAsync(HttpClient http, HttpRequestMessage request)
    {
        using (request)
        {
            try
            {
                using var response = await http.SendAsync(request);
                // Reads the body to its end, so an answer that breaks off halfway is treated as a
                // closed connection and not as its status.
                await response.Content.ReadAsByteArrayAsync();
                return (int)response.StatusCode;
            }
            catch (HttpRequestException)
            {
                return 0;
            }
        }
    }

    /// <summary>Sends raw bytes and reads the status line; 0 when the server closes or stays silent for 6 s.</summary>
    private static async Task<int> SendRawAsync(Uri baseAddress, byte[] raw)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // One six-second budget covers connecting, sending and receiving together.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(6));
        try
        {
            await socket.ConnectAsync(IPAddress.Loopback, baseAddress.Port, timeout.Token);
            await socket.SendAsync(raw, timeout.Token);
            var buffer = new byte[64];
            var read = 0;
            // TCP may deliver the answer in pieces, so it reads on until 12 bytes are there, which
            // is enough for "HTTP/1.1 200". Zero bytes means the server closed the connection.
            while (read < 12)
            {
                var n = await socket.ReceiveAsync(buffer.AsMemory(read), timeout.Token);
                if (n == 0)
                {
                    break;
                }
                read += n;
            }
            var line = Encoding.ASCII.GetString(buffer, 0, read);
            // The status code takes positions 9 to 11: from "HTTP/1.1 400" this parses 400.
            // Anything shorter or not starting like an HTTP/1.x answer counts as none.
            return line.StartsWith("HTTP/1.", StringComparison.Ordinal) && read >= 12
                ? int.Parse(line.AsSpan(9, 3), CultureInfo.InvariantCulture)
                : 0;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            return 0;
        }
    }

    /// <summary>
    /// Starts this same program again. Its output is redirected for ReadAddressAsync, which
    /// requires UseShellExecute to be off. The caller has to kill and dispose the process.
    /// </summary>
    internal static Process StartChild(params string[] arguments)
    {
        var host = Environment.ProcessPath!;
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, UseShellExecute = false };
        // Under the dotnet host the process path is the host itself, so the program's assembly
        // must come first among the arguments. When the program has its own executable, that path
        // is already enough.
        if (Path.GetFileNameWithoutExtension(host) == "dotnet")
        {
            start.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
        }
        foreach (var argument in arguments)
        {
            // ArgumentList quotes each entry by itself, so a path or connection string with spaces
            // arrives as one argument.
            start.ArgumentList.Add(argument);
        }
        return Process.Start(start)!;
    }

    internal static async Task<string> ReadAddressAsync(Process child)
    {
        // The 60 seconds apply to the whole wait, not to each line; running out of them ends in a
        // cancellation exception. Lines before the address are skipped.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (await child.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            if (line.StartsWith("listening on ", StringComparison.Ordinal))
            {
                return line["listening on ".Length..].Trim();
            }
        }
        // Reached when the output ends, which means the child exited or closed it before it was
        // listening.
        throw new InvalidOperationException("the server process ended before it printed its address");
    }

    /// <summary>
    /// Returns the fallback if the name is absent or is the last argument: "--seconds 5" gives 5, a
    /// lone "--seconds" gives the fallback. A value that is not a whole number throws.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }

    /// <summary>
    /// 32 random bytes become 43 characters without padding, all of them usable in a URL or header
    /// as they are.
    /// </summary>
    internal static string RandomToken() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
}
