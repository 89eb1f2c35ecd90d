/*
 * Places a group's children in equal cells, filling each row before starting the next. GetGridSize
 * turns the child count, the constraint and the box width into columns and rows. Calculate reports
 * the size the group wants, and SetLayoutAxis positions the children one axis at a time. With the
 * Flexible constraint the row count follows from the current width, so the width must be settled
 * before the height is calculated or the rows are placed.
 */
using System.Numerics;

namespace VaskKrevlin.Engine.UI;

public enum GridConstraint
{
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Lays children out in fixed-size cells, row by row from the upper left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100f, 100f);
    public Vector2 Spacing { get; set; }
    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;
    public int ConstraintCount { get; set; } = 2;

    /// <summary>(columns, rows) for the current box and child count.</summary>
    public (int Columns, int Rows) GetGridSize()
    {
        var count = LayoutChildren.Count;
        if (count == 0)
        {
            return (0, 0);
        }

        // A constraint of zero or less counts as 1, which keeps the divisions below from dividing
        // by zero.
        var constraint = Math.Max(1, ConstraintCount);
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                // The integer division rounds up so a part-filled row still counts: 7 children in
                // 3 columns give (7 + 2) / 3 = 3 rows.
                return (Math.Min(constraint, count), (count + constraint - 1) / constraint);
            case GridConstraint.FixedRowCount:
                return ((count + constraint - 1) / constraint, Math.Min(constraint, count));
        }

        var width = RectTransform.Size.X;
        // N cells have only N - 1 gaps, so one gap is added to the width before dividing. With no
        // padding, width 320, cells of 100 and gaps of 10 give 330 / 110 = 3 columns. The 0.001
        // keeps an exact fit from being floored down by rounding error.
        var columns = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
        columns = Math.Min(columns, count);
        return (columns, (count + columns - 1) / columns);
    }

    protected override (float Min, float Preferred, float Flexible) Calculate(int axis)
    {
        var count = LayoutChildren.Count;
        if (axis == 0)
        {
            int minColumns, preferredColumns;
            switch (Constraint)
            {
                case GridConstraint.FixedColumnCount:
                    minColumns = preferredColumns = Math.Max(1, ConstraintCount);
                    break;
                case GridConstraint.FixedRowCount:
                    minColumns = preferredColumns = (count + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount);
                    break;
                default:
                    minColumns = 1;
                    // Aims for a roughly square grid: 10 children prefer 4 columns.
                    preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
                    break;
            }

            // Takes off the gap after the last column, and only when there is a column.
            float Width(int columns) => Padding.Horizontal + (CellSize.X + Spacing.X) * columns - (columns > 0 ? Spacing.X : 0f);
            return (Width(minColumns), Width(preferredColumns), 0f);
        }

        var rows = GetGridSize().Rows;
        var height = Padding.Vertical + (CellSize.Y + Spacing.Y) * rows - (rows > 0 ? Spacing.Y : 0f);
        return (height, height, 0f);
    }

    public override void SetLayoutAxis(int axis)
    {
        var children = LayoutChildren;
        var (columns, rows) = GetGridSize();
        if (columns == 0)
        {
            return;
        }

        var requiredX = columns * CellSize.X + (columns - 1) * Spacing.X;
        var requiredY = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        var start = axis == 0 ? GetStartOffset(0, requiredX) : GetStartOffset(1, requiredY);
        for (var i = 0; i < children.Count; i++)
        {
            // Child 5 in a grid of 4 columns gets column 5 % 4 = 1 and row 5 / 4 = 1.
            var index = axis == 0 ? i % columns : i / columns;
            var cell = axis == 0 ? CellSize.X : CellSize.Y;
            var gap = axis == 0 ? Spacing.X : Spacing.Y;
            SetChildAlongAxis(children[i], axis, start + (cell + gap) * index, cell);
        }
    }
}
