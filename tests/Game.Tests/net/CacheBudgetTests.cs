using Engine.Hosting;
using Engine.Video;
using NimbraPlugin.MoreApps;
using Quillby.Scenes;
using TestSupport;

namespace Game.Tests.net;

/// <summary>Each cache against a hostile host on 127.0.0.1 that names new files on every visit: it stays within its budget.</summary>
public class CacheBudgetTests
{
    const string VideoCatalogue = "/VideoMoreapps/xmlForVideos/Quillby_Android.xml";

    static long Total(string folder) => Directory.Exists(folder) ? Directory.GetFiles(folder).Sum(f => new FileInfo(f).Length) : 0;

    [Fact]
    public void A_new_promotion_video_on_every_visit_keeps_the_video_cache_within_its_budget_and_the_one_on_show()
    {
        using var f = new NetFixture(new HeadlessBackend(1920, 1080));
        var clip = File.ReadAllBytes(NetFixture.RepoPath("tools", "CatalogueHost", "sample", "VideoMoreapps", "Pellaroo.mp4"));
        var video = VideoSettings.Of(f.T.World);
        video.CacheBudgetBytes = clip.Length * 5 / 2; // two clips' room
        var canvas = ScreenKit.Canvas(f.T.World, "Canvas");

        for (int visit = 1; visit <= 5; visit++)
        {
            var path = $"/VideoMoreapps/visit{visit}.mp4";
            f.Server.Serve(path, clip, "video/mp4");
            f.Server.Serve(VideoCatalogue, $"<LOAD><Link AppName=\"Visit {visit}\" VideoLink=\"{f.Server.Url}{path}\" AppLink=\"https://store.example/details?id=com.example.v{visit}\" /></LOAD>", "text/xml");
            var element = MoreAppsVideo.Create(f.T.World, canvas.Transform);
            f.Until(() => element.Screen!.IsPlaying && element.Screen.IsPrepared, $"visit {visit}'s video did not play");

            Assert.Equal(1, f.Server.Hits(path));
            Assert.InRange(Total(video.CacheFolder), 0, video.CacheBudgetBytes);
            f.T.World.Destroy(element.GameObject);
            f.T.Frames(2);
        }
        Assert.Empty(f.T.Errors);
    }
}
