using System.Numerics;

namespace Engine.Graphics;

public enum DrawKind : byte { Clear, Quad, PushClip, PopClip }

/// <summary>
/// One drawing command in screen pixels (origin bottom-left). A quad's corners go bottom-left, bottom-right,
/// top-right, top-left; texture coordinates run from (0,0) at the texture's bottom-left to (1,1) at its top-right.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Texture? Texture;
    public Vector2 P0, P1, P2, P3;
    public Vector2 Uv0, Uv1, Uv2, Uv3;
    public Color Color;
    public Rect Clip;

    /// <summary>A material drawn with instead of plain texture times colour (a paint surface), or null.</summary>
    public Material? Material;
}

/// <summary>The frame's drawing, built by the engine in drawing order and played by a backend. Reused every frame.</summary>
public sealed class DrawList
{
    DrawCommand[] items = new DrawCommand[1024];
    readonly Stack<Rect> clips = new();

    public int Count { get; private set; }

    public ReadOnlySpan<DrawCommand> Commands => items.AsSpan(0, Count);

    /// <summary>The clip rectangle in force, or null.</summary>
    public Rect? CurrentClip => clips.Count > 0 ? clips.Peek() : null;

    public void Reset()
    {
        // Drop texture references so a frame never keeps a destroyed object's pictures alive.
        Array.Clear(items, 0, Count);
        Count = 0;
        clips.Clear();
    }

    ref DrawCommand Next()
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        return ref items[Count++];
    }

    public void Clear(Color color, Rect area)
    {
        ref var c = ref Next();
        c.Kind = DrawKind.Clear;
        c.Color = color;
        c.Clip = area;
    }

    /// <summary>An axis-aligned textured rectangle.</summary>
    public void Rect(Texture texture, Rect screen, Rect uv, Color color) =>
        Quad(texture, screen.Min, new(screen.XMax, screen.Y), screen.Max, new(screen.X, screen.YMax),
            uv.Min, new(uv.XMax, uv.Y), uv.Max, new(uv.X, uv.YMax), color);

    public void Quad(Texture texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3,
        Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color color, Material? material = null)
    {
        if (color.A <= 0) return;
        ref var c = ref Next();
        c.Kind = DrawKind.Quad;
        c.Texture = texture;
        c.P0 = p0; c.P1 = p1; c.P2 = p2; c.P3 = p3;
        c.Uv0 = uv0; c.Uv1 = uv1; c.Uv2 = uv2; c.Uv3 = uv3;
        c.Color = color;
        c.Material = material;
    }

    /// <summary>Limits drawing to the intersection of <paramref name="screen"/> and the clip in force.</summary>
    public void PushClip(Rect screen)
    {
        if (clips.Count > 0) screen = Intersect(screen, clips.Peek());
        clips.Push(screen);
        ref var c = ref Next();
        c.Kind = DrawKind.PushClip;
        c.Clip = screen;
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
        clips.Pop();
        ref var c = ref Next();
        c.Kind = DrawKind.PopClip;
        c.Clip = clips.Count > 0 ? clips.Peek() : default;
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
