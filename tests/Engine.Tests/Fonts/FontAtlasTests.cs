/*
 * Tests the glyph atlas: how glyphs are drawn into its texture, where they land and how the
 * texture grows. Each test takes a new font from TestFonts or Font.CreateBoxes, asks it for an
 * atlas of one pixel size and then requests glyphs, which fills the texture as a side effect. The
 * helpers read alpha bytes straight from the texture's image, so the tests compare real pixels
 * with the rectangles the glyphs report. Because an atlas changes as glyphs are requested, the
 * order of requests and of the size, version and pixel readings matters.
 */
using Engine.Fonts;

namespace Engine.Tests.Fonts;

public class FontAtlasTests
{
    /// <summary>
    /// Pixels lie row by row from the top, four bytes each with alpha last. In a texture 256 wide,
    /// pixel (2, 1) has its alpha at (1 * 256 + 2) * 4 + 3 = 1035.
    /// </summary>
    static byte Alpha(FontAtlas a, int x, int y) => a.Texture.Image.Pixels[(y * a.Texture.Width + x) * 4 + 3];

    /// <summary>
    /// The end column x1 and end row y1 are left out, so a glyph's X + Width and Y + Height can be
    /// passed as they are.
    /// </summary>
    static int AlphaSum(FontAtlas a, int x0, int y0, int x1, int y1)
    {
        int sum = 0;
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++) sum += Alpha(a, x, y);
        return sum;
    }

    [Fact]
    public void A_glyph_is_white_with_its_coverage_in_alpha_where_its_coordinates_point()
    {
        var atlas = TestFonts.Andika().GetAtlas(48);
        var g = atlas.GetGlyph('A');
        var px = atlas.Texture.Image.Pixels;

        for (int i = 0; i < px.Length; i += 4) Assert.True(px[i] == 255 && px[i + 1] == 255 && px[i + 2] == 255);
        Assert.True(g.Width > 10 && g.Height > 10);
        Assert.True(g.OffsetY < 0, "a capital stands above the baseline");

        // Texture coordinates count from the bottom: map them back to rows from the top, as a backend would.
        var uv = atlas.UvOf(g);
        int w = atlas.Texture.Width, h = atlas.Texture.Height;
        int x0 = (int)MathF.Round(uv.X * w), x1 = (int)MathF.Round(uv.XMax * w);
        // V runs upwards and rows run downwards, so the top row comes from YMax. With a height of
        // 256, a YMax of 0.75 gives row 64.
        int y0 = (int)MathF.Round((1 - uv.YMax) * h), y1 = (int)MathF.Round((1 - uv.Y) * h);
        Assert.Equal((g.X, g.Y, g.X + g.Width, g.Y + g.Height), (x0, y0, x1, y1));
        int all = AlphaSum(atlas, 0, 0, w, h);
        Assert.True(all > 0);
        // 'A' is the only glyph requested from this new atlas, so equal sums mean that no coverage
        // lies outside its rectangle.
        Assert.Equal(all, AlphaSum(atlas, x0, y0, x1, y1));
        Assert.Equal(255, Enumerable.Range(x0, x1 - x0).Max(x => Alpha(atlas, x, (y0 + y1) / 2)));
    }

    [Fact]
    public void A_glyph_is_drawn_once_and_spaces_take_no_room()
    {
        var atlas = TestFonts.Andika().GetAtlas(32);
        var first = atlas.GetGlyph('b');
        // Read after the first 'b' is drawn, so any later change of version would come from the
        // repeated 'b' or the space.
        int version = atlas.Texture.Version;

        Assert.Equal(first, atlas.GetGlyph('b'));
        Assert.True(atlas.GetGlyph(' ').IsEmpty);
        Assert.Equal(version, atlas.Texture.Version);
    }

    [Fact]
    public void The_atlas_grows_taller_without_moving_or_losing_earlier_glyphs()
    {
        var atlas = TestFonts.Andika().GetAtlas(64);
        var texture = atlas.Texture;
        int width = texture.Width, height = texture.Height;
        var a = atlas.GetGlyph('A');
        var before = Snapshot(atlas, a);

        var placed = new List<AtlasGlyph> { a };
        // These 68 characters at 64 pixels are there to overflow the starting height; with fewer
        // or smaller glyphs the growth check below could fail.
        foreach (char c in "BCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789àéîõüçñ")
            placed.Add(atlas.GetGlyph(c));

        Assert.Same(texture, atlas.Texture);
        Assert.Equal(width, texture.Width);
        Assert.True(texture.Height > height, $"stayed {height} high");
        // The height may double more than once, so the ratio can be 2, 4, 8 and so on.
        Assert.True(System.Numerics.BitOperations.IsPow2(texture.Height / height));
        Assert.Equal(a, atlas.GetGlyph('A'));
        Assert.Equal(before, Snapshot(atlas, a));
        for (int i = 0; i < placed.Count; i++)
        {
            var p = placed[i];
            // At least one pixel must stay free between a glyph and each border of the texture.
            Assert.True(p.X >= 1 && p.Y >= 1 && p.X + p.Width < texture.Width && p.Y + p.Height < texture.Height);
            for (int j = 0; j < i; j++)
            {
                var q = placed[j];
                // Rectangles that only touch count as apart: one ending at column 10 and one
                // starting at column 10 share no pixel.
                bool apart = p.X + p.Width <= q.X || q.X + q.Width <= p.X || p.Y + p.Height <= q.Y || q.Y + q.Height <= p.Y;
                Assert.True(apart, $"glyphs {i} and {j} overlap");
            }
        }
    }

    static byte[] Snapshot(FontAtlas atlas, AtlasGlyph g)
    {
        var result = new byte[g.Width * g.Height];
        for (int y = 0; y < g.Height; y++)
        for (int x = 0; x < g.Width; x++) result[y * g.Width + x] = Alpha(atlas, g.X + x, g.Y + y);
        return result;
    }

    [Fact]
    public void The_box_font_draws_each_character_as_a_hollow_box()
    {
        var atlas = Font.CreateBoxes().GetAtlas(40);
        var x = atlas.GetGlyph('x');
        var y = atlas.GetGlyph('y');

        Assert.Equal((x.Width, x.Height), (y.Width, y.Height));
        Assert.NotEqual((x.X, x.Y), (y.X, y.Y));
        // Halfway down, the leftmost column belongs to the box's side and is solid, while the
        // middle of the same row is empty.
        Assert.Equal(255, Alpha(atlas, x.X, x.Y + x.Height / 2));
        Assert.Equal(0, Alpha(atlas, x.X + x.Width / 2, x.Y + x.Height / 2));
        Assert.True(atlas.GetGlyph(' ').IsEmpty);
    }
}
