/*
 * Puts the three-source fetch and the reachability probes through server faults. The nested
 * Fixture builds a world over a temporary assets folder and creates the plug-in manager, and its
 * Until runs frames until a callback has been recorded. Both tests serve good answers first, lay
 * the fault over them, start the call and then check what the callbacks received.
 */
using NimbraPlugin;
using Quillby;
using TestSupport;

namespace Game.Tests.net;

/// <summary>
/// The plug-in's download services against a faulty server: the three-source fetch (cache, network, shipped files)
/// and the reachability probes. plugin/UtilitiesTests covers 404, 500, a cut body and a silent server for the fetch.
/// </summary>
public class DownloadServicesFaultTests
{
    /// <summary>A world whose shipped files are a folder of the test's own, with the plug-in manager that hosts the routines.</summary>
    sealed class Fixture : IDisposable
    {
        readonly DirectoryInfo assets = Directory.CreateTempSubdirectory("quillby-assets-");
        public readonly FaultServer Server = new() { HugeBytes = 256L << 20 };
        public readonly TestWorld T;

        public Fixture()
        {
            // Resources is a link to the game's own folder, while StreamingAssets is a new empty
            // one, so a test can add shipped files without touching the game's.
            Directory.CreateSymbolicLink(Path.Combine(assets.FullName, "Resources"), Path.Combine(GameWorld.AssetsPath, "Resources"));
            Directory.CreateDirectory(Path.Combine(assets.FullName, "StreamingAssets"));
            StaticState.ResetAll();
            T = new TestWorld(assetsPath: assets.FullName);
            T.World.Network.Override = true;
            DownloadRequest.Timeout = NetFixture.ShortTimeout;
            PluginManager.CreateObject(T.World);
            T.Frames(1);
        }

        public void Until(Func<bool> done) => FaultServer.FramesUntil(() =>
        {
            T.Frames(1);
            // Once the server has dropped a connection, the world's network override turns false
            // as well.
            if (Server.Drops > 0) T.World.Network.Override = false;
        }, done, "the routine did not end");

        public void Dispose()
        {
            Server.Dispose();
            T.Dispose();
            // The recursive delete removes the Resources link, not the folder behind it. A file
            // still in use must not fail the test.
            try { assets.Delete(recursive: true); }
            catch (IOException) { }
        }
    }

    public static TheoryData<Fault> Faults => new(Fault.Refused, Fault.TooLarge, Fault.HugeLength, Fault.Drip, Fault.RedirectLoop, Fault.DropMidBody);

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_download_delivers_the_shipped_copy_or_none_and_caches_nothing(Fault fault)
    {
        using var f = new Fixture();
        f.Server.Serve("/a.json", new string('x', 40_000));
        f.Server.Serve("/b.json", new string('x', 40_000));
        // Only a.json has a shipped copy, so one fault shows both outcomes: the fallback for
        // a.json and null for b.json.
        File.WriteAllText(Path.Combine(f.T.Paths.StreamingAssetsPath, "a.json"), "shipped a");
        f.Server.Apply(fault);

        var calls = new List<DownloadRequest?>();
        Utilities.GetDataFromCacheOrInternetOrAssets(f.Server.Url, "a.json", calls.Add);
        // The second fetch waits for the first, which fixes calls[0] as a.json and calls[1] as
        // b.json.
        f.Until(() => calls.Count == 1);
        Utilities.GetDataFromCacheOrInternetOrAssets(f.Server.Url, "b.json", calls.Add);
        f.Until(() => calls.Count == 2);

        Assert.Equal("shipped a", calls[0]!.Text);
        Assert.Null(calls[1]);
        Assert.False(File.Exists(Path.Combine(f.T.Paths.PersistentDataPath, "a.json")));
        Assert.False(File.Exists(Path.Combine(f.T.Paths.PersistentDataPath, "b.json")));
        Assert.Empty(Directory.GetFiles(f.T.Paths.PersistentDataPath, "*.tmp", SearchOption.AllDirectories));
        Assert.InRange(f.Server.MostInOneAnswer, 0, 64L << 20);
    }

    public static TheoryData<Fault> ProbeFaults => new(Enum.GetValues<Fault>().Where(f => f != Fault.None));

    [Theory]
    [MemberData(nameof(ProbeFaults))]
    public void Probes_that_all_fail_report_no_connection(Fault fault)
    {
        using var f = new Fixture();
        // Every probe key is pointed at its own path on this server, so the answer does not depend
        // on outside hosts.
        for (int i = 0; i < Utilities.ProbeKeys.Length; i++)
        {
            f.Server.Serve($"/probe{i}", "ok");
            f.T.World.Deployment.Override(Utilities.ProbeKeys[i], $"{f.Server.Url}/probe{i}");
        }
        f.Server.Apply(fault);

        var answers = new List<bool>();
        Utilities.CheckInternetConnection(answers.Add);
        f.Until(() => answers.Count > 0);
        // Further frames would let a second callback arrive, and the comparison with a single
        // false would then fail.
        f.T.Frames(3);

        Assert.Equal([false], answers);
        Assert.InRange(f.Server.MostInOneAnswer, 0, 64L << 20);
    }
}
