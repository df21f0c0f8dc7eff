/*
 * Starts a real VelmoServer with its live-operations service and gives tests an HTTP client plus
 * helpers that build requests and signed platform messages. A test awaits StartAsync, gets a
 * player token from a session, then sends calls with it; the JSON helpers go through SendAsync,
 * and all but the session call reach it through OkAsync. Receipts and access tokens are accepted
 * or refused by the key they are signed with, so tests normally sign with PlatformKey. Dispose the
 * instance at the end to stop both client and server.
 */
using System.Buffers.Text;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmo.Contracts.LiveOps;
using Velmo.Server.LiveOps;

namespace Velmo.Server.Tests.LiveOps;

/// <summary>A server with the live-operations service on loopback, the small test configuration and a fresh platform key.</summary>
public sealed class LiveOpsTestServer : IAsyncDisposable
{
    public const string GAME_ID = "velmo-test";
    public const string PUBLIC_KEY = "public-test-key";
    public const string CONSUMER_KEY = "consumer-test-key";
    public const string BRANCH = "main";
    public const string OPERATOR_KEY = "operator-test-key-0123456789abcdef";

    /// <summary>
    /// Takes a server that is already running, because the client's base address is read from it
    /// here. StartAsync is the way to get an instance.
    /// </summary>
    private LiveOpsTestServer(VelmoServer server, byte[] key, LiveOpsEnvironment environment, string storage)
    {
        Storage = storage;
        Server = server;
        PlatformKey = key;
        Environment = environment;
        Http = new HttpClient { BaseAddress = server.LiveOpsAddress };
    }

    public VelmoServer Server { get; }

    /// <summary>The storage setting the server runs on.</summary>
    public string Storage { get; }

    public HttpClient Http { get; }

    /// <summary>
    /// 32 random bytes drawn for each start, so a message signed for one server instance does not
    /// verify on another. It holds the key made in StartAsync, even if the configure callback puts
    /// a different one in the options.
    /// </summary>
    public byte[] PlatformKey { get; }

    public LiveOpsEnvironment Environment { get; }

    /// <summary>
    /// Walks up from the test binaries until a folder holds Velmo.slnx, so it works from any build
    /// output depth inside the repository. Above the drive root Parent is null, which ends the loop
    /// and leads to the exception.
    /// </summary>
    public static string FixtureFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Velmo.slnx")))
        {
            dir = dir.Parent;
        }
        return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("repository root not found"), "tests", "fixtures", "liveops-small");
    }

    /// <summary>The game's own lootbox drop table, which the service bounds lootbox contents by.</summary>
    public static string LootboxTable() => Path.GetFullPath(Path.Combine(FixtureFolder(), "..", "..", "..", "content", "data", "LootboxesData.json"));

    /// <summary>
    /// Everything but the storage setting has a default: the small fixture configuration, the
    /// production environment and the system clock. Pass a TimeProvider to control time in the
    /// server.
    /// </summary>
    public static async Task<LiveOpsTestServer> StartAsync(string storage, LiveOpsEnvironment environment = LiveOpsEnvironment.Production, string? content = null,
        TimeProvider? time = null, Action<LiveOpsServerOptions>? configure = null, Action<Microsoft.Extensions.Logging.ILoggingBuilder>? logging = null)
    {
        var key = RandomNumberGenerator.GetBytes(32);
        var liveOps = new LiveOpsServerOptions
        {
            ContentFolder = content ?? FixtureFolder(),
            LootboxTable = LootboxTable(),
            Branch = BRANCH,
            Environment = environment,
            GameId = GAME_ID,
            PublicKey = PUBLIC_KEY,
            ConsumerKey = CONSUMER_KEY,
            PlatformKey = key,
            OperatorKey = OPERATOR_KEY,
        };
        // Runs after the defaults are set and before the server starts, so a test can override any
        // of them.
        configure?.Invoke(liveOps);
        var server = await VelmoServer.StartAsync(new VelmoServerOptions
        {
            Storage = storage,
            TimeProvider = time ?? TimeProvider.System,
            ConfigureLogging = logging,
            LiveOps = liveOps,
            // The dashboard's figures are written at start and when a test flushes them, never in between.
            Console = { MetricsInterval = TimeSpan.FromHours(1) },
        });
        return new LiveOpsTestServer(server, key, environment, storage);
    }

    /// <summary>
    /// Null arguments for the player id and secret are written as JSON null, not left out. The
    /// environment and public key can be overridden to send values that differ from the server's
    /// own.
    /// </summary>
    public string SessionBody(string? playerId = null, string? secret = null, int? environment = null, string publicKey = PUBLIC_KEY) =>
        new JsonObject
        {
            ["GameId"] = GAME_ID,
            ["PublicKey"] = publicKey,
            ["Environment"] = environment ?? (int)Environment,
            ["Branch"] = BRANCH,
            ["Platform"] = 9,
            ["PlayerId"] = playerId,
            ["DeviceSecret"] = secret,
        }.ToJsonString();

    /// <summary>Opens a session; returns the answer's fields (PlayerId, DeviceSecret, Token).</summary>
    public async Task<JsonElement> SessionAsync(string? playerId = null, string? secret = null)
    {
        var (status, body) = await SendAsync(HttpMethod.Post, "session", null, SessionBody(playerId, secret));
        Assert.True(status == HttpStatusCode.OK, $"{status}: {body}");
        // Clone detaches the element from its JsonDocument, so callers can keep it without holding
        // the document.
        return JsonDocument.Parse(body).RootElement.Clone();
    }

    public async Task<string> NewPlayerTokenAsync() => (await SessionAsync()).GetProperty("Token").GetString()!;

    /// <summary>
    /// Returns the status without checking it, so tests of refused requests use this one. The path
    /// is relative to the client's base address, and a null token sends no Authorization header.
    /// </summary>
    public async Task<(HttpStatusCode Status, string Body)> SendAsync(HttpMethod method, string path, string? token, string? json = null)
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
        using var response = await Http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Accepts exactly 200; another success code such as 204 fails too, with the body in the
    /// message.
    /// </summary>
    public async Task<JsonElement> OkAsync(HttpMethod method, string path, string? token, string? json = null)
    {
        var (status, body) = await SendAsync(method, path, token, json);
        Assert.True(status == HttpStatusCode.OK, $"{method} {path}: {status}: {body}");
        return JsonDocument.Parse(body).RootElement.Clone();
    }

    /// <summary>
    /// An item missing from the inventory counts as 0. Only the first entry with the id is read;
    /// amounts are not summed.
    /// </summary>
    public async Task<int> AmountAsync(string token, string itemId)
    {
        var profile = await OkAsync(HttpMethod.Get, "profile", token);
        return profile.GetProperty("Inventory").EnumerateArray()
            .Where(e => e.GetProperty("ItemId").GetString() == itemId).Select(e => e.GetProperty("Amount").GetInt32()).FirstOrDefault();
    }

    /// <summary>
    /// Adds to an item: as the game grants it for <paramref name="reason"/> (a client op the grant rules judge), or
    /// without a reason as an operator's grant (funds for a test of something else).
    /// </summary>
    public async Task<JsonElement> AddAsync(string token, string itemId, int amount, string? opId = null, string? reason = null, string? reference = null)
    {
        // A fresh id makes each call a separate operation; pass opId to send the same one twice.
        opId ??= Guid.NewGuid().ToString("N");
        if (reason is null)
        {
            // The operator route names the player by id, not by token, so the id is looked up
            // first. The reference is not used on this path.
            var player = (await OkAsync(HttpMethod.Get, "profile", token)).GetProperty("PlayerId").GetString();
            return await OkAsync(HttpMethod.Post, $"operator/players/{player}/grant", OPERATOR_KEY,
                $$"""{"OpId":"{{opId}}","ItemId":"{{itemId}}","Amount":{{amount}},"Reason":"test funds"}""");
        }
        // The fragment brings its own leading comma, so it can be left out whole. The space before
        // the closing quotes keeps the JSON quote from joining the raw string's delimiter.
        var refText = reference is null ? "" : $$""","Ref":"{{reference}}" """;
        return await OkAsync(HttpMethod.Post, "profile/ops", token,
            $$"""{"Ops":[{"OpId":"{{opId}}","Kind":"add","ItemId":"{{itemId}}","Amount":{{amount}},"Reason":"{{reason}}"{{refText}}}]}""");
    }

    /// <summary>Sends client ops (a JSON list's members) and answers the profile.</summary>
    public Task<JsonElement> OpsAsync(string token, params string[] ops) =>
        OkAsync(HttpMethod.Post, "profile/ops", token, "{\"Ops\":[" + string.Join(",", ops) + "]}");

    /// <summary>The refusal errors of a profile answer, in order.</summary>
    public static List<string> Refusals(JsonElement profile) =>
        [.. profile.GetProperty("Refusals").EnumerateArray().Select(r => r.GetProperty("Error").GetString()!)];

    /// <summary>A receipt as the platform signs it; <paramref name="key"/> defaults to the server's platform key.</summary>
    /// <summary>The body of a new real-money order for the test configuration's paid item, with a fresh op id.</summary>
    public static string NewOrder(string opId = "") =>
        $$"""{"OpId":"{{(opId.Length > 0 ? opId : Guid.NewGuid().ToString("N"))}}","StoreItemId":"coins_big"}""";

    /// <summary>
    /// The payload is serialized once, and the same bytes are both encoded and signed. Serializing
    /// again for the signature could give different bytes and break verification.
    /// </summary>
    public static string Receipt(JsonObject payload, byte[] key)
    {
        var bytes = Encoding.UTF8.GetBytes(payload.ToJsonString());
        return new JsonObject
        {
            ["Receipt"] = new JsonObject
            {
                ["Payload"] = Base64Url.EncodeToString(bytes),
                ["Signature"] = Base64Url.EncodeToString(PlatformSignature.Sign(PlatformSignature.RECEIPT_PURPOSE, bytes, key)),
            },
        }.ToJsonString();
    }

    /// <summary>
    /// Copies the order's id, product and amount so that the receipt matches it. The result is a
    /// plain JsonObject, so a test can alter a field before passing it to Receipt.
    /// </summary>
    public static JsonObject ReceiptPayload(JsonElement order, string playerId) => new()
    {
        ["OrderId"] = order.GetProperty("OrderId").GetString(),
        ["ProductId"] = order.GetProperty("ProductId").GetString(),
        ["Amount"] = order.GetProperty("Amount").GetString(),
        ["Account"] = "sandbox-account",
        ["PlayerId"] = playerId,
        ["IssuedAt"] = DateTime.UtcNow.ToString("o"),
    };

    /// <summary>
    /// The token lasts five minutes from its issue time, and age moves that time back: an age of
    /// six minutes gives a token that expired one minute ago.
    /// </summary>
    public static string AccessToken(string account, byte[] key, string consumerKey = CONSUMER_KEY, TimeSpan? age = null)
    {
        var issued = DateTime.UtcNow - (age ?? TimeSpan.Zero);
        var bytes = Encoding.UTF8.GetBytes(new JsonObject
        {
            ["Account"] = account,
            ["ConsumerKey"] = consumerKey,
            ["IssuedAt"] = issued.ToString("o"),
            ["ExpiresAt"] = (issued + TimeSpan.FromMinutes(5)).ToString("o"),
        }.ToJsonString());
        // Signed for the login purpose, where a receipt uses the receipt purpose, so the two kinds
        // of message are kept apart even under one key.
        return new JsonObject
        {
            ["AccessToken"] = new JsonObject
            {
                ["Payload"] = Base64Url.EncodeToString(bytes),
                ["Signature"] = Base64Url.EncodeToString(PlatformSignature.Sign(PlatformSignature.LOGIN_PURPOSE, bytes, key)),
            },
        }.ToJsonString();
    }

    /// <summary>
    /// The client goes first, so it is closed before the server it talks to shuts down.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
    }
}
