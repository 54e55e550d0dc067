using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Base of the panels that anchor themselves to the screen's safe area: applied when created and whenever the safe
/// area changes, with the bottom margin reported every frame.
/// </summary>
public abstract class SafeAreaAnchors : Behaviour
{
    protected RectTransform? _panel;
    protected Rect _lastSafeArea;
    protected float _bottomMargin;

    /// <summary>Called every frame with the safe area's distance from the bottom edge, in pixels.</summary>
    public Action<float>? OnBottomMarginChanged;

    protected override void Awake()
    {
        _panel = ScreenShape.Required<RectTransform>(this);
        Refresh();
    }

    protected override void Update()
    {
        Refresh();
        OnBottomMarginChanged?.Invoke(_bottomMargin);
    }

    /// <summary>The anchors for the safe area, from the current ones.</summary>
    protected abstract (Vector2 min, Vector2 max) Anchor(Vector2 min, Vector2 max, Rect safe, float width, float height);

    void Refresh()
    {
        if (_panel == null) return;
        var safe = World.Input.SafeArea;
        if (safe == _lastSafeArea) return;
        _lastSafeArea = safe;
        int w = World.Input.ScreenWidth, h = World.Input.ScreenHeight;
        var (min, max) = Anchor(_panel.AnchorMin, _panel.AnchorMax, safe, w, h);
        _panel.AnchorMin = min;
        _panel.AnchorMax = max;
        _bottomMargin = safe.Y;
        World.Log.Info(string.Format("New safe area applied to {0}: x={1}, y={2}, w={3}, h={4} on full extents w={5}, h={6}",
            GameObject.Name, safe.X, safe.Y, safe.Width, safe.Height, w, h));
    }
}
