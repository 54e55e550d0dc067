/*
 * Tests the path from scene objects to draw commands on a headless backend, so no window is
 * needed. A test builds cameras and sprites in a TestWorld, runs one frame, then reads the
 * recorded commands, whose order is the drawing order. Point conversion and the missing picture
 * are checked without running a frame. The ring tests at the end skip the world and read a
 * generated sprite's pixels directly.
 */
using System.Numerics;
using Engine.Content;
using Engine.Graphics;
using Engine.Hosting;
using TestSupport;

namespace Engine.Tests.Graphics;

public class GraphicsTests
{
    /// <summary>
    /// The default position, 10 units back on z, puts sprites at z = 0 at a depth of 10, which the
    /// conversion test expects as the screen point's Z.
    /// </summary>
    static Camera MainCamera(World w, float size = 5, Vector3? at = null)
    {
        var go = w.CreateObject("Main Camera");
        go.Tag = Camera.MainCameraTag;
        go.Transform.Position = at ?? new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.OrthographicSize = size;
        return cam;
    }

    static Sprite Square(string name, int px = 100) => new(name, new Texture(name, px, px, Color.White));

    static SpriteRenderer SpriteAt(World w, string name, Vector3 at, int order = 0, string layer = "Default")
    {
        var r = w.CreateObject<SpriteRenderer>(name);
        r.Transform.Position = at;
        r.Sprite = Square(name);
        r.SortingOrder = order;
        r.SortingLayerName = layer;
        return r;
    }

    /// <summary>
    /// The orthographic size is half the view height, so 800 pixels at size 5 give 80 pixels a
    /// unit. World (5, 5) is then 640 + 400 = 1040 across and 400 + 400 = 800 up, counted from the
    /// bottom-left. The last row has 1080 / 10.8 = 100 pixels a unit.
    /// </summary>
    [Theory]
    [InlineData(1280, 800, 5, 0, 0, 640, 400)]
    [InlineData(1280, 800, 5, 5, 5, 1040, 800)]
    [InlineData(2400, 1080, 5.4f, -1, -2.7f, 1100, 270)]
    public void World_and_screen_points_convert_both_ways(int w, int h, float size, float x, float y, float sx, float sy)
    {
        using var t = new TestWorld(new HeadlessBackend(w, h));
        var cam = MainCamera(t.World, size);
        var screen = cam.WorldToScreenPoint(new Vector3(x, y, 0));
        Assert.Equal(sx, screen.X, 2);
        Assert.Equal(sy, screen.Y, 2);
        Assert.Equal(10, screen.Z, 3);
        // The Z passed in is the distance from the camera, so 10 leads back to the plane z = 0.
        var back = cam.ScreenToWorldPoint(new Vector3(sx, sy, 10));
        Assert.Equal(new Vector3(x, y, 0).X, back.X, 3);
        Assert.Equal(y, back.Y, 3);
        Assert.Equal(0, back.Z, 3);
        Assert.Equal((float)w / h, cam.Aspect, 4);
    }

    [Fact]
    public void Sprites_draw_by_layer_then_order_then_distance_and_groups_sort_as_one()
    {
        using var t = new TestWorld();
        var w = t.World;
        // Layers rank in the order defined, after Default, so background-9 is drawn over the
        // Default sprites despite its name.
        w.Graphics.SortingLayers.Define("Background", "Letters");
        MainCamera(w);
        SpriteAt(w, "letters-0", Vector3.Zero, 0, "Letters");
        SpriteAt(w, "default-5", Vector3.Zero, 5);
        SpriteAt(w, "default-1-far", new Vector3(0, 0, 5), 1);
        SpriteAt(w, "default-1-near", new Vector3(0, 0, 1), 1);
        SpriteAt(w, "background-9", Vector3.Zero, 9, "Background");
        var group = w.CreateObject<SortingGroup>("Group");
        // The group takes its place in Default by this 3, between orders 1 and 5. Its children's
        // 100 and -100 only rank them against each other; ungrouped, they would land at the two
        // ends of the layer.
        group.SortingOrder = 3;
        var inGroupHigh = SpriteAt(w, "group-high", Vector3.Zero, 100);
        var inGroupLow = SpriteAt(w, "group-low", Vector3.Zero, -100);
        inGroupHigh.Transform.SetParent(group.Transform);
        inGroupLow.Transform.SetParent(group.Transform);

        t.Frames(1);

        var drawn = Quads(w).Select(q => q.Texture!.Name).ToList();
        Assert.Equal(new[]
        {
            "default-1-far", "default-1-near", "group-low", "group-high", "default-5", "background-9", "letters-0",
        }, drawn);
    }

    [Fact]
    public void A_sprite_covers_its_pixels_per_unit_and_pivot_on_screen()
    {
        using var t = new TestWorld(new HeadlessBackend(1000, 1000));
        var w = t.World;
        MainCamera(w, size: 5); // 100 pixels a unit
        var r = w.CreateObject<SpriteRenderer>("Letter");
        // With the pivot at the bottom-left corner, world (1, 1) is that corner: 500 + 100 = 600
        // on both axes. The 200 x 100 picture is 2 x 1 units, so P2, the opposite corner, is (800,
        // 700) and the bounds centre is (2, 1.5).
        r.Sprite = new Sprite("A", new Texture("A", 200, 100, Color.White), pivot: new Vector2(0, 0));
        r.Transform.Position = new Vector3(1, 1, 0);
        r.Color = new Color(1, 0, 0, 0.5f);
        t.Frames(1);
        var q = Quads(w).Single();
        Assert.Equal(new Vector2(600, 600), q.P0);
        Assert.Equal(new Vector2(800, 700), q.P2);
        Assert.Equal(0.5f, q.Color.A);
        Assert.Equal(new Bounds(new Vector3(2, 1.5f, 0), new Vector3(2, 1, 0)), r.Bounds);
        Assert.True(r.TryGetScreenRect(out var rect));
        Assert.Equal(new Rect(600, 600, 200, 100), rect);
    }

    [Fact]
    public void Cameras_clear_and_draw_by_depth_and_skip_culled_layers()
    {
        using var t = new TestWorld();
        var w = t.World;
        var front = MainCamera(w);
        front.Depth = 1;
        // Clearing depth alone records no Clear command, so the one "clear" expected below comes
        // from the back camera, which draws first by its lower depth.
        front.ClearFlags = CameraClearFlags.Depth;
        // The mask has one bit per layer number, so this camera draws layer 8 only; "layer8"
        // therefore appears twice, once for each camera.
        front.CullingMask = 1 << 8;
        var back = w.CreateObject<Camera>("Back");
        back.Depth = -1;
        back.BackgroundColor = Color.Black;
        SpriteAt(w, "everywhere", Vector3.Zero);
        var only = SpriteAt(w, "layer8", Vector3.Zero);
        only.GameObject.Layer = 8;
        t.Frames(1);

        var kinds = w.Graphics.Frame.Commands.ToArray().Select(c => c.Kind == DrawKind.Clear ? "clear" : c.Texture!.Name);
        Assert.Equal(new[] { "clear", "everywhere", "layer8", "layer8" }, kinds);
        Assert.Same(front, w.Graphics.MainCamera);
    }

    [Fact]
    public void A_missing_picture_is_a_visible_placeholder_with_one_error_line()
    {
        using var t = new TestWorld();
        var sprite = t.World.Resources.LoadSprite("AlphabetColor/Z");
        Assert.Same(Texture.Missing, sprite.Texture);
        // Comparing the whole list also proves that nothing else was reported.
        Assert.Equal(new[] { "picture \"AlphabetColor/Z\" not found; showing a placeholder" }, t.Errors);
    }

    /// <summary>
    /// Leaves out Clear commands, which have no place in a comparison of sprites. Call it after a
    /// frame has run.
    /// </summary>
    static DrawCommand[] Quads(World w) => w.Graphics.Frame.Commands.ToArray().Where(c => c.Kind == DrawKind.Quad).ToArray();
}

/// <summary>A ring keeps the rounded card's edge and leaves its middle clear, so what it surrounds never shows it through.</summary>
public class RoundedRingTests
{
    [Fact]
    public void TheRingIsOpaqueAtItsEdgeAndClearInsideItsThickness()
    {
        // The stroke is 24 pixels thick, so the samples 2 and 20 pixels in from the edge are
        // opaque and the one at 30 is clear. The border equals the 40 passed first.
        var ring = Engine.Graphics.ShapeTextures.RoundedRingSprite(40, 24);
        var image = ring.Texture.Image;
        int n = image.Width;
        // Pixels take four bytes with alpha last. The width also serves as the height when
        // sampling the middle, so the picture must be square.
        byte Alpha(int x, int y) => image.Pixels[(y * n + x) * 4 + 3];
        Assert.Equal(255, Alpha(n / 2, 2));          // on the straight edge, inside the stroke
        Assert.Equal(255, Alpha(n / 2, 20));
        Assert.Equal(0, Alpha(n / 2, 30));           // past the stroke, towards the middle
        Assert.Equal(0, Alpha(n / 2, n / 2));        // the middle
        Assert.Equal(0, Alpha(0, 0));                // outside the rounded corner
        Assert.Equal(new System.Numerics.Vector4(40, 40, 40, 40), ring.Border);
    }
}
