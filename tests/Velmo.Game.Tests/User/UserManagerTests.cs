/*
 * Checks how UserManager keeps resource counts and regenerates energy over time. Each test calls
 * Start, which sets the rules and the energy, logs a new player in, optionally stores an
 * "energyTime" and then initialises UserManager. Two clocks matter afterwards: the fake server
 * time, which decides how much energy is due, and the host's frames, which make the countdown
 * tick; moving one does not move the other. Results are read from the fake inventory, the recorded
 * events and the value saved on the backend. The managers are static, so they are reset before and
 * after each test.
 */
using Velmo.App;
using Velmo.Backend;
using Velmo.Configuration;
using Velmo.Contracts.LiveOps;
using Velmo.Engine;
using Velmo.Engine.Diagnostics;
using Velmo.Engine.Hosting;
using Velmo.Engine.UI;
using Velmo.Game.Tests.Backend;
using Velmo.LiveOps.Client;
using Velmo.Protocol;
using Velmo.Protocol.RequestAndResponse;
using Velmo.User;

namespace Velmo.Game.Tests.User;

/// <summary>Resources and energy against the real backend (which keeps "energyTime"), with a fake inventory and server clock.</summary>
[Collection(BackendManagerCollection.Name)]
public sealed class UserManagerTests : IClassFixture<BackendServer>, IDisposable
{
    /// <summary>
    /// The zero point of the stored "energyTime", which counts whole minutes from here and may be
    /// negative.
    /// </summary>
    private static readonly DateTime Epoch = new(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private static readonly DateTime Now = new(2026, 3, 14, 12, 0, 0, DateTimeKind.Utc);

    private readonly BackendServer _backend;
    private readonly HeadlessHost _host = new();
    private readonly FakeLiveService _service = new() { UtcNow = Now };
    /// <summary>
    /// Both lists fill only from the end of Start on, so grants made while UserManager initialises
    /// show in the inventory but not here.
    /// </summary>
    private readonly List<(ResourceType Type, int Count)> _changes = [];
    private readonly List<(int Add, TimeSpan Left)> _timeouts = [];
    private readonly UserResourcesData _resources = new()
    {
        _resourceAssetsDatas =
        [
            new() { UserResourceType = ResourceType.Coins, ResourceID = "Coins" },
            new() { UserResourceType = ResourceType.Crystals, ResourceID = "Crystals" },
            new() { UserResourceType = ResourceType.Energy, ResourceID = "Energy" },
        ],
    };

    public UserManagerTests(BackendServer backend)
    {
        _backend = backend;
        BackendManager.Reset();
        UserManager.Reset();
        // One fake serves as inventory and as clock. It has to be in place before Start, because
        // InitAsync already grants energy and reads the time through it.
        UserManager._liveService = _service;
        UserManager._serverClock = _service;
        _host.Engine.Scenes.Register(0, "Main", scene => scene.CreateRoot("Root"));
        _host.Engine.Scenes.LoadScene(0);
    }

    public void Dispose()
    {
        UserManager.Reset();
        _host.Dispose();
        BackendManager.Reset();
    }

    /// <summary>
    /// By default 5 energy every 30 minutes up to 100, so filling up from nothing takes 20
    /// intervals, or ten hours.
    /// </summary>
    private static CommonData Rules(int interval = 1800, int amount = 5, int cap = 100, int perStep = 10) =>
        new() { EnergyRestoreTime = interval, EnergyRestoreAmount = amount, EnergyLimit = cap, EnergyPerStep = perStep };

    /// <summary>Logs a new player in, optionally with a stored energyTime, and starts the resources with this energy.</summary>
    private void Start(int energy, CommonData? rules, int? storedMinutes)
    {
        _service.CommonData = rules;
        _service.Items["Energy"] = energy;
        _host.Run(async () =>
        {
            BackendManager.Init(await _backend.NewPlayerAsync(), _backend.ApiBaseUrl);
            await BackendManager.Autorization();
            // The stored time must be on the server before InitAsync, which works out the offline
            // catch-up from it. With null nothing is written, as for a player who has never
            // played.
            if (storedMinutes is { } minutes)
            {
                await BackendManager.Client!.UpdateUserResources(new UpdateUserResourcesRequest { Resources = [new ResourceDto("energyTime", minutes)] });
            }
            await UserManager.InitAsync(_resources);
        });
        // Subscribed after InitAsync, so tests see only the changes that they cause themselves.
        UserManager.OnResourceCountChanged += (type, count) => _changes.Add((type, count));
        UserManager.EnergyTimeout += (add, left) => _timeouts.Add((add, left));
    }

    /// <summary>The stored "energyTime" once the saves sent without waiting have arrived: read until it is the expected value (within the wall-clock budget of <see cref="Eventually"/>).</summary>
    private int? StoredMinutes(int expected) => _host.Run(() => Eventually.ReadUntilAsync(
        async () => (await BackendManager.Client!.GetUserResources()).Result!.Resources.Find(r => r.ItemId == "energyTime")?.Value,
        value => value == expected));

    /// <summary>
    /// The cast drops the seconds: 90 seconds after the epoch gives 1. A time that is not on a full
    /// minute therefore comes back from the backend slightly earlier.
    /// </summary>
    private static int Minutes(DateTime time) => (int)(time - Epoch).TotalMinutes;

    /// <summary>
    /// Moves the server time first, then runs just over a second of frames, so the countdown ticks
    /// at least once and sees the new time.
    /// </summary>
    private void ServerSeconds(double seconds)
    {
        _service.UtcNow += TimeSpan.FromSeconds(seconds);
        _host.Advance(1.05);
    }

    /// <summary>
    /// 190 minutes hold six whole intervals of 30, so 6 x 5 = 30 energy is granted. The last grant
    /// is stamped at closing time plus 180 minutes, not at the present; the 10 minutes left over
    /// count towards the next grant, which is why 20 remain.
    /// </summary>
    [Fact]
    public void Three_hours_ten_minutes_offline_grant_six_intervals_and_the_next_grant_comes_twenty_minutes_after_start()
    {
        var closedAt = Now - TimeSpan.FromMinutes(190);
        Start(energy: 0, Rules(), Minutes(closedAt));

        Assert.Equal(30, _service.Items["Energy"]);
        Assert.Equal(closedAt + TimeSpan.FromSeconds(6 * 1800), UserManager.LastEnergyAddedTime);
        Assert.Equal(Minutes(closedAt) + 180, StoredMinutes(Minutes(closedAt) + 180));
        Assert.True(UserManager.IsTamerUsing);

        _host.Advance(1.05);
        Assert.Equal((5, TimeSpan.FromMinutes(20)), _timeouts[0]);
        // Two seconds short of the next grant nothing may be added yet; the two seconds after that
        // complete the interval.
        ServerSeconds((20 * 60) - 2);
        Assert.Equal(30, _service.Items["Energy"]);
        ServerSeconds(2);
        Assert.Equal(35, _service.Items["Energy"]);
        Assert.Contains((ResourceType.Energy, 35), _changes);
        Assert.True(UserManager.IsTamerUsing);
        Assert.Empty(_host.UnobservedErrors);
    }

    /// <summary>
    /// Two intervals would give 10, but only 2 fit under the cap. At the cap the leftover time is
    /// dropped: the stamp is the server time itself, not the stored time plus two intervals.
    /// </summary>
    [Fact]
    public void Two_intervals_offline_at_98_of_100_stop_at_the_cap_and_stamp_the_server_time()
    {
        Start(energy: 98, Rules(), Minutes(Now - TimeSpan.FromSeconds(2 * 1800 + 30)));
        Assert.Equal(100, _service.Items["Energy"]);
        // Regenerated energy tells the service why it is granted, so the service can bound it.
        Assert.Equal([GrantReason.ENERGY], _service.Reasons);
        Assert.Equal(Now, UserManager.LastEnergyAddedTime);
        Assert.False(UserManager.IsTamerUsing);
        Assert.Equal(Minutes(Now), StoredMinutes(Minutes(Now)));
    }

    /// <summary>
    /// The cap limits regeneration only: 50 + 60 gives 110. Passing it ends the countdown, and the
    /// stamp moves to the server time seven minutes on.
    /// </summary>
    [Fact]
    public void Reaching_the_cap_while_counting_stops_the_countdown_and_saves_the_current_server_time()
    {
        Start(energy: 50, Rules(), Minutes(Now));
        Assert.True(UserManager.IsTamerUsing);
        _service.UtcNow = Now + TimeSpan.FromMinutes(7);

        _host.Run(() =>
        {
            UserManager.AddUserResources(ResourceType.Energy, 60);
            return Task.CompletedTask;
        });
        Assert.False(UserManager.IsTamerUsing);
        Assert.Equal(110, _service.Items["Energy"]);
        // Energy from anywhere but regeneration names its event; the plain form is a lootbox's contents.
        Assert.Equal(GrantReason.LOOTBOX, _service.Reasons[^1]);
        Assert.Equal(Now + TimeSpan.FromMinutes(7), UserManager.LastEnergyAddedTime);
        Assert.Equal(Minutes(Now) + 7, StoredMinutes(Minutes(Now) + 7));
        // Three more seconds of frames must add no report, which shows that the countdown has
        // really stopped rather than just cleared its flag.
        var timeouts = _timeouts.Count;
        _host.Advance(3);
        Assert.Equal(timeouts, _timeouts.Count);
    }

    /// <summary>
    /// A zero in either rule turns regeneration off. Two days away grant nothing, spending 1 of 3
    /// starts no countdown, and the stored time stays as it was.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(1800, 0)]
    public void Without_an_interval_or_an_amount_no_catch_up_and_no_countdown_ever_start(int interval, int amount)
    {
        Start(energy: 3, Rules(interval, amount), Minutes(Now - TimeSpan.FromDays(2)));
        _host.Run(() =>
        {
            UserManager.RemoveUserResources(ResourceType.Energy, 1);
            return Task.CompletedTask;
        });
        _host.Advance(2);
        Assert.Equal(2, _service.Items["Energy"]);
        Assert.False(UserManager.IsTamerUsing);
        Assert.Empty(_timeouts);
        Assert.Equal(Minutes(Now - TimeSpan.FromDays(2)), StoredMinutes(Minutes(Now - TimeSpan.FromDays(2))));
    }

    /// <summary>
    /// With no stored time there is nothing to catch up from, so the energy is filled to the cap
    /// and the present is saved as the starting point.
    /// </summary>
    [Fact]
    public void A_new_player_with_nothing_stored_starts_full()
    {
        Start(energy: 0, Rules(), storedMinutes: null);
        Assert.Equal(100, _service.Items["Energy"]);
        Assert.False(UserManager.IsTamerUsing);
        Assert.Equal(Minutes(Now), StoredMinutes(Minutes(Now)));
    }

    /// <summary>
    /// The clock moves an hour while no frame runs, so nothing happens until the spend. Then 100 -
    /// 10 = 90, and the two intervals since the last stamp give the 10 back.
    /// </summary>
    [Fact]
    public void Spending_after_an_interval_at_the_cap_grants_back_at_once()
    {
        Start(energy: 100, Rules(), Minutes(Now));
        _service.UtcNow = Now + TimeSpan.FromHours(1);
        _host.Run(() =>
        {
            UserManager.RemoveUserResources(ResourceType.Energy, 10);
            return Task.CompletedTask;
        });
        // The removal restarts the countdown, which grants at once; both reports carry the count after the grant.
        Assert.Equal(100, _service.Items["Energy"]);
        Assert.Equal([(ResourceType.Energy, 100), (ResourceType.Energy, 100)], _changes);
        Assert.Equal(Now + TimeSpan.FromHours(1), UserManager.LastEnergyAddedTime);
    }

    /// <summary>
    /// Each removal is cut to what is held, 4 and 7, and still reports once with the count 0. Coins
    /// are removed by their id, yet the report carries the matching ResourceType. No energy is less
    /// than the 10 a step costs, so IsEnergyEnough is false.
    /// </summary>
    [Fact]
    public void Removing_more_than_is_held_removes_what_there_is()
    {
        _service.Items["Coins"] = 7;
        Start(energy: 4, Rules(), Minutes(Now));
        _host.Run(() =>
        {
            UserManager.RemoveUserResources(ResourceType.Energy, 10);
            UserManager.RemoveUserResources("Coins", 100);
            return Task.CompletedTask;
        });
        Assert.Equal(0, _service.Items["Energy"]);
        Assert.Equal(0, _service.Items["Coins"]);
        Assert.Equal([(ResourceType.Energy, 0), (ResourceType.Coins, 0)], _changes);
        Assert.False(UserManager.IsEnergyEnough);
    }

    [Theory]
    [InlineData(0, "2025-01-01T00:00:00Z")]
    [InlineData(1440, "2025-01-02T00:00:00Z")]
    public void A_stored_energy_time_counts_whole_minutes_from_the_first_of_January_2025(int stored, string expected)
    {
        // Ten minutes is less than one interval, so nothing is granted and the stamp stays exactly
        // the time that was read. AdjustToUniversal keeps the parsed value in UTC; by default it
        // would be turned into local time.
        _service.UtcNow = DateTime.Parse(expected, null, System.Globalization.DateTimeStyles.AdjustToUniversal) + TimeSpan.FromMinutes(10);
        Start(energy: 0, Rules(), stored);
        Assert.Equal(DateTime.Parse(expected, null, System.Globalization.DateTimeStyles.AdjustToUniversal), UserManager.LastEnergyAddedTime);
        Assert.Equal(0, _service.Items["Energy"]);
    }

    [Fact]
    public void A_stored_time_before_the_epoch_counts_back_from_it()
    {
        // Twenty minutes before the epoch, and the server ten minutes after it: one whole interval has passed.
        _service.UtcNow = Epoch + TimeSpan.FromMinutes(10);
        Start(energy: 10, Rules(), -20);
        // Exactly one interval leaves no remainder, so 5 is added and the new stamp falls on the
        // server time.
        Assert.Equal(15, _service.Items["Energy"]);
        Assert.Equal(Epoch + TimeSpan.FromMinutes(10), UserManager.LastEnergyAddedTime);
        Assert.Empty(_host.UnobservedErrors);
    }

    /// <summary>
    /// int.MinValue minutes reach back over 4,000 years from 2025, before the year 1 where DateTime
    /// begins. Counting from now means no energy is granted for that span.
    /// </summary>
    [Fact]
    public void A_stored_time_too_far_back_to_be_a_date_counts_from_now_and_is_logged()
    {
        using var log = new GameLog();
        Start(energy: 10, Rules(), int.MinValue);
        Assert.Equal(10, _service.Items["Energy"]);
        Assert.Equal(Now, UserManager.LastEnergyAddedTime);
        Assert.True(log.Has(LogLevel.Warning, "is not a date"));
        Assert.Empty(_host.UnobservedErrors);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(int.MaxValue)]
    public void A_stored_time_after_the_server_time_counts_from_now_and_is_logged(int minutesAhead)
    {
        using var log = new GameLog();
        // Added as long and then limited, because adding int.MaxValue to the present minutes would
        // overflow an int. The largest value is still a valid date, a little past the year 6100,
        // so it meets the check against the server time and not the one for impossible dates.
        var stored = (int)Math.Min(int.MaxValue, (long)Minutes(Now) + minutesAhead);
        Start(energy: 10, Rules(), stored);
        Assert.Equal(Now, UserManager.LastEnergyAddedTime);
        Assert.Equal(10, _service.Items["Energy"]);
        _host.Advance(1.05);
        // The wait is one full interval from the present, not from the stored future time, so
        // 1,800 seconds later the first 5 arrive.
        Assert.Equal(TimeSpan.FromMinutes(30), _timeouts[^1].Left);
        ServerSeconds(1800);
        Assert.Equal(15, _service.Items["Energy"]);
        Assert.True(log.Has(LogLevel.Warning, "after the server time"));
    }

    /// <summary>
    /// Without rules the cost of a step is 0, so 3 energy is enough for a roll, and a day away
    /// grants nothing.
    /// </summary>
    [Fact]
    public void Without_common_data_energy_never_regenerates_rolls_are_free_and_an_error_is_logged()
    {
        using var log = new GameLog();
        Start(energy: 3, rules: null, Minutes(Now - TimeSpan.FromDays(1)));
        Assert.Equal(3, _service.Items["Energy"]);
        Assert.False(UserManager.IsTamerUsing);
        Assert.True(UserManager.IsEnergyEnough);
        Assert.Equal(0, UserManager.ENERGY_PER_STEP);
        Assert.True(log.Has(LogLevel.Error, "no CommonData"));
        Assert.Empty(_host.UnobservedErrors);
    }

    [Fact]
    public void The_platform_currency_is_never_added_reads_minus_one_and_names_must_match_exactly()
    {
        using var log = new GameLog();
        Start(energy: 0, Rules(), Minutes(Now));
        // A count other than zero makes the lookups below tell something: a name that matched
        // Coins too loosely would return 12 instead of 0.
        _service.Items["Coins"] = 12;
        _host.Run(() =>
        {
            UserManager.AddUserResources(ResourceType.OstrelCoin, 5);
            UserManager.RemoveUserResources(ResourceType.OstrelCoin, 5);
            return Task.CompletedTask;
        });
        Assert.True(log.Has(LogLevel.Information, "Can not add Ostrel coins"));
        Assert.Empty(_changes);
        Assert.Equal(-1, UserManager.GetUserResources(ResourceType.OstrelCoin));
        Assert.Equal(12, UserManager.GetUserResources("Coins"));
        Assert.Equal(0, UserManager.GetUserResources("coins"));
        Assert.Equal(0, UserManager.GetUserResources("0"));
    }

    /// <summary>
    /// The counts are changed behind UserManager's back and the event is raised afterwards. Only
    /// Coins differ from what it knew; Crystals are set to the 0 they already had, so they are not
    /// reported.
    /// </summary>
    [Fact]
    public void A_soft_purchase_reports_each_count_that_changed()
    {
        Start(energy: 100, Rules(), Minutes(Now));
        _service.Items["Coins"] = 500;
        _service.Items["Crystals"] = 0;
        _service.RaiseSoftItemChanged();
        Assert.Equal([(ResourceType.Coins, 500)], _changes);
    }

    [Fact]
    public void The_counters_and_the_energy_timer_show_counts_amount_and_time_left()
    {
        Start(energy: 40, Rules(), Minutes(Now));
        // The server time is one second past the stamp and stays there while frames run, which
        // makes the expected text exactly 30:00 less one second.
        _service.UtcNow = Now + TimeSpan.FromSeconds(1);
        var root = _host.Find("Root");
        root.AddComponent<Canvas>();
        var counter = root.CreateChild("Energy");
        var counterText = counter.AddComponent<Text>();
        var view = counter.AddComponent<ResourceView>();
        view._resource = ResourceType.Energy;
        view._resourceCountText = counterText;
        var timer = root.CreateChild("Timer");
        var amount = timer.CreateChild("Amount").AddComponent<Text>();
        var left = timer.CreateChild("Left").AddComponent<Text>();
        var timerView = root.AddComponent<EnergyTimerView>();
        timerView._timer = timer;
        timerView._energyCount = amount;
        timerView._timeout = left;
        // Hidden at first, so that the check below proves the view shows it. The view sits on the
        // root and not on the timer, so hiding the timer does not switch the view off.
        timer.SetActive(false);
        _host.Advance(1.05);

        Assert.Equal("40", counterText.Value);
        Assert.True(timer.ActiveSelf);
        Assert.Equal("+5 <sprite=\"EmojiEnergySmall\" index=0>", amount.Value);
        Assert.Equal("in 00:29:59", left.Value);

        _host.Run(() =>
        {
            UserManager.AddUserResources(ResourceType.Energy, 70);
            return Task.CompletedTask;
        });
        Assert.Equal("110", counterText.Value);
        Assert.False(timer.ActiveSelf);

        // With the views gone, spending 50 of 110 reports a count and, being below the cap again,
        // restarts the countdown. Neither event may reach a destroyed view and cause an error.
        root.Destroy();
        _host.Step();
        _host.Run(() =>
        {
            UserManager.RemoveUserResources(ResourceType.Energy, 50);
            return Task.CompletedTask;
        });
        _host.Advance(1.05);
        Assert.Empty(_host.UnobservedErrors);
    }

    /// <summary>
    /// Part seconds are dropped, so 59.7 reads 59, and a negative time reads as zero. From a day on
    /// only the hours within the day show: 25 hours and 61 seconds read 01:01:01.
    /// </summary>
    [Theory]
    [InlineData(0.0, "in 00:00:00")]
    [InlineData(59.7, "in 00:00:59")]
    [InlineData(-3.0, "in 00:00:00")]
    [InlineData(3600.0, "in 01:00:00")]
    [InlineData(3601.0, "in 01:00:01")]
    [InlineData(25 * 3600 + 61.0, "in 01:01:01")]
    public void The_countdown_text_is_made_once_for_each_second(double seconds, string expected)
    {
        var view = new EnergyTimerView();
        var left = TimeSpan.FromSeconds(seconds);
        var text = view.TimeText(left);
        Assert.Equal(expected, text);
        // Up to this limit the same string object comes back for the same second, so a countdown
        // does not build a new text on each call. Longer times are compared by value only.
        if (seconds <= EnergyTimerView.CachedSeconds)
        {
            Assert.Same(text, view.TimeText(left));
        }
        // A designer's other wording is taken up, not hidden behind the texts made before.
        view._timerText = "within ";
        Assert.Equal("within " + expected["in ".Length..], view.TimeText(left));
    }

    /// <summary>
    /// Checks the view's default wording and format directly, without going through TimeText. 25
    /// hours are one day and one hour to a TimeSpan, and the format leaves the day out.
    /// </summary>
    [Theory]
    [InlineData(29 * 60 + 59, "in 00:29:59")]
    [InlineData(25 * 3600 + 61, "in 01:01:01")]
    public void The_time_left_reads_hours_minutes_seconds_without_days(int seconds, string expected)
    {
        var view = new EnergyTimerView();
        Assert.Equal(expected, view._timerText + TimeSpan.FromSeconds(seconds).ToString(view._timerFormat, System.Globalization.CultureInfo.InvariantCulture));
    }
}
