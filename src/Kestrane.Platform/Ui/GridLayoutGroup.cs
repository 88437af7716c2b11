/*
 * Arranges child rectangles into cells of one size, in two passes per axis: the Calculate methods
 * report how much room the grid asks for, then the SetLayout methods place the children. Widths
 * come first, because the flexible row count is worked out from the width the group already has.
 * SetCells serves both SetLayout methods: the horizontal pass only sizes widths, and the vertical
 * pass works out the column and row counts and sets each child's position and size on both axes.
 */
using System.Numerics;

namespace Kestrane.Platform.Ui;

/// <summary>Places children in a grid of equal cells, filling lines along <see cref="StartAxis"/> from <see cref="StartCorner"/>.</summary>
[Kestrane.Platform.Serialization.SerializeProperties]
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// Kept at 1 or more by the ConstraintCount setter, so the divisions by it below can't divide
    /// by zero.
    /// </summary>
    private int _constraintCount = 2;

    /// <summary>Size of every cell.</summary>
    public Vector2 CellSize { get; set; } = new(100f, 100f);

    /// <summary>Space between cells.</summary>
    public Vector2 Spacing { get; set; }

    /// <summary>The corner of the first cell.</summary>
    public GridCorner StartCorner { get; set; } = GridCorner.UpperLeft;

    /// <summary>The direction lines are filled in.</summary>
    public RectAxis StartAxis { get; set; } = RectAxis.Horizontal;

    /// <summary>What fixes the line count.</summary>
    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;

    /// <summary>Columns or rows for the fixed constraints; at least 1.</summary>
    public int ConstraintCount { get => _constraintCount; set => _constraintCount = Math.Max(1, value); }

    /// <inheritdoc />
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        var count = RectChildren.Count;
        int minColumns, preferredColumns;
        // With a fixed row count, columns are children divided by rows, rounded up: 7 children in
        // 3 rows need 3 columns. Taking off 0.001 keeps a quotient that lands a hair above a whole
        // number from adding a column.
        if (Constraint == GridConstraint.FixedColumnCount) minColumns = preferredColumns = _constraintCount;
        else if (Constraint == GridConstraint.FixedRowCount) minColumns = preferredColumns = (int)MathF.Ceiling(count / (float)_constraintCount - 0.001f);
        else
        {
            // A flexible grid can shrink to one column but prefers a nearly square shape: 10
            // children give a root of about 3.16, so 4 columns.
            minColumns = 1;
            preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
        }
        // Each column is counted with a gap after it, then the last gap is removed: 3 columns of
        // 100 with spacing 10 ask for 330 - 10 = 320 plus padding. The -1 means no opinion on
        // flexible size.
        SetLayoutInputForAxis(
            Padding.Horizontal + (CellSize.X + Spacing.X) * minColumns - Spacing.X,
            Padding.Horizontal + (CellSize.X + Spacing.X) * preferredColumns - Spacing.X,
            -1f, 0);
    }

    /// <inheritdoc />
    public override void CalculateLayoutInputVertical()
    {
        var count = RectChildren.Count;
        int minRows;
        if (Constraint == GridConstraint.FixedColumnCount) minRows = (int)MathF.Ceiling(count / (float)_constraintCount - 0.001f);
        else if (Constraint == GridConstraint.FixedRowCount) minRows = _constraintCount;
        else
        {
            // Reads the width the group has now, so this must run after widths are set; an older
            // width would give the wrong row count.
            var width = RectTransform.Rect.Width;
            // One spacing is added to the free width because the last cell in a row needs no gap:
            // 320 free with cells of 100 and spacing 10 gives 330 / 110 = 3 per row. The 0.001
            // stops rounding from losing a cell that fits exactly.
            var perRow = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
            minRows = (int)MathF.Ceiling(count / (float)perRow);
        }
        var space = Padding.Vertical + (CellSize.Y + Spacing.Y) * minRows - Spacing.Y;
        SetLayoutInputForAxis(space, space, -1f, 1);
    }

    /// <inheritdoc />
    public override void SetLayoutHorizontal() => SetCells(horizontalPass: true);

    /// <inheritdoc />
    public override void SetLayoutVertical() => SetCells(horizontalPass: false);

    /// <inheritdoc />
    protected override void AddSettings(ref HashCode hash)
    {
        // Covers all the settings this class declares; a new one that affects placement belongs
        // here too, or a change to it leaves the hash the same.
        hash.Add(CellSize);
        hash.Add(Spacing);
        hash.Add(StartCorner);
        hash.Add(StartAxis);
        hash.Add(Constraint);
        hash.Add(_constraintCount);
    }

    // Widths only fix the cell sizes; positions need both axes, so they are set in the vertical pass.
    private void SetCells(bool horizontalPass)
    {
        var children = RectChildren;
        var count = children.Count;
        if (horizontalPass)
        {
            foreach (var child in children) child.SetSizeWithCurrentAnchors(RectAxis.Horizontal, CellSize.X);
            return;
        }
        var size = RectTransform.Rect.Size;
        int cellsX = 1, cellsY = 1;
        if (Constraint == GridConstraint.FixedColumnCount)
        {
            // The other count is a whole-number division rounded up: 7 children in 3 columns give
            // 2 full rows plus 1 for the remainder.
            cellsX = _constraintCount;
            if (count > cellsX) cellsY = count / cellsX + (count % cellsX > 0 ? 1 : 0);
        }
        else if (Constraint == GridConstraint.FixedRowCount)
        {
            cellsY = _constraintCount;
            if (count > cellsY) cellsX = count / cellsY + (count % cellsY > 0 ? 1 : 0);
        }
        else
        {
            // A cell plus spacing of zero or less can't be divided into the room, so the count
            // becomes unlimited; the clamps below bring it down to what the children need.
            cellsX = CellSize.X + Spacing.X <= 0f ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
            cellsY = CellSize.Y + Spacing.Y <= 0f ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
        }
        // Splits the corner's numeric value into a horizontal side (remainder) and a vertical side
        // (quotient), so the order of the GridCorner members matters here.
        var cornerX = (int)StartCorner % 2;
        var cornerY = (int)StartCorner / 2;
        int perLine, actualX, actualY;
        if (StartAxis == RectAxis.Horizontal)
        {
            perLine = cellsX;
            // Counts only columns in use, so 2 children where 5 would fit make a block 2 wide. The
            // inner maximum keeps the upper bound at 1 for an empty group.
            actualX = Math.Clamp(cellsX, 1, Math.Max(1, count));
            actualY = Math.Clamp(cellsY, 1, Math.Max(1, (int)MathF.Ceiling(count / (float)perLine)));
        }
        else
        {
            perLine = cellsY;
            actualY = Math.Clamp(cellsY, 1, Math.Max(1, count));
            actualX = Math.Clamp(cellsX, 1, Math.Max(1, (int)MathF.Ceiling(count / (float)perLine)));
        }
        // Size of the occupied block without padding, used to align the grid as a whole.
        var required = new Vector2(actualX * CellSize.X + (actualX - 1) * Spacing.X, actualY * CellSize.Y + (actualY - 1) * Spacing.Y);
        var startX = GetStartOffset(0, required.X);
        var startY = GetStartOffset(1, required.Y);
        for (var i = 0; i < count; i++)
        {
            // With 3 per line, child 5 lands at column 2, row 1 when filling horizontally, and at
            // column 1, row 2 when filling vertically.
            int x, y;
            if (StartAxis == RectAxis.Horizontal) { x = i % perLine; y = i / perLine; }
            else { x = i / perLine; y = i % perLine; }
            // Mirrors within the occupied columns, not all that would fit, so the first of 2
            // children moves to column 1 and stays inside the aligned block.
            if (cornerX == 1) x = actualX - 1 - x;
            if (cornerY == 1) y = actualY - 1 - y;
            SetChildAlongAxis(children[i], 0, startX + (CellSize.X + Spacing.X) * x, CellSize.X);
            SetChildAlongAxis(children[i], 1, startY + (CellSize.Y + Spacing.Y) * y, CellSize.Y);
        }
    }
}
