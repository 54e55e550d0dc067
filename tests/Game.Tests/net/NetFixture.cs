using NimbraPlugin;
using TestSupport;

namespace Game.Tests.net;

/// <summary>
/// The sample catalogue set (tools/CatalogueHost/sample, its links pointed here) on a <see cref="FaultServer"/>, and
/// a fresh game world whose catalogue host it is, with the network reported up.
/// </summary>
sealed class NetFixture : IDisposable
{
    public static readonly TimeSpan ShortTimeout = TimeSpan.FromSeconds(1);

    public readonly FaultServer Server = new() { HugeBytes = 256L << 20 };
    public readonly TestWorld T;

    /// <param name="serves">the sample's paths served; every other one is not found</param>
    public NetFixture(Engine.Hosting.IBackend? backend = null, bool withPlugin = false, Func<string, bool>? serves = null)
    {
        ServeSample(Server, serves ?? (_ => true));
        T = GameWorld.Create(backend);
        T.World.Deployment.Override(NimbraPluginConfig.Keys.CatalogueHost, Server.Url);
        T.World.Network.Override = true;
        if (withPlugin)
        {
            PluginManager.CreateObject(T.World);
            T.Frames(1);
            Assert.True(PluginManager.IsReady);
        }
    }

    /// <summary>
    /// Faults at every path (or those <paramref name="where"/> picks), with the downloads' time-out made short; the
    /// healthy runs before keep the usual one, so a slow machine does not fail them.
    /// </summary>
    public void Apply(Fault fault, Func<string, bool>? where = null)
    {
        DownloadRequest.Timeout = ShortTimeout;
        Server.Apply(fault, where);
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds, each frame a hang check (see <see cref="FaultServer.FramesUntil"/>),
    /// reporting the network down once the server has dropped a connection, then a few frames more.
    /// </summary>
    public void Until(Func<bool> done, string what)
    {
        FaultServer.FramesUntil(() =>
        {
            T.Frames(1);
            if (Server.Drops > 0) T.World.Network.Override = false;
        }, done, what);
        for (int i = 0; i < 5; i++)
        {
            T.Frames(1);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Runs frames until nothing has moved for a while: no request, no log line, no connection open at the server,
    /// and the same <paramref name="signature"/>.
    /// </summary>
    public void Settle(Func<object?> signature)
    {
        object? Now() => (Server.TotalHits, T.Lines.Count, Server.OpenConnections, signature());
        var last = Now();
        int still = 0;
        FaultServer.FramesUntil(() =>
        {
            T.Frames(1);
            if (Server.Drops > 0) T.World.Network.Override = false;
            Thread.Sleep(1);
            var now = Now();
            still = Equals(now, last) && Server.OpenConnections == 0 ? still + 1 : 0;
            last = now;
        }, () => still >= 60, "the scene did not settle");
    }

    public bool Logged(string text) => T.Infos.Concat(T.Errors).Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Every file under the persistent data folder's <paramref name="folder"/>, by relative path, with its bytes.</summary>
    public Dictionary<string, byte[]> Files(string folder)
    {
        var root = Path.Combine(T.Paths.PersistentDataPath, folder);
        return Directory.Exists(root)
            ? Directory.GetFiles(root, "*", SearchOption.AllDirectories).ToDictionary(p => Path.GetRelativePath(root, p), File.ReadAllBytes)
            : new();
    }

    /// <summary>Asserts that <paramref name="folder"/> holds exactly <paramref name="expected"/>, byte for byte.</summary>
    public void AssertFiles(string folder, Dictionary<string, byte[]> expected)
    {
        var now = Files(folder);
        Assert.Equal(expected.Keys.Order(), now.Keys.Order());
        foreach (var (name, bytes) in expected) Assert.True(bytes.AsSpan().SequenceEqual(now[name]), name + " changed");
    }

    public static string RepoPath(params string[] parts)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Quillby.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine([dir!.FullName, .. parts]);
    }

    static void ServeSample(FaultServer server, Func<string, bool> serves)
    {
        var sample = RepoPath("tools", "CatalogueHost", "sample");
        foreach (var file in Directory.GetFiles(sample, "*", SearchOption.AllDirectories))
        {
            var path = "/" + Path.GetRelativePath(sample, file).Replace('\\', '/');
            if (!serves(path)) continue;
            switch (Path.GetExtension(file))
            {
                case ".json" or ".xml" or ".html" or ".txt":
                    var type = Path.GetExtension(file) switch { ".html" => "text/html; charset=utf-8", ".xml" => "text/xml", ".json" => "application/json", _ => "text/plain" };
                    server.Serve(path, File.ReadAllText(file).Replace("http://127.0.0.1:8765", server.Url, StringComparison.Ordinal), type);
                    break;
                case ".png":
                    server.Serve(path, File.ReadAllBytes(file), "image/png");
                    break;
                case ".mp4":
                    server.Serve(path, File.ReadAllBytes(file), "video/mp4");
                    break;
                default:
                    server.Serve(path, File.ReadAllBytes(file));
                    break;
            }
        }
    }

    public void Dispose()
    {
        Server.Dispose();
        T.Dispose();
    }
}
