/*
 * Pins down SettingsStore through its public calls and the JSON it writes: round trips, the file
 * format, rejection of damaged files, change tracking, deletes, failed saves and null keys. Tests
 * open a store through Open, and opening the same path again gives a second store that knows only
 * what was saved, which is how persistence is checked. Stores opened this way share one log, so
 * the expected number of error lines covers all of them in a test.
 */
using System.Text;
using System.Text.Json;
using Engine.Diagnostics;
using Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>
/// xUnit creates a new instance for each test case, so every case starts with an empty folder and
/// no recorded lines.
/// </summary>
public sealed class SettingsStoreTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("quillby-settings-");
    readonly EngineLog log = new();
    readonly List<LogLine> lines = [];

    public SettingsStoreTests() => log.Written += line => { lock (lines) lines.Add(line); };

    public void Dispose()
    {
        log.Dispose();
        dir.Delete(recursive: true);
    }

    string FilePath => Path.Combine(dir.FullName, "settings.json");

    /// <summary>
    /// Evaluated anew on each access, so repeating the check later in a test also catches lines
    /// added in between.
    /// </summary>
    IReadOnlyList<string> Errors => lines.Where(l => l.Kind == LogKind.Error).Select(l => l.Text).ToList();

    SettingsStore Open(string? path = null) => new(path ?? FilePath, log);

    /// <summary>
    /// Tells apart values that == treats as equal, such as 0 and -0, and lets a NaN equal itself.
    /// </summary>
    static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    [Fact]
    public void EveryTypeSurvivesSaveAndFreshLoad()
    {
        int[] ints = [0, 1, -1, int.MinValue, int.MaxValue];
        // 1e-40f lies below the smallest normal float, about 1.18e-38, and 16777216f is 2^24,
        // beyond which a float cannot hold every whole number.
        float[] floats =
        [
            0f, -0f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.Epsilon, 1e-40f,
            float.MaxValue, float.MinValue, 0.1f, 1f / 3f, 16777216f, -123.456f,
        ];
        string[] texts = ["", " ", "Ada", "ünïcödé ключ 字 🦔", "quote \" backslash \\ slash /", "line\nbreak\ttab\r", "nul\0byte", "<script>&amp;"];
        // The empty key and keys with surrounding spaces are valid, and must come back untrimmed.
        string[] keys = ["Rate Us Native", "", " leading and trailing ", "ключ 🦔", "a.b/c\\d", "\"quoted\""];

        var store = Open();
        for (var i = 0; i < ints.Length; i++) store.SetInt($"int {i}", ints[i]);
        for (var i = 0; i < floats.Length; i++) store.SetFloat($"float {i}", floats[i]);
        for (var i = 0; i < texts.Length; i++) store.SetString($"text {i}", texts[i]);
        // Each key stores its own index, so two keys mixed up on the way would show as wrong
        // numbers.
        for (var i = 0; i < keys.Length; i++) store.SetInt(keys[i], i);
        store.Save();

        var loaded = Open();
        // 42 is not among the stored values, so a key that was lost cannot pass as one that was
        // loaded.
        Assert.Equal(ints, ints.Select((_, i) => loaded.GetInt($"int {i}", 42)));
        // By bits, so -0 and NaN count, and 0.1f cannot pass as a nearby double-rounded value.
        Assert.Equal(floats.Select(Bits), floats.Select((_, i) => Bits(loaded.GetFloat($"float {i}", 42f))));
        Assert.Equal(texts, texts.Select((_, i) => loaded.GetString($"text {i}", "default")));
        Assert.Equal(Enumerable.Range(0, keys.Length), keys.Select(k => loaded.GetInt(k, -1)));
        // Loading fills the store without counting as a change.
        Assert.False(loaded.IsDirty);
        Assert.Empty(Errors);
        Assert.Equal([FilePath], Directory.GetFiles(dir.FullName)); // no temporary file left behind
    }

    [Fact]
    public void FileIsOneObjectOfTypedEntries()
    {
        var store = Open();
        store.SetInt("Rate Us Native", 3);
        store.SetFloat("volume", 0.1f);
        store.SetFloat("nan", float.NaN);
        store.SetString("name", "Zoë");
        store.Save();

        var bytes = File.ReadAllBytes(FilePath);
        Assert.False(bytes.AsSpan().StartsWith("\uFEFF"u8), "no byte-order mark");
        Assert.Contains("Zoë", Encoding.UTF8.GetString(bytes)); // written as UTF-8, not escaped
        using var json = JsonDocument.Parse(bytes);
        var root = json.RootElement;
        Assert.Equal(4, root.EnumerateObject().Count());
        Assert.Equal("int", root.GetProperty("Rate Us Native").GetProperty("type").GetString());
        Assert.Equal(3, root.GetProperty("Rate Us Native").GetProperty("value").GetInt32());
        Assert.Equal("float", root.GetProperty("volume").GetProperty("type").GetString());
        // Raw text shows the shortest form of the float. Widened to a double first, 0.1f would
        // appear as 0.10000000149011612.
        Assert.Equal("0.1", root.GetProperty("volume").GetProperty("value").GetRawText());
        // JSON has no literal for NaN, so it is stored as a string although the entry's type is
        // float.
        Assert.Equal("NaN", root.GetProperty("nan").GetProperty("value").GetString());
        Assert.Equal("string", root.GetProperty("name").GetProperty("type").GetString());
        Assert.Equal("Zoë", root.GetProperty("name").GetProperty("value").GetString());
    }

    [Fact]
    public void LoadsAHandWrittenFile()
    {
        // Written by hand in an editor that adds a byte-order mark; exponent and negative-zero forms included.
        File.WriteAllText(FilePath, """
            {
              "volume": { "value": 7.5e-1, "type": "float" },
              "zero": { "type": "float", "value": -0 },
              "far": { "type": "float", "value": "-Infinity" },
              "level": { "type": "int", "value": -12 },
              "name": { "type": "string", "value": "Ad\u0061" }
            }
            """, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        var store = Open();

        Assert.Empty(Errors);
        Assert.Equal(0.75f, store.GetFloat("volume"));
        // The bit comparison is needed because -0 equals 0 as a number; the default of 1 would
        // expose a missing entry.
        Assert.Equal(Bits(-0f), Bits(store.GetFloat("zero", 1f)));
        Assert.Equal(float.NegativeInfinity, store.GetFloat("far"));
        Assert.Equal(-12, store.GetInt("level"));
        Assert.Equal("Ada", store.GetString("name"));
    }

    [Theory]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("string")]
    public void GetOfAnotherTypeReturnsTheDefault(string storedAs)
    {
        var store = Open();
        Action<SettingsStore> set = storedAs switch
        {
            "int" => s => s.SetInt("k", 5),
            "float" => s => s.SetFloat("k", 5f),
            _ => s => s.SetString("k", "5"),
        };
        set(store);
        store.Save();

        // The same checks run on the store in memory and on a freshly loaded one, so the type has
        // to survive the file too.
        foreach (var s in new[] { store, Open() })
        {
            Assert.True(s.HasKey("k"));
            // No conversion takes place: with 5f stored, GetInt returns -1 even though the value
            // is whole.
            Assert.Equal(storedAs == "int" ? 5 : -1, s.GetInt("k", -1));
            Assert.Equal(storedAs == "float" ? 5f : -1f, s.GetFloat("k", -1f));
            Assert.Equal(storedAs == "string" ? "5" : "default", s.GetString("k", "default"));
        }
    }

    [Fact]
    public void SettingAnotherTypeReplacesTheValue()
    {
        var store = Open();
        store.SetInt("k", 5);
        store.SetString("k", "five");

        // A key holds one value of one type, so after SetString the old 5 is gone and GetInt falls
        // back to its default of 0.
        Assert.Equal(0, store.GetInt("k"));
        Assert.Equal("five", store.GetString("k"));
    }

    [Fact]
    public void DeletesPersist()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetFloat("b", 2f);
        store.SetString("c", "3");
        store.Save();

        store.DeleteKey("b");
        // Deleting a key that does not exist is allowed and has no effect.
        store.DeleteKey("missing");
        Assert.False(store.HasKey("b"));
        Assert.True(store.HasKey("a"));
        store.Save();

        var reloaded = Open();
        Assert.False(reloaded.HasKey("b"));
        Assert.Equal(1, reloaded.GetInt("a"));
        Assert.Equal("3", reloaded.GetString("c"));

        reloaded.DeleteAll();
        Assert.False(reloaded.HasKey("a") || reloaded.HasKey("c"));
        // An emptied store still has to be written, or the old keys would return at the next load.
        reloaded.Save();
        Assert.False(Open().HasKey("a"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void OnlyRealChangesMakeTheStoreDirty()
    {
        var store = Open();
        Assert.False(store.IsDirty);
        // Neither call removes anything from an empty store, so neither may mark it as changed.
        store.DeleteKey("missing");
        store.DeleteAll();
        Assert.False(store.IsDirty);

        store.SetInt("i", 1);
        store.SetFloat("f", float.NaN);
        store.SetFloat("z", 0f);
        store.SetString("s", "x");
        Assert.True(store.IsDirty);
        store.Save();
        Assert.False(store.IsDirty);

        store.SetInt("i", 1);
        // NaN == NaN is false, so a plain comparison would take this repeated value for a change.
        store.SetFloat("f", float.NaN);
        store.SetString("s", "x");
        Assert.False(store.IsDirty);

        store.SetFloat("z", -0f); // equal as numbers, but a different value to store
        Assert.True(store.IsDirty);
    }

    [Fact]
    public void SaveWithoutChangesWritesNothing()
    {
        var store = Open();
        store.Save();
        Assert.False(File.Exists(FilePath));

        store.SetInt("a", 1);
        store.Save();
        // Removing the file behind the store's back makes any needless write visible, since the
        // save below would bring it back. Setting the same value again must not cause one.
        File.Delete(FilePath);
        store.SetInt("a", 1);
        store.Save();

        Assert.False(File.Exists(FilePath));
        Assert.Empty(Directory.GetFiles(dir.FullName));
    }

    /// <summary>
    /// Entries use the key a where there is one, so the test can check that nothing was taken over.
    /// The limits are passed narrowly: 2147483648 is int.MaxValue plus one, and 1e39 exceeds
    /// float.MaxValue, about 3.4e38. Valid JSON is rejected as well when an entry has a field too
    /// many, a field too few or a value of the wrong kind.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "empty", [] },
        { "truncated", Encoding.UTF8.GetBytes("{\n  \"a\": {\n    \"type\": \"int\",\n    \"val") },
        { "not JSON", Encoding.UTF8.GetBytes("volume=0.5\nname=Ada\n") },
        { "not UTF-8", [(byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}'] },
        { "binary zeros", new byte[64] },
        { "array", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "null", Encoding.UTF8.GetBytes("null") },
        { "bare value entry", Encoding.UTF8.GetBytes("""{ "a": 5 }""") },
        { "missing value", Encoding.UTF8.GetBytes("""{ "a": { "type": "int" } }""") },
        { "missing type", Encoding.UTF8.GetBytes("""{ "a": { "value": 1 } }""") },
        { "unknown type", Encoding.UTF8.GetBytes("""{ "a": { "type": "bool", "value": true } }""") },
        { "extra field", Encoding.UTF8.GetBytes("""{ "a": { "type": "int", "value": 1, "note": "" } }""") },
        { "int given text", Encoding.UTF8.GetBytes("""{ "a": { "type": "int", "value": "1" } }""") },
        { "int with fraction", Encoding.UTF8.GetBytes("""{ "a": { "type": "int", "value": 1.5 } }""") },
        { "int out of range", Encoding.UTF8.GetBytes("""{ "a": { "type": "int", "value": 2147483648 } }""") },
        { "float out of range", Encoding.UTF8.GetBytes("""{ "a": { "type": "float", "value": 1e39 } }""") },
        { "float as other text", Encoding.UTF8.GetBytes("""{ "a": { "type": "float", "value": "1.5" } }""") },
        { "string given number", Encoding.UTF8.GetBytes("""{ "a": { "type": "string", "value": 1 } }""") },
        { "half a surrogate", Encoding.UTF8.GetBytes("""{ "a": { "type": "string", "value": "\uD83E" } }""") },
        { "key twice", Encoding.UTF8.GetBytes("""{ "a": { "type": "int", "value": 1 }, "a": { "type": "int", "value": 2 } }""") },
        { "good entry then bad", Encoding.UTF8.GetBytes("""{ "a": { "type": "int", "value": 1 }, "b": { "type": "int" } }""") },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFileIsSetAsideAndTheStoreStartsEmpty(string what, byte[] content)
    {
        File.WriteAllBytes(FilePath, content);

        var store = Open();

        // Holds even for the case where a good entry for a comes before a bad one: a file is
        // accepted whole or not at all.
        Assert.False(store.HasKey("a"), what);
        Assert.Equal(7, store.GetInt("a", 7));
        Assert.False(store.IsDirty);
        var moved = Assert.Single(Directory.GetFiles(dir.FullName));
        // The suffix is eight digits, a T, nine digits and a Z. The pattern is anchored only at
        // the end because moved is a full path.
        Assert.Matches(@"settings\.json\.damaged-\d{8}T\d{9}Z$", moved);
        Assert.Equal(content, File.ReadAllBytes(moved));
        var error = Assert.Single(Errors);
        Assert.Contains(FilePath, error);
        Assert.Contains(Path.GetFileName(moved), error);

        store.SetInt("a", 1);
        store.Save();
        Assert.Equal(1, Open().GetInt("a"));
        // The second Open reads the newly saved file, so it adds no error to the one from the
        // damaged file.
        Assert.Single(Errors);
        Assert.True(File.Exists(moved));
    }

    [Fact]
    public void EachDamagedFileIsKept()
    {
        File.WriteAllText(FilePath, "first");
        Open();
        File.WriteAllText(FilePath, "second");
        // Follows the first open almost at once, so the second file needs a name that does not
        // replace the first one set aside.
        Open();

        // Sorted because GetFiles promises no order.
        var kept = Directory.GetFiles(dir.FullName).Select(File.ReadAllText).Order();
        Assert.Equal(["first", "second"], kept);
        Assert.Equal(2, Errors.Count);
    }

    [Fact]
    public void LeftoverTemporaryFileIsIgnoredAndRemoved()
    {
        var store = Open();
        store.SetInt("level", 4);
        store.Save();
        var temp = FilePath + ".tmp";
        File.WriteAllText(temp, """{ "level": { "type": "int", "val""");

        var reopened = Open();

        Assert.Equal(4, reopened.GetInt("level"));
        // Opening removes the leftover; no save has happened since it was written.
        Assert.False(File.Exists(temp));
        Assert.Empty(Errors);
    }

    [Fact]
    public void LeftoverTemporaryFileWithoutARealFileLeavesAnEmptyStore()
    {
        // Complete and valid on purpose: a temporary file is dropped, not used in place of the
        // missing real one.
        File.WriteAllText(FilePath + ".tmp", """{ "level": { "type": "int", "value": 4 } }""");

        var store = Open();

        Assert.False(store.HasKey("level"));
        Assert.Empty(Directory.GetFiles(dir.FullName));
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("folder deleted")]
    [InlineData("folder is a file")]
    public void FailedSaveIsLoggedAndKeepsTheValues(string failure)
    {
        var folder = Path.Combine(dir.FullName, "data");
        var path = Path.Combine(folder, "settings.json");
        Directory.CreateDirectory(folder);
        // Opened while the folder still exists, so the only error can come from the save.
        var store = Open(path);
        store.SetInt("level", 4);
        store.SetString("name", "Ada");
        // This overload deletes empty folders only, and it works here because nothing has been
        // saved yet.
        Directory.Delete(folder);
        if (failure == "folder is a file")
            File.WriteAllText(folder, "in the way");

        store.Save();

        var error = Assert.Single(Errors);
        Assert.Contains(path, error);
        Assert.True(store.IsDirty);
        Assert.Equal(4, store.GetInt("level"));
        Assert.Equal("Ada", store.GetString("name"));

        // Once the folder is back, the kept values reach the disk.
        File.Delete(folder);
        Directory.CreateDirectory(folder);
        // No value is set again beforehand, so this save depends on the store having stayed dirty
        // after the failure.
        store.Save();
        Assert.False(store.IsDirty);
        Assert.Equal("Ada", Open(path).GetString("name"));
        Assert.Single(Errors);
    }

    [Fact]
    public void StoreInAFolderThatIsAFileStartsEmptyAndCannotSave()
    {
        var blocker = Path.Combine(dir.FullName, "blocker");
        File.WriteAllText(blocker, "");
        var path = Path.Combine(blocker, "settings.json");

        var store = Open(path);
        store.SetInt("a", 1);
        store.Save();

        Assert.Equal(1, store.GetInt("a"));
        Assert.True(store.IsDirty);
        // One line for the opening and the save together, and it must name the path.
        Assert.Contains(path, Assert.Single(Errors));
    }

    static readonly Dictionary<string, Action<SettingsStore>> NullKeyUses = new()
    {
        ["GetInt"] = s => s.GetInt(null!),
        ["GetFloat"] = s => s.GetFloat(null!),
        ["GetString"] = s => s.GetString(null!),
        ["SetInt"] = s => s.SetInt(null!, 1),
        ["SetFloat"] = s => s.SetFloat(null!, 1f),
        ["SetString"] = s => s.SetString(null!, "x"),
        ["HasKey"] = s => s.HasKey(null!),
        ["DeleteKey"] = s => s.DeleteKey(null!),
    };

    /// <summary>
    /// Passes names instead of the delegates, which xUnit cannot serialize, so each use is listed
    /// as a readable case of its own.
    /// </summary>
    public static TheoryData<string> NullKeyUseNames => new(NullKeyUses.Keys);

    [Theory]
    [MemberData(nameof(NullKeyUseNames))]
    public void NullKeyThrows(string use)
    {
        var store = Open();
        Assert.Throws<ArgumentNullException>(() => NullKeyUses[use](store));
        // The null key has to be refused before the store changes anything.
        Assert.False(store.IsDirty);
    }
}
