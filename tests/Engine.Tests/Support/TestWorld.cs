/*
 * Lets a test build a world, step it by hand and read back what it logged. The constructor creates
 * the folders, lets the caller fill the asset folder, hooks the log and only then builds the
 * world, so lines logged during construction are kept too. Frames and FramesUntil advance the
 * world on the calling thread. Probe and Host are behaviours for tests to attach to objects.
 */
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Storage;

namespace Engine.Tests.Support;

/// <summary>A fresh headless world over its own temporary folders; every line it logs is kept for assertions.</summary>
public sealed class TestWorld : IDisposable
{
    readonly DirectoryInfo root;

    public TestWorld(IBackend? backend = null, Action<string>? prepareAssets = null)
    {
        root = Directory.CreateTempSubdirectory("quillby-test-");
        var assets = Path.Combine(root.FullName, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "Resources"));
        // Runs before the world is built, so files placed here already exist when it starts.
        prepareAssets?.Invoke(assets);
        Log = new EngineLog();
        Log.Written += line => { lock (Lines) Lines.Add(line); };
        Paths = new DataPaths(Path.Combine(root.FullName, "data"), assets);
        World = new World(Log, Paths, backend ?? new HeadlessBackend(), seed: 1);
    }

    public World World { get; }
    public EngineLog Log { get; }
    public DataPaths Paths { get; }
    public List<LogLine> Lines { get; } = new();

    public IEnumerable<string> Errors
    {
        // ToList copies under the lock the log handler takes, so a caller can enumerate the result
        // while further lines arrive.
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

    /// <summary>Runs frames until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public void FramesUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        // The condition is tested before each frame, so one that already holds runs no frame.
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            World.RunFrame();
        }
        Assert.Fail($"condition not met within {maxFrames} frames");
    }

    public void Dispose()
    {
        World.Dispose();
        Log.Dispose();
        // An IOException is swallowed, so a file still held open leaves the folder behind instead
        // of failing the test.
        try { root.Delete(recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Writes what happens, in order, to a shared journal: the instrument of the frame-order tests.</summary>
public sealed class Probe : Behaviour
{
    public List<string> Journal = new();
    public string Label = "probe";
    public Action<Probe>? OnAwake, OnStart, OnUpdate;

    void Note(string what) => Journal.Add($"{Label}.{what}");

    protected override void Awake() { Note("Awake"); OnAwake?.Invoke(this); }
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() { Note("Start"); OnStart?.Invoke(this); }
    protected override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}

/// <summary>A behaviour with no lifecycle of its own, to host routines.</summary>
public sealed class Host : Behaviour { }
