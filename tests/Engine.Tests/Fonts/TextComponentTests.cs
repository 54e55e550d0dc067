/*
 * Tests the text component from its markup to the quads it draws. Most tests set up a LabelScene,
 * change the label or canvas, run a frame and then read the quads of that frame or the label's
 * layout. The layout is measured in canvas units and the atlas is chosen in screen pixels, so
 * several tests tell the two apart by changing the scale. Layout.Version shows whether the layout
 * was built again.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Fonts;
using Engine.UI;

namespace Engine.Tests.Fonts;

public class TextComponentTests
{
    [Theory]
    [InlineData(2400, 1080)]
    [InlineData(1280, 800)]
    public void Each_visible_glyph_is_one_quad_from_the_atlas_at_its_screen_size_on_whole_pixels(int width, int height)
    {
        using var s = new LabelScene(width, height);
        var scaler = s.Canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 800);
        scaler.MatchWidthOrHeight = 0.5f;
        s.Label.FontSize = 37;
        s.Label.Value = "Hello, <b>big</b> world";

        s.Test.Frames(1);

        var quads = s.Quads();
        // The atlas size is the font size in screen pixels, rounded to a whole number. With a
        // scale factor of 1.6, 37 becomes 59.2 and then 59. The factor is read after the frame,
        // once the scaler has had its chance to set it.
        int pixels = (int)MathF.Round(37 * s.Canvas.ScaleFactor);
        var regular = s.Label.Font!.GetAtlas(pixels).Texture;
        var bold = s.Label.Font.Bold!.GetAtlas(pixels).Texture;
        // Spaces and tags give no quads, which leaves 14 visible characters.
        Assert.Equal("Hello,bigworld".Length, quads.Count);
        for (int i = 0; i < quads.Count; i++)
        {
            var q = quads[i];
            // "Hello," fills quads 0 to 5, so the three bold letters are quads 6 to 8 and must
            // come from the bold face's atlas.
            var texture = i is >= 6 and < 9 ? bold : regular;
            Assert.Same(texture, q.Texture);
            foreach (var p in new[] { q.P0, q.P1, q.P2, q.P3 })
                Assert.Equal(new Vector2(MathF.Round(p.X), MathF.Round(p.Y)), p);
            // One screen pixel per atlas pixel.
            Assert.Equal((q.Uv1.X - q.Uv0.X) * texture.Width, q.P1.X - q.P0.X, 3);
            Assert.Equal((q.Uv3.Y - q.Uv0.Y) * texture.Height, q.P3.Y - q.P0.Y, 3);
        }
    }

    [Fact]
    public void Coloured_stretches_take_the_text_and_group_opacity()
    {
        using var s = new LabelScene();
        s.Canvas.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        s.Label.Color = new Color(0, 0, 1, 0.5f);
        s.Label.Value = "<color=#FF0000>r</color>g";

        s.Test.Frames(1);

        var quads = s.Quads();
        // The tag replaces the label's blue but not its opacity: 1 from the tag times 0.5 from the
        // label times 0.5 from the group gives 0.25.
        Assert.Equal(new Color(1, 0, 0, 0.25f), quads[0].Color);
        Assert.Equal(new Color(0, 0, 1, 0.25f), quads[1].Color);
    }

    [Fact]
    public void The_link_under_a_screen_point_comes_from_the_laid_out_glyphs()
    {
        using var s = new LabelScene(scale: 2);
        s.Label.Value = "Tap <link=\"home\">here</link> to go <b>home</b>";
        s.World.UI.LayoutAll();
        // The text as it reads without tags. Glyph indexes count in this string, not in the
        // markup, so "here" starts at 4 and the last "home" at 15.
        const string plain = "Tap here to go home";
        var layout = s.Label.Layout;
        // The label sits at the middle of a 1280x800 screen; the canvas doubles every unit.
        Vector2 Screen(Vector2 local) => new(640 + 2 * local.X, 400 + 2 * local.Y);
        Rect Cell(int index)
        {
            foreach (var g in layout.Glyphs)
                if (g.Index == index) return layout.CellOf(g);
            throw new ArgumentException($"no glyph at {index}");
        }
        var h = Cell(plain.IndexOf("here"));
        var space = Cell(plain.IndexOf("here") - 1);

        Assert.Equal("home", s.Label.FindLinkAt(Screen(h.Center)));
        Assert.Equal("home", s.Label.FindLinkAt(Screen(new Vector2(h.X + 0.25f, h.Center.Y))));
        // A quarter of a unit left of the link's first letter is still the space, so the link must
        // not reach beyond its own glyphs.
        Assert.Null(s.Label.FindLinkAt(Screen(new Vector2(space.XMax - 0.25f, space.Center.Y))));
        Assert.Null(s.Label.FindLinkAt(Screen(Cell(1).Center)));                          // "Tap"
        Assert.Null(s.Label.FindLinkAt(Screen(Cell(plain.LastIndexOf("home") + 1).Center))); // bold, no link
        Assert.Null(s.Label.FindLinkAt(Screen(new Vector2(h.Center.X, h.YMax + 5))));

        var e = Cell(plain.IndexOf("here") + 3);
        // The link stays on one line, so its four letters give one rectangle, from the lower
        // corner of 'h' to the upper corner of the last 'e'.
        var rect = Assert.Single(s.Label.GetLinkRects("home"));
        Assert.Equal(Rect.FromMinMax(h.Min, e.Max), rect);
        Assert.Empty(s.Label.GetLinkRects("away"));
    }

    [Fact]
    public void An_unchanged_text_draws_again_without_allocating_or_a_new_layout()
    {
        using var s = new LabelScene(scale: 1.5f);
        s.Label.Value = "Tap <link=\"home\">here</link> to go <b>home</b>";
        s.Test.Frames(2);
        int version = s.Label.Layout.Version;
        var context = new UIDrawContext { List = new DrawList(), Canvas = s.Canvas };
        context.Begin(s.Label);
        // One pass before measuring lets the draw list grow to its size and the glyphs be drawn,
        // so the loop below measures only repeated work.
        s.Label.Populate(context);
        int quads = context.List.Count;

        // This counter covers the current thread only, so tests running in parallel on other
        // threads do not add to it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            context.List.Reset();
            s.Label.Populate(context);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(quads, context.List.Count);
        // An equal string in a new object must not cause a new layout, so the text has to be
        // compared by content and not by reference.
        s.Label.Value = new string("Tap <link=\"home\">here</link> to go <b>home</b>".ToCharArray());
        Assert.Equal(version, s.Label.Layout.Version);
        s.Label.Value = "Tap";
        Assert.NotEqual(version, s.Label.Layout.Version);
    }

    [Fact]
    public void A_new_pixel_scale_draws_from_another_atlas_but_keeps_the_layout()
    {
        using var s = new LabelScene();
        s.Label.FontSize = 30;
        s.Label.Value = "cat";
        s.Test.Frames(1);
        int version = s.Label.Layout.Version;
        Assert.Same(s.Label.Font!.GetAtlas(30).Texture, s.Quads()[0].Texture);

        s.Canvas.ScaleFactor = 2;
        s.Test.Frames(1);

        // 30 units at scale 2 are 60 pixels, which calls for another atlas. The layout is in
        // canvas units and stays valid.
        Assert.Same(s.Label.Font.GetAtlas(60).Texture, s.Quads()[0].Texture);
        Assert.Equal(version, s.Label.Layout.Version);
        s.Label.FontSize = 31;
        s.Test.Frames(1);
        Assert.NotEqual(version, s.Label.Layout.Version);
        Assert.Same(s.Label.Font.GetAtlas(62).Texture, s.Quads()[0].Texture);
    }

    [Fact]
    public void Preferred_width_is_the_longest_unwrapped_line_and_preferred_height_follows_the_width()
    {
        using var s = new LabelScene();
        var font = s.Label.Font!;
        s.Label.FontSize = 40;
        s.Label.Value = "a cat\na hippopotamus";
        float lh = font.GetMetrics(40).LineHeight;
        float longest = TestFonts.Width(font, "a hippopotamus", 40);

        // The rectangle is far narrower than the text, which shows that the preferred width
        // ignores wrapping.
        s.Label.RectTransform.SizeDelta = new Vector2(10, 100);
        Assert.Equal(longest, s.Label.PreferredWidth, 3);

        s.Label.RectTransform.SizeDelta = new Vector2(longest + 1, 100);
        Assert.Equal(2 * lh, s.Label.PreferredHeight, 3);

        // Now only "a cat" fits, so the second line has to wrap and the height must follow the
        // real number of lines.
        s.Label.RectTransform.SizeDelta = new Vector2(TestFonts.Width(font, "a cat", 40) + 1, 100);
        Assert.True(s.Label.Layout.Lines.Length > 2);
        Assert.Equal(s.Label.Layout.Lines.Length * lh, s.Label.PreferredHeight, 3);
    }

    [Fact]
    public void Characters_the_font_lacks_draw_as_its_fallback()
    {
        using var s = new LabelScene();
        s.Label.FontSize = 30;
        // The emoji takes two chars in the string but is one character, so three quads are
        // expected and not four.
        s.Label.Value = "a\U0001F600?";

        s.Test.Frames(1);

        var quads = s.Quads();
        Assert.Equal(3, quads.Count);
        // Quad 1 is the emoji and quad 2 a real '?'. Equal texture coordinates mean that both show
        // the same glyph.
        Assert.Equal(quads[2].Uv0, quads[1].Uv0);
        Assert.Equal(quads[2].Uv2, quads[1].Uv2);
        Assert.NotEqual(quads[0].Uv0, quads[1].Uv0);
    }

    [Fact]
    public void A_label_without_a_font_draws_in_the_default_font()
    {
        using var s = new LabelScene();
        s.Label.Font = null;
        s.Label.Value = "ok";

        s.Test.Frames(1);

        var quads = s.Quads();
        Assert.Equal(2, quads.Count);
        // The label keeps its starting font size and the canvas has scale 1, so the atlas is the
        // one for 32 pixels.
        Assert.Same(Font.Default.GetAtlas(32).Texture, quads[0].Texture);
    }
}
