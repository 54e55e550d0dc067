/*
 * Plays the word game in a real window while a synthetic pointer drags one letter in a circle, and
 * reports how long each frame took. Run loads the game scene, waits until letters can be dragged,
 * presses on the last one, then moves the pointer before each frame. TimedBackend wraps the window
 * and adds its Render and EndFrame time to WindowMs, which Run zeroes before each frame and
 * subtracts afterwards. What remains is charged to game and engine.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Diagnostics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Input;
using Engine.RaylibBackend;
using Engine.Storage;
using Engine.Timing;
using Quillby;
using Quillby.Scenes;

namespace Bench;

/// <summary>
/// The word game in the real window with a letter dragged round and round: each frame's time split into the game and
/// engine (everything up to the finished draw list) and the window's drawing and presenting, which a GPU would take.
/// </summary>
public static class WindowPlayBenchmarks
{
    public const string Command = "play-window";
    const double BudgetMs = 2;

    public static int Run(string[] args)
    {
        // Returns 0 here, so a machine with no display counts as a skip, not a failure.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("play-window skipped: it opens a window and DISPLAY is empty (run it under Xvfb)");
            return 0;
        }
        // The frame count is read only from the first argument; with "--screen" in that place the
        // parse fails and 600 is used.
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 600;
        var root = Directory.CreateTempSubdirectory("quillby-bench-");
        var log = new EngineLog();
        try
        {
            // A phone's screen by default; --screen WxH for another.
            int at0 = Array.IndexOf(args, "--screen");
            string screen = at0 >= 0 && at0 + 1 < args.Length ? args[at0 + 1] : "2400x1080";
            if (!LaunchOptions.TryParse(["--screen", screen], out var options, out var error)) throw new ArgumentException(error);
            var timed = new TimedBackend(new RaylibWindow(options, log, frameCap: false));
            // Settings and saves go to the temporary folder, and the fixed seed keeps random
            // choices the same from run to run.
            using var world = new World(log, new DataPaths(Quillby.QuillbyApp.Identity, Path.Combine(root.FullName, "data"), ShellAssets.Path), timed, seed: 1);
            StaticState.ResetAll();
            BuildList.Register(world);
            // The word is chosen through static fields, so they are set after ResetAll and before
            // the scene loads.
            SelectionScreenHandler.currentCategory = "Animals";
            SubSelectionControl.selectedItem = "cat";
            world.Scenes.Load(SceneNames.GamePlay);
            // Frames run uncapped but the game keeps real time: wait for the letters by the clock, not by frames.
            var ready = Stopwatch.StartNew();
            while (!GameHandler.check && ready.Elapsed < TimeSpan.FromSeconds(20)) world.RunFrame();
            // Timing a scene with nothing to drag would give meaningless figures, so the run stops
            // here once the 20 seconds are up.
            if (!GameHandler.check) throw new InvalidOperationException("the letters never became draggable");
            for (var settle = Stopwatch.StartNew(); settle.Elapsed < TimeSpan.FromSeconds(1);) world.RunFrame();

            var letter = GameHandler.Instance!.LetterList[^1];
            // Pointer input is in screen coordinates, so the letter's world position is projected
            // first and its depth dropped.
            var at = world.Graphics.MainCamera!.WorldToScreenPoint(letter.Transform.Position);
            var start = new Vector2(at.X, at.Y);
            world.Input.Inject(new PointerInput(PointerEventKind.Down, start));
            for (int i = 0; i < 5; i++) world.RunFrame(); // picked up before it moves
            // A small circle below the row of shadows, so the letter is never placed.
            float radius = 0.08f * world.Input.ScreenHeight;
            var total = new double[frames];
            var game = new double[frames];
            // At 0.05 radians a frame a lap takes about 126 frames, so the 130 unrecorded ones
            // cover a full circle.
            for (int i = 0; i < frames + 130; i++)
            {
                var a = i * 0.05f;
                world.Input.Inject(new PointerInput(PointerEventKind.Move, start + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius));
                timed.WindowMs = 0;
                var t0 = Stopwatch.GetTimestamp();
                world.RunFrame();
                var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (i < 130) continue; // a lap of warm-up
                total[i - 130] = ms;
                // A 5 ms frame with 3.2 ms spent in the window leaves 1.8 ms for game and engine.
                game[i - 130] = ms - timed.WindowMs;
            }
            // The arrays are sorted separately, so afterwards the same index no longer means the
            // same frame in both.
            Array.Sort(total);
            Array.Sort(game);
            // Picks a value from a sorted array: with 600 frames, 0.99 gives index 594. The Min
            // keeps a q of 1 inside the array.
            double P(double[] v, double q) => v[Math.Min(v.Length - 1, (int)(q * v.Length))];
            Console.WriteLine($"word game \"cat\" in the window at {screen}, a letter dragged, {frames} frames, no frame cap");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  game and engine: p50 {P(game, 0.5):0.000} ms, p99 {P(game, 0.99):0.000} ms, max {game[^1]:0.000} ms"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  whole frame with drawing and presenting: p50 {P(total, 0.5):0.000} ms, p99 {P(total, 0.99):0.000} ms"));
            // The verdict is only printed; a missed goal still returns 0.
            Console.WriteLine(P(game, 0.99) < BudgetMs ? $"goal met: game and engine under {BudgetMs} ms a frame" : $"goal NOT met: {BudgetMs} ms");
            if (letter.GetComponent<TouchHandler>()!.up) Console.WriteLine("  (the letter was dropped during the run)");
            return 0;
        }
        finally
        {
            // The world is declared inside the try, so it is disposed before the log it writes to
            // and the folder holding its data.
            log.Dispose();
            root.Delete(recursive: true);
        }
    }

    /// <summary>The window, with the time spent drawing and presenting counted apart.</summary>
    sealed class TimedBackend(IBackend inner) : IBackend
    {
        /// <summary>
        /// Grows with each timed call until the caller zeroes it.
        /// </summary>
        public double WindowMs;

        public string Name => inner.Name;
        public IFrameTimer Timer => inner.Timer;
        public IInputDevice Input => inner.Input;
        public IAudioOutput Audio => inner.Audio;
        public bool CloseRequested => inner.CloseRequested;

        public void Render(World world, DrawList frame) => WindowMs += Time(() => inner.Render(world, frame));

        public void EndFrame() => WindowMs += Time(inner.EndFrame);

        public bool TrySaveScreenshot(string path, out string? error) => inner.TrySaveScreenshot(path, out error);

        public void Attach(World world) => inner.Attach(world);

        /// <summary>
        /// Passed on untimed, so its cost lands in the game and engine share.
        /// </summary>
        public void BeginScene() => inner.BeginScene();

        public void Dispose() => inner.Dispose();

        static double Time(Action a)
        {
            var t0 = Stopwatch.GetTimestamp();
            a();
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
    }
}
