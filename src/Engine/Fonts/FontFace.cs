using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Engine.Fonts;

/// <summary>A glyph's coverage in a scratch buffer, and where it sits against the pen (pixels, y down).</summary>
internal readonly record struct GlyphBitmap(byte[] Pixels, int Stride, int X, int Y, int Width, int Height, int OffsetX, int OffsetY);

/// <summary>Where a font's outlines and measures come from: a TrueType file, or hollow boxes.</summary>
internal abstract class FontFace
{
    public abstract int UnitsPerEm { get; }

    /// <summary>Above the baseline, in font units (positive).</summary>
    public abstract int Ascent { get; }

    /// <summary>Below the baseline, in font units (positive).</summary>
    public abstract int Descent { get; }

    public abstract int LineGap { get; }

    /// <summary>The glyph for a codepoint; 0 when the font has none.</summary>
    public abstract int GlyphIndex(int codepoint);

    public abstract int Advance(int glyph);

    public abstract int Kerning(int left, int right);

    public abstract bool IsEmpty(int glyph);

    /// <summary>Draws the glyph at <paramref name="scale"/> pixels per font unit into a scratch buffer.</summary>
    public abstract GlyphBitmap Rasterize(int codepoint, int glyph, float scale);
}

/// <summary>
/// A TrueType or OpenType font read by StbTrueType. The measures come straight from its tables (the same ones
/// StbTrueType reads), so every host lays text out alike.
/// </summary>
internal sealed class TrueTypeFace : FontFace
{
    readonly byte[] data;
    readonly stbtt_fontinfo info;
    readonly int numLongMetrics, bboxXMin, bboxYMin, bboxXMax, bboxYMax;
    readonly stbtt_bakedchar[] baked = new stbtt_bakedchar[1];
    byte[] scratch = [];

    public TrueTypeFace(byte[] data)
    {
        this.data = data;
        Validate(data);
        info = CreateFont(data, 0) ?? throw new InvalidDataException("not a TrueType font");
        if (info.hhea == 0 || info.hmtx == 0 || info.head == 0) throw new InvalidDataException("font lacks its metric tables");
        UnitsPerEm = U16(info.head + 18);
        bboxXMin = S16(info.head + 36);
        bboxYMin = S16(info.head + 38);
        bboxXMax = S16(info.head + 40);
        bboxYMax = S16(info.head + 42);
        Ascent = S16(info.hhea + 4);
        Descent = -S16(info.hhea + 6);
        LineGap = S16(info.hhea + 8);
        numLongMetrics = U16(info.hhea + 34);
        if (UnitsPerEm <= 0 || Ascent + Descent <= 0 || numLongMetrics == 0 || info.hmtx + 4 * numLongMetrics > data.Length)
            throw new InvalidDataException("font metrics are damaged");
    }

    public override int UnitsPerEm { get; }
    public override int Ascent { get; }
    public override int Descent { get; }
    public override int LineGap { get; }

    public override int GlyphIndex(int codepoint) => stbtt_FindGlyphIndex(info, codepoint);

    public override int Advance(int glyph) => U16(info.hmtx + 4 * Math.Min(glyph, numLongMetrics - 1));

    public override int Kerning(int left, int right) =>
        info.kern != 0 || info.gpos != 0 ? stbtt_GetGlyphKernAdvance(info, left, right) : 0;

    public override bool IsEmpty(int glyph) => stbtt_IsGlyphEmpty(info, glyph) != 0;

    public override GlyphBitmap Rasterize(int codepoint, int glyph, float scale)
    {
        // The baking call is StbTrueType's one rasteriser reachable without pointers; it draws at (1, 1) of the buffer.
        var (x0, y0, x1, y1) = GlyphBox(glyph);
        int w = (int)MathF.Ceiling(x1 * scale) - (int)MathF.Floor(x0 * scale) + 4;
        int h = (int)MathF.Ceiling(y1 * scale) - (int)MathF.Floor(y0 * scale) + 4;
        float pixelHeight = scale * (Ascent + Descent); // the baker scales by ascent minus descent
        if (!Bake(codepoint, pixelHeight, w, h))
        {
            var (bw, bh) = ((int)MathF.Ceiling((bboxXMax - bboxXMin) * scale) + 4, (int)MathF.Ceiling((bboxYMax - bboxYMin) * scale) + 4);
            if (!Bake(codepoint, pixelHeight, bw, bh)) return new GlyphBitmap(scratch, 0, 0, 0, 0, 0, 0, 0);
            w = bw;
        }
        var b = baked[0];
        return new GlyphBitmap(scratch, w, b.x0, b.y0, b.x1 - b.x0, b.y1 - b.y0, (int)b.xoff, (int)b.yoff);
    }

    bool Bake(int codepoint, float pixelHeight, int w, int h)
    {
        if (w <= 0 || h <= 0) return false;
        if (scratch.Length < w * h) scratch = new byte[w * h];
        return stbtt_BakeFontBitmap(data, info.fontstart, pixelHeight, scratch, w, h, codepoint, 1, baked);
    }

    // The glyph's own box from its outline header; the font's box when the font has no glyf table.
    (int, int, int, int) GlyphBox(int glyph)
    {
        if (info.glyf == 0 || info.loca == 0 || glyph < 0 || glyph >= info.numGlyphs)
            return (bboxXMin, bboxYMin, bboxXMax, bboxYMax);
        int start, end;
        if (info.indexToLocFormat == 0)
        {
            start = U16(info.loca + glyph * 2) * 2;
            end = U16(info.loca + glyph * 2 + 2) * 2;
        }
        else
        {
            start = (int)U32(info.loca + glyph * 4);
            end = (int)U32(info.loca + glyph * 4 + 4);
        }
        int at = info.glyf + start;
        if (end <= start || at < 0 || at + 10 > data.Length) return (bboxXMin, bboxYMin, bboxXMax, bboxYMax);
        return (S16(at + 2), S16(at + 4), S16(at + 6), S16(at + 8));
    }

    int U16(int at) => at >= 0 && at + 2 <= data.Length ? (data[at] << 8) | data[at + 1] : 0;

    int S16(int at) => (short)U16(at);

    uint U32(int at) => at >= 0 && at + 4 <= data.Length
        ? ((uint)data[at] << 24) | ((uint)data[at + 1] << 16) | ((uint)data[at + 2] << 8) | data[at + 3]
        : 0;

    // StbTrueType trusts the file; reading a damaged one could run past the buffer, so the table directory and the
    // tables it reads first are checked here.
    static void Validate(byte[] d)
    {
        if (d.Length < 12) throw new InvalidDataException("file too short for a font");
        uint version = Be32(d, 0);
        if (version is not (0x00010000u or 0x74727565u or 0x4F54544Fu)) // 1.0, "true", "OTTO"
            throw new InvalidDataException("not a TrueType or OpenType font");
        int tables = (d[4] << 8) | d[5];
        if (12 + tables * 16 > d.Length) throw new InvalidDataException("font table directory is cut short");
        bool cmap = false, head = false, hhea = false, hmtx = false;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            uint tag = Be32(d, rec), offset = Be32(d, rec + 8), length = Be32(d, rec + 12);
            if ((ulong)offset + length > (ulong)d.Length) throw new InvalidDataException("a font table lies outside the file");
            switch (tag)
            {
                case 0x636D6170: cmap = true; break;                                 // "cmap"
                case 0x68656164: head = length >= 54; break;                         // "head"
                case 0x68686561: hhea = length >= 36; break;                         // "hhea"
                case 0x686D7478: hmtx = length >= 4; break;                          // "hmtx"
            }
        }
        if (!(cmap && head && hhea && hmtx)) throw new InvalidDataException("font lacks a required table");
    }

    static uint Be32(byte[] d, int at) => ((uint)d[at] << 24) | ((uint)d[at + 1] << 16) | ((uint)d[at + 2] << 8) | d[at + 3];
}

/// <summary>The font of last resort: every visible character is a hollow box, so missing text still shows.</summary>
internal sealed class BoxFace : FontFace
{
    byte[] scratch = [];

    public override int UnitsPerEm => 1000;
    public override int Ascent => 800;
    public override int Descent => 200;
    public override int LineGap => 0;

    // The codepoint is its own glyph number, so every character "exists" and none falls back.
    public override int GlyphIndex(int codepoint) => codepoint;

    public override int Advance(int glyph) => glyph == '\t' ? 1200 : IsEmpty(glyph) ? 300 : 600;

    public override int Kerning(int left, int right) => 0;

    public override bool IsEmpty(int glyph) => glyph <= ' ' || (glyph < 0x10000 && char.IsWhiteSpace((char)glyph));

    public override GlyphBitmap Rasterize(int codepoint, int glyph, float scale)
    {
        int w = Math.Max(3, (int)MathF.Round(500 * scale));
        int h = Math.Max(3, (int)MathF.Round(700 * scale));
        int t = Math.Max(1, (int)MathF.Round(60 * scale));
        if (scratch.Length < w * h) scratch = new byte[w * h];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
            scratch[y * w + x] = x < t || y < t || x >= w - t || y >= h - t ? (byte)255 : (byte)0;
        return new GlyphBitmap(scratch, w, 0, 0, w, h, (int)MathF.Round(50 * scale), -h);
    }
}
