/*
 * Fetches copies of one small clip through VideoDownloads from a local FaultServer into a cache
 * folder of the test world, then checks which files are left on disk. The budget is derived from
 * the clip's length, so how many clips fit is known beforehand. A fetched path counts as in use
 * until it is released, so the order of fetches and releases decides what may be evicted.
 */
using Engine.Tests.Video;
using Engine.Video;
using TestSupport;

namespace Engine.Tests.Net;

/// <summary>The web clips' cache against a host that names a new clip every time: it stays within its budget.</summary>
public class VideoCacheBudgetTests
{
    static readonly byte[] Clip = VideoFixtures.Bytes("frames.mp4");

    /// <summary>
    /// A missing folder counts as zero bytes, so the check also holds when nothing was ever stored.
    /// </summary>
    static long Total(string folder) => Directory.Exists(folder) ? Directory.GetFiles(folder).Sum(f => new FileInfo(f).Length) : 0;

    [Fact]
    public async Task The_clip_used_longest_ago_goes_first_and_a_clip_in_use_or_just_fetched_stays()
    {
        using var server = new FaultServer();
        foreach (var n in "abcde") server.Serve($"/{n}.mp4", Clip, "video/mp4");
        using var world = new TestWorld();
        var settings = VideoSettings.Of(world.World);
        settings.CacheFolder = Path.Combine(world.Paths.PersistentDataPath, "videos");
        settings.CacheBudgetBytes = Clip.Length * 5 / 2; // room for two
        string Url(char n) => $"{server.Url}/{n}.mp4";
        // Releasing at once leaves the clip free to be evicted; with release: false the hold
        // stays, and the caller must release the path itself.
        async Task<string> Fetch(char n, bool release = true)
        {
            var path = await VideoDownloads.FetchAsync(Url(n), settings, CancellationToken.None);
            if (release) VideoDownloads.Release(path);
            return path;
        }

        var a = await Fetch('a');
        var b = await Fetch('b');
        Assert.Equal(a, await Fetch('a')); // used again, from the cache: now b is the older
        Assert.Equal(1, server.Hits("/a.mp4"));
        var c = await Fetch('c');
        Assert.True(File.Exists(a) && File.Exists(c) && !File.Exists(b), "b, used longest ago, should have gone");
        Assert.InRange(Total(settings.CacheFolder), 0, settings.CacheBudgetBytes);

        // a is held by a player: it stays although it is the oldest, and the budget gives way to it.
        var held = await Fetch('a', release: false);
        // Using c again makes a the oldest. When d then arrives as a third clip, c goes in a's
        // place because a is held, and e pushes out d in the same way.
        await Fetch('c');
        var d = await Fetch('d');
        var e = await Fetch('e');
        Assert.True(File.Exists(held) && File.Exists(e), "the held clip and the one just fetched stay");
        Assert.False(File.Exists(d) || File.Exists(c), "the others make room");
        VideoDownloads.Release(held);
        // b was evicted earlier, so this downloads it again, as the third clip beside a and e.
        await Fetch('b');
        Assert.False(File.Exists(held), "released, it goes like any other");
        Assert.InRange(Total(settings.CacheFolder), 0, settings.CacheBudgetBytes);
    }

    [Fact]
    public async Task A_clip_larger_than_the_whole_budget_is_not_kept()
    {
        using var server = new FaultServer();
        server.Serve("/big.mp4", Clip, "video/mp4");
        using var world = new TestWorld();
        var settings = VideoSettings.Of(world.World);
        settings.CacheFolder = Path.Combine(world.Paths.PersistentDataPath, "videos");
        // One byte short of the clip: the largest budget that still cannot hold it.
        settings.CacheBudgetBytes = Clip.Length - 1;

        var failure = await Assert.ThrowsAsync<VideoFormatException>(() => VideoDownloads.FetchAsync(server.Url + "/big.mp4", settings, CancellationToken.None));
        Assert.Contains("cache", failure.Message, StringComparison.Ordinal);
        Assert.Equal(0, Total(settings.CacheFolder));
    }
}
