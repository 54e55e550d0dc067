using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Input;
using Quillby.Scenes;

namespace Bench;

/// <summary>
/// The games as a hand plays them, headless: the main thread's time per frame (game and engine, no drawing) and the
/// bytes it allocates per frame, while a letter or a word is dragged round and round and while nothing is held.
/// </summary>
public static class PlayBenchmarks
{
    public const string Command = "play";
    const int Frames = 1200;
    const double BudgetMs = 2;
    const float Step = 0.05f; // radians a frame: a lap in about two seconds
    static readonly int Lap = (int)MathF.Ceiling(2 * MathF.PI / Step);

    public static int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : Frames;
        bool guard = args.Contains("--guard");
        Console.WriteLine($"the games headless, {frames} frames each after warm-up; main-thread ms per frame and bytes allocated per frame");
        Console.WriteLine($"{"case",-34} {"p50",7} {"p99",7} {"max",7} {"bytes/frame",12} {"gen2",5}");
        var ok = true;
        var samples = new List<Sample>();
        foreach (var item in new[] { "cat", "tractor" })
        {
            ok &= Report($"word game {item}, idle", Keep(WordGame(item, frames, drag: false)));
            ok &= Report($"word game {item}, a letter dragged", Keep(WordGame(item, frames, drag: true)));
        }
        ok &= Report("sentence game cat, idle", Keep(SentenceGame(frames, drag: false)));
        ok &= Report("sentence game cat, a word dragged", Keep(SentenceGame(frames, drag: true)));
        Console.WriteLine(ok ? $"goal met: under {BudgetMs} ms a frame, nothing allocated and no full collection in steady play"
            : $"goal NOT met: {BudgetMs} ms a frame, or bytes allocated or a full collection in steady play");
        if (!guard) return 0;
        // Twice the time budget, so noise never fails a build; allocation does not depend on the machine, so none.
        bool gross = samples.Any(x => Percentile(x.Ms.Order().ToArray(), 0.99) >= 2 * BudgetMs)
            || samples.Any(x => x.Bytes.Any(b => b != 0) || x.FullCollections > 0);
        Console.WriteLine(gross ? $"GUARD FAILED: a frame took {2 * BudgetMs} ms or more at p99, or steady play allocated or collected in full"
            : $"guard passed: p99 under {2 * BudgetMs} ms a frame, nothing allocated, no full collection");
        return gross ? 1 : 0;

        Sample Keep(Sample s)
        {
            samples.Add(s);
            return s;
        }
    }

    static double Percentile(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

    record Sample(double[] Ms, long[] Bytes, int FullCollections);

    static bool Report(string name, Sample s)
    {
        var ms = s.Ms.Order().ToArray();
        double P(double q) => Percentile(ms, q);
        var bytes = s.Bytes.Average();
        var allocating = s.Bytes.Count(b => b != 0);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-34} {P(0.5),7:0.000} {P(0.99),7:0.000} {ms[^1],7:0.000} {bytes,12:0.0} {s.FullCollections,5}{(allocating > 0 ? $"  ({allocating} frames allocate, the first {s.Bytes.First(b => b != 0)} bytes at frame {Array.FindIndex(s.Bytes, b => b != 0)})" : "")}"));
        return P(0.99) < BudgetMs && s.Bytes.All(b => b == 0) && s.FullCollections == 0;
    }

    static Sample SentenceGame(int frames, bool drag)
    {
        using var shell = new ShellWorld();
        var world = shell.World;
        SelectionScreenHandler.currentCategory = "Animals";
        SubSelectionControl.selectedItem = "cat";
        VideoDatabaseFinal.currentVideoClip = world.Resources.Load<Engine.Video.VideoClip>("Videos/cat");
        world.Scenes.Load(SceneNames.VideoPlay);
        shell.Frames(180); // the words have come in and hover; code compiled
        var word = world.Find("FloatingText/bed/rig/bed")!;
        word.GetComponent<Engine.UI.RectTransform>()!.TryGetScreenRect(out var rect);
        return Measure(shell, rect.Center, frames, drag, radius: 60);
    }

    static Sample WordGame(string item, int frames, bool drag)
    {
        using var shell = new ShellWorld();
        var world = shell.World;
        SelectionScreenHandler.currentCategory = item == "cat" ? "Animals" : "Vehicles";
        SubSelectionControl.selectedItem = item;
        world.Scenes.Load(SceneNames.GamePlay);
        shell.FramesUntil(() => GameHandler.check, "the letters to become draggable");
        shell.Frames(120); // warm-up: tweens settled, code compiled

        var cam = world.Graphics.MainCamera!;
        // The last letter: never the next one to place, so it stays in the hand for the whole run.
        var letter = GameHandler.Instance!.LetterList[^1];
        var at = cam.WorldToScreenPoint(letter.Transform.Position);
        var sample = Measure(shell, new Vector2(at.X, at.Y), frames, drag, radius: 120);
        if (drag && letter.GetComponent<TouchHandler>()!.up) Console.WriteLine("  (the letter was dropped during the run)");
        return sample;
    }

    /// <summary>Frames with the pointer held at <paramref name="start"/> and circling it, or left alone.</summary>
    static Sample Measure(ShellWorld shell, Vector2 start, int frames, bool drag, float radius)
    {
        var world = shell.World;
        if (drag)
        {
            world.Input.Inject(new PointerInput(PointerEventKind.Down, start));
            shell.Frames(5);
        }
        // One lap of warm-up: the first contacts grow the physics engine's pair tables once.
        for (int i = 0; drag && i < Lap; i++)
        {
            var a = i * Step;
            world.Input.Inject(new PointerInput(PointerEventKind.Move, start + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius));
            world.RunFrame();
        }
        var ms = new double[frames];
        var bytes = new long[frames];
        int gen2 = GC.CollectionCount(2);
        for (int i = 0; i < frames; i++)
        {
            if (drag)
            {
                // Round and round below the row, so no shadow is reached.
                var a = i * Step;
                world.Input.Inject(new PointerInput(PointerEventKind.Move, start + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius));
            }
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            world.RunFrame();
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - b0;
        }
        return new Sample(ms, bytes, GC.CollectionCount(2) - gen2);
    }
}
