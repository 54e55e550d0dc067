using System.Diagnostics;
using Engine;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Storage;
using Quillby;
using Quillby.Scenes;

namespace Bench;

/// <summary>
/// A headless world with the game's scenes over the shipped assets and a temporary data folder, after the game's
/// static state was reset, with a <see cref="LoadClock"/> on every scene load.
/// </summary>
sealed class ShellWorld : IDisposable
{
    public const string Category = "Animals", Item = "cat";

    readonly DirectoryInfo root = Directory.CreateTempSubdirectory("quillby-bench-");
    readonly EngineLog log = new();

    public ShellWorld()
    {
        StaticState.ResetAll();
        log.Written += line =>
        {
            if (line.Kind == LogKind.Error) lock (Errors) Errors.Add(line.Text);
        };
        var paths = new DataPaths(Quillby.QuillbyApp.Identity, Path.Combine(root.FullName, "data"), ShellAssets.Path);
        World = new World(log, paths, new HeadlessBackend(), seed: 1);
        World.Resources.PreloadOnWorkers = true; // as in the window: the curtain's wait hides the decoding
        AssetTimer.Wrap(World);
        Clock = new LoadClock(World);
        BuildList.Register(World);
        SelectionScreenHandler.currentCategory = Category;
        SubSelectionControl.selectedItem = Item;
    }

    public World World { get; }

    public LoadClock Clock { get; }

    public List<string> Errors { get; } = new();

    public void Frame()
    {
        World.RunFrame();
        Clock.AfterFrame();
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>
    /// Runs frames until the condition holds; throws after 60 s of real time. Loads decode on workers, so a busy
    /// machine needs more frames for them, never more real time than that.
    /// </summary>
    public void FramesUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60))
                throw new TimeoutException($"{what}: not within 60 s (errors: {string.Join(" | ", Errors.Take(3))})");
            Frame();
        }
    }

    /// <summary>Leaves the active screen through the curtain, as the screens' buttons do, and returns the load's times.</summary>
    public LoadSample ThroughCurtain(string scene)
    {
        var home = HomeScreen.Instance ?? throw new InvalidOperationException("no home-screen object: load the home screen first");
        int before = Clock.Samples.Count;
        home.SceneChanger(scene);
        FramesUntil(() => Clock.Samples.Count > before, $"loading {scene}");
        var sample = Clock.Samples[before];
        if (sample.Scene != scene) throw new InvalidOperationException($"{sample.Scene} loaded instead of {scene}");
        // The curtain opens and settles before the next tap counts.
        FramesUntil(() => home.touchBlockpanel is { ActiveSelf: false }, $"the curtain after {scene}");
        Check(scene);
        return sample;
    }

    /// <summary>A load that did nothing (a panel that failed, an error line) would time the wrong thing.</summary>
    public void Check(string scene)
    {
        if (Errors.Count > 0) throw new InvalidOperationException($"{scene}: {Errors.Count} error lines, the first: {Errors[0]}");
        if (World.Scenes.ActiveScene.Name != scene) throw new InvalidOperationException($"{World.Scenes.ActiveScene.Name} is active, not {scene}");
        if (scene == SceneNames.SubSelection && SubSelectionControl.Instance?.currentCategoryTemplate == null)
            throw new InvalidOperationException($"the item panel of {Category} was not placed");
    }

    public void Dispose()
    {
        World.Shutdown();
        World.Dispose();
        log.Dispose();
        try { root.Delete(recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>One scene load in wall-clock milliseconds, split where the frame lets it be seen.</summary>
/// <param name="Wait">from the request to the end of the old scene's last frame (the load waits a frame by design)</param>
/// <param name="Swap">destroying the old scene, saving the settings, building the new one and its creation steps</param>
/// <param name="First">the new scene's first frame: first-frame calls, update, layout, the draw list</param>
/// <param name="Requested">false for a load with no curtain line before it (the splash's), timed from its swap</param>
/// <param name="Assets">of all that, the time spent reading and decoding resource files</param>
/// <param name="Pictures">how many picture files were decoded</param>
readonly record struct LoadSample(string Scene, double Wait, double Swap, double First, bool Requested, double Assets, long Pictures)
{
    public double Total => Wait + Swap + First;
}

/// <summary>
/// Times every scene load: from the curtain's "Loading scene" line, which comes right before its LoadAsync, through
/// the old scene's last frame (its end-of-frame steps are where the swap happens), to the end of the new scene's
/// first frame.
/// </summary>
sealed class LoadClock : IFrameSystem
{
    public const string CurtainLine = "Loading scene ===== ";

    readonly World world;
    long requested, afterRender, swapStart, loaded, assetsAtStart, assetsAtAfterRender, picturesAtStart, picturesAtAfterRender;
    long loadedFrame = -1;
    string? loading;

    public LoadClock(World world)
    {
        this.world = world;
        // Added before the game adds its own, so only theirs run between this mark and the swap.
        world.AddSystem(FrameStage.AfterRender, this);
        world.Log.Written += line =>
        {
            if (!line.Text.StartsWith(CurtainLine, StringComparison.Ordinal)) return;
            requested = Stopwatch.GetTimestamp();
            assetsAtStart = AssetTimer.Ticks;
            picturesAtStart = AssetTimer.Pictures;
        };
        world.Scenes.SceneLoaded += OnLoaded;
    }

    public List<LoadSample> Samples { get; } = new();

    void IFrameSystem.Run(World w)
    {
        afterRender = Stopwatch.GetTimestamp();
        assetsAtAfterRender = AssetTimer.Ticks;
        picturesAtAfterRender = AssetTimer.Pictures;
    }

    void OnLoaded(Scene scene)
    {
        loaded = Stopwatch.GetTimestamp();
        swapStart = world.InFrame ? afterRender : requested != 0 ? requested : loaded;
        if (requested == 0)
        {
            assetsAtStart = world.InFrame ? assetsAtAfterRender : AssetTimer.Ticks;
            picturesAtStart = world.InFrame ? picturesAtAfterRender : AssetTimer.Pictures;
        }
        loadedFrame = world.Clock.FrameCount;
        loading = scene.Name;
    }

    /// <summary>Called after every frame: the frame after the one that swapped is the new scene's first.</summary>
    public void AfterFrame()
    {
        if (loading == null || world.Clock.FrameCount != loadedFrame + 1) return;
        long end = Stopwatch.GetTimestamp();
        bool curtain = requested != 0 && requested <= swapStart;
        double assets = (AssetTimer.Ticks - assetsAtStart) * 1000.0 / Stopwatch.Frequency;
        Samples.Add(new LoadSample(loading, curtain ? Ms(requested, swapStart) : 0, Ms(swapStart, loaded), Ms(loaded, end), curtain, assets,
            AssetTimer.Pictures - picturesAtStart));
        loading = null;
        requested = 0;
    }

    static double Ms(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;
}

/// <summary>The shipped assets: beside the build, or in the repository for a build elsewhere (BenchmarkDotNet's).</summary>
static class ShellAssets
{
    static readonly Lazy<string> path = new(Find);

    public static string Path => path.Value;

    static string Find()
    {
        var beside = System.IO.Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(System.IO.Path.Combine(beside, "Resources"))) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = System.IO.Path.Combine(dir.FullName, "src", "Game", "assets");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException($"no assets/ beside {AppContext.BaseDirectory} nor src/Game/assets above it");
    }
}

/// <summary>Wall time spent in the resource loaders for pictures, sounds and text, in every world of the process.</summary>
static class AssetTimer
{
    static long ticks, pictures;

    public static long Ticks => Interlocked.Read(ref ticks);

    public static long Pictures => Interlocked.Read(ref pictures);

    // The same loaders the world registers, each wrapped in a stopwatch.
    public static void Wrap(World world)
    {
        var resources = world.Resources;
        resources.AddLoader(".png", Timed(Picture));
        resources.AddLoader(".jpg", Timed(Picture));
        var sound = Engine.Audio.AudioClip.Loader(world.Paths.ResourcesPath);
        resources.AddLoader(".wav", Timed(sound));
        resources.AddLoader(".ogg", Timed(sound));
        resources.AddLoader(".json", Timed(p => new Engine.Content.TextAsset(System.IO.Path.GetFileNameWithoutExtension(p), File.ReadAllBytes(p))));
    }

    static object Picture(string path)
    {
        Interlocked.Increment(ref pictures);
        return Engine.Content.ImageData.Load(path);
    }

    static Func<string, object?> Timed(Func<string, object?> load) => path =>
    {
        long t0 = Stopwatch.GetTimestamp();
        try { return load(path); }
        finally { Interlocked.Add(ref ticks, Stopwatch.GetTimestamp() - t0); }
    };
}
