/*
 * Lays out children as a table of equal cells, wrapping to a new row when the columns run out. The
 * two calculate methods turn the child count and the constraint into the size the grid asks for,
 * and SetCells then sizes and places the children. The horizontal steps have to run before the
 * vertical ones: the flexible row count reads the width the grid has by then, and children are
 * only sized in the horizontal pass, with both coordinates set in the vertical one.
 */
using System.Numerics;

namespace Moravel.Engine.UI;

/// <summary>How a grid decides its column count.</summary>
public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    FixedColumnCount,
    /// <summary>
    /// Columns follow from the child count; children still run along the rows, not down the
    /// columns.
    /// </summary>
    FixedRowCount,
}

/// <summary>Arranges its children in cells of one size, row by row from the upper left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private GridConstraint _constraint;
    private int _constraintCount = 2;

    public Vector2 CellSize { get => _cellSize; set => SetProperty(ref _cellSize, value); }
    public Vector2 Spacing { get => _spacing; set => SetProperty(ref _spacing, value); }
    public GridConstraint Constraint { get => _constraint; set => SetProperty(ref _constraint, value); }
    /// <summary>
    /// Kept at 1 or more because the count is used as a divisor.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set => SetProperty(ref _constraintCount, Math.Max(1, value)); }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int minColumns, preferredColumns;
        var n = RectChildren.Count;
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount:
                minColumns = preferredColumns = _constraintCount;
                break;
            case GridConstraint.FixedRowCount:
                // The 0.001 stops float error from adding a column to an exact division: 6
                // children in 3 rows give 1.999, so 2 columns, while 7 give 2.332, so 3.
                minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
                break;
            default:
                minColumns = 1;
                // Prefers a roughly square block: 7 children ask for 3 columns.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
                break;
        }
        // One spacing comes off because gaps lie only between cells: 3 columns of 100 with spacing
        // 10 take 330 - 10 = 320.
        SetLayoutInputForAxis(
            Padding.Horizontal + (_cellSize.X + _spacing.X) * minColumns - _spacing.X,
            Padding.Horizontal + (_cellSize.X + _spacing.X) * preferredColumns - _spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        var n = RectChildren.Count;
        int minRows;
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount:
                minRows = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
                break;
            case GridConstraint.FixedRowCount:
                minRows = _constraintCount;
                break;
            default:
                var width = RectTransform.Rect.Width;
                // Adding one spacing to the width makes up for the last cell having no gap:
                // without padding, width 320 holds (320 + 10) / 110 = 3 cells of 100. The 0.001
                // keeps such an exact fit from rounding down to 2.
                var cellCountX = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
                minRows = (int)MathF.Ceiling(n / (float)cellCountX);
                break;
        }
        var minSpace = Padding.Vertical + (_cellSize.Y + _spacing.Y) * minRows - _spacing.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCells(0);

    public override void SetLayoutVertical() => SetCells(1);

    private void SetCells(int axis)
    {
        var n = RectChildren.Count;
        if (axis == 0)
        {
            // Sizes first, so that children laying out their own content see their width.
            foreach (var rt in RectChildren)
            {
                Tracker.Add(this, rt, DrivenProperties.AnchoredPositionX | DrivenProperties.AnchoredPositionY |
                    DrivenProperties.AnchorMinX | DrivenProperties.AnchorMinY | DrivenProperties.AnchorMaxX |
                    DrivenProperties.AnchorMaxY | DrivenProperties.SizeDeltaX | DrivenProperties.SizeDeltaY);
                // Both anchors share the upper left corner, so SizeDelta alone gives the cell
                // size.
                rt.AnchorMin = new Vector2(0, 1);
                rt.AnchorMax = new Vector2(0, 1);
                rt.SizeDelta = _cellSize;
            }
            return;
        }
        if (n == 0) return;
        var rect = RectTransform.Rect;
        int cellCountX, cellCountY;
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount:
                cellCountX = _constraintCount;
                cellCountY = (int)MathF.Ceiling(n / (float)cellCountX - 0.001f);
                break;
            case GridConstraint.FixedRowCount:
                cellCountY = _constraintCount;
                cellCountX = (int)MathF.Ceiling(n / (float)cellCountY - 0.001f);
                break;
            default:
                // A step of zero or less would break the division; the huge count is cut to the
                // child count below.
                cellCountX = _cellSize.X + _spacing.X <= 0 ? int.MaxValue
                    : Math.Max(1, (int)MathF.Floor((rect.Width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
                cellCountY = _cellSize.Y + _spacing.Y <= 0 ? int.MaxValue
                    : Math.Max(1, (int)MathF.Floor((rect.Height - Padding.Vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
                break;
        }
        // Counts only columns in use, so 2 children under a fixed 5 are aligned as a block of 2.
        var actualX = Math.Clamp(cellCountX, 1, n);
        var actualY = Math.Clamp(cellCountY, 1, (int)MathF.Ceiling(n / (float)actualX));
        var required = new Vector2(actualX * _cellSize.X + (actualX - 1) * _spacing.X, actualY * _cellSize.Y + (actualY - 1) * _spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (var i = 0; i < n; i++)
        {
            // With 3 columns, child 5 lands in column 2, row 1, both counted from 0.
            var px = i % actualX;
            var py = i / actualX;
            SetChildAlongAxis(RectChildren[i], 0, start.X + (_cellSize.X + _spacing.X) * px, _cellSize.X, 1f);
            SetChildAlongAxis(RectChildren[i], 1, start.Y + (_cellSize.Y + _spacing.Y) * py, _cellSize.Y, 1f);
        }
    }
}
