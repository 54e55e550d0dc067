using System.Numerics;

namespace Engine.Graphics;

public enum CameraClearFlags { SolidColor, Depth, Nothing }

/// <summary>
/// An orthographic camera: it shows <see cref="OrthographicSize"/> world units above and below its position, over the
/// whole screen (or its viewport). Cameras draw in order of depth; the main camera is the first one tagged "MainCamera".
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Half the view's height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public float Depth { get; set; }

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>The part of the screen it draws to, from (0,0) to (1,1).</summary>
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);

    /// <summary>Layers it draws.</summary>
    public int CullingMask { get; set; } = Layers.AllMask;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Where <see cref="Render"/> draws; the camera's pixel rectangle and aspect are then the target's.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The camera's screen (or target) rectangle in pixels.</summary>
    public Rect PixelRect
    {
        get
        {
            float w, h;
            if (TargetTexture is { } t) (w, h) = (t.Width, t.Height);
            else (w, h) = (World.Input.ScreenWidth, World.Input.ScreenHeight);
            return new Rect(Viewport.X * w, Viewport.Y * h, Viewport.Width * w, Viewport.Height * h);
        }
    }

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>The view's width and height in world units.</summary>
    public Vector2 ViewSize => new(2 * OrthographicSize * Aspect, 2 * OrthographicSize);

    /// <summary>A world point in screen pixels (origin bottom-left); z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var r = PixelRect;
        var cam = Transform.Position;
        float unitsToPixels = OrthographicSize > 0 ? r.Height / (2 * OrthographicSize) : 0;
        return new Vector3(
            r.X + r.Width / 2 + (world.X - cam.X) * unitsToPixels,
            r.Y + r.Height / 2 + (world.Y - cam.Y) * unitsToPixels,
            world.Z - cam.Z);
    }

    /// <summary>A screen point (pixels, origin bottom-left; z the distance in front of the camera) in world space.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = PixelRect;
        var cam = Transform.Position;
        float pixelsToUnits = r.Height > 0 ? 2 * OrthographicSize / r.Height : 0;
        return new Vector3(
            cam.X + (screen.X - r.X - r.Width / 2) * pixelsToUnits,
            cam.Y + (screen.Y - r.Y - r.Height / 2) * pixelsToUnits,
            cam.Z + screen.Z);
    }

    /// <summary>Pixels per world unit on screen.</summary>
    public float PixelsPerUnit => OrthographicSize > 0 ? PixelRect.Height / (2 * OrthographicSize) : 0;

    /// <summary>World to view space: the camera's position at the origin (an orthographic 2D camera does not turn).</summary>
    public Matrix4x4 WorldToCameraMatrix => Matrix4x4.CreateTranslation(-Transform.Position);

    /// <summary>View space to clip space (row vectors): the view's edges at ±1; depth is not kept.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float s = OrthographicSize > 0 ? OrthographicSize : 1;
            return new Matrix4x4(1 / (s * Aspect), 0, 0, 0, 0, 1 / s, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1);
        }
    }

    /// <summary>Renders once into <see cref="TargetTexture"/> (an enabled camera without one draws every frame instead).</summary>
    public void Render()
    {
        if (TargetTexture is not { } target)
        {
            World.Log.Error($"camera {GameObject.Name} has no target texture to render into");
            return;
        }
        World.Graphics.RenderCamera(this, target);
    }

    /// <summary>Takes every setting of <paramref name="other"/> (not its object's place).</summary>
    public void CopyFrom(Camera other)
    {
        ArgumentNullException.ThrowIfNull(other);
        OrthographicSize = other.OrthographicSize;
        Depth = other.Depth;
        BackgroundColor = other.BackgroundColor;
        ClearFlags = other.ClearFlags;
        Viewport = other.Viewport;
        CullingMask = other.CullingMask;
        NearClipPlane = other.NearClipPlane;
        FarClipPlane = other.FarClipPlane;
        TargetTexture = other.TargetTexture;
    }

    protected override void OnEnable() => World.Graphics.Register(this);

    protected override void OnDisable() => World.Graphics.Unregister(this);
}
