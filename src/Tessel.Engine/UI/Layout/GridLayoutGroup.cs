/*
 * Lays children out in equal cells over the two passes of a rebuild. The horizontal input collects
 * the children and reports widths; the vertical input derives the rows, without a constraint from
 * the width set by then. Both Set methods end in SetCellsAlongAxis, which only sizes widths in the
 * first pass and places the cells on both axes in the second. The later steps read the
 * RectChildren list that the horizontal input filled, so that one has to run first.
 */
using System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// The order matters: SetCellsAlongAxis takes value % 2 as right and value / 2 as lower.
/// </summary>
public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }
public enum GridAxis { Horizontal, Vertical }
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>
/// Children in cells of one size, filled from <see cref="StartCorner"/> along
/// <see cref="StartAxis"/>. Without a constraint as many columns (or rows) fit as the width (or
/// height) allows; the block of used cells is placed by the child alignment.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 cellSize = new(100, 100), spacing;
    private GridCorner startCorner;
    private GridAxis startAxis;
    private GridConstraint constraint;
    private int constraintCount = 2;

    public Vector2 CellSize { get => cellSize; set => Set(ref cellSize, value); }
    public Vector2 Spacing { get => spacing; set => Set(ref spacing, value); }
    public GridCorner StartCorner { get => startCorner; set => Set(ref startCorner, value); }
    public GridAxis StartAxis { get => startAxis; set => Set(ref startAxis, value); }
    public GridConstraint Constraint { get => constraint; set => Set(ref constraint, value); }
    /// <summary>
    /// Held at 1 or more, because the count serves as a divisor and as a number of cells.
    /// </summary>
    public int ConstraintCount { get => constraintCount; set => Set(ref constraintCount, System.Math.Max(1, value)); }

    public override void CalculateLayoutInputHorizontal()
    {
        // Refills RectChildren; the count below would be that of the last rebuild without it.
        base.CalculateLayoutInputHorizontal();
        int minColumns, preferredColumns;
        var n = RectChildren.Count;
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount: minColumns = preferredColumns = constraintCount; break;
            case GridConstraint.FixedRowCount: minColumns = preferredColumns = CeilDiv(n, constraintCount); break;
            // This pass has not set the width yet, so a nearly square block is preferred: 10
            // children ask for 4 columns.
            default: minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n)); break;
        }
        // Each column is counted with a gap and one gap is taken back: 3 columns of 100 with
        // spacing 10 need 110 * 3 - 10 = 320, plus padding. The flexible −1 gives no opinion.
        SetLayoutInputForAxis(
            Padding.Horizontal + (cellSize.X + spacing.X) * minColumns - spacing.X,
            Padding.Horizontal + (cellSize.X + spacing.X) * preferredColumns - spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        var n = RectChildren.Count;
        int rows;
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount: rows = CeilDiv(n, constraintCount); break;
            case GridConstraint.FixedRowCount: rows = constraintCount; break;
            default:
                // One spacing is added because the last column needs no gap: 320 inside the
                // padding, with cells of 100 and spacing 10, gives 330 / 110 = 3. The 0.001 keeps
                // a rounding error from dropping a column that just fits.
                var columns = System.Math.Max(1, (int)MathF.Floor((SizeOf(0) - Padding.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
                rows = CeilDiv(n, columns);
                break;
        }
        var min = Padding.Vertical + (cellSize.Y + spacing.Y) * rows - spacing.Y;
        SetLayoutInputForAxis(min, min, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        var n = RectChildren.Count;
        if (axis == 0)
        {
            // Widths first, so that anything asking for sizes while heights are worked out sees the cells.
            for (var i = 0; i < n; i++) SetChildAlongAxis(RectChildren[i], 0, 0, cellSize.X, 1);
            return;
        }
        // Positions wait for the vertical pass because the arrangement can depend on both sizes; X
        // is set again here, over the 0 from the first pass.
        var width = SizeOf(0);
        var height = SizeOf(1);
        int cellsX, cellsY;
        if (constraint == GridConstraint.FixedColumnCount)
        {
            cellsX = constraintCount;
            cellsY = n > cellsX ? CeilDiv(n, cellsX) : 1;
        }
        else if (constraint == GridConstraint.FixedRowCount)
        {
            cellsY = constraintCount;
            cellsX = n > cellsY ? CeilDiv(n, cellsY) : 1;
        }
        else
        {
            // A cell and gap that together take no room set no limit on the count, and dividing by
            // them is avoided.
            cellsX = cellSize.X + spacing.X <= 0 ? int.MaxValue : System.Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            cellsY = cellSize.Y + spacing.Y <= 0 ? int.MaxValue : System.Math.Max(1, (int)MathF.Floor((height - Padding.Vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
        }
        var cornerX = (int)startCorner % 2;
        var cornerY = (int)startCorner / 2;
        int perMainAxis, actualX, actualY;
        if (startAxis == GridAxis.Horizontal)
        {
            perMainAxis = cellsX;
            // The block spans the cells in use, not those that would fit: 3 children with room for
            // 5 columns give actualX 3 and actualY 1, and the alignment places that block.
            actualX = System.Math.Clamp(cellsX, 1, System.Math.Max(1, n));
            actualY = System.Math.Clamp(cellsY, 1, System.Math.Max(1, CeilDiv(n, perMainAxis)));
        }
        else
        {
            perMainAxis = cellsY;
            actualY = System.Math.Clamp(cellsY, 1, System.Math.Max(1, n));
            actualX = System.Math.Clamp(cellsX, 1, System.Math.Max(1, CeilDiv(n, perMainAxis)));
        }
        var required = new Vector2(actualX * cellSize.X + (actualX - 1) * spacing.X, actualY * cellSize.Y + (actualY - 1) * spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (var i = 0; i < n; i++)
        {
            int x, y;
            if (startAxis == GridAxis.Horizontal) { x = i % perMainAxis; y = i / perMainAxis; }
            else { x = i / perMainAxis; y = i % perMainAxis; }
            // Mirrors the index within the used block: with 3 columns, x 0 becomes 2 for a right
            // corner.
            if (cornerX == 1) x = actualX - 1 - x;
            if (cornerY == 1) y = actualY - 1 - y;
            SetChildAlongAxis(RectChildren[i], 0, start.X + (cellSize.X + spacing.X) * x, cellSize.X, 1);
            SetChildAlongAxis(RectChildren[i], 1, start.Y + (cellSize.Y + spacing.Y) * y, cellSize.Y, 1);
        }
    }

    /// <summary>
    /// Rounds up: 7 children by 3 give (7 + 3 - 1) / 3 = 3.
    /// </summary>
    private static int CeilDiv(int a, int b) => b <= 0 ? a : (a + b - 1) / b;
}
