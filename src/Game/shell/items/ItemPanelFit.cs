using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>Sizes an item panel's square cells so that its items fill the panel in two rows, as large as fit.</summary>
public sealed class ItemPanelFit : Behaviour
{
    /// <summary>The rows the panel starts with, before it knows its size.</summary>
    public const int Rows = 2;
    public const float LabelHeight = 64;
    public static readonly Vector2 Spacing = new(36, 28);

    GridLayoutGroup? grid;
    RectTransform? rect;
    Vector2 fitted = new(-1, -1);

    protected override void Awake()
    {
        grid = GetComponent<GridLayoutGroup>();
        rect = GetComponent<RectTransform>();
    }

    protected override void LateUpdate()
    {
        if (grid == null || rect == null) return;
        var size = rect.Rect.Size;
        if (size == fitted) return;
        fitted = size;
        // As many rows as make the pictures largest: two on a wide screen, three on a squarer one.
        int items = Transform.ChildCount, bestRows = Rows;
        float side = 0;
        for (int rows = 1; rows <= 4; rows++)
        {
            int columns = Math.Max(1, (items + rows - 1) / rows);
            var byWidth = (size.X - Spacing.X * (columns - 1)) / columns;
            var byHeight = (size.Y - Spacing.Y * (rows - 1)) / rows - LabelHeight;
            var fit = MathF.Min(MathF.Min(byWidth, byHeight), 360);
            if (fit > side + 1) (side, bestRows) = (fit, rows);
        }
        side = MathF.Max(40, side);
        grid.ConstraintCount = bestRows;
        grid.CellSize = new Vector2(side, side + LabelHeight);
    }
}
