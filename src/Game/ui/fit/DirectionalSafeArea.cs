using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>Grows this panel along one axis by the screen's unsafe margin on one side, in canvas units, whenever the safe area changes.</summary>
public sealed class DirectionalSafeArea : Behaviour
{
    /// <summary>Which margin the panel takes in.</summary>
    public enum Type
    {
        /// <summary>The margin below the safe area, added to the height.</summary>
        Top = 0,
        /// <summary>The margin above the safe area, added to the height.</summary>
        Bottom = 1,
        /// <summary>The margin left of the safe area, added to the width.</summary>
        Left = 2,
        /// <summary>The margin right of the safe area, added to the width.</summary>
        Right = 3,
    }

    public Type type;

    RectTransform? _panel;
    float _offset = 1;
    Rect _lastSafeArea;
    Vector2 _orginalPanelSize;

    protected override void Awake()
    {
        _panel = ScreenShape.Required<RectTransform>(this);
        if (_panel == null) return;
        _offset = CanvasScale();
        // The size beyond the anchors: growing it grows the rect by as much, whatever the anchors, even before the
        // canvas has been laid out.
        _orginalPanelSize = _panel.SizeDelta;
        Refresh();
    }

    protected override void Update() => Refresh();

    // Pixels per canvas unit: the scale factor the nearest canvas scaler gives this screen.
    float CanvasScale()
    {
        var input = World.Input;
        var scaler = GameObject.GetComponentInParent<CanvasScaler>(includeInactive: true);
        float scale = scaler != null
            ? scaler.ComputeScale(input.ScreenWidth, input.ScreenHeight)
            : GameObject.GetComponentInParent<Canvas>(includeInactive: true)?.RootCanvas.ScaleFactor ?? 1;
        return scale > 0 && float.IsFinite(scale) ? scale : 1;
    }

    void Refresh()
    {
        if (_panel == null) return;
        var safe = World.Input.SafeArea;
        if (safe == _lastSafeArea) return;
        _lastSafeArea = safe;
        float w = World.Input.ScreenWidth, h = World.Input.ScreenHeight;
        var size = _orginalPanelSize;
        switch (type)
        {
            case Type.Top: size.Y += safe.Y / _offset; break;
            case Type.Bottom: size.Y += (h - (safe.Y + safe.Height)) / _offset; break;
            case Type.Left: size.X += safe.X / _offset; break;
            case Type.Right: size.X += (w - (safe.X + safe.Width)) / _offset; break;
        }
        _panel.SizeDelta = size;
    }
}
