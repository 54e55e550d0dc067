namespace Engine.Graphics;

/// <summary>Something a camera draws among the sprites, sorted with them.</summary>
public interface ISortedDrawable
{
    GameObject GameObject { get; }
    string SortingLayerName { get; }
    int SortingOrder { get; }
    bool IsActiveAndEnabled { get; }
    void Draw(DrawList list, Camera camera);
}

/// <summary>Drawn on a camera's near plane: over everything that camera drew, under the overlays (a full-screen video).</summary>
public interface ICameraPlaneDrawable
{
    /// <summary>The camera whose picture it covers; null for the main camera.</summary>
    Camera? TargetCamera { get; }
    bool IsActiveAndEnabled { get; }
    void Draw(DrawList list, Camera camera);
}

/// <summary>Drawn over every camera's picture, in order of <see cref="SortingOrder"/> (screen-space overlay canvases).</summary>
public interface IOverlayDrawable
{
    int SortingOrder { get; }
    bool IsActiveAndEnabled { get; }
    void Draw(DrawList list);
}

/// <summary>
/// Builds each frame's draw list: cameras by depth, each clearing its area and drawing its renderers by sorting layer,
/// order and distance; then the overlays. Both backends build the same list; only the window plays it.
/// </summary>
public sealed class GraphicsSystem
{
    struct Entry
    {
        public DrawOrder Key;
        public ISortedDrawable Item;
    }

    sealed class EntryOrder : IComparer<Entry>
    {
        public static readonly EntryOrder Instance = new();

        public int Compare(Entry a, Entry b) => DrawOrder.Compare(a.Key, b.Key);

        public static readonly Comparison<Entry> Comparison = Instance.Compare;
    }

    readonly World world;
    readonly List<Camera> cameras = new();
    readonly List<ISortedDrawable> drawables = new(1024);
    readonly List<IOverlayDrawable> overlays = new();
    readonly List<ICameraPlaneDrawable> planes = new();
    readonly Dictionary<ISortedDrawable, long> serials = new(ReferenceEqualityComparer.Instance);
    Entry[] entries = new Entry[1024];
    long lastSerial;
    GraphicsDevice? device;
    DrawList? targetList;

    internal GraphicsSystem(World world) => this.world = world;

    public SortingLayers SortingLayers { get; } = new();

    /// <summary>The frame drawn last (or being drawn).</summary>
    public DrawList Frame { get; } = new();

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in cameras)
                if (c.CompareTag(Camera.MainCameraTag)) return c;
            return null;
        }
    }

    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>Render textures, materials drawn immediately and read-back, on the backend's device.</summary>
    public GraphicsDevice Device => device ??= new GraphicsDevice(world.Backend.CreateGraphicsDevice());

    /// <summary>
    /// Draws what <paramref name="camera"/> sees (its culling mask, its view) into <paramref name="target"/> now, whether or
    /// not the camera is enabled; the picture is the target's size.
    /// </summary>
    public void RenderCamera(Camera camera, RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(target);
        // The frame's list may still be wanted (a screenshot after the frame), so a target gets a list of its own.
        var list = targetList ??= new DrawList();
        list.Reset();
        var previous = Device.Active;
        Device.Active = target;
        try
        {
            if (camera.ClearFlags == CameraClearFlags.SolidColor)
            {
                var r = camera.PixelRect;
                if (r.X <= 0 && r.Y <= 0 && r.XMax >= target.Width && r.YMax >= target.Height) Device.Clear(camera.BackgroundColor);
                else list.Clear(camera.BackgroundColor, r);
            }
            DrawCamera(list, camera);
            Device.PlayInto(list, target);
        }
        finally
        {
            Device.Active = previous;
            list.Reset();
        }
    }

    internal void Register(Camera c)
    {
        if (cameras.Contains(c)) return;
        int i = 0;
        while (i < cameras.Count && cameras[i].Depth <= c.Depth) i++;
        cameras.Insert(i, c);
    }

    internal void Unregister(Camera c) => cameras.Remove(c);

    public void Register(ISortedDrawable d)
    {
        if (serials.ContainsKey(d)) return;
        serials[d] = ++lastSerial;
        drawables.Add(d);
    }

    public void Unregister(ISortedDrawable d)
    {
        if (serials.Remove(d)) drawables.Remove(d);
    }

    public void Register(ICameraPlaneDrawable d)
    {
        if (!planes.Contains(d)) planes.Add(d);
    }

    public void Unregister(ICameraPlaneDrawable d) => planes.Remove(d);

    public void Register(IOverlayDrawable d)
    {
        if (!overlays.Contains(d)) overlays.Add(d);
    }

    public void Unregister(IOverlayDrawable d) => overlays.Remove(d);

    /// <summary>Builds this frame's draw list.</summary>
    public DrawList BuildFrame()
    {
        var list = Frame;
        list.Reset();
        // Depth may change after a camera was enabled; keep them in order without allocating.
        for (int i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            int j = i - 1;
            while (j >= 0 && cameras[j].Depth > c.Depth) { cameras[j + 1] = cameras[j]; j--; }
            cameras[j + 1] = c;
        }
        foreach (var camera in cameras)
        {
            if (!camera.IsActiveAndEnabled) continue;
            if (camera.TargetTexture is { } target)
            {
                // A camera with a target draws there every frame, not on the screen.
                if (target.IsCreated) RenderCamera(camera, target);
                continue;
            }
            if (camera.ClearFlags == CameraClearFlags.SolidColor) list.Clear(camera.BackgroundColor, camera.PixelRect);
            DrawCamera(list, camera);
            var main = MainCamera;
            foreach (var p in planes)
                if (p.IsActiveAndEnabled && (p.TargetCamera ?? main) == camera) p.Draw(list, camera);
        }
        SortOverlays();
        foreach (var o in overlays)
            if (o.IsActiveAndEnabled) o.Draw(list);
        return list;
    }

    void DrawCamera(DrawList list, Camera camera)
    {
        int n = 0;
        if (entries.Length < drawables.Count) entries = new Entry[drawables.Count * 2];
        foreach (var d in drawables)
        {
            if (!d.IsActiveAndEnabled) continue;
            var go = d.GameObject;
            if ((camera.CullingMask & (1 << go.Layer)) == 0) continue;
            ref var e = ref entries[n++];
            e.Item = d;
            e.Key = DrawOrder.Of(SortingLayers, go, d.SortingLayerName, d.SortingOrder, go.Transform.Position.Z, serials[d]);
        }
        // Sorting with an IComparer makes a Comparison delegate on every call; a cached one allocates nothing.
        entries.AsSpan(0, n).Sort(EntryOrder.Comparison);
        for (int i = 0; i < n; i++)
        {
            try { entries[i].Item.Draw(list, camera); }
            catch (Exception ex) { world.ReportException(ex, entries[i].Item as Behaviour, "drawing"); }
            entries[i].Item = null!;
        }
    }

    void SortOverlays()
    {
        for (int i = 1; i < overlays.Count; i++)
        {
            var o = overlays[i];
            int j = i - 1;
            while (j >= 0 && overlays[j].SortingOrder > o.SortingOrder) { overlays[j + 1] = overlays[j]; j--; }
            overlays[j + 1] = o;
        }
    }
}
