using System.Text;
using System.Text.Json;

namespace Engine.Content;

/// <summary>What an asset of a bundle is, which decides what it loads as.</summary>
public enum AssetKind
{
    /// <summary>A PNG picture: a <see cref="Graphics.Texture"/>, or a <see cref="Graphics.Sprite"/> when asked for one.</summary>
    Picture,

    /// <summary>A WAV or Ogg Vorbis sound: an <see cref="Audio.AudioClip"/>.</summary>
    Clip,

    /// <summary>A text document: a <see cref="TextAsset"/>.</summary>
    Text,

    /// <summary>JSON data: a <see cref="TextAsset"/> holding well-formed JSON.</summary>
    Json,
}

/// <summary>One asset a manifest lists: its entry name in the archive and its kind.</summary>
public readonly record struct AssetBundleEntry(string Name, AssetKind Kind);

/// <summary>
/// The "manifest.json" at the root of a bundle: its format, its name, its assets and optionally the scene that makes
/// it a streamed-scene bundle. Read strictly: anything off the format is refused with the reason, never guessed at.
/// </summary>
public sealed class AssetBundleManifest
{
    public const string FileName = "manifest.json";
    public const int CurrentFormat = 1;

    // Limits that keep a hostile archive from exhausting memory or time; well above any bundle of this game.
    public const int MaxEntries = 4096;
    public const long MaxEntryBytes = 64L * 1024 * 1024;
    public const long MaxTotalBytes = 256L * 1024 * 1024;
    public const long MaxManifestBytes = 1024 * 1024;
    public const long MaxFileBytes = 256L * 1024 * 1024;
    public const int MaxNameLength = 200;

    /// <summary>Largest picture, in pixels: a tiny PNG can claim a huge size, and decoding allocates 4 bytes a pixel.</summary>
    public const long MaxPicturePixels = 4096L * 4096;

    /// <summary>Most bytes a bundle's pictures may take decoded, together (4 a pixel): 40 small files could claim gigabytes.</summary>
    public const long MaxPictureBytes = 64L * 1024 * 1024;

    public AssetBundleManifest(string name, IReadOnlyList<AssetBundleEntry> assets, string? streamedScene = null)
    {
        Name = name;
        Assets = assets;
        StreamedScene = string.IsNullOrEmpty(streamedScene) ? null : streamedScene;
    }

    public int Format { get; init; } = CurrentFormat;
    public string Name { get; }
    public IReadOnlyList<AssetBundleEntry> Assets { get; }

    /// <summary>The scene of the build list this bundle opens; none for a bundle of assets.</summary>
    public string? StreamedScene { get; }

    /// <summary>The kind an entry name's extension calls for; false for files a bundle does not carry.</summary>
    public static bool TryKindOf(string name, out AssetKind kind)
    {
        switch (Path.GetExtension(name).ToLowerInvariant())
        {
            case ".png": kind = AssetKind.Picture; return true;
            case ".wav" or ".ogg": kind = AssetKind.Clip; return true;
            case ".txt": kind = AssetKind.Text; return true;
            case ".json": kind = AssetKind.Json; return true;
            default: kind = default; return false;
        }
    }

    /// <summary>
    /// A name fit for an entry, a bundle or a scene: one plain file name, not empty, not too long, no folder ("/" or
    /// "\"), no "..", no drive or stream (":"), no control characters and nothing some file systems refuse.
    /// </summary>
    public static bool IsPlainName(string? name, out string why)
    {
        why = "";
        if (string.IsNullOrEmpty(name)) why = "it is empty";
        else if (name.Length > MaxNameLength) why = $"it is longer than {MaxNameLength} characters";
        else if (name.Any(char.IsControl)) why = "it holds a control character";
        else if (name.Contains('/') || name.Contains('\\')) why = "it names a folder";
        else if (name.Contains("..", StringComparison.Ordinal)) why = "it holds \"..\"";
        else if (name.Contains(':')) why = "it names a drive or a stream";
        else if (name.IndexOfAny(Reserved) >= 0) why = "it holds a character some systems refuse in file names";
        else if (name.Trim() != name || name.EndsWith('.')) why = "it starts or ends with a space, or ends with a dot";
        else if (Path.IsPathRooted(name)) why = "it is a full path";
        return why.Length == 0;
    }

    static readonly char[] Reserved = { '<', '>', '"', '|', '?', '*' };

    /// <summary>The manifest as its file holds it (UTF-8, indented, no byte-order mark).</summary>
    public byte[] ToJson()
    {
        using var memory = new MemoryStream();
        using (var w = new Utf8JsonWriter(memory, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            w.WriteString("name", Name);
            if (StreamedScene != null) w.WriteString("streamedScene", StreamedScene);
            w.WriteStartArray("assets");
            foreach (var a in Assets)
            {
                w.WriteStartObject();
                w.WriteString("name", a.Name);
                w.WriteString("kind", KindText(a.Kind));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return memory.ToArray();
    }

    public static string KindText(AssetKind kind) => kind switch
    {
        AssetKind.Picture => "picture",
        AssetKind.Clip => "clip",
        AssetKind.Text => "text",
        _ => "json",
    };

    static bool TryParseKind(string? text, out AssetKind kind)
    {
        kind = text switch
        {
            "picture" => AssetKind.Picture,
            "clip" => AssetKind.Clip,
            "text" => AssetKind.Text,
            "json" => AssetKind.Json,
            _ => (AssetKind)(-1),
        };
        return (int)kind >= 0;
    }

    /// <summary>Reads a manifest and checks it whole; none with the reason when it is off the format.</summary>
    public static AssetBundleManifest? Read(byte[] json, out string why)
    {
        why = "";
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("the manifest is not a JSON object", out why);

            if (!root.TryGetProperty("format", out var f) || f.ValueKind != JsonValueKind.Number || !f.TryGetInt32(out int format))
                return Fail("the manifest has no format number", out why);
            if (format != CurrentFormat) return Fail($"format {format} is not format {CurrentFormat}", out why);

            if (!root.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String)
                return Fail("the manifest has no bundle name", out why);
            var name = n.GetString()!;
            if (!IsPlainName(name, out var bad)) return Fail($"the bundle name \"{Printable(name)}\" is refused: {bad}", out why);

            string? scene = null;
            if (root.TryGetProperty("streamedScene", out var s) && s.ValueKind != JsonValueKind.Null)
            {
                if (s.ValueKind != JsonValueKind.String) return Fail("streamedScene is not a text", out why);
                scene = s.GetString()!;
                if (!IsPlainName(scene, out bad)) return Fail($"the scene name \"{Printable(scene)}\" is refused: {bad}", out why);
            }

            if (!root.TryGetProperty("assets", out var list) || list.ValueKind != JsonValueKind.Array)
                return Fail("the manifest has no list of assets", out why);
            if (list.GetArrayLength() > MaxEntries) return Fail($"it lists more than {MaxEntries} assets", out why);

            var assets = new List<AssetBundleEntry>();
            var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { FileName };
            foreach (var item in list.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object
                    || !item.TryGetProperty("name", out var an) || an.ValueKind != JsonValueKind.String
                    || !item.TryGetProperty("kind", out var ak) || ak.ValueKind != JsonValueKind.String)
                    return Fail("an asset lacks its name or kind", out why);
                var assetName = an.GetString()!;
                if (!IsPlainName(assetName, out bad)) return Fail($"the asset name \"{Printable(assetName)}\" is refused: {bad}", out why);
                if (!seen.Add(assetName)) return Fail($"the asset \"{assetName}\" is listed twice", out why);
                if (!TryParseKind(ak.GetString(), out var kind)) return Fail($"the asset \"{assetName}\" has an unknown kind", out why);
                if (!TryKindOf(assetName, out var byName) || byName != kind)
                    return Fail($"the asset \"{assetName}\" is not a {KindText(kind)} file by its name", out why);
                assets.Add(new AssetBundleEntry(assetName, kind));
            }
            return new AssetBundleManifest(name, assets, scene) { Format = format };
        }
        catch (JsonException e)
        {
            return Fail("the manifest is not well-formed JSON (" + e.Message + ")", out why);
        }
        catch (DecoderFallbackException)
        {
            return Fail("the manifest is not UTF-8 text", out why);
        }
    }

    static AssetBundleManifest? Fail(string reason, out string why)
    {
        why = reason;
        return null;
    }

    internal static string Printable(string s) => new(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());
}
