/*
 * Runs live-ops clients against a real server and checks that inventory changes, purchases,
 * content and pictures come through restarts, outages and damaged files with nothing lost or
 * applied twice. Each test starts a Harness, starts a client through it, acts on the client on the
 * logic thread, then compares totals with sums worked out by hand. Disposing a client and starting
 * another with the same device folder and key-value store stands for a restart, and a further
 * start shows whether the service kept each change once. Tests that depend on delivery flush
 * first, since changes are applied locally before the service acknowledges them.
 */
using Velmo.Contracts.LiveOps;
using Velmo.LiveOps.Client;
using Velmo.LiveOps.Ostrel;

namespace Velmo.LiveOps.Tests;

/// <summary>
/// Tests share no state: each one starts its own harness, with a temp folder, server and logic
/// thread of its own, and "await using" tears it down even when an assertion throws.
/// </summary>
public sealed class LiveOpsClientTests
{
    /// <summary>
    /// The sums are 120 - 20 = 100 coins and 5 - 5 = 0 energy. Changes lost at the quit would leave
    /// 0 coins, and a batch applied twice would leave 200, so the same total is checked on two
    /// later starts.
    /// </summary>
    [Fact]
    public async Task A_cold_then_a_warm_start_keep_the_player_and_the_inventory_changes_survive_the_restart()
    {
        await using var harness = await Harness.StartAsync();
        var (first, statuses) = await harness.StartClientAsync(harness.Config());
        // The comparison covers order and count, so a status that is added, missing, repeated or
        // moved fails here. The harness fills the list from the progress callback, and ready has
        // already been reported when it is returned.
        Assert.Equal([LiveOpsStartStatus.CacheLoaded, LiveOpsStartStatus.DataReady, LiveOpsStartStatus.Finished], statuses);
        Assert.Matches("^[0-9a-f]{32}$", first.PlayerId);
        // The id is kept in the key-value store under a key built from the game id and the
        // environment. The second client below is given the same store and must come up as the
        // same player.
        Assert.Equal(first.PlayerId, harness.KeyValues.GetString(LiveOpsClient.PlayerIdKey(harness.Settings.GameId, LiveOpsEnvironment.Development)));
        Assert.Contains("store.json", first.ConfigurationFiles.Keys);
        Assert.Equal(["page_banners", "page_coins"], first.StorePages.Select(p => p.Id));
        Assert.InRange(first.ServerTimeUtc, DateTime.UtcNow.AddMinutes(-1), DateTime.UtcNow.AddMinutes(1));

        // Energy to roll with: a level rises only after a roll the service saw paid.
        await harness.GrantAsync(first.PlayerId, "energy", 5);
        // All changes and reads run as one piece of work on the logic thread. Run takes a function
        // that returns a value, which is why blocks with nothing to return elsewhere end in
        // "return 0".
        await harness.Logic.Run(() =>
        {
            first.AddAmount("coins", 120, GrantReason.TUTORIAL);
            first.RemoveAmount("coins", 20);
            first.RemoveAmount("energy", 5);
            // One enemy defeated: the service takes a level one above the stored one.
            first.Level = 1;
            // Reads are synchronous and see every change at once.
            Assert.Equal(100, first.GetTotalAmount("coins"));
            Assert.Equal(0, first.GetTotalAmount("energy"));
            return first.Level;
        });
        // The game quits at once: what the service did not acknowledge yet is sent at the next start, once.
        await first.DisposeAsync();

        // Config() builds a new object over the same device folder and key-value store, which
        // makes this a warm start. The harness disposes its clients again at the end of the test,
        // so disposing a client must tolerate a second call.
        var (second, _) = await harness.StartClientAsync(harness.Config());
        Assert.Equal(first.PlayerId, second.PlayerId);
        Assert.Equal(first.DeployVersion, second.DeployVersion);
        // Flushing before the reads lets anything left over from the first run reach the service,
        // so a change applied twice would show in the totals.
        await second.FlushAsync();
        Assert.Equal(100, second.GetTotalAmount("coins"));
        Assert.Equal(1, second.Level);
        await second.DisposeAsync();
        var (third, _) = await harness.StartClientAsync(harness.Config());
        Assert.Equal(100, third.GetTotalAmount("coins"));
    }

    /// <summary>
    /// The sum is 50 - 20 = 30. A lost removal would leave 50 and a removal applied twice would
    /// leave 10, so 30 is reached only when it lands once.
    /// </summary>
    [Fact]
    public async Task Changes_made_while_the_service_is_gone_survive_a_quit_and_are_applied_once_when_it_returns()
    {
        await using var harness = await Harness.StartAsync();
        using var proxy = new SwitchableProxy(harness.Server.LiveOpsAddress);
        var config = harness.Config();
        // The client talks to the service through the proxy, so the connection can be cut while
        // the server itself keeps running with its records.
        config.ServiceAddress = proxy.Address(harness.Server.LiveOpsAddress);
        var (first, _) = await harness.StartClientAsync(config);
        await harness.Logic.Run(() =>
        {
            first.AddAmount("coins", 50, GrantReason.TUTORIAL);
            return 0;
        });
        // The 50 coins are delivered before the proxy goes off, which leaves the removal of 20 as
        // the change that has to survive the outage and the quit.
        await first.FlushAsync();
        Assert.True(first.IsOnline);

        proxy.Off();
        await harness.Logic.Run(() =>
        {
            first.RemoveAmount("coins", 20);
            return 0;
        });
        // The change is kept while it cannot be sent, and the client says it is offline.
        using (var budget = new CancellationTokenSource(TimeSpan.FromSeconds(30)))
        {
            // Polls every 20 ms because going offline is noticed only after a failed exchange.
            // When the 30 seconds run out the delay throws, so a client that never reports offline
            // fails the test and does not hang it.
            while (first.IsOnline)
            {
                await Task.Delay(20, budget.Token);
            }
        }
        Assert.Equal(30, await harness.Logic.Run(() => first.GetTotalAmount("coins")));
        // The player quits before the service is back.
        await first.DisposeAsync();

        // The proxy must be back before the next start, because the reused config still points at
        // it. Reusing the object works because StartClientAsync replaces its progress and ready
        // callbacks.
        proxy.On();
        var (second, _) = await harness.StartClientAsync(config);
        await second.FlushAsync();
        Assert.True(second.IsOnline);
        Assert.Equal(30, second.GetTotalAmount("coins"));
        await second.DisposeAsync();
        // This client uses a fresh config and reaches the server directly, without the proxy.
        var (third, _) = await harness.StartClientAsync(harness.Config());
        Assert.Equal(30, third.GetTotalAmount("coins"));
    }

    /// <summary>
    /// A first start is needed to create the cache folder and the player id that names the pending
    /// file. That client is disposed before the file is written, so it cannot touch the file
    /// afterwards.
    /// </summary>
    [Fact]
    public async Task Unsent_changes_in_the_file_an_earlier_version_wrote_are_applied_once_at_the_next_start()
    {
        await using var harness = await Harness.StartAsync();
        var (first, _) = await harness.StartClientAsync(harness.Config());
        var player = first.PlayerId;
        await first.DisposeAsync();
        // The changes as the client kept them on disk before it shared the service's records: losing them would
        // lose the player's progress without a word.
        var cache = Path.GetDirectoryName(Directory.EnumerateFiles(harness.Device, "config.json", SearchOption.AllDirectories).Single())!;
        // The player id in the file name ties the changes to their player. The two entries come to
        // 120 - 20 = 100 coins, and each has its own OpId.
        File.WriteAllText(Path.Combine(cache, "pending_" + player + ".json"),
            """[{"OpId":"9d0c1e","Kind":"add","ItemId":"coins","Amount":120,"Reason":"tutorial","Ref":null},{"OpId":"9d0c1f","Kind":"remove","ItemId":"coins","Amount":20,"Reason":null,"Ref":null}]""");

        var (second, _) = await harness.StartClientAsync(harness.Config());
        // Read before any flush: the entries from the file must already count when the client
        // reports ready. The third start then shows 200 if they were applied again.
        Assert.Equal(100, second.GetTotalAmount("coins"));
        await second.FlushAsync();
        await second.DisposeAsync();

        var (third, _) = await harness.StartClientAsync(harness.Config());
        Assert.Equal(100, third.GetTotalAmount("coins"));
    }

    [Fact]
    public async Task A_content_change_while_running_is_downloaded_reported_and_used_at_the_next_start()
    {
        await using var harness = await Harness.StartAsync();
        var config = harness.Config();
        // Continuations run asynchronously so the test does not carry on inside the client's
        // callback. TrySetResult ignores a second report, where SetResult would throw.
        var changed = new TaskCompletionSource<IReadOnlyList<string>>(TaskCreationOptions.RunContinuationsAsynchronously);
        config.OnContentUpdated = names => changed.TrySetResult(names);
        var (client, _) = await harness.StartClientAsync(config);
        var before = client.DeployVersion;
        var common = Path.Combine(harness.Content, "common.json");
        // Edits the harness's copy of the content, so the fixture in the repository stays as it
        // is. The file must contain a "1": without one the text would not change and there would
        // be no update to report.
        File.WriteAllText(common, File.ReadAllText(common).Replace("1", "3", StringComparison.Ordinal));

        Assert.Equal(["common.json"], await changed.Task.WaitAsync(Eventually.DefaultBudget));
        // A running client keeps the version it started with even after the new content has been
        // downloaded and reported. The switch happens at the next start.
        Assert.Equal(before, client.DeployVersion);
        await client.DisposeAsync();
        var (next, _) = await harness.StartClientAsync(harness.Config());
        Assert.NotEqual(before, next.DeployVersion);
        Assert.Equal(File.ReadAllText(common), next.ConfigurationFiles["common.json"]);
    }

    [Fact]
    public async Task A_content_change_published_between_two_runs_is_used_by_the_start_that_downloads_it()
    {
        await using var harness = await Harness.StartAsync();
        var (first, _) = await harness.StartClientAsync(harness.Config());
        var before = first.DeployVersion;
        await first.DisposeAsync();
        var common = Path.Combine(harness.Content, "common.json");
        File.WriteAllText(common, File.ReadAllText(common).Replace("1", "3", StringComparison.Ordinal));
        using var http = new HttpClient { BaseAddress = harness.Server.LiveOpsAddress };
        // Waits until the service stops announcing the old version. Without this the next start
        // could run before the server has noticed the edited file, and the test would fail now and
        // then.
        await Eventually.ReadUntilAsync(() => http.GetStringAsync("config?branch=main&environment=0"),
            text => !text.Contains(before, StringComparison.Ordinal));

        var config = harness.Config();
        var changed = new List<IReadOnlyList<string>>();
        // Set before the start because the report is expected during it. Assert.Single below also
        // rejects a second report.
        config.OnContentUpdated = changed.Add;
        var (next, _) = await harness.StartClientAsync(config);
        Assert.NotEqual(before, next.DeployVersion);
        Assert.Equal(File.ReadAllText(common), next.ConfigurationFiles["common.json"]);
        // Reported before ready, so the game's log says what this start plays with.
        Assert.Equal(["common.json"], Assert.Single(changed));
    }

    /// <summary>
    /// Crystals go 25 - 5 - 5 - 10 = 5, the last 10 being the price of coins_small. A change
    /// repeated after a session is reopened would leave fewer, and a dropped one would leave more.
    /// </summary>
    [Fact]
    public async Task A_session_that_outlives_its_lifetime_is_opened_again_once_and_changes_tickets_and_purchases_go_on()
    {
        var time = new MovableTime();
        // The movable clock is handed to the server alone and the client's config carries none.
        // The client is therefore not told that time has passed and has to find out from the
        // service's answer.
        await using var harness = await Harness.StartAsync(time: time, sessionLifetime: TimeSpan.FromHours(1));
        var (client, _) = await harness.StartClientAsync(harness.Config());
        var player = client.PlayerId;
        await harness.GrantAsync(player, "crystals", 25);
        await harness.Logic.Run(() =>
        {
            client.RemoveAmount("crystals", 5);
            return 0;
        });
        await client.FlushAsync();

        time.Advance(TimeSpan.FromHours(2));
        await harness.Logic.Run(() =>
        {
            client.RemoveAmount("crystals", 5);
            return 0;
        });
        // The change is sent with a session the service no longer knows: it opens a new one and the change lands once.
        await client.FlushAsync().WaitAsync(Eventually.DefaultBudget);
        // Opening the session again must bring back the same player, not create a new one.
        Assert.Equal(player, client.PlayerId);
        Assert.False(string.IsNullOrEmpty(await client.GetBackendTicketAsync()));

        // Moves past the one-hour lifetime a second time, so that the purchase, not a flush, is
        // the first request to meet the expired session.
        time.Advance(TimeSpan.FromHours(2));
        // CallAsync waits for a callback with a single value, so the success flag and the error
        // are packed into a tuple.
        var (ok, error) = await harness.CallAsync<(bool, LiveOpsError?)>(done => client.PurchaseStoreItem("coins_small", (s, e) => done((s, e))));
        Assert.True(ok, error?.ToString());
        Assert.Equal(5, client.GetTotalAmount("crystals"));
        await client.DisposeAsync();

        // What the service kept: the player's own changes, each once.
        var (again, _) = await harness.StartClientAsync(harness.Config());
        Assert.Equal(player, again.PlayerId);
        Assert.Equal(5, again.GetTotalAmount("crystals"));
        Assert.Equal(2 * 500, again.GetTotalAmount("coins"));
    }

    /// <summary>
    /// The system clock plus an offset, so time keeps running between the jumps. Only GetUtcNow is
    /// overridden; timers and timestamps taken from this provider keep their real pace.
    /// </summary>
    private sealed class MovableTime : TimeProvider
    {
        /// <summary>
        /// Held in ticks and accessed through Interlocked, because the test advances it while
        /// server threads read it.
        /// </summary>
        private long _offset;

        /// <summary>
        /// Jumps add up: two calls with two hours put the clock four hours ahead.
        /// </summary>
        public void Advance(TimeSpan by) => Interlocked.Add(ref _offset, by.Ticks);

        public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + TimeSpan.FromTicks(Interlocked.Read(ref _offset));
    }

    /// <summary>
    /// The 10 crystals granted cover exactly one coins_small. The second attempt therefore meets a
    /// balance of 0 and must fail without touching the 1000 coins.
    /// </summary>
    [Fact]
    public async Task Soft_purchases_pay_after_earlier_changes_and_fail_without_funds()
    {
        await using var harness = await Harness.StartAsync();
        var (client, _) = await harness.StartClientAsync(harness.Config());
        await harness.GrantAsync(client.PlayerId, "crystals", 10);
        var (ok, error) = await harness.CallAsync<(bool, LiveOpsError?)>(done => client.PurchaseStoreItem("coins_small", (s, e) => done((s, e))));
        Assert.True(ok, error?.ToString());
        // The first purchase of a resource pack grants its count twice.
        Assert.Equal(2 * 500, client.GetTotalAmount("coins"));
        Assert.Equal(0, client.GetTotalAmount("crystals"));
        Assert.True(client.IsPurchased("coins_small"));

        (ok, error) = await harness.CallAsync<(bool, LiveOpsError?)>(done => client.PurchaseStoreItem("coins_small", (s, e) => done((s, e))));
        Assert.False(ok);
        Assert.Equal(LiveOpsErrorCode.InsufficientFunds, error!.Code);
        Assert.Equal(2 * 500, client.GetTotalAmount("coins"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_hard_purchase_shows_the_window_and_grants_only_when_confirmed(bool confirm)
    {
        await using var harness = await Harness.StartAsync();
        // The function is the player's answer, and the window records each request with the thread
        // it was shown on. Refusing must leave 0 coins, confirming 2 * 5000 = 10000.
        var window = new ScriptedPaymentWindow((_, _) => confirm);
        var (client, _) = await harness.StartClientAsync(harness.Config(window));
        var (ok, error) = await harness.CallAsync<(bool, LiveOpsError?)>(done => client.PurchaseStoreItem("coins_big", (s, e) => done((s, e))));

        var (request, thread) = Assert.Single(window.Shown);
        Assert.Equal(harness.Logic.ThreadId, thread);
        Assert.Equal(("Chest of coins", 4.99m), (request.ItemName, request.Price));
        Assert.Equal(confirm, ok);
        // The first purchase of a resource pack grants its count twice.
        Assert.Equal(confirm ? 2 * 5000 : 0, client.GetTotalAmount("coins"));
        Assert.Equal(confirm, client.IsPurchased("coins_big"));
        if (!confirm)
        {
            // A refusal reaches the game as Cancelled, while the purchase itself is listed under
            // Failed.
            Assert.Equal(LiveOpsErrorCode.Cancelled, error!.Code);
            var failed = await harness.CallAsync<IReadOnlyList<LiveOpsPurchase>?>(done => client.GetPurchases(PurchaseStatus.Failed, done));
            Assert.Single(failed!);
        }
        // No unfinished receipt may remain after either answer. The folder need not exist, and
        // enumerating a missing one would throw, so its existence is checked first.
        Assert.False(Directory.Exists(Path.Combine(harness.Device, "ostrel", "unfinished")) && Directory.EnumerateFiles(Path.Combine(harness.Device, "ostrel", "unfinished")).Any());
    }

    [Fact]
    public async Task A_payment_confirmed_as_the_game_quits_is_pending_at_the_next_start_and_completes_once()
    {
        await using var harness = await Harness.StartAsync();
        LiveOpsClient? first = null;
        Task? quitting = null;
        // The lambda captures the variable, not its value, so it may be written before the client
        // exists: it runs only when a purchase opens the window. Disposal is started here but
        // awaited later by the test, so the logic thread is not held up waiting for it.
        var window = new ScriptedPaymentWindow((_, _) =>
        {
            // The player confirms, and the game is closed before it hears back.
            quitting = first!.DisposeAsync().AsTask();
            return true;
        });
        (first, _) = await harness.StartClientAsync(harness.Config(window));
        // Logic.Run is used instead of CallAsync because no callback is expected, and CallAsync
        // would wait for one until its budget ran out.
        await harness.Logic.Run(() =>
        {
            first.PurchaseStoreItem("coins_big", (_, _) => Assert.Fail("the quitting game heard back"));
            return 0;
        });
        // The window is shown on the logic thread once the purchase has been asked for at the service.
        await Eventually.HoldsAsync(() => quitting is not null);
        await quitting!;

        var (next, _) = await harness.StartClientAsync(harness.Config());
        // The payment is not granted by the start itself; it stays pending until the game
        // completes it.
        Assert.Equal(0, next.GetTotalAmount("coins"));
        var pending = await harness.CallAsync<IReadOnlyList<LiveOpsPurchase>?>(done => next.GetPurchases(PurchaseStatus.Pending, done));
        var purchase = Assert.Single(pending!);
        Assert.Equal("coins_big", purchase.StoreItemId);
        // Two completions of the same purchase are asked for before either has answered. Both must
        // report success, yet the total must be 10000 and not 20000.
        var results = await Task.WhenAll(
            harness.CallAsync<CompletePurchaseResult>(done => next.CompletePurchase(purchase, done)),
            harness.CallAsync<CompletePurchaseResult>(done => next.CompletePurchase(purchase, done)));
        Assert.All(results, r => Assert.True(r.Success));
        Assert.Equal("coins_big", results[0].StoreItemId);
        Assert.Equal(2 * 5000, next.GetTotalAmount("coins"));
        Assert.Empty((await harness.CallAsync<IReadOnlyList<LiveOpsPurchase>?>(done => next.GetPurchases(PurchaseStatus.Pending, done)))!);
    }

    [Fact]
    public async Task A_paid_order_the_service_lost_is_pending_again_from_the_platforms_receipt_and_granted_once()
    {
        await using var harness = await Harness.StartAsync();
        var (first, _) = await harness.StartClientAsync(harness.Config(new ScriptedPaymentWindow((_, _) => true)));
        var granted = new List<IReadOnlyDictionary<string, int>>();
        // The extra argument receives what was granted. It must be called once, with the doubled
        // count of 2 * 5000.
        var (ok, error) = await harness.CallAsync<(bool, LiveOpsError?)>(done => first.PurchaseStoreItem("coins_big", (s, e) => done((s, e)), granted.Add));
        Assert.True(ok, error?.ToString());
        Assert.Equal(2 * 5000, Assert.Single(granted)["coins"]);
        var player = first.PlayerId;
        await first.DisposeAsync();

        // The service's database put back from a copy taken before the purchase: the order, its receipt and its grant are gone.
        LoseServiceRecords(harness, player);
        var (second, _) = await harness.StartClientAsync(harness.Config());
        // The inventory rows are gone, so 0 shows that the device does not put the coins back on
        // its own. They return only through the pending purchase.
        Assert.Equal(0, second.GetTotalAmount("coins"));
        var pending = Assert.Single((await harness.CallAsync<IReadOnlyList<LiveOpsPurchase>?>(done => second.GetPurchases(PurchaseStatus.Pending, done)))!);
        Assert.Equal("coins_big", pending.StoreItemId);
        var completed = await harness.CallAsync<CompletePurchaseResult>(done => second.CompletePurchase(pending, done));
        Assert.True(completed.Success);
        Assert.Equal(2 * 5000, completed.Granted["coins"]);
        await second.DisposeAsync();

        // The same receipts are shown at every start: nothing is granted a second time.
        var (third, _) = await harness.StartClientAsync(harness.Config());
        Assert.Empty((await harness.CallAsync<IReadOnlyList<LiveOpsPurchase>?>(done => third.GetPurchases(PurchaseStatus.Pending, done)))!);
        Assert.Equal(2 * 5000, third.GetTotalAmount("coins"));
    }

    /// <summary>
    /// Goes through the same quit during payment as the test above, then renames the receipts to
    /// temporary names to imitate a process killed before the rename.
    /// </summary>
    [Fact]
    public async Task A_receipt_left_as_a_temporary_file_by_a_kill_is_put_in_place_and_granted_once_at_the_next_start()
    {
        await using var harness = await Harness.StartAsync();
        LiveOpsClient? first = null;
        Task? quitting = null;
        (first, _) = await harness.StartClientAsync(harness.Config(new ScriptedPaymentWindow((_, _) =>
        {
            quitting = first!.DisposeAsync().AsTask();
            return true;
        })));
        await harness.Logic.Run(() =>
        {
            first.PurchaseStoreItem("coins_big", (_, _) => Assert.Fail("the quitting game heard back"));
            return 0;
        });
        await Eventually.HoldsAsync(() => quitting is not null);
        await quitting!;
        // Killed between the flush of the receipts and their rename: only the temporary copies are on disk.
        var ostrel = Path.Combine(harness.Device, "ostrel");
        // The window's answer stores the platform's record and the unfinished receipt on the logic thread.
        var receipts = await Eventually.ReadUntilAsync(() => Task.FromResult(Directory.GetFiles(ostrel, "ord_*.json*", SearchOption.AllDirectories)),
            files => files.Length == 2 && files.All(f => f.EndsWith(".json", StringComparison.Ordinal)));
        Assert.Equal(2, receipts.Length);
        foreach (var receipt in receipts)
        {
            // Appends process id, a unique part and ".tmp", so ord_x.json becomes something like
            // ord_x.json.4711.ab12.tmp. The next start has to recover the final name from that.
            File.Move(receipt, receipt + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N") + ".tmp");
        }
        // A third temporary file whose JSON stops in the middle of a string. It must not turn into
        // a purchase, which the single pending entry below confirms.
        File.WriteAllText(Path.Combine(ostrel, "unfinished", "ord_cut.json.1.2.tmp"), "{\"OrderId\":\"ord_c");

        var config = harness.Config();
        var logged = new List<string>();
        config.OnLog = logged.Add;
        var (next, _) = await harness.StartClientAsync(config);
        var pending = Assert.Single((await harness.CallAsync<IReadOnlyList<LiveOpsPurchase>?>(done => next.GetPurchases(PurchaseStatus.Pending, done)))!);
        var completed = await harness.CallAsync<CompletePurchaseResult>(done => next.CompletePurchase(pending, done));
        Assert.Equal(2 * 5000, completed.Granted["coins"]);
        // The temporary files must all be gone afterwards, the unreadable one as well as the two
        // put in place.
        Assert.Empty(Directory.GetFiles(ostrel, "*.tmp", SearchOption.AllDirectories));
        Assert.Contains(logged, line => line.Contains("half-stored", StringComparison.Ordinal));
    }

    /// <summary>Takes the player's orders, receipts and inventory out of the service's database, as a restore of an older copy would.</summary>
    private static void LoseServiceRecords(Harness harness, string player)
    {
        // Pooling is off so that disposing the connection really closes the database file. A
        // pooled handle could stop the harness from deleting its temp folder.
        using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(harness.Root, "server", "velmo.db")};Pooling=False");
        db.Open();
        using var command = db.CreateCommand();
        // Receipts must go first: they are found through the order ids in liveops_payments, so
        // deleting the payments before them would leave the subquery empty and the receipts in
        // place.
        command.CommandText = "DELETE FROM liveops_receipts WHERE order_id IN (SELECT order_id FROM liveops_payments WHERE player_id = $p);" +
            "DELETE FROM liveops_payments WHERE player_id = $p; DELETE FROM liveops_inventory WHERE player_id = $p;";
        command.Parameters.AddWithValue("$p", player);
        command.ExecuteNonQuery();
    }

    [Fact]
    public async Task The_platform_account_brings_a_second_device_to_the_same_player()
    {
        await using var harness = await Harness.StartAsync();
        var (deviceA, _) = await harness.StartClientAsync(harness.Config());
        // Signing in on the first device ties the account to its player. The second device can
        // only be led to that player after this.
        var login = await harness.CallAsync<OstrelLoginResult>(done => deviceA.Ostrel.Login(done));
        Assert.True(login.Success, login.Message);
        await harness.GrantAsync(deviceA.PlayerId, "crystals", 33);

        // The same platform account signed in on another device (its own data folder and key-value store).
        var otherDevice = Path.Combine(harness.Root, "device-b");
        Directory.CreateDirectory(Path.Combine(otherDevice, "ostrel"));
        File.Copy(Path.Combine(harness.Device, SandboxSettings.FileName), Path.Combine(otherDevice, SandboxSettings.FileName));
        File.Copy(Path.Combine(harness.Device, "ostrel", "sandbox-account.json"), Path.Combine(otherDevice, "ostrel", "sandbox-account.json"));
        var otherValues = new MemoryKeyValues();
        var (deviceB, _) = await harness.StartClientAsync(harness.Config(device: otherDevice, keyValues: otherValues));
        // With its own key-value store the second device begins as a different player; the
        // settings and account files alone do not change that before the login.
        Assert.NotEqual(deviceA.PlayerId, deviceB.PlayerId);
        Assert.True((await harness.CallAsync<OstrelLoginResult>(done => deviceB.Ostrel.Login(done))).Success);
        // The login changes PlayerId on a running client, so an id read before it no longer holds.
        // The new id is also written to the device's store, where the next start looks for it.
        Assert.Equal(deviceA.PlayerId, deviceB.PlayerId);
        Assert.Equal(33, deviceB.GetTotalAmount("crystals"));
        Assert.Equal(deviceA.PlayerId, otherValues.GetString(LiveOpsClient.PlayerIdKey(harness.Settings.GameId, LiveOpsEnvironment.Development)));

        var wrong = harness.Config(device: otherDevice, keyValues: otherValues);
        // A wrong secret does not stop the client from starting, which StartClientAsync would
        // report; it is refused at the login.
        wrong.ConsumerSecret = "not-the-secret";
        var (deviceC, _) = await harness.StartClientAsync(wrong);
        var refused = await harness.CallAsync<OstrelLoginResult>(done => deviceC.Ostrel.Login(done));
        Assert.Equal(OstrelErrorCode.InvalidCredentials, refused.Code);
    }

    /// <summary>
    /// The names select the damage in the switch of the test below. "empty" has no arm of its own
    /// and takes the default, as would any name added here without one.
    /// </summary>
    public static TheoryData<string> DamagedPictures => new()
    {
        "cut short",
        "garbled",
        "empty",
    };

    [Theory]
    [MemberData(nameof(DamagedPictures))]
    public async Task A_damaged_cached_picture_is_fetched_again_kept_sound_and_logged_once(string damage)
    {
        await using var harness = await Harness.StartAsync();
        var config = harness.Config();
        var logged = new List<string>();
        config.OnLog = logged.Add;
        var (client, _) = await harness.StartClientAsync(config);
        var expected = await harness.CallAsync<byte[]?>(done => client.LoadPicture("pixel.png", done));
        // Both Assert.Single calls rely on one cache folder for the device and one picture loaded
        // so far. Loading another picture earlier would break the lookup.
        var cached = Assert.Single(Directory.GetFiles(Path.Combine(Assert.Single(Directory.GetDirectories(Path.Combine(harness.Device, "liveops"))), "images")));
        var bytes = await File.ReadAllBytesAsync(cached);
        // "cut short" keeps the first half, so 9 bytes become 4. "garbled" inverts the bytes at
        // positions 3, 10, 17 and so on and keeps the length, so a check of the size alone would
        // not notice it.
        await File.WriteAllBytesAsync(cached, damage switch
        {
            "cut short" => bytes[..(bytes.Length / 2)],
            "garbled" => [.. bytes.Select((b, i) => i % 7 == 3 ? (byte)~b : b)],
            _ => [],
        });

        // The first round has to fetch the picture again, and the second must find the repaired
        // copy sound: a second repair would add a second log line and fail below.
        for (var i = 0; i < 2; i++)
        {
            Assert.Equal(expected, await harness.CallAsync<byte[]?>(done => client.LoadPicture("pixel.png", done)));
        }
        Assert.Equal(expected, await File.ReadAllBytesAsync(cached));
        // Counts everything the client has logged since its start, so any other message in this
        // run also fails the test.
        var line = Assert.Single(logged);
        Assert.Contains("pixel.png", line, StringComparison.Ordinal);
    }

    public static TheoryData<string> BrokenPictureCaches => new()
    {
        // the cache folder of pictures is a file: no copy can be written
        "images folder is a file",
        // the cached copy's place is taken by a folder: it can neither be read nor replaced
        "cached copy is a folder",
    };

    [Theory]
    [MemberData(nameof(BrokenPictureCaches))]
    public async Task A_picture_whose_disk_cache_is_broken_still_arrives_from_the_service(string broken)
    {
        await using var harness = await Harness.StartAsync();
        var (client, _) = await harness.StartClientAsync(harness.Config());
        // Read from the published content and not through the client, because loading it there
        // would fill the cache before it is broken.
        var expected = await File.ReadAllBytesAsync(Path.Combine(harness.Content, "images", "pixel.png"));
        var cache = Assert.Single(Directory.GetDirectories(Path.Combine(harness.Device, "liveops")));
        var images = Path.Combine(cache, "images");
        // The folder may or may not exist after a start. It is removed so that the path is free
        // for either kind of breakage.
        if (Directory.Exists(images))
        {
            Directory.Delete(images, recursive: true);
        }
        if (broken == "images folder is a file")
        {
            await File.WriteAllTextAsync(images, "not a folder");
        }
        else
        {
            // A cached picture is named by the lowercase hex SHA-256 of its bytes, and the folder
            // takes exactly that name. If the naming changed, the folder would block nothing and
            // the test would pass without proving anything.
            var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(expected));
            Directory.CreateDirectory(Path.Combine(images, hash));
        }

        // Twice: the first fetch could not keep a copy, so the second fetches again.
        for (var i = 0; i < 2; i++)
        {
            var bytes = await harness.CallAsync<byte[]?>(done => client.LoadPicture("pixel.png", done));
            Assert.Equal(expected, bytes);
        }
    }
}
