using Engine.Hosting;
using Engine.UI;
using Engine.Video;
using NimbraPlugin.MoreApps;
using Quillby.Scenes;
using TestSupport;
using Quillby.UI;

namespace Game.Tests.net;

/// <summary>The promotion video element against a faulty host: its video catalogue, then its video.</summary>
public class PromotionVideoFaultTests
{
    const string Catalogue = "/VideoMoreapps/xmlForVideos/Quillby_Android.xml";

    public static TheoryData<Fault, bool> Cases()
    {
        var data = new TheoryData<Fault, bool>();
        foreach (var f in Enum.GetValues<Fault>().Where(f => f != Fault.None))
        {
            data.Add(f, false);
            if (f != Fault.Refused) data.Add(f, true); // a refused host gives no catalogue to begin with
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_faulty_catalogue_or_video_leaves_no_card_on_screen_and_no_clip_in_the_cache(Fault fault, bool onVideo)
    {
        using var f = new NetFixture(new HeadlessBackend(1920, 1080));
        var video = VideoSettings.Of(f.T.World);
        video.DownloadTimeout = NetFixture.ShortTimeout;
        video.MaxDownloadBytes = 8L << 20;
        // One entry, so the video asked for is known.
        f.Server.Serve(Catalogue, $"<LOAD><Link AppName=\"Pellaroo\" VideoLink=\"{f.Server.Url}/VideoMoreapps/Pellaroo.mp4\" AppLink=\"https://store.example/details?id=com.example.pellaroo\" /></LOAD>", "text/xml");
        if (onVideo) f.Apply(fault, p => p.EndsWith(".mp4", StringComparison.Ordinal));
        else f.Apply(fault);

        var element = MoreAppsVideo.Create(f.T.World, ScreenKit.Canvas(f.T.World, "Canvas").Transform);
        f.Until(() => onVideo ? f.T.Errors.Any() : f.Logged("MoreAppsVideo: no video catalogue"), "the element did not give up");
        for (int i = 0; i < 30; i++) f.T.Frames(1);

        Assert.Equal(onVideo ? "Pellaroo" : "", element.GameText!.Value);
        Assert.Equal(0, element.ImageObj!.Color.A);
        Assert.Equal(0, element.GameObject.GetComponentInChildren<CanvasGroup>(includeInactive: true)!.Alpha);
        Assert.False(element.Screen!.IsPlaying);
        Assert.Equal(onVideo ? 1 : 0, f.T.Errors.Count()); // once, not every frame
        Assert.Empty(Directory.Exists(video.CacheFolder) ? Directory.GetFiles(video.CacheFolder) : []);
        Assert.InRange(f.Server.MostInOneAnswer, 0, 64L << 20);
    }
}

/// <summary>The video catalogue's own cap, below the downloads' general one.</summary>
public class PromotionVideoCatalogueCapTests
{
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_catalogue_past_its_cap_is_refused_and_one_within_it_is_read(int over, bool read)
    {
        using var f = new NetFixture(new HeadlessBackend(1920, 1080));
        const string path = "/VideoMoreapps/xmlForVideos/Quillby_Android.xml";
        var entry = $"<Link AppName=\"Pellaroo\" VideoLink=\"{f.Server.Url}/VideoMoreapps/Pellaroo.mp4\" AppLink=\"https://store.example/details?id=com.example.pellaroo\" />";
        var head = "<LOAD>" + entry;
        const string tail = "</LOAD>";
        // Padded with a comment to exactly the cap (or one byte past it).
        int pad = (int)MoreAppsVideo.MaxCatalogueBytes - head.Length - tail.Length - "<!---->".Length + over;
        f.Server.Serve(path, head + "<!--" + new string('x', pad) + "-->" + tail, "text/xml");

        var element = MoreAppsVideo.Create(f.T.World, ScreenKit.Canvas(f.T.World, "Canvas").Transform);
        // Read, it asks for its video; refused, it says so.
        f.Until(() => f.Logged("MoreAppsVideo: no video catalogue") || f.Server.Hits("/VideoMoreapps/Pellaroo.mp4") > 0, "the catalogue was neither read nor refused");
        Assert.Equal(!read, f.Logged("MoreAppsVideo: no video catalogue"));
    }
}
