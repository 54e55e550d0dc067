/*
 * Checks that files are replaced as a whole: a reader finds the old content or the new, and no
 * temporary file stays behind. AtomicWrites is set up on the test's folder before each write and
 * records which files were replaced and which folders flushed; it can also raise a fault just
 * before the rename. The first two tests call AtomicFile directly, in its three forms and with
 * failures at two points. The last runs the engine's own writers and asks the same recorder
 * whether their files went through that step.
 */
using System.Net;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Storage;
using Engine.Video;
using TestSupport;

namespace Engine.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own folder and Dispose
    /// removes it.
    /// </summary>
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("quillby-atomic-");

    public void Dispose() => dir.Delete(recursive: true);

    string PathOf(string name) => Path.Combine(dir.FullName, name);

    /// <summary>
    /// Searches subfolders too, since the screenshot and video writers put their files one level
    /// down.
    /// </summary>
    string[] Temporaries() => Directory.GetFiles(dir.FullName, "*" + AtomicFile.TempSuffix, SearchOption.AllDirectories);

    [Theory]
    [InlineData("bytes")]
    [InlineData("stream")]
    [InlineData("async")]
    public async Task ReplacesTheFileWholeFlushesItsFolderAndLeavesNoTemporaryFile(string form)
    {
        var path = PathOf("a.bin");
        File.WriteAllText(path, "old");
        using var writes = new AtomicWrites(dir.FullName);

        switch (form)
        {
            case "bytes": AtomicFile.Write(path, "new"u8); break;
            case "stream": AtomicFile.Write(path, s => s.Write("new"u8)); break;
            default: await AtomicFile.WriteAsync(path, s => s.WriteAsync("new"u8.ToArray()).AsTask()); break;
        }

        Assert.Equal("new", File.ReadAllText(path));
        Assert.Empty(Temporaries());
        Assert.Equal([path], writes.Replaced);
        // The flush of the folder is what makes the rename itself last through a power cut; it is
        // not expected on Windows.
        if (!OperatingSystem.IsWindows()) Assert.Equal([dir.FullName], writes.Flushed);
    }

    [Theory]
    [InlineData("while writing")]
    [InlineData("before the rename")]
    public void AFailureInTheMiddleLeavesTheOldFileWholeAndNoTemporaryFile(string when)
    {
        var path = PathOf("a.bin");
        File.WriteAllText(path, "old");
        // The fault runs when the new content is complete but not yet in place. In the other case
        // it does nothing, and the writer itself throws.
        using var writes = new AtomicWrites(dir.FullName, fault: _ =>
        {
            if (when == "before the rename") throw new IOException("the disk is full");
        });

        Assert.Throws<IOException>(() => AtomicFile.Write(path, s =>
        {
            // Part of the content is already written when the failure comes, so writing straight
            // into the target would have spoilt "old".
            s.Write("half of the n"u8);
            if (when == "while writing") throw new IOException("the disk is full");
        }));

        Assert.Equal("old", File.ReadAllText(path));
        Assert.Empty(Temporaries());
        // No rename took place, so there is no folder entry to flush.
        Assert.Empty(writes.Flushed);
    }

    /// <summary>Every writer of the engine that replaces a file does it through the one step, folder flush included.</summary>
    [Theory]
    [InlineData("settings")]
    [InlineData("screenshot")]
    [InlineData("video download")]
    public async Task EveryEngineWriterReplacesItsFileThroughTheStep(string writer)
    {
        using var writes = new AtomicWrites(dir.FullName);
        string path;
        switch (writer)
        {
            case "settings":
                path = PathOf("settings.json");
                var store = new SettingsStore(path, new EngineLog());
                store.SetInt("BgMusic", 1);
                store.Save();
                break;
            case "screenshot":
                // The "shots" folder does not exist yet; saving has to create it.
                path = PathOf("shots/frame.png");
                Assert.True(new HeadlessBackend(64, 32).TrySaveScreenshot(path, out var error), error);
                break;
            default:
                using (var server = new LocalServer(async c =>
                {
                    var body = new byte[4096];
                    // The length is declared up front, so the client can tell a complete body from
                    // one cut short.
                    c.Response.ContentLength64 = body.Length;
                    await c.Response.OutputStream.WriteAsync(body);
                    c.Response.Close();
                }))
                using (var world = new TestWorld())
                {
                    var settings = VideoSettings.Of(world.World);
                    settings.CacheFolder = PathOf("videos");
                    // The downloader chooses the file's name in the cache folder, so the path to
                    // check comes from its result.
                    path = await VideoDownloads.FetchAsync(server.Url + "/clip.mp4", settings, CancellationToken.None);
                }
                break;
        }

        Assert.True(File.Exists(path));
        // Existence alone would also pass for a plain write; the recorder tells the two apart, and
        // the message lists what it saw.
        Assert.True(writes.Through(path), $"{path} was not replaced through the step: replaced {string.Join(", ", writes.Replaced)}; flushed {string.Join(", ", writes.Flushed)}");
        Assert.Empty(Temporaries());
    }
}
