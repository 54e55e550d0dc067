/*
 * Checks which temporary files a starting World deletes from its data folder. A name that carries
 * a process id is swept when that process is gone or the file is long untouched; a name without
 * one is swept by age alone. The first test lays out files with Leftover, starts a World and looks
 * at what remains. The second holds an AtomicFile write half done while a World starts, then lets
 * it finish.
 */
using System.Diagnostics;
using Engine.Diagnostics;
using Engine.Storage;
using TestSupport;

namespace Engine.Tests.Storage;

/// <summary>Temporary files that writes killed mid-way left behind, and the start that clears them.</summary>
public sealed class LeftoverSweepTests : IDisposable
{
    readonly DirectoryInfo root = Directory.CreateTempSubdirectory("quillby-sweep-");
    readonly EngineLog log = new();
    readonly List<string> infos = [];

    public LeftoverSweepTests() => log.Written += l => { lock (infos) infos.Add(l.Text); };

    public void Dispose()
    {
        log.Dispose();
        root.Delete(recursive: true);
    }

    string Data => Path.Combine(root.FullName, "data");

    World Start() => new(log, TestApp.Paths(Data, Path.Combine(root.FullName, "assets")));

    /// <summary>
    /// Without a time the file keeps the moment of its creation and so counts as recent. Missing
    /// folders are created on the way.
    /// </summary>
    string Leftover(string relative, DateTime? written = null)
    {
        var path = Path.Combine(Data, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "half");
        if (written is { } at) File.SetLastWriteTimeUtc(path, at);
        return path;
    }

    /// <summary>A process id that no running process has.</summary>
    static int GonePid()
    {
        // GetProcessById throws ArgumentException for an id that is not running, and that ends the
        // search. An id in use is disposed and the next lower one tried.
        for (var pid = 3_999_999; ; pid--)
        {
            try { using var p = Process.GetProcessById(pid); }
            catch (ArgumentException) { return pid; }
        }
    }

    [Fact]
    public void A_start_removes_the_temporaries_of_runs_that_are_gone_and_of_long_ago_and_nothing_else()
    {
        var gone = GonePid();
        var old = DateTime.UtcNow.AddDays(-2);
        string[] swept =
        [
            Leftover($"Test/Apple.png.{gone}-0badc0de-1234abcd.tmp"),                 // its run was killed
            Leftover($"Storage/MoreApps/icon.png.{gone}-0badc0de-00ff00ff.tmp"),      // in a cache folder
            Leftover($"VideoCache/ab.mp4.1-0badc0de-1234abcd.tmp", old),              // a live process's id, but long untouched
            Leftover("DownloadedAssetBundles/sample.bundle.1234abcd.tmp", old),         // the older form, long untouched
        ];
        string[] kept =
        [
            Leftover("Test/Fish.png.1-0badc0de-1234abcd.tmp"),      // a running process may be writing it
            Leftover("Test/House.png.1234abcd.tmp"),                  // the older form, too recent to be sure
            Leftover("notes.tmp", old),                               // not a name the writes use
            Leftover("Test/Star.png", old),
            Leftover($"Test/Star.png.{gone}-0badc0de-1234abcd.tmp.txt", old),
        ];
        // A folder whose name fits the pattern exactly: the sweep may take files only.
        var folderInTheWay = Path.Combine(Data, $"Storage/x.json.{gone}-0badc0de-1234abcd.tmp");
        Directory.CreateDirectory(folderInTheWay);
        // Also a fitting name, but one level above the data folder, so it shows where the sweep
        // stops.
        var outside = Path.Combine(root.FullName, $"elsewhere.png.{gone}-0badc0de-1234abcd.tmp");
        File.WriteAllText(outside, "not ours");

        using (Start())
        {
            Assert.All(swept, p => Assert.False(File.Exists(p), p));
            Assert.All(kept, p => Assert.True(File.Exists(p), p));
            Assert.True(Directory.Exists(folderInTheWay));
            Assert.True(File.Exists(outside));
            // The number in this text is the length of swept and has to change along with that
            // list.
            lock (infos) Assert.Contains(infos, l => l.Contains("4 temporary files"));
        }
    }

    [Fact]
    public async Task A_start_never_takes_the_temporary_file_of_a_write_still_running()
    {
        Directory.CreateDirectory(Data);
        var target = Path.Combine(Data, "Test", "Apple.png");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // The two sources form a handshake: writing reports that the first half is in the stream,
        // and release holds the writer there until the World has come and gone.
        var writing = new TaskCompletionSource();
        var release = new TaskCompletionSource();
        var write = AtomicFile.WriteAsync(target, async s =>
        {
            await s.WriteAsync("first half"u8.ToArray());
            writing.SetResult();
            await release.Task;
            await s.WriteAsync(" second half"u8.ToArray());
        });
        await writing.Task.WaitAsync(TimeSpan.FromSeconds(30));
        // The temporary name is made up by the write, so it is looked up by its ending.
        var temp = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(target)!, "*.tmp"));
        // A write of this run that has stalled for long is still its own.
        File.SetLastWriteTimeUtc(temp, DateTime.UtcNow.AddDays(-2));

        using (Start())
            Assert.True(File.Exists(temp));

        release.SetResult();
        await write.WaitAsync(TimeSpan.FromSeconds(30));
        // Both halves under the final name prove that the write could still complete from its
        // temporary file.
        Assert.Equal("first half second half", File.ReadAllText(target));
    }
}
