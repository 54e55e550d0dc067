/*
 * Runs the partner catalogue's handler and screen against a CatalogueFixture, whose host can
 * serve, fail, hold back or drop its answers. Ready places a handler and waits until it can show
 * its apps; UntilLogged waits for a log line where that flag may stay down. Removing a handler and
 * placing another stands for a restart, as cache files and settings last as long as the fixture.
 * The home handler appears too, because both share one stored version setting and one MoreApps
 * cache folder. What the host answers must be set before the start it is meant to affect.
 */
using Engine.Content;
using Engine.Scripting;
using Engine.UI;
using KidsAppPlugin.Modules.MoreApps;
using KidsAppPlugin.Modules.TumbletotMoreApps;
using Quillby.Scenes;

namespace Game.Tests.kidsapp;

using Fixture = CatalogueFixture;

/// <summary>The partner publisher's catalogue, its screen, and the splash's choice between that screen and home.</summary>
public class PartnerAppsTests
{
    const string VersionPath = "/versionInfo/Tumbletot_MoreApps.txt";
    const string JsonPath = "/Json/Tumbletot_MoreApps.json";
    const string HomeVersionPath = "/versionInfo/Quillby_MoreApps.txt";
    /// <summary>
    /// In catalogue order, which the tests rely on: the first is PartnerApp1 on the screen, and the
    /// icon after a failed one must not be fetched.
    /// </summary>
    static readonly string[] Icons = { "Frog_Jump", "Rocket_Ride", "Drum_Band", "Kite_Sky" };

    static string IconPath(string name) => $"/Tumbletot/Icons/{name}.png";

    static Tumbletot_MoreAppsHandler Ready(Fixture f) => f.Place<Tumbletot_MoreAppsHandler>(h => h.CanShowMoreApps);

    /// <summary>
    /// Searches both infos and errors, so the caller need not know at which level the handler
    /// reports. Use it where CanShowMoreApps may stay false, since Ready would wait in vain.
    /// </summary>
    static Tumbletot_MoreAppsHandler UntilLogged(Fixture f, string text) =>
        f.Place<Tumbletot_MoreAppsHandler>(_ => f.T.Infos.Concat(f.T.Errors).Any(l => l.Contains(text, StringComparison.Ordinal)));

    static void Play(Fixture f, string script)
    {
        var player = ScriptPlayer.Start(f.T.World, ScriptParser.Parse(script, "test"), "test");
        // Passing player.Failure as the message makes a failed test tell what went wrong in the
        // script.
        Assert.True(player.RunToEnd(), player.Failure);
    }

    [Fact]
    public void FirstStartStoresSquareIconsAndARestartWithTheSameVersionFetchesOnlyTheVersion()
    {
        using var f = new Fixture();
        // One icon is twice as wide as it is high: it is stored square all the same.
        f.Serve(IconPath("Kite_Sky"), new ImageData("wide", 512, 256, new byte[512 * 256 * 4]).EncodePng());
        var first = Ready(f);

        var apps = first.GetMoreApps();
        Assert.Equal(Icons.Select(n => n + ".png"), apps.Select(a => a.spriteName));
        // The handler's entries carry names only; the pictures are read from the cache by
        // LoadSprite when asked for.
        Assert.All(apps, a => Assert.Null(a.sprite));
        Assert.Contains("id=com.example.tumbletot.frogjump", apps[0].storeLink, StringComparison.Ordinal);
        foreach (var name in Icons)
        {
            var stored = ImageData.Decode(name, File.ReadAllBytes(f.Cached($"MoreApps/Icons/{name}.png")));
            // Checked on the stored file as well as on the loaded sprite, so the scaling is known
            // to happen before the icon is written. Kite_Sky, served as 512 x 256, must come out
            // as 256 x 256 like the rest.
            Assert.Equal((256, 256), (stored.Width, stored.Height));
            Assert.Equal(256, Tumbletot_MoreAppsHandler.LoadSprite(name + ".png")!.Texture.Height);
        }
        Assert.Equal("1", f.T.World.Settings.GetString(Tumbletot_MoreAppsHandler.MoreAppVersionPref));
        Assert.Contains(f.T.Infos, l => l == "Latest version: 1");

        f.Remove(first);
        // Taken after the first handler is gone, so that the difference counts the second start's
        // requests alone.
        int before = f.Total;
        var second = Ready(f);
        Assert.Equal(Icons.Length, second.GetMoreApps().Count);
        Assert.Equal(1, f.Total - before); // the version file, nothing else
    }

    [Fact]
    public void TheSharedVersionKeyWrittenByTheHomeHandlerMakesThePartnerDownloadAgain()
    {
        // The partner stores "1", the home handler overwrites it with "home-7", and the partner's
        // next start finds a version that is not its own.
        using var f = new Fixture();
        f.Remove(Ready(f));
        f.Serve(HomeVersionPath, "home-7");
        f.Place<MoreAppsHandler>(h => h.CanShowMoreApps);
        Assert.Equal("home-7", f.T.World.Settings.GetString(MoreAppsHandler.MoreAppVersionPref));

        int catalogueFetches = f.Count(JsonPath);
        Ready(f);
        // One more catalogue fetch, although the partner's host still says "1" and its cached
        // files were left in place.
        Assert.Equal(catalogueFetches + 1, f.Count(JsonPath));
        Assert.Equal("1", f.T.World.Settings.GetString(MoreAppsHandler.MoreAppVersionPref));
    }

    /// <summary>
    /// The stored version is shared by both catalogues, so when one stored the text the other's new edition carries,
    /// that edition must still be fetched: each catalogue trusts only the version its own cache holds.
    /// </summary>
    [Theory]
    [InlineData("home")]
    [InlineData("partner")]
    public void ANewEditionWhoseVersionTheOtherCatalogueStoredIsStillDownloaded(string publisher)
    {
        using var f = new Fixture();
        // Both caches are filled first, so a later download cannot be put down to an empty cache.
        f.Remove(f.Place<MoreAppsHandler>(h => h.CanShowMoreApps));
        f.Remove(Ready(f));
        bool home = publisher == "home";
        // The other catalogue stores "2" first.
        f.Serve(home ? VersionPath : HomeVersionPath, "2");
        if (home) f.Remove(Ready(f));
        else f.Remove(f.Place<MoreAppsHandler>(h => h.CanShowMoreApps));
        // Confirms the trap is set: the shared setting already holds the text that the other
        // catalogue is about to publish.
        Assert.Equal("2", f.T.World.Settings.GetString(MoreAppsHandler.MoreAppVersionPref));

        // Then this one publishes its own edition "2", with new content.
        var link = f.Url + (home ? "/MoreApps/Icons/Toddlers.png" : IconPath("Kite_Sky"));
        f.Serve(home ? HomeVersionPath : VersionPath, "2");
        // The new edition has a single entry with a new store link, so old cached content cannot
        // be mistaken for it.
        f.Serve(home ? "/Json/Quillby_MoreApps.json" : JsonPath,
            $"{{\"moreApps\":[{{\"imageLink\":\"{link}\",\"storeLink\":\"https://store.example/details?id=new\"}}]}}");
        var links = home
            ? f.Place<MoreAppsHandler>(h => h.CanShowMoreApps).GetMoreApps().Select(a => a.storeLink)
            : Ready(f).GetMoreApps().Select(a => a.storeLink);

        // The links are compared rather than the stored version, which would read "2" even if the
        // download had been skipped.
        Assert.Equal(["https://store.example/details?id=new"], links);
    }

    [Fact]
    public void ACacheWithNoRecordOfItsVersionIsDownloadedOnceAndThenTrusted()
    {
        using var f = new Fixture();
        f.Remove(Ready(f));
        // An install from before the record existed.
        foreach (var record in Directory.GetFiles(f.Cached("MoreApps"), "*.version")) File.Delete(record);

        // This start finds files without a record and downloads again, writing a record as it
        // does; the next one finds that record and fetches no catalogue.
        f.Remove(Ready(f));
        f.Remove(Ready(f));

        // One fetch for the first start, one for the start without a record, none for the third.
        Assert.Equal(2, f.Count(JsonPath));
    }

    [Fact]
    public void AnIconNamedWithALetterOutsideAsciiIsStoredAndShownUnderItsDecodedName()
    {
        using var f = new Fixture();
        f.Serve("/Tumbletot/Icons/ícone.png", new ImageData("icon", 8, 4, new byte[128]).EncodePng());
        // %C3%AD is the UTF-8 form of í. The catalogue links to the escaped path while the host
        // serves the plain one, and the file name must come from the decoded form.
        f.Serve(JsonPath, $"{{\"moreApps\":[{{\"imageLink\":\"{f.Url}/Tumbletot/Icons/%C3%ADcone.png\",\"storeLink\":\"https://store.example/x\"}}]}}");

        var app = Assert.Single(Ready(f).GetMoreApps());

        Assert.Equal("ícone.png", app.spriteName);
        // An 8 x 4 picture is scaled up to the stored size, just as larger ones are scaled down.
        Assert.Equal(256, Tumbletot_MoreAppsHandler.LoadSprite(app.spriteName)!.Texture.Width);
        Assert.Empty(f.T.Errors);
    }

    [Fact]
    public void AnUnchangedVersionWithAMissingIconClearsTheLooseFilesAndFetchesEverything()
    {
        using var f = new Fixture();
        f.Remove(Ready(f));
        // The version on the host stays "1", so the missing file alone has to trigger the new
        // download.
        File.Delete(f.Cached("MoreApps/Icons/Drum_Band.png"));
        File.WriteAllText(f.Cached("loose.txt"), "stale");
        Ready(f);
        // The loose file lies at the top of the cache, outside MoreApps, so the clearing is seen
        // to reach that level.
        Assert.False(File.Exists(f.Cached("loose.txt")));
        Assert.True(File.Exists(f.Cached("MoreApps/Icons/Drum_Band.png")));
        Assert.Equal(2, f.Count(JsonPath));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithTheHostDownTheCacheDecides(bool cached)
    {
        using var f = new Fixture();
        if (cached) f.Remove(Ready(f));
        f.Down = true;
        // Without a cache the flag stays down, so both cases wait for the log line of the failed
        // check instead.
        var handler = UntilLogged(f, "Partner apps version check failed");
        Assert.Equal(cached, handler.CanShowMoreApps);
        Assert.Equal(cached, handler.CheckLocalFiles());
        // The entries come from the cached catalogue when there is one; otherwise the list is
        // empty, not null.
        Assert.Equal(cached ? Icons.Length : 0, handler.GetMoreApps().Count);
    }

    /// <summary>
    /// The two ways an icon can fail: the request itself fails, or it succeeds with bytes that do
    /// not decode as a picture. Each is logged under its own name, and both must end the same way.
    /// </summary>
    [Theory]
    [InlineData("icon", "ProtocolError")]
    [InlineData("picture", "DataProcessingError")]
    public void AFailedIconLeavesTheFlagDownAndTheVersionUnrecorded(string failure, string logged)
    {
        using var f = new Fixture();
        if (failure == "icon") f.Failing[IconPath("Drum_Band")] = 0;
        else f.Serve(IconPath("Drum_Band"), "not a picture"u8.ToArray());
        var handler = UntilLogged(f, logged);
        Assert.False(handler.CanShowMoreApps);
        Assert.False(handler.CheckLocalFiles());
        // No version is stored after a partial download, so the next start cannot take the cache
        // for complete.
        Assert.Equal("", f.T.World.Settings.GetString(MoreAppsHandler.MoreAppVersionPref, ""));
        // Drum_Band is third in the catalogue and Kite_Sky fourth.
        Assert.False(File.Exists(f.Cached("MoreApps/Icons/Kite_Sky.png"))); // the routine ended at the failed one
    }

    /// <summary>
    /// One body is valid JSON without entries, the other is cut off in the middle of an entry.
    /// </summary>
    [Theory]
    [InlineData("{\"moreApps\":[]}")]
    [InlineData("{\"moreApps\":[{\"imageLink\":")]
    public void AnInvalidOrEmptyCatalogueKeepsThePreviousCache(string body)
    {
        using var f = new Fixture();
        f.Remove(Ready(f));
        f.Serve(VersionPath, "2");
        f.Serve(JsonPath, body);
        var handler = UntilLogged(f, "Latest version: 2");
        // The version is logged before the catalogue has been dealt with, so the handler gets more
        // frames to finish.
        f.T.Frames(20);
        // The flag stays down for this run although the old files are still complete: the two
        // answers are independent.
        Assert.False(handler.CanShowMoreApps);
        Assert.True(handler.CheckLocalFiles());
        // The setting still differs from the host's "2", so the rejected edition does not count as
        // installed.
        Assert.Equal("1", f.T.World.Settings.GetString(MoreAppsHandler.MoreAppVersionPref));
    }

    [Fact]
    public void WithNoHostTheSplashGoesHomeAndNothingIsRequested()
    {
        // With no host configured the splash has neither a download nor a cache to offer, and the
        // partner screen is passed over.
        using var f = new Fixture(withHost: false);
        f.T.World.Scenes.Load(0);
        Play(f, "expect-scene Scene0_HomeScreen within 8");
        Assert.Equal(0, f.Total);
        Assert.Empty(f.T.Errors);
    }

    [Fact]
    public void TheSplashOpensThePartnerScreenWhoseIconsOpenTheirStoreAtOnceAndWhosePlayButtonGoesHome()
    {
        using var f = new Fixture();
        f.Remove(Ready(f)); // a cached catalogue from an earlier start
        f.T.World.Scenes.Load(0);
        Play(f, "expect-scene Scene7_TumbletotMoreApps within 8");
        // The scene is entered before its list is filled, so wait for the panel before reading its
        // children.
        f.RunUntil(() => f.T.World.Find("MoreAppPanel") is { ActiveInHierarchy: true }, "the partner list was not shown");
        var content = TumbletotScrollhandler.Instance!.contentTransform!;
        Assert.Equal(Icons.Length, content.ChildCount);
        Assert.All(Enumerable.Range(0, Icons.Length), i => Assert.NotNull(content.GetChild(i).GetComponent<Image>()!.Sprite));

        Play(f, "frames 2\ntap PartnerApp1");
        Assert.Contains(f.T.World.Urls.Opened, u => u.Contains("id=com.example.tumbletot.frogjump", StringComparison.Ordinal));
        // The gate may not exist at all on this screen; a missing one counts as closed.
        Assert.False(NimbraPlugin.UI.Parentalgate.ParentalGate.Instance?.parentalGateCanvas?.ActiveInHierarchy ?? false); // no gate here

        int homeLoads = 0;
        // Subscribed only now, so the count covers home loads caused by the play button.
        f.T.World.Scenes.SceneLoaded += s => homeLoads += s.Name == SceneNames.Home ? 1 : 0;
        // A second tap while the curtain closes loads nothing more.
        Play(f, "tap PlayButton\nwait 0.5\ntap PlayButton\nexpect-scene Scene0_HomeScreen within 4\nwait 1.5");
        Assert.Equal(1, homeLoads);
        Assert.Null(f.T.World.FindObjectOfType<TumbletotScreenHandler>()); // its curtain went with it
        Assert.Empty(f.T.Errors);
    }

    [Theory]
    [InlineData("Quillby_MoreApps.json")]
    [InlineData("Quillby_MoreApps.json.version")]
    public void APartnerIconNamedLikeTheHomeCataloguesCacheLeavesThatCacheWhole(string name)
    {
        // Both catalogues keep their files under MoreApps, so a partner icon with one of these
        // names would land on the home catalogue or its version record if stored there unchecked.
        using var f = new Fixture();
        f.Remove(f.StartUntilShown());
        string catalogue = f.Cached("MoreApps/Quillby_MoreApps.json"), record = catalogue + ".version";
        byte[] homeCatalogue = File.ReadAllBytes(catalogue), homeRecord = File.ReadAllBytes(record);

        // A real picture is served under the clashing name, so the icon gets as far as being
        // stored and is not dropped for failing to decode.
        f.Serve("/Tumbletot/Icons/" + name, f.ServedBytes(IconPath("Frog_Jump")));
        f.Serve(JsonPath, f.Served(JsonPath).Replace(IconPath("Frog_Jump"), "/Tumbletot/Icons/" + name, StringComparison.Ordinal));
        f.Remove(Ready(f));
        // Compared byte by byte, since a file that merely exists could have been overwritten by
        // the icon.
        Assert.Equal(homeCatalogue, File.ReadAllBytes(catalogue));
        Assert.Equal(homeRecord, File.ReadAllBytes(record));

        // With the host gone the home strip still comes whole from its cache.
        f.Down = true;
        var home = f.StartUntilShown();
        // All four home icons have a picture, with nothing but the cache to take them from.
        Assert.Equal(4, home.GetMoreApps().Count(a => a.sprite != null));
    }

    [Fact]
    public void AnIconLinkThatManyEntriesNameIsFetchedAndScaledOnce()
    {
        using var f = new Fixture();
        // Each fetch of it is a whole decode of a picture of 64 MiB.
        f.Serve("/Tumbletot/Icons/huge.png", MoreAppsMemoryTests.FlatPng(4096, 4096));
        f.Serve(JsonPath, "{\"moreApps\":[" + string.Join(",", Enumerable.Range(0, 40).Select(i =>
            $"{{\"imageLink\":\"{f.Url}/Tumbletot/Icons/huge.png\",\"storeLink\":\"https://store.example/details?id=a{i}\"}}")) + "]}");

        var apps = Ready(f).GetMoreApps();

        Assert.Equal(40, apps.Count);
        Assert.All(apps, a => Assert.Equal("huge.png", a.spriteName));
        // Forty entries share the link, yet there is one request and so one large decode; the
        // entries all refer to the one stored file.
        Assert.Equal(1, f.Count("/Tumbletot/Icons/huge.png"));
        Assert.Equal(256, Tumbletot_MoreAppsHandler.LoadSprite("huge.png")!.Texture.Width);
    }

    /// <summary>
    /// The partner's icons are cached as 256 x 256 PNG files, so its screen decodes none larger: what it holds is at
    /// most its 64 entries of 256 x 256, however large the pictures an icon file in its cache is replaced with.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // decoded on a worker, as in the window
    public void ThePartnerScreenHoldsAtMostItsEntriesAtTheStoredSizeAndNoLargerPictureFromItsCache(bool onWorkers)
    {
        using var f = new Fixture();
        f.T.World.Resources.PreloadOnWorkers = onWorkers;
        // Six entries more than the handler keeps, so the limit on the number of entries is tested
        // along with the size of each picture.
        var paths = Enumerable.Range(0, MoreAppsHandler.MaxEntries + 6).Select(i => $"/Tumbletot/Icons/Many{i}.png").ToList();
        var png = new ImageData("icon", 300, 200, new byte[300 * 200 * 4]).EncodePng();
        foreach (var p in paths) f.Serve(p, png);
        f.Serve(JsonPath, "{\"moreApps\":[" + string.Join(",", paths.Select((p, i) =>
            $"{{\"imageLink\":\"{f.Url}{p}\",\"storeLink\":\"https://store.example/details?id=many{i}\"}}")) + "]}");
        // The download must be over before the files are replaced, or it would write its own icons
        // over them.
        f.Remove(Ready(f));
        // Still under the home strip's cap, and far past it.
        File.WriteAllBytes(f.Cached("MoreApps/Icons/Many0.png"), MoreAppsMemoryTests.FlatPng(1024, 1024));
        File.WriteAllBytes(f.Cached("MoreApps/Icons/Many1.png"), MoreAppsMemoryTests.FlatPng(4096, 4096));

        // Opened directly, without the splash, so the screen's own handler has to work from the
        // altered cache.
        f.T.World.Scenes.Load(SceneNames.PartnerApps);
        f.RunUntil(() => f.T.World.Find("MoreAppPanel") is { ActiveInHierarchy: true }, "the partner list was not shown");

        var content = TumbletotScrollhandler.Instance!.contentTransform!;
        Assert.Equal(MoreAppsHandler.MaxEntries, content.ChildCount);
        var sprites = Enumerable.Range(0, content.ChildCount).Select(i => content.GetChild(i).GetComponent<Image>()!.Sprite).ToList();
        Assert.Null(sprites[0]);
        Assert.Null(sprites[1]);
        // Only the two replaced files are without a picture; one bad file does not stop those
        // after it.
        Assert.Equal(MoreAppsHandler.MaxEntries - 2, sprites.Count(s => s != null));
        var textures = sprites.OfType<Engine.Graphics.Sprite>().Select(s => s.Texture).Distinct().ToList();
        Assert.All(textures, t => Assert.Equal((256, 256), (t.Width, t.Height)));
        // The bound is 64 x 256 x 256 x 4 bytes, or 16 MiB.
        Assert.InRange(textures.Sum(t => (long)t.Width * t.Height * 4), 0, MoreAppsHandler.MaxEntries * 256L * 256 * 4);
        Assert.Contains(f.T.Infos, l => l.Contains("Many0.png", StringComparison.Ordinal) && l.Contains("1024x1024", StringComparison.Ordinal));
    }

    [Fact]
    public void AHostileMailStoreLinkOnThePartnerScreenOpensNothing()
    {
        using var f = new Fixture();
        f.ServeStoreLinks(JsonPath, Fixture.HostileMail);
        f.Remove(Ready(f));
        f.T.World.Scenes.Load(0);
        Play(f, "expect-scene Scene7_TumbletotMoreApps within 8");
        f.RunUntil(() => f.T.World.Find("MoreAppPanel") is { ActiveInHierarchy: true }, "the partner list was not shown");
        Play(f, "frames 2\ntap PartnerApp1\nframes 2");
        Assert.Empty(f.T.World.Urls.Opened);
        // The logged refusal also proves that the tap reached the store link, so the empty list
        // above is not due to a missed tap.
        Assert.Single(f.T.Errors, e => e.Contains("refused to open", StringComparison.Ordinal) && e.Contains("attach", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, SceneNames.PartnerApps)]
    [InlineData(false, SceneNames.Home)]
    public void AtTheEndOfTheIntroAPartnerDownloadStillRunningLeavesTheChoiceToTheCache(bool previousCache, string expected)
    {
        using var f = new Fixture();
        if (previousCache) f.Remove(Ready(f));
        // The version check is still waiting for its answer when the intro ends.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Keeps the version request unanswered until the end of the test. The source runs its
        // continuations asynchronously, so that SetResult does not run the waiting code inside the
        // test's own call.
        f.Held[VersionPath] = gate;

        f.T.World.Scenes.Load(0);
        Play(f, $"expect-scene {expected} within 8");
        // Released only after the scene was reached, which shows the splash did not wait for the
        // answer; the request is then free to finish.
        gate.SetResult();
    }

    [Fact]
    public void AReadyPartnerHandlerAtTheEndOfTheIntroOpensThePartnerScreenWithoutLookingAtTheCache()
    {
        using var f = new Fixture(withHost: false);
        f.T.World.Scenes.Load(0);
        // Gives the splash time to create its handler, as Instance is used right after.
        Play(f, "frames 2");
        // Raised by hand with no host and no cached files, so the flag alone can lead to the
        // partner screen.
        Tumbletot_MoreAppsHandler.Instance!.CanShowMoreApps = true;
        Play(f, "expect-scene Scene7_TumbletotMoreApps within 8\nwait 1");
        Assert.False(TumbletotScrollhandler.Instance!.moreAppPanel!.ActiveInHierarchy); // this screen's own handler has no catalogue
        Assert.Equal(0, f.Total);
    }

    [Fact]
    public void APartnerScreenThatNeverGetsItsCatalogueStillGoesHome()
    {
        using var f = new Fixture();
        f.Down = true;
        f.T.World.Scenes.Load(SceneNames.PartnerApps);
        Play(f, "wait 1");
        // The panel may be missing or merely inactive; either way the play button must still lead
        // home.
        Assert.False(f.T.World.Find("MoreAppPanel")?.ActiveInHierarchy ?? false);
        Play(f, "tap PlayButton\nexpect-scene Scene0_HomeScreen within 4");
    }
}
