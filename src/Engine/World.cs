using System.Numerics;
using Engine.Content;
using Engine.Diagnostics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Input;
using Engine.Net;
using Engine.Routines;
using Engine.Scenes;
using Engine.Storage;
using Engine.Threading;
using Engine.Timing;
using Engine.UI;

namespace Engine;

/// <summary>The points of the frame where engine systems (tweens, animators, physics) plug in.</summary>
public enum FrameStage
{
    /// <summary>Before input is polled: the scripted player feeds its input here.</summary>
    BeforeInput,
    Animation,
    Physics,
    /// <summary>After late update, before the frame is built: user-interface layout.</summary>
    BeforeRender,
    /// <summary>After the backend drew the frame: after-render calls of cameras.</summary>
    AfterRender,
}

/// <summary>
/// The fixed places of the systems that share a stage, in the order they run. Systems are made on first use (the first
/// tween, the first sound), so the order they register in says nothing; their place here decides. Systems added with
/// a stage alone run after that stage's places, in the order they were added.
/// </summary>
public enum FrameSlot
{
    /// <summary>Before input: the scripted player feeds the frame's input before anything reads it.</summary>
    ScriptedInput,

    /// <summary>Before input: the native plug-in notes which thread runs the frames.</summary>
    ThreadWatch,

    /// <summary>Animation, first: tweens, so that what they move this frame is what the rest of the step sees.</summary>
    Tweens,

    /// <summary>Animation: animators, over the tweens' values where both drive one property.</summary>
    Animators,

    /// <summary>Animation: the stand-ins of outside services (the ads SDK's answers); a pause they cause is heard this frame.</summary>
    Services,

    /// <summary>Animation, last of the places: sound players, so the output hears every change the step made to a player.</summary>
    Sound,

    /// <summary>Physics: trigger events of colliders that began to overlap.</summary>
    Physics,

    /// <summary>Before render: user-interface layout.</summary>
    Layout,
}

/// <summary>A system that runs once a frame at its stage.</summary>
public interface IFrameSystem
{
    void Run(World world);
}

/// <summary>Everything one running game owns: objects, scenes, time, input, routines, storage and the log.</summary>
public sealed class World : IDisposable
{
    // Each stage's systems by rank: their place, or after every place for those added with a stage alone.
    readonly List<(int Rank, IFrameSystem System)>[] systems = [new(), new(), new(), new(), new()];
    List<(int Rank, IFrameSystem System)>? runningList;
    int runningIndex;

    public World(EngineLog log, DataPaths paths, IBackend? backend = null, int? seed = null)
    {
        Log = log;
        Paths = paths;
        Backend = backend ?? new HeadlessBackend();
        Clock = new Clock();
        Random = new GameRandom(seed);
        SweepLeftovers(paths.PersistentDataPath, log);
        Settings = new SettingsStore(paths.SettingsFile, log);
        Resources = new ResourceStore(paths.ResourcesPath, log);
        Resources.AddLoader(".ttf", Fonts.Font.FromFile);
        Resources.AddLoader(".otf", Fonts.Font.FromFile);
        Resources.AddLoader(".wav", Engine.Audio.AudioClip.Loader(paths.ResourcesPath));
        Resources.AddLoader(".ogg", Engine.Audio.AudioClip.Loader(paths.ResourcesPath));
        Resources.AddLoader(".mp4", Engine.Video.VideoClip.FromFile);
        Input = new InputState(Backend.Input);
        Pointer = new PointerDispatcher(this);
        MainThread = new MainThreadQueue(this);
        Network = new NetworkStatus();
        Deployment = new Storage.DeploymentSettings(Path.Combine(paths.AssetsPath, Storage.DeploymentSettings.FileName), log, paths.App.SettingVariablePrefix);
        Kiosk = new Hosting.KioskMode(this);
        Urls = new Net.UrlOpener(log, () => Deployment.Get(Net.UrlOpener.SupportAddressKey), () => Kiosk.On);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this, Clock);
        Scenes = new SceneManager(this);
        Graphics = new GraphicsSystem(this);
        UI = new UISystem(this);
        Backend.Attach(this);
        Input.Poll(); // screen size is known before the first scene is built
    }

    public EngineLog Log { get; }
    public DataPaths Paths { get; }

    /// <summary>The names the program gave: the engine knows none of its own.</summary>
    public AppIdentity App => Paths.App;
    public IBackend Backend { get; }
    public Clock Clock { get; }
    public GameRandom Random { get; }
    public SettingsStore Settings { get; }
    public ResourceStore Resources { get; }
    public InputState Input { get; }
    public PointerDispatcher Pointer { get; }
    public MainThreadQueue MainThread { get; }
    public NetworkStatus Network { get; }
    public Net.UrlOpener Urls { get; }

    /// <summary>Whether the app is locked down, and who answers a close request then.</summary>
    public Hosting.KioskMode Kiosk { get; }
    public Storage.DeploymentSettings Deployment { get; }

    /// <summary>The command line this run was started with, for the game's own run-only switches; empty in tests.</summary>
    public LaunchOptions Launch { get; set; } = new();
    public RoutineScheduler Routines { get; }
    public SceneManager Scenes { get; }
    public GraphicsSystem Graphics { get; }
    public UISystem UI { get; }
    public Animation.TweenRunner Tweens => Animation.TweenRunner.Of(this);
    public Engine.Physics.PhysicsWorld Physics => Engine.Physics.PhysicsWorld.Of(this);
    public Engine.Video.VideoSettings Video => Engine.Video.VideoSettings.Of(this);
    public Engine.Audio.AudioSystem Audio => Engine.Audio.AudioSystem.Of(this);
    public Layers Layers { get; } = new();
    internal Lifecycle Lifecycle { get; }

    /// <summary>True while a frame's steps run; structural changes made then wait for its end.</summary>
    public bool InFrame { get; private set; }

    public bool QuitRequested { get; private set; }

    public int ExitCode { get; private set; }

    /// <summary>Asks the host to stop after this frame.</summary>
    public void Quit(int exitCode = 0)
    {
        if (QuitRequested) return;
        QuitRequested = true;
        ExitCode = exitCode;
    }

    readonly Dictionary<Type, object> extensions = new();

    /// <summary>
    /// The world's one instance of a subsystem that lives beside the engine's own (physics, tweens, audio, video, widget
    /// state), made by <paramref name="create"/> on first use.
    /// </summary>
    public T Extension<T>(Func<World, T> create) where T : class
    {
        if (extensions.TryGetValue(typeof(T), out var found)) return (T)found;
        var made = create(this);
        extensions[typeof(T)] = made;
        return made;
    }

    /// <summary>Runs <paramref name="system"/> once a frame at its fixed place.</summary>
    public void AddSystem(FrameSlot slot, IFrameSystem system) => Insert(StageOf(slot), (int)slot, system);

    /// <summary>Runs <paramref name="system"/> once a frame at <paramref name="stage"/>, after the stage's places and the systems added to it before.</summary>
    public void AddSystem(FrameStage stage, IFrameSystem system) => Insert(stage, int.MaxValue, system);

    public void RemoveSystem(FrameSlot slot, IFrameSystem system) => RemoveSystem(StageOf(slot), system);

    public void RemoveSystem(FrameStage stage, IFrameSystem system)
    {
        var list = systems[(int)stage];
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].System != system) continue;
            list.RemoveAt(i);
            if (list == runningList && i <= runningIndex) runningIndex--; // the pass goes on with the system after it
            return;
        }
    }

    public static FrameStage StageOf(FrameSlot slot) => slot switch
    {
        FrameSlot.ScriptedInput or FrameSlot.ThreadWatch => FrameStage.BeforeInput,
        FrameSlot.Tweens or FrameSlot.Animators or FrameSlot.Services or FrameSlot.Sound => FrameStage.Animation,
        FrameSlot.Physics => FrameStage.Physics,
        FrameSlot.Layout => FrameStage.BeforeRender,
        _ => throw new ArgumentOutOfRangeException(nameof(slot)),
    };

    void Insert(FrameStage stage, int rank, IFrameSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        var list = systems[(int)stage];
        int at = list.Count;
        while (at > 0 && list[at - 1].Rank > rank) at--;
        list.Insert(at, (rank, system));
        // Placed before the system running now: its turn in this pass is over, it runs from the next frame.
        if (list == runningList && at <= runningIndex) runningIndex++;
    }

    /// <summary>
    /// One frame, in the order everything else relies on:
    /// 1 input is polled (after the scripted player fed it); 2 pointer events are dispatched; 3 new behaviours get
    /// their first-frame call; 4 update (video players too); 5 routines resume and delayed calls fire; 6 tweens, then
    /// animators, then the stand-ins of outside services (ad answers), then sound players; 7 physics triggers;
    /// 8 late update, then user-interface layout; 9 rendering, then routines waiting for the end of the frame;
    /// 10 destruction, finished scene loads with their notification, and the main-thread queue.
    /// Within a stage, systems run in the order of <see cref="FrameSlot"/>, never in the order of first use.
    /// </summary>
    public void RunFrame()
    {
        if (InFrame) throw new InvalidOperationException("a frame is already running");
        Clock.Advance(Backend.Timer.NextFrameDelta(), Backend.Timer.RealTime);
        InFrame = true;
        try
        {
            RunSystems(FrameStage.BeforeInput);
            Input.Poll();                                  // 1
            UI.LayoutAll(); // so taps hit user interface built since the last frame where it is drawn
            Pointer.Dispatch(Input.Events);                // 2
            Lifecycle.RunStart();                          // 3
            Lifecycle.RunUpdate();                         // 4
            Routines.ResumeDue();                          // 5
            RunSystems(FrameStage.Animation);              // 6
            RunSystems(FrameStage.Physics);                // 7
            Lifecycle.RunLateUpdate();                     // 8
            RunSystems(FrameStage.BeforeRender);
            try { Backend.Render(this, Graphics.BuildFrame()); } // 9
            catch (Exception e) { ReportException(e, null, "rendering"); }
            RunSystems(FrameStage.AfterRender);
            Routines.ResumeEndOfFrame();
            Lifecycle.ApplyDestroys();                     // 10
            if (Scenes.HasPending)
            {
                Scenes.ApplyPending();
                Lifecycle.ApplyDestroys();
            }
            MainThread.Drain();
            if (collectAtFrame >= 0 && Clock.FrameCount >= collectAtFrame)
            {
                collectAtFrame = -1;
                // Compacting, so the old screen's freed pixel arrays go back to the system instead of staying
                // committed as holes in the large object heap: a few milliseconds, behind the curtain.
                GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            }
        }
        finally
        {
            InFrame = false;
        }
        Backend.EndFrame();
    }

    long collectAtFrame = -1;

    /// <summary>
    /// Asks for a full collection two frames from now, when the last frame's drawing no longer holds the old screen,
    /// if <see cref="Content.ResourceStore.CollectAfterSceneChange"/> is on.
    /// </summary>
    internal void CollectSoon()
    {
        if (Resources.CollectAfterSceneChange) collectAtFrame = Clock.FrameCount + 2;
    }

    void RunSystems(FrameStage stage)
    {
        var list = systems[(int)stage];
        runningList = list;
        try
        {
            for (runningIndex = 0; runningIndex < list.Count; runningIndex++)
            {
                var system = list[runningIndex].System;
                try { system.Run(this); }
                catch (Exception e) { ReportException(e, null, $"{system.GetType().Name} ({stage})"); }
            }
        }
        finally
        {
            runningList = null;
        }
    }

    /// <summary>A new object, a root of the active scene or a child of <paramref name="parent"/>.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var target = parent?.GameObject.Scene ?? Scenes.ActiveScene;
        var go = new GameObject(this, name, target);
        target.AddRoot(go);
        if (parent != null) go.Transform.SetParent(parent, worldPositionStays: false);
        return go;
    }

    /// <summary>A new object with one component added, returned for wiring.</summary>
    public T CreateObject<T>(string name, Transform? parent = null) where T : Component, new() =>
        CreateObject(name, parent).AddComponent<T>();

    /// <summary>A copy of a template. Its behaviours' creation steps run once the whole copy exists and is placed.</summary>
    public GameObject Instantiate(Template template, Transform? parent = null) =>
        Instantiate(template, null, null, parent);

    public GameObject Instantiate(Template template, Vector3? position, Quaternion? rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        Lifecycle.BeginBatch();
        try
        {
            var root = template.Build(this);
            if (parent != null) root.Transform.SetParent(parent, worldPositionStays: false);
            if (position is { } p) root.Transform.Position = p;
            if (rotation is { } r) root.Transform.Rotation = r;
            return root;
        }
        finally
        {
            Lifecycle.EndBatch();
        }
    }

    /// <summary>Destroys an object (with its children) or a component at the end of the frame, or after a delay.</summary>
    public void Destroy(EngineObject target, float delay = 0)
    {
        ArgumentNullException.ThrowIfNull(target);
        Lifecycle.Destroy(target, delay);
    }

    /// <summary>Destroys at once; for tools and shutdown, where waiting for the frame's end is not possible.</summary>
    public void DestroyImmediate(EngineObject target) => Lifecycle.DestroyNow(target);

    /// <summary>Every object of the loaded scenes, depth first in hierarchy order: the active scene, then the kept one.</summary>
    public IEnumerable<GameObject> AllObjects(bool includeInactive = false)
    {
        foreach (var scene in new[] { Scenes.ActiveScene, Scenes.KeptScene })
            for (int i = 0; i < scene.RootCount; i++)
                foreach (var go in Walk(scene.GetRoot(i), includeInactive))
                    yield return go;
    }

    static IEnumerable<GameObject> Walk(GameObject go, bool includeInactive)
    {
        if (!includeInactive && !go.ActiveInHierarchy) yield break;
        yield return go;
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            foreach (var c in Walk(t.GetChild(i).GameObject, includeInactive))
                yield return c;
    }

    /// <summary>
    /// Active objects matching a path: a name, or names joined by "/" where each is the parent of the next.
    /// </summary>
    public List<GameObject> FindAll(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var result = new List<GameObject>();
        if (parts.Length == 0) return result;
        foreach (var go in AllObjects())
        {
            if (go.Name != parts[^1]) continue;
            var t = go.Transform.Parent;
            bool ok = true;
            for (int i = parts.Length - 2; i >= 0 && ok; i--, t = t?.Parent)
                ok = t != null && t.Name == parts[i];
            if (ok) result.Add(go);
        }
        return result;
    }

    /// <summary>The first active object matching the path, or null.</summary>
    public GameObject? Find(string path)
    {
        var all = FindAll(path);
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>The first active component of type T in the loaded scenes, or null.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var go in AllObjects())
            if (go.GetComponent<T>() is { } found) return found;
        return null;
    }

    /// <summary>Writes an exception from game code to the log; the frame goes on.</summary>
    public void ReportException(Exception e, Behaviour? source, string where)
    {
        var who = source == null ? "" : $" of {source.GetType().Name} on {SafePath(source)}";
        Log.Error($"{e.GetType().Name} in {where}{who}: {e.Message}");
        Log.Error(e.StackTrace?.TrimEnd() ?? "(no stack trace)");
    }

    static string SafePath(Behaviour b)
    {
        try { return b.GameObject.HierarchyPath; }
        catch (InvalidOperationException) { return "(detached)"; }
    }

    /// <summary>A clean stop: every object is destroyed with its calls, and unsaved settings are written.</summary>
    public void Shutdown()
    {
        Scenes.UnloadAll();
        Settings.Save();
    }

    public void Dispose() => Backend.Dispose();

    // Writes killed mid-way (a crash, kill -9) leave temporary files beside their targets; nothing else would remove them.
    static void SweepLeftovers(string dataFolder, EngineLog log)
    {
        try
        {
            var removed = Storage.AtomicFile.SweepLeftovers(dataFolder);
            if (removed > 0) log.Info($"removed {removed} temporary files left by interrupted writes under {dataFolder}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Info($"leftover temporary files under {dataFolder} were not swept: {e.Message}");
        }
    }
}
