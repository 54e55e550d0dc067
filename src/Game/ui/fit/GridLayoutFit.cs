using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>Sizes the cells of the grid on this object so that three columns and two rows fill its rect.</summary>
public sealed class GridLayoutFit : Behaviour
{
    GridLayoutGroup? gridLayoutGroup;
    RectTransform? rect;

    protected override void Start()
    {
        gridLayoutGroup = ScreenShape.Required<GridLayoutGroup>(this);
        rect = ScreenShape.Required<RectTransform>(this);
        if (gridLayoutGroup == null || rect == null) return;
        // The canvases are placed only in the frame's layout pass; place them now so the size is the real one.
        World.UI.LayoutAll();
        var size = rect.Rect.Size;
        gridLayoutGroup.CellSize = new Vector2(size.X / 3, size.Y * 0.5f);
    }
}
