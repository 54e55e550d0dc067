/*
 * Paints one scenario twice, on the headless CPU device and on a raylib window, and requires the
 * pixels to agree within a small tolerance. Paint draws into render textures and reads three of
 * them back into a Result; Screenshot then runs frames in the same world and saves what the main
 * camera shows. Compare takes the resulting pairs of images. Paint must come before Screenshot,
 * which needs the painted sprite and the Result's LateStamp. Timing is static and overwritten by
 * each Paint, so it is printed after each run.
 */
using System.Numerics;
using Engine.Content;
using Engine.Diagnostics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.RaylibBackend;
using TestSupport;
using Xunit.Abstractions;

namespace Engine.Raylib.Tests;

/// <summary>The same painting on the GPU and on the headless CPU device must come out the same.</summary>
[Collection(WindowCollection.Name)]
public sealed class PaintingGpuTests(ITestOutputHelper output)
{
    const int Width = 640, Height = 400;

    // GPUs filter and blend with a few bits less than the CPU's floats, and rasterize edges a hair differently.
    const int ChannelTolerance = 4;
    const double OffPixelShare = 0.005;

    static string Timing = "";

    /// <summary>Everything the scenario painted, read back.</summary>
    sealed record Result(ImageData Layer, ImageData Copy, ImageData Capture, long StampBytes)
    {
        /// <summary>
        /// Filled in after construction, because taking the screenshot needs this record's
        /// LateStamp first.
        /// </summary>
        public ImageData? Screen { get; set; }

        /// <summary>One more stamp, for the frame's after-render step (where the brush rendering paints).</summary>
        public required Action LateStamp { get; init; }
    }

    /// <summary>
    /// Runs its action on the first frame only: clearing pending afterwards keeps the three frames
    /// of Screenshot from stamping three times.
    /// </summary>
    sealed class AfterRender(Action once) : IFrameSystem
    {
        Action? pending = once;

        public void Run(World world)
        {
            pending?.Invoke();
            pending = null;
        }
    }

    static Texture SoftBrush()
    {
        const int n = 64;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            // d is near 0 at the centre and 1 at the rim. Alpha is full up to d = 1/6, about 153
            // at d = 0.5 and 0 from d = 1. The clamp is needed because the centre works out close
            // to 300 and the corners go negative, which would wrap in a byte.
            float d = Vector2.Distance(new(x + 0.5f, y + 0.5f), new(n / 2f, n / 2f)) / (n / 2f);
            int i = (y * n + x) * 4;
            px[i] = px[i + 1] = px[i + 2] = 255;
            px[i + 3] = (byte)Math.Clamp((int)((1.2f - d * 1.2f) * 255), 0, 255);
        }
        return new Texture(new ImageData("soft", n, n, px));
    }

    static Texture Gradient()
    {
        const int w = 50, h = 30;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            // The factors keep each channel inside a byte: at x = 49, y = 29 they give 245, 232,
            // 59 and 244. Alpha starts at 128, so the image is translucent throughout.
            int i = (y * w + x) * 4;
            (px[i], px[i + 1], px[i + 2], px[i + 3]) = ((byte)(x * 5), (byte)(y * 8), (byte)(255 - x * 4), (byte)(128 + y * 4));
        }
        return new Texture(new ImageData("gradient", w, h, px));
    }

    static Texture Checker() => new(new ImageData("checker", 2, 2,
        [250, 200, 40, 255, 40, 90, 220, 255, 40, 90, 220, 255, 250, 200, 40, 255]), FilterMode.Point);

    /// <summary>
    /// One unit wide and centred on the origin, so a stamp's scale is its size in world units and
    /// it turns about its own middle.
    /// </summary>
    static Mesh Square() => new()
    {
        Vertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)],
        Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        Triangles = [0, 1, 2, 0, 2, 3],
    };

    /// <summary>Strokes, an eraser, a pattern, a clear, scaled copies and a capture through a paint surface.</summary>
    static Result Paint(World world)
    {
        var dev = world.Graphics.Device;
        var camGo = world.CreateObject("Render Camera");
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.OrthographicSize = 5;
        cam.Enabled = false;
        dev.SetCamera(cam);

        var layer = dev.CreateRenderTexture(256, 192);
        dev.Active = layer;
        dev.Clear(Color.Clear);
        var mesh = Square();
        var brush = Material.Create(Shader.BrushName);
        brush.SetTexture("_BrushTex", SoftBrush());
        // Colour and blend operation stay on the shared material, so each call sets both before
        // binding the pass. The draw lands in dev.Active.
        void Stamp(Material m, float x, float y, float s, float degrees, Color c, int op)
        {
            m.SetColor("_BrushColor", c);
            m.SetInt("_BlendOp", op);
            // System.Numerics multiplies row vectors, so the quad is scaled, then turned, then
            // moved. The factor is the 640 x 400 screen's aspect over the 256 x 192 layer's, about
            // 1.2: s = 1.5 makes a quad 1.8 wide and 1.5 high.
            var trs = Matrix4x4.CreateScale(s * 1.6f / 1.333f, s, 1) * Matrix4x4.CreateRotationZ(degrees * MathF.PI / 180)
                * Matrix4x4.CreateTranslation(x, y, 5);
            dev.SetPass(m, 0);
            dev.DrawMeshNow(mesh, trs);
        }
        for (int i = 0; i < 24; i++) Stamp(brush, -5 + i * 0.4f, MathF.Sin(i * 0.3f) * 2, 1.5f, 0, new Color(0.9f, 0.2f, 0.1f), Shader.BlendAdd);
        for (int i = 0; i < 12; i++) Stamp(brush, -2 + i * 0.3f, 1 - i * 0.25f, 2.2f, i * 15, new Color(0.1f, 0.3f, 0.9f, 0.6f), Shader.BlendAdd);
        // The eraser runs from x = -3 to 0.5 and crosses both strokes above, so it has paint to
        // subtract from.
        for (int i = 0; i < 8; i++) Stamp(brush, -3 + i * 0.5f, -0.5f, 1.2f, 0, new Color(0, 0, 0, 1), Shader.BlendReverseSubtract);

        var pattern = Material.Create(Shader.PatternName);
        pattern.SetTexture("_BrushTex", Checker());
        pattern.SetFloat("_PatternScale", 6);
        pattern.SetVector("_BrushScale", new Vector4(1, 1.6f / 1.333f, 0, 0));
        Stamp(pattern, 3.5f, 2.5f, 2.5f, 30, Color.White, Shader.BlendAdd);

        // The stamp path allocates nothing once warm. (Not compared: fifty faint stamps round to 8 bits fifty times,
        // and GPUs round blends their own way, so such a pile drifts apart by a few levels.)
        var scratch = dev.CreateRenderTexture(64, 64);
        dev.Active = scratch;
        // The strokes above have already warmed this path, and the scratch target is created
        // before the count starts, so only stamping is measured. The operation alternates between
        // 0 and 2 to include switching the blend.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) Stamp(brush, 4, -3, 1, i, new Color(0.2f, 0.8f, 0.3f, 0.05f), i % 2 * 2);
        long stampBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Figures for the closing note, not checked: CPU time of a stamp and of an undo snapshot of a 1024 x 1024 layer.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 1000; i++) Stamp(brush, 4, -3, 1, i, new Color(0.2f, 0.8f, 0.3f, 0.05f), Shader.BlendAdd);
        double stampMs = clock.Elapsed.TotalMilliseconds / 1000;
        var big = dev.CreateRenderTexture(1024, 1024);
        clock.Restart();
        for (int i = 0; i < 10; i++) dev.Duplicate(big).Release();
        Timing = $"{dev.Backend.Name}: {stampMs:F4} ms a stamp, {clock.Elapsed.TotalMilliseconds / 10:F2} ms a 1024x1024 snapshot";
        big.Release();
        scratch.Release();
        dev.Active = layer;
        Stamp(brush, 4, -3, 0.8f, 0, new Color(0.2f, 0.8f, 0.3f), Shader.BlendAdd);

        var copy = dev.CreateRenderTexture(layer.Descriptor);
        dev.Active = copy;
        dev.Clear(new Color(0.3f, 0.5f, 0.7f, 1));
        dev.Blit(Gradient(), copy);                       // scaled up, replacing the clear
        Stamp(brush, 0, 0, 3, 0, new Color(1, 1, 1, 0.5f), Shader.BlendAdd);
        // A round trip that should leave the layer unchanged; a device that loses something in
        // either step shows up in the layer comparison.
        var snapshot = dev.Duplicate(layer);
        dev.CopyTexture(snapshot, layer);

        // A picture with the layer as its paint, captured by a camera into a target of its own.
        world.Layers.Define(8, "ColorObject");
        var sprite = world.CreateObject<SpriteRenderer>("picture");
        sprite.GameObject.Layer = 8;
        sprite.Sprite = new Sprite("picture", Gradient(), pixelsPerUnit: 10); // 5 x 3 units
        var surface = Material.Create(Shader.PaintSurfaceName);
        surface.MainTexture = sprite.Sprite.Texture;
        surface.SetTexture("_OverlayTex", layer);
        sprite.Material = surface;
        var capCam = world.CreateObject("TempScreenshotCamera").AddComponent<Camera>();
        // Disabled because it is rendered by hand with Render below. The mask limits it to layer
        // 8, and the half-unit shift puts the picture off centre, so a sideways flip would show.
        capCam.Enabled = false;
        capCam.OrthographicSize = 2;
        capCam.BackgroundColor = Color.Clear;
        capCam.CullingMask = world.Layers.GetMask("ColorObject");
        capCam.Transform.Position = new Vector3(-0.5f, 0, -10);
        var shot = dev.CreateRenderTexture(160, 128);
        capCam.TargetTexture = shot;
        capCam.Render();

        // ReadPixels reads the active target, so each texture is made active first. The layer also
        // goes through PNG encoding and decoding, which brings that path into the comparison.
        dev.Active = layer;
        var a = ImageData.Decode("layer", dev.ReadPixels(0, 0, layer.Width, layer.Height).EncodePng());
        dev.Active = copy;
        var b = dev.ReadPixels(0, 0, copy.Width, copy.Height);
        dev.Active = shot;
        var c = dev.ReadPixels(0, 0, shot.Width, shot.Height);
        return new Result(a, b, c, stampBytes)
        {
            LateStamp = () =>
            {
                // Frames have been rendered by the time this runs, so target and camera are set
                // again rather than assumed. The layer was already read back, so this stamp can
                // show only in the screen image.
                dev.Active = layer;
                dev.SetCamera(cam);
                Stamp(brush, -4, -3, 2, 0, new Color(1, 0.8f, 0), Shader.BlendAdd);
            },
        };
    }

    /// <summary>The painted picture on screen, through the main camera, as a screenshot.</summary>
    static ImageData Screenshot(TestWorld t, Result painted)
    {
        t.World.AddSystem(FrameStage.AfterRender, new AfterRender(painted.LateStamp));
        var go = t.World.CreateObject("Main Camera");
        go.Tag = Camera.MainCameraTag;
        go.Transform.Position = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.OrthographicSize = 2;
        cam.BackgroundColor = new Color(0.1f, 0.1f, 0.2f);
        // The late stamp is painted after the first frame's rendering, so at least one more frame
        // is needed before it can appear in the picture.
        t.Frames(3);
        var file = Path.Combine(t.Paths.PersistentDataPath, "screen.png");
        Assert.True(t.World.Backend.TrySaveScreenshot(file, out var error), error);
        return ImageData.Load(file);
    }

    [WindowFact]
    public void Painting_on_the_GPU_matches_the_headless_device()
    {
        Result cpu, gpu;
        using (var t = new TestWorld(new HeadlessBackend(Width, Height)))
        {
            cpu = Paint(t.World);
            output.WriteLine(Timing);
            cpu.Screen = Screenshot(t, cpu);
        }
        Assert.True(LaunchOptions.TryParse(["--screen", $"{Width}x{Height}"], out var options, out var error), error);
        using (var window = new RaylibWindow(options, new EngineLog(), hidden: true, frameCap: false))
        using (var t = new TestWorld(window))
        {
            gpu = Paint(t.World);
            gpu.Screen = Screenshot(t, gpu); // painting between frames must leave the window's own drawing alone
        }

        output.WriteLine(Timing);
        Assert.Equal(0, cpu.StampBytes);
        Assert.Equal(0, gpu.StampBytes);
        Compare("layer", cpu.Layer, gpu.Layer);
        Compare("copy", cpu.Copy, gpu.Copy);
        Compare("capture", cpu.Capture, gpu.Capture);
        Compare("screen", cpu.Screen!, gpu.Screen!);
    }

    void Compare(string what, ImageData cpu, ImageData gpu)
    {
        Assert.Equal((cpu.Width, cpu.Height), (gpu.Width, gpu.Height));
        int off = 0, worst = 0, painted = 0;
        for (int i = 0; i < cpu.Pixels.Length; i += 4)
        {
            int d = 0;
            // A pixel is judged by its worst channel: off by 4 passes, off by 5 counts once,
            // however many channels differ.
            for (int k = 0; k < 4; k++) d = Math.Max(d, Math.Abs(cpu.Pixels[i + k] - gpu.Pixels[i + k]));
            worst = Math.Max(worst, d);
            if (d > ChannelTolerance) off++;
            if (cpu.Pixels[i + 3] > 0) painted++;
        }
        int total = cpu.Pixels.Length / 4;
        output.WriteLine($"{what}: {off} of {total} pixels differ by more than {ChannelTolerance}, worst {worst}, {painted} painted");
        var dir = Path.Combine(Path.GetTempPath(), "quillby-painting");
        Directory.CreateDirectory(dir);
        // Written before the asserts below, so a failed comparison leaves both images to look at.
        File.WriteAllBytes(Path.Combine(dir, $"{what}-cpu.png"), cpu.EncodePng());
        File.WriteAllBytes(Path.Combine(dir, $"{what}-gpu.png"), gpu.EncodePng());
        // Two blank images would match perfectly, so the CPU image must have alpha in more than a
        // tenth of its pixels, for the layer at least 4916 of 49152.
        Assert.True(painted > total / 10, $"{what}: the scenario painted almost nothing ({painted} pixels)");
        // For the layer this allows 245 pixels beyond the tolerance.
        Assert.True(off <= total * OffPixelShare, $"{what}: {off} of {total} pixels differ by more than {ChannelTolerance} (worst {worst})");
    }
}
