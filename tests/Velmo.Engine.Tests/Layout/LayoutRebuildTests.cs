/*
 * Checks that layout changes take effect within the frame in which they are noticed, and that
 * nothing is rebuilt when nothing changed. Unlike a forced rebuild, these tests go through the
 * engine's own frame by calling Step, once to settle the scene and again after a change. Nested
 * supplies two tests with a row inside a fitted column, so a change deep in the tree must travel
 * up to the outer node's size.
 */
using Velmo.Engine.Tests.Input;
using Velmo.Engine.UI.Layout;
using Xunit;

namespace Velmo.Engine.Tests.Layout;

public class LayoutRebuildTests
{
    /// <summary>Widens its element in Update, after the layout of the previous frame.</summary>
    private sealed class Widener : Component
    {
        /// <summary>
        /// Null means there is nothing to do. A test sets it between frames, and the next Update
        /// applies it once and clears it, so later frames leave the element alone.
        /// </summary>
        public float? Target { get; set; }

        protected override void Update()
        {
            if (Target is { } width)
            {
                Node.GetComponent<LayoutElement>()!.PreferredWidth = width;
                Target = null;
            }
        }
    }

    /// <summary>
    /// Returns a scene that has not yet run a frame, so callers must Step before reading sizes. Two
    /// elements 100 wide give the outer node a width of 200.
    /// </summary>
    private static (GameEngine Engine, Node Outer, Node Row) Nested()
    {
        Node? outer = null;
        Node? row = null;
        var (engine, _) = UiFixture.Create(root =>
        {
            outer = UiFixture.Box(root, "Outer", 0, 0, 10, 10, graphic: false);
            var column = outer.AddComponent<VerticalLayoutGroup>();
            column.ControlChildWidth = column.ControlChildHeight = true;
            column.ChildForceExpandWidth = column.ChildForceExpandHeight = false;
            var fitter = outer.AddComponent<ContentSizeFitter>();
            fitter.HorizontalFit = fitter.VerticalFit = FitMode.PreferredSize;
            row = UiFixture.Box(outer, "Row", 0, 0, 10, 10, graphic: false);
            var h = row.AddComponent<HorizontalLayoutGroup>();
            h.ControlChildWidth = h.ControlChildHeight = true;
            h.ChildForceExpandWidth = h.ChildForceExpandHeight = false;
            LayoutFixture.Element(row, "A", 100, 50).AddComponent<Widener>();
            LayoutFixture.Element(row, "B", 100, 50);
        });
        return (engine, outer!, row!);
    }

    [Fact]
    public void Groups_marked_during_a_frame_are_rebuilt_in_that_frame_and_idle_frames_do_nothing()
    {
        var (engine, outer, row) = Nested();
        engine.Step();
        var afterFirstFrame = outer.Transform.Size.X;
        // The first frame does the initial rebuild, so the count is taken after it; the five idle
        // frames must add nothing.
        var rebuilds = engine.Layout.RebuildCount;
        engine.Step(5);
        var idleRebuilds = engine.Layout.RebuildCount - rebuilds;

        row.Find("A")!.GetComponent<Widener>()!.Target = 150;
        engine.Step();

        Assert.Equal(200f, afterFirstFrame);
        Assert.Equal(0, idleRebuilds);
        Assert.Equal(250f, outer.Transform.Size.X);
        // B starts where the widened A ends, at 150, which shows that the row itself was arranged
        // again and not just the outer size.
        Assert.Equal("150,0,100,50", LayoutFixture.Place(row.Find("B")!));
    }

    /// <summary>
    /// Adding or removing a child changes the outer width by 100. Reorder leaves it at 200, so
    /// there the order of placement is the real check.
    /// </summary>
    public enum ChildChange
    {
        Deactivate,
        Destroy,
        Add,
        Reorder,
    }

    [Theory]
    [InlineData(ChildChange.Deactivate, 100f, "B")]
    [InlineData(ChildChange.Destroy, 100f, "B")]
    [InlineData(ChildChange.Add, 300f, "A,B,C")]
    [InlineData(ChildChange.Reorder, 200f, "B,A")]
    public void A_change_of_children_re_lays_out_the_groups_above_in_the_same_frame(ChildChange change, float expectedWidth, string expectedOrder)
    {
        var (engine, outer, row) = Nested();
        engine.Step();

        switch (change)
        {
            case ChildChange.Deactivate:
                row.Find("A")!.SetActive(false);
                break;
            case ChildChange.Destroy:
                row.Find("A")!.Destroy();
                break;
            case ChildChange.Add:
                LayoutFixture.Element(row, "C", 100, 50);
                break;
            case ChildChange.Reorder:
                row.Find("B")!.SetAsFirstSibling();
                break;
        }
        engine.Step();

        Assert.Equal(expectedWidth, outer.Transform.Size.X);
        // Sorting by the left edge reads the order from the arranged positions, not from the child
        // list. Deactivated nodes are filtered out because they keep a stale rectangle.
        var placed = row.Children.Where(c => c.ActiveSelf).OrderBy(c => c.Transform.WorldBounds.XMin).Select(c => c.Name);
        Assert.Equal(expectedOrder, string.Join(",", placed));
    }

    [Fact]
    public void A_group_whose_own_rectangle_is_resized_arranges_again()
    {
        Node? row = null;
        var (engine, _) = UiFixture.Create(root =>
        {
            var panel = UiFixture.Box(root, "Panel", 0, 0, 300, 100, graphic: false);
            row = panel.CreateChild("Row");
            row.Transform.Stretch();
            var h = row.AddComponent<HorizontalLayoutGroup>();
            h.ControlChildWidth = true;
            LayoutFixture.Element(row, "A", 10, 10);
            LayoutFixture.Element(row, "B", 10, 10);
        });
        engine.Step();

        // Just the panel is resized. The row follows through its stretched anchors, and that must
        // be enough to rearrange it: 500 / 2 = 250 per child, while the uncontrolled height stays
        // 10.
        row!.Parent!.Transform.SizeDelta = new(500, 100);
        engine.Step();

        Assert.Equal("250,0,250,10", LayoutFixture.Place(row.Find("B")!));
    }
}
