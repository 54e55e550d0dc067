/*
 * Tests how parsed text is broken into lines and placed in a rectangle, without a world or any
 * drawing. Lay parses the markup and builds a layout, W measures a plain string with the same font
 * and size, and the tests compare the two. Expected widths come from the font's own advances and
 * kerning, so the numbers do not depend on particular font values. The y axis points up, so later
 * lines have smaller baselines.
 */
using Engine.Fonts;
using Engine.UI;

namespace Engine.Tests.Fonts;

public class TextLayoutTests
{
    const float Size = 40;
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each gets its own font and
    /// atlases.
    /// </summary>
    readonly Font font = TestFonts.Andika();

    TextLayout Lay(string markup, Rect rect, TextAnchor alignment = TextAnchor.UpperLeft, bool wrap = true, float spacing = 1)
    {
        var layout = new TextLayout();
        layout.Build(RichTextParser.Parse(markup), new TextSettings(font, Size, false, alignment, spacing, wrap, rect));
        return layout;
    }

    // Each line's characters, without the spaces and line end it hangs.
    static List<string> LineTexts(TextLayout l)
    {
        var result = new List<string>();
        foreach (var line in l.Lines)
        {
            var chars = new System.Text.StringBuilder();
            // The cast to char keeps only 16 bits, which is enough for the plain letters used here
            // but would garble an emoji.
            for (int i = line.FirstGlyph; i < line.FirstGlyph + line.GlyphCount; i++) chars.Append((char)l.Glyphs[i].Codepoint);
            result.Add(chars.ToString().TrimEnd());
        }
        return result;
    }

    float W(string s) => TestFonts.Width(font, s, Size);

    [Theory]
    [InlineData(0f)]    // exactly as wide as the first line: it still fits
    [InlineData(5f)]
    public void Words_wrap_at_the_width(float spare)
    {
        // The rectangle is measured from the first line itself. With no spare width, the space
        // after "sat" must hang outside without pushing the word down.
        var l = Lay("the cat sat on a mat", new Rect(0, 0, W("the cat sat") + spare, 500));

        Assert.Equal(["the cat sat", "on a mat"], LineTexts(l));
        // The line's width leaves out the hanging space, otherwise centred and right-aligned lines
        // would be shifted.
        Assert.Equal(W("the cat sat"), l.Lines[0].Width, 3);
        Assert.Equal(W("on a mat"), l.Lines[1].Width, 3);
        Assert.Equal(0, l.Lines[1].X);
    }

    [Fact]
    public void A_word_longer_than_a_line_starts_a_line_and_breaks_between_characters()
    {
        // Half a unit more than "hippo" needs, so rounding cannot push its last letter to the next
        // line.
        float width = W("hippo") + 0.5f;
        var l = Lay("a hippopotamus", new Rect(0, 0, width, 500));
        var lines = LineTexts(l);

        Assert.Equal("a", lines[0]);
        Assert.Equal("hippopotamus", string.Concat(lines.Skip(1)));
        for (int i = 1; i < lines.Count; i++)
        {
            Assert.True(W(lines[i]) <= width, $"line {lines[i]} is wider than the rectangle");
            // The line plus the first letter of the next must be too wide, which proves that each
            // line was filled before it was broken.
            if (i < lines.Count - 1) Assert.True(W(lines[i] + lines[i + 1][0]) > width, $"line {lines[i]} could take another letter");
        }
    }

    [Fact]
    public void Line_ends_always_break_and_an_empty_line_keeps_its_height()
    {
        var l = Lay("one\n\ntwo", new Rect(0, 0, 1000, 500));
        float lh = font.GetMetrics(Size).LineHeight;

        Assert.Equal(["one", "", "two"], LineTexts(l));
        Assert.Equal(lh, l.Lines[0].Baseline - l.Lines[1].Baseline, 3);
        Assert.Equal(lh, l.Lines[1].Baseline - l.Lines[2].Baseline, 3);
        Assert.Equal(3 * lh, l.Height, 3);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.UpperCenter, 1, 0)]
    [InlineData(TextAnchor.UpperRight, 2, 0)]
    [InlineData(TextAnchor.MiddleLeft, 0, 1)]
    [InlineData(TextAnchor.MiddleCenter, 1, 1)]
    [InlineData(TextAnchor.MiddleRight, 2, 1)]
    [InlineData(TextAnchor.LowerLeft, 0, 2)]
    [InlineData(TextAnchor.LowerCenter, 1, 2)]
    [InlineData(TextAnchor.LowerRight, 2, 2)]
    public void Alignment_places_the_line_in_the_rectangle(TextAnchor alignment, int column, int row)
    {
        var rect = new Rect(-150, -60, 300, 120);
        var m = font.GetMetrics(Size);
        float w = W("cat");
        // With a text width of 60, the three columns start at -150, -150 + 240 / 2 = -30 and 150 -
        // 60 = 90.
        float x = column switch { 0 => -150, 1 => -150 + (300 - w) / 2, _ => 150 - w };
        // The top of the line: at the rectangle's upper edge, half a line above its middle at 0,
        // or one line height above its lower edge. The baseline lies the font's ascent below that.
        float top = row switch { 0 => 60, 1 => m.LineHeight / 2, _ => -60 + m.LineHeight };

        var l = Lay("cat", rect, alignment);

        Assert.Equal(x, l.Glyphs[0].Origin.X, 3);
        Assert.Equal(top - m.Ascent, l.Glyphs[0].Origin.Y, 3);
        Assert.Equal(x + W("ca"), l.Glyphs[2].Origin.X, 3);
        Assert.Equal(w, l.Width, 3);
    }

    [Fact]
    public void Line_spacing_separates_the_lines_but_adds_nothing_after_the_last()
    {
        var l = Lay("a\nb", new Rect(0, 0, 100, 100), spacing: 1.5f);
        float lh = font.GetMetrics(Size).LineHeight;

        Assert.Equal(1.5f * lh, l.Lines[0].Baseline - l.Lines[1].Baseline, 3);
        // Two lines have one gap: 1.5 line heights from the first to the second, plus 1 for the
        // last line, make 2.5.
        Assert.Equal(2.5f * lh, l.Height, 3);
    }

    [Fact]
    public void Bold_and_sized_stretches_measure_in_their_own_face_and_size()
    {
        var l = Lay("<b>m</b><size=20>m</size>m", new Rect(0, 0, 1000, 100));
        var g = l.Glyphs;

        // If both faces had the same advance, the checks below could not tell which one was used.
        Assert.NotEqual(font.GetAdvance('m', Size), font.Bold!.GetAdvance('m', Size));
        Assert.Same(font.Bold, g[0].Font);
        Assert.Equal(font.Bold.GetAdvance('m', Size), g[1].Origin.X - g[0].Origin.X, 3);
        Assert.Equal(font.GetAdvance('m', 20), g[2].Origin.X - g[1].Origin.X, 3);
        Assert.Equal(Size, g[2].Size);
        // The line is as tall as its largest text.
        Assert.Equal(font.GetMetrics(Size).Ascent, l.Lines[0].Top - l.Lines[0].Baseline, 3);
    }

    [Fact]
    public void Overflow_keeps_a_long_line_whole()
    {
        // The rectangle is centred on x = 0, so a line that is too long must stick out equally on
        // both sides and start at minus half its width.
        var l = Lay("the cat sat on the mat", new Rect(-50, 0, 100, 100), TextAnchor.UpperCenter, wrap: false);

        Assert.Single(l.Lines.ToArray());
        Assert.Equal(W("the cat sat on the mat"), l.Width, 3);
        Assert.Equal(-l.Width / 2, l.Lines[0].X, 3);
    }
}
