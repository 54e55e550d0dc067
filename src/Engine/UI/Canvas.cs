using System.Numerics;
using Engine.Graphics;

namespace Engine.UI;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of a user interface. An overlay canvas covers the screen in pixels divided by its scale factor and draws
/// over every camera, by sorting order; a camera canvas does the same in front of a camera, sorted with the sprites;
/// a world-space canvas is placed like any object. A nested canvas with its own sorting draws in a pass of its own.
/// </summary>
public sealed class Canvas : Behaviour, IOverlayDrawable, ISortedDrawable
{
    RenderMode renderMode;

    public RenderMode RenderMode { get => renderMode; set => renderMode = value; }

    /// <summary>The camera of a camera or world-space canvas; the main camera when not set.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>How far in front of its camera a camera canvas stands.</summary>
    public float PlaneDistance { get; set; } = 100f;

    public int SortingOrder { get; set; }

    public string SortingLayerName { get; set; } = "Default";

    /// <summary>A nested canvas that sorts on its own instead of with its parent canvas.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>Screen pixels per canvas unit: 2 draws everything twice as large. Set by a canvas scaler.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>No canvas above it.</summary>
    public bool IsRootCanvas => Transform.Parent?.GameObject.GetComponentInParent<Canvas>() == null;

    /// <summary>Drawn in a pass of its own: a root canvas, or a nested one that overrides sorting.</summary>
    public bool IsSeparatePass => IsRootCanvas || OverrideSorting;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = Transform.Parent; p != null; p = p.Parent)
                if (p.GameObject.GetComponent<Canvas>() is { } above) c = above;
            return c;
        }
    }

    /// <summary>The mode that decides where this canvas's pixels go: a nested canvas follows its root.</summary>
    public RenderMode EffectiveMode => IsRootCanvas ? renderMode : RootCanvas.renderMode;

    internal Camera? DrawingCamera => WorldCamera ?? World.Graphics.MainCamera;

    protected override void Awake()
    {
        if (GameObject.GetComponent<RectTransform>() == null) GameObject.AddComponent<RectTransform>();
    }

    protected override void OnEnable()
    {
        World.UI.Register(this);
        World.Graphics.Register((IOverlayDrawable)this);
        World.Graphics.Register((ISortedDrawable)this);
    }

    protected override void OnDisable()
    {
        World.UI.Unregister(this);
        World.Graphics.Unregister((IOverlayDrawable)this);
        World.Graphics.Unregister((ISortedDrawable)this);
    }

    /// <summary>A root canvas's own rectangle: the screen in canvas units around its centre (a screen canvas's pivot is always its centre), or its set size in world space.</summary>
    internal Rect ComputeRootRect()
    {
        var rt = GameObject.GetComponent<RectTransform>();
        if (renderMode == RenderMode.WorldSpace)
        {
            var size = rt?.SizeDelta ?? Vector2.Zero;
            var pivot = rt?.Pivot ?? new Vector2(0.5f, 0.5f);
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
        float w = World.Input.ScreenWidth, h = World.Input.ScreenHeight;
        if (GameObject.GetComponent<CanvasScaler>() is { } scaler) ScaleFactor = scaler.ComputeScale(w, h);
        float s = ScaleFactor > 0 ? ScaleFactor : 1f;
        return new Rect(-w / s / 2, -h / s / 2, w / s, h / s);
    }

    /// <summary>Places a root canvas over the screen (or in front of its camera) for its scale factor.</summary>
    internal void PlaceRoot()
    {
        if (!IsRootCanvas) return;
        var rt = RectTransform;
        rt.RootRect = ComputeRootRect();
        if (renderMode == RenderMode.WorldSpace) return;
        float w = World.Input.ScreenWidth, h = World.Input.ScreenHeight;
        float s = ScaleFactor > 0 ? ScaleFactor : 1f;
        var t = Transform;
        if (renderMode == RenderMode.ScreenSpaceCamera && DrawingCamera is { } cam)
        {
            float unitsPerPixel = cam.PixelsPerUnit > 0 ? 1f / cam.PixelsPerUnit : 1f;
            var camPos = cam.Transform.Position;
            t.Position = new Vector3(camPos.X, camPos.Y, camPos.Z + PlaneDistance);
            t.LocalRotation = Quaternion.Identity;
            t.LocalScale = new Vector3(s * unitsPerPixel, s * unitsPerPixel, 1);
            return;
        }
        t.Position = new Vector3(w / 2, h / 2, 0);
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = new Vector3(s, s, 1);
    }

    /// <summary>A world point of this canvas's hierarchy in screen pixels.</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        if (EffectiveMode == RenderMode.ScreenSpaceOverlay) return new Vector2(world.X, world.Y);
        var cam = RootCanvas.DrawingCamera;
        if (cam == null) return new Vector2(world.X, world.Y);
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A screen point on this canvas's plane in world space.</summary>
    public Vector3 ScreenToWorld(Vector2 screen)
    {
        if (EffectiveMode == RenderMode.ScreenSpaceOverlay) return new Vector3(screen.X, screen.Y, Transform.Position.Z);
        var root = RootCanvas;
        var cam = root.DrawingCamera;
        if (cam == null) return new Vector3(screen.X, screen.Y, 0);
        var depth = root.Transform.Position.Z - cam.Transform.Position.Z;
        return cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, depth));
    }

    bool IOverlayDrawable.IsActiveAndEnabled => IsActiveAndEnabled && IsSeparatePass && EffectiveMode == RenderMode.ScreenSpaceOverlay;

    bool ISortedDrawable.IsActiveAndEnabled => IsActiveAndEnabled && IsSeparatePass && EffectiveMode != RenderMode.ScreenSpaceOverlay;

    void IOverlayDrawable.Draw(DrawList list) => World.UI.DrawCanvas(this, list);

    void ISortedDrawable.Draw(DrawList list, Camera camera)
    {
        if (RootCanvas.DrawingCamera is { } own && own != camera) return;
        World.UI.DrawCanvas(this, list);
    }
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>Sets its canvas's scale factor: constant, or from the screen against a reference resolution.</summary>
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;

    public Vector2 ReferenceResolution { get; set; } = new(800, 600);

    /// <summary>0 matches the width, 1 the height, in between a blend of the two (in log space).</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>The scale of a constant-pixel-size canvas.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>The scale factor for a screen of the given size.</summary>
    public float ComputeScale(float screenWidth, float screenHeight)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize) return ScaleFactor;
        var rx = ReferenceResolution.X;
        var ry = ReferenceResolution.Y;
        if (rx <= 0 || ry <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        float logW = MathF.Log2(screenWidth / rx);
        float logH = MathF.Log2(screenHeight / ry);
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2, logW + (logH - logW) * m);
    }

    internal void Apply()
    {
        if (GameObject.GetComponent<Canvas>() is { } c && c.IsRootCanvas)
            c.ScaleFactor = ComputeScale(World.Input.ScreenWidth, World.Input.ScreenHeight);
    }
}

/// <summary>Fades and blocks a whole subtree: its alpha multiplies every graphic below it.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Clips the graphics below it to its rectangle (a scroll view's viewport).</summary>
public sealed class RectMask2D : Behaviour { }
