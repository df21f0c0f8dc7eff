/*
 * Checks a single Toggle and the rules a ToggleGroup puts on its members. Scenes come from
 * ControlFixture, clicks go through the engine at the toggle's centre, and listeners record each
 * reported change. Group tests need a step after building, since the group settles its starting
 * state there.
 */
using Velmo.Engine.Tests.Input;
using Velmo.Engine.UI.Controls;
using Xunit;

namespace Velmo.Engine.Tests.Controls;

public class ToggleTests
{
    [Fact]
    public void Clicks_flip_the_toggle_and_report_each_change_while_the_checkmark_follows()
    {
        Toggle? toggle = null;
        var (engine, _) = UiFixture.Create(root => toggle = ControlFixture.Toggle(root, "T", 100));
        var values = new List<bool>();
        toggle!.OnValueChanged.AddListener(values.Add);

        engine.ClickCentre(toggle.Node);
        var checkShownWhenOn = toggle.Graphic!.Enabled;
        engine.ClickCentre(toggle.Node);
        // The silent set turns the toggle on without an event, so assigning true again is no
        // change. The last click meets a disabled toggle, which leaves just the two reports from
        // the first clicks.
        toggle.SetIsOnWithoutNotify(true);
        toggle.IsOn = true;
        toggle.Interactable = false;
        engine.ClickCentre(toggle.Node);

        Assert.Equal([true, false], values);
        Assert.True(checkShownWhenOn);
        Assert.True(toggle.IsOn);
        Assert.True(toggle.Graphic.Enabled);
    }

    /// <summary>
    /// Clicking B reports A going off before B comes on. Clicking A while it is the only one on
    /// does nothing unless the group allows switching off.
    /// </summary>
    [Theory]
    [InlineData(false, "B", "A:False,B:True", "B")]
    [InlineData(false, "A", "", "A")]
    [InlineData(true, "A", "A:False", "")]
    public void A_group_keeps_at_most_one_toggle_on(bool allowSwitchOff, string clicked, string events, string onAfter)
    {
        ToggleGroup? group = null;
        var toggles = new Dictionary<string, Toggle>();
        var (engine, _) = UiFixture.Create(root =>
        {
            group = root.AddComponent<ToggleGroup>();
            group.AllowSwitchOff = allowSwitchOff;
            toggles["A"] = ControlFixture.Toggle(root, "A", 100, group);
            toggles["B"] = ControlFixture.Toggle(root, "B", 300, group);
            toggles["A"].IsOn = true;
        });
        engine.Step();
        // Listeners are attached after the setup step, so turning A on above is not logged.
        var log = new List<string>();
        foreach (var (name, t) in toggles)
        {
            t.OnValueChanged.AddListener(v => log.Add($"{name}:{v}"));
        }

        engine.ClickCentre(toggles[clicked].Node);

        Assert.Equal(events, string.Join(",", log));
        // The names of all toggles that are on are joined, so two at once would show as "AB".
        Assert.Equal(onAfter, string.Concat(toggles.Where(p => p.Value.IsOn).Select(p => p.Key)));
        Assert.Equal(onAfter, group!.ActiveToggle?.Node.Name ?? "");
    }

    [Fact]
    public void A_group_that_needs_one_on_toggle_turns_the_first_on_when_it_starts()
    {
        var toggles = new List<Toggle>();
        var (engine, _) = UiFixture.Create(root =>
        {
            var group = root.AddComponent<ToggleGroup>();
            toggles.Add(ControlFixture.Toggle(root, "A", 100, group));
            toggles.Add(ControlFixture.Toggle(root, "B", 300, group));
        });

        // Neither toggle was set on, so the group has to choose on this first step.
        engine.Step();

        Assert.True(toggles[0].IsOn);
        Assert.False(toggles[1].IsOn);
    }
}
