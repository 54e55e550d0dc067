/*
 * Takes the promotion video cache and the icon cache shared by two catalogues through visits where
 * new file names are served, then compares the disk with a byte budget or with an exact list of
 * names. The video test works through NetFixture and MoreAppsVideo, the two icon tests through
 * CatalogueFixture and the catalogue handlers. Catalogue builds the JSON the icon tests publish,
 * and CachedIcons reads the names back in ordinal order so that they compare as sequences. Files
 * are always served before the element or handler that asks for them is created.
 */
using Engine.Hosting;
using Engine.Video;
using Game.Tests.kidsapp;
using KidsAppPlugin.Modules.MoreApps;
using KidsAppPlugin.Modules.TumbletotMoreApps;
using NimbraPlugin.MoreApps;
using Quillby.Scenes;
using TestSupport;
using Quillby.UI;

namespace Game.Tests.net;

/// <summary>Each cache against a hostile host on 127.0.0.1 that names new files on every visit: it stays within its budget.</summary>
public class CacheBudgetTests
{
    const string VideoCatalogue = "/VideoMoreapps/xmlForVideos/Quillby_Android.xml";

    /// <summary>
    /// Counts the files directly in the folder, without subfolders. A folder that does not exist
    /// yet counts as 0 bytes.
    /// </summary>
    static long Total(string folder) => Directory.Exists(folder) ? Directory.GetFiles(folder).Sum(f => new FileInfo(f).Length) : 0;

    [Fact]
    public void A_new_promotion_video_on_every_visit_keeps_the_video_cache_within_its_budget_and_the_one_on_show()
    {
        using var f = new NetFixture(new HeadlessBackend(1920, 1080));
        var clip = File.ReadAllBytes(NetFixture.RepoPath("tools", "CatalogueHost", "sample", "VideoMoreapps", "Pellaroo.mp4"));
        var video = VideoSettings.Of(f.T.World);
        // With a clip of 1,000 bytes the budget is 2,500, so a third clip would bring the folder
        // to 3,000 and an older one has to go.
        video.CacheBudgetBytes = clip.Length * 5 / 2; // two clips' room
        var canvas = ScreenKit.Canvas(f.T.World, "Canvas");

        for (int visit = 1; visit <= 5; visit++)
        {
            // The path changes with each visit, so a clip cached earlier cannot stand in for this
            // one.
            var path = $"/VideoMoreapps/visit{visit}.mp4";
            f.Server.Serve(path, clip, "video/mp4");
            f.Server.Serve(VideoCatalogue, $"<LOAD><Link AppName=\"Visit {visit}\" VideoLink=\"{f.Server.Url}{path}\" AppLink=\"https://store.example/details?id=com.example.v{visit}\" /></LOAD>", "text/xml");
            var element = MoreAppsVideo.Create(f.T.World, canvas.Transform);
            f.Until(() => element.Screen!.IsPlaying && element.Screen.IsPrepared, $"visit {visit}'s video did not play");

            // One hit means the clip was fetched over the network and playing it took no second
            // download.
            Assert.Equal(1, f.Server.Hits(path));
            Assert.InRange(Total(video.CacheFolder), 0, video.CacheBudgetBytes);
            // The element goes, and two frames run, before the next visit creates its own, so
            // visits do not overlap.
            f.T.World.Destroy(element.GameObject);
            f.T.Frames(2);
        }
        Assert.Empty(f.T.Errors);
    }

    /// <summary>
    /// The names go into the JSON unescaped, so they must hold no quotes or backslashes.
    /// </summary>
    static string Catalogue(string url, IEnumerable<string> icons) =>
        "{\"moreApps\":[" + string.Join(",", icons.Select(i =>
            $"{{\"imageLink\":\"{url}/hostile/{i}\",\"storeLink\":\"https://store.example/details?id={i}\",\"spriteName\":\"\",\"appleAppId\":\"\",\"campaignParameter\":\"\"}}")) + "]}";

    /// <summary>The icons cached for the strips: every file of the shared folder but the catalogues and their records.</summary>
    static string[] CachedIcons(CatalogueFixture f) =>
        Directory.GetFiles(f.Cached(MoreAppsHandler.IconPath.TrimEnd('/'))).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    [Fact]
    public void Icons_no_longer_listed_leave_the_cache_once_a_catalogue_is_complete_and_the_other_catalogue_keeps_its_own()
    {
        using var f = new CatalogueFixture();
        var png = File.ReadAllBytes(NetFixture.RepoPath("tools", "CatalogueHost", "sample", "MoreApps", "Icons", "Pellaroo.png"));
        // Edition("home", 2) gives home2a.png and home2b.png; no two editions share a name, so a
        // leftover shows up in the comparison.
        string[] Edition(string who, int n) => [$"{who}{n}a.png", $"{who}{n}b.png"];
        void Publish(string who, int n)
        {
            foreach (var icon in Edition(who, n)) f.Serve("/hostile/" + icon, png);
            var (version, json) = who == "home" ? ("Quillby_MoreApps", "Quillby_MoreApps") : ("Tumbletot_MoreApps", "Tumbletot_MoreApps");
            f.Serve($"/versionInfo/{version}.txt", $"{who} {n}");
            f.Serve($"/Json/{json}.json", Catalogue(f.Url, Edition(who, n)));
        }

        // The partner's edition is completed first, so its two icons are there for every later
        // home clean-up to spare.
        Publish("partner", 1);
        f.Remove(f.Place<Tumbletot_MoreAppsHandler>(h => h.CanShowMoreApps));
        File.WriteAllBytes(f.Cached(MoreAppsHandler.IconPath + "left-over.png"), png); // an icon of some edition long gone
        File.WriteAllBytes(f.Cached("MoreApps/loose.png"), png); // one an older cache kept beside the catalogues
        for (int visit = 1; visit <= 3; visit++)
        {
            Publish("home", visit);
            f.Remove(f.StartUntilShown());
            // After visit 2 this expects home2a, home2b, partner1a and partner1b: the first home
            // edition is gone.
            Assert.Equal(Edition("home", visit).Concat(Edition("partner", 1)).Order(StringComparer.Ordinal), CachedIcons(f));
            Assert.False(File.Exists(f.Cached("MoreApps/loose.png")));
        }

        // A partner download under way while the home catalogue completes: the icons it has fetched so far stay.
        Publish("partner", 2);
        // The gate holds back the partner's second icon, so the home catalogue completes while the
        // partner has only part of its edition.
        var gate = new TaskCompletionSource();
        f.Held["/hostile/partner2b.png"] = gate;
        var partner = f.T.World.CreateObject<Tumbletot_MoreAppsHandler>("Partner");
        f.RunUntil(() => f.Count("/hostile/partner2b.png") > 0, "the partner download did not reach its second icon");
        Publish("home", 4);
        f.Remove(f.StartUntilShown());
        gate.SetResult();
        f.RunUntil(() => partner.CanShowMoreApps, "the partner catalogue did not complete");
        // The extra frames leave time for work that follows completion; by then the partner's
        // first edition must be gone too.
        f.T.Frames(5);
        Assert.Equal(Edition("home", 4).Concat(Edition("partner", 2)).Order(StringComparer.Ordinal), CachedIcons(f));
        Assert.Empty(f.T.Errors);
    }

    [Fact]
    public void A_catalogue_whose_icons_pass_the_icon_budget_is_refused_and_leaves_only_the_last_complete_catalogue()
    {
        using var f = new CatalogueFixture();
        f.Remove(f.StartUntilShown()); // the sample catalogue, complete
        var before = CachedIcons(f);

        // Each icon under the single icon's cap, together far past the catalogue's budget.
        var big = new byte[MoreAppsHandler.MaxIconBytes - 1024];
        var icons = Enumerable.Range(1, 12).Select(i => $"big{i}.png").ToArray();
        foreach (var icon in icons) f.Serve("/hostile/" + icon, big);
        f.Serve("/versionInfo/Quillby_MoreApps.txt", "hostile");
        f.Serve("/Json/Quillby_MoreApps.json", Catalogue(f.Url, icons));
        var handler = f.StartUntilLogged("icon budget");

        Assert.False(handler.CanShowMoreApps);
        // The lower bound proves the download began. For the upper one, a budget of 10 and icons
        // of 3 give 10 / 3 + 1 = 4: three fit, and the fourth passes the budget.
        Assert.InRange(icons.Sum(i => f.Count("/hostile/" + i)), 1, MoreAppsHandler.MaxCatalogueIconBytes / big.Length + 1);
        Assert.Equal(before, CachedIcons(f));
        Assert.InRange(Total(f.Cached(MoreAppsHandler.IconPath.TrimEnd('/'))), 0, MoreAppsHandler.MaxCatalogueIconBytes);
    }
}
