using System.IO.Compression;
using System.Text.Json;
using Engine.Audio;
using Engine.Graphics;
using Engine.Routines;

namespace Engine.Content;

/// <summary>
/// A packed set of assets, or a streamed scene, read from a ZIP archive with a "manifest.json" at its root. Data only:
/// pictures, clips, text and JSON, never code. The whole archive is checked when it opens (names, sizes, every listed
/// entry, the kind of each), so a damaged or hostile bundle opens as none with one log line; assets are then decoded
/// on first load and kept until <see cref="Unload"/>.
/// </summary>
public sealed class AssetBundle
{
    readonly World world;
    readonly ZipArchive archive;
    readonly Dictionary<string, AssetBundleEntry> byName = new(StringComparer.Ordinal);
    readonly Dictionary<string, object> loaded = new(StringComparer.Ordinal);
    readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);

    AssetBundle(World world, ZipArchive archive, AssetBundleManifest manifest)
    {
        this.world = world;
        this.archive = archive;
        Manifest = manifest;
        foreach (var a in manifest.Assets) byName[a.Name] = a;
    }

    public AssetBundleManifest Manifest { get; }

    public string name => Manifest.Name;

    /// <summary>True when the bundle carries a scene of the build list rather than only assets.</summary>
    public bool isStreamedSceneAssetBundle => Manifest.StreamedScene != null;

    /// <summary>True once <see cref="Unload"/> has run; nothing more loads from it.</summary>
    public bool IsUnloaded { get; private set; }

    /// <summary>The entry names of the assets, in the manifest's order.</summary>
    public string[] GetAllAssetNames() => Manifest.Assets.Select(a => a.Name).ToArray();

    /// <summary>The scene a streamed-scene bundle opens, first and only; empty for a bundle of assets.</summary>
    public string[] GetAllScenePaths() => Manifest.StreamedScene is { } s ? [s] : [];

    public bool Contains(string assetName) => Find(assetName, null) != null;

    public override string ToString() => IsUnloaded
        ? $"{name} (asset bundle, unloaded)"
        : isStreamedSceneAssetBundle
            ? $"{name} (streamed-scene asset bundle, scene {Manifest.StreamedScene}, {Manifest.Assets.Count} assets)"
            : $"{name} (asset bundle, {Manifest.Assets.Count} assets)";

    // ---- opening ----

    /// <summary>Opens and checks the bundle at <paramref name="path"/>; none, with one log line, when it is not a sound bundle.</summary>
    public static AssetBundle? LoadFromFile(World world, string path)
    {
        ArgumentNullException.ThrowIfNull(world);
        var (bundle, why) = OpenFile(world, path);
        return Finish(world, path, bundle, why);
    }

    /// <summary>Reads and checks the file off the main thread; the request completes on it, a frame or more later.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(World world, string path)
    {
        ArgumentNullException.ThrowIfNull(world);
        var request = new AssetBundleCreateRequest();
        _ = Task.Run(() =>
        {
            AssetBundle? bundle = null;
            string why;
            // Whatever goes wrong, the request ends: a routine waiting on it must never hang.
            try { (bundle, why) = OpenFile(world, path); }
            catch (Exception e) { why = "it cannot be opened (" + e.Message + ")"; }
            world.MainThread.Enqueue(() => request.Finish(Finish(world, path, bundle, why)));
        });
        return request;
    }

    /// <summary>Opens a bundle held in memory; none, with one log line, when it is not a sound bundle.</summary>
    public static AssetBundle? LoadFromMemory(World world, byte[] bytes, string source = "a bundle in memory")
    {
        ArgumentNullException.ThrowIfNull(world);
        var bundle = Open(world, bytes, out var why);
        return Finish(world, source, bundle, why);
    }

    /// <summary>Whether <paramref name="bytes"/> make a sound bundle, without keeping it; any thread.</summary>
    public static bool Validate(byte[] bytes, out string why)
    {
        Open(null, bytes, out why);
        return why.Length == 0;
    }

    static (AssetBundle?, string) OpenFile(World world, string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return (null, "no such file");
            if (info.Length > AssetBundleManifest.MaxFileBytes)
                return (null, $"the file is over the cap of {AssetBundleManifest.MaxFileBytes} bytes");
            var bundle = Open(world, Storage.RegularFile.ReadAllBytes(path), out var why);
            return (bundle, why);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (null, "it cannot be read (" + e.Message + ")");
        }
    }

    static AssetBundle? Finish(World world, string source, AssetBundle? bundle, string why)
    {
        // The scene must be one this build has: a bundle only ever names a scene, it never brings one.
        if (bundle?.Manifest.StreamedScene is { } scene && world.Scenes.IndexOf(scene) < 0)
        {
            bundle = null;
            why = $"its scene \"{scene}\" is not in the build list";
        }
        if (bundle == null) world.Log.Error($"AssetBundle: {source} opens as none: {why}");
        return bundle;
    }

    /// <summary>The whole check; <paramref name="world"/> none checks only.</summary>
    static AssetBundle? Open(World? world, byte[] bytes, out string why)
    {
        ZipArchive? archive = null;
        try
        {
            if (bytes.LongLength > AssetBundleManifest.MaxFileBytes)
            {
                why = $"it is over the cap of {AssetBundleManifest.MaxFileBytes} bytes";
                return null;
            }
            archive = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            var manifest = Check(archive, out why);
            if (manifest != null) why = "";
            if (manifest == null || world == null)
            {
                archive.Dispose();
                return null;
            }
            return new AssetBundle(world, archive, manifest);
        }
        // Any failure of a hostile archive is its own, never the game's: it opens as none.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            archive?.Dispose();
            why = "it is not a sound archive (" + e.Message + ")";
            return null;
        }
    }

    static AssetBundleManifest? Check(ZipArchive archive, out string why)
    {
        var entries = archive.Entries;
        if (entries.Count > AssetBundleManifest.MaxEntries + 1)
        {
            why = $"it holds more than {AssetBundleManifest.MaxEntries} entries";
            return null;
        }
        // Every name in the archive, listed or not: a hostile entry must not hide behind the manifest.
        var found = new Dictionary<string, ZipArchiveEntry>(StringComparer.OrdinalIgnoreCase);
        long total = 0;
        foreach (var e in entries)
        {
            if (!AssetBundleManifest.IsPlainName(e.FullName, out var bad))
            {
                why = $"the entry \"{AssetBundleManifest.Printable(e.FullName)}\" is refused: {bad}";
                return null;
            }
            if (!found.TryAdd(e.FullName, e))
            {
                why = $"the entry \"{e.FullName}\" is there twice";
                return null;
            }
            if (e.Length > AssetBundleManifest.MaxEntryBytes)
            {
                why = $"the entry \"{e.FullName}\" is {e.Length} bytes, over the cap of {AssetBundleManifest.MaxEntryBytes}";
                return null;
            }
            total += e.Length;
        }
        if (total > AssetBundleManifest.MaxTotalBytes)
        {
            why = $"its entries come to {total} bytes, over the cap of {AssetBundleManifest.MaxTotalBytes}";
            return null;
        }
        if (!found.TryGetValue(AssetBundleManifest.FileName, out var manifestEntry) || manifestEntry.FullName != AssetBundleManifest.FileName)
        {
            why = "it has no " + AssetBundleManifest.FileName;
            return null;
        }
        var manifest = AssetBundleManifest.Read(ReadEntry(manifestEntry, AssetBundleManifest.MaxManifestBytes), out why);
        if (manifest == null) return null;

        long decoded = 0;
        foreach (var asset in manifest.Assets)
        {
            if (!found.TryGetValue(asset.Name, out var entry) || entry.FullName != asset.Name)
            {
                why = $"the listed asset \"{asset.Name}\" is missing";
                return null;
            }
            var problem = CheckContent(asset, ReadEntry(entry, AssetBundleManifest.MaxEntryBytes), out long pictureBytes);
            if (problem != null)
            {
                why = $"the asset \"{asset.Name}\" {problem}";
                return null;
            }
            // Each picture may be within its own cap while all of them together, loaded, would not fit in memory.
            decoded += pictureBytes;
            if (decoded > AssetBundleManifest.MaxPictureBytes)
            {
                why = $"its pictures come to more than {AssetBundleManifest.MaxPictureBytes} bytes decoded (the decoded budget), from the asset \"{asset.Name}\" on";
                return null;
            }
        }
        if (found.Count != manifest.Assets.Count + 1)
        {
            var extra = found.Keys.First(k => k != AssetBundleManifest.FileName && !manifest.Assets.Any(a => a.Name == k));
            why = $"the entry \"{extra}\" is not in the manifest";
            return null;
        }
        return manifest;
    }

    /// <summary>What is wrong with an asset's bytes for its kind, or none; cheap checks only, decoding waits for a load.</summary>
    static string? CheckContent(AssetBundleEntry asset, byte[] bytes, out long pictureBytes)
    {
        pictureBytes = 0;
        switch (asset.Kind)
        {
            case AssetKind.Picture:
                if (!ImageData.TryReadSize(bytes, out int w, out int h) || bytes.Length < 8 || bytes[0] != 0x89 || bytes[1] != (byte)'P')
                    return "is not a PNG picture";
                if ((long)w * h > AssetBundleManifest.MaxPicturePixels) return $"is {w}x{h} pixels, over the cap of {AssetBundleManifest.MaxPicturePixels}";
                pictureBytes = (long)w * h * 4;
                return null;
            case AssetKind.Clip:
                try
                {
                    var clip = AudioClip.FromBytes(Path.GetFileNameWithoutExtension(asset.Name), bytes);
                    return clip.Extension.Equals(Path.GetExtension(asset.Name), StringComparison.OrdinalIgnoreCase)
                        ? null
                        : $"holds {clip.Format}, which its name does not say";
                }
                catch (InvalidDataException e)
                {
                    return "is not a sound (" + e.Message + ")";
                }
            case AssetKind.Json:
                try
                {
                    using var _ = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 64, AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
                    return null;
                }
                catch (JsonException)
                {
                    return "is not well-formed JSON";
                }
            default:
                return null;
        }
    }

    /// <summary>An entry's bytes, refused when it claims or holds more than <paramref name="cap"/> or differs from its declared size.</summary>
    static byte[] ReadEntry(ZipArchiveEntry entry, long cap)
    {
        if (entry.Length > cap) throw new InvalidDataException($"the entry \"{entry.FullName}\" is over the cap of {cap} bytes");
        var buffer = new byte[entry.Length];
        using var stream = entry.Open();
        int read = 0;
        while (read < buffer.Length)
        {
            int n = stream.Read(buffer, read, buffer.Length - read);
            if (n == 0) throw new InvalidDataException($"the entry \"{entry.FullName}\" is shorter than it says");
            read += n;
        }
        // One byte past the declared size is all it takes to know it lied; the rest is never inflated.
        if (stream.ReadByte() >= 0) throw new InvalidDataException($"the entry \"{entry.FullName}\" is longer than it says");
        // The reader stops at the declared size without a word, so a size that lies or a damaged body shows only here.
        if (Crc32(buffer) != entry.Crc32) throw new InvalidDataException($"the entry \"{entry.FullName}\" fails its checksum");
        return buffer;
    }

    static readonly uint[] CrcTable = MakeCrcTable();

    static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[i] = c;
        }
        return table;
    }

    /// <summary>The ZIP checksum (CRC-32, polynomial 0xEDB88320).</summary>
    static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return ~c;
    }

    // ---- loading ----

    /// <summary>
    /// The asset by its entry name ("cat.png") or by that name without its extension ("cat"): a picture as a
    /// <see cref="Texture"/>, a clip as an <see cref="AudioClip"/>, text and JSON as a <see cref="TextAsset"/>.
    /// None, with one log line, when there is no such asset or the bundle was unloaded.
    /// </summary>
    public object? LoadAsset(string name) => Load(name, null, quiet: false);

    /// <summary>The asset as a <typeparamref name="T"/>; a picture also loads as a <see cref="Sprite"/>.</summary>
    public T? LoadAsset<T>(string name) where T : class => Load(name, typeof(T), quiet: false) as T;

    /// <summary>A load that ends on the main thread at the end of this frame, or at once when its asset is read.</summary>
    public AssetBundleRequest LoadAssetAsync(string name) => StartRequest(name, null);

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : class => StartRequest(name, typeof(T));

    AssetBundleRequest StartRequest(string name, Type? type)
    {
        var request = new AssetBundleRequest(this, name ?? "", type);
        world.MainThread.Enqueue(() => request.Finish(quiet: true));
        return request;
    }

    internal object? Load(string name, Type? type, bool quiet)
    {
        void Error(string text)
        {
            if (!quiet) world.Log.Error($"AssetBundle {this.name}: {text}");
        }
        if (IsUnloaded)
        {
            Error($"cannot load \"{name}\": the bundle was unloaded");
            return null;
        }
        var asset = Find(name ?? "", type);
        if (asset == null)
        {
            Error($"no asset \"{name}\"{(type != null ? " of type " + type.Name : "")}");
            return null;
        }
        var entry = asset.Value;
        try
        {
            if (!loaded.TryGetValue(entry.Name, out var value))
            {
                var bytes = ReadEntry(archive.GetEntry(entry.Name)!, AssetBundleManifest.MaxEntryBytes);
                var stem = Path.GetFileNameWithoutExtension(entry.Name);
                value = entry.Kind switch
                {
                    AssetKind.Picture => new Texture(ImageData.Decode(stem, bytes)),
                    AssetKind.Clip => AudioClip.FromBytes(stem, bytes),
                    _ => new TextAsset(stem, bytes),
                };
                loaded[entry.Name] = value;
            }
            if (type == typeof(Sprite) && value is Texture texture)
            {
                if (!sprites.TryGetValue(entry.Name, out var sprite))
                    sprites[entry.Name] = sprite = Sprite.Create(texture, texture.Name);
                return sprite;
            }
            return value;
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            Error($"\"{entry.Name}\" cannot be read: {e.Message}");
            return null;
        }
    }

    AssetBundleEntry? Find(string name, Type? type)
    {
        if (byName.TryGetValue(name, out var exact) && Fits(exact.Kind, type)) return exact;
        foreach (var a in Manifest.Assets)
            if (Path.GetFileNameWithoutExtension(a.Name) == name && Fits(a.Kind, type)) return a;
        return null;
    }

    static bool Fits(AssetKind kind, Type? type) => type == null || type == typeof(object) || kind switch
    {
        AssetKind.Picture => type == typeof(Texture) || type == typeof(Sprite),
        AssetKind.Clip => type == typeof(AudioClip),
        _ => type == typeof(TextAsset),
    };

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> its loaded assets go too: pictures give up
    /// their pixels (a texture becomes one transparent pixel, so the GPU copy shrinks to nothing) and clips are
    /// stopped and freed in the audio output; without it they stay usable as they are.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        if (unloadAllLoadedObjects)
        {
            foreach (var value in loaded.Values)
            {
                if (value is Texture texture) texture.Replace(new ImageData(texture.Name, 1, 1, new byte[4]));
                else if (value is AudioClip clip) AudioSystem.Of(world).Unload(clip);
            }
        }
        loaded.Clear();
        sprites.Clear();
        archive.Dispose();
    }
}

/// <summary>The opening of a bundle off the main thread; <see cref="assetBundle"/> is none until done, and after a failure.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    internal AssetBundleCreateRequest() { }

    public AssetBundle? assetBundle { get; private set; }

    internal void Finish(AssetBundle? bundle)
    {
        assetBundle = bundle;
        Complete();
    }
}

/// <summary>A load from a bundle; reading <see cref="asset"/> completes it on the spot.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    readonly AssetBundle bundle;
    readonly string name;
    readonly Type? type;
    object? result;

    internal AssetBundleRequest(AssetBundle bundle, string name, Type? type)
    {
        this.bundle = bundle;
        this.name = name;
        this.type = type;
    }

    /// <summary>The asset, or none when the bundle has no such asset.</summary>
    public object? asset
    {
        get
        {
            Finish(quiet: false);
            return result;
        }
    }

    internal void Finish(bool quiet)
    {
        if (IsDone) return;
        result = bundle.Load(name, type, quiet);
        Complete();
    }
}
