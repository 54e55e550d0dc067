using System.IO.Compression;

namespace Engine.Content;

/// <summary>
/// Packs files into a bundle that <see cref="AssetBundle"/> opens: the same name rules and manifest, and the result
/// checked by the same code, so nothing is packed that the game would refuse.
/// </summary>
public static class AssetBundleBuilder
{
    // A fixed time makes the same files pack into the same bytes.
    static readonly DateTimeOffset PackTime = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The bundle's bytes; an <see cref="ArgumentException"/> naming the reason when a file or name is refused.</summary>
    public static byte[] Pack(string bundleName, IEnumerable<(string Name, byte[] Bytes)> files, string? streamedScene = null)
    {
        if (!AssetBundleManifest.IsPlainName(bundleName, out var why))
            throw new ArgumentException($"the bundle name \"{AssetBundleManifest.Printable(bundleName ?? "")}\" is refused: {why}");
        if (streamedScene != null && !AssetBundleManifest.IsPlainName(streamedScene, out why))
            throw new ArgumentException($"the scene name \"{AssetBundleManifest.Printable(streamedScene)}\" is refused: {why}");

        var list = files.OrderBy(f => f.Name, StringComparer.Ordinal).ToList();
        var entries = new List<AssetBundleEntry>();
        foreach (var (name, _) in list)
        {
            if (!AssetBundleManifest.IsPlainName(name, out why))
                throw new ArgumentException($"the file name \"{AssetBundleManifest.Printable(name ?? "")}\" is refused: {why}");
            if (name.Equals(AssetBundleManifest.FileName, StringComparison.OrdinalIgnoreCase))
                throw new ArgumentException($"\"{name}\" is the manifest's own name");
            if (!AssetBundleManifest.TryKindOf(name, out var kind))
                throw new ArgumentException($"\"{name}\" is not a PNG, WAV, Ogg, .txt or .json file");
            entries.Add(new AssetBundleEntry(name, kind));
        }
        var manifest = new AssetBundleManifest(bundleName, entries, streamedScene);

        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, AssetBundleManifest.FileName, manifest.ToJson(), CompressionLevel.Optimal);
            foreach (var (name, bytes) in list)
            {
                // Pictures and Ogg are compressed already; deflating them again only costs time on every load.
                var ext = Path.GetExtension(name).ToLowerInvariant();
                Add(zip, name, bytes, ext is ".png" or ".ogg" ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
            }
        }
        var packed = memory.ToArray();
        if (!AssetBundle.Validate(packed, out why)) throw new ArgumentException("the bundle would not open: " + why);
        return packed;
    }

    /// <summary>
    /// Packs the PNG, WAV, Ogg, .txt and .json files directly in <paramref name="folder"/>; <paramref name="skipped"/>
    /// names what was left out (other files, sub-folders, hidden files).
    /// </summary>
    public static byte[] PackFolder(string folder, string bundleName, string? streamedScene, out List<string> skipped)
    {
        if (!Directory.Exists(folder)) throw new ArgumentException($"there is no folder {folder}");
        skipped = new List<string>();
        var files = new List<(string, byte[])>();
        foreach (var dir in Directory.EnumerateDirectories(folder)) skipped.Add(Path.GetFileName(dir) + "/");
        foreach (var path in Directory.EnumerateFiles(folder))
        {
            var name = Path.GetFileName(path);
            if (name.StartsWith('.') || !AssetBundleManifest.TryKindOf(name, out _)) { skipped.Add(name); continue; }
            files.Add((name, File.ReadAllBytes(path)));
        }
        if (files.Count == 0) throw new ArgumentException($"{folder} holds no PNG, WAV, Ogg, .txt or .json file");
        return Pack(bundleName, files, streamedScene);
    }

    static void Add(ZipArchive zip, string name, byte[] bytes, CompressionLevel level)
    {
        var entry = zip.CreateEntry(name, level);
        entry.LastWriteTime = PackTime;
        using var s = entry.Open();
        s.Write(bytes);
    }
}
