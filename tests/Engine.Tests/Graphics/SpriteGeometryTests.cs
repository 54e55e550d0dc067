using System.Numerics;
using Engine.Content;
using Engine.Graphics;

namespace Engine.Tests.Graphics;

public class SpriteGeometryTests
{
    /// <summary>A picture whose pixel (x, y), y counted up from the bottom row, is opaque where the test says.</summary>
    internal static Texture Picture(int width, int height, Func<float, float, bool> opaque)
    {
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            if (!opaque(x + 0.5f, y + 0.5f)) continue;
            int i = ((height - 1 - y) * width + x) * 4; // rows are stored from the top
            px[i] = 200; px[i + 1] = 100; px[i + 2] = 50; px[i + 3] = 255;
        }
        return new Texture(new ImageData("picture", width, height, px));
    }

    internal static Func<float, float, bool> Disc(float cx, float cy, float r) =>
        (x, y) => (x - cx) * (x - cx) + (y - cy) * (y - cy) < r * r;

    static float TriangleArea(Vector2 a, Vector2 b, Vector2 c) => ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2;

    static float OutlineArea(Vector2[] p)
    {
        float sum = 0;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++) sum += p[j].X * p[i].Y - p[i].X * p[j].Y;
        return sum / 2;
    }

    /// <summary>Checks what every mesh must be: indices in range, triangles counter-clockwise and tiling the outlines.</summary>
    static void AssertWellFormed(SpriteGeometry g, Sprite s)
    {
        Assert.Equal(g.Vertices.Count, g.Uv.Count);
        Assert.Equal(0, g.Triangles.Count % 3);
        Assert.All(g.Triangles, i => Assert.InRange(i, 0, g.Vertices.Count - 1));
        float triangles = 0;
        for (int i = 0; i < g.Triangles.Count; i += 3)
        {
            float a = TriangleArea(g.Vertices[g.Triangles[i]], g.Vertices[g.Triangles[i + 1]], g.Vertices[g.Triangles[i + 2]]);
            Assert.True(a > 0, $"triangle {i / 3} is not counter-clockwise ({a})");
            triangles += a;
        }
        float outlines = 0;
        for (int i = 0; i < g.OutlineCount; i++) outlines += OutlineArea(g.GetOutline(i));
        Assert.Equal(outlines, triangles, outlines * 1e-4f);

        // Every vertex in the sprite's rectangle, and its UV where that point lies on the texture.
        var b = s.LocalBounds;
        for (int i = 0; i < g.Vertices.Count; i++)
        {
            var v = g.Vertices[i];
            Assert.InRange(v.X, b.X - 1e-4f, b.XMax + 1e-4f);
            Assert.InRange(v.Y, b.Y - 1e-4f, b.YMax + 1e-4f);
            var texel = v * s.PixelsPerUnit + new Vector2(s.Rect.X + s.Pivot.X * s.Rect.Width, s.Rect.Y + s.Pivot.Y * s.Rect.Height);
            var expected = new Vector2(texel.X / s.Texture.Width, texel.Y / s.Texture.Height);
            Assert.True(Vector2.Distance(expected, g.Uv[i]) < 1e-4f, $"uv {g.Uv[i]} of vertex {v}, expected {expected}");
        }
    }

    [Fact]
    public void A_round_picture_gets_a_close_polygon_of_few_vertices()
    {
        var sprite = Sprite.Create(Picture(512, 512, Disc(256, 256, 200)));
        var g = sprite.Geometry;

        AssertWellFormed(g, sprite);
        Assert.False(g.IsRectangle);
        Assert.Equal(1, g.OutlineCount);
        Assert.InRange(g.Vertices.Count, 12, 100);
        float circle = MathF.PI * 2 * 2; // radius 200 pixels at 100 per unit
        Assert.Equal(circle, OutlineArea(g.GetOutline(0)), circle * 0.02f);
        Assert.All(g.Vertices, v => Assert.InRange(v.Length(), 1.97f, 2.01f)); // on the rim, within a pixel or so
        Assert.All(g.Uv, uv => { Assert.InRange(uv.X, 0, 1); Assert.InRange(uv.Y, 0, 1); });

        // Cached on the sprite, and the same from a fresh build.
        Assert.Same(g, sprite.Geometry);
        var again = SpriteGeometry.Build(sprite);
        Assert.Equal(g.Vertices, again.Vertices);
        Assert.Equal(g.Triangles, again.Triangles);
        Assert.Equal(g.Vertices, sprite.Vertices);
        Assert.Equal(g.Uv, sprite.Uv);
        Assert.Equal(g.Triangles, sprite.Triangles);
    }

    [Fact]
    public void The_shape_sits_where_its_pixels_are_and_keeps_the_pixels_per_unit_and_pivot()
    {
        // A disc in the upper-left quarter of the picture: rows stored top first must not turn it upside down.
        var texture = Picture(200, 100, Disc(50, 75, 20));
        var centred = Sprite.Create(texture);
        Assert.All(centred.Vertices, v => Assert.True(v.X < 0 && v.Y > 0, $"{v} is not upper left"));

        var pivoted = new Sprite("p", texture, pivot: Vector2.Zero, pixelsPerUnit: 10);
        AssertWellFormed(pivoted.Geometry, pivoted);
        var sum = pivoted.Vertices.Aggregate(Vector2.Zero, (a, v) => a + v) / pivoted.Vertices.Count;
        Assert.True(Vector2.Distance(sum, new Vector2(5, 7.5f)) < 0.2f, $"centre {sum}");
    }

    [Fact]
    public void Islands_make_one_outline_each_and_holes_are_filled()
    {
        var two = Sprite.Create(Picture(300, 200, (x, y) => Disc(70, 100, 50)(x, y) || Disc(230, 100, 40)(x, y)));
        AssertWellFormed(two.Geometry, two);
        Assert.Equal(2, two.Geometry.OutlineCount);
        var areas = Enumerable.Range(0, 2).Select(i => OutlineArea(two.Geometry.GetOutline(i))).ToArray();
        Assert.Equal(MathF.PI * 0.25f, areas[0], 0.02f); // largest first
        Assert.Equal(MathF.PI * 0.16f, areas[1], 0.02f);

        // A ring with a dot in its hole is one solid disc: the hole is filled and the dot is inside it.
        var ring = Sprite.Create(Picture(200, 200, (x, y) =>
            (Disc(100, 100, 90)(x, y) && !Disc(100, 100, 60)(x, y)) || Disc(100, 100, 10)(x, y)));
        AssertWellFormed(ring.Geometry, ring);
        Assert.Equal(1, ring.Geometry.OutlineCount);
        Assert.Equal(MathF.PI * 0.81f, OutlineArea(ring.Geometry.GetOutline(0)), 0.03f);

        // Crumbs of a pixel or two are dropped, not made into outlines.
        var crumbs = Sprite.Create(Picture(100, 100, (x, y) => Disc(50, 50, 30)(x, y) || (x < 2 && y < 1) || (x > 99 && y > 99)));
        Assert.Equal(1, crumbs.Geometry.OutlineCount);
    }

    public static TheoryData<string, bool> FullOrEmpty => new() { { "fully opaque", true }, { "fully transparent", false } };

    [Theory]
    [MemberData(nameof(FullOrEmpty))]
    public void A_picture_without_a_shape_of_its_own_gets_its_rectangle(string name, bool opaque)
    {
        var sprite = new Sprite(name, Picture(64, 32, (_, _) => opaque), pivot: new Vector2(0.25f, 0.5f));
        var g = sprite.Geometry;
        Assert.True(g.IsRectangle);
        Assert.Equal(1, g.OutlineCount);
        Assert.Equal([new(-0.16f, -0.16f), new(0.48f, -0.16f), new(0.48f, 0.16f), new(-0.16f, 0.16f)], g.Vertices);
        Assert.Equal([new(0, 0), new(1, 0), new(1, 1), new(0, 1)], g.Uv);
        Assert.Equal([0, 1, 2, 0, 2, 3], g.Triangles.Select(i => (int)i));
        AssertWellFormed(g, sprite);
    }

    [Fact]
    public void A_sprite_cut_from_an_atlas_follows_only_its_own_rectangle()
    {
        // A disc cut from a 256 x 256 atlas whose pixels around the cut are all opaque: none of them may leak in.
        var atlas = Picture(256, 256, (x, y) => Disc(192, 128, 30)(x, y) || x < 128 || y < 64 || y > 192);
        var right = new Sprite("right", atlas, new Rect(128, 64, 128, 128));
        var g = right.Geometry;

        AssertWellFormed(g, right);
        Assert.Equal(1, g.OutlineCount);
        Assert.Equal(MathF.PI * 0.09f, OutlineArea(g.GetOutline(0)), 0.01f);
        Assert.All(g.Uv, uv =>
        {
            Assert.InRange(uv.X, (192 - 31) / 256f, (192 + 31) / 256f); // where the disc lies on the texture
            Assert.InRange(uv.Y, (128 - 31) / 256f, (128 + 31) / 256f);
        });
        Assert.All(g.Vertices, v => Assert.InRange(v.Length(), 0.28f, 0.31f)); // around the rectangle's centre
    }
}
