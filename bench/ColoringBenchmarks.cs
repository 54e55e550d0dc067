using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Diagnostics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Input;
using Engine.RaylibBackend;
using Engine.Storage;
using Quillby;
using Quillby.Scenes;
using SpriteColoring;

namespace Bench;

/// <summary>
/// The coloring screen's costs: one brush stamp's CPU time, one undo snapshot of a 1024 x 1024 layer, both on the
/// headless CPU device and on the window's GPU, and a continuous stroke at 3,000 pixels a second in the window.
/// </summary>
public static class ColoringBenchmarks
{
    public const string Command = "coloring";
    const int Stamps = 4000, Snapshots = 60;

    public static int Run(string[] args)
    {
        Console.WriteLine("coloring: brush stamps, undo snapshots and a stroke");
        Measure("headless (CPU pixel buffers)", log => new HeadlessBackend(2400, 1080), stroke: false);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("window skipped: DISPLAY is empty (run it under Xvfb or on a desktop)");
            return 0;
        }
        // --screen WxH: a size where the software renderer keeps the frame cap shows what a stroke adds to a held rate.
        int at = Array.IndexOf(args, "--screen");
        string screen = at >= 0 && at + 1 < args.Length ? args[at + 1] : "2400x1080";
        Measure($"window (GPU) at {screen}", log =>
        {
            if (!LaunchOptions.TryParse(["--screen", screen], out var options, out var error)) throw new ArgumentException(error);
            return new RaylibWindow(options, log, frameCap: true);
        }, stroke: true);
        return 0;
    }

    static void Measure(string name, Func<EngineLog, IBackend> backend, bool stroke)
    {
        var root = Directory.CreateTempSubdirectory("quillby-bench-");
        var log = new EngineLog();
        try
        {
            using var world = new World(log, new DataPaths(Quillby.QuillbyApp.Identity, Path.Combine(root.FullName, "data"), ShellAssets.Path), backend(log), seed: 1);
            StaticState.ResetAll();
            BuildList.Register(world);
            world.Scenes.Load(ColoringScene.SceneName);
            for (int i = 0; i < 10; i++) world.RunFrame();

            var device = world.Graphics.Device;
            // The picture the screen opens on.
            var apple = world.FindObjectOfType<ColoringScreenHandler>()!.ShownPicture!;
            var rendering = world.FindObjectOfType<RenderingController>()!;
            var camera = rendering.GetComponent<Camera>()!;
            var brush = world.FindObjectOfType<BrushController>()!;
            brush.SetBrushType(BrushType.Stroke);

            // One stamp: the calls the frame procedure makes for each queued point.
            var previous = device.Active;
            device.Active = apple.Buffer;
            device.SetCamera(camera);
            var scale = new Vector3(brush.brushScale * 0.075f, brush.brushScale * 0.075f, 0.075f);
            for (int i = 0; i < 200; i++) rendering.DrawBrush(new Vector3(0, 0, 1), scale);
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < Stamps; i++)
                rendering.DrawBrush(new Vector3(MathF.Cos(i * 0.01f) * 0.8f, MathF.Sin(i * 0.013f) * 0.8f, 1), scale);
            double stampMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / Stamps;
            long stampBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            device.Active = previous;

            // One undo snapshot of a 1024 x 1024 layer: a copy on the device, nothing read back.
            var layer = device.CreateRenderTexture(1024, 1024);
            for (int i = 0; i < 5; i++) device.Duplicate(layer).Release();
            var times = new double[Snapshots];
            for (int i = 0; i < Snapshots; i++)
            {
                var s0 = Stopwatch.GetTimestamp();
                var copy = device.Duplicate(layer);
                times[i] = Stopwatch.GetElapsedTime(s0).TotalMilliseconds;
                copy.Release();
            }
            layer.Release();
            Array.Sort(times);

            Console.WriteLine(name);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  a brush stamp: {stampMs:0.0000} ms of CPU ({Stamps} stamps, {stampBytes} bytes allocated in all)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  an undo snapshot of 1024 x 1024: median {times[Snapshots / 2]:0.000} ms, max {times[^1]:0.000} ms; {1024 * 1024 * 4 / (1024 * 1024)} MiB a record"));

            if (stroke) Stroke(world, apple);
        }
        finally
        {
            log.Dispose();
            root.Delete(recursive: true);
        }
    }

    /// <summary>A press on the picture and a circle drawn round its middle at 3,000 pixels a second, with steps of 4 pixels.</summary>
    static void Stroke(World world, Paintable apple)
    {
        // The same screen with nothing painted, for the frame rate the window keeps anyway.
        var idle = new double[300];
        for (int i = 0; i < idle.Length; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            world.RunFrame();
            idle[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(idle);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  the screen still, {idle.Length} frames: p50 {idle[idle.Length / 2]:0.00} ms, p99 {idle[(int)(idle.Length * 0.99)]:0.00} ms a frame, {Late(idle)} late"));

        var main = world.Graphics.MainCamera!;
        var at = main.WorldToScreenPoint(apple.Transform.Position);
        var centre = new Vector2(at.X, at.Y);
        const float radius = 120, speed = 3000;
        world.Input.Inject(new PointerInput(PointerEventKind.Down, centre + new Vector2(radius, 0)));
        world.RunFrame();
        const int frames = 600;
        var ms = new double[frames];
        double angle = 0;
        var last = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            var now = Stopwatch.GetTimestamp();
            double dt = Stopwatch.GetElapsedTime(last, now).TotalSeconds;
            last = now;
            angle += speed * dt / radius;
            world.Input.Inject(new PointerInput(PointerEventKind.Move, centre + new Vector2(MathF.Cos((float)angle), MathF.Sin((float)angle)) * radius));
            var t0 = Stopwatch.GetTimestamp();
            world.RunFrame();
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        world.Input.Inject(new PointerInput(PointerEventKind.Up, centre));
        world.RunFrame();
        Array.Sort(ms);
        double P(double q) => ms[Math.Min(frames - 1, (int)(q * frames))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  a stroke at {speed} px/s, steps 4, {frames} frames at the window's frame cap: p50 {P(0.5):0.00} ms, p99 {P(0.99):0.00} ms, max {ms[^1]:0.00} ms a frame, {Late(ms)} late"));
    }

    /// <summary>Frames that missed a 60 Hz display's next refresh (a tenth of a frame allowed for the clock's jitter).</summary>
    static string Late(double[] frames) =>
        string.Create(CultureInfo.InvariantCulture, $"{frames.Count(f => f > 1000.0 / 60 * 1.1) * 100.0 / frames.Length:0.0} %");
}
