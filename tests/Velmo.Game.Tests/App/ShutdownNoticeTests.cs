/*
 * Checks the shutdown notice at two levels. The static text helpers are called with fixed dates
 * and spans, while the scene tests start an event scene with or without a shutdown date and watch
 * the greeting's order. In the scene the countdown follows a clock that the test moves by hand, so
 * exact label texts can be expected. The notice has to be closed before the event popups appear;
 * without a notice they come straight away.
 */
using Velmo.App;
using Velmo.Game.Tests.FortuneEvent;
using static Velmo.Game.Tests.FortuneEvent.EventConfiguration;

namespace Velmo.Game.Tests.App;

/// <summary>The shutdown notice: its text and countdown, and its place first in the greeting.</summary>
[Collection(BootCollection.Name)]
public sealed class ShutdownNoticeTests
{
    // The farewell as the notice must write it: each line's leading spaces and words; {0} the date.
    private static readonly (int Spaces, string Text)[] Lines =
    [
        (4, "WITH GREAT REGRET, WE INFORM YOU THAT THE GAME WILL BECOME UNAVAILABLE STARTING {0}."),
        (4, "WE SINCERELY THANK YOU FOR THE TIME YOU'VE SPENT WITH US."),
        (4, "WE UNDERSTAND THIS DECISION MAY BE DISAPPOINTING, AND WE"),
        (11, "APOLOGIZE FOR ANY "),
        (13, "INCONVENIENCE IT "),
        (15, "MAY CAUSE."),
        (17, "BUT THERE'S STILL "),
        (26, "TIME TO ENJOY "),
        (29, "THE GAME TO "),
        (29, "THE FULLEST."),
        (27, "THANK YOU"),
        (26, "FOR BEING"),
        (24, "WITH US."),
    ];

    /// <summary>
    /// Days are folded into hours, so 2 days and 3 hours give 2 * 24 + 3 = 51h. Minutes and seconds
    /// carry no leading zero. A negative span, whether by one second or three days, reads as zero
    /// in all three places.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 4, 5, "51h 4m 5s")]
    [InlineData(0, 5, 3, 2, "5h 3m 2s")]
    [InlineData(0, 23, 59, 59, "23h 59m 59s")]
    [InlineData(1, 0, 0, 0, "24h 0m 0s")]
    [InlineData(0, 0, 0, 0, "0h 0m 0s")]
    [InlineData(0, 0, 0, -1, "0h 0m 0s")]
    [InlineData(-3, 0, 0, 0, "0h 0m 0s")]
    public void The_time_left_counts_whole_hours_past_a_day_and_nothing_below_zero(int days, int hours, int minutes, int seconds, string shown) =>
        Assert.Equal(shown, ShutdownNoticeView.FormatRemaining(new TimeSpan(days, hours, minutes, seconds)));

    [Fact]
    public void The_farewell_names_the_date_in_english_on_thirteen_lines()
    {
        // The date stands in the first line alone and is written without its time of day. Lines
        // are joined by a bare "\n", so a carriage return in the view's text would fail the
        // comparison.
        var expected = string.Join("\n", Lines.Select(l => new string(' ', l.Spaces) + l.Text)).Replace("{0}", "June 06, 2025", StringComparison.Ordinal);
        Assert.Equal(expected, ShutdownNoticeView.SubscriptionText(new DateTime(2025, 6, 6, 6, 0, 0, DateTimeKind.Utc)));
    }

    [Fact]
    public void The_farewell_shows_as_paragraphs_of_its_sentences_without_the_margins_of_its_lines()
    {
        var shown = ShutdownNoticeView.ShownText(ShutdownNoticeView.SubscriptionText(new DateTime(2025, 6, 6, 6, 0, 0, DateTimeKind.Utc)));

        Assert.Equal(
            [
                "WITH GREAT REGRET, WE INFORM YOU THAT THE GAME WILL BECOME UNAVAILABLE STARTING June 06, 2025.",
                "WE SINCERELY THANK YOU FOR THE TIME YOU'VE SPENT WITH US.",
                "WE UNDERSTAND THIS DECISION MAY BE DISAPPOINTING, AND WE APOLOGIZE FOR ANY INCONVENIENCE IT MAY CAUSE.",
                "BUT THERE'S STILL TIME TO ENJOY THE GAME TO THE FULLEST.",
                "THANK YOU FOR BEING WITH US.",
            ],
            shown.Split('\n'));
    }

    [Fact]
    public async Task An_enabled_notice_two_days_three_hours_ahead_counts_down_and_holds_the_event_popups_until_closed()
    {
        // Chosen to exceed a day, so the label must show 51h rather than 3h.
        var ahead = new TimeSpan(2, 3, 4, 5);
        using var configuration = EventConfiguration.Create(EventScene.Now, shutdownIn: ahead);
        await using var scene = await EventScene.StartAsync(configuration);
        var host = scene.Host;
        // The notice field stays null until the greeting makes it, so the wait covers both its
        // creation and its showing.
        host.RunUntil(() => scene.Controller._shutdownNotice is { IsShown: true });
        var notice = scene.Controller._shutdownNotice!;
        // With the popups, under the tutorial's steps.
        Assert.Same(scene.Controller._popupsContainer, notice.Node.Parent);
        Assert.Equal(EventScene.Now + ahead, notice.ShutdownDate);
        Assert.Equal(ShutdownNoticeView.ShownText(ShutdownNoticeView.SubscriptionText(EventScene.Now + ahead)), host.GetText(notice.Node.Path + "/Panel/ShutdownSubscription").Replace("\r", "", StringComparison.Ordinal));
        // From the frame it is shown, the countdown reads the date it was given, not the one it was made with.
        Assert.Equal("51h 4m 5s", host.GetText(notice.Node.Path + "/Panel/TimerBadge/ShutdownTimer"));

        // The label is rewritten by a later frame, not by moving the clock, hence the wait for one
        // second less.
        scene.Clock.UtcNow += TimeSpan.FromSeconds(1);
        host.RunUntil(() => host.GetText(notice.Node.Path + "/Panel/TimerBadge/ShutdownTimer") == "51h 4m 4s");
        // An hour past the shutdown the label stops at zero and the notice stays open, so running
        // out of time does not release the popups checked below.
        scene.Clock.UtcNow = EventScene.Now + ahead + TimeSpan.FromHours(1);
        host.RunUntil(() => host.GetText(notice.Node.Path + "/Panel/TimerBadge/ShutdownTimer") == "0h 0m 0s");

        // The event popups wait for the notice.
        host.Step(10);
        // Ten frames have passed, giving a popup that did not wait the chance to show itself.
        Assert.All(scene.Module.Popups, p => Assert.False(p.Popup.IsShown));
        host.Click(notice.Node.Path + "/Panel/" + ShutdownNoticeView.CloseButtonName);
        Assert.False(notice.IsShown);
        host.RunUntil(() => scene.Popup(Starfall).IsShown);
        Assert.Empty(host.UnobservedErrors);
    }

    [Fact]
    public async Task A_disabled_notice_is_not_made_and_the_event_popups_come_at_once()
    {
        using var configuration = EventConfiguration.Create(EventScene.Now);
        await using var scene = await EventScene.StartAsync(configuration);
        // Waiting for the first event popup puts the checks below past the point in the greeting
        // where a notice would have come; checked earlier, a null could just mean "not yet".
        scene.Host.RunUntil(() => scene.Popup(Starfall).IsShown);
        Assert.Null(scene.Controller._shutdownNotice);
        // Looks for the node as well as the field, so a notice made but not kept by the controller
        // would also be found.
        Assert.Null(scene.Host.TryFind(MainScene.CanvasName + "/" + MainScene.PopupsContainerName + "/ShutdownNotice"));
    }
}
