using Engine.Diagnostics;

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
        var key = Normalize(path);
        if (sprites.TryGetValue(key, out var cached)) return cached;
        Graphics.Sprite? sprite = TryLoad<Graphics.Sprite>(path);
        if (sprite == null && TryLoad<Graphics.Texture>(path) is { } texture) sprite = Graphics.Sprite.Create(texture, Path.GetFileName(key));
        if (sprite == null && TryLoad<ImageData>(path) is { } image) sprite = Graphics.Sprite.Create(new Graphics.Texture(image), Path.GetFileName(key));
        if (sprite == null)
        {
            log.Error($"picture \"{path}\" not found; showing a placeholder");
            return new Graphics.Sprite("missing:" + key, Graphics.Texture.Missing);
        }
        sprites[key] = sprite;
        return sprite;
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
        var prefix = Normalize(folderPath);
        if (prefix.Length > 0) prefix += "/";
        var keys = new SortedSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var k in registered.Keys) if (k.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) keys.Add(k);
        foreach (var k in Files.Keys) if (k.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) keys.Add(k);
        var result = new List<T>();
        foreach (var k in keys)
            if (TryLoad<T>(k) is { } t) result.Add(t);
        return result;
    }

    object? LoadFile(string file)
    {
        if (loadedFiles.TryGetValue(file, out var cached)) return cached;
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
