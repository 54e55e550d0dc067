using System.Numerics;

namespace Engine.UI;

/// <summary>The corner a grid's first cell is in.</summary>
public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }

/// <summary>What fixes a grid's shape: the group's size, a number of columns, or a number of rows.</summary>
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>
/// Places its children in cells of one size, filling rows (or columns) from a corner. The number of columns comes from
/// the constraint, or when flexible from how many cells fit the group's width.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);

    public Vector2 Spacing { get; set; }

    public GridCorner StartCorner { get; set; } = GridCorner.UpperLeft;

    /// <summary>Horizontal fills a row before starting the next; vertical fills a column first.</summary>
    public Axis StartAxis { get; set; } = Axis.Horizontal;

    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;

    /// <summary>The number of columns or rows the constraint fixes; at least 1.</summary>
    public int ConstraintCount { get; set; } = 2;

    int Count => Math.Max(1, ConstraintCount);

    static int CeilDiv(int a, int b) => a <= 0 ? 0 : (a - 1) / b + 1;

    static float Span(int cells, float cell, float spacing) => cells <= 0 ? 0 : cells * cell + (cells - 1) * spacing;

    // How many cells of the given size fit in a length; at least one.
    int Fit(float length, float padding, float cell, float spacing) =>
        cell + spacing <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((length - padding + spacing + 0.001f) / (cell + spacing)));

    protected override (float Min, float Preferred, float Flexible) Measure(Axis axis)
    {
        int n = Children.Count;
        if (axis == Axis.Horizontal)
        {
            (int min, int preferred) = Constraint switch
            {
                GridConstraint.FixedColumnCount => (Count, Count),
                GridConstraint.FixedRowCount => (CeilDiv(n, Count), CeilDiv(n, Count)),
                _ => (Math.Min(1, n), (int)MathF.Ceiling(MathF.Sqrt(n))),
            };
            return (Padding.Horizontal + Span(min, CellSize.X, Spacing.X), Padding.Horizontal + Span(preferred, CellSize.X, Spacing.X), 0);
        }
        int rows = Constraint switch
        {
            GridConstraint.FixedColumnCount => CeilDiv(n, Count),
            GridConstraint.FixedRowCount => Count,
            _ => CeilDiv(n, Fit(RectTransform.Rect.Width, Padding.Horizontal, CellSize.X, Spacing.X)),
        };
        float h = Padding.Vertical + Span(rows, CellSize.Y, Spacing.Y);
        return (h, h, 0);
    }

    protected override void Arrange()
    {
        int n = Children.Count;
        if (n == 0) return;
        var size = RectTransform.Rect.Size;
        int columns, rows;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                columns = Count;
                rows = CeilDiv(n, columns);
                break;
            case GridConstraint.FixedRowCount:
                rows = Count;
                columns = CeilDiv(n, rows);
                break;
            // Flexible: the lines are as long as the group allows and there are as many as the children need.
            case GridConstraint.Flexible when StartAxis == Axis.Horizontal:
                columns = Fit(size.X, Padding.Horizontal, CellSize.X, Spacing.X);
                rows = CeilDiv(n, Math.Min(columns, n));
                break;
            default:
                rows = Fit(size.Y, Padding.Vertical, CellSize.Y, Spacing.Y);
                columns = CeilDiv(n, Math.Min(rows, n));
                break;
        }

        // The cells actually used: a short last line does not shrink the block, too few children do.
        int perLine, usedX, usedY;
        if (StartAxis == Axis.Horizontal)
        {
            perLine = columns;
            usedX = Math.Clamp(columns, 1, n);
            usedY = Math.Clamp(rows, 1, CeilDiv(n, perLine));
        }
        else
        {
            perLine = rows;
            usedY = Math.Clamp(rows, 1, n);
            usedX = Math.Clamp(columns, 1, CeilDiv(n, perLine));
        }

        float startX = StartOffset(Axis.Horizontal, Span(usedX, CellSize.X, Spacing.X));
        float startY = StartOffset(Axis.Vertical, Span(usedY, CellSize.Y, Spacing.Y));
        bool fromRight = StartCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        bool fromBottom = StartCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        for (int i = 0; i < n; i++)
        {
            int x = StartAxis == Axis.Horizontal ? i % perLine : i / perLine;
            int y = StartAxis == Axis.Horizontal ? i / perLine : i % perLine;
            if (fromRight) x = usedX - 1 - x;
            if (fromBottom) y = usedY - 1 - y;
            SetChildAlongAxis(Children[i], Axis.Horizontal, startX + (CellSize.X + Spacing.X) * x, CellSize.X);
            SetChildAlongAxis(Children[i], Axis.Vertical, startY + (CellSize.Y + Spacing.Y) * y, CellSize.Y);
        }
    }
}
