/*
 * Places a group's participating children in cells of equal size and reports how much room that
 * grid wants. Cell positions and the height wish take columns and rows from Counts; the width wish
 * works out its own column numbers, since the width is not settled at that point. Under Flexible,
 * Counts reads the group's current width, so widths must be applied before heights are measured,
 * an order LayoutPass keeps. The children's own size wishes play no part.
 */
using System.Numerics;

namespace BattleKit.Platform.UI;

public enum GridCorner
{
    UpperLeft,
    UpperRight,
    LowerLeft,
    LowerRight,
}

public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Children in cells of one size, filled row by row (or column by column) from a corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);

    public Vector2 Spacing { get; set; }

    public GridCorner StartCorner { get; set; }

    /// <summary>Horizontal: fill a row, then the next; Vertical: fill a column first.</summary>
    public Axis StartAxis { get; set; }

    public GridConstraint Constraint { get; set; }

    public int ConstraintCount { get; set; } = 2;

    public override AxisSizes GetLayoutSizes(Axis axis)
    {
        var n = LayoutChildren().Count;
        if (axis == Axis.Horizontal)
        {
            int minCols, prefCols;
            switch (Constraint)
            {
                case GridConstraint.FixedColumnCount:
                    minCols = prefCols = Math.Max(1, ConstraintCount);
                    break;
                case GridConstraint.FixedRowCount:
                    // Rounds up: 7 children in 2 rows give 3.5, so 4 columns. The 0.001 keeps a
                    // rounding error just above a whole number from adding a column.
                    minCols = prefCols = (int)MathF.Ceiling(n / (float)Math.Max(1, ConstraintCount) - 0.001f);
                    break;
                default:
                    minCols = 1;
                    // Prefers a roughly square grid: 10 children ask for 4 columns.
                    prefCols = (int)MathF.Ceiling(MathF.Sqrt(n));
                    break;
            }
            return new AxisSizes(Extent(minCols, CellSize.X, Spacing.X) + Padding.Horizontal,
                Extent(prefCols, CellSize.X, Spacing.X) + Padding.Horizontal, 0);
        }
        var (_, rows) = Counts(n);
        var h = Extent(rows, CellSize.Y, Spacing.Y) + Padding.Vertical;
        return new AxisSizes(h, h, 0);
    }

    public override void SetLayout(Axis axis)
    {
        var children = LayoutChildren();
        var n = children.Count;
        var (cols, rows) = Counts(n);
        var i = (int)axis;
        var cell = RectTransform.Get(CellSize, i);
        var spacing = RectTransform.Get(Spacing, i);
        var cells = axis == Axis.Horizontal ? cols : rows;
        var used = Extent(cells, cell, spacing);
        // Unused space is split by the alignment: in a width of 350 without padding, three cells
        // of 100 with gaps of 10 use 320, so a centred run starts at 15.
        var start = PaddingStart(axis) + (OwnSize(axis) - PaddingStart(axis) - PaddingEnd(axis) - used) * AlignmentShare(axis);
        var flip = axis == Axis.Horizontal
            ? StartCorner is GridCorner.UpperRight or GridCorner.LowerRight
            : StartCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        for (var k = 0; k < n; k++)
        {
            int col, row;
            if (StartAxis == Axis.Horizontal)
            {
                col = k % cols;
                row = k / cols;
            }
            else
            {
                row = k % rows;
                col = k / rows;
            }
            var index = axis == Axis.Horizontal ? col : row;
            // Positions run from the left or top edge, so a right or lower corner mirrors the
            // index: of 3 columns, 0 becomes 2.
            if (flip)
                index = cells - 1 - index;
            SetChildAlongAxis(children[k], axis, start + index * (cell + spacing), cell, true);
        }
    }

    private (int Cols, int Rows) Counts(int n)
    {
        // An empty grid has no rows, which leaves its height wish at the padding alone.
        if (n == 0)
            return (1, 0);
        int cols;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = Math.Max(1, ConstraintCount);
                break;
            case GridConstraint.FixedRowCount:
                var fixedRows = Math.Max(1, ConstraintCount);
                return ((n + fixedRows - 1) / fixedRows, Math.Min(fixedRows, n));
            default:
                var width = OwnSize(Axis.Horizontal) - Padding.Horizontal;
                // A row has one gap fewer than cells, so one spacing is added before dividing:
                // (350 + 10) / 110 gives 3 columns. A width too small for one cell still gives 1.
                cols = Math.Max(1, (int)MathF.Floor((width + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                break;
        }
        cols = Math.Min(cols, n);
        return (cols, (n + cols - 1) / cols);
    }

    private static float Extent(int count, float cell, float spacing) => count <= 0 ? 0 : count * cell + (count - 1) * spacing;
}
