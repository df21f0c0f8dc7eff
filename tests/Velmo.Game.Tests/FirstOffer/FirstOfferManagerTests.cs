/*
 * Checks the life of the first offer: not started, active with a 72-hour countdown, then complete
 * through purchases or by force. FirstOfferManager is static, so each test starts from a reset
 * manager, and Restart imitates a new launch by resetting it and running Init against the backend
 * again. What survives a restart is therefore only what the server stored for the player. Saves
 * are not awaited by the manager, so stored values are polled until they arrive.
 */
using Velmo.Engine.Hosting;
using Velmo.FirstOfferModule;
using Velmo.Game.Tests.Backend;
using Velmo.Game.Tests.FortuneEvent;
using Velmo.ShopModule;

namespace Velmo.Game.Tests.FirstOffer;

/// <summary>
/// The manager is shared static state; classes in one xUnit collection do not run in parallel,
/// which keeps others in this collection from changing it mid-test.
/// </summary>
[Collection(BackendManagerCollection.Name)]
public sealed class FirstOfferManagerTests : IClassFixture<BackendServer>, IDisposable
{
    /// <summary>
    /// The 42 seconds are deliberate test data: the start is stored in whole minutes, so they must
    /// drop out of the stored value.
    /// </summary>
    private static readonly DateTime Now = new(2026, 5, 4, 10, 30, 42, DateTimeKind.Utc);
    private static readonly DateTime Epoch = new(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private readonly BackendServer _server;
    private readonly HeadlessHost _host = new(new HeadlessHostOptions { StartTimeUtc = Now });
    /// <summary>
    /// The manager's purchase check is bound to this set itself, so an id added later counts at
    /// once.
    /// </summary>
    private readonly HashSet<string> _bought = [];
    private readonly List<ShopItemData> _items = [new() { ShopItemId = "offer_a" }, new() { ShopItemId = "offer_b" }, new() { ShopItemId = "offer_c" }];
    /// <summary>
    /// Kept across restarts so that each one reads the same player's stored state.
    /// </summary>
    private PlayerBackend? _player;

    public FirstOfferManagerTests(BackendServer server)
    {
        _server = server;
        FirstOfferManager.Reset();
        FirstOfferManager.IsItemPurchased = _bought.Contains;
    }

    public void Dispose()
    {
        FirstOfferManager.Reset();
        _player?.Dispose();
        _host.Dispose();
    }

    /// <summary>A fresh start of the game: the manager forgets everything and reads the backend again.</summary>
    private async Task<FirstOfferState> Restart()
    {
        _player ??= await PlayerBackend.LogInAsync(_server);
        FirstOfferManager.Reset();
        // Assigned after Reset and before Init, so the check is in place whatever Reset clears.
        FirstOfferManager.IsItemPurchased = _bought.Contains;
        var (state, _) = await _host.RunAsync(() => FirstOfferManager.Init(72, _items));
        return state;
    }

    /// <summary>Steps frames until the fire-and-forget save has reached the server with this value (or the wall-clock budget has passed).</summary>
    private Task<Dictionary<string, int>> StoredOnceSent(string item, int value) => Eventually.ReadUntilAsync(
        _player!.StoredAsync,
        stored => stored.GetValueOrDefault(item, int.MinValue) == value,
        pause: () => _host.RunAsync(() => Task.Delay(Eventually.PollInterval)));

    [Fact]
    public async Task The_offer_starts_counts_down_from_72_hours_and_stays_active_through_a_restart_until_its_time_is_over()
    {
        // The clock stays at the start time, however long the backend's answers take in host time: the stored start is its minute.
        _host.MoveClockWithFrames = false;
        Assert.Equal(FirstOfferState.None, await Restart());
        Assert.False(FirstOfferManager.IsActive);

        var shown = new List<TimeSpan>();
        await _host.RunAsync(async () =>
        {
            FirstOfferManager.StartOffer();
            var timer = FirstOfferManager.ActivateTimer(shown.Add);
            // Waited for synchronously while the first countdown runs, so the second call must
            // come back already finished and never report a time.
            FirstOfferManager.ActivateTimer(_ => Assert.Fail("a second countdown started")).GetAwaiter().GetResult();
            // Two and a half seconds cover the reports at 0, 1 and 2 seconds and end well away
            // from the next: 72:00:00, 71:59:59, 71:59:58.
            await _host.Engine.Tasks.Delay(2.5f);
            FirstOfferManager.StopTimer();
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => timer);
        });
        Assert.Equal([TimeSpan.FromHours(72), TimeSpan.FromHours(72) - TimeSpan.FromSeconds(1), TimeSpan.FromHours(72) - TimeSpan.FromSeconds(2)], shown);
        Assert.True(FirstOfferManager.IsFirstShowed);
        // From the epoch to 10:30:42 on 4 May 2026 is 488 days, 10 hours and 30.7 minutes; the
        // cast cuts this to 703350.
        var minutes = (int)(Now - Epoch).TotalMinutes;
        Assert.Equal(1, (await StoredOnceSent(FirstOfferApiHelper.timer_ID, minutes))[FirstOfferApiHelper.step_ID]);

        Assert.Equal(FirstOfferState.Active, await Restart());
        Assert.False(FirstOfferManager.IsFirstShowed);
        // The limit counts from the stored minute, not from the 42 seconds after it: at exactly 72
        // hours the time is not yet over, one second later it is.
        _host.Clock.UtcNow = Epoch.AddMinutes(minutes).AddHours(72);
        Assert.False(_host.Run(() => Task.FromResult(FirstOfferManager.IsTimePassed)));
        _host.Clock.UtcNow += TimeSpan.FromSeconds(1);
        Assert.True(_host.Run(() => Task.FromResult(FirstOfferManager.IsTimePassed)));

        var last = TimeSpan.MaxValue;
        // With the time over, the countdown ends by itself without StopTimer, and its last report
        // must be zero.
        await _host.RunAsync(() => FirstOfferManager.ActivateTimer(t => last = t));
        Assert.Equal(TimeSpan.Zero, last);

        // The device's clock set back before the stored start: the countdown shows the offer's span, not more.
        Assert.Equal(FirstOfferState.Active, await Restart());
        // The clock is 6 minutes 52 seconds before the stored start, so plain subtraction would
        // show 72:06:52.
        _host.Clock.UtcNow = Epoch.AddMinutes(minutes) - TimeSpan.FromMinutes(6) - TimeSpan.FromSeconds(52);
        var first = TimeSpan.Zero;
        await _host.RunAsync(async () =>
        {
            // Zero stands for "nothing reported yet", so only the first non-zero report is kept.
            var timer = FirstOfferManager.ActivateTimer(t => first = first == TimeSpan.Zero ? t : first);
            await _host.Engine.Tasks.Delay(0.5f);
            FirstOfferManager.StopTimer();
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => timer);
        });
        Assert.Equal(TimeSpan.FromHours(72), first);

        _host.Run(() =>
        {
            FirstOfferManager.ForceCompleteOffer();
            return Task.CompletedTask;
        });
        Assert.Equal(4, (await StoredOnceSent(FirstOfferApiHelper.step_ID, 4))[FirstOfferApiHelper.step_ID]);
        Assert.Equal(FirstOfferState.Complete, await Restart());
        Assert.False(FirstOfferManager.IsActive);
    }

    /// <summary>
    /// The last entry of the item list ends the offer alone; otherwise two purchases are needed. So
    /// offer_b alone leaves it active, while offer_c alone completes it.
    /// </summary>
    [Theory]
    [InlineData(new string[0], FirstOfferState.Active)]
    [InlineData(new[] { "offer_a" }, FirstOfferState.Active)]
    [InlineData(new[] { "offer_b" }, FirstOfferState.Active)]
    [InlineData(new[] { "offer_a", "offer_b" }, FirstOfferState.Complete)]
    [InlineData(new[] { "offer_c" }, FirstOfferState.Complete)]
    public async Task Buying_two_items_or_the_last_one_ends_the_offer(string[] bought, FirstOfferState expected)
    {
        await Restart();
        _host.Run(() =>
        {
            FirstOfferManager.StartOffer();
            _bought.UnionWith(bought);
            FirstOfferManager.UpdateCurrentState();
            return Task.CompletedTask;
        });

        Assert.Equal(expected, FirstOfferManager.CurrentState);
        var stored = await StoredOnceSent(FirstOfferApiHelper.step_ID, (int)expected);
        Assert.Equal((int)expected, stored[FirstOfferApiHelper.step_ID]);
    }

    [Fact]
    public async Task A_purchase_check_before_the_start_changes_nothing()
    {
        // These purchases meet both conditions for completion, so only the offer not having
        // started keeps the state at None.
        _bought.UnionWith(["offer_a", "offer_c"]);
        Assert.Equal(FirstOfferState.None, await Restart());

        FirstOfferManager.UpdateCurrentState();

        Assert.Equal(FirstOfferState.None, FirstOfferManager.CurrentState);
    }

    /// <summary>
    /// Steps 2 and 3 lie between the stored 1 of a started offer and the 4 of a completed one and
    /// read as active; 5 and -1 fall outside and read as complete.
    /// </summary>
    [Theory]
    [InlineData(2, FirstOfferState.Active)]
    [InlineData(3, FirstOfferState.Active)]
    [InlineData(5, FirstOfferState.Complete)]
    [InlineData(-1, FirstOfferState.Complete)]
    public async Task A_damaged_stored_state_reads_as_a_state_the_offer_knows(int stored, FirstOfferState expected)
    {
        // Logging in here first makes Restart reuse this player, so Init reads the step stored
        // below.
        _player = await PlayerBackend.LogInAsync(_server);
        await _player.StoreAsync((FirstOfferApiHelper.step_ID, stored));

        Assert.Equal(expected, await Restart());
        // Without a stored start the offer's time is over: an active one is offered as the last chance.
        Assert.True(_host.Run(() => Task.FromResult(FirstOfferManager.IsTimePassed)));
    }
}
