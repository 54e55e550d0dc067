using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Diagnostics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.RaylibBackend;
using Engine.Storage;
using Engine.UI;
using Raylib_cs;
using StbImageSharp;
using EngineColor = Engine.Graphics.Color;
using RaylibColor = Raylib_cs.Color;

namespace Bench;

/// <summary>
/// Frame time of the engine drawing sprites and text through its raylib window, against a bare raylib loop drawing the
/// same textures and strings at the same places, side by side in one run. Plain timing: BenchmarkDotNet and a GL
/// window don't mix. `--pictures DIR` keeps both sides' pictures.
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

    // 200 short words on an overlay canvas; on the bare side as many DrawTextEx calls in the same font file.
    const int StringCount = 200;
    static readonly int[] EmSizes = [32, 40, 48];
    const float BoxWidth = 260, BoxHeight = 70; // room for the longest word at the largest size

    public static int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("draw benchmark skipped: it opens a window and DISPLAY is empty (run it under Xvfb, e.g. " +
                "`Xvfb :99 & DISPLAY=:99 dotnet run -c Release --project bench -- draw`)");
            return 0;
        }

        string? keep = null;
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--pictures" && i + 1 < args.Length) keep = Path.GetFullPath(args[++i]);

        var root = Directory.CreateTempSubdirectory("quillby-bench-");
        var log = new EngineLog();
        try
        {
            LaunchOptions.TryParse(["--screen", $"{Width}x{Height}"], out var options, out _);
            var window = new RaylibWindow(options, log, frameCap: false);
            using var world = new World(log, new DataPaths(Quillby.QuillbyApp.Identity, Path.Combine(root.FullName, "data"), Path.Combine(root.FullName, "assets")),
                window, seed: 1);
            var layout = Layout.Make(new Random(1));
            layout.Build(world);
            using var bare = new BareLoop(layout);

            for (int i = 0; i < WarmupFrames; i++)
            {
                world.RunFrame();
                bare.Frame();
            }
            ComparePictures(world, bare, layout, keep ?? root.FullName, keep != null);

            var full = Measure(world, bare, layout, clipped: false);
            Console.WriteLine($"{SpriteCount} sprites ({TextureCount} textures) and {StringCount} strings " +
                $"({string.Join("/", EmSizes)} px em) at {Width}x{Height}, no frame cap, " +
                $"{FramesPerRound * Rounds} frames a side in {Rounds} alternating rounds");
            full.Print();
            Console.WriteLine($"  ratio {full.Ratio:0.000} (goal at most {Target}) -> {(full.Ratio <= Target ? "met" : "NOT met")}");

            // Without a GPU the rasteriser's fill dominates both sides. Drawing through a 1x1 scissor keeps every
            // call, vertex and state change but drops the pixels: what is left is the CPU cost a real GPU would expose.
            var cpu = Measure(world, bare, layout, clipped: true);
            Console.WriteLine("the same frames drawn through a 1x1 scissor (the pixels' cost taken out):");
            cpu.Print();
            Console.WriteLine($"  ratio {cpu.Ratio:0.000}");
            return 0;
        }
        finally
        {
            log.Dispose();
            root.Delete(recursive: true);
        }
    }

    sealed record Stats(List<double> Engine, List<double> Bare, List<double> Build, List<double> Canvas,
        List<double> Render, List<double> Show, List<double> BareDraw, List<double> BareShow)
    {
        public double Ratio => Median(Engine) / Median(Bare);

        public void Print()
        {
            Console.WriteLine($"  engine (RaylibWindow) median {Median(Engine):0.000} ms   p90 {Percentile(Engine, 0.9):0.000} ms");
            Console.WriteLine($"  bare raylib loop      median {Median(Bare):0.000} ms   p90 {Percentile(Bare, 0.9):0.000} ms");
            Console.WriteLine($"  engine split: building the draw list {Median(Build):0.000} ms (of which the canvas's " +
                $"{StringCount} texts {Median(Canvas):0.000} ms), playing it into the frame {Median(Render):0.000} ms, " +
                $"showing the frame {Median(Show):0.000} ms");
            Console.WriteLine($"  bare split:   drawing into the frame {Median(BareDraw):0.000} ms, showing it {Median(BareShow):0.000} ms");
        }
    }

    static Stats Measure(World world, BareLoop bare, Layout layout, bool clipped)
    {
        var stats = new Stats([], [], [], [], [], [], [], []);
        var canvas = (IOverlayDrawable)layout.Canvas!;
        // The scissor outlives the targets' begin and end calls, so it clips every draw and clear of both sides.
        if (clipped) Raylib.BeginScissorMode(0, 0, 1, 1);
        try
        {
            for (int i = 0; i < 10; i++)
            {
                world.RunFrame();
                bare.Frame();
            }
            for (int round = 0; round < Rounds; round++)
            {
                for (int i = 0; i < FramesPerRound; i++) stats.Engine.Add(Time(world.RunFrame));
                for (int i = 0; i < FramesPerRound; i++) stats.Bare.Add(Time(bare.Frame));
                // Where the frames go, timed step by step outside them. GL queues and the rasteriser draws when a
                // batch is flushed, so each step's time includes the pixels it caused.
                for (int i = 0; i < 10; i++)
                {
                    stats.Build.Add(Time(() => world.Graphics.BuildFrame()));
                    stats.Canvas.Add(Time(() => canvas.Draw(world.Graphics.Frame)));
                    var list = world.Graphics.BuildFrame();
                    stats.Render.Add(Time(() => world.Backend.Render(world, list)));
                    stats.Show.Add(Time(world.Backend.EndFrame));
                    stats.BareDraw.Add(Time(bare.Draw));
                    stats.BareShow.Add(Time(bare.Show));
                }
            }
        }
        finally
        {
            if (clipped) Raylib.EndScissorMode();
        }
        return stats;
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

    // Both sides must draw the same picture, or the comparison means nothing. Words are placed alike but rasterised
    // by two different bakers (and raylib does not kern), so their edges differ; away from the words nothing may.
    static void ComparePictures(World world, BareLoop bare, Layout layout, string dir, bool keep)
    {
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "engine.png");
        if (!world.Backend.TrySaveScreenshot(file, out var error)) throw new InvalidOperationException(error);
        var engine = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha).Data;
        var image = Raylib.LoadImageFromTexture(bare.Target.Texture);
        Raylib.ImageFlipVertical(ref image);
        var bareFile = Path.Combine(dir, "bare.png");
        Raylib.ExportImage(image, bareFile);
        Raylib.UnloadImage(image);
        var plain = ImageResult.FromMemory(File.ReadAllBytes(bareFile), ColorComponents.RedGreenBlueAlpha).Data;

        var inWords = new bool[Width * Height]; // rows from the top, as the pictures are
        foreach (var w in layout.Words)
            for (int y = Math.Max(0, Height - (int)w.TopLeft.Y); y < Math.Min(Height, Height - (int)w.TopLeft.Y + (int)BoxHeight); y++)
            for (int x = Math.Max(0, (int)w.TopLeft.X - 4); x < Math.Min(Width, (int)(w.TopLeft.X + BoxWidth)); x++)
                inWords[y * Width + x] = true;
        int same = 0, outside = 0, sameOutside = 0;
        var diff = new byte[engine.Length];
        for (int p = 0, i = 0; i < engine.Length; p++, i += 4)
        {
            bool alike = Math.Abs(engine[i] - plain[i]) <= 2 && Math.Abs(engine[i + 1] - plain[i + 1]) <= 2 && Math.Abs(engine[i + 2] - plain[i + 2]) <= 2;
            if (alike) same++;
            if (!inWords[p])
            {
                outside++;
                if (alike) sameOutside++;
            }
            byte grey = (byte)((engine[i] + engine[i + 1] + engine[i + 2]) / 9);
            (diff[i], diff[i + 1], diff[i + 2], diff[i + 3]) = alike ? (grey, grey, grey, (byte)255) : ((byte)255, (byte)0, (byte)0, (byte)255);
        }
        Console.WriteLine($"pictures agree on {100.0 * same / (Width * Height):0.00} % of pixels, " +
            $"{100.0 * sameOutside / Math.Max(1, outside):0.00} % away from the words");
        if (!keep) return;
        using (var stream = File.Create(Path.Combine(dir, "diff.png")))
            new StbImageWriteSharp.ImageWriter().WritePng(diff, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        Console.WriteLine($"pictures kept in {dir}: engine.png, bare.png, diff.png (red where they differ)");
    }

    /// <summary>
    /// The sprites and words both sides draw: positions in engine screen pixels (origin bottom-left), in drawing order,
    /// the words over the sprites.
    /// </summary>
    sealed class Layout
    {
        public required ImageData[] Images;
        public required (int Texture, Vector2 Centre)[] Sprites;
        public required Word[] Words;

        /// <summary>The engine's canvas, once built.</summary>
        public Canvas? Canvas;

        public static readonly EngineColor Background = new(0.2f, 0.3f, 0.45f);

        static readonly EngineColor[] Inks = [EngineColor.FromBytes(62, 48, 80), EngineColor.White, EngineColor.FromBytes(255, 217, 90)];

        /// <summary>A string with the left end of its first line's top edge: where raylib puts a text's position.</summary>
        public readonly record struct Word(string Text, int Em, Vector2 TopLeft, EngineColor Color);

        public static Layout Make(Random random)
        {
            var images = new ImageData[TextureCount];
            int[] sizes = [24, 32, 48, 64];
            for (int t = 0; t < TextureCount; t++) images[t] = Blob($"blob{t}", sizes[t], random);
            var sprites = new (int, Vector2)[SpriteCount];
            for (int i = 0; i < SpriteCount; i++)
                sprites[i] = (i % TextureCount, new Vector2(random.Next(32, Width - 32), random.Next(32, Height - 32)));
            var words = new Word[StringCount];
            for (int i = 0; i < StringCount; i++)
                words[i] = new Word(ChildWords.All[i % ChildWords.All.Length], EmSizes[i % EmSizes.Length],
                    new Vector2(random.Next(8, Width - (int)BoxWidth), random.Next((int)BoxHeight, Height - 8)), Inks[i % Inks.Length]);
            return new Layout { Images = images, Sprites = sprites, Words = words };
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

            // As the game builds its screens: an overlay canvas scaled against a reference resolution, here the
            // frame's own, so a canvas unit is a pixel and an em of 40 units is rasterised at 40 pixels.
            Canvas = world.CreateObject<Canvas>("Canvas");
            var scaler = Canvas.GameObject.AddComponent<CanvasScaler>();
            scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
            scaler.ReferenceResolution = new Vector2(Width, Height);
            var font = BenchFonts.Regular;
            for (int i = 0; i < Words.Length; i++)
            {
                var w = Words[i];
                var text = world.CreateObject($"Word{i}", Canvas.Transform).AddComponent<Text>();
                text.Font = font;
                text.Value = w.Text;
                text.FontSize = w.Em;
                text.Color = w.Color;
                text.Alignment = TextAnchor.UpperLeft;
                text.WrapMode = HorizontalWrapMode.Overflow;
                text.RaycastTarget = false;
                text.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero,
                    new Vector2(w.TopLeft.X, w.TopLeft.Y - BoxHeight), new Vector2(BoxWidth, BoxHeight));
            }
        }
    }

    /// <summary>What a game written straight on raylib would do each frame to show the same picture.</summary>
    sealed class BareLoop : IDisposable
    {
        readonly Texture2D[] textures;
        readonly (int Texture, Rectangle Dest)[] draws;
        readonly Dictionary<int, Font> fonts = new();
        readonly (string Text, Font Font, Vector2 Position, RaylibColor Color)[] words;

        public BareLoop(Layout layout)
        {
            textures = layout.Images.Select(Upload).ToArray();
            draws = layout.Sprites.Select(s =>
            {
                var img = layout.Images[s.Texture];
                var dest = new Rectangle(s.Centre.X - img.Width / 2f, Height - s.Centre.Y - img.Height / 2f, img.Width, img.Height);
                return (s.Texture, dest);
            }).ToArray();
            // raylib sizes a font by its height from descender to ascender, the engine by its em: the raylib size with
            // the same glyph scale is the ascent plus descent at the engine's pixel size.
            foreach (var em in EmSizes)
            {
                var m = BenchFonts.Regular.GetMetrics(em);
                var font = Raylib.LoadFontEx(BenchFonts.RegularPath, (int)MathF.Round(m.Ascent + m.Descent), null, 0);
                if (!Raylib.IsFontValid(font)) throw new InvalidOperationException($"raylib could not load {BenchFonts.RegularPath}");
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear); // as the engine's atlases
                fonts[em] = font;
            }
            words = layout.Words.Select(w =>
            {
                var (r, g, b, a) = w.Color.ToBytes();
                return (w.Text, fonts[w.Em], new Vector2(w.TopLeft.X, Height - w.TopLeft.Y), new RaylibColor(r, g, b, a));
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
            Draw();
            Show();
        }

        public void Draw()
        {
            var (r, g, b, a) = Layout.Background.ToBytes();
            Raylib.BeginTextureMode(Target);
            Raylib.ClearBackground(new RaylibColor(r, g, b, a));
            foreach (var (t, dest) in draws)
            {
                var tex = textures[t];
                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, Vector2.Zero, 0, RaylibColor.White);
            }
            foreach (var (text, font, position, color) in words) Raylib.DrawTextEx(font, text, position, font.BaseSize, 0, color);
            Raylib.EndTextureMode();
        }

        // Shown the way the window shows its frame: scaled into the window, turned the right way up.
        public void Show()
        {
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
            foreach (var f in fonts.Values) Raylib.UnloadFont(f);
            Raylib.UnloadRenderTexture(Target);
        }
    }
}
