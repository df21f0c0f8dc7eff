/*
 * Checks UIEvent's listener list: call order, changes made while an invoke is running, duplicate
 * subscriptions, and recovery after a listener throws. Each test records calls in a list or
 * counter and invokes again after the change, because some effects show only on the next invoke.
 */
using Velmo.Engine.UI.Controls;
using Xunit;

namespace Velmo.Engine.Tests.Controls;

public class UIEventTests
{
    /// <summary>
    /// Public because a public test method takes it as a parameter.
    /// </summary>
    public enum Change
    {
        None,
        FirstRemovesItself,
        FirstRemovesThird,
        SecondAddsFourth,
        SecondRemovesAll,
    }

    // Listeners 1, 2, 3 are subscribed in order; one of them changes the list during the first invoke.
    [Theory]
    [InlineData(Change.None, "123", "123")]
    [InlineData(Change.FirstRemovesItself, "123", "23")]
    [InlineData(Change.FirstRemovesThird, "12", "12")]
    [InlineData(Change.SecondAddsFourth, "123", "1234")]
    [InlineData(Change.SecondRemovesAll, "12", "")]
    public void Listeners_run_in_order_and_changes_during_an_invoke_are_safe(Change change, string firstRun, string secondRun)
    {
        var ev = new UIEvent<int>();
        var calls = new List<int>();
        // Starts as null because the lambda refers to its own variable in order to remove itself.
        Action<int>? l1 = null;
        Action<int> l3 = _ => calls.Add(3);
        // Limits the fourth listener to one subscription, since the second listener runs in both
        // invokes.
        var added = false;
        l1 = _ =>
        {
            calls.Add(1);
            if (change == Change.FirstRemovesItself)
            {
                ev.RemoveListener(l1!);
            }
            else if (change == Change.FirstRemovesThird)
            {
                ev.RemoveListener(l3);
            }
        };
        Action<int> l2 = _ =>
        {
            calls.Add(2);
            if (change == Change.SecondAddsFourth && !added)
            {
                added = true;
                ev.AddListener(_ => calls.Add(4));
            }
            else if (change == Change.SecondRemovesAll)
            {
                ev.RemoveAllListeners();
            }
        };
        ev.AddListener(l1);
        ev.AddListener(l2);
        ev.AddListener(l3);

        ev.Invoke(0);
        // The first run is saved before the list is cleared, so the second string holds only the
        // second run.
        var first = string.Concat(calls);
        calls.Clear();
        ev.Invoke(0);

        Assert.Equal(firstRun, first);
        Assert.Equal(secondRun, string.Concat(calls));
    }

    [Fact]
    public void Removing_takes_one_subscription_and_an_empty_event_does_nothing()
    {
        var ev = new UIEvent();
        var count = 0;
        Action listener = () => count++;

        ev.Invoke();
        ev.AddListener(listener);
        // The same delegate is subscribed twice. One removal leaves one subscription, so the next
        // invoke counts 1; the second removal empties the list and the third finds nothing.
        ev.AddListener(listener);
        Assert.True(ev.RemoveListener(listener));
        ev.Invoke();
        Assert.True(ev.RemoveListener(listener));
        Assert.False(ev.RemoveListener(listener));
        ev.Invoke();

        Assert.Equal(1, count);
        Assert.Equal(0, ev.ListenerCount);
    }

    [Fact]
    public void A_throwing_listener_stops_the_invoke_but_leaves_the_list_usable()
    {
        var ev = new UIEvent();
        var calls = new List<string>();
        Action self = null!;
        self = () =>
        {
            calls.Add("self");
            ev.RemoveListener(self);
        };
        ev.AddListener(self);
        // This listener runs after the first has removed itself, so the exception arrives with a
        // removal already made during the invoke. "last" must not be reached.
        ev.AddListener(() => throw new InvalidOperationException());
        ev.AddListener(() => calls.Add("last"));

        Assert.Throws<InvalidOperationException>(ev.Invoke);
        ev.RemoveAllListeners();
        ev.AddListener(() => calls.Add("again"));
        // A fresh listener must run normally here, which shows that the aborted invoke left no
        // lasting state behind.
        ev.Invoke();

        Assert.Equal(["self", "again"], calls);
    }
}
