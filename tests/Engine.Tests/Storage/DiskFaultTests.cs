/*
 * Puts SettingsStore in front of real file-system trouble: full and read-only folders, a write
 * that throws, garbage content, and folders, FIFOs, links or devices at the path of the settings
 * file or of its temporary file. A test prepares the path, opens a store through Open so that its
 * messages land in the shared lines list, sets values and saves, then compares the bytes on disk,
 * the values in memory and the error lines. Stores given their own EngineLog write the good
 * starting file or read the result back, so what they log does not count in Errors.
 */
using System.Text;
using Engine.Diagnostics;
using Engine.Storage;
using TestSupport;
using Xunit.Abstractions;

namespace Engine.Tests.Storage;

/// <summary>The settings store on a disk that is full, read-only, or holds something other than its file.</summary>
public sealed class DiskFaultTests : IDisposable
{
    readonly ITestOutputHelper output;
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("quillby-diskfault-");
    readonly EngineLog log = new();
    readonly List<LogLine> lines = [];
    /// <summary>
    /// Filled by Folder and emptied of its resources in Dispose, so a test that fails halfway still
    /// releases what it mounted or locked.
    /// </summary>
    readonly List<FaultyFolder> folders = [];

    public DiskFaultTests(ITestOutputHelper output)
    {
        this.output = output;
        // The lock pairs with the one in Errors, so a line logged from another thread cannot
        // change the list while it is being filtered.
        log.Written += line => { lock (lines) lines.Add(line); };
    }

    public void Dispose()
    {
        foreach (var f in folders) f.Dispose();
        log.Dispose();
        dir.Delete(recursive: true);
    }

    List<string> Errors
    {
        // Builds a new list on each access. A second Assert.Single(Errors) late in a test
        // therefore checks that nothing was logged since the first one.
        get { lock (lines) return lines.Where(l => l.Kind == LogKind.Error).Select(l => l.Text).ToList(); }
    }

    SettingsStore Open(string path) => new(path, log);

    /// <summary>
    /// The default of 1 &lt;&lt; 20 is 1,048,576, roomy enough for the read-only tests; the
    /// full-disk test asks for 64 &lt;&lt; 10, 65,536, so there is little to fill.
    /// </summary>
    FaultyFolder Folder(long size = 1 << 20)
    {
        var f = new FaultyFolder(size);
        folders.Add(f);
        return f;
    }

    /// <summary>
    /// Saves through the store itself, so the starting file has the store's own format. Tests rely
    /// on its values: BgMusic 0 and player Ada.
    /// </summary>
    static void WriteGood(string path)
    {
        var s = new SettingsStore(path, new EngineLog());
        s.SetInt("BgMusic", 0);
        s.SetString("player", "Ada");
        s.Save();
    }

    [Fact]
    public void A_full_disk_keeps_the_previous_file_whole_logs_once_and_saves_once_there_is_room()
    {
        var folder = Folder(64 << 10);
        // Returning early lets the test pass without its checks on a machine that cannot provide
        // such a folder; the output line is the only trace of that.
        if (!folder.CanBeFull)
        {
            output.WriteLine("full tmpfs not possible here (" + folder.Why + "); the /dev/full case below still runs");
            return;
        }
        var path = Path.Combine(folder.Path, "settings.json");
        WriteGood(path);
        // Taken after the good save and compared byte for byte later, so even a truncated or
        // partly overwritten file would show.
        var before = File.ReadAllBytes(path);
        var store = Open(path);
        store.SetString("player", new string('x', 8192)); // bigger than any space a page-rounded tmpfs may keep
        Assert.True(folder.Fill());

        store.Save();
        // A further change gives the second save something new to write, and it fails as well. The
        // single error line expected below shows that a repeated failure is not logged again.
        store.SetInt("BgMusic", 1);
        store.Save();

        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Contains("No space left", Assert.Single(Errors));
        Assert.True(store.IsDirty);
        Assert.Equal(1, store.GetInt("BgMusic"));
        // The failed saves must also clear away their own partly written temporary files.
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));

        folder.Drain();
        // No value is set between Drain and this save. It writes only because the failed saves
        // left the store dirty.
        store.Save();
        Assert.False(store.IsDirty);
        Assert.Equal(1, new SettingsStore(path, new EngineLog()).GetInt("BgMusic"));
        Assert.Single(Errors);
    }

    [Fact]
    public void A_write_that_finds_no_space_leaves_the_previous_file_whole()
    {
        // The disk runs out just before the rename, as it would where no small full folder can be mounted.
        var path = Path.Combine(dir.FullName, "settings.json");
        WriteGood(path);
        var before = File.ReadAllBytes(path);
        var store = Open(path);
        // Installed after WriteGood, whose save has to succeed, and held by the using declaration
        // until the test ends.
        using var writes = new AtomicWrites(dir.FullName, _ => throw new IOException("No space left on device"));
        store.SetInt("BgMusic", 1);

        store.Save();

        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Contains("No space left", Assert.Single(Errors));
        Assert.True(store.IsDirty);
    }

    [Fact]
    public void A_read_only_folder_loads_the_settings_and_refuses_saves_with_one_line()
    {
        var folder = Folder();
        if (!folder.CanBeReadOnly)
        {
            output.WriteLine("read-only folder not possible here: " + folder.Why);
            return;
        }
        var path = Path.Combine(folder.Path, "settings.json");
        WriteGood(path);
        var before = File.ReadAllBytes(path);
        Assert.True(folder.MakeReadOnly());

        var store = Open(path);
        Assert.Equal("Ada", store.GetString("player"));
        // The file already holds BgMusic 0, so the pass with i = 0 changes nothing. Passes 1 to 4
        // each have something to save, and all of them together may log one line; memory must end
        // at 4.
        for (int i = 0; i < 5; i++) // one save per scene change
        {
            store.SetInt("BgMusic", i);
            store.Save();
        }

        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Single(Errors);
        Assert.Equal(4, store.GetInt("BgMusic"));
    }

    [Fact]
    public void A_damaged_file_in_a_read_only_folder_is_never_saved_over()
    {
        var folder = Folder();
        if (!folder.CanBeReadOnly)
        {
            output.WriteLine("read-only folder not possible here: " + folder.Why);
            return;
        }
        var path = Path.Combine(folder.Path, "settings.json");
        // The text breaks off inside an entry, so it cannot be parsed, and the read-only folder
        // then prevents renaming it.
        File.WriteAllText(path, "{ \"BgMusic\": { \"type\": \"int\", \"val");
        Assert.True(folder.MakeReadOnly());

        var store = Open(path);
        store.SetInt("BgMusic", 1);
        store.Save();

        // One line has to cover both the failed move and the save that is refused because of it.
        Assert.Contains("could not be moved aside", Assert.Single(Errors));
        Assert.Equal("{ \"BgMusic\": { \"type\": \"int\", \"val", File.ReadAllText(path));
    }

    public static TheoryData<string, byte[]> Garbage()
    {
        var random = new byte[4096];
        // The fixed seed repeats the same bytes on each run, so a failure can be reproduced.
        new Random(14).NextBytes(random);
        return new()
        {
            { "random bytes", random },
            { "deep nesting", Encoding.UTF8.GetBytes(new string('[', 100_000) + new string(']', 100_000)) },
            { "deep nesting in an entry", Encoding.UTF8.GetBytes("{ \"a\": " + new string('{', 5000) + "}") },
            { "a number at the top", "42"u8.ToArray() },
            { "a text at the top", "\"BgMusic\""u8.ToArray() },
            { "a list of entries", """[{ "type": "int", "value": 1 }]"""u8.ToArray() },
            { "a cut after the first entry", """{ "BgMusic": { "type": "int", "value": 1 }, "pl"""u8.ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(Garbage))]
    public void Garbage_gives_defaults_one_line_and_is_kept_aside_whole(string what, byte[] content)
    {
        var path = Path.Combine(dir.FullName, "settings.json");
        File.WriteAllBytes(path, content);

        var store = Open(path);
        store.SetInt("BgMusic", 0);
        store.Save();

        // The fallback is 1 while the saved value is 0, so a result of 0 can only come from the
        // file.
        Assert.Equal(0, new SettingsStore(path, new EngineLog()).GetInt("BgMusic", 1));
        // Counts by hand instead of using Assert.Single, so that the failure message can name the
        // case and list the lines.
        Assert.True(Errors.Count == 1, what + ": " + string.Join(" | ", Errors));
        var aside = Assert.Single(Directory.GetFiles(dir.FullName, "settings.json.damaged-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));
    }

    [Fact]
    public void A_huge_file_is_set_aside_unread_and_not_saved_over()
    {
        var path = Path.Combine(dir.FullName, "settings.json");
        // 3L << 30 is 3,221,225,472, above int.MaxValue. The L matters: the same shift on an int
        // would give -1,073,741,824.
        const long size = 3L << 30; // past what one read can hold; sparse, so it costs no disk
        using (var f = new FileStream(path, FileMode.CreateNew)) f.SetLength(size);

        var store = Open(path);
        store.SetInt("BgMusic", 0);
        store.Save();

        Assert.Contains("larger than", Assert.Single(Errors));
        var aside = Assert.Single(Directory.GetFiles(dir.FullName, "settings.json.damaged-*"));
        // Only the length is compared, since the content is too large to read into one array.
        Assert.Equal(size, new FileInfo(aside).Length);
        Assert.Equal(0, new SettingsStore(path, new EngineLog()).GetInt("BgMusic", 1));
    }

    [Fact]
    public void An_unreadable_file_stays_in_place_until_a_save_then_is_kept_aside()
    {
        // A link to itself cannot be opened by anyone, root included: the store sees a read error, not a missing file.
        var path = Path.Combine(dir.FullName, "settings.json");
        File.CreateSymbolicLink(path, path);

        var store = Open(path);
        Assert.Contains("cannot read settings file", Assert.Single(Errors));
        Assert.Equal(path, new FileInfo(path).LinkTarget); // nothing moved while nothing needs writing

        // This change makes the store dirty, and only then does the save move the link away to
        // make room for a real file.
        store.SetInt("BgMusic", 0);
        store.Save();

        var aside = Assert.Single(Directory.GetFileSystemEntries(dir.FullName, "settings.json.damaged-*"));
        // The entry set aside still points at the old path, which shows that the link itself was
        // renamed.
        Assert.Equal(path, new FileInfo(aside).LinkTarget);
        Assert.Equal(0, new SettingsStore(path, new EngineLog()).GetInt("BgMusic", 1));
        Assert.Single(Errors);
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_left_alone_and_settings_live_in_memory()
    {
        var path = Path.Combine(dir.FullName, "settings.json");
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "keep.txt"), "mine");

        var store = Open(path);
        for (int i = 0; i < 3; i++)
        {
            // On an empty store even 0 is a real change, so all three passes try to save, yet one
            // error line is expected in total.
            store.SetInt("BgMusic", i);
            store.Save();
        }

        Assert.Contains("a folder stands where", Assert.Single(Errors));
        Assert.Equal(2, store.GetInt("BgMusic"));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(path, "keep.txt")));
        // The folder must be the only entry: no temporary file beside it, and no renamed copy of
        // it.
        Assert.Equal([path], Directory.GetFileSystemEntries(dir.FullName));

        // Once the folder is gone, the values kept in memory reach the disk.
        Directory.Delete(path, recursive: true);
        store.SetInt("BgMusic", 7);
        store.Save();
        Assert.Equal(7, new SettingsStore(path, new EngineLog()).GetInt("BgMusic"));
        Assert.Single(Errors);
    }

    [Theory]
    [InlineData("a FIFO")]
    [InlineData("a link to a device")]
    public void A_fifo_or_device_in_place_of_the_file_is_left_alone_and_settings_live_in_memory(string kind)
    {
        var path = Path.Combine(dir.FullName, "settings.json");
        if (kind == "a FIFO") NonRegularFiles.MakeFifo(path);
        else File.CreateSymbolicLink(path, "/dev/zero");
        try
        {
            SettingsStore? store = null;
            // Opening a FIFO for reading waits for a writer: the start must not wait with it.
            Assert.True(NonRegularFiles.ReturnsWithin(TimeSpan.FromSeconds(20), () => store = Open(path)), "the store did not open");
            store!.SetInt("BgMusic", 3);
            store.Save();

            Assert.Contains("not a regular file", Assert.Single(Errors));
            Assert.Equal(3, store.GetInt("BgMusic"));
            Assert.Equal([path], Directory.GetFileSystemEntries(dir.FullName));
            Assert.False(new FileInfo(path).Attributes.HasFlag(FileAttributes.Directory));
            if (kind != "a FIFO") Assert.Equal("/dev/zero", new FileInfo(path).LinkTarget);
        }
        finally
        {
            // Runs after a failed assertion too, when an open may still be waiting on the FIFO.
            if (kind == "a FIFO") NonRegularFiles.ReleaseFifo(path);
        }
    }

    [Theory]
    [InlineData("a folder")]
    [InlineData("a FIFO")]
    [InlineData("a link to another file")]
    public void What_stands_where_the_temporary_file_goes_is_left_alone_and_saves_use_a_fresh_name(string what)
    {
        var path = Path.Combine(dir.FullName, "settings.json");
        WriteGood(path);
        var temp = path + ".tmp";
        var victim = Path.Combine(dir.FullName, "someone-elses.txt");
        File.WriteAllText(victim, "theirs");
        // Opened before the obstacle is created, because opening a store already clears a plain
        // leftover file of this name.
        var store = Open(path);
        if (what == "a folder") Directory.CreateDirectory(temp);
        else if (what == "a FIFO") NonRegularFiles.MakeFifo(temp);
        else File.CreateSymbolicLink(temp, victim);
        try
        {
            Assert.True(NonRegularFiles.ReturnsWithin(TimeSpan.FromSeconds(20), () =>
            {
                store.SetInt("BgMusic", 1);
                store.Save();
                // A second save shows that the store copes with the obstacle repeatedly, not just
                // the first time it meets it.
                store.SetInt("BgMusic", 2);
                store.Save();
            }), "a save waited on " + what);

            Assert.Empty(Errors);
            Assert.False(store.IsDirty);
            Assert.Equal(2, new SettingsStore(path, new EngineLog()).GetInt("BgMusic"));
            Assert.Equal("theirs", File.ReadAllText(victim));
            // True is expected for the folder case and false for the other two, since neither a
            // FIFO nor a link to a file counts as a directory.
            Assert.Equal(what == "a folder", Directory.Exists(temp));
            if (what == "a link to another file") Assert.Equal(victim, new FileInfo(temp).LinkTarget);
            Assert.Equal(3, Directory.GetFileSystemEntries(dir.FullName).Length); // the file, the thing in the way, the victim
        }
        finally
        {
            if (what == "a FIFO") NonRegularFiles.ReleaseFifo(temp);
        }
    }
}
