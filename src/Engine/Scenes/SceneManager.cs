namespace Engine.Scenes;

/// <summary>
/// The build list and the active scene. Loads requested during a frame take effect at its end; asynchronous loads at
/// the end of a later frame. Objects kept alive live in a scene of their own that is never unloaded.
/// </summary>
public sealed class SceneManager
{
    public const string KeptSceneName = "DontDestroyOnLoad";

    readonly World world;
    readonly List<SceneDefinition> buildList = new();
    readonly List<SceneLoadOperation> pending = new();

    internal SceneManager(World world)
    {
        this.world = world;
        ActiveScene = new Scene("Untitled", -1);
        KeptScene = new Scene(KeptSceneName, -1);
    }

    public Scene ActiveScene { get; private set; }

    public Scene KeptScene { get; }

    /// <summary>Raised after a scene was built and its objects' creation steps ran.</summary>
    public event Action<Scene>? SceneLoaded;

    public int SceneCount => buildList.Count;

    public string GetSceneName(int buildIndex) => buildList[buildIndex].Name;

    public void Register(SceneDefinition definition)
    {
        if (IndexOf(definition.Name) >= 0) throw new ArgumentException($"scene \"{definition.Name}\" is registered twice");
        buildList.Add(definition);
    }

    public void Register(string name, Action<World> build) => Register(SceneDefinition.Create(name, build));

    public int IndexOf(string name) => buildList.FindIndex(d => d.Name == name);

    /// <summary>The registered scene of that name, or none.</summary>
    public SceneDefinition? GetDefinition(string name) => buildList.Find(d => d.Name == name);

    /// <summary>Loads a scene by name at the end of this frame (at once outside a frame). False, with an error line, for a name not in the build list.</summary>
    public bool Load(string name) => Request(IndexOf(name), name, async: false) != null;

    public bool Load(int buildIndex) => Request(buildIndex, $"#{buildIndex}", async: false) != null;

    /// <summary>Starts an asynchronous load; null, with an error line, for a scene not in the build list.</summary>
    public SceneLoadOperation? LoadAsync(string name) => Request(IndexOf(name), name, async: true);

    public SceneLoadOperation? LoadAsync(int buildIndex) => Request(buildIndex, $"#{buildIndex}", async: true);

    SceneLoadOperation? Request(int index, string what, bool async)
    {
        if (index < 0 || index >= buildList.Count)
        {
            world.Log.Error($"scene {Quote(what)} is not in the build list");
            return null;
        }
        var op = new SceneLoadOperation(buildList[index], index, async ? world.Clock.FrameCount : -1);
        if (!async && !world.InFrame)
        {
            Swap(op);
            return op;
        }
        pending.Add(op);
        return op;
    }

    static string Quote(string what) => what.StartsWith('#') ? "with build index " + what[1..] : $"\"{what}\"";

    /// <summary>Moves an object's whole tree (from its root) into the scene that is never unloaded.</summary>
    public void KeepAlive(GameObject go)
    {
        var root = go.Transform.Root;
        if (ReferenceEquals(root.GameObject.Scene, KeptScene)) return;
        root.GameObject.Scene.RemoveRoot(root.GameObject);
        KeptScene.AddRoot(root.GameObject);
        root.SetSceneRecursive(KeptScene);
    }

    internal bool HasPending => pending.Count > 0;

    /// <summary>Applies the loads that are due this frame, in the order they were asked for.</summary>
    internal void ApplyPending()
    {
        for (int i = 0; i < pending.Count; i++)
        {
            var op = pending[i];
            bool async = op.RequestFrame >= 0;
            if (async && (world.Clock.FrameCount <= op.RequestFrame || !op.AllowSceneActivation))
            {
                op.Report(0.9f);
                continue;
            }
            pending.RemoveAt(i--);
            Swap(op);
        }
    }

    void Swap(SceneLoadOperation op)
    {
        var old = ActiveScene;
        while (old.RootCount > 0) world.Lifecycle.DestroyNow(old.GetRoot(0));
        old.IsLoaded = false;

        // What changed in the settings before a scene change must survive a crash in the next one.
        world.Settings.Save();

        // The new scene starts at the window's size of now; the old one kept its own to the end.
        try { world.Backend.BeginScene(); }
        catch (Exception e) { world.ReportException(e, null, "adopting the window's size"); }
        world.Input.RefreshScreen();

        var scene = new Scene(op.Definition.Name, op.BuildIndex);
        ActiveScene = scene;
        world.Lifecycle.BeginBatch();
        try { op.Definition.Build(world); }
        catch (Exception e) { world.ReportException(e, null, $"building scene \"{scene.Name}\""); }
        finally { world.Lifecycle.EndBatch(); }

        // The new scene holds what it uses; the rest of what the old one loaded may go.
        world.Resources.ReleaseUnreferenced();
        world.CollectSoon();

        op.Complete();
        try { SceneLoaded?.Invoke(scene); }
        catch (Exception e) { world.ReportException(e, null, "scene-loaded handler"); }
    }

    internal void UnloadAll()
    {
        pending.Clear();
        foreach (var scene in new[] { ActiveScene, KeptScene })
        {
            while (scene.RootCount > 0) world.Lifecycle.DestroyNow(scene.GetRoot(0));
            scene.IsLoaded = false;
        }
    }
}
