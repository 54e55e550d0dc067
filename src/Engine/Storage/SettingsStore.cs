using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Engine.Diagnostics;

namespace Engine.Storage;

/// <summary>Typed key-value settings (ints, floats, texts) kept in one JSON file that is replaced atomically on save.</summary>
/// <remarks>
/// The file is a single object with one property per key, each holding its type and value:
/// <code>
/// {
///   "Music Volume": { "type": "float", "value": 0.75 },
///   "Rate Us Native": { "type": "int", "value": 1 },
///   "player": { "type": "string", "value": "Ada" }
/// }
/// </code>
/// Finite floats are written in shortest round-trip form; NaN and the infinities, which JSON numbers
/// cannot hold, are written as the strings "NaN", "Infinity" and "-Infinity".
/// The store is safe to use from several threads, though the game normally touches it from one.
/// </remarks>
public sealed class SettingsStore
{
    const string DamagedInfix = ".damaged-";

    /// <summary>Far above what the game stores; a bigger file is not settings and is set aside unread.</summary>
    internal const long MaxFileBytes = 16 << 20;

    static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        NewLine = "\n",
        // The file is never embedded in a web page; keep non-ASCII names readable for anyone opening it.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    readonly object gate = new();
    readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
    readonly EngineLog log;
    bool dirty;
    bool saveFailing;
    // What stands at the file's path unloaded and not yet moved aside; saves keep off it until it is.
    string? notLoaded;

    /// <summary>
    /// Opens the store and loads <paramref name="filePath"/> if it exists. A damaged file is moved aside; an unreadable
    /// one is moved aside before the first save; a folder, a FIFO or a device in its place is left alone and the
    /// settings stay in memory.
    /// </summary>
    public SettingsStore(string filePath, EngineLog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        // Kept absolute so a later change of the working directory cannot redirect saves.
        FilePath = Path.GetFullPath(filePath);
        DiscardLeftoverTemp();
        Load();
    }

    /// <summary>Absolute path of the settings file.</summary>
    public string FilePath { get; }

    /// <summary>True when there are changes that <see cref="Save"/> has not yet written.</summary>
    public bool IsDirty
    {
        get { lock (gate) return dirty; }
    }

    string TempPath => FilePath + AtomicFile.TempSuffix;

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, ValueKind.Int, out var v) ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, ValueKind.Float, out var v) ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, ValueKind.String, out var v) ? v.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, Value.Of(value));

    public void SetFloat(string key, float value) => Set(key, Value.Of(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, Value.Of(value));
    }

    /// <summary>True when the key holds a value of any type.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.Remove(key))
                dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (values.Count == 0)
                return;
            values.Clear();
            dirty = true;
        }
    }

    /// <summary>
    /// Writes the settings if anything changed. Never throws: a failed save is logged and the values stay
    /// in memory, still dirty, so a later save can try again.
    /// </summary>
    public void Save()
    {
        lock (gate)
        {
            if (!dirty)
                return;
            if (notLoaded is not null && !ClearNotLoaded())
                return;

            var content = Serialize();
            try
            {
                // A crash at any point leaves either the old file or the new one, never a mix. The temporary file has
                // a fixed name, so a start after an interrupted save finds and discards it; should something else stand
                // there, the step takes a fresh name, which the start's sweep of leftovers knows.
                AtomicFile.Write(FilePath, content.WrittenSpan, TempPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                // Saves come at every scene change; a disk that stays full or read-only gets one line, not one per scene.
                if (!saveFailing)
                    log.Error($"cannot save settings to {FilePath}: {e.Message}; they are kept in memory and saved again later");
                saveFailing = true;
                return;
            }

            if (saveFailing)
                log.Info($"settings saved to {FilePath} again");
            saveFailing = false;
            dirty = false;
        }
    }

    bool TryGet(string key, ValueKind kind, out Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            // A key stored with another type reads as absent, so callers get their default.
            return values.TryGetValue(key, out value) && value.Kind == kind;
    }

    void Set(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.TryGetValue(key, out var old) && old.SameAs(value))
                return;
            values[key] = value;
            dirty = true;
        }
    }

    void DiscardLeftoverTemp()
    {
        // Only a save that died before its rename leaves this behind, so it may be incomplete; the real file is whole.
        // Anything else standing there (a folder, a link, a FIFO) is not ours: saves go round it under a fresh name.
        var info = new FileInfo(TempPath);
        if (!info.Exists || info.LinkTarget != null || !RegularFile.IsRegular(TempPath))
            return;
        if (TryDelete(TempPath))
            log.Info($"removed {TempPath} left by an interrupted save");
    }

    void Load()
    {
        if (Directory.Exists(FilePath))
        {
            // Not ours to move: whatever the folder holds stays where it is, and settings live in memory only.
            notLoaded = "a folder";
            log.Error($"a folder stands where the settings file {FilePath} goes; starting with defaults, which are not saved");
            return;
        }

        byte[] bytes;
        try
        {
            using var stream = RegularFile.OpenRead(FilePath, bufferSize: 1);
            if (stream.Length > MaxFileBytes)
            {
                stream.Dispose();
                SetAside($"larger than {MaxFileBytes >> 20} MiB");
                return;
            }
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (NotRegularFileException e)
        {
            // A FIFO or a device is no more ours to move than a folder is, and reading one could wait or run for ever.
            notLoaded = e.Kind;
            log.Error($"{e.Message} where the settings file goes; starting with defaults, which are not saved");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // It may hold good settings that read again later, so it stays in place until a save needs the path.
            notLoaded = "the unreadable file";
            log.Error($"cannot read settings file {FilePath} ({e.Message}); starting with defaults; "
                + $"the file is moved aside as {Path.GetFileName(FilePath)}{DamagedInfix}TIME before settings are saved");
            return;
        }

        var problem = Parse(bytes, values);
        if (problem is null)
            return;
        values.Clear();
        SetAside(problem);
    }

    void SetAside(string problem)
    {
        if (TryMoveAside(out var target, out var why))
        {
            log.Error($"settings file {FilePath} is damaged ({problem}); moved it to {target} and started with defaults");
            return;
        }
        notLoaded = "the damaged file";
        log.Error($"settings file {FilePath} is damaged ({problem}) and could not be moved aside ({why}); "
            + "starting with defaults, which are not saved over it");
    }

    bool TryMoveAside(out string target, out string why)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        target = FilePath + DamagedInfix + stamp;
        for (var n = 1; File.Exists(target) || Directory.Exists(target); n++)
            target = $"{FilePath}{DamagedInfix}{stamp}-{n}";
        try
        {
            File.Move(FilePath, target);
            why = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return false;
        }
    }

    /// <summary>True once nothing unloaded stands at the file's path any more: it went, or it could now be moved aside.</summary>
    bool ClearNotLoaded()
    {
        if (Directory.Exists(FilePath) || StandsOther())
            return false;
        if (File.Exists(FilePath))
        {
            if (!TryMoveAside(out var target, out _))
                return false;
            log.Info($"moved {notLoaded} {FilePath} to {target} before saving");
        }
        notLoaded = null;
        return true;
    }


    /// <summary>True while something other than a regular file or a folder stands at the file's path.</summary>
    bool StandsOther()
    {
        try
        {
            using var _ = RegularFile.OpenRead(FilePath, bufferSize: 1);
            return false;
        }
        catch (NotRegularFileException)
        {
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Fills <paramref name="into"/> from the file's bytes; returns what is wrong, or null when the file is good.</summary>
    static string? Parse(ReadOnlySpan<byte> bytes, Dictionary<string, Value> into)
    {
        // Tolerate a byte-order mark from a hand edit in an editor that adds one.
        if (bytes.StartsWith("\uFEFF"u8))
            bytes = bytes[3..];
        if (!Utf8.IsValid(bytes))
            return "not UTF-8 text";

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes.ToArray());
        }
        catch (JsonException e)
        {
            return "not JSON: " + e.Message;
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return $"expected an object at the top, found {root.ValueKind}";
            try
            {
                foreach (var property in root.EnumerateObject())
                {
                    var problem = ParseEntry(property.Value, out var value);
                    if (problem is not null)
                        return $"key \"{property.Name}\": {problem}";
                    if (!into.TryAdd(property.Name, value))
                        return $"key \"{property.Name}\" appears twice";
                }
            }
            catch (InvalidOperationException)
            {
                // Well-formed JSON can still escape half a surrogate pair, which the reader refuses to turn into a string.
                return "text escapes that are not valid Unicode";
            }
        }
        return null;
    }

    static string? ParseEntry(JsonElement entry, out Value value)
    {
        value = default;
        if (entry.ValueKind != JsonValueKind.Object)
            return "expected an object with \"type\" and \"value\"";

        string? type = null;
        JsonElement? raw = null;
        foreach (var field in entry.EnumerateObject())
        {
            switch (field.Name)
            {
                case "type" when type is null && field.Value.ValueKind == JsonValueKind.String:
                    type = field.Value.GetString();
                    break;
                case "value" when raw is null:
                    raw = field.Value;
                    break;
                default:
                    return $"unexpected field \"{field.Name}\"";
            }
        }
        if (type is null || raw is not { } v)
            return "expected an object with \"type\" and \"value\"";

        switch (type)
        {
            case "int" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i):
                value = Value.Of(i);
                return null;
            case "float" when TryReadFloat(v, out var f):
                value = Value.Of(f);
                return null;
            case "string" when v.ValueKind == JsonValueKind.String:
                value = Value.Of(v.GetString()!);
                return null;
            case "int" or "float" or "string":
                return $"value does not fit type \"{type}\"";
            default:
                return $"unknown type \"{type}\"";
        }
    }

    static bool TryReadFloat(JsonElement element, out float value)
    {
        if (element.ValueKind == JsonValueKind.Number)
        {
            // Parse the literal text ourselves: it keeps -0 and rejects numbers that only fit as infinity.
            return float.TryParse(element.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out value)
                && float.IsFinite(value);
        }
        value = element.ValueKind == JsonValueKind.String ? element.GetString() switch
        {
            "NaN" => float.NaN,
            "Infinity" => float.PositiveInfinity,
            "-Infinity" => float.NegativeInfinity,
            _ => 0f,
        } : 0f;
        return !float.IsFinite(value);
    }

    ArrayBufferWriter<byte> Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            // Sorted so that the file diffs cleanly from one save to the next.
            foreach (var key in values.Keys.Order(StringComparer.Ordinal))
            {
                var value = values[key];
                writer.WriteStartObject(key);
                switch (value.Kind)
                {
                    case ValueKind.Int:
                        writer.WriteString("type", "int");
                        writer.WriteNumber("value", value.Int);
                        break;
                    case ValueKind.Float:
                        writer.WriteString("type", "float");
                        writer.WritePropertyName("value");
                        if (float.IsFinite(value.Float))
                            writer.WriteRawValue(value.Float.ToString("R", CultureInfo.InvariantCulture));
                        else
                            writer.WriteStringValue(value.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    case ValueKind.String:
                        writer.WriteString("type", "string");
                        writer.WriteString("value", value.Text);
                        break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer;
    }

    static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    enum ValueKind : byte { Int, Float, String }

    readonly record struct Value(ValueKind Kind, int Int, float Float, string? Text)
    {
        public static Value Of(int value) => new(ValueKind.Int, value, 0f, null);
        public static Value Of(float value) => new(ValueKind.Float, 0, value, null);
        public static Value Of(string value) => new(ValueKind.String, 0, 0f, value);

        // Floats compare by bits so that 0 -> -0 counts as a change and NaN -> NaN does not.
        public bool SameAs(Value other) =>
            Kind == other.Kind && Int == other.Int && Text == other.Text
            && BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float);
    }
}
