/*
 * Runs the more-apps handler against a local catalogue server and checks what it downloads,
 * caches, records and shows. Each test sets up the server's answers, places a handler and runs
 * frames until its flag rises or a log line appears, then looks at the request counts, the cached
 * files and the stored version. A restart is a Remove followed by another start on the same
 * fixture: the cache, the settings and the counts carry over, so expected counts are totals over
 * all starts so far.
 */
using System.Collections.Concurrent;
using System.Net;
using KidsAppPlugin.Modules.MoreApps;
using NimbraPlugin;
using TestSupport;

namespace Game.Tests.kidsapp;

using Fixture = CatalogueFixture;

public class MoreAppsHandlerTests
{
    const string VersionPath = "/versionInfo/Quillby_MoreApps.txt";
    const string JsonPath = "/Json/Quillby_MoreApps.json";
    /// <summary>
    /// In the order of the sample catalogue, since the tests match these names to the handler's
    /// list by index.
    /// </summary>
    static readonly string[] Icons = { "Pellaroo", "Coloring", "Stories", "Toddlers" };

    /// <summary>
    /// Builds a catalogue with one entry per link, its store id numbered by position (app0, app1).
    /// Links go in unescaped, so a quote or backslash in one would break the JSON.
    /// </summary>
    static string Catalogue(params string[] imageLinks) =>
        "{\"moreApps\":[" + string.Join(",", imageLinks.Select((l, i) =>
            $"{{\"imageLink\":\"{l}\",\"storeLink\":\"https://store.example/details?id=app{i}\",\"spriteName\":\"\",\"appleAppId\":\"\",\"campaignParameter\":\"\"}}")) + "]}";

    [Fact]
    public void FirstStartDownloadsEverythingAndARestartWithTheSameVersionDownloadsNothing()
    {
        using var f = new Fixture();
        var first = f.StartUntilShown();

        var apps = first.GetMoreApps();
        Assert.Equal(Icons.Length, apps.Count);
        for (int i = 0; i < Icons.Length; i++)
        {
            // The handler adds a referrer to the sample's store link, so the test looks for the id
            // followed by the start of that parameter.
            Assert.Contains("id=com.example." + Icons[i].ToLowerInvariant() + "&referrer=", apps[i].storeLink, StringComparison.Ordinal);
            Assert.Equal(512, apps[i].sprite?.Texture.Width);
            Assert.True(File.Exists(f.Cached($"MoreApps/Icons/{Icons[i]}.png")));
        }
        Assert.True(File.Exists(f.Cached("MoreApps/Quillby_MoreApps.json")));
        Assert.Equal("1", f.T.World.Settings.GetString(MoreAppsHandler.MoreAppVersionPref));
        Assert.Same(first, MoreAppsHandler.Instance);
        Assert.Contains("Valid JSON", f.T.Infos);
        Assert.Empty(f.T.Errors);

        f.Remove(first);
        var second = f.StartUntilShown();
        // Each start asks for the version again, but the catalogue and the icons stay at one
        // request because the version is unchanged.
        Assert.Equal(2, f.Count(VersionPath));
        Assert.Equal(1, f.Count(JsonPath));
        Assert.Equal(1, f.Count("/MoreApps/Icons/Stories.png"));
        Assert.Equal(Icons.Length, second.GetMoreApps().Count);
    }

    [Fact]
    public void ACacheWithItsIconsBesideTheCatalogueIsDownloadedOnceMoreIntoTheIconFolder()
    {
        using var f = new Fixture();
        f.Remove(f.StartUntilShown());
        // The older layout: the icons loose beside the catalogue.
        foreach (var icon in Directory.GetFiles(f.Cached("MoreApps/Icons")))
            File.Move(icon, f.Cached("MoreApps/" + Path.GetFileName(icon)));

        f.Remove(f.StartUntilShown());
        // The version still matches, so the second download comes only from the icons missing in
        // their folder. The third start finds them there and leaves the counts at 2.
        Assert.Equal(2, f.Count(JsonPath));
        Assert.Equal(2, f.Count("/MoreApps/Icons/Stories.png"));
        var third = f.StartUntilShown();
        Assert.Equal(2, f.Count(JsonPath));
        Assert.All(third.GetMoreApps(), a => Assert.NotNull(a.sprite));
    }

    [Fact]
    public void AChangedVersionDownloadsTheNewCatalogueAndRecordsItsVersion()
    {
        using var f = new Fixture();
        f.Remove(f.StartUntilShown());

        // The whole text is the version: a trailing newline makes a new edition.
        f.Serve(VersionPath, "1\n");
        f.Serve(JsonPath, Catalogue(f.Url + "/MoreApps/Icons/Toddlers.png"));
        // The flag alone could be satisfied by the old cache; the count makes the wait last until
        // the new catalogue has been requested.
        var handler = f.Start(h => h.CanShowMoreApps && f.Count(JsonPath) == 2);

        Assert.Equal("1\n", f.T.World.Settings.GetString(MoreAppsHandler.MoreAppVersionPref));
        Assert.Equal("https://store.example/details?id=app0", Assert.Single(handler.GetMoreApps()).storeLink);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithTheHostDownTheCacheDecides(bool cached)
    {
        using var f = new Fixture();
        if (cached) f.Remove(f.StartUntilShown());
        f.Down = true;
        int before = f.Total;

        var handler = f.StartUntilLogged("MoreApps version check failed");

        Assert.Equal(cached, handler.CanShowMoreApps);
        Assert.Equal(cached ? Icons.Length : 0, handler.GetMoreApps().Count);
        // The server counts a request before it refuses it, so the failed version check adds one.
        Assert.Equal(before + 1, f.Total); // the version file only
    }

    /// <summary>
    /// The bodies are JSON cut short, an empty list, a missing list, a root of the wrong type and
    /// no text at all.
    /// </summary>
    [Theory]
    [InlineData("{\"moreApps\": [ {\"imageLink\": ")]
    [InlineData("{\"moreApps\": []}")]
    [InlineData("{}")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void AnInvalidCatalogueKeepsTheOldCache(string body)
    {
        using var f = new Fixture();
        f.Remove(f.StartUntilShown());
        var cachedJson = File.ReadAllText(f.Cached("MoreApps/Quillby_MoreApps.json"));

        f.Serve(VersionPath, "2");
        f.Serve(JsonPath, body);
        var handler = f.StartUntilLogged("Invalid JSON");

        // The old cache is intact but is not shown on this start; it serves again below, when the
        // version check itself fails. The recorded version stays "1", so an edition still
        // unfetched keeps differing from it.
        Assert.False(handler.CanShowMoreApps);
        Assert.Equal(cachedJson, File.ReadAllText(f.Cached("MoreApps/Quillby_MoreApps.json")));
        Assert.Equal("1", f.T.World.Settings.GetString(MoreAppsHandler.MoreAppVersionPref));

        // The old cache still carries a start without the host.
        f.Remove(handler);
        f.Down = true;
        Assert.True(f.StartUntilLogged("MoreApps version check failed").CanShowMoreApps);
    }

    [Fact]
    public void AnOversizedCatalogueIsRefused()
    {
        using var f = new Fixture();
        // Fills the last, empty field of the entry with as many characters as the limit allows for
        // the whole text. The JSON stays well formed, so its size is the only reason to refuse it.
        f.Serve(JsonPath, Catalogue(f.Url + "/MoreApps/Icons/Toddlers.png").Replace("\"\"}", "\"" + new string('x', MoreAppsHandler.MaxJsonBytes) + "\"}", StringComparison.Ordinal));

        var handler = f.StartUntilLogged("Invalid JSON");

        Assert.False(handler.CanShowMoreApps);
        Assert.Equal(0, f.Count("/MoreApps/Icons/Toddlers.png"));
    }

    [Fact]
    public void AFailedIconLeavesTheFlagDownAndTheVersionUnrecorded()
    {
        using var f = new Fixture();
        // Only the key counts: the server answers 404 for a path found here, whatever the value.
        f.Failing["/MoreApps/Icons/Stories.png"] = 0;

        var handler = f.StartUntilLogged("MoreApps icon download failed");

        Assert.False(handler.CanShowMoreApps);
        Assert.Equal("", f.T.World.Settings.GetString(MoreAppsHandler.MoreAppVersionPref));
        Assert.Equal(0, f.Count("/MoreApps/Icons/Toddlers.png")); // one at a time, stopping at the failure
        Assert.False(handler.CheckLocalFiles());

        // The next start fetches again and completes.
        f.Remove(handler);
        f.Failing.Clear();
        Assert.Equal(Icons.Length, f.StartUntilShown().GetMoreApps().Count);
        // One catalogue request per start: the first left no version behind, so the second could
        // not skip the download.
        Assert.Equal(2, f.Count(JsonPath));
    }

    [Fact]
    public void ANewEditionCutShortByAFailedIconLeavesThePreviousCacheWhole()
    {
        using var f = new Fixture();
        f.Remove(f.StartUntilShown());
        f.Serve(VersionPath, "2");
        // Toddlers.png is in the sample set and New.png is not, so the edition fails after one of
        // its icons has already arrived.
        f.Serve(JsonPath, Catalogue(f.Url + "/MoreApps/Icons/Toddlers.png", f.Url + "/MoreApps/Icons/New.png"));
        f.Remove(f.StartUntilLogged("MoreApps icon download failed"));

        // Taking the host down forces the next start onto the cache, which must still hold the
        // four old entries and not the two new ones.
        f.Down = true;
        var handler = f.StartUntilLogged("MoreApps version check failed");

        Assert.True(handler.CanShowMoreApps);
        Assert.Equal(Icons.Length, handler.GetMoreApps().Count);
        Assert.Equal("1", f.T.World.Settings.GetString(MoreAppsHandler.MoreAppVersionPref));
    }

    [Fact]
    public void AnIconThatIsNotAPictureStaysInTheListWithoutOne()
    {
        using var f = new Fixture();
        f.Serve("/MoreApps/Icons/Coloring.png", "not a picture"u8.ToArray());

        var apps = f.StartUntilShown().GetMoreApps();

        Assert.Equal(Icons.Length, apps.Count);
        // Index 1 is Coloring. Its bytes arrive but do not decode, which costs the entry its
        // picture and does not stop the list from being shown.
        Assert.Null(apps[1].sprite);
        Assert.NotNull(apps[0].sprite);
    }

    [Fact]
    public void WithNoHostNothingIsRequested()
    {
        using var f = new Fixture(withHost: false);
        var handler = f.T.World.CreateObject<MoreAppsHandler>("MoreAppsHandler");
        // There is no event to wait for, so the loop gives a background request about 100 ms of
        // real time to reach the server.
        for (int i = 0; i < 50; i++)
        {
            f.T.Frames(1);
            Thread.Sleep(2);
        }

        Assert.False(handler.CanShowMoreApps);
        Assert.Empty(handler.GetMoreApps());
        Assert.Equal(0, f.Total);
        Assert.Equal("", MoreAppsHandler.VersionLink);
    }

    /// <summary>
    /// Both rows name the same file, as %C3%AD is the UTF-8 escape of í. The second start finds it
    /// in the cache only if the lookup decodes the name just as the download did.
    /// </summary>
    [Theory]
    [InlineData("%C3%ADcone.png")]
    [InlineData("ícone.png")]
    public void AnIconNamedWithALetterOutsideAsciiIsCachedUnderItsDecodedNameAndTheCacheIsTrusted(string name)
    {
        using var f = new Fixture();
        // A 4 x 4 picture at four bytes a pixel, hence 64 bytes.
        f.Serve("/MoreApps/Icons/ícone.png", new Engine.Content.ImageData("icon", 4, 4, new byte[64]).EncodePng());
        f.Serve(JsonPath, Catalogue(f.Url + "/MoreApps/Icons/" + name));

        var first = f.StartUntilShown();
        Assert.Equal(4, Assert.Single(first.GetMoreApps()).sprite?.Texture.Width);
        Assert.True(File.Exists(f.Cached("MoreApps/Icons/ícone.png")));
        Assert.Empty(f.T.Errors);

        f.Remove(first);
        Assert.NotNull(Assert.Single(f.StartUntilShown().GetMoreApps()).sprite);
        Assert.Equal(1, f.Count(JsonPath));
    }

    /// <summary>
    /// The names hold an escaped slash or backslash, the parent folder, nothing at all, a device
    /// name reserved on Windows and a wildcard; the last link has a scheme other than HTTP.
    /// </summary>
    [Theory]
    [InlineData("/MoreApps/Icons/..%2F..%2Fsettings.json")]
    [InlineData("/MoreApps/Icons/%2e%2e")]
    [InlineData("/MoreApps/Icons/")]
    [InlineData("/MoreApps/Icons/a%5C..%5Cb.png")]
    [InlineData("/MoreApps/Icons/con")]
    [InlineData("/MoreApps/Icons/star*.png")]
    [InlineData("file:///MoreApps/Icons/Stories.png")]
    public void AHostileIconNameIsRefusedAndNothingIsWritten(string link)
    {
        using var f = new Fixture();
        // Paths are put on this server's address, while the full file link is passed on as it
        // stands.
        f.Serve(JsonPath, Catalogue(link.StartsWith('/') ? f.Url + link : link));

        var handler = f.StartUntilLogged("MoreApps: refused the icon");

        Assert.False(handler.CanShowMoreApps);
        Assert.Single(f.T.Errors, e => e.StartsWith("MoreApps: refused the icon", StringComparison.Ordinal));
        Assert.Equal(2, f.Total); // the version file and the catalogue; the icon is never fetched
        var storage = Path.Combine(f.T.Paths.PersistentDataPath, "Storage");
        // The catalogue was downloaded too, yet it is not on disk either: a refused icon leaves
        // the whole cache unwritten. The folder may not exist at all, which counts as empty.
        Assert.Empty(Directory.Exists(storage) ? Directory.GetFiles(storage, "*", SearchOption.AllDirectories) : []);
    }

    /// <summary>
    /// Query and fragment are no part of the name, and a link whose path ends in a slash, or an
    /// empty link, gives an empty name instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("http://h/MoreApps/Icons/Pellaroo.png", "Pellaroo.png")]
    [InlineData("http://h/MoreApps/Icons/Pellaroo.png?v=3#top", "Pellaroo.png")]
    [InlineData("https://h/Json/Quillby_MoreApps.json", "Quillby_MoreApps.json")]
    [InlineData("http://h/", "")]
    [InlineData("", "")]
    public void GetFileNameIsTheLastSegmentOfThePath(string link, string expected) =>
        Assert.Equal(expected, MoreAppsHandler.GetFileName(link));
}
