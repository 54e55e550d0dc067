using System.Numerics;
using Engine.Graphics;

namespace Engine.UI;

/// <summary>Something a canvas draws in a rectangle: a tint with opacity, and whether it takes pointer hits.</summary>
public abstract class Graphic : Behaviour, IHasColor
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Takes pointer hits (the topmost such graphic under the pointer gets the events).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    protected override void Awake()
    {
        if (GameObject.GetComponent<RectTransform>() == null) GameObject.AddComponent<RectTransform>();
    }

    /// <summary>Appends this graphic's quads.</summary>
    protected internal abstract void Populate(UIDrawContext context);

    /// <summary>Whether a screen point hits this graphic.</summary>
    public virtual bool HitTest(Vector2 screen) => RectTransform.ContainsScreenPoint(screen);
}

/// <summary>What a graphic draws through: the frame's list, its canvas's mapping to the screen, the inherited opacity.</summary>
public sealed class UIDrawContext
{
    Matrix4x4 matrix;

    public DrawList List { get; internal set; } = null!;
    public Canvas Canvas { get; internal set; } = null!;

    /// <summary>The product of the canvas groups' alphas above the graphic.</summary>
    public float Alpha { get; internal set; } = 1f;

    /// <summary>Screen pixels per unit of the graphic's local space (for crisp text and pixel snapping).</summary>
    public float PixelsPerUnit { get; private set; } = 1f;

    internal void Begin(Graphic g)
    {
        matrix = g.Transform.LocalToWorldMatrix;
        var a = ToScreen(Vector2.Zero);
        var b = ToScreen(Vector2.UnitY);
        PixelsPerUnit = Vector2.Distance(a, b);
    }

    /// <summary>A point of the graphic's local space in screen pixels.</summary>
    public Vector2 ToScreen(Vector2 local) => Canvas.WorldToScreen(Vector3.Transform(new Vector3(local, 0), matrix));

    /// <summary>A rectangle of the graphic's local space, textured, tinted and faded by the context.</summary>
    public void Quad(Rect local, Texture texture, Rect uv, Color color)
    {
        if (local.Width == 0 || local.Height == 0) return;
        color = color.WithAlpha(color.A * Alpha);
        List.Quad(texture,
            ToScreen(local.Min), ToScreen(new(local.XMax, local.Y)), ToScreen(local.Max), ToScreen(new(local.X, local.YMax)),
            uv.Min, new(uv.XMax, uv.Y), uv.Max, new(uv.X, uv.YMax), color);
    }
}

public enum ImageType { Simple, Sliced, Filled }

/// <summary>A sprite, or a plain colour without one, stretched over its rectangle; sliced sprites keep their borders.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; }

    /// <summary>For a filled image: the part shown, from the left, 0 to 1.</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>Keeps the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Canvas units per sprite pixel of the sliced borders.</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>Sets the rectangle to the sprite's size in pixels.</summary>
    public void SetNativeSize()
    {
        if (Sprite is { } s) RectTransform.SizeDelta = new Vector2(s.Rect.Width, s.Rect.Height);
    }

    protected internal override void Populate(UIDrawContext context)
    {
        var r = RectTransform.Rect;
        var s = Sprite;
        if (s == null)
        {
            context.Quad(r, Texture.White, new Rect(0, 0, 1, 1), Color);
            return;
        }
        var uv = UvOf(s, s.Rect);
        if (PreserveAspect && s.Rect.Width > 0 && s.Rect.Height > 0) r = Fit(r, s.Rect.Width / s.Rect.Height);
        switch (Type)
        {
            case ImageType.Sliced when s.Border != Vector4.Zero:
                Sliced(context, r, s);
                break;
            case ImageType.Filled:
                float f = Math.Clamp(FillAmount, 0f, 1f);
                context.Quad(r with { Width = r.Width * f }, s.Texture, uv with { Width = uv.Width * f }, Color);
                break;
            default:
                context.Quad(r, s.Texture, uv, Color);
                break;
        }
    }

    static Rect Fit(Rect r, float aspect)
    {
        if (r.Height <= 0) return r;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    static Rect UvOf(Sprite s, Rect pixels) =>
        new(pixels.X / s.Texture.Width, pixels.Y / s.Texture.Height, pixels.Width / s.Texture.Width, pixels.Height / s.Texture.Height);

    void Sliced(UIDrawContext context, Rect r, Sprite s)
    {
        var b = s.Border; // left, bottom, right, top in sprite pixels
        float k = PixelsPerUnitMultiplier > 0 ? 1f / PixelsPerUnitMultiplier : 1f;
        float l = b.X * k, bo = b.Y * k, ri = b.Z * k, t = b.W * k;
        // Borders shrink together when the rectangle is smaller than them.
        float sx = l + ri > r.Width && l + ri > 0 ? r.Width / (l + ri) : 1f;
        float sy = bo + t > r.Height && bo + t > 0 ? r.Height / (bo + t) : 1f;
        l *= sx; ri *= sx; bo *= sy; t *= sy;
        Span<float> xs = [r.X, r.X + l, r.XMax - ri, r.XMax];
        Span<float> ys = [r.Y, r.Y + bo, r.YMax - t, r.YMax];
        var p = s.Rect;
        Span<float> us = [p.X, p.X + b.X, p.XMax - b.Z, p.XMax];
        Span<float> vs = [p.Y, p.Y + b.Y, p.YMax - b.W, p.YMax];
        for (int i = 0; i < 3; i++)
        for (int j = 0; j < 3; j++)
        {
            var cell = Rect.FromMinMax(new(xs[i], ys[j]), new(xs[i + 1], ys[j + 1]));
            var px = Rect.FromMinMax(new(us[i], vs[j]), new(us[i + 1], vs[j + 1]));
            context.Quad(cell, s.Texture, UvOf(s, px), Color);
        }
    }
}

/// <summary>A texture stretched over its rectangle (a video frame, a render texture).</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown, from (0,0) bottom-left to (1,1) top-right.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    protected internal override void Populate(UIDrawContext context) =>
        context.Quad(RectTransform.Rect, Texture ?? Texture.White, UvRect, Color);
}
