using Engine;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Storage;

namespace TestSupport;

/// <summary>A fresh headless world over its own temporary folders; every line it logs is kept for assertions.</summary>
public sealed class TestWorld : IDisposable
{
    readonly DirectoryInfo root;

    /// <param name="dataFolder">the persistent data folder's name inside the test's own folder</param>
    public TestWorld(IBackend? backend = null, Action<string>? prepareAssets = null, string? assetsPath = null, string dataFolder = "data")
    {
        root = Directory.CreateTempSubdirectory("quillby-test-");
        var assets = assetsPath ?? Path.Combine(root.FullName, "assets");
        if (assetsPath == null) Directory.CreateDirectory(Path.Combine(assets, "Resources"));
        prepareAssets?.Invoke(assets);
        Log = new EngineLog();
        Log.Written += line => { lock (Lines) Lines.Add(line); };
        Paths = TestApp.Paths(Path.Combine(root.FullName, dataFolder), assets);
        World = new World(Log, Paths, backend ?? new HeadlessBackend(), seed: 1);
    }

    public World World { get; }
    public EngineLog Log { get; }
    public DataPaths Paths { get; }
    public List<LogLine> Lines { get; } = new();

    public IEnumerable<string> Errors
    {
        get { lock (Lines) return Lines.Where(l => l.Kind == LogKind.Error).Select(l => l.Text).ToList(); }
    }

    public IEnumerable<string> Infos
    {
        get { lock (Lines) return Lines.Where(l => l.Kind == LogKind.Log).Select(l => l.Text).ToList(); }
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) World.RunFrame();
    }

    /// <summary>Runs frames until the condition holds; fails after <paramref name="maxFrames"/> frames of game time.
    /// Only for what the game's own clock decides; work on other threads waits with <see cref="WaitUntil"/>.</summary>
    public void FramesUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            World.RunFrame();
        }
        throw new TimeoutException($"condition not met within {maxFrames} frames");
    }

    /// <summary>
    /// Runs frames until the condition holds, giving other threads a moment between them: for work done off the main
    /// thread (a worker, a decoder, a request), which takes real time, so the bound is real time and never a count
    /// of frames. <paramref name="within"/> is a hang check (30 s when none), not a timing.
    /// </summary>
    public void WaitUntil(Func<bool> condition, string what = "the condition", TimeSpan? within = null)
    {
        var limit = within ?? TimeSpan.FromSeconds(30);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > limit) throw new TimeoutException($"{what}: not met within {limit.TotalSeconds:0} s");
            World.RunFrame();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        World.Dispose();
        Log.Dispose();
        try { root.Delete(recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>A behaviour with no lifecycle of its own, to host routines.</summary>
public sealed class Host : Behaviour { }
