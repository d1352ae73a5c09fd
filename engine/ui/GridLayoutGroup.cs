/*
 * Arranges child rectangles in a grid of equal cells and reports the space that grid needs. The
 * two calculation methods turn the child count and the constraint into numbers of columns and
 * rows, and pass the resulting sizes to SetLayoutInputForAxis. Both set methods run
 * SetCellsAlongAxis, which sizes the cells on axis 0 and positions them on axis 1. The horizontal
 * steps have to come before the vertical ones, because a flexible grid derives its rows from the
 * current width. LayoutInputsChanged compares the public settings with those of the previous poll.
 */
namespace Quorvex.Engine.UI;

/// <summary>
/// The numeric order matters: SetCellsAlongAxis reads value % 2 as right and value / 2 as lower.
/// LowerLeft is 2, which gives 0 (left) and 1 (lower).
/// </summary>
public enum GridCorner
{
    UpperLeft,
    UpperRight,
    LowerLeft,
    LowerRight,
}

public enum GridAxis
{
    Horizontal,
    Vertical,
}

public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>
/// Children in cells of <see cref="CellSize"/>, filled along <see cref="StartAxis"/> from
/// <see cref="StartCorner"/>; the block of cells is aligned by the child alignment.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize = new(100f, 100f);

    public Vector2 Spacing;

    public GridCorner StartCorner;

    public GridAxis StartAxis;

    public GridConstraint Constraint;

    /// <summary>Columns or rows when the constraint fixes one of them (at least 1).</summary>
    public int ConstraintCount = 2;

    private (Vector2, Vector2, GridCorner, GridAxis, GridConstraint, int) _polled;

    internal override bool LayoutInputsChanged()
    {
        var now = (CellSize, Spacing, StartCorner, StartAxis, Constraint, ConstraintCount);
        var changed = base.LayoutInputsChanged() | now != _polled;
        // The snapshot is replaced on each call, so a changed setting is reported once and the
        // caller has to act on that answer.
        _polled = now;
        return changed;
    }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        var count = RectChildren.Count;
        var constraint = Math.Max(1, ConstraintCount);
        int minColumns, preferredColumns;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                minColumns = preferredColumns = constraint;
                break;
            case GridConstraint.FixedRowCount:
                // Rounds up to whole columns; the small subtraction stops a float error from
                // adding one. Seven children in 3 rows give 2.333 and so 3 columns, while six give
                // 1.999 and so 2.
                minColumns = preferredColumns = (int)MathF.Ceiling((count / (float)constraint) - 0.001f);
                break;
            default:
                minColumns = 1;
                // Aims for a roughly square block: 10 children have a root of 3.16 and so prefer 4
                // columns, though one column is the least accepted.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
                break;
        }
        // Every column brings one spacing, so the last one is taken off again: 3 columns of 100
        // with spacing 10 need 330 - 10 = 320 plus padding.
        SetLayoutInputForAxis(
            Padding.Horizontal + ((CellSize.X + Spacing.X) * minColumns) - Spacing.X,
            Padding.Horizontal + ((CellSize.X + Spacing.X) * preferredColumns) - Spacing.X,
            -1f,
            0);
    }

    public override void CalculateLayoutInputVertical()
    {
        var count = RectChildren.Count;
        var constraint = Math.Max(1, ConstraintCount);
        int minRows;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                minRows = (int)MathF.Ceiling((count / (float)constraint) - 0.001f);
                break;
            case GridConstraint.FixedRowCount:
                minRows = constraint;
                break;
            default:
            {
                // This is the rectangle's present width, so the row count is right only after the
                // horizontal layout has been applied. With width 320, no padding, cells of 100 and
                // spacing 10, 330 / 110 gives 3 columns, and 10 children then need 4 rows.
                var width = RectTransform.Size.X;
                var cellCountX = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                minRows = (int)MathF.Ceiling(count / (float)cellCountX);
                break;
            }
        }
        var minSpace = Padding.Vertical + ((CellSize.Y + Spacing.Y) * minRows) - Spacing.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1f, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        var children = RectChildren;
        var count = children.Count;
        if (axis == 0)
        {
            // The horizontal pass only sizes the cells; the vertical pass places them.
            for (var i = 0; i < count; i++)
            {
                var child = children[i];
                // Both anchors sit on the parent's top left corner, so the parent's size does not
                // stretch the child and SizeDelta can take the cell size directly.
                child.AnchorMin = new Vector2(0f, 1f);
                child.AnchorMax = new Vector2(0f, 1f);
                child.SizeDelta = CellSize;
            }
            return;
        }
        var size = RectTransform.Size;
        var constraint = Math.Max(1, ConstraintCount);
        int cellCountX, cellCountY;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                cellCountX = constraint;
                // Integer division rounded up: 7 children in 3 columns give 2 full rows and 1 for
                // the remainder.
                cellCountY = count > cellCountX ? (count / cellCountX) + (count % cellCountX > 0 ? 1 : 0) : 1;
                break;
            case GridConstraint.FixedRowCount:
                cellCountY = constraint;
                cellCountX = count > cellCountY ? (count / cellCountY) + (count % cellCountY > 0 ? 1 : 0) : 1;
                break;
            default:
                // A cell pitch of zero or less cannot be divided by, so the count becomes
                // unbounded here and the clamps further down cut it to what the children need.
                cellCountX = CellSize.X + Spacing.X <= 0f ? int.MaxValue
                    : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                cellCountY = CellSize.Y + Spacing.Y <= 0f ? int.MaxValue
                    : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
                break;
        }
        var cornerX = (int)StartCorner % 2;
        var cornerY = (int)StartCorner / 2;
        int cellsPerMainAxis, actualX, actualY;
        if (StartAxis == GridAxis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            // The block shrinks to the cells in use, so 2 children in a grid 5 columns wide are
            // aligned as 2 columns. The inner Max keeps the upper bound at 1 or more, since
            // Math.Clamp throws when its bounds cross, as they would with no children.
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, count));
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis)));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, count));
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis)));
        }
        var required = new Vector2(
            (actualX * CellSize.X) + ((actualX - 1) * Spacing.X),
            (actualY * CellSize.Y) + ((actualY - 1) * Spacing.Y));
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (var i = 0; i < count; i++)
        {
            int x, y;
            if (StartAxis == GridAxis.Horizontal)
            {
                // With 3 cells per row, child 4 lands in column 1 of row 1.
                x = i % cellsPerMainAxis;
                y = i / cellsPerMainAxis;
            }
            else
            {
                x = i / cellsPerMainAxis;
                y = i % cellsPerMainAxis;
            }
            if (cornerX == 1)
            {
                // Mirrors the index within the used block: of 3 columns, column 0 becomes 2.
                x = actualX - 1 - x;
            }
            if (cornerY == 1)
            {
                y = actualY - 1 - y;
            }
            SetChildAlongAxis(children[i], 0, start.X + ((CellSize.X + Spacing.X) * x), CellSize.X);
            SetChildAlongAxis(children[i], 1, start.Y + ((CellSize.Y + Spacing.Y) * y), CellSize.Y);
        }
    }
}
