/*
 * Starts one embedded service over a temporary SQLite database and measures it in two ways. First
 * it times starts of the game's live-service client in headless hosts, each pair on a data folder
 * of its own. Then it talks to the service over plain HTTP as a single player: it opens a session,
 * creates orders, builds signed receipts itself and posts them to the completion path. Settings
 * made once in the device folder tie both halves together, since the server, the run folders and
 * the receipt signing take their ids and keys from them. Each result goes out through Figures, and
 * a start, session or order that fails throws and ends the run.
 */
using System.Buffers.Text;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmo.Contracts.LiveOps;
using Velmo.Engine.Hosting;
using Velmo.LiveOps.Ostrel;
using Velmo.LiveService;
using Velmo.Server;
using Velmo.Server.LiveOps;
using ClientEnvironment = Velmo.LiveOps.Client.LiveOpsEnvironment;

namespace Velmo.Bench;

/// <summary>
/// The live-operations service embedded as the desktop program runs it (SQLite, the shipped configuration): the
/// start from Init to a successful ready with and without the on-disk cache, extra grants when hard purchases
/// are completed by racing and replayed requests, and forged or altered receipts that the service accepted.
/// </summary>
internal static class LiveOpsSuite
{
    /// <summary>
    /// An odd count makes the median a time that was really measured, here the third of five sorted
    /// samples.
    /// </summary>
    private const int RUNS = 5;
    private const int PURCHASES = 100;
    /// <summary>
    /// Together with the replays, each order gets 8 + 2 = 10 completion requests with the same
    /// receipt, of which one should grant.
    /// </summary>
    private const int RACERS = 8;
    private const int REPLAYS = 2;
    internal const string HARD_ITEM = "crystals_100";

    public static async Task<int> RunAsync(string[] args)
    {
        var root = Path.Combine(Path.GetTempPath(), "velmo-bench-liveops-" + Guid.NewGuid().ToString("N"));
        try
        {
            var device = Path.Combine(root, "device");
            var settings = SandboxSettings.LoadOrCreate(device);
            // The server's PlatformKey is the SigningKey used below to sign receipts, so the suite
            // can play the payment platform. The server is scoped to the try block and so is
            // disposed before the finally block deletes the folder holding its database.
            await using var server = await VelmoServer.StartAsync(new VelmoServerOptions
            {
                Storage = "sqlite:" + Path.Combine(root, "velmo.db"),
                LiveOps = new LiveOpsServerOptions
                {
                    ContentFolder = Path.Combine(RepositoryRoot(), "content", "liveops"),
                    Environment = Velmo.Server.LiveOps.LiveOpsEnvironment.Development,
                    GameId = settings.GameId,
                    PublicKey = settings.PublicKey,
                    ConsumerKey = settings.ConsumerKey,
                    PlatformKey = settings.SigningKey,
                },
            });

            var cold = new List<double>();
            var warm = new List<double>();
            for (var run = 0; run < RUNS; run++)
            {
                var folder = Path.Combine(root, "run" + run);
                Directory.CreateDirectory(folder);
                // StartMs loads its settings from the run folder, so the file is copied there to
                // keep the game id and keys equal to those the server was started with.
                File.Copy(Path.Combine(device, SandboxSettings.FileName), Path.Combine(folder, SandboxSettings.FileName));
                // The order of these two calls makes the difference: the first start finds a
                // folder holding only the settings file, the second finds what the first one saved
                // there.
                cold.Add(StartMs(folder, server.LiveOpsAddress));
                warm.Add(StartMs(folder, server.LiveOpsAddress));
            }
            Figures.Print("liveops_start_warm_ms", Figures.Median(warm), "ms");
            Figures.Print("liveops_start_cold_ms", Figures.Median(cold), "ms");

            using var http = new HttpClient { BaseAddress = server.LiveOpsAddress };
            var session = await SessionAsync(http, settings);
            // This has to come before the forged receipts, because both use the same player and
            // the count relies on the player's first purchase being the doubled one. If that were
            // already spent, a reward of 100 would be taken as 50, and 100 correct purchases would
            // be reported as 99 extra grants.
            Figures.Print("liveops_double_grants", await DoubleGrantsAsync(http, session, settings.SigningKey), "grants");
            Figures.Print("liveops_forged_receipts_accepted", await ForgedAcceptedAsync(http, session, settings.SigningKey), "receipts");
            return 0;
        }
        finally
        {
            // A folder that cannot be deleted is left behind, so that an IOException here does not
            // replace the suite's result or an exception already on its way out.
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>One start of the game's live-service manager in a headless game, from Init to OnInitComplete(true).</summary>
    private static double StartMs(string dataFolder, Uri address)
    {
        // The manager is static and outlives each host, so it is reset before a start as well as
        // after it; otherwise one timed start could meet the state of the previous one.
        LiveServiceManager.Reset();
        using var host = new HeadlessHost(new HeadlessHostOptions { DataDirectory = dataFolder });
        var sandbox = SandboxSettings.LoadOrCreate(dataFolder);
        LiveServiceManager.Host = new LiveServiceHost(address, dataFolder, new EngineKeyValues(host.Engine.Storage), null);
        bool? outcome = null;
        LiveServiceManager.OnInitComplete += success => outcome = success;
        // The clock starts once the host is built and the settings are read, so neither counts
        // towards the figure.
        var clock = Stopwatch.StartNew();
        host.Run(() =>
        {
            LiveServiceManager.Init(sandbox.GameId, sandbox.PublicKey, false, Velmo.LiveOps.Client.LiveOpsPlatform.OstrelPCBrowser,
                sandbox.ConsumerKey, sandbox.ConsumerSecret, ClientEnvironment.Development, "main");
            return Task.CompletedTask;
        });
        host.RunUntil(() => outcome is not null, 60_000);
        var elapsed = clock.Elapsed.TotalMilliseconds;
        // A wait that ends without an answer leaves the outcome null, which fails here just as
        // false does.
        if (outcome != true)
        {
            throw new InvalidOperationException("the live-operations start failed");
        }
        // Saved after the time is taken, so the write is not measured but the next start on this
        // folder finds the stored values.
        host.Engine.Storage.Save();
        LiveServiceManager.Reset();
        return elapsed;
    }

    /// <summary>
    /// Counts grants beyond one per order in two independent ways, from the Granted flags in the
    /// answers and from the growth of the player's crystals, and returns the larger excess, so a
    /// double grant visible in only one of them still shows.
    /// </summary>
    private static async Task<double> DoubleGrantsAsync(HttpClient http, (string Token, string Player) session, byte[] key)
    {
        var grants = 0;
        var before = await AmountAsync(http, session.Token, "crystals");
        var reward = 0;
        var first = 0;
        for (var i = 0; i < PURCHASES; i++)
        {
            var order = await OrderAsync(http, session.Token);
            var receipt = Receipt(Payload(order, session.Player), key);
            var path = $"payments/{order.GetProperty("OrderId").GetString()}/complete";
            // WhenAll starts all the requests before waiting for any, so they compete for the same
            // order; the replays below go one by one, after the order has been settled.
            var racing = await Task.WhenAll(Enumerable.Range(0, RACERS).Select(_ => SendAsync(http, HttpMethod.Post, path, session.Token, receipt)));
            var replayed = new List<(HttpStatusCode, string)>();
            for (var r = 0; r < REPLAYS; r++)
            {
                replayed.Add(await SendAsync(http, HttpMethod.Post, path, session.Token, receipt));
            }
            foreach (var (status, body) in racing.Concat(replayed))
            {
                if (status == HttpStatusCode.OK && JsonDocument.Parse(body).RootElement.GetProperty("Granted").GetBoolean())
                {
                    grants++;
                }
            }
            if (i == 0)
            {
                // The first purchase grants its count twice; the later ones once.
                first = await AmountAsync(http, session.Token, "crystals") - before;
                reward = first / 2;
            }
        }
        // Turns the crystals gained back into a number of purchases. With a reward of 100 the
        // first adds 200 and the other 99 add 9,900, giving 1 + 9,900 / 100 = 100 and an excess of
        // 0; one extra grant would make it 101. A reward of 0 leaves only the count from the
        // answers.
        var granted = reward == 0 ? 0 : 1 + (await AmountAsync(http, session.Token, "crystals") - before - first) / reward;
        return Math.Max(grants, granted) - PURCHASES;
    }

    /// <summary>
    /// Sends 20 rounds of five bad receipts, each against a newly created order, so that no attempt
    /// is refused merely because its order was already completed.
    /// </summary>
    private static async Task<double> ForgedAcceptedAsync(HttpClient http, (string Token, string Player) session, byte[] key)
    {
        var accepted = 0;
        // One order is paid properly first, to have a genuine receipt and an order id that are
        // already used up.
        var used = await OrderAsync(http, session.Token);
        var usedReceipt = Receipt(Payload(used, session.Player), key);
        await SendAsync(http, HttpMethod.Post, $"payments/{used.GetProperty("OrderId").GetString()}/complete", session.Token, usedReceipt);
        for (var i = 0; i < 20; i++)
        {
            // In turn: signed with a random key, amount changed after signing, another player's
            // id, the id of the used order, and the used receipt unchanged. The last three carry a
            // valid signature, so only a check of their contents against the order and player can
            // refuse them.
            foreach (var forge in new Func<JsonElement, string>[]
            {
                order => Receipt(Payload(order, session.Player), RandomNumberGenerator.GetBytes(32)),
                order => Altered(Payload(order, session.Player), key),
                order => Receipt(With(Payload(order, session.Player), "PlayerId", new string('b', 32)), key),
                order => Receipt(With(Payload(order, session.Player), "OrderId", used.GetProperty("OrderId").GetString()!), key),
                _ => usedReceipt,
            })
            {
                var order = await OrderAsync(http, session.Token);
                var (status, _) = await SendAsync(http, HttpMethod.Post, $"payments/{order.GetProperty("OrderId").GetString()}/complete", session.Token, forge(order));
                // Any 2xx answer counts as accepted, whatever its body says about a grant.
                if ((int)status is >= 200 and < 300)
                {
                    accepted++;
                }
            }
        }
        return accepted;
    }

    /// <summary>
    /// Returns the token that later requests send as their bearer header and the player id that
    /// receipts must name.
    /// </summary>
    internal static async Task<(string Token, string Player)> SessionAsync(HttpClient http, SandboxSettings settings)
    {
        var body = new JsonObject
        {
            ["GameId"] = settings.GameId,
            ["PublicKey"] = settings.PublicKey,
            ["Environment"] = 0,
            ["Branch"] = "main",
            ["Platform"] = 9,
        }.ToJsonString();
        var (status, text) = await SendAsync(http, HttpMethod.Post, "session", null, body);
        if (status != HttpStatusCode.OK)
        {
            throw new InvalidOperationException($"no session: {status}");
        }
        var session = JsonDocument.Parse(text).RootElement;
        return (session.GetProperty("Token").GetString()!, session.GetProperty("PlayerId").GetString()!);
    }

    internal static async Task<JsonElement> OrderAsync(HttpClient http, string token, string storeItem = HARD_ITEM)
    {
        var (status, text) = await SendAsync(http, HttpMethod.Post, "payments", token, $$"""{"OpId":"{{Guid.NewGuid():N}}","StoreItemId":"{{storeItem}}"}""");
        // The clone does not depend on the parsed document, so callers can keep the element as
        // long as they need it.
        return status == HttpStatusCode.OK ? JsonDocument.Parse(text).RootElement.Clone() : throw new InvalidOperationException($"no order: {status} {text}");
    }

    /// <summary>
    /// Reads the amount from the player's profile; an item missing from the inventory counts as 0,
    /// as for a player who has not bought any yet.
    /// </summary>
    internal static async Task<int> AmountAsync(HttpClient http, string token, string item)
    {
        var (_, text) = await SendAsync(http, HttpMethod.Get, "profile", token, null);
        return JsonDocument.Parse(text).RootElement.GetProperty("Inventory").EnumerateArray()
            .Where(e => e.GetProperty("ItemId").GetString() == item).Select(e => e.GetProperty("Amount").GetInt32()).FirstOrDefault();
    }

    /// <summary>
    /// Copies the order's own values, so an unchanged payload matches the order it pays for. Each
    /// call builds a new object, which lets With and Altered change it in place.
    /// </summary>
    internal static JsonObject Payload(JsonElement order, string player) => new()
    {
        ["OrderId"] = order.GetProperty("OrderId").GetString(),
        ["ProductId"] = order.GetProperty("ProductId").GetString(),
        ["Amount"] = order.GetProperty("Amount").GetString(),
        ["Account"] = "bench-account",
        ["PlayerId"] = player,
        ["IssuedAt"] = DateTime.UtcNow.ToString("o"),
    };

    /// <summary>
    /// Changes the field before the caller signs, so the signature fits the changed payload, unlike
    /// in Altered.
    /// </summary>
    private static JsonObject With(JsonObject payload, string field, string value)
    {
        payload[field] = value;
        return payload;
    }

    internal static string Receipt(JsonObject payload, byte[] key)
    {
        // The same bytes are signed and sent; serializing a second time could give different text,
        // which the signature would not cover.
        var bytes = Encoding.UTF8.GetBytes(payload.ToJsonString());
        return Body(Base64Url.EncodeToString(bytes), Base64Url.EncodeToString(PlatformSignature.Sign(PlatformSignature.RECEIPT_PURPOSE, bytes, key)));
    }

    // A receipt signed as issued, with its amount changed afterwards.
    private static string Altered(JsonObject payload, byte[] key)
    {
        // The signature must be taken before the amount changes, or the result would be a properly
        // signed receipt for 0.01.
        var signature = PlatformSignature.Sign(PlatformSignature.RECEIPT_PURPOSE, Encoding.UTF8.GetBytes(payload.ToJsonString()), key);
        payload["Amount"] = "0.01";
        return Body(Base64Url.EncodeToString(Encoding.UTF8.GetBytes(payload.ToJsonString())), Base64Url.EncodeToString(signature));
    }

    private static string Body(string payload, string signature) =>
        new JsonObject { ["Receipt"] = new JsonObject { ["Payload"] = payload, ["Signature"] = signature } }.ToJsonString();

    /// <summary>
    /// Returns error statuses to the caller instead of throwing, since a refusal is an expected
    /// answer for forged receipts. Without a token no authorization header is sent, as when opening
    /// a session.
    /// </summary>
    internal static async Task<(HttpStatusCode, string)> SendAsync(HttpClient http, HttpMethod method, string path, string? token, string? json)
    {
        using var request = new HttpRequestMessage(method, path);
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        if (json is not null)
        {
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        }
        using var response = await http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    internal static string RepositoryRoot()
    {
        // Climbs from the program's output folder to the nearest parent holding the solution file;
        // past the top of the drive the parent is null, which ends the loop and throws.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Velmo.slnx")))
        {
            dir = dir.Parent;
        }
        return dir?.FullName ?? throw new DirectoryNotFoundException("repository root not found");
    }
}
