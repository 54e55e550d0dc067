/*
 * Drives the asset bundle manager against local HTTP servers and checks what ends up in its cache
 * folder, its address and the log. Fixture pairs a catalogue host with the plug-in manager; its
 * Run starts the download routine and pumps frames until that routine ends, so the asserts after
 * it see a settled state. Answers is a smaller server for tests that need a chosen status, a body
 * cut short or a count of requests over all paths. Tests often make a second manager over the same
 * folder, which separates what the cache keeps from what one manager object keeps.
 */
using System.Net;
using System.Text;
using Engine;
using Engine.Content;
using Engine.Diagnostics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Routines;
using Engine.Storage;
using Game.Tests.kidsapp;
using NimbraPlugin;
using Quillby.Scenes;
using TestSupport;

namespace Game.Tests.plugin;

public class AssetManagerTests
{
    const string Folder = "/AssetBundles/";
    const string Sample = "sample.bundle"; // tools/CatalogueHost/sample/AssetBundles, packed from tools/BundlePacker/sample

    /// <summary>The sample catalogue host with the plug-in manager that hosts the download routines.</summary>
    sealed class Fixture : IDisposable
    {
        public readonly CatalogueFixture Host = new(withHost: false);

        public Fixture()
        {
            // The tests reach the plug-in manager through its static Instance, so it must exist
            // and have had a frame before a test body starts; the assert stops the test here if it
            // is not ready.
            PluginManager.CreateObject(T.World);
            T.Frames(1);
            Assert.True(PluginManager.IsReady);
        }

        public TestWorld T => Host.T;

        public string Base => Host.Url + Folder;

        /// <summary>
        /// The base must end in a slash, because the bundle name is appended straight to it: a
        /// finished download leaves uri equal to Base + name.
        /// </summary>
        public AssetManager Manager(string? baseUri = null) => PluginManager.Instance!.GetAssetManager(baseUri ?? Base);

        /// <summary>Runs the manager's routine to its end, as a caller that waits on it.</summary>
        public void Run(AssetManager manager, string name)
        {
            // The wait ends when the routine ends, whether the bundle opened or not, so each
            // caller asserts the outcome itself.
            var routine = PluginManager.Instance!.StartRoutine(manager.DownloadOrLoadAssetBundle(name));
            Host.RunUntil(() => !routine.IsRunning, "the bundle routine did not end");
        }

        /// <summary>
        /// Takes the name as it is on disk, that is, already decoded; for "100%25.bundle" passed to
        /// the manager the argument here is "100%.bundle".
        /// </summary>
        public string CacheFile(string name) => Path.Combine(T.Paths.PersistentDataPath, "DownloadedAssetBundles", name);

        /// <summary>
        /// A missing folder counts as an empty cache, since it does not exist until a manager makes
        /// it. The name "x" only serves to get at the parent folder. The paths come back in full,
        /// so they compare directly with CacheFile.
        /// </summary>
        public string[] CacheFiles() =>
            Directory.Exists(Path.GetDirectoryName(CacheFile("x"))) ? Directory.GetFiles(Path.GetDirectoryName(CacheFile("x"))!) : [];

        public int ErrorCount => T.Errors.Count();

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_bundle_is_downloaded_once_and_a_fresh_world_on_the_same_folder_opens_it_from_the_cache_without_a_request()
    {
        using var fx = new Fixture();
        var manager = fx.Manager();
        Assert.Null(manager.GetAssetNames());
        fx.Run(manager, Sample);

        Assert.NotNull(manager.assetBundle);
        // The comparison is sensitive to order, and the order is ordinal: the capital P comes
        // before the lower-case a.
        Assert.Equal(["PlayButton.ogg", "about.txt", "apple.png", "ball.png", "words.json"], manager.GetAssetNames()!);
        Assert.Equal(fx.Base + Sample, manager.uri);
        Assert.Equal(1, fx.Host.Count(Folder + Sample));
        var path = manager.localStoragePath + "/" + Sample;
        Assert.Equal(fx.T.Paths.PersistentDataPath + "/DownloadedAssetBundles", manager.localStoragePath);
        Assert.Equal([fx.CacheFile(Sample)], fx.CacheFiles());
        Assert.Contains("bundle path " + path, fx.T.Infos);
        Assert.Contains("assetBundle sample (asset bundle, 5 assets)", fx.T.Infos);
        Assert.Empty(fx.T.Errors);

        // The same persistent folder, a new world and a new manager: the cache answers, the server is not asked.
        var lines = new List<string>();
        // A log of its own keeps the first world's lines out of the list, which is compared whole
        // at the end: one extra line from the second world fails the test.
        using var log = new EngineLog();
        log.Written += l => lines.Add(l.Text);
        using var world = new World(log, TestApp.Paths(fx.T.Paths.PersistentDataPath, GameWorld.AssetsPath), new HeadlessBackend(), seed: 1);
        BuildList.Register(world);
        // Made on the second world directly, with its routine started on a plain object there,
        // because the fixture's manager is bound to the first world.
        var second = new AssetManager(world, fx.Base);
        var routine = world.CreateObject<Host>("host").StartRoutine(second.DownloadOrLoadAssetBundle(Sample));
        // The fixture's wait is not used for this world, so its frames are pumped by hand. The
        // limit is real time, and running out of it shows up as the failed IsRunning check below.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (routine.IsRunning && DateTime.UtcNow < deadline)
        {
            world.RunFrame();
            Thread.Sleep(1);
        }
        Assert.False(routine.IsRunning);
        Assert.NotNull(second.assetBundle);
        // Opening from the cache leaves uri at the bare base; only the download above appended the
        // bundle name to it.
        Assert.Equal(fx.Base, second.uri);
        Assert.Equal(1, fx.Host.Count(Folder + Sample));
        Assert.Equal(["bundle path " + path, "assetBundle sample (asset bundle, 5 assets)"], lines);
    }

    [Fact]
    public void Progress_is_whole_percent_never_falling_at_most_once_a_frame_and_silent_after_completion()
    {
        using var fx = new Fixture();
        var gate = new TaskCompletionSource();
        // The host holds back its answer for this path until the gate is set, which gives the test
        // frames on which the request is surely unfinished.
        fx.Host.Held[Folder + Sample] = gate;
        var manager = fx.Manager();
        var reports = new List<(long Frame, int Percent)>();
        // The frame number is kept with each percentage, so that two reports within one frame show
        // up as a repeated number in the Distinct check below.
        manager.downloadProgress += p => reports.Add((fx.T.World.Clock.FrameCount, p));
        var routine = PluginManager.Instance!.StartRoutine(manager.DownloadOrLoadAssetBundle(Sample));
        fx.T.Frames(10); // held: the request is not done on any of these frames
        // Ten frames must give a report each; the range leaves room for one more.
        Assert.InRange(reports.Count, 10, 11);
        gate.SetResult();
        fx.Host.RunUntil(() => !routine.IsRunning, "the download did not end");
        // Taken as soon as the routine has ended, so any report during the ten idle frames that
        // follow makes the counts differ.
        int atEnd = reports.Count;
        fx.T.Frames(10);

        Assert.Equal(atEnd, reports.Count);
        Assert.Equal(reports.Count, reports.Select(r => r.Frame).Distinct().Count());
        Assert.All(reports, r => Assert.InRange(r.Percent, 0, 100));
        for (int i = 1; i < reports.Count; i++) Assert.True(reports[i].Percent >= reports[i - 1].Percent);
        Assert.NotNull(manager.assetBundle);
    }

    /// <summary>A server with one answer per path: a status, a body, and whether the body is cut off halfway.</summary>
    sealed class Answers : IDisposable
    {
        readonly LocalServer server;
        public readonly Dictionary<string, (int Status, byte[] Body, bool Cut)> ByPath = new();
        /// <summary>
        /// Raised with Interlocked because the handler is asynchronous and need not run on the
        /// test's thread. Paths without an entry count too.
        /// </summary>
        public int Requests;

        public Answers() => server = new LocalServer(async c =>
        {
            Interlocked.Increment(ref Requests);
            // A path nobody registered gets an HTML page with status 404, so the client sees a
            // body as well as a failure status.
            if (!ByPath.TryGetValue(c.Request.Url!.AbsolutePath, out var a)) a = (404, Encoding.UTF8.GetBytes("<html>Not Found</html>"), false);
            c.Response.StatusCode = a.Status;
            // The full length is announced even when the body will be cut, which is what lets the
            // client notice the loss: a body of 1000 bytes announces 1000, sends 500 and then
            // drops the connection.
            c.Response.ContentLength64 = a.Body.Length;
            if (a.Cut)
            {
                await c.Response.OutputStream.WriteAsync(a.Body.AsMemory(0, a.Body.Length / 2));
                await c.Response.OutputStream.FlushAsync();
                c.Response.Abort();
                return;
            }
            await c.Response.OutputStream.WriteAsync(a.Body);
            c.Response.Close();
        });

        /// <summary>
        /// Keys in ByPath are absolute paths, so they have to start with the same "/b/" as this
        /// base.
        /// </summary>
        public string Base => server.Url + "/b/";

        public void Dispose() => server.Dispose();
    }

    static byte[] SampleBytes()
    {
        // Climbs from the test binaries to the folder that holds Quillby.slnx, so the tests have
        // to run from somewhere below it.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir!.FullName, "Quillby.slnx"))) dir = dir.Parent;
        return File.ReadAllBytes(Path.Combine(dir.FullName, "tools", "CatalogueHost", "sample", "AssetBundles", Sample));
    }

    /// <summary>
    /// The columns are the text put in the page, the status, whether the body is cut, and whether
    /// the size cap is lowered. The last two rows need a real bundle, so that only the cut or the
    /// cap can make them fail.
    /// </summary>
    public static TheoryData<string, int, bool, bool> FailedAnswers => new()
    {
        { "not found page", 404, false, false },
        { "server error page", 500, false, false },
        { "a page that is no bundle", 200, false, false },
        { "a bundle cut off halfway", 200, true, false },
        { "a bundle over the size cap", 200, false, true },
    };

    [Theory]
    [MemberData(nameof(FailedAnswers))]
    public void A_failed_download_caches_nothing_and_a_later_call_asks_again(string what, int status, bool cut, bool overCap)
    {
        using var fx = new Fixture();
        using var answers = new Answers();
        // Only a cut or over-cap row with status 200 sends the sample; the other three rows send a
        // short HTML page, one of them with status 200 so that the status alone does not reveal
        // it.
        var body = status == 200 && (cut || overCap) ? SampleBytes() : Encoding.UTF8.GetBytes($"<html><body>{what}</body></html>");
        answers.ByPath["/b/" + Sample] = (status, body, cut);

        var manager = fx.Manager(answers.Base);
        // One byte less than the body, the smallest overrun there is.
        if (overCap) DownloadRequest.MaxBytes = body.Length - 1;
        fx.Run(manager, Sample);
        // The cap is static, so it must be back at its default before the retry below, which sends
        // the same sample in full.
        DownloadRequest.MaxBytes = DownloadRequest.DefaultMaxBytes;
        Assert.Null(manager.assetBundle);
        Assert.Empty(fx.CacheFiles());
        Assert.Single(fx.T.Errors);
        Assert.DoesNotContain(fx.T.Infos, l => l.Contains("removed the damaged", StringComparison.Ordinal)); // never written at all

        answers.ByPath["/b/" + Sample] = (200, SampleBytes(), false);
        var again = fx.Manager(answers.Base);
        fx.Run(again, Sample);
        // One request for the failure and one for the retry: the failure was not remembered in
        // place of asking again.
        Assert.Equal(2, answers.Requests);
        Assert.NotNull(again.assetBundle);
        Assert.Equal([fx.CacheFile(Sample)], fx.CacheFiles());
    }

    [Fact]
    public void Each_download_of_one_manager_builds_its_address_from_the_base_afresh()
    {
        using var fx = new Fixture();
        using var answers = new Answers();
        answers.ByPath["/b/" + Sample] = (200, SampleBytes(), false);
        var manager = fx.Manager(answers.Base);

        // Run first so that a failed name has been used on this manager. If addresses were built
        // on the previous one, the next would be the base plus "missing.bundle" plus the sample's
        // name, and the uri check would fail.
        fx.Run(manager, "missing.bundle"); // not on the server
        Assert.Null(manager.assetBundle);
        fx.Run(manager, Sample);
        Assert.Equal(answers.Base + Sample, manager.uri);
        Assert.NotNull(manager.assetBundle);
        Assert.Equal(2, answers.Requests);
    }

    [Fact]
    public void A_damaged_cached_file_opens_as_none_without_a_request_and_is_removed_so_the_next_call_downloads()
    {
        using var fx = new Fixture();
        // The folder is made by hand because no manager has run yet, and the planted file carries
        // the sample's exact cache name so that the manager takes it for a cached copy.
        Directory.CreateDirectory(Path.GetDirectoryName(fx.CacheFile(Sample))!);
        File.WriteAllText(fx.CacheFile(Sample), "<html>an error page an older build saved</html>");

        var manager = fx.Manager();
        // The damaged file costs this call its bundle: it logs one error and deletes the file but
        // does not fall back to the server. Only the next manager, finding no file, makes the
        // single request counted at the end.
        fx.Run(manager, Sample);
        Assert.Null(manager.assetBundle);
        Assert.Equal(0, fx.Host.Total);
        Assert.Single(fx.T.Errors);
        Assert.Empty(fx.CacheFiles());

        var again = fx.Manager();
        fx.Run(again, Sample);
        Assert.NotNull(again.assetBundle);
        Assert.Equal(1, fx.Host.Count(Folder + Sample));
    }

    [Fact]
    public void A_streamed_scene_bundle_loads_its_scene_and_a_bundle_of_assets_loads_none()
    {
        using var fx = new Fixture();
        fx.Host.Serve(Folder + "sandbox.bundle", AssetBundleBuilder.Pack("sandbox", [("about.txt", "the sandbox"u8.ToArray())], SandboxScene.SceneName));

        var assets = fx.Manager();
        fx.Run(assets, Sample);
        // The sample was packed without a scene, so there is nothing to load even though the
        // bundle itself is open.
        Assert.Null(assets.LoadSceneFromBundle());

        var manager = fx.Manager();
        fx.Run(manager, "sandbox.bundle");
        Assert.True(manager.assetBundle!.isStreamedSceneAssetBundle);
        var load = manager.LoadSceneFromBundle();
        Assert.NotNull(load);
        fx.Host.RunUntil(() => fx.T.World.Scenes.ActiveScene.Name == SandboxScene.SceneName, "the bundle's scene did not open");
        Assert.Contains("isStreamedSceneAssetBundle true", fx.T.Infos);
        // C# writes a bool as "True"; the log line has to carry the lower-case form, and the
        // ordinal search tells the two apart.
        Assert.DoesNotContain(fx.T.Infos, l => l.Contains("isStreamedSceneAssetBundle True", StringComparison.Ordinal));
    }

    [Fact]
    public void Assets_load_from_the_open_bundle_and_unloading_releases_them()
    {
        using var fx = new Fixture();
        var manager = fx.Manager();
        // Must come before any load, since a manager that has loaded something returns that asset
        // when no bundle is open.
        Assert.Null(manager.LoadAsset("apple")); // no bundle and no load before: none, one line
        Assert.Single(fx.T.Errors);

        fx.Run(manager, Sample);
        var apple = Assert.IsType<Texture>(manager.LoadAsset("apple"));
        Assert.Same(apple, manager.bundleRequest!.asset);
        Assert.True(manager.bundleRequest.IsDone);
        var ball = manager.LoadAsset<Sprite>("ball.png");
        Assert.NotNull(ball);
        Assert.Contains("apple and a ball", manager.LoadAsset<TextAsset>("about")!.Text, StringComparison.Ordinal);
        // This is the request for "about", the latest load. After unloading, a call for "apple"
        // therefore has to return the about text and not the texture.
        var last = manager.bundleRequest;

        manager.UnloadAssets();
        Assert.Null(manager.assetBundle);
        Assert.Null(manager.GetAssetNames());
        // The texture object can still be read after its release, but reports a size of 1 by 1.
        Assert.Equal((1, 1), (apple.Width, apple.Height));
        // With no bundle open the last load's asset comes back, as the manager always did.
        Assert.Same(last.asset, manager.LoadAsset("apple"));
        // Still only the error from the very first call: falling back to the last asset logs none.
        Assert.Single(fx.T.Errors);
        manager.UnloadAssets(); // nothing open: nothing happens
    }

    [Theory]
    [InlineData("%C3%ADcone.bundle", "ícone.bundle")]
    [InlineData("ícone.bundle", "ícone.bundle")]
    [InlineData("100%25.bundle", "100%.bundle")]
    public void A_bundle_name_is_decoded_for_its_cache_file_and_escaped_again_for_its_address(string name, string file)
    {
        using var fx = new Fixture();
        // The host is given the decoded name, so the download succeeds only if the manager's
        // address decodes to it: "100%25.bundle" is stored as "100%.bundle" and requested with the
        // percent sign escaped again.
        fx.Host.Serve(Folder + file, File.ReadAllBytes(Path.Combine(Repo(), "tools", "CatalogueHost", "sample", "AssetBundles", Sample)));
        var manager = fx.Manager();
        fx.Run(manager, name);

        Assert.NotNull(manager.assetBundle);
        Assert.Equal([fx.CacheFile(file)], fx.CacheFiles());
        Assert.True(manager.IsBundlePresent(name));
        Assert.True(manager.IsBundlePresent(Uri.EscapeDataString(file)));
        Assert.Empty(fx.T.Errors);

        // The other spelling of the name, where there is one, opens the cached copy without a request.
        int requests = fx.Host.Total;
        var again = fx.Manager();
        // Picks the spelling not used yet. A plain "ícone.bundle" is followed by its escaped form,
        // and the escaped one by the plain. For the name with a percent sign the same escaped
        // spelling is used again, as a bare "%" is not tried.
        fx.Run(again, name == file ? Uri.EscapeDataString(file) : file.Contains('%') ? name : file);
        Assert.NotNull(again.assetBundle);
        Assert.Equal(requests, fx.Host.Total);
    }

    static string Repo()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Quillby.slnx"))) dir = dir.Parent;
        return dir!.FullName;
    }

    /// <summary>
    /// The names cover parent steps, a subfolder, a backslash, a rooted path and an empty name.
    /// "%2e%2e%2fsample.bundle" shows its "../" only once decoded, so the check has to look at the
    /// decoded name.
    /// </summary>
    [Theory]
    [InlineData("../sample.bundle")]
    [InlineData("AssetBundles/../../sample.bundle")]
    [InlineData("sub/sample.bundle")]
    [InlineData("..\\sample.bundle")]
    [InlineData("/abs/sample.bundle")]
    [InlineData("%2e%2e%2fsample.bundle")]
    [InlineData("")]
    public void A_bundle_name_that_could_leave_the_cache_folder_is_refused_with_one_line_and_no_request(string name)
    {
        using var fx = new Fixture();
        var manager = fx.Manager();
        fx.Run(manager, name);
        Assert.Null(manager.assetBundle);
        // A refused name leaves no trace in the address, which stays the base as it was given.
        Assert.Equal(fx.Base, manager.uri);
        Assert.Equal(0, fx.Host.Total);
        Assert.Contains("refused the bundle name", Assert.Single(fx.T.Errors), StringComparison.Ordinal);
        Assert.False(manager.IsBundlePresent(name));
    }

    [Fact]
    public void Each_call_gives_a_new_manager_whose_presence_check_makes_the_cache_folder()
    {
        using var fx = new Fixture();
        var a = PluginManager.Instance!.GetAssetManager(fx.Base);
        var b = PluginManager.Instance!.GetAssetManager(fx.Base);
        Assert.NotSame(a, b);

        var cache = Path.GetDirectoryName(fx.CacheFile("x"))!;
        // Making a manager must not create the folder; the presence check on the next line is what
        // does, so the order of these asserts matters.
        Assert.False(Directory.Exists(cache));
        Assert.False(a.IsBundlePresent(Sample));
        Assert.True(Directory.Exists(cache));
        // Exactly that name: another case or a leftover temporary file does not count.
        File.WriteAllText(Path.Combine(cache, "SAMPLE.bundle"), "x");
        File.WriteAllText(Path.Combine(cache, Sample + ".1234abcd.tmp"), "x");
        // On a file system that ignores case, a plain existence test for the sample's name would
        // also find SAMPLE.bundle, so the spelling itself has to be compared.
        Assert.False(a.IsBundlePresent(Sample));
    }
}
