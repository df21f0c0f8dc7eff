/*
 * Measures and places children in a grid of equal cells, redoing the layout whenever a setting
 * changes through SetProperty. In a rebuild, CalculateLayoutInputHorizontal collects the children
 * and reports widths, and SetLayoutHorizontal gives each child its cell size.
 * CalculateLayoutInputVertical then derives the row count from the width the group has received by
 * that time, and SetLayoutVertical places the children on both axes. The steps must run in that
 * order, because each one reads the child list or sizes left by those before it.
 */
using System.Numerics;
using Velmo.Engine.Views;

namespace Velmo.Engine.UI.Layout;

/// <summary>
/// Arranges the children in a grid of equal cells of <see cref="CellSize"/>, starting at <see cref="StartCorner"/>
/// and filling lines along <see cref="StartAxis"/>. The column or row count comes from <see cref="Constraint"/>.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cellSize = new(100f, 100f);
    private Vector2 _spacing;
    private GridCorner _startCorner;
    private GridAxis _startAxis;
    private GridConstraint _constraint;
    private int _constraintCount = 2;

    /// <summary>The size every child gets.</summary>
    [Setting]
    public Vector2 CellSize
    {
        get => _cellSize;
        set => SetProperty(ref _cellSize, value);
    }

    /// <summary>Space between columns (x) and rows (y).</summary>
    [Setting]
    public Vector2 Spacing
    {
        get => _spacing;
        set => SetProperty(ref _spacing, value);
    }

    /// <summary>
    /// The corner that takes the first child; the others follow from it, as SetCellsAlongAxis
    /// mirrors column or row indices.
    /// </summary>
    [Setting]
    public GridCorner StartCorner
    {
        get => _startCorner;
        set => SetProperty(ref _startCorner, value);
    }

    [Setting]
    public GridAxis StartAxis
    {
        get => _startAxis;
        set => SetProperty(ref _startAxis, value);
    }

    /// <summary>
    /// Flexible ignores ConstraintCount and works the counts out from the group's own size.
    /// </summary>
    [Setting]
    public GridConstraint Constraint
    {
        get => _constraint;
        set => SetProperty(ref _constraint, value);
    }

    /// <summary>The number of columns or rows fixed by <see cref="Constraint"/> (at least 1).</summary>
    [Setting]
    public int ConstraintCount
    {
        get => _constraintCount;
        // Clamped before the comparison in SetProperty, so setting 0 while 1 is stored triggers no
        // rebuild. Later divisions rely on the count being at least 1.
        set => SetProperty(ref _constraintCount, Math.Max(1, value));
    }

    public override void CalculateLayoutInputHorizontal()
    {
        // The base call fills RectChildren, so it must come before the count is read.
        base.CalculateLayoutInputHorizontal();
        var count = RectChildren.Count;
        int minColumns;
        int preferredColumns;
        if (_constraint == GridConstraint.FixedColumnCount)
        {
            minColumns = preferredColumns = _constraintCount;
        }
        else if (_constraint == GridConstraint.FixedRowCount)
        {
            minColumns = preferredColumns = CeilDiv(count, _constraintCount);
        }
        else
        {
            minColumns = 1;
            // Prefers a roughly square grid: 10 children have a root of about 3.16, which gives 4
            // columns.
            preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
        }
        var padding = Padding.Horizontal;
        // Each column brings one spacing, so the surplus one is taken off: 3 columns of 100 with
        // spacing 10 and padding 20 ask for 20 + 330 - 10 = 340. The flexible size of -1 means no
        // opinion.
        SetLayoutInputForAxis(
            padding + ((_cellSize.X + _spacing.X) * minColumns) - _spacing.X,
            padding + ((_cellSize.X + _spacing.X) * preferredColumns) - _spacing.X,
            -1f,
            0);
    }

    public override void CalculateLayoutInputVertical()
    {
        var count = RectChildren.Count;
        int minRows;
        if (_constraint == GridConstraint.FixedColumnCount)
        {
            minRows = CeilDiv(count, _constraintCount);
        }
        else if (_constraint == GridConstraint.FixedRowCount)
        {
            minRows = _constraintCount;
        }
        else
        {
            // N columns need only N - 1 gaps, so one spacing is added before dividing: an inner
            // width of 320 with cells of 100 and spacing 10 gives 330 / 110 = 3. The 0.001 keeps a
            // rounding error from losing a column that fits exactly.
            var columns = Math.Max(1, (int)MathF.Floor((GetOwnSize(0) - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            minRows = CeilDiv(count, columns);
        }
        var space = Padding.Vertical + ((_cellSize.Y + _spacing.Y) * minRows) - _spacing.Y;
        SetLayoutInputForAxis(space, space, -1f, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    /// <summary>
    /// The horizontal pass only sizes the children. Their x positions wait for the vertical pass,
    /// because when columns are filled first, a child's column can depend on how many rows fit the
    /// height.
    /// </summary>
    private void SetCellsAlongAxis(int axis)
    {
        var children = RectChildren;
        var count = children.Count;
        if (axis == 0)
        {
            // Sizes first, so that the vertical pass can place the children by their final size.
            for (var i = 0; i < count; i++)
            {
                var child = children[i];
                child.AnchorMin = new Vector2(0f, 1f);
                child.AnchorMax = new Vector2(0f, 1f);
                child.SizeDelta = _cellSize;
            }
            return;
        }
        // Math.Clamp below throws when its maximum is under its minimum, so a count of 0 must not
        // reach it.
        if (count == 0)
        {
            return;
        }

        var width = GetOwnSize(0);
        var height = GetOwnSize(1);
        int cellsX;
        int cellsY;
        if (_constraint == GridConstraint.FixedColumnCount)
        {
            cellsX = _constraintCount;
            cellsY = count > cellsX ? CeilDiv(count, cellsX) : 1;
        }
        else if (_constraint == GridConstraint.FixedRowCount)
        {
            cellsY = _constraintCount;
            cellsX = count > cellsY ? CeilDiv(count, cellsY) : 1;
        }
        else
        {
            cellsX = _cellSize.X + _spacing.X <= 0f
                ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            cellsY = _cellSize.Y + _spacing.Y <= 0f
                ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((height - Padding.Vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
        }

        // The corner's value holds two flags: an odd value mirrors the columns, and a value of 2
        // or 3 mirrors the rows.
        var cornerX = (int)_startCorner % 2;
        var cornerY = (int)_startCorner / 2;
        int perLine;
        int actualX;
        int actualY;
        if (_startAxis == GridAxis.Horizontal)
        {
            perLine = cellsX;
            // Only cells in use count towards alignment: 2 children in a grid of 5 columns are
            // aligned as a block 2 cells wide.
            actualX = Math.Clamp(cellsX, 1, count);
            actualY = Math.Clamp(cellsY, 1, CeilDiv(count, perLine));
        }
        else
        {
            perLine = cellsY;
            actualY = Math.Clamp(cellsY, 1, count);
            actualX = Math.Clamp(cellsX, 1, CeilDiv(count, perLine));
        }

        var required = new Vector2(
            (actualX * _cellSize.X) + ((actualX - 1) * _spacing.X),
            (actualY * _cellSize.Y) + ((actualY - 1) * _spacing.Y));
        var startX = GetStartOffset(0, required.X, width);
        var startY = GetStartOffset(1, required.Y, height);
        for (var i = 0; i < count; i++)
        {
            int x;
            int y;
            if (_startAxis == GridAxis.Horizontal)
            {
                // With 3 cells per line, child 4 lands in column 1 of row 1, counting from 0.
                x = i % perLine;
                y = i / perLine;
            }
            else
            {
                x = i / perLine;
                y = i % perLine;
            }
            if (cornerX == 1)
            {
                // With 3 columns in use, column 0 becomes 2 and column 2 becomes 0, so filling
                // runs from the right.
                x = actualX - 1 - x;
            }
            if (cornerY == 1)
            {
                y = actualY - 1 - y;
            }
            SetChildAlongAxis(children[i], 0, startX + ((_cellSize.X + _spacing.X) * x), _cellSize.X);
            SetChildAlongAxis(children[i], 1, startY + ((_cellSize.Y + _spacing.Y) * y), _cellSize.Y);
        }
    }

    /// <summary>
    /// Division rounded up: 7 children in lines of 3 give (7 + 2) / 3 = 3 lines. A divisor of zero
    /// or less returns the dividend.
    /// </summary>
    private static int CeilDiv(int a, int b) => b <= 0 ? a : (a + b - 1) / b;
}
