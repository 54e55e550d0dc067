using System.Numerics;
using System.Text;
using Engine.Graphics;
using Engine.UI;

namespace Engine.Fonts;

/// <summary>What a layout is asked for: the font and size, style, placement and the rectangle (local units).</summary>
public readonly record struct TextSettings(
    Font Font, float Size, bool Bold, TextAnchor Alignment, float LineSpacing, bool Wrap, Rect Rect);

/// <summary>One placed character, in the layout's local units.</summary>
public struct LaidGlyph
{
    /// <summary>The character of the text (what is drawn may be the font's fallback).</summary>
    public int Codepoint;

    /// <summary>Where it starts in the plain text, in UTF-16 units.</summary>
    public int Index;

    /// <summary>The face it is set in, after bold was applied.</summary>
    public Font Font;

    public float Size;

    /// <summary>The pen on the baseline where the character starts.</summary>
    public Vector2 Origin;

    public float Advance;

    public int Line;

    /// <summary>The colour of a coloured stretch; null for the text's own colour.</summary>
    public Color? Color;

    /// <summary>Index into <see cref="TextLayout.Links"/>, or -1.</summary>
    public int Link;

    /// <summary>Spaces, tabs and line ends: they take room but draw nothing.</summary>
    public bool IsWhiteSpace;
}

/// <summary>A line of a layout: its glyphs, where it starts, its width without trailing spaces, and its vertical band.</summary>
public struct TextLine
{
    public int FirstGlyph;
    public int GlyphCount;
    public float X;
    public float Width;
    public float Baseline;
    public float Top;
    public float Bottom;
}

/// <summary>
/// Styled text broken into lines and placed in a rectangle. Words wrap at the rectangle's width, a word longer than a
/// line breaks between characters, a line end always breaks; kerning applies between characters of one face and size.
/// Lines are placed by the alignment; the block's height counts the line spacing between lines, not after the last.
/// </summary>
public sealed class TextLayout
{
    const float Slack = 0.001f; // a line exactly as wide as the rectangle still fits

    LaidGlyph[] glyphs = new LaidGlyph[16];
    TextLine[] lines = new TextLine[4];
    int glyphCount, lineCount;
    readonly List<string> links = new();

    public ReadOnlySpan<LaidGlyph> Glyphs => glyphs.AsSpan(0, glyphCount);

    public ReadOnlySpan<TextLine> Lines => lines.AsSpan(0, lineCount);

    /// <summary>The link ids of the text, in order of first appearance.</summary>
    public IReadOnlyList<string> Links => links;

    /// <summary>The widest line.</summary>
    public float Width { get; private set; }

    public float Height { get; private set; }

    /// <summary>Increases at every build, so a drawing cache can tell a layout changed.</summary>
    public int Version { get; private set; }

    public void Build(StyledText text, in TextSettings settings)
    {
        Version++;
        glyphCount = lineCount = 0;
        links.Clear();
        Width = Height = 0;
        Collect(text, settings);
        BreakLines(settings.Wrap && settings.Rect.Width > 0 ? settings.Rect.Width : float.PositiveInfinity);
        Place(settings);
    }

    void Collect(StyledText text, in TextSettings s)
    {
        var source = text.Text;
        foreach (var run in text.Runs)
        {
            var font = s.Bold || run.Style.Bold ? s.Font.Bold ?? s.Font : s.Font;
            float size = run.Style.Size ?? s.Size;
            int link = run.Style.Link is { } id ? LinkIndex(id) : -1;
            int end = run.Start + run.Length;
            for (int i = run.Start; i < end;)
            {
                Rune.DecodeFromUtf16(source.AsSpan(i, end - i), out var rune, out int used);
                int at = i;
                i += used;
                int cp = rune.Value;
                if (cp == '\r' || (cp < ' ' && cp != '\n' && cp != '\t')) continue;
                if (glyphCount == glyphs.Length) Array.Resize(ref glyphs, glyphs.Length * 2);
                ref var g = ref glyphs[glyphCount++];
                g.Codepoint = cp;
                g.Index = at;
                g.Font = font;
                g.Size = size;
                g.Color = run.Style.Color;
                g.Link = link;
                g.IsWhiteSpace = Rune.IsWhiteSpace(rune);
                g.Advance = cp switch
                {
                    '\n' => 0,
                    '\t' => font.GetAdvance(' ', size) * 4,
                    _ => font.GetAdvance(cp, size),
                };
                g.Origin = default;
                g.Line = 0;
            }
        }
    }

    int LinkIndex(string id)
    {
        int i = links.IndexOf(id);
        if (i >= 0) return i;
        links.Add(id);
        return links.Count - 1;
    }

    // Spaces and tabs are where lines may break; a no-break space is not.
    static bool Breaks(in LaidGlyph g) => g.IsWhiteSpace && g.Codepoint is not (0x00A0 or 0x2007 or 0x202F);

    float Kerning(int i)
    {
        ref var a = ref glyphs[i - 1];
        ref var b = ref glyphs[i];
        return a.Font == b.Font && a.Size == b.Size ? a.Font.GetKerning(a.Codepoint, b.Codepoint, a.Size) : 0;
    }

    void BreakLines(float width)
    {
        int start = 0, lastBreak = -1;
        float x = 0;
        bool ink = false, afterSpace = false;
        for (int i = 0; i < glyphCount; i++)
        {
            ref var g = ref glyphs[i];
            if (g.Codepoint == '\n')
            {
                AddLine(start, i + 1);
                start = i + 1;
                x = 0;
                ink = afterSpace = false;
                lastBreak = -1;
                continue;
            }
            if (i > start) x += Kerning(i);
            bool breaks = Breaks(g);
            if (!breaks && ink && x + g.Advance > width + Slack)
            {
                // Break before this word when it starts here, else back to the word's start; a word that fills
                // the line alone is split here.
                int at = afterSpace ? i : lastBreak > start ? lastBreak : i;
                AddLine(start, at);
                start = at;
                x = 0;
                ink = afterSpace = false;
                lastBreak = -1;
                i = at - 1;
                continue;
            }
            x += g.Advance;
            if (breaks) afterSpace = true;
            else
            {
                if (afterSpace) lastBreak = i;
                afterSpace = false;
                ink = true;
            }
        }
        if (start < glyphCount || (glyphCount > 0 && glyphs[glyphCount - 1].Codepoint == '\n')) AddLine(start, glyphCount);
    }

    void AddLine(int first, int end)
    {
        if (lineCount == lines.Length) Array.Resize(ref lines, lines.Length * 2);
        lines[lineCount++] = new TextLine { FirstGlyph = first, GlyphCount = end - first };
    }

    void Place(in TextSettings s)
    {
        if (lineCount == 0) return;
        var rect = s.Rect;
        var baseMetrics = s.Font.GetMetrics(s.Size);
        float spacing = s.LineSpacing;
        float offset = 0;
        for (int l = 0; l < lineCount; l++)
        {
            ref var line = ref lines[l];
            float ascent = 0, descent = 0, gap = 0, x = 0, width = 0;
            int end = line.FirstGlyph + line.GlyphCount;
            for (int i = line.FirstGlyph; i < end; i++)
            {
                ref var g = ref glyphs[i];
                if (i > line.FirstGlyph) x += Kerning(i);
                g.Origin.X = x;
                g.Line = l;
                x += g.Advance;
                if (!g.IsWhiteSpace) width = x;
                var m = g.Font.GetMetrics(g.Size);
                ascent = MathF.Max(ascent, m.Ascent);
                descent = MathF.Max(descent, m.Descent);
                gap = MathF.Max(gap, m.LineGap);
            }
            if (ascent + descent <= 0) (ascent, descent, gap) = (baseMetrics.Ascent, baseMetrics.Descent, baseMetrics.LineGap);
            line.Width = width;
            line.Top = -offset;
            line.Baseline = line.Top - ascent;
            line.Bottom = line.Baseline - descent;
            float height = ascent + descent + gap;
            offset += l < lineCount - 1 ? height * spacing : height;
            Width = MathF.Max(Width, width);
        }
        Height = offset;

        var (h, v) = Fractions(s.Alignment);
        float top = v switch
        {
            0 => rect.YMax,
            1 => rect.Y + (rect.Height + Height) / 2,
            _ => rect.Y + Height,
        };
        for (int l = 0; l < lineCount; l++)
        {
            ref var line = ref lines[l];
            line.X = rect.X + (rect.Width - line.Width) * h / 2f;
            line.Top += top;
            line.Baseline += top;
            line.Bottom += top;
            int end = line.FirstGlyph + line.GlyphCount;
            for (int i = line.FirstGlyph; i < end; i++)
            {
                ref var g = ref glyphs[i];
                g.Origin = new Vector2(line.X + g.Origin.X, line.Baseline);
            }
        }
    }

    // Horizontal and vertical placement as 0, 1, 2: left/upper, centre/middle, right/lower.
    static (int H, int V) Fractions(TextAnchor a) => ((int)a % 3, (int)a / 3);

    /// <summary>The glyph's cell: its advance across, its line's band up and down; what taps hit.</summary>
    public Rect CellOf(in LaidGlyph g)
    {
        var line = lines[g.Line];
        return new Rect(g.Origin.X, line.Bottom, g.Advance, line.Top - line.Bottom);
    }
}
