using System.Diagnostics;
using System.Globalization;
using Quillby.Scenes;

namespace Bench;

/// <summary>
/// The shell's screens loaded behind the curtain, timed by hand in a headless world: from the curtain's LoadAsync to
/// the end of the new scene's first frame. Warm loads go round home, categories, items and word screen many times in
/// one process; cold first loads each come from a fresh process that walks the same way once (and a second time, for
/// the first load with the assets already in memory). The goal is 50 ms a load.
/// `dotnet run -c Release --project bench -- scenes [LOADS] [--cold-runs K]`.
/// </summary>
public static class SceneLoadBenchmarks
{
    public const string Command = "scenes";

    const double GoalMs = 50;
    const int WarmupRounds = 5;
    const string ChildFlag = "--cold-child";

    static readonly string[] Shell = [SceneNames.Home, SceneNames.Selection, SceneNames.SubSelection, SceneNames.GamePlay];

    public static int Run(string[] args)
    {
        if (args.Contains(ChildFlag)) return ColdChild();
        int loads = 50, coldRuns = 5;
        bool guard = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--cold-runs" && i + 1 < args.Length) coldRuns = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--guard") guard = true;
            else if (int.TryParse(args[i], CultureInfo.InvariantCulture, out var n)) loads = n;
            else
            {
                Console.WriteLine($"scenes: unknown argument {args[i]}; usage: -- scenes [LOADS] [--cold-runs K] [--guard]");
                return 2;
            }
        }

        var cold = new List<Dictionary<string, double>>();
        var second = new List<Dictionary<string, double>>();
        var world = new List<Dictionary<string, double>>();
        var startup = new List<Dictionary<string, double>>();
        for (int r = 0; r < coldRuns; r++)
        {
            if (!RunChild(out var c, out var s, out var w, out var up)) return 1;
            cold.Add(c);
            second.Add(s);
            world.Add(w);
            startup.Add(up);
        }

        var warm = Warm(loads);
        Print(loads, coldRuns, warm, cold, world, second, startup);
        // The goal is for loads behind the curtain; the first home screen is the splash's own switch, at the intro's end.
        bool met = Shell.All(s => P(Sorted(warm[s].Select(x => x.Total)), 0.9) < GoalMs)
            && cold.All(c => Shell.Skip(1).All(s => c[s] < GoalMs));
        Console.WriteLine(met
            ? $"goal met: every load behind the curtain (p90 warm, and every cold one) under {GoalMs} ms"
            : $"goal NOT met: a load behind the curtain (p90 warm, or a cold one) takes {GoalMs} ms or more");
        if (!guard) return 0;
        // The guard fails only at twice the goal, so a noisy machine never fails a build.
        bool gross = Shell.Any(s => P(Sorted(warm[s].Select(x => x.Total)), 0.9) >= 2 * GoalMs)
            || cold.Any(c => Shell.Skip(1).Any(s => c[s] >= 2 * GoalMs));
        Console.WriteLine(gross ? $"GUARD FAILED: a scene load took {2 * GoalMs} ms or more" : $"guard passed: every load under {2 * GoalMs} ms");
        return gross ? 1 : 0;
    }

    /// <summary>Round after round through the shell in one world; the first rounds only warm up.</summary>
    static Dictionary<string, List<LoadSample>> Warm(int loads)
    {
        using var shell = new ShellWorld();
        shell.World.Scenes.Load(SceneNames.Home);
        shell.Frames(30);
        var samples = Shell.ToDictionary(s => s, _ => new List<LoadSample>());
        for (int round = 0; round < WarmupRounds + loads; round++)
        {
            // Home comes last: it is reached from the word screen here, and round 0 starts on it.
            foreach (var scene in Shell.Skip(1).Append(SceneNames.Home))
            {
                var sample = shell.ThroughCurtain(scene);
                if (round >= WarmupRounds) samples[scene].Add(sample);
            }
        }
        return samples;
    }

    static void Print(int loads, int coldRuns, Dictionary<string, List<LoadSample>> warm,
        List<Dictionary<string, double>> cold, List<Dictionary<string, double>> world, List<Dictionary<string, double>> second,
        List<Dictionary<string, double>> startup)
    {
        Console.WriteLine($"scene loads, headless, wall ms from the curtain's LoadAsync to the end of the scene's first frame");
        Console.WriteLine($"warm: {loads} loads each after {WarmupRounds} rounds of warm-up; cold, new world and second: median " +
            $"(max) over {coldRuns} fresh processes; the goal is {GoalMs:0} ms");
        Console.WriteLine();
        Console.WriteLine($"{"scene",-24} {"median",7} {"p90",7} {"max",7} | {"wait",5} {"swap",5} {"first",5} | " +
            $"{"cold",15} {"new world",15} {"second",13}");
        foreach (var scene in Shell)
        {
            var totals = Sorted(warm[scene].Select(x => x.Total));
            string Mid(Func<LoadSample, double> f) => P(Sorted(warm[scene].Select(f)), 0.5).ToString("0.00", CultureInfo.InvariantCulture);
            Console.WriteLine($"{scene,-24} {P(totals, 0.5),7:0.00} {P(totals, 0.9),7:0.00} {totals[^1],7:0.00} | " +
                $"{Mid(x => x.Wait),5} {Mid(x => x.Swap),5} {Mid(x => x.First),5} | " +
                $"{MedianMax(cold, scene),15} {MedianMax(world, scene),15} {MedianMax(second, scene),13}");
        }
        Console.WriteLine();
        Console.WriteLine("wait: the old scene's last frame, which an asynchronous load waits for; swap: the old scene destroyed, the");
        Console.WriteLine("settings saved, the new one built with its creation steps; first: its first frame. cold: the first load in a");
        Console.WriteLine("fresh process; new world: the first load in a new world of a process that has run the shell once (code");
        Console.WriteLine("compiled, assets not loaded); second: the next load in the same world. The cold home screen is the splash's");
        Console.WriteLine("own switch to it, without the curtain (swap and first frame only); the others come through the curtain.");
        Console.WriteLine();
        Console.WriteLine($"{"median ms of a first load",-24} {"swap",7} {"first",7} {"assets",7} {"pictures",8} | {"new world: swap",15} {"first",7} {"assets",7}");
        foreach (var scene in Shell)
            Console.WriteLine($"{scene,-24} {Median(cold, scene + ".swap"),7:0.0} {Median(cold, scene + ".first"),7:0.0} " +
                $"{Median(cold, scene + ".assets"),7:0.0} {Median(cold, scene + ".pictures"),8:0} | {Median(world, scene + ".swap"),15:0.0} {Median(world, scene + ".first"),7:0.0} " +
                $"{Median(world, scene + ".assets"),7:0.0}");
        Console.WriteLine("assets: the time spent in the resource loaders (reading and decoding pictures, sound headers, documents);\n" +
            "pictures: how many picture files that decoded.");
        Console.WriteLine();
        Console.WriteLine("in the fresh processes, before the splash's first frame (median ms): " + string.Join(", ",
            startup[0].Keys.Select(k => $"{k} {Median(startup, k):0.0}")));
    }

    static string Short(string scene) => scene.Split('_')[^1];

    // A fresh process walks splash, home, categories, items, word screen, then the same again; then all of it once
    // more in a new world, whose code has run but whose assets are not loaded yet.
    static int ColdChild()
    {
        long t0 = Stopwatch.GetTimestamp();
        using (var shell = new ShellWorld())
        {
            long made = Stopwatch.GetTimestamp();
            shell.World.Scenes.Load(SceneNames.Splash);
            long built = Stopwatch.GetTimestamp();
            shell.Frame();
            long first = Stopwatch.GetTimestamp();
            Console.WriteLine(Line("startup", "world and build list", Ms(t0, made)));
            Console.WriteLine(Line("startup", "splash built", Ms(made, built)));
            Console.WriteLine(Line("startup", "splash first frame", Ms(built, first)));
            Walk(shell, "cold");
            foreach (var scene in Shell) Report("second", shell.ThroughCurtain(scene));
        }
        using (var shell = new ShellWorld())
        {
            shell.World.Scenes.Load(SceneNames.Splash);
            Walk(shell, "world");
        }
        return 0;
    }

    // From the splash to the word screen: the splash switches to the home screen itself, then the curtain.
    static void Walk(ShellWorld shell, string kind)
    {
        // In the game the intro plays for 4 s of wall time, during which the home screen's assets are decoded on
        // worker threads; headless frames run far faster than that, so give the workers the intro's time.
        shell.Frame();
        Thread.Sleep(TimeSpan.FromSeconds(4));
        shell.FramesUntil(() => shell.Clock.Samples.Any(s => s.Scene == SceneNames.Home), "the splash leaving");
        shell.Frames(30);
        shell.Check(SceneNames.Home);
        Report(kind, shell.Clock.Samples.First(s => s.Scene == SceneNames.Home));
        foreach (var scene in Shell.Skip(1)) Report(kind, shell.ThroughCurtain(scene));
    }

    static void Report(string kind, LoadSample s)
    {
        Console.WriteLine(Line(kind, s.Scene, s.Total));
        Console.WriteLine(Line(kind, s.Scene + ".swap", s.Swap));
        Console.WriteLine(Line(kind, s.Scene + ".first", s.First));
        Console.WriteLine(Line(kind, s.Scene + ".assets", s.Assets));
        Console.WriteLine(Line(kind, s.Scene + ".pictures", s.Pictures));
    }

    static string Line(string kind, string key, double ms) => $"{kind}\t{key}\t{ms.ToString("R", CultureInfo.InvariantCulture)}";

    static bool RunChild(out Dictionary<string, double> cold, out Dictionary<string, double> second,
        out Dictionary<string, double> world, out Dictionary<string, double> startup)
    {
        cold = new();
        second = new();
        world = new();
        startup = new();
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true };
        // Run as `dotnet Quillby.Bench.dll`, the program is the dll's first argument.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(SceneLoadBenchmarks).Assembly.Location);
        info.ArgumentList.Add(Command);
        info.ArgumentList.Add(ChildFlag);
        using var child = Process.Start(info)!;
        var errors = child.StandardError.ReadToEndAsync();
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        if (child.ExitCode != 0)
        {
            Console.WriteLine($"scenes: the cold run failed (exit {child.ExitCode}):\n{output}{errors.Result}");
            return false;
        }
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = line.Split('\t');
            if (f.Length != 3) continue;
            var target = f[0] switch { "cold" => cold, "second" => second, "world" => world, "startup" => startup, _ => null };
            if (target != null) target[f[1]] = double.Parse(f[2], CultureInfo.InvariantCulture);
        }
        return true;
    }

    static string MedianMax(List<Dictionary<string, double>> runs, string key)
    {
        var v = Sorted(runs.Select(r => r[key]));
        return $"{P(v, 0.5):0.00} ({v[^1]:0.00})";
    }

    static double Median(List<Dictionary<string, double>> runs, string key) => P(Sorted(runs.Select(r => r[key])), 0.5);

    static List<double> Sorted(IEnumerable<double> v)
    {
        var list = v.ToList();
        list.Sort();
        return list;
    }

    // Nearest rank.
    static double P(List<double> sorted, double q) => sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Count) - 1, 0, sorted.Count - 1)];

    static double Ms(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;
}
