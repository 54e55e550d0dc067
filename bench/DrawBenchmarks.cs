using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Diagnostics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.RaylibBackend;
using Engine.Storage;
using Raylib_cs;
using StbImageSharp;
using EngineColor = Engine.Graphics.Color;
using RaylibColor = Raylib_cs.Color;

namespace Bench;

/// <summary>
/// Frame time of the engine drawing sprites through its raylib window, against a bare raylib loop drawing the same
/// textures at the same places, side by side in one run. Plain timing: BenchmarkDotNet and a GL window don't mix.
/// </summary>
public static class DrawBenchmarks
{
    public const string Command = "draw";

    const int Width = 1280, Height = 800;
    const int SpriteCount = 2000;
    const int TextureCount = 4;
    const int WarmupFrames = 60;
    const int Rounds = 8, FramesPerRound = 60; // alternating, so drift in the machine hits both sides alike
    const double Target = 1.25;

    // Text: the goal also has 200 short strings on both sides. They join here when the engine's text component
    // lands: the engine side as 200 text components, the bare side as 200 DrawTextEx calls in the same font.
    const int StringCount = 200;

    public static int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("draw benchmark skipped: it opens a window and DISPLAY is empty (run it under Xvfb, e.g. " +
                "`Xvfb :99 & DISPLAY=:99 dotnet run -c Release --project bench -- draw`)");
            return 0;
        }

        var root = Directory.CreateTempSubdirectory("quillby-bench-");
        var log = new EngineLog();
        try
        {
            LaunchOptions.TryParse(["--screen", $"{Width}x{Height}"], out var options, out _);
            var window = new RaylibWindow(options, log, frameCap: false);
            using var world = new World(log, new DataPaths(Path.Combine(root.FullName, "data"), Path.Combine(root.FullName, "assets")),
                window, seed: 1);
            var layout = Layout.Make(new Random(1));
            layout.Build(world);
            using var bare = new BareLoop(layout);

            for (int i = 0; i < WarmupFrames; i++)
            {
                world.RunFrame();
                bare.Frame();
            }
            ComparePictures(world, bare, root.FullName);

            var engineTimes = new List<double>();
            var bareTimes = new List<double>();
            var buildTimes = new List<double>();
            for (int round = 0; round < Rounds; round++)
            {
                for (int i = 0; i < FramesPerRound; i++) engineTimes.Add(Time(world.RunFrame));
                for (int i = 0; i < FramesPerRound; i++) bareTimes.Add(Time(bare.Frame));
                // The engine's share that is not drawing: building the draw list (once more, outside the frame).
                for (int i = 0; i < 10; i++) buildTimes.Add(Time(() => world.Graphics.BuildFrame()));
            }

            double engine = Median(engineTimes), plain = Median(bareTimes), ratio = engine / plain;
            Console.WriteLine($"{SpriteCount} sprites ({TextureCount} textures) at {Width}x{Height}, no frame cap, " +
                $"{engineTimes.Count} frames a side in {Rounds} alternating rounds");
            Console.WriteLine($"  engine (RaylibWindow) median {engine:0.000} ms   p90 {Percentile(engineTimes, 0.9):0.000} ms");
            Console.WriteLine($"  bare raylib loop      median {plain:0.000} ms   p90 {Percentile(bareTimes, 0.9):0.000} ms");
            Console.WriteLine($"  of the engine's frame, building the draw list: median {Median(buildTimes):0.000} ms");
            Console.WriteLine($"  ratio {ratio:0.000} (goal at most {Target}) -> {(ratio <= Target ? "met" : "NOT met")}");
            Console.WriteLine($"  text: {StringCount} strings not measured yet (the engine's text component is still being written)");
            return 0;
        }
        finally
        {
            log.Dispose();
            root.Delete(recursive: true);
        }
    }

    static double Time(Action frame)
    {
        long start = Stopwatch.GetTimestamp();
        frame();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    static double Median(List<double> values) => Percentile(values, 0.5);

    static double Percentile(List<double> values, double p)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Round(p * (sorted.Length - 1)), 0, sorted.Length - 1)];
    }

    // Both sides must draw the same picture, or the comparison means nothing.
    static void ComparePictures(World world, BareLoop bare, string dir)
    {
        var file = Path.Combine(dir, "engine.png");
        if (!world.Backend.TrySaveScreenshot(file, out var error)) throw new InvalidOperationException(error);
        var engine = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha).Data;
        var image = Raylib.LoadImageFromTexture(bare.Target.Texture);
        Raylib.ImageFlipVertical(ref image);
        var bareFile = Path.Combine(dir, "bare.png");
        Raylib.ExportImage(image, bareFile);
        Raylib.UnloadImage(image);
        var plain = ImageResult.FromMemory(File.ReadAllBytes(bareFile), ColorComponents.RedGreenBlueAlpha).Data;
        int same = 0;
        for (int i = 0; i < engine.Length; i += 4)
            if (Math.Abs(engine[i] - plain[i]) <= 2 && Math.Abs(engine[i + 1] - plain[i + 1]) <= 2 && Math.Abs(engine[i + 2] - plain[i + 2]) <= 2)
                same++;
        Console.WriteLine($"pictures agree on {100.0 * same / (Width * Height):0.00} % of pixels");
    }

    /// <summary>The sprites both sides draw: positions in engine screen pixels (origin bottom-left), in drawing order.</summary>
    sealed class Layout
    {
        public required ImageData[] Images;
        public required (int Texture, Vector2 Centre)[] Sprites;

        public static readonly EngineColor Background = new(0.2f, 0.3f, 0.45f);

        public static Layout Make(Random random)
        {
            var images = new ImageData[TextureCount];
            int[] sizes = [24, 32, 48, 64];
            for (int t = 0; t < TextureCount; t++) images[t] = Blob($"blob{t}", sizes[t], random);
            var sprites = new (int, Vector2)[SpriteCount];
            for (int i = 0; i < SpriteCount; i++)
                sprites[i] = (i % TextureCount, new Vector2(random.Next(32, Width - 32), random.Next(32, Height - 32)));
            return new Layout { Images = images, Sprites = sprites };
        }

        // A soft-edged disc in a random colour, so blending and filtering work as they do for real sprites.
        static ImageData Blob(string name, int size, Random random)
        {
            var px = new byte[size * size * 4];
            byte r = (byte)random.Next(80, 256), g = (byte)random.Next(80, 256), b = (byte)random.Next(80, 256);
            float radius = size / 2f;
            for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new(x + 0.5f, y + 0.5f), new(radius, radius));
                int i = (y * size + x) * 4;
                (px[i], px[i + 1], px[i + 2]) = (r, g, b);
                px[i + 3] = (byte)(Math.Clamp(radius - d, 0f, 1f) * 255);
            }
            return new ImageData(name, size, size, px);
        }

        public void Build(World world)
        {
            var cam = world.CreateObject("Cam");
            cam.Tag = Camera.MainCameraTag;
            var camera = cam.AddComponent<Camera>();
            camera.OrthographicSize = Height / 200f; // 100 pixels a unit, a texel a pixel
            camera.BackgroundColor = Background;
            var textures = Images.Select(i => new Texture(i)).ToArray();
            var sprites = textures.Select(t => new Sprite(t.Name, t)).ToArray();
            for (int i = 0; i < Sprites.Length; i++)
            {
                var (t, c) = Sprites[i];
                var go = world.CreateObject($"Sprite{i}");
                go.Transform.Position = new Vector3((c.X - Width / 2f) / 100, (c.Y - Height / 2f) / 100, 0);
                go.AddComponent<SpriteRenderer>().Sprite = sprites[t];
            }
        }
    }

    /// <summary>What a game written straight on raylib would do each frame to show the same picture.</summary>
    sealed class BareLoop : IDisposable
    {
        readonly Texture2D[] textures;
        readonly (int Texture, Rectangle Dest)[] draws;

        public BareLoop(Layout layout)
        {
            textures = layout.Images.Select(Upload).ToArray();
            draws = layout.Sprites.Select(s =>
            {
                var img = layout.Images[s.Texture];
                var dest = new Rectangle(s.Centre.X - img.Width / 2f, Height - s.Centre.Y - img.Height / 2f, img.Width, img.Height);
                return (s.Texture, dest);
            }).ToArray();
            Target = Raylib.LoadRenderTexture(Width, Height);
        }

        public RenderTexture2D Target { get; }

        static Texture2D Upload(ImageData image)
        {
            var blank = Raylib.GenImageColor(image.Width, image.Height, RaylibColor.Blank);
            var t = Raylib.LoadTextureFromImage(blank);
            Raylib.UnloadImage(blank);
            Raylib.UpdateTexture(t, image.Pixels);
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(t, TextureWrap.Clamp);
            return t;
        }

        public void Frame()
        {
            var (r, g, b, a) = Layout.Background.ToBytes();
            Raylib.BeginTextureMode(Target);
            Raylib.ClearBackground(new RaylibColor(r, g, b, a));
            foreach (var (t, dest) in draws)
            {
                var tex = textures[t];
                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, Vector2.Zero, 0, RaylibColor.White);
            }
            Raylib.EndTextureMode();

            // Shown the way the window shows its frame: scaled into the window, turned the right way up.
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            var picture = Letterbox.Picture(w, h, Width, Height);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(RaylibColor.Black);
            Raylib.DrawTexturePro(Target.Texture, new Rectangle(0, 0, Width, -Height),
                new Rectangle(picture.X, picture.Y, picture.Width, picture.Height), Vector2.Zero, 0, RaylibColor.White);
            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            foreach (var t in textures) Raylib.UnloadTexture(t);
            Raylib.UnloadRenderTexture(Target);
        }
    }
}
