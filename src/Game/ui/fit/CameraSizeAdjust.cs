using Engine;
using Engine.UI;

/// <summary>Makes this rect as wide as its height at the main camera's aspect, keeping its anchors.</summary>
public sealed class CameraSizeAdjust : Behaviour
{
    protected override void Awake()
    {
        var rect = ScreenShape.Required<RectTransform>(this);
        var cam = ScreenShape.MainCamera(this);
        if (rect == null || cam == null) return;
        // The canvases are placed only in the frame's layout pass; place them now so the height is the real one.
        World.UI.LayoutAll();
        rect.SetSizeWithCurrentAnchors(Axis.Horizontal, rect.Rect.Height * cam.Aspect);
    }
}
