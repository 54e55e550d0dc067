/*
 * Checks StorageManager, a static store that writes to an external root and can fall back to
 * built-in resources and a shipped root. Most tests start with Bound, which ties the store to a
 * fresh world and gives it a private shipped folder, then act through relative paths and look at
 * the disk, the return values and the world's logs. Failures are expected as false, null or the
 * default, not as exceptions. The later tests drive ReadOperation, which completes over several
 * frames, by stepping the world until it is done.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Content;
using Library.Extensions;
using TestSupport;

namespace Game.Tests.foundation;

public class StorageManagerTests
{
    /// <summary>
    /// Returns a world the caller must dispose. The shipped root is replaced after Bind because
    /// Bind sets both roots and would overwrite it. It ends in a slash since file names are
    /// appended to it directly.
    /// </summary>
    static TestWorld Bound()
    {
        var t = GameWorld.Create();
        StorageManager.Bind(t.World);
        // A shipped root of the test's own, so nothing is written beside the real shipped assets.
        var shipped = Path.Combine(t.Paths.PersistentDataPath, "..", "shipped", "Storage");
        Directory.CreateDirectory(shipped);
        StorageManager.InternalLocation = Path.GetFullPath(shipped) + "/";
        return t;
    }

    /// <summary>
    /// Read afresh on each use, because binding a new world or calling Init moves the root.
    /// </summary>
    static string Root => StorageManager.ExternalLocation;

    [Fact]
    public void The_roots_sit_under_the_persistent_data_folder_and_the_shipped_streaming_assets()
    {
        // Doesn't use Bound, which would replace the shipped root that is checked here.
        using var t = GameWorld.Create();
        StorageManager.Bind(t.World);
        Assert.Equal(t.Paths.PersistentDataPath + "/Storage/", StorageManager.ExternalLocation);
        Assert.Equal(t.Paths.StreamingAssetsPath + "/Storage/", StorageManager.InternalLocation);
        Assert.Equal("Storage/", StorageManager.ResourcesLocation);
    }

    [Fact]
    public void The_start_binds_the_roots_to_the_worlds_folders_and_an_unbound_store_refuses_writes()
    {
        // Clears the static state so that the store has no world, whatever ran before. The later
        // write works without a Bind call, which shows that creating a world binds the store by
        // itself.
        Quillby.StaticState.ResetAll();
        Assert.False(StorageManager.Write("a.txt", "x")); // no world yet: refused, not thrown
        using var t = GameWorld.Create();
        Assert.True(StorageManager.Write("a.txt", "x"));
        Assert.True(File.Exists(Path.Combine(t.Paths.PersistentDataPath, "Storage", "a.txt")));
    }

    [Theory]
    [InlineData("custom")]
    [InlineData("custom/")]
    public void Init_stores_the_folder_with_one_trailing_slash_and_creates_it(string name)
    {
        using var t = Bound();
        var folder = Path.Combine(t.Paths.PersistentDataPath, name);
        StorageManager.Init(folder);
        // Both inputs must end up as the same "custom/" path: the slash is added when missing and
        // not doubled when present.
        Assert.Equal(Path.Combine(t.Paths.PersistentDataPath, "custom") + "/", StorageManager.ExternalLocation);
        Assert.True(Directory.Exists(StorageManager.ExternalLocation));
    }

    [Fact]
    public void A_first_write_creates_the_root_and_its_folders_and_reads_give_back_exactly_what_was_written()
    {
        using var t = Bound();
        // Binding alone creates no folder; the write below has to make both the root and MoreApps.
        Assert.False(Directory.Exists(Root));
        Assert.True(StorageManager.Write("MoreApps/a.json", "{\"é\":1}"));
        var raw = File.ReadAllBytes(Root + "MoreApps/a.json");
        Assert.Equal(Encoding.UTF8.GetBytes("{\"é\":1}"), raw); // UTF-8, no byte-order mark
        Assert.Equal("{\"é\":1}", StorageManager.ReadNow("MoreApps/a.json", "default"));

        // 0, 255 and the byte-order mark in the middle would not survive a round trip through
        // text, so equality proves the bytes are stored untouched.
        var bytes = new byte[] { 0, 255, 0xEF, 0xBB, 0xBF, 10 };
        Assert.True(StorageManager.Write("MoreApps/icon.png", bytes));
        Assert.Equal(bytes, StorageManager.ReadBytesNow("MoreApps/icon.png"));
        Assert.True(StorageManager.IsFileExist("MoreApps/icon.png"));
        // A missing file is an ordinary null; the empty error list at the end shows that it isn't
        // logged as an error.
        Assert.Null(StorageManager.ReadBytesNow("MoreApps/none.png"));

        // A byte-order mark that is there is honoured.
        File.WriteAllText(Root + "MoreApps/u16.txt", "hi ü", Encoding.Unicode);
        Assert.Equal("hi ü", StorageManager.ReadNow("MoreApps/u16.txt", null));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_fifo_in_the_cache_reads_as_nothing_with_a_log_line_and_does_not_wait_for_a_writer()
    {
        using var t = Bound();
        Directory.CreateDirectory(Root + "MoreApps");
        var fifo = Root + "MoreApps/a.json";
        // Opening a FIFO for reading normally blocks until something opens it for writing, so a
        // store that simply opened the path would hang.
        NonRegularFiles.MakeFifo(fifo);
        try
        {
            string? text = null;
            // Starts non-null so that the null asserted later can only come from the read.
            byte[]? bytes = [];
            // Both reads run under a time limit, so a blocked one fails the test instead of
            // stalling the whole run.
            Assert.True(NonRegularFiles.ReturnsWithin(TimeSpan.FromSeconds(20), () =>
            {
                text = StorageManager.ReadNow("MoreApps/a.json", "default");
                bytes = StorageManager.ReadBytesNow("MoreApps/a.json");
            }), "a read waited on the FIFO");
            Assert.Equal("default", text);
            Assert.Null(bytes);
            Assert.All(t.Errors, e => Assert.Contains("not a regular file", e));
            // One line for each of the two reads.
            Assert.Equal(2, t.Errors.Count());
        }
        finally
        {
            // Runs even when an assertion fails, and before the world is disposed at the end of
            // the method.
            NonRegularFiles.ReleaseFifo(fifo);
        }
    }

    [Fact]
    public void ReadNow_falls_back_to_the_built_in_resource_then_to_the_default_and_never_reads_the_shipped_root()
    {
        using var t = Bound();
        // The resource key is the resources prefix plus the path without its extension:
        // "MoreApps/b.json" is looked up as "Storage/MoreApps/b".
        t.World.Resources.Register("Storage/MoreApps/b", new TextAsset("b", "built in"));
        Directory.CreateDirectory(StorageManager.InternalLocation + "MoreApps");
        File.WriteAllText(StorageManager.InternalLocation + "MoreApps/c.json", "shipped");

        Assert.Equal("built in", StorageManager.ReadNow("MoreApps/b.json", "default"));
        Assert.Equal("default", StorageManager.ReadNow("MoreApps/a.json", "default"));
        Assert.Equal("default", StorageManager.ReadNow("MoreApps/c.json", "default"));
        // The existence check does look in the shipped root, so true here doesn't mean that
        // ReadNow can read the file.
        Assert.True(StorageManager.IsFileExist("MoreApps/c.json"));
    }

    /// <summary>
    /// Paths that every operation must refuse: steps up or in place, rooted and drive paths, colons
    /// and wildcards, a device name with an extension, backslash forms, a NUL character, an empty
    /// step, a trailing dot and the empty path. The rules don't depend on the platform the tests
    /// run on, so Windows forms are refused elsewhere too.
    /// </summary>
    public static TheoryData<string> Escapes => new()
    {
        "../secret.txt",
        "MoreApps/../../secret.txt",
        "MoreApps/..",
        "./secret.txt",
        "/etc/passwd",
        "C:/Windows/win.ini",
        "C:secret.txt",
        "a.txt:stream",
        "MoreApps/a?.json",
        "MoreApps/CON.json",
        "..\\secret.txt",
        "MoreApps\\..\\..\\secret.txt",
        "secret.txt\0.json",
        "MoreApps//a.json",
        "MoreApps/a.json.",
        "",
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void A_path_that_could_leave_its_root_is_refused_by_every_operation_with_a_log_line(string path)
    {
        using var t = Bound();
        // Placed one level above the storage root, exactly where "../secret.txt" would lead if it
        // were followed.
        var secret = Path.Combine(t.Paths.PersistentDataPath, "secret.txt");
        File.WriteAllText(secret, "keep");
        // Compared again at the end, so a file or folder left behind anywhere under the data
        // folder is noticed, even under an unexpected name.
        var before = Directory.GetFileSystemEntries(t.Paths.PersistentDataPath, "*", SearchOption.AllDirectories).Length;

        Assert.False(StorageManager.Write(path, "x"));
        Assert.False(StorageManager.Write(path, new byte[] { 1 }));
        Assert.Equal("default", StorageManager.ReadNow(path, "default"));
        Assert.Null(StorageManager.ReadBytesNow(path));
        Assert.False(StorageManager.IsFileExist(path));
        Assert.Null(StorageManager.GetFullPath(path));
        Assert.False(StorageManager.Delete(path));

        Assert.Equal("keep", File.ReadAllText(secret));
        Assert.Equal(before, Directory.GetFileSystemEntries(t.Paths.PersistentDataPath, "*", SearchOption.AllDirectories).Length);
        // Asks for at least one prefixed line over the whole series of calls, not one per call.
        Assert.Contains(t.Errors, e => e.StartsWith("StorageManager: "));
    }

    [Fact]
    public void Full_paths_count_only_inside_the_roots()
    {
        using var t = Bound();
        var secret = Path.Combine(t.Paths.PersistentDataPath, "secret.txt");
        File.WriteAllText(secret, "keep");
        StorageManager.Write("v.txt", "1");

        Assert.False(StorageManager.IsFileExist(secret));
        Assert.False(StorageManager.Delete(secret));
        // Begins with the root's text yet resolves outside it, so comparing prefixes without
        // resolving the dots would let it through.
        Assert.False(StorageManager.Delete(Root + "../secret.txt"));
        Assert.True(File.Exists(secret));
        Assert.False(StorageManager.TouchPath(Path.Combine(t.Paths.PersistentDataPath, "elsewhere", "x.txt")));
        // The refusal has to come before any folder is created.
        Assert.False(Directory.Exists(Path.Combine(t.Paths.PersistentDataPath, "elsewhere")));

        // A full path is accepted by the same calls once it lies inside the root.
        Assert.True(StorageManager.IsFileExist(Root + "v.txt"));
        Assert.True(StorageManager.Delete(Root + "v.txt"));
    }

    [Theory]
    [InlineData("full disk")]
    [InlineData("read-only folder")]
    public void A_write_that_fails_halfway_leaves_the_old_file_whole_and_no_partial_file(string failure)
    {
        using var t = Bound();
        Assert.True(StorageManager.Write("MoreApps/list.json", "old and whole"));
        // UnauthorizedAccessException doesn't derive from IOException, so a handler for only one
        // of them would let the other escape from Write.
        Exception fault = failure == "full disk" ? new IOException("No space left on device") : new UnauthorizedAccessException("Access denied");
        // The hook throws before the new content takes the file's place, which imitates a write
        // that stops partway.
        StorageManager.BeforeCommit = _ => throw fault;
        try
        {
            Assert.False(StorageManager.Write("MoreApps/list.json", "new but never finished"));
            Assert.False(StorageManager.Write("MoreApps/fresh.json", "never finished"));
        }
        finally { StorageManager.BeforeCommit = null; }

        Assert.Equal("old and whole", StorageManager.ReadNow("MoreApps/list.json", null));
        Assert.False(StorageManager.IsFileExist("MoreApps/fresh.json"));
        // The exact listing also rules out a leftover temporary file, which the existence check on
        // fresh.json would miss.
        Assert.Equal(["list.json"], Directory.GetFiles(Root + "MoreApps").Select(Path.GetFileName));
        Assert.Contains(t.Errors, e => e.Contains(fault.Message));
    }

    [Fact]
    public void A_folder_standing_where_a_cache_file_goes_gives_failures_and_log_lines_not_exceptions()
    {
        using var t = Bound();
        // Puts a folder under the very name the file should have; the lines below cover the
        // reverse, a file where a folder is needed.
        Directory.CreateDirectory(Root + "MoreApps/a.json");
        Directory.CreateDirectory(Root + "MoreApps/b");
        File.WriteAllText(Root + "MoreApps/b/inner.txt", "x");

        Assert.False(StorageManager.Write("MoreApps/a.json", "text"));
        Assert.False(StorageManager.Write("MoreApps/b/inner.txt/deeper.txt", "text")); // a file stands where a folder goes
        Assert.Equal("default", StorageManager.ReadNow("MoreApps/a.json", "default"));
        Assert.Null(StorageManager.ReadBytesNow("MoreApps/a.json"));
        Assert.False(StorageManager.IsFileExist("MoreApps/a.json"));
        Assert.False(StorageManager.Delete("MoreApps/a.json"));
        Assert.False(StorageManager.Delete("MoreApps/"));
        Assert.True(Directory.Exists(Root + "MoreApps/a.json"));
        // GetFiles skips folders, so an empty result means the failed write left no temporary file
        // beside the blocked name.
        Assert.Empty(Directory.GetFiles(Root + "MoreApps"));
        // Seven refused calls leave only two error lines, so a false or null result here doesn't
        // imply an entry in the error log.
        Assert.Equal(2, t.Errors.Count());
    }

    [Fact]
    public void EraseEverything_clears_only_the_files_directly_in_the_root_and_the_empty_test_needs_two()
    {
        using var t = Bound();
        Assert.True(StorageManager.IsStorageEmpty()); // no root yet
        StorageManager.Write("MoreApps/a.json", "a");
        Assert.True(StorageManager.IsStorageEmpty());
        StorageManager.Write("v.txt", "1");
        Assert.True(StorageManager.IsStorageEmpty()); // one file still counts as empty
        StorageManager.Write("w.txt", "2");
        Assert.False(StorageManager.IsStorageEmpty());

        StorageManager.EraseEverything();
        Assert.False(File.Exists(Root + "v.txt"));
        Assert.False(File.Exists(Root + "w.txt"));
        // Files in subfolders survive the erase, so it is not a full reset of the store.
        Assert.Equal("a", StorageManager.ReadNow("MoreApps/a.json", null));
        Assert.True(StorageManager.IsStorageEmpty());
    }

    [Fact]
    public void Delete_removes_a_cached_file_once_and_a_folder_path_deletes_nothing()
    {
        using var t = Bound();
        StorageManager.Write("MoreApps/a.json", "a");
        // A folder is refused with or without the trailing slash, and its contents stay: the file
        // is still there to be deleted two lines later.
        Assert.False(StorageManager.Delete("MoreApps/"));
        Assert.False(StorageManager.Delete("MoreApps"));
        Assert.True(StorageManager.Delete("MoreApps/a.json"));
        // True means a file was really removed, so a repeated delete returns false.
        Assert.False(StorageManager.Delete("MoreApps/a.json"));
        Assert.True(Directory.Exists(Root + "MoreApps"));
    }

    [Fact]
    public void GetFullPath_prefers_the_cached_copy_then_the_shipped_one_and_logs_a_missing_file()
    {
        using var t = Bound();
        Directory.CreateDirectory(StorageManager.InternalLocation + "MoreApps");
        File.WriteAllText(StorageManager.InternalLocation + "MoreApps/a.json", "shipped");
        // With no cached copy the shipped path is returned; after the write the same request gives
        // the cached path, although the shipped file is still there.
        Assert.Equal(StorageManager.InternalLocation + "MoreApps/a.json", StorageManager.GetFullPath("MoreApps/a.json"));
        StorageManager.Write("MoreApps/a.json", "cached");
        Assert.Equal(Root + "MoreApps/a.json", StorageManager.GetFullPath("MoreApps/a.json"));

        Assert.Null(StorageManager.GetFullPath("MoreApps/none.json"));
        // The message names the path in the external root, and it goes to the info log.
        Assert.Contains(Root + "MoreApps/none.json Doesn't exist", t.Infos);
    }

    [Fact]
    public void GetNewFileName_hands_out_numbers_past_the_stored_index_skipping_names_in_use_and_never_reuses_one()
    {
        using var t = Bound();
        t.World.Settings.SetInt(StorageManager.LastIndexKey, 4);
        // The stored index is the last number used, so 4 gives 5.
        Assert.Equal("img_5.png", StorageManager.GetNewFileName("img_", ".png"));

        StorageManager.Write("img_6.png", "x");
        StorageManager.Write("img_7.png", "x");
        // Counting goes on from 5; 6 and 7 exist on disk, so 8 is handed out and stored.
        Assert.Equal("img_8.png", StorageManager.GetNewFileName("img_", ".png"));
        Assert.Equal(8, t.World.Settings.GetInt(StorageManager.LastIndexKey));
        // The new index must already be saved when the name is returned, or a restart could hand
        // out the same number again.
        Assert.False(t.World.Settings.IsDirty);

        StorageManager.Delete("img_7.png");
        // img_7.png is free again, but the search starts after the stored 8 and never goes back.
        Assert.Equal("img_9.png", StorageManager.GetNewFileName("img_", ".png"));
    }

    // ---- ReadOperation ----

    static (ReadOperation op, List<string?> calls) StartRead(TestWorld t, string file, string? fallback = "default")
    {
        var host = t.World.CreateObject("Reader").AddComponent<Host>();
        var calls = new List<string?>();
        // The callback is attached before Start, so a read that completes at once is still
        // recorded. Collecting into a list shows repeated calls as well as missing ones.
        var op = StorageManager.Read(file, fallback).OnComplete(calls.Add);
        Assert.Same(op, op.Start(host));
        return (op, calls);
    }

    /// <summary>
    /// Steps the world until the condition holds or 20 seconds of real time pass. It doesn't fail
    /// on a timeout, so callers must assert completion or results themselves. The short sleep gives
    /// work outside the frame loop time to progress, and the two extra frames let an unwanted
    /// second callback appear.
    /// </summary>
    static void Until(TestWorld t, Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done() && DateTime.UtcNow < deadline)
        {
            t.Frames(1);
            Thread.Sleep(1);
        }
        t.Frames(2);
    }

    [Fact]
    public void A_read_finds_the_cache_the_built_in_resource_or_the_shipped_file_and_calls_back_once()
    {
        using var t = Bound();
        StorageManager.Write("MoreApps/cached.json", "cached");
        t.World.Resources.Register("Storage/MoreApps/builtin", new TextAsset("builtin", "built in"));
        Directory.CreateDirectory(StorageManager.InternalLocation + "MoreApps");
        File.WriteAllText(StorageManager.InternalLocation + "MoreApps/shipped.json", "shipped");

        // One case for each source in the order of the fallback, then a missing file and a refused
        // path, which must both complete with the default instead of leaving the caller waiting.
        foreach (var (file, expected) in new[]
                 {
                     ("MoreApps/cached.json", "cached"), ("MoreApps/builtin.json", "built in"),
                     ("MoreApps/shipped.json", "shipped"),
                     ("MoreApps/missing.json", "default"), // a missing shipped file completes with the default
                     ("../secret.json", "default"),
                 })
        {
            var (op, calls) = StartRead(t, file);
            Until(t, () => op.isComplete);
            Assert.True(op.isComplete, file);
            Assert.Equal(expected, op.data);
            // Exactly one callback, carrying the same value as op.data.
            Assert.Equal([expected], calls);
        }
    }

    [Fact]
    public void A_read_from_a_shipped_root_served_over_http_completes_with_the_text_or_the_default_on_an_error()
    {
        using var t = Bound();
        using var server = new TinyServer();
        server.Routes["/Storage/MoreApps/list.json"] = (200, "served");
        server.Routes["/Storage/MoreApps/gone.json"] = (404, "not here");
        // With a web address as the shipped root, the relative path is appended to it, so the
        // first read asks for "/Storage/MoreApps/list.json", the key used in Routes.
        StorageManager.InternalLocation = server.Url + "/Storage/";

        var (ok, okCalls) = StartRead(t, "MoreApps/list.json");
        var (gone, goneCalls) = StartRead(t, "MoreApps/gone.json");
        // Both reads are in flight together, so each must keep its own result.
        Until(t, () => ok.isComplete && gone.isComplete);

        Assert.Equal(["served"], okCalls);
        // The body sent with the 404 must not be mistaken for file content.
        Assert.Equal(["default"], goneCalls);
        Assert.Contains(t.Errors, e => e.Contains("MoreApps/gone.json") && e.Contains("HTTP 404"));
    }

    /// <summary>A fixed-answer HTTP server on 127.0.0.1.</summary>
    sealed class TinyServer : IDisposable
    {
        readonly TestSupport.LocalServer server;
        /// <summary>
        /// Keyed by absolute path with the leading slash and looked up at each request. Fill it
        /// before starting a read, since Dictionary doesn't support writes alongside lookups from
        /// another thread.
        /// </summary>
        public readonly Dictionary<string, (int status, string body)> Routes = new();
        public string Url => server.Url;

        public TinyServer() => server = new TestSupport.LocalServer(c =>
        {
            // A path without a route gets a 404 with an empty body.
            var (status, body) = Routes.TryGetValue(c.Request.Url!.AbsolutePath, out var r) ? r : (404, "");
            c.Response.StatusCode = status;
            var bytes = Encoding.UTF8.GetBytes(body);
            // Counted in bytes, not characters, since UTF-8 uses more than one byte for characters
            // outside ASCII.
            c.Response.ContentLength64 = bytes.Length;
            c.Response.OutputStream.Write(bytes);
            c.Response.Close();
            return Task.CompletedTask;
        });

        public void Dispose() => server.Dispose();
    }
}
