/*
 * Tests painting into the off-screen layer of a Paintable by reading its pixels back. BrushTests
 * sets up a brush and a render camera; a test chooses the brush settings, queues points in a stub
 * stamp source, runs a frame and looks at the layer through LayerPixels. PaintableTests covers the
 * layer itself: its size, its first content and clearing. The brush, and the pictures of
 * PaintableTests, are configured while their object is inactive, because the components take up
 * their settings when they start. Besides the pixels, the tests check the draw count, the last
 * stamp's matrix and whether the queue was emptied.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Graphics;
using Engine.Hosting;
using SpriteColoring;
using TestSupport;

namespace Game.Tests.coloring;

/// <summary>Layer pixels, rows counted from the bottom as the device counts them.</summary>
static class LayerPixels
{
    /// <summary>
    /// The device reads from its active target, so the layer is made active for the read and the
    /// earlier target is put back; a test can therefore still check which target was active before.
    /// The paintable must already have its buffer.
    /// </summary>
    public static ImageData Read(TestWorld t, Paintable p)
    {
        var device = t.World.Graphics.Device;
        var previous = device.Active;
        device.Active = p.Buffer;
        var image = device.ReadPixels(0, 0, p.Buffer!.Width, p.Buffer.Height);
        device.Active = previous;
        return image;
    }

    public static (byte R, byte G, byte B, byte A) At(ImageData image, int x, int y)
    {
        // The image stores its top row first, so y is flipped. In a 64 x 64 image, (5, 5) is in
        // stored row 58 and starts at byte (58 · 64 + 5) · 4 = 14868.
        int i = ((image.Height - 1 - y) * image.Width + x) * 4;
        return (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2], image.Pixels[i + 3]);
    }

    /// <summary>
    /// Any alpha above 0 counts, so the faint rim of a soft stamp is painted too.
    /// </summary>
    public static bool Painted(ImageData image, int x, int y) => At(image, x, y).A > 0;

    /// <summary>Painted pixels on the row and on the column through (x, y).</summary>
    public static (int Width, int Height) Extent(ImageData image, int x, int y)
    {
        // Pixels are counted, not spans: gaps are left out and separate stamps add up, so the
        // result is a stamp's size only when the lines cross a single stamp.
        int w = 0, h = 0;
        for (int i = 0; i < image.Width; i++) if (Painted(image, i, y)) w++;
        for (int j = 0; j < image.Height; j++) if (Painted(image, x, j)) h++;
        return (w, h);
    }
}

/// <summary>
/// Brush stamps drawn after the frame into a paint layer, on the CPU device. The screen is square and the render
/// camera shows one unit (size 0.5) over the whole layer, so a 64-pixel layer has 64 pixels per unit and the view
/// centre at pixel 32.
/// </summary>
public class BrushTests : IDisposable
{
    /// <summary>
    /// Takes the place of the input controller: a test adds the points, and the rendering
    /// controller empties the list once it has drawn them.
    /// </summary>
    sealed class StubStamps : IStampSource
    {
        public Paintable? ActivePaintable { get; set; }
        public List<Vector3> Points { get; } = new();
    }

    /// <summary>
    /// xUnit makes a new instance for each test case, so each has a world of its own, which Dispose
    /// ends. With a square screen, only the layer's proportions can change the stamp's x scale.
    /// </summary>
    readonly TestWorld t = GameWorld.Create(new HeadlessBackend(640, 640));
    readonly StubStamps stamps = new();
    readonly BrushController brush;
    readonly RenderingController rendering;

    public BrushTests()
    {
        var brushObject = t.World.CreateObject("Brush");
        brushObject.SetActive(false); // the sprites and materials are set before it starts, as a scene sets them
        brush = brushObject.AddComponent<BrushController>();
        brush.brushTexture = Square(1);
        brush.patternTexture = Stripes();
        brush.brushMat = Material.Create(Shader.BrushName);
        brush.patternhMat = Material.Create(Shader.PatternName);
        brush.patternScale = 8;
        brush.brushColor = Color.Red;
        brush.brushScale = 4; // 0.3 units: about 19 pixels of a 64-pixel layer
        brushObject.SetActive(true);

        var camObject = t.World.CreateObject("Render Camera");
        camObject.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObject.AddComponent<Camera>();
        cam.OrthographicSize = 0.5f;
        // The camera draws no scene objects and clears nothing, so a layer holds only stamps and
        // keeps them from one frame to the next.
        cam.CullingMask = 0;
        cam.ClearFlags = CameraClearFlags.Nothing;
        rendering = camObject.AddComponent<RenderingController>();
        rendering.inputController = stamps;
        rendering.brushController = brush;
    }

    public void Dispose() => t.Dispose();

    /// <summary>An opaque white square <paramref name="units"/> wide (16 pixels per unit).</summary>
    static Sprite Square(int units) =>
        new("square", new Texture("square", 16 * units, 16 * units, Color.White), pixelsPerUnit: 16);

    /// <summary>One unit, opaque: the left half red, the right half blue, drawn without smoothing.</summary>
    static Sprite Stripes()
    {
        // Green stays 0. All rows are alike, so the picture looks the same whichever way up it is
        // read, and point filtering keeps the edge between red and blue sharp.
        var px = new byte[4 * 4 * 4];
        for (int y = 0; y < 4; y++)
        for (int x = 0; x < 4; x++)
        {
            int i = (y * 4 + x) * 4;
            px[i] = x < 2 ? (byte)255 : (byte)0;
            px[i + 2] = x < 2 ? (byte)0 : (byte)255;
            px[i + 3] = 255;
        }
        return new Sprite("stripes", new Texture(new ImageData("stripes", 4, 4, px), FilterMode.Point), pixelsPerUnit: 4);
    }

    /// <summary>
    /// The new picture also becomes the stamp source's target, so points queued from here on go to
    /// its layer.
    /// </summary>
    Paintable Paintable(int w = 64, int h = 64)
    {
        var go = t.World.CreateObject("Picture");
        go.AddComponent<SpriteRenderer>().Sprite = new Sprite("picture", new Texture("picture", w, h, Color.White));
        var p = go.AddComponent<Paintable>();
        stamps.ActivePaintable = p;
        return p;
    }

    /// <summary>
    /// Stamps are drawn after the frame, so one frame is enough before reading. Paint from earlier
    /// calls stays in the layer, and points that were not drawn stay in the queue.
    /// </summary>
    ImageData PaintAt(Paintable p, params Vector3[] points)
    {
        stamps.Points.AddRange(points);
        t.Frames(1);
        return LayerPixels.Read(t, p);
    }

    static Vector3 At(float x, float y) => new(x, y, 0.5f); // z as the input controller sets it: the camera's size

    [Theory]
    [InlineData(BrushType.Stroke, 0f, 1f, 1f)]
    [InlineData(BrushType.Marker, 0f, 0.5f, 1f)]
    [InlineData(BrushType.Marker, 90f, 1f, 0.5f)] // turned a quarter, the narrow side lies across
    public void A_stamp_paints_the_brush_colour_under_the_brush_shape_only(BrushType kind, float rotation, float widthPart, float heightPart)
    {
        var p = Paintable();
        brush.SetBrushType(kind);
        brush.SetBrushRotation(rotation);
        var image = PaintAt(p, At(0, 0));

        // The full stamp covers about 22.4 to 41.6 on both axes, so (32, 32) lies inside it and
        // the next two pixels well outside.
        Assert.Equal((255, 0, 0, 255), LayerPixels.At(image, 32, 32));
        Assert.Equal((0, 0, 0, 0), LayerPixels.At(image, 5, 5));
        Assert.Equal((0, 0, 0, 0), LayerPixels.At(image, 60, 32));
        var (w, h) = LayerPixels.Extent(image, 32, 32);
        const float full = 0.3f * 64; // 4 · 0.075 units
        // The 1.5 pixels either way allow for rounding at the rim: a full side of 19.2 passes as
        // 18 to 20 pixels, a half side of 9.6 as 9 to 11.
        Assert.InRange(w, full * widthPart - 1.5f, full * widthPart + 1.5f);
        Assert.InRange(h, full * heightPart - 1.5f, full * heightPart + 1.5f);
        Assert.Empty(stamps.Points); // drawn, then the queue is emptied
        Assert.Equal(1, rendering.DrawCalls);
    }

    [Fact]
    public void Several_points_of_one_frame_all_become_stamps_in_the_same_frame()
    {
        var p = Paintable();
        var image = PaintAt(p, At(-0.3f, 0), At(0, 0), At(0.3f, 0));
        // 0.3 units are 19.2 pixels, so the centres lie at 12.8, 32 and 51.2. No stamp reaches
        // higher than about 41.6, which leaves row 55 empty.
        Assert.True(LayerPixels.Painted(image, 13, 32));
        Assert.True(LayerPixels.Painted(image, 32, 32));
        Assert.True(LayerPixels.Painted(image, 51, 32));
        Assert.False(LayerPixels.Painted(image, 32, 55));
        Assert.Equal(3, rendering.DrawCalls);
        Assert.Empty(stamps.Points);
    }

    [Fact]
    public void Without_an_active_paintable_nothing_is_drawn_and_the_points_wait()
    {
        var p = Paintable();
        // Paintable() has just made p the target; this takes it away again while its layer stays
        // readable.
        stamps.ActivePaintable = null;
        stamps.Points.Add(At(0, 0));
        t.Frames(2);
        Assert.Single(stamps.Points);
        Assert.Equal(0, rendering.DrawCalls);
        Assert.False(LayerPixels.Painted(LayerPixels.Read(t, p), 32, 32));

        stamps.ActivePaintable = p; // the waiting point is painted on the next frame
        t.Frames(1);
        Assert.Empty(stamps.Points);
        Assert.True(LayerPixels.Painted(LayerPixels.Read(t, p), 32, 32));
    }

    [Fact]
    public void A_layer_twice_as_wide_as_the_screen_halves_the_x_scale_so_the_brush_stays_square()
    {
        var p = Paintable(128, 64);
        var image = PaintAt(p, At(0, 0));
        // The screen's aspect 1 over the layer's aspect 2 gives 0.5. The layer has 128 pixels per
        // unit across and 64 upwards, so the stamp is 0.3 · 0.5 · 128 = 19.2 pixels wide and 0.3 ·
        // 64 = 19.2 high.
        Assert.Equal(0.5f, rendering.finalAspect, 4);
        Assert.Equal(rendering.trs.M22 * 0.5f, rendering.trs.M11, 5);
        var (w, h) = LayerPixels.Extent(image, 64, 32);
        Assert.InRange(h, 18, 21);
        Assert.InRange(w, h - 1, h + 1); // without the factor it would be twice as wide
    }

    [Fact]
    public void The_spray_draws_ten_small_droplets_inside_its_radius_around_the_point()
    {
        // 512 pixels per unit; the spray scatters over brushScale units, droplets a tenth of a stamp.
        var p = Paintable(512, 512);
        // Four units wide, so a normal stamp at scale 0.25 is 4 · 0.075 · 0.25 = 0.075 units, and
        // a tenth of that on 512 pixels per unit gives the 3.84 pixels.
        brush.SetBrushTexture(Square(4));
        brush.SetBrushScale(0.25f); // radius 128 px, droplets 3.84 px
        brush.SetBrushType(BrushType.Spray);
        var image = PaintAt(p, At(0, 0));

        Assert.Equal(10, rendering.DrawCalls);
        int painted = 0, far = 0;
        for (int y = 0; y < 512; y++)
        for (int x = 0; x < 512; x++)
        {
            if (!LayerPixels.Painted(image, x, y)) continue;
            painted++;
            // Measured from the pixel's centre to the layer's centre, which lies on the corner
            // between pixels 255 and 256.
            float d = MathF.Sqrt((x + 0.5f - 256) * (x + 0.5f - 256) + (y + 0.5f - 256) * (y + 0.5f - 256));
            // A droplet's corner reaches 1.92 · √2, about 2.7 pixels, beyond its own centre, so 4
            // pixels of slack cover a droplet centred right on the radius.
            Assert.True(d <= 128 + 4, $"paint at ({x}, {y}) lies {d} px from the point");
            // A droplet centred on the point would end within 3 pixels of it, so paint beyond 8
            // can only come from scattering.
            if (d > 8) far++;
            // Only the colour is compared: alpha is overwritten on the value read, having already
            // been found above 0.
            Assert.Equal((255, 0, 0, 255), LayerPixels.At(image, x, y) with { A = 255 });
        }
        // The scatter is random and droplets may overlap, so the count has a wide range: at most 5
        // x 5 pixels for each of ten.
        Assert.InRange(painted, 1, 10 * 5 * 5); // ten droplets of about 4 x 4 pixels
        Assert.True(far > 0, "the droplets are scattered, not heaped on the point");
    }

    [Fact]
    public void The_pattern_shows_its_picture_tiled_over_the_layer_where_the_stamp_is()
    {
        var p = Paintable();
        brush.SetBrushType(BrushType.Pattern);
        brush.SetBrushColor(Color.White);
        var image = PaintAt(p, At(0, 0));

        // Eight tiles across 64 pixels: 4 red columns, then 4 blue, under the stamp only.
        Assert.Equal((255, 0, 0, 255), LayerPixels.At(image, 33, 32));
        // A tile is 8 pixels wide: 37 and 29 both leave 5, in the blue half, while 33 leaves 1, in
        // the red half. The tiles count from the layer's edge and not from the stamp's, which
        // starts near 22.4.
        Assert.Equal((0, 0, 255, 255), LayerPixels.At(image, 37, 32));
        Assert.Equal((0, 0, 255, 255), LayerPixels.At(image, 29, 30));
        Assert.Equal((0, 0, 0, 0), LayerPixels.At(image, 5, 32));
        Assert.Equal(new Vector4(1, 1, 0, 0), brush.PatternMat!.GetVector("_BrushScale"));
        Assert.Equal(8f, brush.PatternMat.GetFloat("_PatternScale"));
    }

    [Fact]
    public void Fill_makes_the_whole_layer_the_brush_colour_and_clear_makes_it_transparent()
    {
        var p = Paintable(32, 16);
        PaintAt(p, At(0, 0));
        brush.SetBrushType(BrushType.Fill);
        brush.SetBrushColor(Color.Green);
        // The point lies near a corner and the layer already holds a red stamp: neither the
        // position nor the old paint may show in the result.
        var filled = PaintAt(p, At(0.4f, 0.4f));
        for (int i = 0; i < filled.Pixels.Length; i += 4)
            Assert.Equal((0, 255, 0, 255), (filled.Pixels[i], filled.Pixels[i + 1], filled.Pixels[i + 2], filled.Pixels[i + 3]));

        brush.SetBrushType(BrushType.Clear);
        // Each byte is checked, so the colour channels must be 0 as well as the alpha.
        Assert.All(PaintAt(p, At(0, 0)).Pixels, b => Assert.Equal(0, b));
    }

    [Fact]
    public void The_eraser_brings_back_transparency_where_the_brush_is()
    {
        var p = Paintable();
        // The layer is filled first, in the constructor's red; on an empty layer the alpha checks
        // below would pass without any erasing.
        brush.SetBrushType(BrushType.Fill);
        PaintAt(p, At(0, 0));
        brush.SetBrushTexture(t.World.Resources.LoadSprite(BrushController.SoftBrushResource));
        brush.SetBrushType(BrushType.Eraser);
        var image = PaintAt(p, At(0, 0));
        Assert.Equal(0, LayerPixels.At(image, 32, 32).A);
        Assert.Equal(0, LayerPixels.At(image, 35, 29).A);
        Assert.Equal((255, 0, 0, 255), LayerPixels.At(image, 5, 5));
        Assert.Equal((255, 0, 0, 255), LayerPixels.At(image, 32, 50));
    }

    // Pixels 16 px (a quarter unit) from the centre, at every 45 degrees.
    static readonly (int Degrees, int X, int Y)[] Ring =
        [(0, 48, 32), (45, 43, 43), (90, 32, 48), (135, 20, 43), (180, 16, 32), (225, 20, 20), (270, 32, 16), (315, 43, 20)];

    [Theory]
    [InlineData(4, new[] { 0, 90, 180, 270 })]
    [InlineData(1, new[] { 0 })]
    [InlineData(0, new int[0])]
    public void The_mirror_repeats_the_stamp_around_the_centre(int lineCount, int[] angles)
    {
        var p = Paintable();
        brush.SetBrushType(BrushType.Mirror);
        brush.SetBrushScale(2); // 9.6 px stamps
        brush.SetMirrorPatternCount(lineCount);
        // 0.25 units right of the centre is pixel 48, the ring's entry at 0 degrees. The copies
        // are 360 / lineCount degrees apart: every 90 for four, the point alone for one, nothing
        // for zero.
        var image = PaintAt(p, At(0.25f, 0));

        // A stamp reaches 4.8 pixels from its centre and the next ring pixel is about 12 away, so
        // a copy cannot spill over to a neighbouring angle.
        foreach (var (deg, x, y) in Ring)
            Assert.True(LayerPixels.Painted(image, x, y) == angles.Contains(deg), $"copy at {deg} degrees");
        Assert.False(LayerPixels.Painted(image, 32, 32));
        Assert.Equal(lineCount, rendering.DrawCalls);
        // M43 is the z translation. The queued point has z 0.5, so the 0 shows that the copies do
        // not take it over; with no copies there is no matrix to check.
        if (lineCount > 0) Assert.Equal(0f, rendering.trs.M43); // the copies lie at z 0
    }

    [Fact]
    public void The_mirror_colours_each_copy_until_one_brush_colour_is_set()
    {
        var p = Paintable();
        brush.SetBrushType(BrushType.Mirror);
        brush.SetBrushScale(2);
        brush.SetMirrorPatternCount(4);
        // The colours go to the copies in order, counter-clockwise from the point: red at 0
        // degrees, green at 90, blue at 180, white at 270.
        brush.lineColors = [Color.Red, Color.Green, Color.Blue, Color.White];
        brush.SetBrushColorMultiple(true);
        var image = PaintAt(p, At(0.25f, 0));
        Assert.Equal((255, 0, 0, 255), LayerPixels.At(image, 48, 32));
        Assert.Equal((0, 255, 0, 255), LayerPixels.At(image, 32, 48));
        Assert.Equal((0, 0, 255, 255), LayerPixels.At(image, 16, 32));
        Assert.Equal((255, 255, 255, 255), LayerPixels.At(image, 32, 16));

        // The layer is emptied so that the next colours can only come from the second pass.
        p.ClearBuffer();
        // Setting a single colour also switches the colour list off, though lineColors still holds
        // its four entries.
        brush.SetBrushColor(new Color(1, 1, 0));
        Assert.False(brush.UseMultipleColors);
        image = PaintAt(p, At(0.25f, 0));
        foreach (var (x, y) in new[] { (48, 32), (32, 48), (16, 32), (32, 16) })
            Assert.Equal((255, 255, 0, 255), LayerPixels.At(image, x, y));
    }

    [Fact]
    public void A_colour_list_shorter_than_the_copies_falls_back_to_the_brush_colour()
    {
        var p = Paintable();
        brush.SetBrushType(BrushType.Mirror);
        brush.SetBrushScale(2);
        brush.SetMirrorPatternCount(2);
        // One colour for two copies: the copy at 0 degrees takes it, and the one at 180 falls back
        // to the constructor's red without an error in the log.
        brush.lineColors = [Color.Green];
        brush.SetBrushColorMultiple(true);
        var image = PaintAt(p, At(0.25f, 0));
        Assert.Equal((0, 255, 0, 255), LayerPixels.At(image, 48, 32));
        Assert.Equal((255, 0, 0, 255), LayerPixels.At(image, 16, 32));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Rotating_a_vector_turns_it_counter_clockwise_by_degrees()
    {
        // (2, 0) turned by 90 degrees is (2 · cos 90, 2 · sin 90) = (0, 2). The comparison is to 5
        // decimals because the cosine of a float angle does not come out as exactly 0.
        var v = rendering.RotateVector(new Vector2(2, 0), 90);
        Assert.Equal(0, v.X, 5);
        Assert.Equal(2, v.Y, 5);
        v = rendering.RotateVector(new Vector2(1, 1), 180);
        Assert.Equal(-1, v.X, 5);
        Assert.Equal(-1, v.Y, 5);
    }

    [Fact]
    public void The_average_colour_truncates_each_channel_and_has_alpha_225()
    {
        // Two pixels: (10, 20, 255) and (11, 21, 0): means 10.5, 20.5 and 127.5, truncated.
        var tex = new Texture(new ImageData("two", 2, 1, [10, 20, 255, 255, 11, 21, 0, 0]));
        // The pixels' alphas are 255 and 0, so the 225 is not their mean, and the fully
        // transparent pixel still counts in full towards the colour means.
        Assert.Equal(((byte)10, (byte)20, (byte)127, (byte)225), brush.AverageColorFromTexture(tex));
    }

    [Fact]
    public void Changing_a_sprite_rebuilds_its_mesh_and_texture_and_a_missing_one_is_reported()
    {
        var round = t.World.Resources.LoadSprite(BrushController.SoftBrushResource);
        brush.SetBrushTexture(round);
        // The setter passes the texture to the material and builds the mesh at once; no frame runs
        // before these checks.
        Assert.Same(round.Texture, brush.BrushMat!.GetTexture("_BrushTex"));
        Assert.Equal(round.Vertices.Count, brush.BrushMesh!.VertexCount);
        var dots = t.World.Resources.LoadSprite(BrushController.PatternResource);
        brush.SetPatternTexture(dots);
        Assert.Same(dots.Texture, brush.PatternMat!.GetTexture("_BrushTex"));
        Assert.Equal(dots.Vertices.Count, brush.PatternMesh!.VertexCount);

        // This object is active, so the component starts as soon as it is added, with no sprite
        // set: that gives a logged error and no mesh, yet not a missing material.
        var bare = t.World.CreateObject("Bare").AddComponent<BrushController>();
        Assert.Contains(t.Errors, e => e.Contains("brush sprite"));
        Assert.Null(bare.BrushMesh);
        Assert.NotNull(bare.BrushMat); // the app's own shaders stand in for missing materials
    }
}

/// <summary>The paint layer a paintable builds for itself: its size and its first content.</summary>
public class PaintableTests
{
    /// <summary>
    /// The layer is built on activation, so the returned paintable has its Buffer without a frame
    /// having run. A rect makes the sprite show only that part of the texture.
    /// </summary>
    static Paintable Make(TestWorld t, Texture texture, Action<Paintable>? settings = null, Rect? rect = null)
    {
        var go = t.World.CreateObject("Picture");
        go.SetActive(false); // settings first, as a scene sets them
        go.AddComponent<SpriteRenderer>().Sprite = new Sprite("picture", texture, rect);
        var p = go.AddComponent<Paintable>();
        settings?.Invoke(p);
        go.SetActive(true);
        return p;
    }

    static void AssertAll(ImageData image, (byte, byte, byte, byte) expected)
    {
        for (int i = 0; i < image.Pixels.Length; i += 4)
            Assert.Equal(expected, (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2], image.Pixels[i + 3]));
    }

    [Fact]
    public void The_layer_starts_transparent_or_in_the_start_colour_or_with_the_start_picture()
    {
        using var t = GameWorld.Create();
        var texture = new Texture("t", 8, 4, Color.White);
        AssertAll(LayerPixels.Read(t, Make(t, texture)), (0, 0, 0, 0));

        // The start colour is used only with transparent switched off.
        var red = Make(t, texture, p => { p.transparent = false; p.initColor = Color.Red; });
        AssertAll(LayerPixels.Read(t, red), (255, 0, 0, 255));

        var pictured = Make(t, texture, p =>
        {
            p.transparent = false;
            p.initColor = Color.Red;
            p.useTexture = true;
            // Half-transparent, to tell replacing from blending: laid over the red, some red would
            // remain. The alpha 0.5 · 255 = 127.5 is stored as 128, and the 2 x 2 picture has to
            // stretch over all 8 x 4 pixels.
            p.initTexture = new Texture("blue", 2, 2, new Color(0, 0, 1, 0.5f));
        });
        AssertAll(LayerPixels.Read(t, pictured), (0, 0, 255, 128)); // replaced, not laid over the red
    }

    [Fact]
    public void Clearing_after_painting_brings_back_the_first_content()
    {
        using var t = GameWorld.Create();
        var p = Make(t, new Texture("t", 8, 8, Color.White), p => { p.transparent = false; p.initColor = Color.Red; });
        var device = t.World.Graphics.Device;
        // The green is put straight into the buffer, with no brush involved; the target is then
        // set to null so that the last check has a known value to compare with.
        device.Active = p.Buffer;
        device.Clear(Color.Green);
        device.Active = null;
        p.ClearBuffer();
        AssertAll(LayerPixels.Read(t, p), (255, 0, 0, 255));
        Assert.Null(device.Active); // the caller's target is left as it was
    }

    [Theory]
    [InlineData(256, 128, 1, 256, 128)]
    [InlineData(256, 128, 2, 512, 256)]
    public void The_layer_is_the_texture_size_times_the_scale(int w, int h, int scale, int layerW, int layerH)
    {
        using var t = GameWorld.Create();
        var p = Make(t, new Texture("t", w, h, Color.White), p => p.texScale = scale);
        Assert.Equal((layerW, layerH), (p.Buffer!.Width, p.Buffer.Height));
        // The scale enlarges only the buffer: TexWidth and TexHeight keep the texture's own size,
        // 256 x 128 even where the layer is 512 x 256.
        Assert.Equal((w, h, scale), (p.TexWidth, p.TexHeight, p.TexScale));
    }

    [Fact]
    public void A_sprite_cut_from_an_atlas_gets_a_layer_of_the_whole_atlas()
    {
        using var t = GameWorld.Create();
        var p = Make(t, new Texture("atlas", 1024, 1024, Color.White), rect: new Rect(100, 200, 64, 32));
        Assert.Equal((1024, 1024), (p.Buffer!.Width, p.Buffer.Height));
    }

    [Fact]
    public void A_screen_sized_layer_follows_the_screen_and_stretches_the_object_over_the_main_camera()
    {
        using var t = GameWorld.Create(new HeadlessBackend(1920, 1080));
        var camObject = t.World.CreateObject("Main Camera");
        // The camera has to be there and tagged before Make, because activating the paintable
        // already fits the object to the main camera's view.
        camObject.Tag = Camera.MainCameraTag;
        camObject.AddComponent<Camera>().OrthographicSize = 5;
        var p = Make(t, new Texture("small", 32, 32, Color.White), p => p.useScreenSize = true);
        Assert.Equal((1920, 1080), (p.Buffer!.Width, p.Buffer.Height));
        Assert.Equal((1920, 1080), (p.TexWidth, p.TexHeight));
        var scale = p.Transform.LocalScale;
        // The view is 2 · 5 = 10 units high and 10 · 1920 / 1080, about 17.78, wide; x and y take
        // these values and z stays 1.
        Assert.Equal(2 * 5 * 1920f / 1080, scale.X, 3);
        Assert.Equal(10f, scale.Y, 4);
        Assert.Equal(1f, scale.Z);
    }
}
