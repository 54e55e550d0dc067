/*
 * Runs the Utilities routines (fetching from cache, network or shipped assets, plain GETs, saving,
 * the reachability check) against a loopback HTTP server and a temporary asset folder. Each test
 * builds a Fixture, which owns a world and a Server, registers answers in Server.Routes, then
 * starts a routine that reports through a callback. Fetch and Until step the world's frames until
 * that callback has arrived. The tests then compare three things: what was delivered, which files
 * lie under the persistent data path, and how often the server was asked. Static settings such as
 * DownloadRequest.Timeout are set only after the Fixture exists, because its constructor resets
 * static state.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using NimbraPlugin;
using Quillby;
using TestSupport;

namespace Game.Tests.plugin;

public class UtilitiesTests
{
    /// <summary>
    /// A world whose shipped assets are a folder of the test's own (the game's pictures linked in, its own
    /// StreamingAssets), with the plug-in manager that hosts the routines.
    /// </summary>
    sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Owned by the fixture: created in the constructor and deleted in Dispose, after the world
        /// is gone.
        /// </summary>
        readonly DirectoryInfo assets;
        public readonly TestWorld T;
        public readonly Server Server = new();

        /// <summary>
        /// The folder prefix is a parameter so that a test can put awkward characters, such as
        /// percent signs, into the path of the shipped assets.
        /// </summary>
        public Fixture(string assetsFolder = "quillby-assets-")
        {
            assets = Directory.CreateTempSubdirectory(assetsFolder);
            // Only Resources is linked to the game's own folder. StreamingAssets is a real, empty
            // directory, so Ship writes into the temporary folder and not into the game's assets.
            Directory.CreateSymbolicLink(Path.Combine(assets.FullName, "Resources"), Path.Combine(GameWorld.AssetsPath, "Resources"));
            Directory.CreateDirectory(Path.Combine(assets.FullName, "StreamingAssets"));
            StaticState.ResetAll();
            T = new TestWorld(assetsPath: assets.FullName);
            // Forces the network to count as reachable whatever the machine's state; offline tests
            // set this to false after construction.
            T.World.Network.Override = true;
            PluginManager.CreateObject(T.World);
            T.Frames(1);
            Assert.True(PluginManager.IsReady);
        }

        public string Cached(string path) => Path.Combine(T.Paths.PersistentDataPath, path);

        public void Ship(string path, string text)
        {
            var full = Path.Combine(T.Paths.StreamingAssetsPath, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }

        /// <summary>
        /// Alternates one frame with a short sleep, because the answer depends on real network time
        /// as well as on frames. It gives up after 30 seconds. The condition is evaluated once more
        /// in the assertion, so it must be repeatable and free of side effects.
        /// </summary>
        public void Until(Func<bool> done)
        {
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!done() && DateTime.UtcNow < deadline)
            {
                T.Frames(1);
                Thread.Sleep(1);
            }
            Assert.True(done(), "the routine did not end");
        }

        /// <summary>Runs the three-source fetch to its end; the list holds every response the callback got.</summary>
        public List<DownloadRequest?> Fetch(string path)
        {
            var calls = new List<DownloadRequest?>();
            Utilities.GetDataFromCacheOrInternetOrAssets(Server.Url, path, calls.Add);
            Until(() => calls.Count > 0);
            // Runs on after the first callback so that a wrong second one would land in the list,
            // where the callers' Assert.Single would catch it.
            T.Frames(3);
            return calls;
        }

        public void Dispose()
        {
            Server.Dispose();
            T.Dispose();
            // A recursive delete removes the Resources link itself and does not follow it, so the
            // game's pictures survive. An IOException here only leaves a temporary folder behind
            // and does not fail the test.
            try { assets.Delete(recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Normal sends the whole body, Cut drops the connection after half of it, and Slow waits 20
    /// seconds before answering.
    /// </summary>
    public enum Mode { Normal, Cut, Slow }

    /// <summary>A server on 127.0.0.1 with an answer per path, counting the requests for each.</summary>
    sealed class Server : IDisposable
    {
        readonly LocalServer server;
        readonly CancellationTokenSource stop = new();
        /// <summary>
        /// Keyed by the absolute path as requested, with its leading slash and its percent escapes
        /// kept. A path without an entry is answered with 404.
        /// </summary>
        public readonly ConcurrentDictionary<string, (int status, string body, Mode mode)> Routes = new();
        public readonly ConcurrentDictionary<string, int> Hits = new();
        public string Url => server.Url;

        public Server() => server = new LocalServer(Answer);

        public int HitsOf(string path) => Hits.TryGetValue(path, out var n) ? n : 0;

        async Task Answer(HttpListenerContext c)
        {
            var path = c.Request.Url!.AbsolutePath;
            // Counted before the route is looked up, so requests for unknown paths count too. That
            // is why an empty Hits proves that nothing at all was requested.
            Hits.AddOrUpdate(path, 1, (_, n) => n + 1);
            var (status, body, mode) = Routes.TryGetValue(path, out var r) ? r : (404, "", Mode.Normal);
            var bytes = Encoding.UTF8.GetBytes(body);
            try
            {
                // The stop token ends this wait when the server is disposed; the exception it
                // throws is caught below and the response aborted.
                if (mode == Mode.Slow) await Task.Delay(TimeSpan.FromSeconds(20), stop.Token);
                c.Response.StatusCode = status;
                // The full length is announced even for Cut, so the client can tell that the body
                // is incomplete.
                c.Response.ContentLength64 = bytes.Length;
                if (mode == Mode.Cut)
                {
                    c.Response.OutputStream.Write(bytes, 0, bytes.Length / 2);
                    c.Response.OutputStream.Flush();
                    c.Response.Abort(); // the connection drops halfway through the body
                    return;
                }
                c.Response.OutputStream.Write(bytes);
                c.Response.Close();
            }
            catch (Exception) { c.Response.Abort(); }
        }

        public void Dispose()
        {
            stop.Cancel();
            server.Dispose();
        }
    }

    [Fact]
    public void A_folder_whose_name_holds_an_escape_is_read_as_named()
    {
        // "%41" must stay "%41", not become "A": the shipped copy is found where it is.
        using var f = new Fixture("quillby-assets-%41-%2e%2e-");
        f.Ship("a.json", "shipped");
        f.T.World.Network.Override = false;
        Assert.Equal("shipped", Assert.Single(f.Fetch("a.json"))!.Text);
        // The percent sign is itself escaped: "%41" becomes "%2541", which decodes once to "%41"
        // again. The space becomes "%20".
        Assert.Equal("file:///x%20y/%2541/a.json", Utilities.FileUrl("/x y/%41/a.json"));
    }

    [Fact]
    public void A_cached_copy_wins_and_the_network_is_not_asked()
    {
        using var f = new Fixture();
        // The route holds a different text from the cached file, so the delivered text reveals
        // which source was used.
        f.Server.Routes["/MoreApps/list.json"] = (200, "from the server", Mode.Normal);
        Directory.CreateDirectory(f.Cached("MoreApps"));
        File.WriteAllText(f.Cached("MoreApps/list.json"), "from the cache");

        var calls = f.Fetch("MoreApps/list.json");
        Assert.Equal("from the cache", Assert.Single(calls)!.Text);
        Assert.Equal(0, f.Server.HitsOf("/MoreApps/list.json"));
    }

    [Fact]
    public void A_download_is_delivered_and_fills_the_cache_creating_its_folders_so_the_next_fetch_stays_local()
    {
        using var f = new Fixture();
        f.Server.Routes["/Catalogue/deep/list.json"] = (200, "fresh é", Mode.Normal);
        // A shipped copy exists as well, which shows that the download is preferred to it.
        f.Ship("Catalogue/deep/list.json", "shipped");

        var first = Assert.Single(f.Fetch("Catalogue/deep/list.json"))!;
        Assert.Equal("fresh é", first.Text);
        Assert.Equal(200, first.StatusCode);
        Assert.Equal(1f, first.Progress);
        // Compares bytes, not text, so an added byte order mark would fail: "fresh é" is 8 bytes
        // in UTF-8, two of them for the é.
        Assert.Equal(Encoding.UTF8.GetBytes("fresh é"), File.ReadAllBytes(f.Cached("Catalogue/deep/list.json")));

        Assert.Equal("fresh é", Assert.Single(f.Fetch("Catalogue/deep/list.json"))!.Text);
        // Still one request after two fetches, so the second was served from the cache.
        Assert.Equal(1, f.Server.HitsOf("/Catalogue/deep/list.json"));
        Assert.Empty(Directory.GetFiles(f.Cached("Catalogue/deep"), "*.tmp"));
    }

    /// <summary>
    /// Covers two error statuses, a body that breaks off and an answer that comes too late. The
    /// last two carry status 200, so the status alone cannot be what decides success.
    /// </summary>
    [Theory]
    [InlineData(404, Mode.Normal)]
    [InlineData(500, Mode.Normal)]
    [InlineData(200, Mode.Cut)]
    [InlineData(200, Mode.Slow)]
    public void A_failed_download_is_never_cached_and_the_shipped_copy_or_none_is_delivered(int status, Mode mode)
    {
        using var f = new Fixture();
        // Far below the 20 seconds that Slow waits, so the client gives up first.
        DownloadRequest.Timeout = TimeSpan.FromSeconds(1);
        // 40,011 bytes in all, so Cut still delivers 20,005 of them before dropping the
        // connection.
        var body = new string('x', 40_000) + " error page";
        f.Server.Routes["/a.json"] = (status, body, mode);
        f.Server.Routes["/b.json"] = (status, body, mode);
        f.Ship("a.json", "shipped a");

        Assert.Equal("shipped a", Assert.Single(f.Fetch("a.json"))!.Text);
        // Nothing is shipped for b.json, so the callback still comes exactly once, with null.
        Assert.Null(Assert.Single(f.Fetch("b.json")));

        Assert.Equal(1, f.Server.HitsOf("/a.json"));
        Assert.False(File.Exists(f.Cached("a.json")));
        Assert.False(File.Exists(f.Cached("b.json")));
        Assert.Empty(Directory.GetFiles(f.T.Paths.PersistentDataPath, "*.tmp", SearchOption.AllDirectories));

        // SendGetRequest has no fallback and hands over the failed request itself, so the reason
        // can be read from its Error.
        DownloadRequest? got = null;
        Utilities.SendGetRequest(f.Server.Url + "/a.json", r => got = r);
        f.Until(() => got != null);
        Assert.False(got!.Succeeded);
        Assert.Contains(mode switch { Mode.Slow => "timed out", Mode.Cut => "", _ => "HTTP " + status }, got.Error);
    }

    [Fact]
    public void An_answer_over_the_size_cap_is_refused_and_not_cached()
    {
        using var f = new Fixture();
        DownloadRequest.MaxBytes = 1000;
        // The status is 200 and the body complete; only its 5000 bytes against the cap of 1000
        // make it fail.
        f.Server.Routes["/big.bin"] = (200, new string('x', 5000), Mode.Normal);

        Assert.Null(Assert.Single(f.Fetch("big.bin")));
        Assert.False(File.Exists(f.Cached("big.bin")));

        DownloadRequest? got = null;
        Utilities.SendGetRequest(f.Server.Url + "/big.bin", r => got = r);
        f.Until(() => got != null);
        Assert.Equal(RequestResult.DataProcessingError, got!.Result);
        Assert.Contains("cap of 1000", got.Error);
    }

    [Fact]
    public void With_the_network_down_the_shipped_copy_is_read_and_the_server_is_not_asked()
    {
        using var f = new Fixture();
        f.T.World.Network.Override = false;
        f.Server.Routes["/a.json"] = (200, "server", Mode.Normal);
        f.Ship("a.json", "shipped");

        Assert.Equal("shipped", Assert.Single(f.Fetch("a.json"))!.Text);
        Assert.Null(Assert.Single(f.Fetch("missing.json")));
        Assert.Equal(0, f.Server.HitsOf("/a.json"));
    }

    /// <summary>
    /// The path given to the fetch is URL-escaped, while the file name is its decoded form:
    /// "100%25.json" is requested as it stands and stored as "100%.json".
    /// </summary>
    [Theory]
    [InlineData("icons/%C3%ADcone.json", "icons/ícone.json")]
    [InlineData("icons/100%25.json", "icons/100%.json")]
    public void An_escaped_path_is_fetched_as_named_and_cached_under_its_decoded_name(string path, string file)
    {
        using var f = new Fixture();
        f.Server.Routes["/" + path] = (200, "from the server", Mode.Normal);

        Assert.Equal("from the server", Assert.Single(f.Fetch(path))!.Text);
        Assert.Equal("from the server", File.ReadAllText(f.Cached(file)));

        // The next fetch reads the same cache file back.
        Assert.Equal("from the server", Assert.Single(f.Fetch(path))!.Text);
        Assert.Equal(1, f.Server.HitsOf("/" + path));
        // The unescaped name reaches the same cache file without another request. The name with a
        // bare percent sign is left out, as that is not a complete escape.
        if (!file.Contains('%')) Assert.Equal("from the server", Assert.Single(f.Fetch(file))!.Text);
        Assert.Empty(f.T.Errors);
    }

    /// <summary>
    /// Parent steps, rooted and drive paths, backslashes, a NUL character, and paths that name no
    /// file. The last case decodes to "a/../../escape.json", so checking only the raw text for ".."
    /// would miss it.
    /// </summary>
    [Theory]
    [InlineData("../escape.json")]
    [InlineData("a/../../escape.json")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/escape.json")]
    [InlineData("..\\escape.json")]
    [InlineData("a\0.json")]
    [InlineData("")]
    [InlineData("folder/")]
    [InlineData("a/%2e%2e/%2e%2e/escape.json")]
    public void A_path_that_could_leave_the_data_folder_is_refused_without_a_request_or_a_write(string path)
    {
        using var f = new Fixture();
        // Lies one level above the data folder, where "../escape.json" points. It must be neither
        // delivered by the fetch nor overwritten by the save.
        File.WriteAllText(Path.Combine(f.T.Paths.PersistentDataPath, "..", "escape.json"), "outside");
        f.Server.Routes["/escape.json"] = (200, "evil", Mode.Normal);

        Assert.Null(Assert.Single(f.Fetch(path)));
        Assert.False(Utilities.SaveTextInPersistantStorage(path, "evil"));
        Assert.Equal("outside", File.ReadAllText(Path.Combine(f.T.Paths.PersistentDataPath, "..", "escape.json")));
        Assert.Empty(f.Server.Hits);
        Assert.Contains(f.T.Errors, e => e.StartsWith("Utilities: refused"));
    }

    [Fact]
    public void GET_hands_over_failures_with_their_status_and_saving_replaces_files()
    {
        using var f = new Fixture();
        f.Server.Routes["/missing"] = (404, "no such page", Mode.Normal);
        var got = new List<DownloadRequest>();
        Utilities.SendGetRequest(f.Server.Url + "/missing", got.Add);
        Utilities.SendGetRequest("ftp://127.0.0.1/x", got.Add);
        f.Until(() => got.Count == 2);

        // The responses are picked by URL because the two requests may finish in either order.
        var missing = got.Single(r => r.Url.EndsWith("/missing"));
        Assert.Equal(RequestResult.ProtocolError, missing.Result);
        Assert.Equal(404, missing.StatusCode);
        Assert.Equal("HTTP 404", missing.Error);
        // The body of an error answer stays readable, although the request counts as failed.
        Assert.Equal("no such page", missing.Text);
        Assert.False(got.Single(r => r.Url.StartsWith("ftp")).Succeeded);

        Assert.True(Utilities.SaveTextInPersistantStorage("notes/a.txt", "one"));
        // Two bytes replace the three of "one"; the exact comparison shows that no tail of the old
        // file remains.
        Assert.True(Utilities.SaveDataInPersistantStorage("notes/a.txt", new byte[] { 1, 2 }));
        Assert.Equal(new byte[] { 1, 2 }, File.ReadAllBytes(f.Cached("notes/a.txt")));
        Directory.CreateDirectory(f.Cached("notes/folder"));
        Assert.False(Utilities.SaveTextInPersistantStorage("notes/folder", "x")); // a folder stands there: logged, not thrown
        Assert.Contains(f.T.Errors, e => e.Contains("folder stands"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_no_probe_set_reachability_is_the_system_answer_and_nothing_is_requested(bool reachable)
    {
        using var f = new Fixture();
        f.T.World.Network.Override = reachable;
        var answers = new List<bool>();
        Utilities.CheckInternetConnection(answers.Add);
        f.Until(() => answers.Count > 0);
        f.T.Frames(3);
        Assert.Equal([reachable], answers);
    }

    /// <summary>
    /// The first probe always fails with 500. With 200 second, the search stops and the third is
    /// not asked; with 404 second, the third is asked and decides. If all three fail, the answer is
    /// false.
    /// </summary>
    [Theory]
    [InlineData(200, 200, true, 0)]
    [InlineData(404, 200, true, 1)]
    [InlineData(500, 500, false, 1)]
    public void Probes_are_tried_in_order_until_one_answers(int second, int third, bool expected, int thirdHits)
    {
        using var f = new Fixture();
        f.Server.Routes["/one"] = (500, "", Mode.Normal);
        f.Server.Routes["/two"] = (second, "", Mode.Normal);
        f.Server.Routes["/three"] = (third, "", Mode.Normal);
        f.T.World.Deployment.Override("probe.url.1", f.Server.Url + "/one");
        f.T.World.Deployment.Override("probe.url.2", f.Server.Url + "/two");
        f.T.World.Deployment.Override("probe.url.3", f.Server.Url + "/three");

        var answers = new List<bool>();
        Utilities.CheckInternetConnection(answers.Add);
        f.Until(() => answers.Count > 0);
        f.T.Frames(3);

        Assert.Equal([expected], answers);
        Assert.Equal(1, f.Server.HitsOf("/one"));
        Assert.Equal(1, f.Server.HitsOf("/two"));
        Assert.Equal(thirdHits, f.Server.HitsOf("/three"));
    }

    [Fact]
    public void With_the_network_down_the_probes_are_not_requested()
    {
        using var f = new Fixture();
        f.T.World.Network.Override = false;
        // This probe would succeed if asked, so the false answer can only come from the network
        // override.
        f.Server.Routes["/one"] = (200, "", Mode.Normal);
        f.T.World.Deployment.Override("probe.url.1", f.Server.Url + "/one");
        var answers = new List<bool>();
        Utilities.CheckInternetConnection(answers.Add);
        f.Until(() => answers.Count > 0);
        Assert.Equal([false], answers);
        Assert.Empty(f.Server.Hits);
    }
}
