using System.Numerics;
using Engine.Content;
using Engine.Graphics;
using Engine.Hosting;
using TestSupport;

namespace Engine.Tests.Graphics;

/// <summary>Render textures on the headless device: the operations the coloring module paints with.</summary>
public class PaintingTests : IDisposable
{
    // 800 x 600 screen; a render camera of size 5 maps its 13.33 x 10 unit view over the whole target.
    readonly TestWorld t = new(new HeadlessBackend(800, 600));
    readonly Camera renderCam;

    public PaintingTests()
    {
        var go = World.CreateObject("Render Camera");
        go.Transform.Position = new Vector3(0, 0, -10);
        renderCam = go.AddComponent<Camera>();
        renderCam.OrthographicSize = 5;
        renderCam.Enabled = false; // it only lends its view and projection to the stamps
        Device.SetCamera(renderCam);
    }

    public void Dispose() => t.Dispose();

    World World => t.World;
    GraphicsDevice Device => World.Graphics.Device;

    static Texture Solid(string name, int w, int h, Color c) => new(name, w, h, c);

    /// <summary>A unit square around the origin, UVs over the whole texture.</summary>
    static Mesh Square() => new()
    {
        Vertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)],
        Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        Triangles = [0, 1, 2, 0, 2, 3],
    };

    static Material Brush(Texture tex, Color color, int blendOp = Shader.BlendAdd)
    {
        var m = Material.Create(Shader.BrushName);
        m.SetTexture("_BrushTex", tex);
        m.SetColor("_BrushColor", color);
        m.SetInt("_BlendOp", blendOp);
        return m;
    }

    /// <summary>One stamp the way the brush rendering draws it: translation · rotation · scale, with the render camera.</summary>
    void Stamp(Mesh mesh, Material m, Vector2 at, Vector2 scale, float degrees = 0)
    {
        var trs = Matrix4x4.CreateScale(scale.X, scale.Y, 1) * Matrix4x4.CreateRotationZ(degrees * MathF.PI / 180)
            * Matrix4x4.CreateTranslation(at.X, at.Y, renderCam.OrthographicSize);
        Assert.True(Device.SetPass(m, 0));
        Device.DrawMeshNow(mesh, trs);
    }

    RenderTexture Layer(int w = 64, int h = 64)
    {
        var rt = Device.CreateRenderTexture(w, h);
        Device.Active = rt;
        Device.Clear(Color.Clear);
        return rt;
    }

    /// <summary>A pixel of the active target, x and y from the bottom-left.</summary>
    (byte R, byte G, byte B, byte A) Pixel(int x, int y)
    {
        var p = Device.ReadPixels(x, y, 1, 1).Pixels;
        return (p[0], p[1], p[2], p[3]);
    }

    [Fact]
    public void A_material_copy_keeps_its_own_values_and_shaders_are_found_by_name()
    {
        var sprite = Material.Create(Shader.PaintSurfaceName);
        Assert.Equal(1f, sprite.GetFloat("_OverlayOpacity")); // the shader's starting value
        var layer = Device.CreateRenderTexture(8, 8);
        var copy = new Material(sprite);
        copy.SetTexture("_OverlayTex", layer);
        copy.SetInt("_HideBase", 1);
        Assert.Same(sprite.Shader, copy.Shader);
        Assert.Same(layer.Texture, copy.GetTexture("_OverlayTex"));
        Assert.Null(sprite.GetTexture("_OverlayTex"));
        Assert.Equal(0, sprite.GetInt("_HideBase"));
        Assert.Equal(1, copy.GetInt("_HideBase"));
        Assert.Equal(ShaderKind.UnlitTransparent, Shader.Find("Unlit/Transparent")!.Kind);
        Assert.Null(Shader.Find("Unlit/Nothing"));
        Assert.Throws<ArgumentException>(() => Material.Create("Unlit/Nothing"));
    }

    [Fact]
    public void A_new_layer_is_transparent_and_a_clear_fills_it_with_one_colour()
    {
        var rt = Device.CreateRenderTexture(32, 16);
        Assert.Equal(new RenderTextureDescriptor(32, 16, RenderTextureFormat.ARGB32, 0), rt.Descriptor);
        Assert.Equal(FilterMode.Bilinear, rt.FilterMode);
        Device.Active = rt;
        Assert.All(Device.ReadPixels(0, 0, 32, 16).Pixels, b => Assert.Equal(0, b));
        Device.Clear(new Color(1, 0, 0, 1));
        var px = Device.ReadPixels(0, 0, 32, 16).Pixels;
        for (int i = 0; i < px.Length; i += 4) Assert.Equal((255, 0, 0, 255), (px[i], px[i + 1], px[i + 2], px[i + 3]));
    }

    [Fact]
    public void A_copy_is_exact_and_independent_and_needs_the_same_size()
    {
        var a = Layer();
        Stamp(Square(), Brush(Texture.White, new Color(0.2f, 0.6f, 1f, 0.5f)), Vector2.Zero, new(3, 3));
        var snapshot = Device.Duplicate(a);
        Assert.Equal(a.Descriptor, snapshot.Descriptor);
        var before = Device.ReadPixels(0, 0, 64, 64).Pixels;
        Device.Clear(Color.Green);
        Device.CopyTexture(snapshot, a);
        Assert.Equal(before, Device.ReadPixels(0, 0, 64, 64).Pixels);

        Assert.Throws<ArgumentException>(() => Device.CopyTexture(a, Device.CreateRenderTexture(32, 64)));
        snapshot.Release();
        Assert.Throws<InvalidOperationException>(() => Device.CopyTexture(snapshot, a));
    }

    [Fact]
    public void A_scaled_copy_stretches_the_source_over_the_whole_target_and_replaces_it()
    {
        // 2 x 1: left red, right blue, half transparent on the right.
        var src = new Texture(new ImageData("lr", 2, 1, [255, 0, 0, 255, 0, 0, 255, 128]));
        var rt = Layer(8, 4);
        Device.Clear(Color.Green);
        Device.Blit(src, rt);
        Assert.Same(rt, Device.Active);
        Assert.Equal((255, 0, 0, 255), Pixel(0, 0));
        Assert.Equal((255, 0, 0, 255), Pixel(1, 3));
        Assert.Equal((0, 0, 255, 128), Pixel(7, 2)); // replaced, not blended over the green
        var mid = Pixel(4, 1); // halfway between the texel centres: bilinear
        Assert.InRange(mid.R, 60, 100);
        Assert.InRange(mid.B, 150, 200);
    }

    [Fact]
    public void A_stamp_adds_paint_over_the_layer_with_premultiplied_alpha()
    {
        Layer();
        var mesh = Square();
        // 13.33 units over 64 px across, 10 over 64 up: this stamp covers 16 x 16 pixels around the centre.
        var scale = new Vector2(16 * 13.333333f / 64, 16 * 10f / 64);
        Stamp(mesh, Brush(Texture.White, Color.Red), Vector2.Zero, scale);
        Assert.Equal((255, 0, 0, 255), Pixel(24, 24));
        Assert.Equal((255, 0, 0, 255), Pixel(39, 39));
        Assert.Equal((0, 0, 0, 0), Pixel(23, 32));
        Assert.Equal((0, 0, 0, 0), Pixel(40, 32));

        // Half-opaque blue over red: blue · 0.5 + red · 0.5, alpha stays 1; over nothing it is premultiplied.
        Stamp(mesh, Brush(Texture.White, new Color(0, 0, 1, 0.5f)), new(scale.X * 0.5f, 0), scale);
        Assert.Equal((128, 0, 128, 255), Pixel(36, 32));
        Assert.Equal((0, 0, 128, 128), Pixel(44, 32));
    }

    [Fact]
    public void The_eraser_subtracts_where_the_brush_texture_is_opaque_and_brings_transparency_back()
    {
        Layer();
        Device.Clear(new Color(0.2f, 0.8f, 0.4f, 1));
        // Brush texture: left half opaque, right half clear, so only the left half of the stamp erases.
        var half = new byte[4 * 4 * 4];
        for (int y = 0; y < 4; y++)
        for (int x = 0; x < 2; x++) half[(y * 4 + x) * 4 + 3] = 255;
        var brush = new Texture(new ImageData("half", 4, 4, half), FilterMode.Point);
        Stamp(Square(), Brush(brush, new Color(0, 0, 0, 1), Shader.BlendReverseSubtract), Vector2.Zero, new(13.333333f, 10f));
        Assert.Equal((0, 0, 0, 0), Pixel(5, 20));
        Assert.Equal((0, 0, 0, 0), Pixel(31, 63));
        Assert.Equal((51, 204, 102, 255), Pixel(32, 20));
        Assert.Equal((51, 204, 102, 255), Pixel(63, 0));

        // Half an eraser scales colour and alpha alike: the layer stays premultiplied, with no light fringe.
        Stamp(Square(), Brush(Texture.White, new Color(0, 0, 0, 0.5f), Shader.BlendReverseSubtract), Vector2.Zero, new(13.333333f, 10f));
        Assert.Equal((26, 102, 51, 128), Pixel(40, 20));
        Assert.Equal((0, 0, 0, 0), Pixel(5, 20));
    }

    [Fact]
    public void A_rotated_and_scaled_stamp_lands_where_its_matrix_puts_it()
    {
        Layer();
        // A bar 4 x 0.5 units, turned 90 degrees and doubled, centred 3.33 units right of the view centre: upright,
        // 1 unit wide (4.8 px) and 8 units tall (51.2 px), around x = 48 px.
        Stamp(Square(), Brush(Texture.White, Color.Blue), new(3.333333f, 0), new Vector2(4, 0.5f) * 2, 90);
        Assert.Equal(255, Pixel(48, 32).B);
        Assert.Equal(255, Pixel(48, 8).B);
        Assert.Equal(255, Pixel(48, 56).B);
        Assert.Equal(0, Pixel(48, 3).A);
        Assert.Equal(0, Pixel(52, 32).A);
        Assert.Equal(0, Pixel(32, 32).A);
    }

    [Fact]
    public void The_pattern_is_tiled_over_the_target_and_masked_by_the_mesh()
    {
        Layer();
        // Two texels, black then white: four tiles across the target make 8-pixel stripes.
        var stripes = new Texture(new ImageData("stripes", 2, 1, [0, 0, 0, 255, 255, 255, 255, 255]), FilterMode.Point);
        var m = Material.Create(Shader.PatternName);
        m.SetTexture("_BrushTex", stripes);
        m.SetFloat("_PatternScale", 4);
        m.SetVector("_BrushScale", new Vector4(1, 1, 0, 0));
        Stamp(Square(), m, Vector2.Zero, new(13.333333f / 2, 5)); // the middle half of the target
        Assert.Equal((0, 0, 0, 255), Pixel(17, 32));
        Assert.Equal((255, 255, 255, 255), Pixel(25, 32));
        Assert.Equal((0, 0, 0, 255), Pixel(33, 20));
        Assert.Equal((255, 255, 255, 255), Pixel(41, 40));
        Assert.Equal((0, 0, 0, 0), Pixel(8, 32));
        Assert.Equal((0, 0, 0, 0), Pixel(32, 60));
    }

    [Fact]
    public void Read_back_counts_rows_from_the_bottom_and_gives_a_picture_with_rows_from_the_top()
    {
        var rt = Layer(4, 4);
        var red = new byte[16 * 4];
        red[(3 * 4 + 0) * 4] = 255; red[(3 * 4 + 0) * 4 + 3] = 255; // bottom-left pixel of the picture
        Device.Blit(new Texture(new ImageData("dot", 4, 4, red)), rt);
        Assert.Equal((255, 0, 0, 255), Pixel(0, 0));
        var whole = Device.ReadPixels(0, 0, 4, 4);
        Assert.Equal(red, whole.Pixels);

        var into = new Texture("into", 4, 4, Color.White);
        int version = into.Version;
        Device.ReadPixels(new RectInt(0, 0, 2, 2), into, 2, 2);
        Assert.True(into.Version > version);
        Assert.Equal(255, into.Image.Pixels[(1 * 4 + 2) * 4]);     // landed at (2, 2) from the bottom
        Assert.Equal(0, into.Image.Pixels[(1 * 4 + 2) * 4 + 1]);
        Assert.Equal(255, into.Image.Pixels[(3 * 4 + 0) * 4 + 1]); // untouched white below it

        // Saved and loaded as PNG, the layer comes back the same.
        var loaded = new Texture("loaded", 1, 1, Color.White);
        GraphicsDevice.LoadImage(loaded, whole.EncodePng());
        Device.Clear(Color.Clear);
        Device.Blit(loaded, rt);
        Assert.Equal(red, Device.ReadPixels(0, 0, 4, 4).Pixels);
    }

    [Fact]
    public void A_camera_renders_once_into_its_target_only_the_layers_of_its_culling_mask()
    {
        int colorObject = World.Layers.Define(8, "ColorObject");
        var main = World.CreateObject("Main Camera");
        main.Tag = Camera.MainCameraTag;
        main.Transform.Position = new Vector3(0, 0, -10);
        var mainCam = main.AddComponent<Camera>();
        mainCam.OrthographicSize = 5;
        SpriteRenderer Put(string name, float x, Color c, int layer)
        {
            var r = World.CreateObject<SpriteRenderer>(name);
            r.GameObject.Layer = layer;
            r.Transform.Position = new Vector3(x, 0, 0);
            r.Sprite = new Sprite(name, Solid(name, 100, 100, c)); // one unit square
            return r;
        }
        Put("painted", 0, Color.Red, colorObject);
        Put("other", 3, Color.Blue, 0);
        t.Frames(1);

        var capture = World.CreateObject("TempScreenshotCamera").AddComponent<Camera>();
        capture.CopyFrom(mainCam);
        capture.Enabled = false;
        capture.BackgroundColor = Color.Clear;
        capture.CullingMask = World.Layers.GetMask("ColorObject");
        capture.Transform.Position = new Vector3(-2, 0, -10);
        var target = Device.CreateRenderTexture(100, 100);
        capture.TargetTexture = target;
        capture.Render();

        Device.Active = target;
        // 10 pixels a unit; the camera 2 units left puts the red square's centre at x = 70.
        Assert.Equal((255, 0, 0, 255), Pixel(70, 50));
        Assert.Equal((255, 0, 0, 255), Pixel(66, 46));
        Assert.Equal((0, 0, 0, 0), Pixel(50, 50));
        Assert.Equal((0, 0, 0, 0), Pixel(76, 50));
        Assert.Equal((0, 0, 0, 0), Pixel(99, 50)); // the blue square (x = 3 → 100 px) is off the mask anyway
        Assert.DoesNotContain(World.Graphics.Cameras, c => c == capture);

        // Enabled, a camera with a target draws into it every frame and leaves the screen to the others.
        Device.Clear(Color.Clear);
        capture.Enabled = true;
        t.Frames(1);
        Assert.Equal((255, 0, 0, 255), Pixel(70, 50));
        Assert.DoesNotContain(World.Graphics.Frame.Commands.ToArray(), c => c.Kind == DrawKind.Clear && c.Color == Color.Clear);
    }

    [Theory]
    [InlineData(0, 255, 255, 255)] // white base, paint on its left half
    [InlineData(1, 0, 0, 0)]       // base hidden: only the paint shows, over the black background
    public void A_sprite_with_a_paint_surface_shows_its_layer_in_a_screenshot(int hideBase, int r, int g, int b)
    {
        var backend = (HeadlessBackend)World.Backend;
        backend.ClearColor = 0x000000FF;
        var main = World.CreateObject("Main Camera");
        main.Tag = Camera.MainCameraTag;
        main.Transform.Position = new Vector3(0, 0, -10);
        var cam = main.AddComponent<Camera>();
        cam.OrthographicSize = 3; // 100 pixels a unit on the 600-pixel-high screen
        cam.ClearFlags = CameraClearFlags.Nothing;
        var sprite = World.CreateObject<SpriteRenderer>("picture");
        sprite.Sprite = new Sprite("picture", Solid("white", 200, 200, Color.White));
        var layer = Device.CreateRenderTexture(200, 200);
        Device.Active = layer;
        var left = new Texture(new ImageData("left", 2, 1, [0, 255, 0, 255, 0, 0, 0, 0]), FilterMode.Point);
        Device.Blit(left, layer);
        var mat = Material.Create(Shader.PaintSurfaceName);
        mat.MainTexture = sprite.Sprite.Texture;
        mat.SetTexture("_OverlayTex", layer);
        mat.SetFloat("_OverlayOpacity", 1);
        mat.SetInt("_HideBase", hideBase);
        sprite.Material = mat;
        t.Frames(1);

        var file = Path.Combine(t.Paths.PersistentDataPath, "shot.png");
        Assert.True(backend.TrySaveScreenshot(file, out var error), error);
        var shot = ImageData.Load(file);
        byte[] At(int x, int yFromBottom) => shot.Pixels.AsSpan(((599 - yFromBottom) * 800 + x) * 4, 4).ToArray();
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, At(350, 300));
        Assert.Equal(new byte[] { (byte)r, (byte)g, (byte)b, 255 }, At(450, 300));
        Assert.Equal(new byte[] { 0, 0, 0, 255 }, At(550, 300));
    }
}
