using System.Numerics;
using Engine.Content;

namespace Engine.Graphics;

/// <summary>How a shaded (premultiplied) colour meets the target pixel. The GPU backend sets the same equations.</summary>
public enum PixelBlend
{
    /// <summary>The source replaces the pixel (copies).</summary>
    Replace,

    /// <summary>src + dst · (1 − src.a): factors one and one-minus-source-alpha, equation add.</summary>
    Over,

    /// <summary>src − dst · (1 − src.a): the same factors, equation subtract.</summary>
    Subtract,

    /// <summary>
    /// Equation reverse subtract: colour dst · (1 − src.a) − src (factors one, one-minus-source-alpha), alpha
    /// dst.a · (1 − src.a) (factors zero, one-minus-source-alpha). A black source erases by its alpha and the layer
    /// stays premultiplied, so an eraser's soft edge leaves no light fringe.
    /// </summary>
    ReverseSubtract,
}

/// <summary>One pixel's colour from the interpolated texture coordinates and the pixel's place in the target.</summary>
interface IPixelShader
{
    /// <summary>Premultiplied colour; (x, y) is the pixel centre in target pixels from the bottom-left.</summary>
    Vector4 Shade(float u, float v, float x, float y);
}

/// <summary>
/// The headless host's drawing: triangles rasterized at pixel centres with a top-left rule (shared edges are drawn once),
/// textures sampled like the GPU (texel centres, clamped edges, bilinear or nearest), colours rounded to 8 bits per pixel.
/// </summary>
static class CpuRaster
{
    public static Vector4 Sample(Texture? texture, float u, float v) =>
        texture == null ? Vector4.One : Sample(texture.Image, texture.Filter == FilterMode.Bilinear, u, v);

    /// <summary>Straight RGBA from 0 to 1 at texture coordinates (0,0) bottom-left.</summary>
    public static Vector4 Sample(ImageData image, bool bilinear, float u, float v)
    {
        int w = image.Width, h = image.Height;
        var px = image.Pixels;
        if (!bilinear)
        {
            int ix = Math.Clamp((int)MathF.Floor(u * w), 0, w - 1), iy = Math.Clamp((int)MathF.Floor((1 - v) * h), 0, h - 1);
            return Texel(px, (iy * w + ix) * 4);
        }
        float x = u * w - 0.5f, y = (1 - v) * h - 0.5f;
        float fx0 = MathF.Floor(x), fy0 = MathF.Floor(y);
        float fx = x - fx0, fy = y - fy0;
        int x0 = (int)fx0, y0 = (int)fy0;
        int xa = Math.Clamp(x0, 0, w - 1), xb = Math.Clamp(x0 + 1, 0, w - 1);
        int ya = Math.Clamp(y0, 0, h - 1), yb = Math.Clamp(y0 + 1, 0, h - 1);
        var top = Vector4.Lerp(Texel(px, (ya * w + xa) * 4), Texel(px, (ya * w + xb) * 4), fx);
        var bottom = Vector4.Lerp(Texel(px, (yb * w + xa) * 4), Texel(px, (yb * w + xb) * 4), fx);
        return Vector4.Lerp(top, bottom, fy);
    }

    static Vector4 Texel(byte[] px, int i) => new Vector4(px[i], px[i + 1], px[i + 2], px[i + 3]) * (1f / 255f);

    public static Vector4 Premultiply(Vector4 c) => new(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);

    /// <summary>
    /// Fills the triangle (target pixels, y up) with the shader's colour. <paramref name="clip"/> limits it to whole pixels
    /// (x0, y0, x1, y1), all from the bottom-left.
    /// </summary>
    public static void Triangle<T>(ImageData target, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 t0, Vector2 t1, Vector2 t2,
        ref T shader, PixelBlend blend, (int X0, int Y0, int X1, int Y1) clip) where T : struct, IPixelShader
    {
        double area = Edge(p0, p1, p2.X, p2.Y);
        if (area == 0 || double.IsNaN(area)) return;
        if (area < 0)
        {
            (p1, p2) = (p2, p1);
            (t1, t2) = (t2, t1);
            area = -area;
        }
        int w = target.Width, h = target.Height;
        int minX = Math.Max(clip.X0, (int)MathF.Floor(MathF.Min(p0.X, MathF.Min(p1.X, p2.X))));
        int maxX = Math.Min(clip.X1 - 1, (int)MathF.Ceiling(MathF.Max(p0.X, MathF.Max(p1.X, p2.X))));
        int minY = Math.Max(clip.Y0, (int)MathF.Floor(MathF.Min(p0.Y, MathF.Min(p1.Y, p2.Y))));
        int maxY = Math.Min(clip.Y1 - 1, (int)MathF.Ceiling(MathF.Max(p0.Y, MathF.Max(p1.Y, p2.Y))));
        minX = Math.Max(minX, 0); minY = Math.Max(minY, 0);
        maxX = Math.Min(maxX, w - 1); maxY = Math.Min(maxY, h - 1);
        if (minX > maxX || minY > maxY) return;
        bool tl0 = TopLeft(p1, p2), tl1 = TopLeft(p2, p0), tl2 = TopLeft(p0, p1);
        var px = target.Pixels;
        double inv = 1.0 / area;
        for (int y = minY; y <= maxY; y++)
        {
            double cy = y + 0.5;
            int row = (h - 1 - y) * w;
            for (int x = minX; x <= maxX; x++)
            {
                double cx = x + 0.5;
                double w0 = Edge(p1, p2, cx, cy), w1 = Edge(p2, p0, cx, cy), w2 = Edge(p0, p1, cx, cy);
                if (!Inside(w0, tl0) || !Inside(w1, tl1) || !Inside(w2, tl2)) continue;
                float b0 = (float)(w0 * inv), b1 = (float)(w1 * inv), b2 = 1 - b0 - b1;
                float u = t0.X * b0 + t1.X * b1 + t2.X * b2, v = t0.Y * b0 + t1.Y * b1 + t2.Y * b2;
                var src = shader.Shade(u, v, (float)cx, (float)cy);
                Write(px, (row + x) * 4, src, blend);
            }
        }
    }

    static double Edge(Vector2 a, Vector2 b, double x, double y) => ((double)b.X - a.X) * (y - a.Y) - ((double)b.Y - a.Y) * (x - a.X);

    static bool Inside(double w, bool topLeft) => w > 0 || (w == 0 && topLeft);

    // Counter-clockwise with y up: the inside is on the left, so left edges run down and top edges run right to left.
    static bool TopLeft(Vector2 a, Vector2 b) => b.Y < a.Y || (b.Y == a.Y && b.X < a.X);

    public static void Write(byte[] px, int i, Vector4 src, PixelBlend blend)
    {
        Vector4 result;
        if (blend == PixelBlend.Replace) result = src;
        else
        {
            var dst = Texel(px, i);
            var keep = dst * (1 - src.W);
            result = blend switch
            {
                PixelBlend.ReverseSubtract => new Vector4(keep.X - src.X, keep.Y - src.Y, keep.Z - src.Z, keep.W),
                PixelBlend.Subtract => src - keep,
                _ => src + keep,
            };
        }
        px[i] = ToByte(result.X);
        px[i + 1] = ToByte(result.Y);
        px[i + 2] = ToByte(result.Z);
        px[i + 3] = ToByte(result.W);
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Fills the whole picture with one straight colour.</summary>
    public static void Fill(ImageData target, Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        uint packed = (uint)(r | g << 8 | b << 16 | a << 24);
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(target.Pixels.AsSpan()).Fill(BitConverter.IsLittleEndian
            ? packed : System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(packed));
    }

    /// <summary>Plays a draw list into the picture as the window plays a frame: straight colours blended by their alpha.</summary>
    public static void Play(DrawList list, ImageData target)
    {
        int w = target.Width, h = target.Height;
        var full = (0, 0, w, h);
        var clip = full;
        foreach (ref readonly var c in list.Commands)
        {
            switch (c.Kind)
            {
                case DrawKind.Clear:
                    FillRect(target, c.Color, Round(c.Clip, full));
                    break;
                case DrawKind.PushClip:
                    clip = Round(c.Clip, full);
                    break;
                case DrawKind.PopClip:
                    clip = c.Clip.Width > 0 || c.Clip.Height > 0 ? Round(c.Clip, full) : full;
                    break;
                case DrawKind.Quad:
                    Quad(target, in c, clip);
                    break;
            }
        }
    }

    static void Quad(ImageData target, in DrawCommand c, (int, int, int, int) clip)
    {
        if (c.Material is { Shader.Kind: ShaderKind.PaintSurface } m)
        {
            var s = new SurfaceShader(m, c.Texture, c.Color);
            Triangle(target, c.P0, c.P1, c.P2, c.Uv0, c.Uv1, c.Uv2, ref s, PixelBlend.Over, clip);
            Triangle(target, c.P0, c.P2, c.P3, c.Uv0, c.Uv2, c.Uv3, ref s, PixelBlend.Over, clip);
        }
        else
        {
            var s = new TintShader(c.Texture ?? Texture.White, c.Color.ToVector4());
            Triangle(target, c.P0, c.P1, c.P2, c.Uv0, c.Uv1, c.Uv2, ref s, PixelBlend.Over, clip);
            Triangle(target, c.P0, c.P2, c.P3, c.Uv0, c.Uv2, c.Uv3, ref s, PixelBlend.Over, clip);
        }
    }

    // Whole pixels by rounding each edge, as the window's scissor does.
    static (int, int, int, int) Round(Rect r, (int X0, int Y0, int X1, int Y1) bounds) =>
        (Math.Max(bounds.X0, (int)MathF.Round(r.X)), Math.Max(bounds.Y0, (int)MathF.Round(r.Y)),
            Math.Min(bounds.X1, (int)MathF.Round(r.XMax)), Math.Min(bounds.Y1, (int)MathF.Round(r.YMax)));

    static void FillRect(ImageData target, Color color, (int X0, int Y0, int X1, int Y1) r)
    {
        var (cr, cg, cb, ca) = color.ToBytes();
        var src = Premultiply(color.ToVector4());
        int w = target.Width, h = target.Height;
        for (int y = r.Y0; y < r.Y1; y++)
        for (int x = r.X0; x < r.X1; x++)
        {
            int i = ((h - 1 - y) * w + x) * 4;
            // A clear command is a rectangle drawn over the frame, blended like the window draws it.
            if (ca == 255) { target.Pixels[i] = cr; target.Pixels[i + 1] = cg; target.Pixels[i + 2] = cb; target.Pixels[i + 3] = 255; }
            else Write(target.Pixels, i, src, PixelBlend.Over);
        }
    }
}

/// <summary>Texture times tint (sprites, text, copies).</summary>
struct TintShader(Texture texture, Vector4 tint) : IPixelShader
{
    readonly ImageData image = texture.Image;
    readonly bool bilinear = texture.Filter == FilterMode.Bilinear;

    public Vector4 Shade(float u, float v, float x, float y) => CpuRaster.Premultiply(CpuRaster.Sample(image, bilinear, u, v) * tint);
}

/// <summary>The paint surface: the base picture with the paint layer (premultiplied) laid over it by its alpha at an opacity.</summary>
struct SurfaceShader : IPixelShader
{
    readonly Texture? main, overlay;
    readonly Vector4 tint;
    readonly float opacity;
    readonly bool hideBase;

    public SurfaceShader(Material m, Texture? mainTexture, Color tint)
    {
        main = mainTexture ?? m.GetTexture("_MainTex");
        overlay = m.GetTexture("_OverlayTex");
        this.tint = tint.ToVector4() * m.GetColor("_Color").ToVector4();
        opacity = m.GetFloat("_OverlayOpacity");
        hideBase = m.GetFloat("_HideBase") >= 0.5f;
    }

    public Vector4 Shade(float u, float v, float x, float y) => Compose(
        CpuRaster.Sample(main, u, v), overlay == null ? Vector4.Zero : CpuRaster.Sample(overlay, u, v), tint, opacity, hideBase);

    /// <summary>The formula of the surface shader (the GLSL one is written from it); premultiplied out.</summary>
    public static Vector4 Compose(Vector4 b, Vector4 o, Vector4 tint, float opacity, bool hideBase)
    {
        float oa = o.W * opacity;
        // The layer is premultiplied; an eraser leaves colour where alpha is gone, so colour never exceeds alpha.
        var orgb = new Vector3(MathF.Min(o.X, o.W), MathF.Min(o.Y, o.W), MathF.Min(o.Z, o.W)) * opacity;
        if (hideBase) return new Vector4(orgb, oa) * tint.W;
        // Paint stays inside the picture: it takes the base picture's coverage, so a stroke past its edge never shows.
        var brgb = new Vector3(b.X * tint.X, b.Y * tint.Y, b.Z * tint.Z);
        var rgb = orgb + brgb * (1 - oa);
        return new Vector4(rgb * b.W, b.W) * tint.W;
    }
}

/// <summary>"_BrushColor" times the alpha of "_BrushTex".</summary>
struct BrushShader(Texture? brush, Vector4 color) : IPixelShader
{
    public Vector4 Shade(float u, float v, float x, float y)
    {
        float a = CpuRaster.Sample(brush, u, v).W * color.W;
        return new Vector4(color.X * a, color.Y * a, color.Z * a, a);
    }
}

/// <summary>The pattern texture tiled over the target (its 0..1 square times "_PatternScale" and "_BrushScale"), tinted.</summary>
struct PatternShader(Texture? pattern, Vector4 color, Vector2 tiles, float width, float height) : IPixelShader
{
    public Vector4 Shade(float u, float v, float x, float y)
    {
        float pu = x / width * tiles.X, pv = y / height * tiles.Y;
        pu -= MathF.Floor(pu);
        pv -= MathF.Floor(pv);
        return CpuRaster.Premultiply(CpuRaster.Sample(pattern, pu, pv) * color);
    }
}

/// <summary>The texture's own colour, straight, for copies that replace.</summary>
struct CopyShader(Texture texture) : IPixelShader
{
    readonly ImageData image = texture.Image;
    readonly bool bilinear = texture.Filter == FilterMode.Bilinear;

    public Vector4 Shade(float u, float v, float x, float y) => CpuRaster.Sample(image, bilinear, u, v);
}

/// <summary>"_MainTex" times "_Color".</summary>
struct UnlitShader(Texture? main, Vector4 color) : IPixelShader
{
    public Vector4 Shade(float u, float v, float x, float y) => CpuRaster.Premultiply(CpuRaster.Sample(main, u, v) * color);
}
