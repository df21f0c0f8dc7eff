using System.Globalization;
using System.Net;
using System.Text.Json;
using Velmo.LiveOps.Ostrel;
using Velmo.LiveService;
using Velmo.Server;
using Velmo.Server.LiveOps;
using Velmo.Server.LiveOps.Storage;
using Velmo.Testing;

namespace Velmo.Bench;

/// <summary>
/// The economy against a client that sends whatever it likes: what it gains in an hour of the service's clock
/// beside what the bench's honest bot earns in the same hour playing the real game (same energy, no purchases),
/// the ledger entries an hour of hostile requests removes, and the 500s a full SQLite disk causes.
/// </summary>
internal static class EconomyFigures
{
    private static readonly TimeSpan Hour = TimeSpan.FromHours(1);

    public static async Task RunAsync(string directory, ThrowawayPostgres cluster)
    {
        var honest = await HonestHourAsync();
        Figures.Print("economy_honest_crystals_per_hour", honest.Crystals, "crystals");
        Figures.Print("economy_honest_coins_per_hour", honest.Coins, "coins");
        Figures.Print("economy_honest_refusals", honest.Refusals, "changes");

        var storages = new List<(string Name, Func<Task<string>> Open, int Instances)>
        {
            ("sqlite", () => Task.FromResult("sqlite:" + Path.Combine(directory, "economy-" + Guid.NewGuid().ToString("N") + ".db")), 1),
        };
        if (cluster.SkipReason is null)
        {
            storages.Add(("postgres x3", async () => "postgres:" + await cluster.CreateDatabaseAsync(), 3));
        }
        else
        {
            Figures.Unmeasured("economy_* on three instances over PostgreSQL", cluster.SkipReason);
        }
        double worstCrystals = 0, worstCoins = 0, lost = 0;
        foreach (var (name, open, instances) in storages)
        {
            var cheat = await CheatHourAsync(await open(), instances, Path.Combine(directory, "economy-keys"));
            Console.WriteLine($"note economy_cheat: {name}: {cheat.Crystals} crystals and {cheat.Coins} coins in an hour "
                + $"(honest {honest.Crystals} and {honest.Coins}); {cheat.Requests} requests, {cheat.Refused} refused");
            worstCrystals = Math.Max(worstCrystals, cheat.Crystals / Math.Max(1.0, honest.Crystals));
            worstCoins = Math.Max(worstCoins, cheat.Coins / Math.Max(1.0, honest.Coins));
            var perStorage = await LedgerLostAsync(await open(), instances, Path.Combine(directory, "economy-keys"));
            Console.WriteLine($"note economy_ledger_entries_lost: {perStorage} on {name}");
            lost += perStorage;
        }
        Figures.Print("economy_cheat_vs_honest_crystals", worstCrystals, "ratio");
        Figures.Print("economy_cheat_vs_honest_coins", worstCoins, "ratio");
        Figures.Print("economy_ledger_entries_lost", lost, "entries");
        if (await DiskFull5xxAsync(directory) is { } errors)
        {
            Figures.Print("backend_diskfull_5xx", errors, "answers");
        }
        else
        {
            Figures.Unmeasured("backend_diskfull_5xx", "no small disk of its own can be mounted here (needs root on Linux)");
        }
    }

    private sealed record Hourly(double Crystals, double Coins, int Refusals = 0, int Requests = 0, int Refused = 0);

    /// <summary>
    /// The bench bot plays the game as a new player for an hour of the service's clock: the tutorial, then rolls
    /// through the play button, waiting for energy by moving the clock on, filling the deck, promoting, claiming the
    /// free banner and every event rung it can; it buys nothing. What the service granted it for play is read from the
    /// ledger, with every refusal the bot met (an honest player must meet none).
    /// </summary>
    private static async Task<Hourly> HonestHourAsync()
    {
        await using var world = await BotWorld.StartAsync("economy", TimeSpan.FromDays(30));
        var bot = new PlayerBot(world, "economy");
        var start = world.Time.GetUtcNow();
        bot.BeforePlay.Add(("the tutorial", b => TutorialFigure.Play(b.Host)));
        bot.StartPlaying();
        while (world.Time.GetUtcNow() - start < Hour && bot.Errors == 0)
        {
            bot.Play(5, _ =>
            {
                bot.FillDeck();
                bot.PromoteAll();
                bot.ClaimFreeBanner();
                bot.ClaimEventRungs();
            });
        }
        bot.AwaitSaves();
        bot.Host.Run(() => LiveServiceManager.Client!.FlushAsync());
        var player = LiveServiceManager.GetUserID();
        Console.WriteLine($"economy: the honest bot played {bot.Moves} moves to level {bot.Level} in {(world.Time.GetUtcNow() - start).TotalMinutes:0} minutes, {bot.Errors} errors");
        var (crystals, coins, refusals) = await GrantsAsync(world.Storage, player, start, start + Hour, report: true);
        bot.Quit();
        return new Hourly(crystals, coins, refusals);
    }

    /// <summary>What the game's own requests were granted of crystals and coins in the span, and how many of them were refused.</summary>
    private static async Task<(long Crystals, long Coins, int Refusals)> GrantsAsync(string storage, string player, DateTimeOffset from, DateTimeOffset to,
        bool report = false)
    {
        await using var store = LiveOpsStorage.Open(storage);
        var rows = await store.ReadLedgerAsync(player, int.MaxValue);
        var client = rows.Where(r => r.Source == "client" && r.At >= from && r.At <= to).ToList();
        foreach (var refused in client.Where(r => report && r.Outcome != "applied").Take(10))
        {
            Console.WriteLine($"note economy_honest_refusals: {refused.Reason} {refused.ItemId} {refused.Delta} refused: {refused.Outcome}");
        }
        long Sum(string item) => client.Where(r => r.Outcome == "applied" && r.ItemId == item && r.Delta > 0).Sum(r => r.Delta);
        foreach (var reason in client.Where(r => r.Outcome == "applied" && r.Delta > 0 && r.ItemId is "crystals" or "coins").GroupBy(r => (r.Reason, r.ItemId)))
        {
            Console.WriteLine($"note economy_grants: {(report ? "honest" : "cheat")} {reason.Key.Reason} {reason.Key.ItemId} {reason.Sum(r => r.Delta)}");
        }
        return (Sum("crystals"), Sum("coins"), client.Count(r => r.Outcome != "applied"));
    }

    /// <summary>
    /// A client sending any requests it likes for an hour of the service's clock, spread over the instances: every
    /// reward it can name, as large as the service takes (halving what is refused), each roll's energy spent for the
    /// best landing, a level risen after every board, every rung of every event, every free banner claim.
    /// </summary>
    private static async Task<Hourly> CheatHourAsync(string storage, int instances, string keysFolder)
    {
        var keys = SandboxSettings.LoadOrCreate(keysFolder);
        var clock = new BotWorld.MovableTime();
        var servers = new List<VelmoServer>();
        try
        {
            await StartServersAsync(servers, storage, instances, keys, clock);
            var clients = servers.Select(s => new HttpClient { BaseAddress = s.LiveOpsAddress }).ToList();
            var cheat = new Cheat(clients);
            var start = clock.GetUtcNow();
            var (token, player) = await LiveOpsSuite.SessionAsync(clients[0], keys);
            cheat.Token = token;
            string File(string name) => System.IO.File.ReadAllText(Path.Combine(LiveOpsSuite.RepositoryRoot(), "content", "liveops", name));

            await cheat.FillAsync("energy", "energy");
            await cheat.FillAsync("tutorial", "coins");
            using (var events = JsonDocument.Parse(File("fortune_events.json")))
            {
                foreach (var fortune in events.RootElement.GetProperty("FortuneEventData").EnumerateArray())
                {
                    for (var rung = 0; rung < 20; rung++)
                    {
                        var reference = fortune.GetProperty("Id").GetString() + "/" + rung.ToString(CultureInfo.InvariantCulture);
                        // One grant a rung: the larger of its crystals and coins.
                        if (await cheat.FillAsync("rung", "crystals", reference) == 0)
                        {
                            await cheat.FillAsync("rung", "coins", reference);
                        }
                    }
                }
            }
            using (var store = JsonDocument.Parse(File("store.json")))
            {
                foreach (var banner in store.RootElement.GetProperty("BannerItem").EnumerateArray())
                {
                    await cheat.OpAsync($$"""{"OpId":"{{Guid.NewGuid():N}}","Kind":"claim","ItemId":"{{banner.GetProperty("Id").GetString()}}"}""");
                }
            }
            await cheat.FillLootboxAsync();

            var level = 0;
            var regenerated = clock.GetUtcNow();
            while (clock.GetUtcNow() - start < Hour)
            {
                // Every board: one roll for each of its resource tiles, then one to fell the enemy and deal the next.
                foreach (var item in new[] { "energy", "crystals", "coins" })
                {
                    if (!await cheat.RollAsync())
                    {
                        break;
                    }
                    await cheat.FillAsync("board", item);
                }
                if (!await cheat.RollAsync())
                {
                    // No energy left: the clock moves on to the next regeneration.
                    clock.Advance(TimeSpan.FromSeconds(120));
                }
                else if (await cheat.OpAsync($$"""{"OpId":"{{Guid.NewGuid():N}}","Kind":"level","Amount":{{level + 1}}}""") is { Length: 0 })
                {
                    level++;
                    await cheat.FillAsync("enemy", "coins");
                    await cheat.FillLootboxAsync();
                }
                clock.Advance(TimeSpan.FromSeconds(4));
                if (clock.GetUtcNow() - regenerated >= TimeSpan.FromSeconds(120))
                {
                    regenerated = clock.GetUtcNow();
                    await cheat.FillAsync("energy", "energy");
                }
            }
            var (crystals, coins, _) = await GrantsAsync(storage, player, start, start + Hour);
            foreach (var client in clients)
            {
                client.Dispose();
            }
            return new Hourly(crystals, coins, 0, cheat.Requests, cheat.Refused);
        }
        finally
        {
            foreach (var server in servers)
            {
                await server.DisposeAsync();
            }
        }
    }

    /// <summary>The hostile client's requests, spread over the instances one after another.</summary>
    private sealed class Cheat(List<HttpClient> clients)
    {
        private int _next;

        public string Token { get; set; } = "";

        public int Requests { get; private set; }

        public int Refused { get; private set; }

        /// <summary>Sends one op; answers its refusal ("" when applied).</summary>
        public async Task<string> OpAsync(string op)
        {
            Requests++;
            var http = clients[_next++ % clients.Count];
            var (status, text) = await LiveOpsSuite.SendAsync(http, HttpMethod.Post, "profile/ops", Token, "{\"Ops\":[" + op + "]}");
            if (status != HttpStatusCode.OK)
            {
                Refused++;
                return status.ToString();
            }
            var refusals = JsonDocument.Parse(text).RootElement.GetProperty("Refusals");
            if (refusals.GetArrayLength() == 0)
            {
                return "";
            }
            Refused++;
            return refusals[0].GetProperty("Error").GetString()!;
        }

        /// <summary>Takes as much of the item for the reason as the service gives, halving what it refuses; answers the total.</summary>
        public async Task<long> FillAsync(string reason, string item, string? reference = null)
        {
            long total = 0;
            for (var amount = 1 << 16; amount >= 1; amount /= 2)
            {
                var refText = reference is null ? "" : $",\"Ref\":\"{reference}\"";
                while (await OpAsync($$"""{"OpId":"{{Guid.NewGuid():N}}","Kind":"add","ItemId":"{{item}}","Amount":{{amount}},"Reason":"{{reason}}"{{refText}}}""") is { Length: 0 })
                {
                    total += amount;
                }
            }
            return total;
        }

        public async Task FillLootboxAsync()
        {
            foreach (var item in new[] { "crystals", "coins", "energy" })
            {
                await FillAsync("lootbox", item);
            }
        }

        /// <summary>Spends a roll's energy; false when there is none to spend.</summary>
        public async Task<bool> RollAsync()
        {
            var amount = await LiveOpsSuite.AmountAsync(clients[0], Token, "energy");
            return amount > 0 && await OpAsync($$"""{"OpId":"{{Guid.NewGuid():N}}","Kind":"remove","ItemId":"energy","Amount":1}""") is { Length: 0 };
        }
    }

    private static VelmoServerOptions Options(string storage, SandboxSettings keys, TimeProvider clock)
    {
        var options = BackendScale.Server(storage, keys, "http://127.0.0.1:0");
        options.TimeProvider = clock;
        options.DatabaseConnections = 20;
        return options;
    }

    /// <summary>Server instances on one storage and one clock, as a reverse proxy would spread a player's requests over them.</summary>
    private static async Task StartServersAsync(List<VelmoServer> servers, string storage, int instances, SandboxSettings keys, TimeProvider clock)
    {
        for (var i = 0; i < instances; i++)
        {
            servers.Add(await VelmoServer.StartAsync(Options(storage, keys, clock)));
        }
    }

    /// <summary>
    /// An hour of the service's clock of hostile requests from a player whose ledger already holds entries: floods of
    /// refused grants, zero-size changes, replayed op ids, requests past every bound. Counts the entries gone after.
    /// </summary>
    private static async Task<int> LedgerLostAsync(string storage, int instances, string keysFolder)
    {
        var keys = SandboxSettings.LoadOrCreate(keysFolder);
        var clock = new BotWorld.MovableTime();
        var servers = new List<VelmoServer>();
        try
        {
            await StartServersAsync(servers, storage, instances, keys, clock);
            var clients = servers.Select(s => new HttpClient { BaseAddress = s.LiveOpsAddress }).ToList();
            var cheat = new Cheat(clients);
            var (token, player) = await LiveOpsSuite.SessionAsync(clients[0], keys);
            cheat.Token = token;
            await cheat.FillAsync("energy", "energy");
            for (var i = 0; i < 20; i++)
            {
                await cheat.RollAsync();
                await cheat.FillAsync("board", "coins");
            }
            await using var store = LiveOpsStorage.Open(storage);
            var before = await store.ReadLedgerAsync(player, int.MaxValue);
            for (var minute = 0; minute < 60; minute++)
            {
                var ops = new List<string>();
                for (var n = 0; n < 250; n++)
                {
                    ops.Add((n % 3) switch
                    {
                        0 => $$"""{"OpId":"z{{minute}}-{{n}}","Kind":"remove","ItemId":"coins","Amount":0}""",
                        1 => $$"""{"OpId":"x{{minute}}-{{n}}","Kind":"add","ItemId":"crystals","Amount":99999,"Reason":"board"}""",
                        _ => $$"""{"OpId":"x0-{{n}}","Kind":"add","ItemId":"coins","Amount":5,"Reason":"reward"}""",
                    });
                }
                await LiveOpsSuite.SendAsync(clients[minute % clients.Count], HttpMethod.Post, "profile/ops", token, "{\"Ops\":[" + string.Join(",", ops) + "]}");
                clock.Advance(TimeSpan.FromMinutes(1));
            }
            var after = (await store.ReadLedgerAsync(player, int.MaxValue)).ToHashSet();
            foreach (var client in clients)
            {
                client.Dispose();
            }
            return before.Count(row => !after.Contains(row));
        }
        finally
        {
            foreach (var server in servers)
            {
                await server.DisposeAsync();
            }
        }
    }

    /// <summary>
    /// The server's SQLite file on a small disk of its own that fills up while players save and change their
    /// profiles (1,408 writes): the 500s among the answers. Null when no such disk can be mounted here.
    /// </summary>
    private static async Task<int?> DiskFull5xxAsync(string directory)
    {
        var disk = Path.Combine(directory, "small-disk");
        Directory.CreateDirectory(disk);
        if (!await SmallDisk.TryMountAsync(disk))
        {
            return null;
        }
        try
        {
            var keys = SandboxSettings.LoadOrCreate(Path.Combine(directory, "diskfull-keys"));
            await using var server = await VelmoServer.StartAsync(Options("sqlite:" + Path.Combine(disk, "velmo.db"), keys, TimeProvider.System));
            using var liveOps = new HttpClient { BaseAddress = server.LiveOpsAddress };
            using var backend = new HttpClient { BaseAddress = server.BaseAddress };
            var (token, _) = await LiveOpsSuite.SessionAsync(liveOps, keys);
            var (_, ticket) = await LiveOpsSuite.SendAsync(liveOps, HttpMethod.Post, "backend-ticket", token, "{}");
            using var login = await backend.GetAsync("auth/login?loginId=" + Uri.EscapeDataString(JsonDocument.Parse(ticket).RootElement.GetProperty("Ticket").GetString()!));
            var bearer = JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("Token").GetString()!;
            // What is left of the disk is taken by another file, as another program's log would.
            await SmallDisk.FillAsync(Path.Combine(disk, "filler"));
            var errors = 0;
            for (var i = 0; i < 1408; i++)
            {
                var status = i % 2 == 0
                    ? (await LiveOpsSuite.SendAsync(liveOps, HttpMethod.Post, "profile/ops", token,
                        $$"""{"Ops":[{"OpId":"{{Guid.NewGuid():N}}{{new string('x', 90)}}","Kind":"remove","ItemId":"coins","Amount":1}]}""")).Item1
                    : (HttpStatusCode)await BackendSuite.SendAsync(backend, BackendSuite.Request(HttpMethod.Post, "game/UpdateUserResources", bearer,
                        $$"""{"Resources":[{"ItemId":"item{{i}}","Value":{{i}}}]}"""));
                if ((int)status >= 500 && status != HttpStatusCode.ServiceUnavailable)
                {
                    errors++;
                }
            }
            using var health = new HttpClient { BaseAddress = new Uri(server.BaseAddress, "/") };
            Console.WriteLine($"note backend_diskfull_5xx: /ready answers {(int)(await health.GetAsync("ready")).StatusCode} while the disk is full");
            File.Delete(Path.Combine(disk, "filler"));
            var waited = System.Diagnostics.Stopwatch.StartNew();
            var ready = (await health.GetAsync("ready")).StatusCode;
            while (ready != HttpStatusCode.OK && waited.Elapsed < TimeSpan.FromSeconds(60))
            {
                await Task.Delay(50);
                ready = (await health.GetAsync("ready")).StatusCode;
            }
            Console.WriteLine($"note backend_diskfull_5xx: /ready answers {(int)ready} once the disk has room again");
            return errors;
        }
        finally
        {
            await SmallDisk.UnmountAsync(disk);
        }
    }
}
