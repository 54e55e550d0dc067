using System.Collections.Concurrent;
using Engine.Diagnostics;
using Engine.Routines;

namespace Engine.Content;

/// <summary>
/// Resources by path ("sentence/4", "SubCategorySelection/Animals"): templates and assets registered by code, and
/// files under the shipped Resources folder, looked up by path without extension and decoded by a loader per extension.
/// </summary>
public sealed class ResourceStore
{
    static readonly string[] TextExtensions = [".txt", ".json", ".csv", ".xml", ".bytes", ".html", ".htm", ".md", ".yaml"];

    readonly EngineLog log;
    readonly string? folder;
    readonly Dictionary<string, object> registered = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<string, Func<string, object?>> loaders = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<string, object?> loadedFiles = new(StringComparer.Ordinal);
    readonly Dictionary<string, Graphics.Sprite> sprites = new(StringComparer.OrdinalIgnoreCase);
    Dictionary<string, List<string>>? files;

    // What was loaded before the last ReleaseUnreferenced: kept only while something else holds it, and handed out
    // again as long as it lives.
    readonly Dictionary<string, WeakReference<object>> released = new(StringComparer.Ordinal);
    readonly Dictionary<string, WeakReference<Graphics.Sprite>> releasedSprites = new(StringComparer.OrdinalIgnoreCase);

    // Files decoded ahead on worker threads, waiting for the main thread to take them; and the files some thread has
    // started on, so each is decoded once.
    readonly ConcurrentDictionary<string, object> preloaded = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, byte> claimed = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, byte> taken = new(StringComparer.Ordinal);

    public ResourceStore(string? resourcesFolder, EngineLog log)
    {
        folder = resourcesFolder;
        this.log = log;
        foreach (var ext in TextExtensions)
            AddLoader(ext, path => new TextAsset(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path)));
        AddLoader(".png", ImageData.Load);
        AddLoader(".jpg", ImageData.Load);
    }

    /// <summary>Decodes files with this extension (".png") into the object that Load returns for them.</summary>
    public void AddLoader(string extension, Func<string, object?> loader) => loaders[extension] = loader;

    public void Register(string path, object asset) => registered[Normalize(path)] = asset;

    public Template RegisterTemplate(string path, Func<World, GameObject> build)
    {
        var template = new Template(Normalize(path), build);
        Register(path, template);
        return template;
    }

    public bool Exists(string path) => registered.ContainsKey(Normalize(path)) || Files.ContainsKey(Normalize(path));

    /// <summary>The resource at <paramref name="path"/> as a T; none, with an error line, when there is no such resource.</summary>
    public T? Load<T>(string path) where T : class
    {
        var found = TryLoad<T>(path, out var wrongType);
        if (found != null) return found;
        log.Error(wrongType != null
            ? $"resource \"{path}\" is a {wrongType}, not a {typeof(T).Name}"
            : $"resource \"{path}\" not found");
        return null;
    }

    /// <summary>
    /// The JSON record in the text document at <paramref name="path"/>; none, with an error line naming the path,
    /// when the document is missing or does not hold such a record.
    /// </summary>
    public T? LoadJson<T>(string path) where T : class
    {
        var text = Load<TextAsset>(path);
        if (text == null) return null;
        if (Json.TryFromJson<T>(text.Text, out var value, out var error)) return value;
        log.Error($"resource \"{path}\": {error}");
        return null;
    }

    /// <summary>
    /// The picture at <paramref name="path"/> as a sprite (pivot in the centre, 100 pixels per unit) unless a sprite
    /// was registered there; a missing picture gives a visible checkered placeholder and one error line.
    /// </summary>
    public Graphics.Sprite LoadSprite(string path)
    {
        if (TryLoadSprite(path) is { } sprite) return sprite;
        log.Error($"picture \"{path}\" not found; showing a placeholder");
        return new Graphics.Sprite("missing:" + Normalize(path), Graphics.Texture.Missing);
    }

    /// <summary>Like <see cref="LoadSprite"/>, but none, silently, when there is no picture at <paramref name="path"/>.</summary>
    public Graphics.Sprite? TryLoadSprite(string path)
    {
        var key = Normalize(path);
        if (sprites.TryGetValue(key, out var cached)) return cached;
        if (releasedSprites.Remove(key, out var weak) && weak.TryGetTarget(out var alive))
        {
            sprites[key] = alive;
            return alive;
        }
        Graphics.Sprite? sprite = TryLoad<Graphics.Sprite>(path);
        if (sprite == null && TryLoad<Graphics.Texture>(path) is { } texture) sprite = Graphics.Sprite.Create(texture, Path.GetFileName(key));
        if (sprite == null && TryLoadImageFile(key, out var image, out var file))
        {
            // The way back to the file keeps only what finds it again, never the first decode's pixels.
            var (from, name, width, height) = (file, image.Name, image.Width, image.Height);
            var fromFile = new Graphics.Texture(image, () => ReloadImage(from, name, width, height));
            sprite = Graphics.Sprite.Create(fromFile, Path.GetFileName(key));
            // The texture holds the pixels from here and lets them go once a GPU has them: the store only remembers
            // them while they live, so they are not kept twice over.
            Weaken(file);
        }
        if (sprite != null) sprites[key] = sprite;
        return sprite;
    }

    /// <summary>A sprite of every picture directly or deeper under <paramref name="folderPath"/>, ordered by path.</summary>
    public List<Graphics.Sprite> LoadAllSprites(string folderPath)
    {
        // Only pictures are looked at: nothing else under the folder is read for it.
        var result = new List<Graphics.Sprite>();
        foreach (var k in KeysUnder(folderPath, v => v is Graphics.Sprite or Graphics.Texture, list => list.Exists(IsPicture)))
            if (TryLoadSprite(k) is { } sprite) result.Add(sprite);
        return result;
    }

    static bool IsPicture(string file) =>
        Path.GetExtension(file).Equals(".png", StringComparison.OrdinalIgnoreCase) || Path.GetExtension(file).Equals(".jpg", StringComparison.OrdinalIgnoreCase);

    bool TryLoadImageFile(string key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out ImageData? image, out string file)
    {
        image = null;
        file = "";
        if (!Files.TryGetValue(key, out var candidates)) return false;
        foreach (var f in candidates)
            if (LoadFile(f) is ImageData found)
            {
                (image, file) = (found, f);
                return true;
            }
        return false;
    }

    /// <summary>The file's entry becomes one kept only while something else holds it.</summary>
    void Weaken(string file)
    {
        if (!loadedFiles.Remove(file, out var value) || value == null) return;
        released[file] = new WeakReference<object>(value);
        claimed.TryRemove(file, out _);
        taken.TryRemove(file, out _);
    }

    /// <summary>A dropped picture's pixels read again; a file gone since shows as transparent, with one error line.</summary>
    ImageData ReloadImage(string file, string name, int width, int height)
    {
        try
        {
            var image = ImageData.Load(file);
            if (image.Width == width && image.Height == height) return image;
            log.Error($"picture {Path.GetFileName(file)} changed size on disk; showing it blank");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            log.Error($"picture {Path.GetFileName(file)} cannot be read again: {e.Message}; showing it blank");
        }
        return new ImageData(name, width, height, new byte[width * height * 4]);
    }

    /// <summary>Like <see cref="Load{T}"/> but silent when the resource is missing.</summary>
    public T? TryLoad<T>(string path) where T : class => TryLoad<T>(path, out _);

    T? TryLoad<T>(string path, out string? wrongType) where T : class
    {
        wrongType = null;
        var key = Normalize(path);
        if (registered.TryGetValue(key, out var asset))
        {
            if (asset is T t) return t;
            wrongType = asset.GetType().Name;
        }
        if (Files.TryGetValue(key, out var candidates))
        {
            foreach (var file in candidates)
            {
                var loaded = LoadFile(file);
                if (loaded is T t) return t;
                if (loaded != null) wrongType ??= loaded.GetType().Name;
            }
        }
        return null;
    }

    /// <summary>Every resource of type T directly or deeper under <paramref name="folderPath"/>, ordered by path.</summary>
    public List<T> LoadAll<T>(string folderPath) where T : class
    {
        var result = new List<T>();
        foreach (var k in KeysUnder(folderPath, _ => true, _ => true))
            if (TryLoad<T>(k) is { } t) result.Add(t);
        return result;
    }

    /// <summary>The paths directly or deeper under <paramref name="folderPath"/>, ordered, of the registered assets and files that pass.</summary>
    SortedSet<string> KeysUnder(string folderPath, Func<object, bool> registeredPasses, Func<List<string>, bool> filesPass)
    {
        var prefix = Normalize(folderPath);
        if (prefix.Length > 0) prefix += "/";
        var keys = new SortedSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (k, v) in registered) if (k.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) && registeredPasses(v)) keys.Add(k);
        foreach (var (k, list) in Files) if (k.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) && filesPass(list)) keys.Add(k);
        return keys;
    }

    /// <summary>
    /// Whether <see cref="Preload"/> decodes ahead on worker threads. Off by default: a headless world steps game time
    /// as fast as it can, and a wait on worker threads would make its timing depend on the machine; the window turns
    /// it on, where the waits it hides are real time.
    /// </summary>
    public bool PreloadOnWorkers { get; set; }

    /// <summary>
    /// Whether the world collects garbage in full a few frames after each scene change, behind the curtain, so what
    /// the last screen let go of is freed then rather than in the middle of a game. The window turns it on.
    /// </summary>
    public bool CollectAfterSceneChange { get; set; }

    /// <summary>
    /// Decodes the files behind <paramref name="paths"/> (a path ending in "/" means everything under it) on worker
    /// threads, so that loading them later on the main thread costs nothing; what fails is left for that load to
    /// report. Registered resources and files already loaded are skipped.
    /// </summary>
    public PreloadOperation Preload(IEnumerable<string> paths)
    {
        if (!PreloadOnWorkers) return new PreloadOperation(0);
        var work = new List<(string File, Func<string, object?> Loader)>();
        foreach (var path in paths)
        {
            var key = Normalize(path);
            IEnumerable<string> found = path.EndsWith('/')
                ? Files.Where(f => f.Key.StartsWith(key + "/", StringComparison.OrdinalIgnoreCase)).SelectMany(f => f.Value)
                : Files.TryGetValue(key, out var list) ? list : [];
            foreach (var file in found)
                if (!loadedFiles.ContainsKey(file) && !StillAlive(file) && loaders.TryGetValue(Path.GetExtension(file), out var loader))
                    work.Add((file, loader));
        }
        var op = new PreloadOperation(work.Count);
        if (work.Count == 0) return op;
        Task.Run(() => Parallel.ForEach(work, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) }, item =>
        {
            try
            {
                if (claimed.TryAdd(item.File, 0) && item.Loader(item.File) is { } result && !taken.ContainsKey(item.File))
                    preloaded[item.File] = result;
            }
            catch (Exception) { /* the main thread's own load reports it */ }
            finally { op.OneDone(); }
        }));
        return op;
    }

    /// <summary>
    /// Lets go of every loaded file and sprite, keeping only what something else still holds (a scene's renderers,
    /// a sound that plays): called once a new scene is up, so the pictures and sounds of the screens left behind can
    /// be collected and memory stays flat however long a child plays. What is still held is handed out as before.
    /// </summary>
    public void ReleaseUnreferenced()
    {
        List<string>? moved = null;
        foreach (var (file, value) in loadedFiles)
        {
            if (value == null) continue; // a file that failed stays failed, reported once
            released[file] = new WeakReference<object>(value);
            (moved ??= new()).Add(file);
        }
        if (moved != null)
            foreach (var file in moved)
            {
                loadedFiles.Remove(file);
                // Once it is gone a later preload may decode it again.
                claimed.TryRemove(file, out _);
                taken.TryRemove(file, out _);
            }
        foreach (var (key, sprite) in sprites) releasedSprites[key] = new WeakReference<Graphics.Sprite>(sprite);
        sprites.Clear();
        // Decoded ahead for a screen that never asked for them: kept only while a worker's result is still wanted.
        foreach (var (file, value) in preloaded)
            if (preloaded.TryRemove(file, out _))
            {
                released[file] = new WeakReference<object>(value);
                claimed.TryRemove(file, out _);
            }
        // Entries whose object has gone are no use any more.
        List<string>? dead = null;
        foreach (var (file, weak) in released) if (!weak.TryGetTarget(out _)) (dead ??= new()).Add(file);
        if (dead != null) foreach (var file in dead) released.Remove(file);
        List<string>? deadSprites = null;
        foreach (var (key, weak) in releasedSprites) if (!weak.TryGetTarget(out _)) (deadSprites ??= new()).Add(key);
        if (deadSprites != null) foreach (var key in deadSprites) releasedSprites.Remove(key);
    }

    bool StillAlive(string file) => released.TryGetValue(file, out var weak) && weak.TryGetTarget(out _);

    object? LoadFile(string file)
    {
        if (loadedFiles.TryGetValue(file, out var cached)) return cached;
        if (released.Remove(file, out var weak) && weak.TryGetTarget(out var alive))
        {
            loadedFiles[file] = alive;
            claimed.TryAdd(file, 0);
            preloaded.TryRemove(file, out _);
            return alive;
        }
        if (preloaded.TryRemove(file, out var ready))
        {
            loadedFiles[file] = ready;
            return ready;
        }
        claimed.TryAdd(file, 0); // a worker that has not started on it yet leaves it to us
        taken.TryAdd(file, 0); // and one that has keeps its result to itself
        object? result = null;
        if (loaders.TryGetValue(Path.GetExtension(file), out var loader))
        {
            try { result = loader(file); }
            catch (Exception e)
            {
                log.Error($"resource file {Path.GetFileName(file)} cannot be read: {e.Message}");
            }
        }
        loadedFiles[file] = result;
        preloaded.TryRemove(file, out _);
        return result;
    }

    Dictionary<string, List<string>> Files => files ??= Scan();

    Dictionary<string, List<string>> Scan()
    {
        var map = new Dictionary<string, List<string>>(StringComparer.OrdinalIgnoreCase);
        if (folder == null || !Directory.Exists(folder)) return map;
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            if (Path.GetFileName(file).StartsWith('.')) continue; // placeholders and editor droppings
            var rel = Path.GetRelativePath(folder, file).Replace('\\', '/');
            var dot = rel.LastIndexOf('.');
            var key = dot > rel.LastIndexOf('/') ? rel[..dot] : rel;
            if (!map.TryGetValue(key, out var list)) map[key] = list = new List<string>(1);
            list.Add(file);
        }
        foreach (var list in map.Values) list.Sort(StringComparer.Ordinal);
        return map;
    }

    static string Normalize(string path) => path.Replace('\\', '/').Trim('/');
}

/// <summary>A preload running on worker threads; done when every file has been decoded or given up on.</summary>
public sealed class PreloadOperation : IAsyncOperation
{
    readonly int total;
    int done;

    internal PreloadOperation(int total) => this.total = total;

    public bool IsDone => Volatile.Read(ref done) >= total;

    public float Progress => total == 0 ? 1 : Math.Min(1f, Volatile.Read(ref done) / (float)total);

    internal void OneDone() => Interlocked.Increment(ref done);
}
