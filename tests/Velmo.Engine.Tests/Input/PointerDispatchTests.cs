/*
 * Checks which node receives a pointer event when graphics, canvas groups, scroll areas and
 * colliders compete for it. A test builds its scene in the UiFixture.Create callback, queues
 * events on engine.Input and then runs a frame with Step; queuing alone is not expected to call a
 * handler, as dispatch belongs to the frame. Sibling order matters in these scenes, because a node
 * created later lies over earlier ones. Results are read from counters or lists captured by the
 * listeners, or from a log that several PointerRecorder components share.
 */
using System.Numerics;
using Velmo.Engine.Physics;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Xunit;

namespace Velmo.Engine.Tests.Input;

public class PointerDispatchTests
{
    // Two buttons overlap in x 150..200; "Cover" (a plain graphic, no handler) lies over the right part of B.
    // Layout (x ranges at y 100..200): A 0..200, B 150..350, Cover 300..400 (drawn last).
    [Theory]
    [InlineData(100f, "A")]
    [InlineData(175f, "B")]
    [InlineData(250f, "B")]
    [InlineData(325f, "")]
    [InlineData(600f, "")]
    public void Click_reaches_only_the_top_most_button(float x, string expected)
    {
        var clicks = new List<string>();
        var (engine, _) = UiFixture.Create(root =>
        {
            // Creation order sets the stacking: x = 175 lies in both A (0..200) and B (150..350),
            // and B wins as the later sibling. At x = 325 the point is in B and Cover; Cover takes
            // the hit although it has no handler, so B gets nothing.
            foreach (var (name, x0, w) in new[] { ("A", 0f, 200f), ("B", 150f, 200f) })
            {
                var button = UiFixture.Box(root, name, x0, 100, w, 100).AddComponent<Button>();
                button.OnClick.AddListener(() => clicks.Add(name));
            }
            UiFixture.Box(root, "Cover", 300, 100, 100, 100);
        });

        engine.Input.QueueClick(new Vector2(x, 150));
        engine.Step();

        // The joined text also catches duplicates: a second click on B would give "B,B", and no
        // click gives an empty string.
        Assert.Equal(expected, string.Join(",", clicks));
    }

    /// <summary>
    /// Each value other than None changes one condition between the pointer and the button, so a
    /// failing case points at a single rule. OverlayLetsThrough is the counterpart of OverlayBlocks
    /// and must still click.
    /// </summary>
    public enum Gate
    {
        None,
        OverlayBlocks,
        OverlayLetsThrough,
        ButtonNotInteractable,
        GroupNotInteractable,
        ButtonComponentDisabled,
        InputDisabled,
    }

    [Theory]
    [InlineData(Gate.None, 1)]
    [InlineData(Gate.OverlayBlocks, 0)]
    [InlineData(Gate.OverlayLetsThrough, 1)]
    [InlineData(Gate.ButtonNotInteractable, 0)]
    [InlineData(Gate.GroupNotInteractable, 0)]
    [InlineData(Gate.ButtonComponentDisabled, 0)]
    [InlineData(Gate.InputDisabled, 0)]
    public void Canvas_groups_and_flags_decide_whether_a_click_lands(Gate gate, int expectedClicks)
    {
        var clicks = 0;
        Button? button = null;
        var (engine, _) = UiFixture.Create(root =>
        {
            // The panel has no graphic and so offers no hit area itself; it is there to carry the
            // group whose Interactable flag must reach the button below it.
            var panel = UiFixture.Box(root, "Panel", 0, 0, 500, 500, graphic: false);
            var group = panel.AddComponent<CanvasGroup>();
            group.Interactable = gate != Gate.GroupNotInteractable;
            button = UiFixture.Box(panel, "Button", 100, 100, 200, 100).AddComponent<Button>();
            button.OnClick.AddListener(() => clicks++);
            button.Interactable = gate != Gate.ButtonNotInteractable;
            button.Enabled = gate != Gate.ButtonComponentDisabled;
            if (gate is Gate.OverlayBlocks or Gate.OverlayLetsThrough)
            {
                // The overlay is a later sibling of the panel and covers the whole canvas, so it
                // lies over the button. Its graphic stays in place in both cases, and just
                // BlocksRaycasts decides whether the click stops there.
                var overlay = UiFixture.Box(root, "Overlay", 0, 0, 1080, 1920);
                overlay.AddComponent<CanvasGroup>().BlocksRaycasts = gate == Gate.OverlayBlocks;
            }
        });
        engine.Input.Enabled = gate != Gate.InputDisabled;

        engine.ClickCentre(button!.Node);

        Assert.Equal(expectedClicks, clicks);
    }

    /// <summary>
    /// A drag of 0 or 6 must still count as a click, while 120 must pass to the scroll area. Drag
    /// moves in four steps, so the longest case advances 30 per frame.
    /// </summary>
    [Theory]
    [InlineData(0f, true, false)]
    [InlineData(6f, true, false)]
    [InlineData(120f, false, true)]
    public void A_drag_started_on_a_button_inside_a_scroll_area_scrolls_instead_of_clicking(float dragDistance, bool expectClick, bool expectScroll)
    {
        var clicks = 0;
        ScrollArea? scroll = null;
        Button? button = null;
        var (engine, _) = UiFixture.Create(root =>
        {
            var view = UiFixture.Box(root, "View", 0, 0, 400, 400);
            scroll = view.AddComponent<ScrollArea>();
            scroll.Horizontal = false;
            // Without inertia the content cannot glide on after the release, so the final position
            // comes from the drag itself.
            scroll.Inertia = false;
            // The content's top edge (-1600 + 2000 = 400) meets the top of the view, leaving 1600
            // hidden below. The button at content y 1800 therefore shows at view y 200..300, and
            // an upward drag has room to scroll.
            var content = UiFixture.Box(view, "Content", 0, -1600, 400, 2000, graphic: false);
            scroll.Content = content.Transform;
            button = UiFixture.Box(content, "Button", 50, 1800, 300, 100).AddComponent<Button>();
            button.OnClick.AddListener(() => clicks++);
        });
        var start = button!.Transform.WorldBounds.Center;
        var contentBefore = scroll!.Content!.AnchoredPosition;

        engine.Drag(start, start + new Vector2(0f, dragDistance));

        Assert.Equal(expectClick, clicks == 1);
        // Upward scrolling raises Y. The margin of 50 separates a real scroll from a small shift,
        // without demanding that the content follow the full 120.
        Assert.Equal(expectScroll, scroll.Content.AnchoredPosition.Y > contentBefore.Y + 50f);
        // Whether the gesture ended as a click or a scroll, the button must not remain pressed
        // after the release.
        Assert.False(button.IsPointerDown);
        Assert.NotEqual(SelectionState.Pressed, button.CurrentSelectionState);
    }

    [Fact]
    public void Pressing_one_button_and_releasing_over_another_clicks_neither_but_releases_the_first()
    {
        var log = new List<string>();
        Node? a = null;
        Node? b = null;
        var (engine, _) = UiFixture.Create(root =>
        {
            a = UiFixture.Box(root, "A", 0, 0, 100, 100);
            a.AddComponent<PointerRecorder>().Log = log;
            b = UiFixture.Box(root, "B", 500, 0, 100, 100);
            b.AddComponent<PointerRecorder>().Log = log;
        });
        // The pointer travels 500 between press and release. The huge threshold keeps that from
        // becoming a drag, so the test covers the plain press and release path.
        engine.Input.DragThreshold = 10_000f;

        engine.Input.QueuePointerDown(new Vector2(50, 50));
        engine.Input.QueuePointerUp(new Vector2(550, 50));
        engine.Step();

        // No move is queued, yet hover is brought up to date before the down and the up. The up
        // goes to A, which took the press, even though the pointer is now over B, and no click
        // follows because the two nodes differ.
        Assert.Equal(["A:enter", "A:down", "A:exit", "B:enter", "A:up"], log);
    }

    [Fact]
    public void Hover_moves_between_a_panel_and_a_button_inside_it_without_leaving_the_panel()
    {
        var log = new List<string>();
        var (engine, _) = UiFixture.Create(root =>
        {
            var panel = UiFixture.Box(root, "Panel", 0, 0, 500, 500);
            panel.AddComponent<PointerRecorder>().Log = log;
            UiFixture.Box(panel, "Child", 100, 100, 100, 100).AddComponent<PointerRecorder>().Log = log;
        });

        // One frame runs per position. Entering the child at (150, 150) must not exit the panel,
        // the move to (160, 160) stays on the same node and logs nothing, and returning to (50,
        // 50) must not enter the panel again.
        foreach (var p in new[] { new Vector2(50, 50), new Vector2(150, 150), new Vector2(160, 160), new Vector2(50, 50), new Vector2(900, 900) })
        {
            engine.Input.QueuePointerMove(p);
            engine.Step();
        }

        Assert.Equal(["Panel:enter", "Child:enter", "Child:exit", "Panel:exit"], log);
    }

    public enum ColliderCase
    {
        Solid,
        Trigger,
        TriggerWithQueriesOff,
        UnderGraphic,
    }

    [Theory]
    [InlineData(ColliderCase.Solid, true)]
    [InlineData(ColliderCase.Trigger, true)]
    [InlineData(ColliderCase.TriggerWithQueriesOff, false)]
    [InlineData(ColliderCase.UnderGraphic, false)]
    public void Without_a_graphic_under_the_pointer_the_click_falls_through_to_colliders(ColliderCase setup, bool expectClick)
    {
        var log = new List<string>();
        var (engine, _) = UiFixture.Create(root =>
        {
            var tile = UiFixture.Box(root, "Tile", 400, 400, 100, 100, graphic: false);
            tile.AddComponent<PointerRecorder>().Log = log;
            var collider = tile.AddComponent<BoxCollider2D>();
            // Box places a node by its bottom-left corner, so this offset moves the collider's
            // centre to the middle of the tile, (450, 450), where the click lands.
            collider.Offset = new Vector2(50f, 50f);
            collider.IsTrigger = setup != ColliderCase.Solid;
            if (setup == ColliderCase.UnderGraphic)
            {
                // This graphic has no handler, but it still claims the pointer for the UI, which
                // keeps the click from reaching the collider.
                UiFixture.Box(root, "Cover", 0, 0, 1080, 1920);
            }
        });
        engine.Physics.QueriesHitTriggers = setup != ColliderCase.TriggerWithQueriesOff;

        engine.Input.QueueClick(new Vector2(450, 450));
        engine.Step();

        Assert.Equal(expectClick, log.Contains("Tile:click"));
        Assert.Equal(setup == ColliderCase.UnderGraphic, engine.Input.IsPointerOverUI);
    }

    [Fact]
    public void Of_two_overlapping_colliders_the_later_sibling_takes_the_click()
    {
        var log = new List<string>();
        var (engine, _) = UiFixture.Create(root =>
        {
            foreach (var name in new[] { "Lower", "Upper" })
            {
                // Both tiles share one rectangle and both circles are centred on the click point,
                // so nothing but sibling order can decide between them.
                var tile = UiFixture.Box(root, name, 400, 400, 100, 100, graphic: false);
                tile.AddComponent<PointerRecorder>().Log = log;
                var circle = tile.AddComponent<CircleCollider2D>();
                circle.Offset = new Vector2(50f, 50f);
            }
        });

        engine.Input.QueueClick(new Vector2(450, 450));
        engine.Step();

        Assert.Contains("Upper:click", log);
        Assert.DoesNotContain("Lower:click", log);
    }

    [Fact]
    public void A_handler_that_throws_is_reported_and_the_frame_goes_on()
    {
        var errors = new List<Exception>();
        var clicks = 0;
        Button? first = null;
        var (engine, _) = UiFixture.Create(root =>
        {
            first = UiFixture.Box(root, "Throws", 0, 0, 100, 100).AddComponent<Button>();
            first.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
            UiFixture.Box(root, "Fine", 200, 0, 100, 100).AddComponent<Button>().OnClick.AddListener(() => clicks++);
        });
        engine.UnobservedErrorHandler = errors.Add;

        // Both clicks wait in the same frame, with the throwing one first. The second listener can
        // run only if dispatch continues after the exception, which must reach the error handler
        // exactly once.
        engine.Input.QueueClick(new Vector2(50, 50));
        engine.Input.QueueClick(new Vector2(250, 50));
        engine.Step();

        Assert.Single(errors);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Events_queued_from_other_threads_are_all_dispatched_in_the_next_frame()
    {
        var clicks = 0;
        var (engine, _) = UiFixture.Create(root =>
            UiFixture.Box(root, "Button", 0, 0, 1080, 1920).AddComponent<Button>().OnClick.AddListener(() => clicks++));

        // Parallel.For returns after its workers finish, so 4 x 50 = 200 clicks are queued before
        // Step. The plain counter needs no lock as long as listeners run inside Step and not on
        // the queuing threads.
        Parallel.For(0, 4, _ =>
        {
            for (var i = 0; i < 50; i++)
            {
                engine.Input.QueueClick(new Vector2(500, 500));
            }
        });
        engine.Step();

        Assert.Equal(200, clicks);
    }

    [Fact]
    public void Pointer_dispatch_in_a_steady_state_allocates_nothing()
    {
        var (engine, _) = UiFixture.Create(root =>
        {
            var view = UiFixture.Box(root, "View", 0, 0, 1080, 1920);
            var scroll = view.AddComponent<ScrollArea>();
            var content = UiFixture.Box(view, "Content", 0, 0, 1080, 4000, graphic: false);
            scroll.Content = content.Transform;
            for (var i = 0; i < 40; i++)
            {
                UiFixture.Box(content, $"Button{i}", 40, i * 100, 1000, 90).AddComponent<Button>();
            }
        });
        // One gesture covers hover, press, a move of 40, release and wheel scroll over three
        // frames. The start height cycles through 300..306, so successive gestures do not repeat
        // the same point.
        void Gesture(int i)
        {
            var p = new Vector2(500, 300 + (i % 7));
            engine.Input.QueuePointerMove(p);
            engine.Input.QueuePointerDown(p);
            engine.Step();
            engine.Input.QueuePointerMove(p + new Vector2(0, 40));
            engine.Step();
            engine.Input.QueuePointerUp(p + new Vector2(0, 40));
            engine.Input.QueueScroll(p, 1f);
            engine.Step();
        }
        // These warm-up rounds let one-time allocations, such as growing lists, happen before the
        // measurement, which must then see zero bytes over 30 gestures or 90 frames.
        for (var i = 0; i < 20; i++)
        {
            Gesture(i);
        }

        var allocated = SteadyAllocations.Measure(() =>
        {
            for (var i = 0; i < 30; i++)
            {
                Gesture(i);
            }
        });

        Assert.Equal(0, allocated);
    }
}
