/*
 * Plays scripted sessions inside the test process over data folders that refuse writes, hold
 * damaged settings or have files and folders swapped, then checks that the script passed, what the
 * error log says and that saved data is unchanged. Seed and FillByARoad prepare the data before
 * the fault is made. Game wraps one world and its log: it is built, played once through Play or
 * PlayFrom, which also shuts the world down, then read and disposed. Because it resets
 * process-wide static state, games must follow one another and not overlap. SampleHost serves the
 * catalogue to the runs that need downloads.
 */
using System.Net;
using Engine;
using Engine.Content;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Scripting;
using Engine.Storage;
using NimbraPlugin;
using Quillby;
using Quillby.Scenes;
using TestSupport;
using Xunit.Abstractions;

namespace Game.Tests.storage;

/// <summary>
/// A child's whole road (home, categories, items, a word spelt, its sentence and video, and back home), a drawing
/// saved and a bundle cached, over a data folder that is read-only, full, damaged, or holds folders where its files go
/// and files where its folders go: the game plays on, says so in the log, and keeps what was there.
/// </summary>
public sealed class DiskFaultRoadTests(ITestOutputHelper output)
{
    // From home on; the splash leads home, or to the partner's screen when its catalogue came in time.
    internal const string Road = """
        wait 0.5
        tap PlayButton
        expect-scene Scene1_SelectionScreen within 5
        wait 5
        tap Animals
        expect-log "Category selected Animals" within 1
        expect-scene SubSelectionScreen within 4
        wait 3
        tap cat
        expect-scene Scene2_GamePlay within 5
        wait 3
        drag AlphabetColor/c#1 AlphabetPanel/c#1
        drag AlphabetColor/a#1 AlphabetPanel/a#1
        drag AlphabetColor/t#1 AlphabetPanel/t#1
        expect-scene Scene3_VideoPlay within 6
        wait 1.5
        drag FloatingText/cat/rig/cat PanelText/cat
        drag FloatingText/warm/rig/warm PanelText/warm
        drag FloatingText/bed/rig/bed PanelText/bed
        expect-log "Success" within 1
        expect-log "Final victory" within 14
        tap ItemsButton
        expect-scene SubSelectionScreen within 4
        wait 3
        back
        expect-scene Scene1_SelectionScreen within 4
        wait 2
        back
        expect-scene Scene0_HomeScreen within 4
        wait 1
        """;

    /// <summary>The game's world over a data folder of the test's choosing, as the program builds it.</summary>
    internal sealed class Game : IDisposable
    {
        readonly EngineLog log = new();
        /// <summary>
        /// Filled by the log handler, which may run on a download thread, so each read or write of
        /// the list takes a lock on it.
        /// </summary>
        readonly List<LogLine> lines = [];
        /// <summary>
        /// True only when a catalogue host is given; Frame then sleeps a millisecond after each
        /// frame.
        /// </summary>
        readonly bool paced;

        public Game(string data, string? catalogueHost = null, IBackend? backend = null)
        {
            // Clears static state left by an earlier game in this process, which has to happen
            // before the new world starts to use it.
            StaticState.ResetAll();
            // Subscribed before the world is built, so lines logged during its construction are
            // kept as well.
            log.Written += l => { lock (lines) lines.Add(l); };
            World = new World(log, TestApp.Paths(data, GameWorld.AssetsPath), backend ?? new HeadlessBackend(), seed: 1);
            paced = catalogueHost != null;
            if (catalogueHost != null)
            {
                // Both overrides are set before the build list is registered and before a scene
                // loads, so that the first scene already sees them.
                World.Deployment.Override(NimbraPluginConfig.Keys.CatalogueHost, catalogueHost);
                World.Deployment.Override("promotion.thumb", "true");
            }
            BuildList.Register(World);
        }

        public World World { get; }

        public List<string> Errors
        {
            // ToList runs the query while the lock is held; a lazy query would read the list after
            // the lock was released.
            get { lock (lines) return lines.Where(l => l.Kind == LogKind.Error).Select(l => l.Text).ToList(); }
        }

        public List<string> All
        {
            get { lock (lines) return lines.Select(l => (l.Kind == LogKind.Error ? "error: " : "") + l.Text).ToList(); }
        }

        /// <summary>Starts the game at its first scene and plays <paramref name="script"/> from home; null when it passed.</summary>
        public string? Play(string script)
        {
            Assert.True(World.Scenes.Load(0));
            // The splash gets at most 1200 frames to lead on. If it does not, the switch below
            // reports the scene it stopped at.
            for (int i = 0; i < 1200 && World.Scenes.ActiveScene.Name is not (SceneNames.Home or SceneNames.PartnerApps); i++) Frame();
            // Either scene is a right outcome, as it depends on whether the catalogue arrived in
            // time. From the partner screen a short script returns to home, so the road starts
            // from the same place in both cases.
            var failure = World.Scenes.ActiveScene.Name switch
            {
                SceneNames.Home => null,
                SceneNames.PartnerApps => Run("wait 1\ntap PlayButton\nexpect-scene Scene0_HomeScreen within 4"),
                var other => "the splash led to " + other,
            };
            // The road is played only if home was reached; an earlier failure is kept and returned
            // as it is.
            failure ??= Run(script);
            // Shuts down after a failed script too, so errors logged while closing are in the list
            // when the test reads it. The world is not started again, so a Game serves one play.
            World.Shutdown();
            return failure;
        }

        /// <summary>Opens <paramref name="scene"/> on its own and plays <paramref name="script"/>; null when it passed.</summary>
        public string? PlayFrom(string scene, string script)
        {
            Assert.True(World.Scenes.Load(scene));
            var failure = Run(script);
            World.Shutdown();
            return failure;
        }

        string? Run(string script)
        {
            var player = ScriptPlayer.Start(World, ScriptParser.Parse(script, "road"), "road");
            // The frame limit makes a script that never finishes fail the test and not hang it.
            for (int i = 0; i < 100_000 && !player.Finished; i++) Frame();
            // A finished script without failure gives null. One that failed, or used up its
            // frames, gives the player's message, or the fallback text when the player has none.
            return player.Failed || !player.Finished ? player.Failure ?? "the script did not end" : null;
        }

        // Downloads land on other threads: a little real time per frame gives them the time they would have.
        void Frame()
        {
            World.RunFrame();
            if (paced) Thread.Sleep(1);
        }

        public void Dispose()
        {
            // World and static state go before the log, so whatever they write while closing still
            // has a log to go to.
            World.Dispose();
            StaticState.ResetAll(); // closes the analytics file, which the game keeps open until the next reset
            log.Dispose();
        }
    }

    /// <summary>What the child had before the fault: music off, and a drawing.</summary>
    static (byte[] settings, byte[] drawing) Seed(string data)
    {
        Directory.CreateDirectory(data);
        var store = new SettingsStore(Path.Combine(data, "settings.json"), new EngineLog());
        // Zero differs from the default of 1 that the faulty-disk test passes to GetInt, so
        // settings that were not read would show up there.
        store.SetInt("BgMusic", 0);
        store.Save();
        var drawing = Path.Combine(data, "Test", "Picture.png");
        Directory.CreateDirectory(Path.GetDirectoryName(drawing)!);
        // 8 by 8 pixels at four bytes each make 256 bytes, and the fill gives all of them the
        // value 200.
        var pixels = new byte[8 * 8 * 4];
        Array.Fill(pixels, (byte)200);
        File.WriteAllBytes(drawing, new ImageData("Picture", 8, 8, pixels).EncodePng());
        // The bytes are read back from disk, so later comparisons are with the files exactly as
        // they stood before the fault.
        return (File.ReadAllBytes(Path.Combine(data, "settings.json")), File.ReadAllBytes(drawing));
    }

    void Show(Game game)
    {
        foreach (var e in game.Errors) output.WriteLine("error: " + e);
    }

    /// <summary>
    /// Errors are expected on a bad disk, but as plain sentences. The word "Exception" or the
    /// indented "at" of a stack trace means that a raw exception was logged.
    /// </summary>
    static void AssertNoCrashLines(Game game) =>
        Assert.DoesNotContain(game.Errors, e => e.Contains("Exception", StringComparison.Ordinal) || e.Contains("   at ", StringComparison.Ordinal));

    [Theory]
    [InlineData("read-only")]
    [InlineData("full")]
    public void The_road_plays_on_a_faulty_disk_and_what_was_saved_stays_whole(string fault)
    {
        using var folder = new FaultyFolder(1 << 20);
        var ready = fault == "full" ? folder.CanBeFull : folder.CanBeReadOnly;
        if (!ready)
        {
            output.WriteLine($"a {fault} data folder cannot be made here ({folder.Why}); see the folder-in-place road for a fault that always runs");
            return;
        }
        // Seeding has to come before the fault, since the folder accepts nothing afterwards.
        var (settings, drawing) = Seed(folder.Path);
        Assert.True(fault == "full" ? folder.Fill() : folder.MakeReadOnly());

        using var host = new SampleHost(); // so that the catalogue, icon and video caches all try to write
        using var game = new Game(folder.Path, host.Url);
        Assert.Equal(0, game.World.Settings.GetInt("BgMusic", 1)); // what the child chose still holds
        var failure = game.Play(Road);
        Show(game);

        Assert.True(failure == null, failure + "\n" + string.Join("\n", game.All.TakeLast(30)));
        Assert.Equal(settings, File.ReadAllBytes(Path.Combine(folder.Path, "settings.json")));
        Assert.Equal(drawing, File.ReadAllBytes(Path.Combine(folder.Path, "Test", "Picture.png")));
        // One line for the whole road, although the settings may be saved more than once along the
        // way.
        Assert.Single(game.Errors, e => e.Contains("settings", StringComparison.OrdinalIgnoreCase));
        AssertNoCrashLines(game);
        // A read-only folder takes no new files, whereas a full disk may let a temporary file be
        // created and then fail its write. That is the case where one could be left behind.
        if (fault == "full") Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void The_road_plays_on_when_every_file_of_the_data_folder_is_a_folder_and_the_childs_are_left_alone()
    {
        // First a road that fills every cache from the sample host, then each file it left becomes a folder.
        var root = Directory.CreateTempSubdirectory("quillby-folders-");
        var data = Path.Combine(root.FullName, "data");
        try
        {
            using var host = new SampleHost();
            // The first game is closed when this returns, so its files can be deleted and
            // replaced. The host stays up, and the second run meets the same address.
            FillByARoad(data, host);
            var files = Directory.GetFiles(data, "*", SearchOption.AllDirectories).ToList();
            output.WriteLine("files made folders: " + string.Join(", ", files.Select(f => Path.GetRelativePath(data, f))));
            Assert.Contains(files, f => f.Contains("MoreApps", StringComparison.Ordinal)); // the caches were really filled
            // The file has to be deleted first, as a folder cannot be created while its name is
            // taken. The list was made before the loop and is used again after the road.
            foreach (var f in files)
            {
                File.Delete(f);
                Directory.CreateDirectory(f);
                File.WriteAllText(Path.Combine(f, "keep"), "kept");
            }

            using var game = new Game(data, host.Url);
            var failure = game.Play(Road);
            Show(game);

            Assert.True(failure == null, failure + "\n" + string.Join("\n", game.All.TakeLast(30)));
            // The catalogue caches may erase their own folders when their version is lost with the settings; the rest stays.
            foreach (var f in files.Where(f => !Path.GetRelativePath(data, f).StartsWith("MoreApps/", StringComparison.Ordinal)))
                Assert.Equal("kept", File.ReadAllText(Path.Combine(f, "keep")));
            Assert.Single(game.Errors, e => e.Contains("settings", StringComparison.OrdinalIgnoreCase));
            AssertNoCrashLines(game);
        }
        finally { root.Delete(recursive: true); }
    }

    [Fact]
    public void The_road_plays_on_when_every_folder_of_the_data_folder_is_a_file()
    {
        var root = Directory.CreateTempSubdirectory("quillby-files-");
        var data = Path.Combine(root.FullName, "data");
        try
        {
            using var host = new SampleHost();
            FillByARoad(data, host);
            // Only the top-level folders are listed; whatever lies deeper goes with them in the
            // recursive delete.
            var folders = Directory.GetDirectories(data).ToList();
            output.WriteLine("folders made files: " + string.Join(", ", folders.Select(f => Path.GetRelativePath(data, f))));
            // Shows that the first road really created the storage folder; without it the swap
            // would test little.
            Assert.Contains(Path.Combine(data, "Storage"), folders);
            foreach (var f in folders)
            {
                Directory.Delete(f, recursive: true);
                File.WriteAllText(f, "kept");
            }

            using var game = new Game(data, host.Url);
            var failure = game.Play(Road);
            Show(game);

            Assert.True(failure == null, failure + "\n" + string.Join("\n", game.All.TakeLast(30)));
            foreach (var f in folders) Assert.Equal("kept", File.ReadAllText(f));
            // The settings file lies directly in the data folder and is not touched by the swap,
            // so it still saves and no error may mention it.
            Assert.DoesNotContain(game.Errors, e => e.Contains("settings", StringComparison.OrdinalIgnoreCase));
            AssertNoCrashLines(game);
        }
        finally { root.Delete(recursive: true); }
    }

    /// <summary>Seeds the folder and plays the road once with the sample host, so that every cache holds its files.</summary>
    static void FillByARoad(string data, SampleHost host)
    {
        Seed(data);
        // Disposed on return, before the caller starts to swap files and folders.
        using var first = new Game(data, host.Url);
        Assert.Null(first.Play(Road));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("garbage")]
    [InlineData("wrong types")]
    public void The_road_plays_on_a_damaged_settings_file_which_is_kept_aside(string damage)
    {
        var root = Directory.CreateTempSubdirectory("quillby-damaged-");
        try
        {
            var data = Path.Combine(root.FullName, "data");
            var (settings, _) = Seed(data);
            var path = Path.Combine(data, "settings.json");
            // The first two cases break the JSON itself: a file of 100 bytes, for one, is cut to
            // its first 50. The last is valid JSON, but holds an array where its type says int, so
            // parsing alone does not reveal the damage.
            byte[] bad = damage switch
            {
                "truncated" => settings[..(settings.Length / 2)],
                "garbage" => RandomBytes(2000),
                _ => """{ "BgMusic": { "type": "int", "value": [0] } }"""u8.ToArray(),
            };
            File.WriteAllBytes(path, bad);

            using var game = new Game(data);
            var failure = game.Play(Road);
            Show(game);

            Assert.True(failure == null, failure);
            // Exactly one copy is kept aside, and it must hold the damaged bytes unchanged.
            var aside = Assert.Single(Directory.GetFiles(data, "settings.json.damaged-*"));
            Assert.Equal(bad, File.ReadAllBytes(aside));
            Assert.Contains("damaged", Assert.Single(game.Errors, e => e.Contains("settings", StringComparison.OrdinalIgnoreCase)));
            // Fresh settings were written beside it, and they read back clean.
            var reread = new List<LogLine>();
            using var check = new EngineLog();
            // Attached before the store opens the file, so anything logged while reading lands in
            // the list; an empty list means the new settings loaded without complaint.
            check.Written += reread.Add;
            Assert.True(File.Exists(path));
            _ = new SettingsStore(path, check);
            Assert.Empty(reread);
        }
        finally { root.Delete(recursive: true); }
    }

    static byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(b);
        return b;
    }

    /// <summary>The catalogue host's sample set served on 127.0.0.1, its links pointed at this server.</summary>
    sealed class SampleHost : IDisposable
    {
        readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("quillby-sample-");
        readonly LocalServer server;

        public SampleHost()
        {
            // The server comes before the sample because the copied links need its address. The
            // folder already exists here, as field initialisers run before the constructor body.
            server = new LocalServer(c => Serve(c, folder.FullName));
            global::Game.Tests.kidsapp.CatalogueFixture.CopySample(folder.FullName, server.Url);
        }

        public string Url => server.Url;

        public void Dispose()
        {
            // The server stops first, so that no new request is served from a folder that is being
            // deleted.
            server.Dispose();
            folder.Delete(recursive: true);
        }
    }

    static async Task Serve(HttpListenerContext c, string folder)
    {
        // The leading slash has to go, because Path.Combine drops the folder when its second part
        // is rooted. "/AssetBundles/sample.bundle" becomes that relative path under the sample
        // folder.
        var file = Path.Combine(folder, Uri.UnescapeDataString(c.Request.Url!.AbsolutePath).TrimStart('/'));
        if (!Path.GetFullPath(file).StartsWith(folder, StringComparison.Ordinal) || !File.Exists(file))
        {
            c.Response.StatusCode = 404;
            c.Response.Close();
            return;
        }
        var bytes = await File.ReadAllBytesAsync(file);
        c.Response.ContentLength64 = bytes.Length;
        await c.Response.OutputStream.WriteAsync(bytes);
        c.Response.Close();
    }

    // A stroke on the picture on show and a press of the save button, at 2400x1080.
    static string Painting(bool newColour) => $"""
        expect-scene Coloring within 5
        wait 1
        {(newColour ? "tap ColorButton" : "")}
        press-at 930 700
        move-to 980 740
        move-to 1040 755
        move-to 1100 730
        release-at 1120 690
        wait 0.2
        tap SaveButton
        wait 0.5
        """;

    [Theory]
    [InlineData("read-only")]
    [InlineData("full")]
    [InlineData("folder")]
    public void A_drawing_that_cannot_be_saved_leaves_the_one_saved_before_whole(string fault)
    {
        using var folder = new FaultyFolder(1 << 20);
        // The folder case needs nothing special of the disk, so only the other two can be skipped.
        if (fault != "folder" && !(fault == "full" ? folder.CanBeFull : folder.CanBeReadOnly))
        {
            output.WriteLine($"a {fault} data folder cannot be made here ({folder.Why}); the folder case still runs");
            return;
        }
        string saved;
        // The block closes the first game before the second is built, as both use the same static
        // state. The screen size matches the fixed coordinates in the painting script.
        using (var first = new Game(folder.Path, backend: new HeadlessBackend(2400, 1080)))
        {
            Assert.Null(first.PlayFrom("Coloring", Painting(newColour: false)));
            Assert.Empty(first.Errors);
            saved = Assert.Single(Directory.GetFiles(Path.Combine(folder.Path, "Test")));
        }
        var before = File.ReadAllBytes(saved);
        switch (fault)
        {
            case "read-only": Assert.True(folder.MakeReadOnly()); break;
            case "full": Assert.True(folder.Fill()); break;
            default:
                // The drawing is moved aside to free its name for the folder, and is compared
                // under its new name at the end.
                File.Move(saved, saved + ".before");
                Directory.CreateDirectory(saved);
                File.WriteAllText(Path.Combine(saved, "keep"), "kept");
                break;
        }

        using var game = new Game(folder.Path, backend: new HeadlessBackend(2400, 1080));
        // The new colour makes this drawing differ from the first, so unchanged bytes prove that
        // the old file was kept and not overwritten by an identical one.
        var failure = game.PlayFrom("Coloring", Painting(newColour: true));
        Show(game);

        Assert.True(failure == null, failure);
        Assert.Single(game.Errors, e => e.Contains(Path.GetFileName(saved), StringComparison.Ordinal));
        AssertNoCrashLines(game);
        if (fault == "folder")
        {
            Assert.Equal(before, File.ReadAllBytes(saved + ".before"));
            Assert.Equal("kept", File.ReadAllText(Path.Combine(saved, "keep")));
        }
        else Assert.Equal(before, File.ReadAllBytes(saved));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(saved)!, "*.tmp"));
    }

    [Theory]
    [InlineData("read-only")]
    [InlineData("full")]
    [InlineData("folder")]
    public void A_bundle_that_cannot_be_cached_opens_as_none_with_one_line(string fault)
    {
        using var folder = new FaultyFolder(1 << 20);
        if (fault != "folder" && !(fault == "full" ? folder.CanBeFull : folder.CanBeReadOnly))
        {
            output.WriteLine($"a {fault} data folder cannot be made here ({folder.Why}); the folder case still runs");
            return;
        }
        var cache = Path.Combine(folder.Path, "DownloadedAssetBundles");
        var bundle = Path.Combine(cache, "sample.bundle");
        // The cache folder is made before the fault, so in the disk cases it is the bundle's own
        // write that fails and not the making of its folder.
        Directory.CreateDirectory(cache);
        if (fault == "folder")
        {
            Directory.CreateDirectory(bundle);
            File.WriteAllText(Path.Combine(bundle, "keep"), "kept");
        }
        else Assert.True(fault == "full" ? folder.Fill() : folder.MakeReadOnly());

        using var host = new SampleHost();
        using var game = new Game(folder.Path);
        var manager = new AssetManager(game.World, host.Url + "/AssetBundles/");
        // The manager only supplies the steps; a host object in the world has to run them, one
        // frame after another.
        var routine = game.World.CreateObject<Host>("host").StartRoutine(manager.DownloadOrLoadAssetBundle("sample.bundle"));
        // The limit is in real time because the download runs on real time and not on frames.
        // Running out of it shows up as a routine that is still running.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (routine.IsRunning && DateTime.UtcNow < deadline)
        {
            game.World.RunFrame();
            Thread.Sleep(1);
        }
        Show(game);

        Assert.False(routine.IsRunning);
        // The host does serve the bundle, yet one that could not be cached is not opened from
        // memory, so callers must be ready for null.
        Assert.Null(manager.assetBundle);
        // The errors are not filtered here: this must be the only one in the whole run.
        Assert.Contains("is not cached", Assert.Single(game.Errors));
        if (fault == "folder") Assert.Equal("kept", File.ReadAllText(Path.Combine(bundle, "keep")));
        Assert.Empty(Directory.GetFiles(cache, "*.tmp"));
    }
}
