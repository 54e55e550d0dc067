using System.Collections.Concurrent;
using System.Net;
using KidsAppPlugin.Modules.MoreApps;
using NimbraPlugin;
using TestSupport;

namespace Game.Tests.kidsapp;

/// <summary>
/// The sample catalogue set served on 127.0.0.1 (its links pointed at this server), with a switch that fails
/// every request, paths that fail on their own, and a count of the requests for each path.
/// </summary>
public sealed class CatalogueFixture : IDisposable
{
    readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("quillby-catalogue-");
    readonly LocalServer server;
    public readonly TestWorld T;
    public readonly ConcurrentDictionary<string, int> Requests = new();
    public readonly ConcurrentDictionary<string, byte> Failing = new();
    public volatile bool Down;

    /// <summary>Paths whose answers wait until their gate is set, to catch a handler mid-download.</summary>
    public readonly ConcurrentDictionary<string, TaskCompletionSource> Held = new();

    readonly Func<string, bool>? serves;

    /// <param name="withHost">whether the world's catalogue host is this server</param>
    /// <param name="backend">the screen, when the test needs a given one</param>
    /// <param name="serves">the paths answered; every other one is not found</param>
    /// <param name="dataFolder">the persistent data folder's name</param>
    public CatalogueFixture(bool withHost = true, Engine.Hosting.IBackend? backend = null, Func<string, bool>? serves = null, string dataFolder = "data")
    {
        this.serves = serves;
        server = new LocalServer(Answer);
        CopySample(folder.FullName, server.Url);
        T = GameWorld.Create(backend, dataFolder);
        if (withHost) T.World.Deployment.Override(NimbraPluginConfig.Keys.CatalogueHost, server.Url);
    }

    public string Url => server.Url;

    public int Count(string path) => Requests.GetValueOrDefault(path);

    public int Total => Requests.Values.Sum();

    public void Serve(string path, string text)
    {
        var full = Path.Combine(folder.FullName, path.TrimStart('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>An address a hostile catalogue might give as a store link: some mail programs attach the named file.</summary>
    public const string HostileMail = "mailto:parent@example.org?attach=/etc/passwd&body=hi";

    /// <summary>Serves the JSON catalogue at <paramref name="path"/> with every store link replaced by <paramref name="link"/>.</summary>
    public void ServeStoreLinks(string path, string link) =>
        Serve(path, System.Text.RegularExpressions.Regex.Replace(Served(path), "\"storeLink\": \"[^\"]*\"",
            "\"storeLink\": " + System.Text.Json.JsonSerializer.Serialize(link)));

    /// <summary>The text now served at <paramref name="path"/>.</summary>
    public string Served(string path) => File.ReadAllText(Path.Combine(folder.FullName, path.TrimStart('/')));

    public byte[] ServedBytes(string path) => File.ReadAllBytes(Path.Combine(folder.FullName, path.TrimStart('/')));

    public void Serve(string path, byte[] bytes)
    {
        var full = Path.Combine(folder.FullName, path.TrimStart('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    public string Cached(string relative) => Path.Combine(T.Paths.PersistentDataPath, "Storage", relative);

    async Task Answer(HttpListenerContext c)
    {
        var path = c.Request.Url!.AbsolutePath;
        Requests.AddOrUpdate(path, 1, (_, n) => n + 1);
        if (Held.TryGetValue(path, out var gate)) await gate.Task;
        var file = Path.Combine(folder.FullName, Uri.UnescapeDataString(path).TrimStart('/'));
        if (Down || Failing.ContainsKey(path) || !File.Exists(file) || serves?.Invoke(path) == false)
        {
            c.Response.StatusCode = Down ? 503 : 404;
            c.Response.Close();
            return;
        }
        var bytes = await File.ReadAllBytesAsync(file);
        c.Response.ContentLength64 = bytes.Length;
        await c.Response.OutputStream.WriteAsync(bytes);
        c.Response.Close();
    }

    /// <summary>Places a new handler, as a scene load does, and runs frames until <paramref name="done"/> holds.</summary>
    public MoreAppsHandler Start(Func<MoreAppsHandler, bool> done) => Place(done);

    /// <summary>Places a new <typeparamref name="THandler"/> and runs frames until <paramref name="done"/> holds.</summary>
    public THandler Place<THandler>(Func<THandler, bool> done) where THandler : Engine.Behaviour, new()
    {
        var handler = T.World.CreateObject<THandler>(typeof(THandler).Name);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!done(handler) && DateTime.UtcNow < deadline)
        {
            T.Frames(1);
            Thread.Sleep(1);
        }
        Assert.True(done(handler), "the handler did not get there");
        T.Frames(5);
        return handler;
    }

    public MoreAppsHandler StartUntilShown() => Start(h => h.CanShowMoreApps);

    public MoreAppsHandler StartUntilLogged(string text) => Start(_ => T.Infos.Concat(T.Errors).Any(l => l.Contains(text, StringComparison.Ordinal)));

    /// <summary>Runs frames until <paramref name="done"/> holds, or fails the test after 30 s.</summary>
    public void RunUntil(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!done() && DateTime.UtcNow < deadline)
        {
            T.Frames(1);
            Thread.Sleep(1);
        }
        Assert.True(done(), what);
    }

    public void Remove(Engine.Behaviour handler)
    {
        T.World.DestroyImmediate(handler.GameObject);
        T.Frames(1);
    }

    public void Dispose()
    {
        foreach (var gate in Held.Values) gate.TrySetResult();
        server.Dispose();
        T.Dispose();
        try { folder.Delete(recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Copies the sample set, its links pointed at <paramref name="url"/>.</summary>
    internal static void CopySample(string target, string url)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Quillby.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var sample = Path.Combine(dir!.FullName, "tools", "CatalogueHost", "sample");
        foreach (var file in Directory.GetFiles(sample, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(sample, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            if (Path.GetExtension(file) is ".json" or ".xml" or ".html" or ".txt")
                File.WriteAllText(to, File.ReadAllText(file).Replace("http://127.0.0.1:8765", url, StringComparison.Ordinal));
            else File.Copy(file, to);
        }
    }
}
