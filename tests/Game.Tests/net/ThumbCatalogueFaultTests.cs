/*
 * Runs MoreAppsThumb in the home scene against a NetFixture host that fails as a whole or for one
 * icon, and checks what is shown, cached and stored as the version. Each case may first do a
 * healthy run to fill the cache, then applies the fault and runs again in the same world. Run does
 * the loading and waits for things to go quiet, so the assertions look at a final state.
 */
using Engine;
using Engine.UI;
using NimbraPlugin;
using NimbraPlugin.MoreApps;
using Quillby.Scenes;
using TestSupport;

namespace Game.Tests.net;

/// <summary>The XML thumbnail catalogue, its thumb picture and its strip icons against a faulty host.</summary>
public class ThumbCatalogueFaultTests
{
    /// <summary>Where the fault sits: the whole host, with or without an earlier cache, or the strip's second icon only.</summary>
    public enum Where { HostWithCache, HostNoCache, SecondIcon }

    const string SecondIcon = "/Thumbs/Stories.png";

    // Only this service's files: the home screen's other promotions find nothing and stay out of the picture.
    static bool IsMine(string path) => path.StartsWith("/versionInfo/Quillby_Android", StringComparison.Ordinal)
        || path.StartsWith("/xmlForThumbs/", StringComparison.Ordinal) || path.StartsWith("/Thumbs/", StringComparison.Ordinal)
        || path.StartsWith("/html/", StringComparison.Ordinal);

    public static TheoryData<Fault, Where> Cases()
    {
        var data = new TheoryData<Fault, Where>();
        // Refused is left out for the second icon, since a host that refuses connections cannot
        // fail for a single path.
        foreach (var f in Enum.GetValues<Fault>().Where(f => f != Fault.None))
            foreach (var w in Enum.GetValues<Where>())
                if (!(w == Where.SecondIcon && f == Fault.Refused)) data.Add(f, w);
        return data;
    }

    static MoreAppsThumb Run(NetFixture f)
    {
        f.T.World.Scenes.Load(SceneNames.Home);
        f.T.Frames(3);
        var canvas = PluginManager.Instance!.FetchCanvas()!;
        var thumb = new MoreAppsThumb(f.T.World);
        thumb.DisplayMoreAppsThumb(canvas, 1);
        thumb.DisplayMoreAppsThumbBottom(canvas);
        // Being ready to display says just that preparation has ended, with or without a
        // catalogue. Pictures may still be arriving, so Settle then waits until the panel, the
        // thumb and the strip's count stop changing.
        f.Until(() => thumb.readyToDisplay, "the catalogue was never prepared");
        f.Settle(() => (Panel(f)?.ActiveSelf, ThumbImage(f)?.Enabled, thumb.xmlContentBottoms.Count));
        return thumb;
    }

    static GameObject? Panel(NetFixture f) => f.T.World.Find("Canvas/Background");

    static Image? ThumbImage(NetFixture f) => f.T.World.Find("Canvas/MoreApps")?.GetComponent<Image>();

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_faulty_host_leaves_the_strip_on_its_cache_or_shows_nothing_and_never_caches_a_half_file(Fault fault, Where where)
    {
        using var f = new NetFixture(new Engine.Hosting.HeadlessBackend(2048, 1536), serves: IsMine);
        f.T.World.Deployment.Override(NimbraPluginConfig.Keys.PromotionThumb, "false");
        if (where == Where.HostWithCache)
        {
            // The healthy run has to come before the fault is applied and before the snapshot
            // below, which is what the cache is later compared with.
            var warm = Run(f);
            Assert.Equal(4, warm.xmlContentBottoms.Count);
            Assert.True(ThumbImage(f)!.Enabled);
        }
        var before = f.Files("MoreApps");
        if (where == Where.SecondIcon) f.Apply(fault, p => p == SecondIcon);
        else f.Apply(fault);

        var thumb = Run(f);

        Assert.True(thumb.readyToDisplay);
        switch (where)
        {
            case Where.HostWithCache:
                // The strip stands on its cached icons; the thumb picture is never cached, so the thumb stays out.
                Assert.True(thumb.xmlReady);
                Assert.Equal(4, thumb.xmlContentBottoms.Count);
                Assert.True(Panel(f)!.ActiveSelf);
                Assert.Null(thumb.buttonThumbSprite);
                Assert.False(ThumbImage(f)!.Enabled);
                f.AssertFiles("MoreApps", before);
                break;
            case Where.HostNoCache:
                Assert.False(thumb.xmlReady);
                Assert.Null(Panel(f));
                Assert.Null(ThumbImage(f));
                Assert.Empty(f.Files("MoreApps"));
                break;
            case Where.SecondIcon:
                // The strip ends at the first icon that fails. The healthy catalogue gives four
                // entries, but with the second one broken just Coloring.png before it is kept; the
                // later two are dropped although their paths are served normally.
                Assert.Equal(["Coloring.png"], thumb.xmlContentBottoms.Select(b => Path.GetFileName(b.buttonDownloadLink)));
                Assert.Equal(["Thumbs/Coloring.png", "XmlForThumbs/moreApps.xml"], f.Files("MoreApps").Keys.Order());
                Assert.True(Panel(f)!.ActiveSelf);
                break;
        }
        // The version follows the catalogue, not the icons: it is 1 even when the second icon
        // failed, and stays at 0.0 where no catalogue could be read.
        Assert.Equal(where == Where.HostNoCache ? "0.0" : "1", f.T.World.Settings.GetString(MoreAppsThumb.VersionKey, MoreAppsThumb.DefaultVersion));
        Assert.InRange(f.Server.MostInOneAnswer, 0, 64L << 20);
    }
}
