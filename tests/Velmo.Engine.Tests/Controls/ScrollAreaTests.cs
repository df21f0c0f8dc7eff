/*
 * Checks how a ScrollArea moves its content under the wheel, a set normalized position, a drag
 * with inertia and an elastic pull. List builds the scene and steps once; a test then queues
 * input, steps the engine to process it, and compares the content's anchored Y with a value read
 * earlier. Y points up, so a growing Y means the list scrolls towards its bottom.
 */
using System.Numerics;
using Velmo.Engine.Tests.Input;
using Velmo.Engine.UI.Controls;
using Xunit;

namespace Velmo.Engine.Tests.Controls;

public class ScrollAreaTests
{
    /// <summary>A 400x400 view at the canvas origin with 2000-unit-tall content whose top starts at the view's top.</summary>
    private static (GameEngine Engine, ScrollArea Scroll) List(ScrollMovementType movement, bool inertia = true)
    {
        ScrollArea? scroll = null;
        var (engine, _) = UiFixture.Create(root =>
        {
            var view = UiFixture.Box(root, "View", 0, 0, 400, 400);
            scroll = view.AddComponent<ScrollArea>();
            scroll.Horizontal = false;
            scroll.MovementType = movement;
            scroll.Inertia = inertia;
            // The bottom at -1600 plus the height of 2000 puts the top at 400, level with the
            // view's top. That leaves 2000 - 400 = 1600 units to scroll, the limit in the expected
            // moves.
            var content = UiFixture.Box(view, "Content", 0, -1600, 400, 2000, graphic: false);
            scroll.Content = content.Transform;
        });
        engine.Step();
        return (engine, scroll!);
    }

    /// <summary>
    /// One notch is 60 units. At the top, a notch up has no room when clamped, while -100 notches
    /// ask for 6000 units and stop at 1600.
    /// </summary>
    [Theory]
    [InlineData(ScrollMovementType.Clamped, -1f, 60f)]
    [InlineData(ScrollMovementType.Clamped, 1f, 0f)]
    [InlineData(ScrollMovementType.Clamped, -100f, 1600f)]
    [InlineData(ScrollMovementType.Unrestricted, 1f, -60f)]
    [InlineData(ScrollMovementType.Elastic, 1f, 0f)]
    public void The_wheel_moves_the_content_within_the_movement_rules(ScrollMovementType movement, float notches, float expectedMove)
    {
        var (engine, scroll) = List(movement);
        var before = scroll.Content!.AnchoredPosition.Y;

        engine.Input.QueueScroll(new Vector2(200, 200), notches);
        // Ninety frames leave an elastic list time to come back to its edge, which is why that
        // case expects no net move.
        engine.Step(90);

        Assert.Equal(expectedMove, scroll.Content.AnchoredPosition.Y - before, 1);
    }

    /// <summary>
    /// The expected move is (1 - normalized) * 1600, so 0.25 gives 1200.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 1600f)]
    [InlineData(0.25f, 1200f)]
    public void The_normalized_position_maps_the_top_to_one_and_the_bottom_to_zero(float normalized, float expectedMove)
    {
        var (engine, scroll) = List(ScrollMovementType.Clamped);
        var before = scroll.Content!.AnchoredPosition.Y;
        var changes = new List<Vector2>();
        scroll.OnValueChanged.AddListener(changes.Add);

        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4);
        scroll.VerticalNormalizedPosition = normalized;
        engine.Step();

        Assert.Equal(expectedMove, scroll.Content.AnchoredPosition.Y - before, 1);
        Assert.Equal(normalized, scroll.VerticalNormalizedPosition, 4);
        // The list already starts at 1, so setting 1 changes nothing and must raise no event.
        Assert.Equal(normalized == 1f ? 0 : 1, changes.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_a_quick_drag_inertia_carries_the_content_on_and_slows_it_to_a_stop(bool inertia)
    {
        var (engine, scroll) = List(ScrollMovementType.Clamped, inertia);
        engine.Drag(new Vector2(200, 100), new Vector2(200, 300), steps: 4);
        var released = scroll.Content!.AnchoredPosition.Y;

        engine.Step(10);
        var shortlyAfter = scroll.Content.AnchoredPosition.Y;
        engine.Step(600);

        // With inertia the content must coast more than 20 units past the release point; without
        // it, it must not.
        Assert.Equal(inertia, shortlyAfter > released + 20f);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void Content_pulled_past_an_elastic_edge_follows_with_resistance_and_springs_back()
    {
        var (engine, scroll) = List(ScrollMovementType.Elastic, inertia: false);
        var top = scroll.Content!.AnchoredPosition.Y;

        // The pointer stays down while the pull is measured, because releasing it lets the content
        // spring back.
        engine.Input.QueuePointerDown(new Vector2(200, 300));
        engine.Step();
        engine.Input.QueuePointerMove(new Vector2(200, 100));
        engine.Step();
        var pulled = top - scroll.Content.AnchoredPosition.Y;
        engine.Input.QueuePointerUp(new Vector2(200, 100));
        engine.Step(120);

        // The pointer travels 200 units, so a result between 20 and 180 shows that the content
        // follows but lags behind.
        Assert.InRange(pulled, 20f, 180f);
        Assert.Equal(top, scroll.Content.AnchoredPosition.Y, 1);
    }
}
