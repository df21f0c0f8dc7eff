/*
 * Checks how a Button shows its selection state through its graphic's tint and its scale, and how
 * that tint fades. Both tests build the button inside UiFixture.Create, change the pointer or an
 * interactable flag, and step the engine before reading the result. The tint is kept apart from
 * the graphic's own colour.
 */
using System.Numerics;
using Velmo.Engine.Tests.Input;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Xunit;

namespace Velmo.Engine.Tests.Controls;

public class SelectableTests
{
    [Fact]
    public void The_target_graphic_tint_follows_hover_press_and_interactability()
    {
        Button? button = null;
        CanvasGroup? group = null;
        var (engine, _) = UiFixture.Create(root =>
        {
            var panel = UiFixture.Box(root, "Panel", 0, 0, 600, 600, graphic: false);
            group = panel.AddComponent<CanvasGroup>();
            button = UiFixture.Box(panel, "Button", 100, 100, 200, 100).AddComponent<Button>();
            // With no fade, the tint reaches its target within the step that changes the state, so
            // one step per entry is enough.
            button.FadeDuration = 0f;
            button.PressedScale = 0.9f;
            button.HighlightedColor = new Color(0.9f, 0.9f, 0.9f);
            button.PressedColor = new Color(0.5f, 0.5f, 0.5f);
            button.DisabledColor = new Color(0.2f, 0.2f, 0.2f, 0.5f);
        });
        var graphic = button!.TargetGraphic!;
        graphic.Color = new Color(1f, 0f, 0f);
        var inside = new Vector2(200, 150);
        var log = new List<string>();
        // The red channel alone tells the states apart, since the configured colours use 0.9, 0.5
        // and 0.2 and the normal tint reads 1.0.
        void Record(string what) => log.Add($"{what}:{button.CurrentSelectionState}:{graphic.TintColor.R:0.0}:{button.Transform.LocalScale.X:0.0}");

        engine.Step();
        Record("idle");
        engine.Input.QueuePointerMove(inside);
        engine.Step();
        Record("hover");
        engine.Input.QueuePointerDown(inside);
        engine.Step();
        Record("down");
        engine.Input.QueuePointerUp(inside);
        engine.Step();
        Record("up");
        engine.Input.QueuePointerMove(new Vector2(900, 900));
        engine.Step();
        Record("away");
        group!.Interactable = false;
        engine.Step();
        Record("group off");
        // The group is switched back on before the button's own flag goes off, so the last entry
        // can come only from the button itself.
        group.Interactable = true;
        button.Interactable = false;
        engine.Step();
        Record("button off");

        Assert.Equal(
            ["idle:Normal:1.0:1.0", "hover:Highlighted:0.9:1.0", "down:Pressed:0.5:0.9", "up:Highlighted:0.9:1.0",
             "away:Normal:1.0:1.0", "group off:Disabled:0.2:1.0", "button off:Disabled:0.2:1.0"],
            log);
        // The view's own colour is never touched by the transition.
        Assert.Equal(new Color(1f, 0f, 0f), graphic.Color);
    }

    [Fact]
    public void A_tint_fades_over_its_duration_in_real_time()
    {
        Button? button = null;
        var (engine, _) = UiFixture.Create(root =>
        {
            button = UiFixture.Box(root, "Button", 100, 100, 200, 100).AddComponent<Button>();
            button.FadeDuration = 0.1f;
            button.DisabledColor = new Color(0f, 0f, 0f);
        });
        // Game time stands still from here, so the fade can finish only if it runs on unscaled
        // time.
        engine.Time.TimeScale = 0f;
        engine.Step();

        button!.Interactable = false;
        // Three frames are 0.05 s, half of the 0.1 s fade, so red should be near 0.5. Six more
        // reach 0.15 s, past its end.
        engine.Step(3, 1.0 / 60.0);
        var halfway = button.TargetGraphic!.TintColor.R;
        engine.Step(6, 1.0 / 60.0);

        Assert.InRange(halfway, 0.3f, 0.7f);
        Assert.Equal(0f, button.TargetGraphic.TintColor.R, 4);
    }
}
