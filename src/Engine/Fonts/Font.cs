using Engine.Diagnostics;

namespace Engine.Fonts;

/// <summary>A font's vertical measures at one size, in the units of that size; ascent and descent are both positive.</summary>
public readonly record struct FontMetrics(float Ascent, float Descent, float LineGap)
{
    /// <summary>From one baseline to the next.</summary>
    public float LineHeight => Ascent + Descent + LineGap;
}

/// <summary>
/// A typeface: measures, advances and kerning at any size (a size is the em, in whatever units the caller uses), an
/// optional bold face, and one glyph atlas per pixel size. Characters the font lacks are drawn as its fallback.
/// </summary>
public sealed class Font
{
    /// <summary>The largest pixel size glyphs are rasterised at; larger text scales these up.</summary>
    public const int MaxPixelSize = 1024;

    readonly FontFace face;
    readonly Dictionary<int, int> glyphs = new();
    readonly Dictionary<long, int> kerning = new();
    readonly Dictionary<int, FontAtlas> atlases = new();

    // The default font is shared by every world in the process, and worlds may run on different threads.
    internal readonly Lock Gate = new();

    Font(string name, FontFace face)
    {
        Name = name;
        this.face = face;
        FallbackCodepoint = face.GlyphIndex('?') != 0 ? '?' : 0;
    }

    public string Name { get; }

    /// <summary>The face bold text uses; null draws bold text in this face.</summary>
    public Font? Bold { get; set; }

    /// <summary>Drawn in place of characters the font lacks ('?'; 0 when even that is missing: the font's own blank).</summary>
    public int FallbackCodepoint { get; }

    /// <summary>Draws every glyph as a hollow box: the default when no font file can be found.</summary>
    public bool IsBoxes => face is BoxFace;

    /// <summary>Reads a TrueType or OpenType file; throws when it is missing or not a font.</summary>
    public static Font FromFile(string path) => FromBytes(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));

    /// <summary>Reads a TrueType or OpenType font; throws <see cref="InvalidDataException"/> when the bytes are not one.</summary>
    public static Font FromBytes(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return new Font(name, new TrueTypeFace(bytes));
    }

    /// <summary>The font in a file or, when it cannot be read, the default font with one error line.</summary>
    public static Font Load(string path, EngineLog log)
    {
        try { return FromFile(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            var fallback = Default;
            log.Error($"font \"{path}\" cannot be loaded ({e.Message}); using the default font {fallback.Name}");
            return fallback;
        }
    }

    internal static Font CreateBoxes() => new("boxes", new BoxFace());

    /// <summary>
    /// The font text uses when none is set: the shipped Andika beside the program, else a common system font, else
    /// hollow boxes. A fallback is reported once, on the first log that <see cref="ReportDefaultProblem"/> is given.
    /// </summary>
    public static Font Default => DefaultFont.Font;

    /// <summary>Writes, once in the process, why the default font is not the shipped one.</summary>
    public static void ReportDefaultProblem(EngineLog log) => DefaultFont.Report(log);

    public FontMetrics GetMetrics(float size)
    {
        float s = size / face.UnitsPerEm;
        return new FontMetrics(face.Ascent * s, face.Descent * s, face.LineGap * s);
    }

    /// <summary>Whether the font has a glyph of its own for the character.</summary>
    public bool HasGlyph(int codepoint) => face.GlyphIndex(codepoint) != 0;

    /// <summary>How far the pen moves after the character (its fallback's advance when the font lacks it).</summary>
    public float GetAdvance(int codepoint, float size) => face.Advance(GlyphOf(codepoint)) * size / face.UnitsPerEm;

    /// <summary>The adjustment between two characters set side by side; usually negative or zero.</summary>
    public float GetKerning(int left, int right, float size)
    {
        long key = ((long)left << 32) | (uint)right;
        int k;
        lock (Gate)
            if (!kerning.TryGetValue(key, out k)) kerning[key] = k = face.Kerning(GlyphOf(left), GlyphOf(right));
        return k * size / face.UnitsPerEm;
    }

    /// <summary>The character actually drawn for <paramref name="codepoint"/>: itself, or the fallback.</summary>
    public int DrawnCodepoint(int codepoint) => face.GlyphIndex(codepoint) != 0 ? codepoint : FallbackCodepoint;

    /// <summary>The atlas of this font's glyphs at a pixel size (clamped to 1..<see cref="MaxPixelSize"/>).</summary>
    public FontAtlas GetAtlas(int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, MaxPixelSize);
        lock (Gate)
        {
            if (!atlases.TryGetValue(pixelSize, out var atlas)) atlases[pixelSize] = atlas = new FontAtlas(this, pixelSize);
            return atlas;
        }
    }

    internal FontFace Face => face;

    internal int GlyphOf(int codepoint)
    {
        lock (Gate)
        {
            if (glyphs.TryGetValue(codepoint, out var g)) return g;
            g = face.GlyphIndex(codepoint);
            if (g == 0 && FallbackCodepoint != 0) g = face.GlyphIndex(FallbackCodepoint);
            glyphs[codepoint] = g;
            return g;
        }
    }

    public override string ToString() => Name;
}
