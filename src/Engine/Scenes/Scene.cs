namespace Engine.Scenes;

/// <summary>A loaded scene: its name, build index and root objects in order.</summary>
public sealed class Scene
{
    readonly List<GameObject> roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Position in the build list; -1 for the start-up scene and the scene of kept objects.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; } = true;

    public int RootCount => roots.Count;

    public GameObject GetRoot(int index) => roots[index];

    public GameObject[] GetRootGameObjects() => roots.ToArray();

    internal void AddRoot(GameObject go) => roots.Add(go);

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    internal int RootIndex(GameObject go) => roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    public override string ToString() => Name;
}

/// <summary>A scene built by code: one subclass per scene, registered in the build list.</summary>
public abstract class SceneDefinition
{
    public abstract string Name { get; }

    /// <summary>Creates the scene's objects and wires their references; creation steps run after it returns.</summary>
    public abstract void Build(World world);

    /// <summary>
    /// The resources the scene will load as it is built, by path ("UI/Backgrounds/home"; a path ending in "/" is a
    /// whole folder), so they can be decoded off the main thread before the load; none by default.
    /// </summary>
    public virtual IEnumerable<string> Preload(World world) => [];

    /// <summary>A scene from a name and a building function, for tests and tools.</summary>
    public static SceneDefinition Create(string name, Action<World> build) => new Lambda(name, build);

    sealed class Lambda(string name, Action<World> build) : SceneDefinition
    {
        public override string Name => name;
        public override void Build(World world) => build(world);
    }
}

/// <summary>The operation of an asynchronous scene load; it completes on a later frame than the request.</summary>
public sealed class SceneLoadOperation : Routines.AsyncOperation
{
    internal SceneLoadOperation(SceneDefinition definition, int buildIndex, long requestFrame)
    {
        Definition = definition;
        BuildIndex = buildIndex;
        RequestFrame = requestFrame;
    }

    internal SceneDefinition Definition { get; }
    internal int BuildIndex { get; }
    internal long RequestFrame { get; }

    public string SceneName => Definition.Name;

    /// <summary>While false the load waits at 90 % and the old scene stays.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    internal void Report(float progress) => Progress = progress;
}
