/*
 * Checks the exact rectangles that horizontal, vertical and grid groups give their children, and
 * the sizes the groups report. Scenes come from UiFixture.Create, children with preferred sizes
 * from LayoutFixture.Element, and results are read as text through Place and Places, measured from
 * the parent's top-left corner. The tests call ForceRebuildLayoutImmediate instead of running a
 * frame, so the expected values must hold as soon as that call returns.
 */
using System.Numerics;
using Velmo.Engine.Tests.Input;
using Velmo.Engine.UI.Layout;
using Xunit;

namespace Velmo.Engine.Tests.Layout;

public class LayoutGroupTests
{
    public enum RowCase
    {
        ControlAndExpand,
        ControlCentred,
        PlaceOnlyExpandLowerRight,
        ControlCentredReversed,
    }

    // A 310x100 row with padding left 10, right 20, top 5, bottom 5 and three elements preferring 50x30, 60x40,
    // 70x50 (preferred widths add up to 220 with padding and spacing 5). A fourth child is inactive and a fifth
    // ignores layout: neither takes a place.
    [Theory]
    [InlineData(RowCase.ControlAndExpand, "10,5,80,90;95,5,90,90;190,5,100,90")]
    [InlineData(RowCase.ControlCentred, "55,35,50,30;110,30,60,40;175,25,70,50")]
    [InlineData(RowCase.PlaceOnlyExpandLowerRight, "60,80,40,20;170,80,40,20;280,80,40,20")]
    [InlineData(RowCase.ControlCentredReversed, "195,35,50,30;130,30,60,40;55,25,70,50")]
    public void A_horizontal_group_places_and_sizes_its_children(RowCase rowCase, string expected)
    {
        var children = new List<Node>();
        Node? ignored = null;
        var (_, root) = UiFixture.Create(root =>
        {
            var rowNode = UiFixture.Box(root, "Row", 0, 0, 310, 100, graphic: false);
            var row = rowNode.AddComponent<HorizontalLayoutGroup>();
            // Padding takes left, right, top, bottom. The inner area is thus 280x90, and the three
            // children prefer 180 + 2 x 5 = 190 of its width, which leaves 90 spare.
            row.Padding = new Padding(10, 20, 5, 5);
            row.Spacing = 5;
            foreach (var (w, h) in new[] { (50f, 30f), (60f, 40f), (70f, 50f) })
            {
                children.Add(LayoutFixture.Element(rowNode, $"E{w}", w, h));
            }
            LayoutFixture.Element(rowNode, "Inactive", 500, 500).SetActive(false);
            ignored = LayoutFixture.Element(rowNode, "Ignored", 500, 500);
            // The flag takes the element out of the arrangement but leaves the node active, so its
            // rectangle must come through the rebuild unchanged; this is compared at the end.
            ignored.GetComponent<LayoutElement>()!.IgnoreLayout = true;
            switch (rowCase)
            {
                case RowCase.ControlAndExpand:
                    // Force expand keeps its default, and the expected values rely on it being on:
                    // the spare 90 is split into 30 each, giving widths 80, 90 and 100 at 10, 95
                    // and 190.
                    row.ControlChildWidth = row.ControlChildHeight = true;
                    break;
                case RowCase.ControlCentred or RowCase.ControlCentredReversed:
                    row.ControlChildWidth = row.ControlChildHeight = true;
                    // With expansion off, children keep their preferred sizes and the spare 90 is
                    // halved around them, so the first starts at 10 + 45 = 55. Vertically, a child
                    // 30 high gets 5 + (90 - 30) / 2 = 35.
                    row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
                    row.ChildAlignment = LayoutAnchor.MiddleCenter;
                    // Reversal changes the order of placement, not the order of the list: the
                    // third element now comes first at 55, and the first ends up at 195.
                    row.ReverseArrangement = rowCase == RowCase.ControlCentredReversed;
                    break;
                case RowCase.PlaceOnlyExpandLowerRight:
                    // Children keep their own 40x20 and sit at the lower right of cells widened by force expand.
                    row.Padding = default;
                    row.Spacing = 10;
                    // Three widths of 40 and two gaps of 10 use 140 of 320. The spare 180 widens
                    // each cell by 60 to 100, so a child sits 60 into its cell: 60, 170, 280. Its
                    // top is 100 - 20 = 80.
                    row.Transform.SizeDelta = new Vector2(320, 100);
                    row.ChildAlignment = LayoutAnchor.LowerRight;
                    foreach (var c in children)
                    {
                        c.Transform.SizeDelta = new Vector2(40, 20);
                    }
                    break;
            }
        });
        // Taken before the rebuild, since the test needs the untouched rectangle to compare with.
        var ignoredBefore = LayoutFixture.Place(ignored!);

        LayoutRebuilder.ForceRebuildLayoutImmediate(root.Find("Row")!.Transform);

        Assert.Equal(expected, LayoutFixture.Places(children));
        Assert.Equal(ignoredBefore, LayoutFixture.Place(ignored!));
    }

    [Fact]
    public void A_vertical_group_shares_spare_height_and_reports_its_preferred_size()
    {
        var children = new List<Node>();
        VerticalLayoutGroup? column = null;
        UiFixture.Create(root =>
        {
            var node = UiFixture.Box(root, "Column", 0, 0, 100, 310, graphic: false);
            column = node.AddComponent<VerticalLayoutGroup>();
            // The unequal top 10 and bottom 20 show up in the first child's top. Preferred height
            // is 180 + 2 x 5 + 30 = 220, so 90 of the 310 is spare and each child grows by 30.
            column.Padding = new Padding(5, 5, 10, 20);
            column.Spacing = 5;
            column.ControlChildWidth = column.ControlChildHeight = true;
            foreach (var (w, h) in new[] { (30f, 50f), (40f, 60f), (50f, 70f) })
            {
                children.Add(LayoutFixture.Element(node, $"E{h}", w, h));
            }
        });

        LayoutRebuilder.ForceRebuildLayoutImmediate(column!.Transform);

        Assert.Equal("5,10,90,80;5,95,90,90;5,190,90,100", LayoutFixture.Places(children));
        // Preferred width is the widest child plus side padding, 50 + 10 = 60, while heights add
        // up.
        Assert.Equal(new Vector2(60, 220), new Vector2(column.PreferredWidth, column.PreferredHeight));
        // Each of the three children counts as flexible 1 under force expand, although none sets a
        // flexible size.
        Assert.Equal(3f, column.FlexibleHeight);
    }

    // Five 100x50 cells with spacing 5 and padding 10 in a 330x400 grid (400x400 for the flexible case).
    [Theory]
    [InlineData(GridConstraint.FixedColumnCount, GridCorner.UpperLeft, GridAxis.Horizontal, 330f, "10,10;115,10;220,10;10,65;115,65")]
    [InlineData(GridConstraint.FixedColumnCount, GridCorner.LowerRight, GridAxis.Vertical, 330f, "220,65;220,10;115,65;115,10;10,65")]
    [InlineData(GridConstraint.FixedRowCount, GridCorner.UpperLeft, GridAxis.Horizontal, 330f, "10,10;115,10;220,10;10,65;115,65")]
    [InlineData(GridConstraint.Flexible, GridCorner.UpperLeft, GridAxis.Horizontal, 400f, "45,10;150,10;255,10;45,65;150,65")]
    public void A_grid_fills_cells_from_its_start_corner_along_its_start_axis(GridConstraint constraint, GridCorner corner, GridAxis axis, float width, string expected)
    {
        var children = new List<Node>();
        GridLayoutGroup? grid = null;
        UiFixture.Create(root =>
        {
            var node = UiFixture.Box(root, "Grid", 0, 0, width, 400, graphic: false);
            grid = node.AddComponent<GridLayoutGroup>();
            grid.Padding = Padding.All(10);
            grid.CellSize = new Vector2(100, 50);
            grid.Spacing = new Vector2(5, 5);
            grid.Constraint = constraint;
            // Two fixed rows for five cells need three columns, so this case matches the one with
            // three fixed columns. In the flexible case the width decides: 380 inside the padding
            // holds three cells (310) but not four (415).
            grid.ConstraintCount = constraint == GridConstraint.FixedRowCount ? 2 : 3;
            grid.StartCorner = corner;
            grid.StartAxis = axis;
            // Shows only at width 400, where 70 is spare and the cells start at 10 + 35 = 45. At
            // 330 the three columns fill the inner width exactly.
            grid.ChildAlignment = LayoutAnchor.UpperCenter;
            for (var i = 0; i < 5; i++)
            {
                // The odd size 7x7 proves that the grid overwrites a child's own size with the
                // cell size.
                children.Add(UiFixture.Box(node, $"Cell{i}", 0, 0, 7, 7, graphic: false));
            }
        });

        LayoutRebuilder.ForceRebuildLayoutImmediate(grid!.Transform);

        Assert.Equal(expected, string.Join(";", children.Select(c => string.Join(",", LayoutFixture.Place(c).Split(',').Take(2)))));
        Assert.All(children, c => Assert.Equal(new Vector2(100, 50), c.Transform.Size));
        // Two rows of 50, one gap of 5 and 20 of padding make 125, whatever the grid's actual
        // height of 400.
        Assert.Equal(125f, grid.PreferredHeight);
    }

    [Fact]
    public void A_nested_rebuild_sizes_inner_groups_before_the_outer_group_reads_them()
    {
        Node? outer = null;
        Node? wide = null;
        UiFixture.Create(root =>
        {
            // The outer node and both rows start at 10x10, so a rebuild that read the rows' old
            // sizes before measuring their elements would give wrong results.
            outer = UiFixture.Box(root, "Outer", 0, 0, 10, 10, graphic: false);
            var column = outer.AddComponent<VerticalLayoutGroup>();
            column.Spacing = 10;
            column.ControlChildWidth = column.ControlChildHeight = true;
            column.ChildForceExpandWidth = column.ChildForceExpandHeight = false;
            var fitter = outer.AddComponent<ContentSizeFitter>();
            fitter.HorizontalFit = FitMode.PreferredSize;
            fitter.VerticalFit = FitMode.PreferredSize;
            foreach (var (name, count, w, h) in new[] { ("Narrow", 3, 40f, 20f), ("Wide", 2, 100f, 30f) })
            {
                var rowNode = UiFixture.Box(outer, name, 0, 0, 10, 10, graphic: false);
                var row = rowNode.AddComponent<HorizontalLayoutGroup>();
                row.Padding = Padding.All(5);
                row.Spacing = 5;
                row.ControlChildWidth = row.ControlChildHeight = true;
                row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
                for (var i = 0; i < count; i++)
                {
                    LayoutFixture.Element(rowNode, $"{name}{i}", w, h);
                }
                // The last pass wins, so this ends up holding the "Wide" row.
                wide = rowNode;
            }
        });

        LayoutRebuilder.ForceRebuildLayoutImmediate(outer!.Transform);

        // Narrow needs 3 x 40 + 2 x 5 + 10 = 140 by 30, and Wide needs 2 x 100 + 5 + 10 = 215 by
        // 40. The fitter takes the larger width and adds the heights with the gap: 30 + 10 + 40 =
        // 80.
        Assert.Equal(new Vector2(215, 80), outer.Transform.Size);
        Assert.Equal("0,0,140,30;0,40,215,40", LayoutFixture.Places(outer.Children));
        Assert.Equal("5,5,100,30;110,5,100,30", LayoutFixture.Places(wide!.Children));
    }
}
