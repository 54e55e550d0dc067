using System.Numerics;
using Engine.Graphics;
using Engine.Fonts;

namespace Engine.UI;

/// <summary>The face a whole text is set in (rich text can still make stretches of it bold).</summary>
public enum FontStyle { Normal, Bold }

/// <summary>Whether lines wrap at the rectangle's width or run past it.</summary>
public enum HorizontalWrapMode { Wrap, Overflow }

/// <summary>
/// A label: text (rich text by default) laid out in its rectangle and drawn crisp at any screen size, its glyphs
/// rasterised at the pixel size they take on screen and placed on whole pixels. Links in the text can be hit-tested.
/// The layout is kept until something it depends on changes, so drawing an unchanged text allocates nothing.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    readonly TextLayout layout = new(), measure = new();
    string value = "";
    StyledText styled = RichTextParser.Plain("");
    string? styledFrom;
    bool styledRich;
    bool layoutValid, measureValid;
    LayoutKey layoutKey, measureKey;

    // Per glyph of the layout: its atlas, its place there, and the stretch when the pixel size was capped.
    FontAtlas?[] atlases = [];
    AtlasGlyph[] bitmaps = [];
    float[] stretch = [];
    int preparedVersion = -1;
    float preparedPixelsPerUnit;

    public Text() => Color = Color.FromBytes(50, 50, 50);

    /// <summary>The text shown; with <see cref="RichText"/>, tags in it set styles and links.</summary>
    public string Value { get => value; set => this.value = value ?? ""; }

    /// <summary>The font; null uses <see cref="Engine.Fonts.Font.Default"/>.</summary>
    public Font? Font { get; set; }

    /// <summary>The em size in canvas units.</summary>
    public float FontSize { get; set; } = 32;

    public FontStyle FontStyle { get; set; }

    public TextAnchor Alignment { get; set; }

    /// <summary>A factor on the distance between baselines.</summary>
    public float LineSpacing { get; set; } = 1;

    public HorizontalWrapMode WrapMode { get; set; }

    /// <summary>Reads &lt;b&gt;, &lt;color&gt;, &lt;link&gt; and &lt;size&gt; tags; off shows them as typed.</summary>
    public bool RichText { get; set; } = true;

    /// <summary>The layout for the current text and rectangle, in the rectangle's local units.</summary>
    public TextLayout Layout
    {
        get
        {
            EnsureLayout();
            return layout;
        }
    }

    public float MinWidth => 0;

    /// <summary>The width of the longest line, without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            var font = ResolvedFont();
            var key = new LayoutKey(Styled(), new TextSettings(font, FontSize, FontStyle == FontStyle.Bold, TextAnchor.UpperLeft, LineSpacing, false, default), font.Bold);
            if (!measureValid || key != measureKey)
            {
                measure.Build(key.Text, key.Settings);
                measureKey = key;
                measureValid = true;
            }
            return measure.Width;
        }
    }

    public float FlexibleWidth => -1;

    public float MinHeight => 0;

    /// <summary>The height of the text wrapped at the current width.</summary>
    public float PreferredHeight => Layout.Height;

    public float FlexibleHeight => -1;

    public int LayoutPriority => 0;

    /// <summary>The id of the link under a screen point (pixels, origin bottom-left), or null.</summary>
    public string? FindLinkAt(Vector2 screenPoint)
    {
        if (!GameObject.ActiveInHierarchy || Canvas == null) return null;
        var p = RectTransform.ScreenToLocal(screenPoint);
        var l = Layout;
        foreach (ref readonly var g in l.Glyphs)
            if (g.Link >= 0 && l.CellOf(g).Contains(p)) return l.Links[g.Link];
        return null;
    }

    /// <summary>The boxes a link covers in local units, one per line it spans.</summary>
    public List<Rect> GetLinkRects(string id)
    {
        var result = new List<Rect>();
        var l = Layout;
        int link = -1;
        for (int i = 0; i < l.Links.Count; i++)
            if (l.Links[i] == id) link = i;
        if (link < 0) return result;
        int lastLine = -1;
        foreach (ref readonly var g in l.Glyphs)
        {
            if (g.Link != link) { lastLine = -1; continue; }
            var cell = l.CellOf(g);
            if (g.Line == lastLine)
                result[^1] = Rect.FromMinMax(Vector2.Min(result[^1].Min, cell.Min), Vector2.Max(result[^1].Max, cell.Max));
            else result.Add(cell);
            lastLine = g.Line;
        }
        return result;
    }

    protected internal override void Populate(UIDrawContext context)
    {
        EnsureLayout();
        float ppu = context.PixelsPerUnit;
        if (ppu <= 0 || !float.IsFinite(ppu)) return;
        if (preparedVersion != layout.Version || preparedPixelsPerUnit != ppu) PrepareGlyphs(ppu);
        var glyphs = layout.Glyphs;
        if (glyphs.Length == 0) return;

        // Whole-pixel placement only makes sense when local axes run along the screen's.
        var o = context.ToScreen(Vector2.Zero);
        var ex = context.ToScreen(Vector2.UnitX) - o;
        var ey = context.ToScreen(Vector2.UnitY) - o;
        bool snap = ex.X > 0 && ey.Y > 0 && MathF.Abs(ex.Y) <= 1e-4f * ex.X && MathF.Abs(ey.X) <= 1e-4f * ey.Y;

        var own = Color;
        for (int i = 0; i < glyphs.Length; i++)
        {
            var atlas = atlases[i];
            if (atlas == null) continue;
            ref readonly var b = ref bitmaps[i];
            if (b.IsEmpty) continue;
            ref readonly var g = ref glyphs[i];
            var tint = g.Color is { } c ? c with { A = c.A * own.A } : own;
            var uv = atlas.UvOf(b);
            if (snap)
            {
                float k = stretch[i];
                var pen = context.ToScreen(g.Origin);
                float x = MathF.Round(pen.X) + b.OffsetX * k, top = MathF.Round(pen.Y) - b.OffsetY * k;
                var screen = new Rect(x, top - b.Height * k, b.Width * k, b.Height * k);
                context.List.Rect(atlas.Texture, screen, uv, tint.WithAlpha(tint.A * context.Alpha));
            }
            else
            {
                float u = g.Size / atlas.PixelSize;
                var local = new Rect(g.Origin.X + b.OffsetX * u, g.Origin.Y - (b.OffsetY + b.Height) * u, b.Width * u, b.Height * u);
                context.Quad(local, atlas.Texture, uv, tint);
            }
        }
    }

    void PrepareGlyphs(float ppu)
    {
        var glyphs = layout.Glyphs;
        if (atlases.Length < glyphs.Length)
        {
            int n = Math.Max(glyphs.Length, atlases.Length * 2);
            atlases = new FontAtlas?[n];
            bitmaps = new AtlasGlyph[n];
            stretch = new float[n];
        }
        for (int i = 0; i < glyphs.Length; i++)
        {
            ref readonly var g = ref glyphs[i];
            if (g.IsWhiteSpace)
            {
                atlases[i] = null;
                continue;
            }
            float px = g.Size * ppu;
            int size = Math.Clamp((int)MathF.Round(px), 1, Engine.Fonts.Font.MaxPixelSize);
            var atlas = g.Font.GetAtlas(size);
            atlases[i] = atlas;
            bitmaps[i] = atlas.GetGlyph(g.Codepoint);
            stretch[i] = px > Engine.Fonts.Font.MaxPixelSize ? px / size : 1f;
        }
        preparedVersion = layout.Version;
        preparedPixelsPerUnit = ppu;
    }

    void EnsureLayout()
    {
        var font = ResolvedFont();
        var settings = new TextSettings(font, FontSize, FontStyle == FontStyle.Bold, Alignment, LineSpacing,
            WrapMode == HorizontalWrapMode.Wrap, RectTransform.Rect);
        var key = new LayoutKey(Styled(), settings, font.Bold);
        if (layoutValid && key == layoutKey) return;
        layout.Build(key.Text, settings);
        layoutKey = key;
        layoutValid = true;
    }

    StyledText Styled()
    {
        if (styledFrom == null || styledRich != RichText || !string.Equals(styledFrom, value, StringComparison.Ordinal))
        {
            styled = RichText ? RichTextParser.Parse(value) : RichTextParser.Plain(value);
            styledFrom = value;
            styledRich = RichText;
        }
        return styled;
    }

    Font ResolvedFont()
    {
        if (Font is { } f) return f;
        Engine.Fonts.Font.ReportDefaultProblem(World.Log);
        return Engine.Fonts.Font.Default;
    }

    // The bold face is part of the key: attaching one to the font changes the layout.
    readonly record struct LayoutKey(StyledText Text, TextSettings Settings, Font? BoldFace);
}
