using Engine.Content;
using Engine.Graphics;

namespace Engine.Fonts;

/// <summary>
/// Where a glyph lies in its atlas (pixels, rows from the top) and how it sits against the pen: the offset from the
/// pen on the baseline to the bitmap's top-left corner, y down. An empty glyph (a space) has no pixels.
/// </summary>
public readonly record struct AtlasGlyph(int X, int Y, int Width, int Height, int OffsetX, int OffsetY)
{
    public bool IsEmpty => Width == 0 || Height == 0;
}

/// <summary>
/// One font's glyphs at one pixel size in a texture: white, with the glyph's coverage in alpha so a tint colours it.
/// Glyphs are drawn on first use and kept; rows are packed top-down and the texture doubles its height when full,
/// so a glyph's place never moves.
/// </summary>
public sealed class FontAtlas
{
    const int Padding = 1; // keeps bilinear sampling from bleeding a neighbour in

    readonly Dictionary<int, AtlasGlyph> glyphs = new();
    readonly float scale;
    int penX = Padding, penY = Padding, rowHeight;

    internal FontAtlas(Font font, int pixelSize)
    {
        Font = font;
        PixelSize = pixelSize;
        scale = (float)pixelSize / font.Face.UnitsPerEm;
        var m = font.GetMetrics(pixelSize);
        int width = Math.Clamp((int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(pixelSize + 2) * 4), 128, 4096);
        int height = Math.Clamp((int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)MathF.Ceiling(m.LineHeight) + 2), 32, width);
        Texture = new Texture(Blank($"font {font.Name} {pixelSize}px", width, height));
    }

    public Font Font { get; }

    /// <summary>The em size, in pixels, the glyphs are drawn at.</summary>
    public int PixelSize { get; }

    /// <summary>The atlas picture; the same object for the atlas's life, its pixels replaced as it grows.</summary>
    public Texture Texture { get; }

    /// <summary>How many characters have been looked up (a character and its fallback count apart).</summary>
    public int GlyphCount
    {
        get { lock (Font.Gate) return glyphs.Count; }
    }

    public bool Contains(int codepoint)
    {
        lock (Font.Gate) return glyphs.ContainsKey(codepoint);
    }

    /// <summary>The glyph drawn for a character (the font's fallback when it has none), drawn into the atlas on first use.</summary>
    public AtlasGlyph GetGlyph(int codepoint)
    {
        lock (Font.Gate)
        {
            if (glyphs.TryGetValue(codepoint, out var g)) return g;
            int drawn = Font.DrawnCodepoint(codepoint);
            if (drawn == codepoint || !glyphs.TryGetValue(drawn, out g))
            {
                g = Add(drawn);
                glyphs[drawn] = g;
            }
            glyphs[codepoint] = g;
            return g;
        }
    }

    /// <summary>The glyph's texture coordinates, (0,0) at the texture's bottom-left, for the atlas's current size.</summary>
    public Rect UvOf(in AtlasGlyph g)
    {
        float w = Texture.Width, h = Texture.Height;
        return new Rect(g.X / w, 1f - (g.Y + g.Height) / h, g.Width / w, g.Height / h);
    }

    AtlasGlyph Add(int codepoint)
    {
        var face = Font.Face;
        int glyph = face.GlyphIndex(codepoint);
        if (face.IsEmpty(glyph)) return default;
        var bmp = face.Rasterize(codepoint, glyph, scale);
        if (bmp.Width <= 0 || bmp.Height <= 0) return default;
        var (x, y) = Place(bmp.Width, bmp.Height);
        var image = Texture.Image;
        var px = image.Pixels;
        for (int row = 0; row < bmp.Height; row++)
        {
            int src = (bmp.Y + row) * bmp.Stride + bmp.X;
            int dst = ((y + row) * image.Width + x) * 4 + 3;
            for (int col = 0; col < bmp.Width; col++, dst += 4) px[dst] = bmp.Pixels[src + col];
        }
        Texture.MarkChanged();
        return new AtlasGlyph(x, y, bmp.Width, bmp.Height, bmp.OffsetX, bmp.OffsetY);
    }

    (int X, int Y) Place(int w, int h)
    {
        if (penX > Padding && penX + w + Padding > Texture.Width)
        {
            penY += rowHeight + Padding;
            penX = Padding;
            rowHeight = 0;
        }
        int needW = Math.Max(Texture.Width, w + 2 * Padding), needH = Texture.Height;
        while (penY + h + Padding > needH) needH *= 2;
        if (needW != Texture.Width || needH != Texture.Height) Grow(needW, needH);
        var at = (penX, penY);
        penX += w + Padding;
        rowHeight = Math.Max(rowHeight, h);
        return at;
    }

    // Rows keep their index, so glyphs already placed stay where they are.
    void Grow(int width, int height)
    {
        var old = Texture.Image;
        var grown = Blank(old.Name, width, height);
        for (int y = 0; y < old.Height; y++)
            Buffer.BlockCopy(old.Pixels, y * old.Width * 4, grown.Pixels, y * width * 4, old.Width * 4);
        Texture.Replace(grown);
    }

    static ImageData Blank(string name, int width, int height)
    {
        var px = new byte[width * height * 4];
        for (int i = 0; i < px.Length; i += 4) px[i] = px[i + 1] = px[i + 2] = 255;
        return new ImageData(name, width, height, px);
    }
}
