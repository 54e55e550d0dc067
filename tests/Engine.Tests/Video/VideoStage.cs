using System.Net;
using System.Net.Sockets;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Video;
using TestSupport;

namespace Engine.Tests.Video;

/// <summary>
/// A headless world with a main camera, the clip as the resource "Videos/frames" and the streaming asset "intro.mp4",
/// and one player whose events are counted.
/// </summary>
sealed class VideoStage : IDisposable
{
    public VideoStage(bool decode, bool wait = true, Action<string>? moreAssets = null)
    {
        Test = new TestWorld(new HeadlessBackend(1280, 800), prepareAssets: assets =>
        {
            Directory.CreateDirectory(Path.Combine(assets, "Resources", "Videos"));
            File.Copy(VideoFixtures.Clip, Path.Combine(assets, "Resources", "Videos", "frames.mp4"));
            Directory.CreateDirectory(Path.Combine(assets, "StreamingAssets"));
            File.Copy(VideoFixtures.Clip, Path.Combine(assets, "StreamingAssets", "intro.mp4"));
            moreAssets?.Invoke(assets);
        });
        World.Video.DecodeFrames = decode;
        World.Video.WaitForFrames = wait;
        var cam = World.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        Camera = cam.AddComponent<Camera>();
        Player = AddPlayer("Video");
    }

    public TestWorld Test { get; }
    public World World => Test.World;
    public Camera Camera { get; }
    public VideoPlayer Player { get; }
    public int Prepared, Ends;
    public List<string> Errors { get; } = new();

    public VideoPlayer AddPlayer(string name)
    {
        var p = World.CreateObject<VideoPlayer>(name);
        p.Prepared += _ => Prepared++;
        p.LoopPointReached += _ => Ends++;
        p.ErrorReceived += (_, line) => Errors.Add(line);
        return p;
    }

    public VideoClip Clip => World.Resources.Load<VideoClip>("Videos/frames")!;

    public string ClipPath => Path.Combine(Test.Paths.ResourcesPath, "Videos", "frames.mp4");

    public void Frames(int n) => Test.Frames(n);

    /// <summary>Runs frames until the condition holds: decoding and downloads run on other threads, so the bound is real time.</summary>
    public void WaitUntil(Func<bool> condition, string what = "the condition") => Test.WaitUntil(condition, what);

    /// <summary>How many open file handles of this process lead to the file (Linux; 0 elsewhere).</summary>
    public static int OpenHandles(string path)
    {
        if (!OperatingSystem.IsLinux()) return 0;
        int n = 0;
        foreach (var fd in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
        {
            try { if (new FileInfo(fd).LinkTarget == path) n++; }
            catch (IOException) { } // closed while we looked
        }
        return n;
    }

    public void Dispose() => Test.Dispose();
}

/// <summary>An HTTP server on the loopback address that serves fixed answers by path, and counts requests.</summary>
sealed class LoopbackServer : IDisposable
{
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, Action<HttpListenerResponse>> routes = new();
    readonly TestSupport.LocalServer server;
    int requests;

    public LoopbackServer() => server = new TestSupport.LocalServer(context =>
    {
        Interlocked.Increment(ref requests);
        try
        {
            if (routes.TryGetValue(context.Request.Url!.AbsolutePath, out var answer)) answer(context.Response);
            else
            {
                context.Response.StatusCode = 404;
                context.Response.Close();
            }
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
        return Task.CompletedTask;
    });

    public string Root => server.Url + "/";

    public int Requests => Volatile.Read(ref requests);

    public void Serve(string path, byte[] body) => routes[path] = r =>
    {
        r.ContentLength64 = body.Length;
        r.OutputStream.Write(body);
        r.Close();
    };

    /// <summary>Promises the whole body but sends only its first half before hanging up.</summary>
    public void ServeCut(string path, byte[] body) => routes[path] = r =>
    {
        r.ContentLength64 = body.Length;
        r.OutputStream.Write(body, 0, body.Length / 2);
        r.Abort();
    };

    public void Dispose() => server.Dispose();
}
