/*
 * Checks the service that advertises other apps with a corner thumb and a strip of icons. It asks
 * a server for a version text, then for an XML catalogue unless the cached copy still serves, and
 * keeps catalogue and icons on disk. A Fixture owns one world and one local server: a test changes
 * what is served, starts a service on the home canvas, runs frames until it settles, and then
 * checks request counts, cache files, log lines and screen objects. NewRun followed by another
 * start plays a second launch over the same settings and cache. The later tests press the thumb
 * and the strip and go through the web page and the parental gate.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Engine;
using Engine.UI;
using NimbraPlugin;
using NimbraPlugin.MoreApps;
using NimbraPlugin.UI.Parentalgate;
using Platform.NativePlugin;
using Quillby.Scenes;
using TestSupport;

namespace Game.Tests.plugin;

/// <summary>The thumbnail catalogue against the sample catalogue set, served on 127.0.0.1.</summary>
public class MoreAppsThumbTests
{
    /// <summary>
    /// Holds the bare version, "1" in the sample set. The service compares it with the version in
    /// the settings before it decides whether to ask for the XML.
    /// </summary>
    const string VersionPath = "/versionInfo/Quillby_Android.txt";
    const string XmlPath = "/xmlForThumbs/Quillby_Android.xml";
    /// <summary>
    /// In the order of the sample catalogue, which matters where a failed icon cuts the strip
    /// short. Each name is both the picture's file name and, in lower case, the end of the store
    /// identifier.
    /// </summary>
    static readonly string[] StripIcons = { "Coloring", "Stories", "Toddlers", "Pellaroo" };

    /// <summary>
    /// A temporary copy of the sample set on a server of its own (links pointed at it), with a switch that fails
    /// every request, paths that fail on their own, and a count of the requests for each path. The home screen is
    /// loaded; the tests drive thumbs of their own unless they ask the home screen to show one.
    /// </summary>
    sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Owns the world and the server; the members below forward to it, and Dispose ends both.
        /// </summary>
        readonly Game.Tests.kidsapp.CatalogueFixture site;

        /// <summary>
        /// Deployment values and the network state go in before the home scene loads, because with
        /// homeShowsThumb the scene starts a thumb of its own from them. The caller's pairs are
        /// applied last and so win over the values set here.
        /// </summary>
        public Fixture(bool withHost = true, bool homeShowsThumb = false, bool wide = false, string dataFolder = "data", params (string Key, string Value)[] deployment)
        {
            // On a tablet's screen (the strip's own place is free there) or a wide phone's.
            site = new Game.Tests.kidsapp.CatalogueFixture(withHost,
                wide ? new Engine.Hosting.HeadlessBackend(2400, 1080) : new Engine.Hosting.HeadlessBackend(2048, 1536), IsMine, dataFolder);
            T.World.Deployment.Override(NimbraPluginConfig.Keys.PromotionThumb, homeShowsThumb ? "true" : "false");
            foreach (var (key, value) in deployment) T.World.Deployment.Override(key, value);
            // Makes the device count as online; the offline test sets it to false afterwards.
            T.World.Network.Override = true;
            T.World.Scenes.Load(SceneNames.Home);
            T.Frames(3);
        }

        public TestWorld T => site.T;

        public ConcurrentDictionary<string, int> Requests => site.Requests;

        public ConcurrentDictionary<string, byte> Failing => site.Failing;

        public bool Down { get => site.Down; set => site.Down = value; }

        public string Url => site.Url;

        public int Count(string path) => site.Count(path);

        public int Total => site.Total;

        /// <summary>Requests of this service's files only: the home screen's other promotions share the host.</summary>
        public int Mine => Requests.Where(r => IsMine(r.Key)).Sum(r => r.Value);

        // Only this service's files are answered: the home screen's other promotions stay out of the picture.
        static bool IsMine(string path) => path == VersionPath || path.StartsWith("/xmlForThumbs/", StringComparison.Ordinal)
            || path.StartsWith("/Thumbs/", StringComparison.Ordinal) || path.StartsWith("/html/", StringComparison.Ordinal);

        /// <summary>
        /// Catalogues and pages in these tests write HOST for the server's address, and it is
        /// filled in here. The replacement touches each occurrence of that word in the text; the
        /// overload for bytes serves its input as it stands.
        /// </summary>
        public void Serve(string path, string text) => site.Serve(path, text.Replace("HOST", Url, StringComparison.Ordinal));

        public void Serve(string path, byte[] bytes) => site.Serve(path, bytes);

        public string Served(string path) => site.Served(path);

        /// <summary>The home screen loaded again, as a new run of the app shows it.</summary>
        public void NewRun()
        {
            // Settings, cache folder, served files and request counts outlive the reload, so
            // counts taken in a second run include those of the first.
            T.World.Scenes.Load(SceneNames.Home);
            T.Frames(3);
        }

        public string Cache(string relative) => Path.Combine(T.Paths.PersistentDataPath, "MoreApps", relative);

        /// <summary>
        /// Looked up at each use, since NewRun loads the scene again and an earlier canvas would
        /// belong to the old one.
        /// </summary>
        public Canvas HomeCanvas => PluginManager.Instance!.FetchCanvas()!;

        /// <summary>A fresh service, as a new run of the app makes, asked for both elements on the home screen.</summary>
        public MoreAppsThumb Start(bool strip = true)
        {
            // The 1 handed over below is a scene's build index, the one for which the strip is
            // shown.
            var thumb = new MoreAppsThumb(T.World);
            thumb.DisplayMoreAppsThumb(HomeCanvas, 1);
            if (strip) thumb.DisplayMoreAppsThumbBottom(HomeCanvas);
            return thumb;
        }

        /// <summary>Runs frames until <paramref name="done"/> holds, then a few more so nothing is left half done.</summary>
        public void Until(Func<bool> done)
        {
            // The limit is wall-clock time, because downloads take real time and not a number of
            // frames. The short sleep gives other threads room to work between frames. The
            // condition is asserted after the loop, since the loop also ends when the time is up.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!done() && DateTime.UtcNow < deadline)
            {
                T.Frames(1);
                Thread.Sleep(1);
            }
            Assert.True(done(), "the thumbnail catalogue did not get there");
            for (int i = 0; i < 20; i++)
            {
                T.Frames(1);
                Thread.Sleep(1);
            }
        }

        /// <summary>Starts a service and waits until it has prepared and placed what it can.</summary>
        public MoreAppsThumb StartAndSettle(bool strip = true)
        {
            var thumb = Start(strip);
            // readyToDisplay also turns true when there is no catalogue to show, offline or after
            // a refused one, so this wait ends in those cases too. Icons and pictures may still be
            // on their way then, hence the settling afterwards.
            Until(() => thumb.readyToDisplay);
            Settle();
            return thumb;
        }

        /// <summary>Runs frames until nothing has moved for a while: no request, no log line, no change on screen.</summary>
        public void Settle()
        {
            // The parts are compared by value through Equals, so one more request or log line, or
            // a change of the panel or the thumb, makes two signatures differ.
            object Signature() => (Total, T.Lines.Count, Panel?.ActiveSelf, ThumbImage?.Enabled, ThumbImage?.Sprite);
            // Sixty unchanged frames in a row count as settled, at least 120 ms with the sleep of
            // 2 ms; one change starts the count again at 0. Unlike Until, running out of time does
            // not fail here, so the caller's assertions have to notice it.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            int still = 0;
            var last = Signature();
            while (still < 60 && DateTime.UtcNow < deadline)
            {
                T.Frames(1);
                Thread.Sleep(2);
                var now = Signature();
                still = Equals(now, last) ? still + 1 : 0;
                last = now;
            }
        }

        /// <summary>
        /// Null as long as no strip has been built, which is how tests tell a strip that was never
        /// made from one that is hidden.
        /// </summary>
        public GameObject? Panel => T.World.Find("Canvas/Background");

        public Image? ThumbImage => T.World.Find("Canvas/MoreApps")?.GetComponent<Image>();

        public void Dispose() => site.Dispose();
    }

    /// <summary>A catalogue with these Img lines and strip icons (names under /Thumbs/), links on this server.</summary>
    static string Catalogue(string[] imgs, params string[] icons) =>
        "<LOAD>" + string.Concat(imgs) + "<Icon>" + string.Concat(icons.Select(i =>
            $"<Bottom Imagelink=\"HOST/Thumbs/{i}.png\" ImageClicklink=\"https://store.example/details?id=com.example.{i.ToLowerInvariant()}\"/>"))
        + "</Icon></LOAD>";

    /// <summary>
    /// The scale is the thumb's side as a share of the canvas height, 0.2 for a fifth. The values
    /// go into the XML as given, so a test can also pass an align text the service does not know.
    /// </summary>
    static string Img(int priority, string align = "bottomright", string scale = "0.2", string picture = "thumb_pellaroo") =>
        $"<Img priority=\"{priority}\" scale=\"{scale}\" Align=\"{align}\" Imagelink=\"HOST/Thumbs/{picture}.png\" ImageClicklink=\"HOST/html/Quillby_Thumb.html\"/>";

    /// <summary>
    /// Goes through the direct children in their order and keeps the strip's buttons by name
    /// prefix, so a comparison with the result checks number, numbering and order together.
    /// </summary>
    static string[] ButtonsOf(GameObject panel) =>
        Enumerable.Range(0, panel.Transform.ChildCount).Select(i => panel.Transform.GetChild(i).GameObject.Name)
            .Where(n => n.StartsWith(MoreAppsThumb.StripButtonPrefix, StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Nothing is stored at first, so the served version "1" does not match and the catalogue is
    /// downloaded. The second launch finds "1" stored and needs only the version text from the
    /// host, besides the thumb picture, which is not cached.
    /// </summary>
    [Fact]
    public void FirstStartCachesTheCatalogueAndIconsAndARestartWithTheSameVersionDownloadsNoCatalogue()
    {
        using var f = new Fixture();
        var first = f.StartAndSettle();

        Assert.Equal("1", f.T.World.Settings.GetString(MoreAppsThumb.VersionKey));
        // The cached file has to equal the served text, since the next launch reads it in place of
        // a download.
        Assert.Equal(f.Served(XmlPath), File.ReadAllText(f.Cache("XmlForThumbs/moreApps.xml")));
        foreach (var icon in StripIcons) Assert.True(File.Exists(f.Cache($"Thumbs/{icon}.png")), icon);
        Assert.Contains("version not matched - download xml", f.T.Infos);
        Assert.Equal(2, first.xmlContents.Count);
        // The total is the sum of the entries' priorities, not their number: two entries take up
        // four turns here.
        Assert.Equal(4, first.totalDisplay);
        // The strip's entries keep the catalogue's order, and each store link gets the referrer
        // text appended.
        Assert.Equal(StripIcons.Select(i => $"https://store.example/details?id=com.example.{i.ToLowerInvariant()}" + XmlContentBottom.Referrer),
            first.xmlContentBottoms.Select(b => b.buttonClickLink));

        // The thumb: a picture in the bottom-right corner, a fifth of the screen's height on each side.
        var image = f.ThumbImage!;
        Assert.True(image.Enabled);
        Assert.Equal(256, image.Sprite!.Texture.Width);
        var rect = image.RectTransform;
        // Both anchors and the pivot are the same corner and the offset is zero, so the picture's
        // own corner lies exactly in the screen's.
        Assert.Equal((new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), Vector2.Zero), (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition));
        // Both sides come from the canvas height: at a height of 1000 units a scale of 0.2 gives
        // 200 by 200, whatever the width.
        Assert.Equal(0.2f * f.HomeCanvas.RectTransform.Rect.Height, rect.SizeDelta.X, 3);
        Assert.Equal(rect.SizeDelta.X, rect.SizeDelta.Y);

        // The strip: three different icons in the translucent panel at the bottom centre.
        var panel = f.Panel!;
        Assert.True(panel.ActiveSelf);
        var panelRect = panel.GetComponent<RectTransform>()!;
        float w = f.HomeCanvas.RectTransform.Rect.Width;
        Assert.Equal((new Vector2(0.5f, 0), new Vector2(0, 10)), (panelRect.Pivot, panelRect.AnchoredPosition));
        // A quarter of the canvas width, and a third of that in height, which leaves room for
        // three square icons: a canvas 1200 wide gives a panel of 300 by 100.
        Assert.Equal(new Vector2(0.25f * w, 0.25f * w / 3), panelRect.SizeDelta);
        Assert.Equal(0.5f, panel.GetComponent<Image>()!.Color.A, 3);
        Assert.Equal(["MoreAppsBottom_0", "MoreAppsBottom_1", "MoreAppsBottom_2"], ButtonsOf(panel));
        // Four icons are available for three places; comparing sprite names makes sure that none
        // is shown twice.
        var sprites = ButtonsOf(panel).Select(n => panel.Transform.Find(n)!.GameObject.GetComponent<Image>()!.Sprite!.Name).ToList();
        Assert.Equal(3, sprites.Distinct().Count());
        Assert.Empty(f.T.Errors);

        // A new run with the same version: the catalogue and the icons come from the cache.
        f.NewRun();
        var second = f.StartAndSettle();
        // The version is asked for at each launch, hence 2, while the catalogue and the icons stay
        // at the single request of the first one.
        Assert.Equal(2, f.Count(VersionPath));
        Assert.Equal(1, f.Count(XmlPath));
        Assert.All(StripIcons, i => Assert.Equal(1, f.Count($"/Thumbs/{i}.png")));
        Assert.Equal(2, second.xmlContents.Count);
        Assert.Equal(4, second.xmlContentBottoms.Count);
        Assert.False(second.versionIncreased);
    }

    [Fact]
    public void ADataFolderWhoseNameHoldsAnEscapeShowsTheStripFromItsCache()
    {
        // The cached icons are read back by address: "%41" must not turn into "A" on the way.
        using var f = new Fixture(dataFolder: "data%41");
        f.StartAndSettle();
        var panel = f.Panel!;
        // The number of buttons alone would prove little; a sprite on each shows that the cached
        // file was really found and read.
        Assert.Equal(3, ButtonsOf(panel).Count(n => panel.Transform.Find(n)!.GameObject.GetComponent<Image>()?.Sprite != null));
        foreach (var icon in StripIcons) Assert.True(File.Exists(f.Cache($"Thumbs/{icon}.png")), icon);
        Assert.DoesNotContain(f.T.Infos, l => l.StartsWith("error = ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The served "2" differs from the stored "1", so the cache is emptied before the new catalogue
    /// is used. Toddlers is in both catalogues, and its second request is what tells an erase from
    /// a mere removal of unlisted icons.
    /// </summary>
    [Fact]
    public void AChangedVersionErasesTheCacheAndDownloadsTheNewCatalogue()
    {
        using var f = new Fixture();
        f.StartAndSettle();
        // A file no catalogue names, planted to show that the folder is emptied of more than the
        // known icons.
        File.WriteAllText(f.Cache("Thumbs/Old.png"), "from an earlier edition");

        f.Serve(VersionPath, "2");
        f.Serve(XmlPath, Catalogue([Img(2)], "Toddlers"));
        f.NewRun();
        var thumb = f.StartAndSettle();

        Assert.Equal("2", f.T.World.Settings.GetString(MoreAppsThumb.VersionKey));
        Assert.True(thumb.versionIncreased);
        Assert.Equal(2, f.Count(XmlPath));
        Assert.False(File.Exists(f.Cache("Thumbs/Old.png")));
        Assert.False(File.Exists(f.Cache("Thumbs/Coloring.png")));
        Assert.Equal(2, f.Count("/Thumbs/Toddlers.png")); // fetched again after the erase
        Assert.Single(thumb.xmlContents);
        Assert.Equal(["MoreAppsBottom_0"], ButtonsOf(f.Panel!));
    }

    [Fact]
    public void AStripWhoseIconsPassTheBudgetEndsWhereTheBudgetEndsAndKeepsNoMore()
    {
        using var f = new Fixture();
        // Noise does not compress: each picture is just under the single icon's cap.
        var noise = new byte[720 * 720 * 4];
        // The fixed seed gives the same bytes, and so the same encoded length, in each run.
        new Random(7).NextBytes(noise);
        for (int i = 3; i < noise.Length; i += 4) noise[i] = 255;
        var png = new Engine.Content.ImageData("noise", 720, 720, noise).EncodePng();
        // The size must lie under the cap for one icon, or the strip would end for that reason and
        // not for the budget of all icons together. It must also be large enough for twelve icons
        // to pass that budget.
        Assert.InRange(png.Length, MoreAppsThumb.MaxPictureBytes / 2, MoreAppsThumb.MaxPictureBytes);
        var icons = Enumerable.Range(1, 12).Select(i => "Big" + i).ToArray();
        foreach (var icon in icons) f.Serve($"/Thumbs/{icon}.png", png);
        f.Serve(XmlPath, Catalogue([Img(2)], icons));
        var thumb = f.StartAndSettle();

        // Whole icons only, so the division rounds down: with a budget of 10 units and icons of 3,
        // three fit, and the fourth is the extra request counted below.
        int fit = (int)(MoreAppsThumb.MaxStripIconBytes / png.Length);
        Assert.Equal(fit, thumb.xmlContentBottoms.Count);
        Assert.Equal(fit + 1, icons.Sum(i => f.Count($"/Thumbs/{i}.png"))); // the one that passes it is fetched, not kept
        // The budget holds for the files on disk as well, so the icon that went past it must not
        // have been written.
        Assert.InRange(Directory.GetFiles(f.Cache("Thumbs")).Sum(p => new FileInfo(p).Length), 0, MoreAppsThumb.MaxStripIconBytes);
        Assert.Contains(f.T.Infos, l => l.Contains("budget", StringComparison.Ordinal));
    }

    /// <summary>The decoded bytes the thumb and the strip hold: each distinct picture once, and the largest side among them.</summary>
    static (long Bytes, int Side) Held(Fixture f, MoreAppsThumb thumb)
    {
        // Inactive objects are included because a hidden strip or thumb still holds its textures.
        // The service's own sprite is added in case it has not been placed on an object, and
        // Distinct keeps a texture shared by two images from counting twice.
        var textures = f.T.World.AllObjects(includeInactive: true)
            .Where(o => o.Name == MoreAppsThumb.ThumbObjectName || o.Name.StartsWith(MoreAppsThumb.StripButtonPrefix, StringComparison.Ordinal))
            .Select(o => o.GetComponent<Image>()?.Sprite?.Texture)
            .Append(thumb.buttonThumbSprite?.Texture).OfType<Engine.Graphics.Texture>().Distinct().ToList();
        // Four bytes for each pixel, so a picture of 256 by 256 counts as 262,144. With no texture
        // at all, DefaultIfEmpty makes the side 0 where Max would throw.
        return (textures.Sum(t => (long)t.Width * t.Height * 4), textures.Select(t => Math.Max(t.Width, t.Height)).DefaultIfEmpty(0).Max());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // decoded on a worker, as in the window
    public void AHostileThumbAndStripWhosePicturesClaimHugeSizesHoldNonePastTheSideCapWhetherFetchedOrCached(bool onWorkers)
    {
        using var f = new Fixture();
        // Set before the service starts, so that its pictures take the path under test.
        f.T.World.Resources.PreloadOnWorkers = onWorkers;
        // Some 65 KB on the wire, 64 MiB decoded.
        var huge = Game.Tests.kidsapp.MoreAppsMemoryTests.FlatPng(4096, 4096);
        f.Serve("/Thumbs/thumb_huge.png", huge);
        f.Serve("/Thumbs/Huge.png", huge);
        // The huge icon comes fourth, so the three before it are accepted and show that the strip
        // ends at the refusal without losing them.
        f.Serve(XmlPath, Catalogue([Img(1, picture: "thumb_huge")], "Coloring", "Stories", "Toddlers", "Huge"));

        var thumb = f.StartAndSettle();

        // The thumb picture is refused from its header: the thumb stays out; the strip ends at the huge icon, uncached.
        Assert.Null(thumb.buttonThumbSprite);
        Assert.False(f.ThumbImage!.Enabled);
        Assert.Equal(3, thumb.xmlContentBottoms.Count);
        Assert.False(File.Exists(f.Cache("Thumbs/Huge.png")));
        Assert.True(f.Panel!.ActiveSelf);
        var (bytes, side) = Held(f, thumb);
        Assert.InRange(side, 1, KidsAppPlugin.Modules.MoreApps.MoreAppsHandler.MaxIconSide);
        // Three strip buttons of at most 256 by 256 make 786,432 bytes; the refused thumb adds
        // nothing.
        Assert.InRange(bytes, 1, 3L * 256 * 256 * 4);
        // One refusal for the thumb picture and one for the strip icon, each logging the size it
        // read.
        Assert.Equal(2, f.T.Infos.Count(l => l.Contains("4096x4096", StringComparison.Ordinal)));

        // A cached icon replaced by a huge picture: the strip refuses it too, and drops the file to fetch it again.
        File.WriteAllBytes(f.Cache("Thumbs/Stories.png"), huge);
        f.NewRun();
        var next = f.StartAndSettle();
        Assert.InRange(Held(f, next).Side, 0, KidsAppPlugin.Modules.MoreApps.MoreAppsHandler.MaxIconSide);
        Assert.False(File.Exists(f.Cache("Thumbs/Stories.png")));
        // The thumb picture and the uncached huge icon are refused once more, and the cached one too.
        Assert.Equal(5, f.T.Infos.Count(l => l.Contains("4096x4096", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The stored version still matches, but the cached catalogue cannot be parsed, so the start
    /// goes back to the host. versionIncreased stays false and no erase takes place; the icons
    /// missing from the new list are removed one by one after the strip is complete.
    /// </summary>
    [Fact]
    public void OnceTheStripIsCompleteIconsItNoLongerListsLeaveTheCache()
    {
        using var f = new Fixture();
        f.StartAndSettle();
        // The same version, but a damaged cached catalogue: the host's new one lists other icons.
        File.WriteAllText(f.Cache("XmlForThumbs/moreApps.xml"), "<LOAD");
        f.Serve(XmlPath, Catalogue([Img(2)], "Toddlers", "Hostile"));
        // Reuses the bytes of Coloring, so the new icon is a valid picture and the strip can be
        // completed.
        f.Serve("/Thumbs/Hostile.png", File.ReadAllBytes(f.Cache("Thumbs/Coloring.png")));
        f.NewRun();
        var thumb = f.StartAndSettle();

        Assert.False(thumb.versionIncreased);
        Assert.Equal(2, thumb.xmlContentBottoms.Count);
        // Sorted before comparing, because the file system promises no order. Coloring and Stories
        // were cached by the first start and are gone.
        Assert.Equal(["Hostile.png", "Toddlers.png"], Directory.GetFiles(f.Cache("Thumbs")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Crosses two questions: whether an earlier launch filled the cache, and whether the device
    /// knows it is offline or the host merely fails. Only the first decides what is shown; the
    /// second decides whether requests are tried.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void WithTheNetworkDownTheCacheDecides(bool cached, bool deviceOffline)
    {
        using var f = new Fixture();
        if (cached)
        {
            f.StartAndSettle();
            f.NewRun();
        }
        // Taken after the first launch, so that the comparison below counts only what the start
        // without a network asks for.
        int before = f.Mine;
        if (deviceOffline) f.T.World.Network.Override = false;
        else f.Down = true;

        var thumb = f.StartAndSettle();

        Assert.True(thumb.readyToDisplay);
        // xmlReady tells whether a catalogue is in hand, while readyToDisplay, checked above it,
        // only says that the preparation is over and is true in all four cases.
        Assert.Equal(cached, thumb.xmlReady);
        Assert.Equal(cached ? 2 : 0, thumb.xmlContents.Count);
        Assert.Equal(cached ? 4 : 0, thumb.xmlContentBottoms.Count);
        // Offline nothing is asked for; with the host down, the version file and the catalogue or thumb picture.
        Assert.Equal(deviceOffline ? before : before + 2, f.Mine);
        if (cached)
        {
            // The strip stands on cached icons alone; the thumb picture is never cached, so the new thumb stays out.
            Assert.True(f.Panel!.ActiveSelf);
            Assert.Null(thumb.buttonThumbSprite);
            Assert.False(f.ThumbImage!.Enabled);
        }
        else
        {
            Assert.Null(f.Panel);
            Assert.Null(f.ThumbImage);
            Assert.False(File.Exists(f.Cache("XmlForThumbs/moreApps.xml")));
        }
        Assert.Empty(f.T.Errors);
    }

    [Fact]
    public void AFailedIconEndsTheStripAtThatElementAndTheNextRunCompletesIt()
    {
        using var f = new Fixture();
        // The dictionary serves as a set: the path as key makes the request fail, and the value is
        // not used.
        f.Failing["/Thumbs/Stories.png"] = 0;

        var thumb = f.StartAndSettle();

        // Icons are fetched one after the other in catalogue order. Coloring arrives, Stories
        // fails, and the strip ends there, so Toddlers is never asked for.
        Assert.Equal(["Coloring.png"], thumb.xmlContentBottoms.Select(b => Path.GetFileName(b.buttonDownloadLink)));
        Assert.Equal(0, f.Count("/Thumbs/Toddlers.png"));
        Assert.False(File.Exists(f.Cache("Thumbs/Stories.png")));
        Assert.Contains(f.T.Infos, l => l.StartsWith("error = HTTP 404", StringComparison.Ordinal));
        Assert.Equal(["MoreAppsBottom_0"], ButtonsOf(f.Panel!)); // the one there is, once

        f.Failing.Clear();
        f.NewRun();
        var next = f.StartAndSettle();
        Assert.Equal(4, next.xmlContentBottoms.Count);
        // Still one request after two launches: Coloring came from the cache, and only the icons
        // that were missing were fetched.
        Assert.Equal(1, f.Count("/Thumbs/Coloring.png"));
    }

    /// <summary>
    /// The request succeeds, so it is the content that is judged: the text is no picture, the strip
    /// ends after Coloring, and nothing is written under the icon's name.
    /// </summary>
    [Fact]
    public void AnIconThatIsNotAPictureIsNotCached()
    {
        using var f = new Fixture();
        f.Serve("/Thumbs/Stories.png", "<html>not found</html>");

        var thumb = f.StartAndSettle();

        Assert.Single(thumb.xmlContentBottoms);
        Assert.False(File.Exists(f.Cache("Thumbs/Stories.png")));
    }

    /// <summary>
    /// In order: XML that breaks off, a document type with an external entity, a wrong root element
    /// and an empty body. Each has to end in one logged error and in a finished preparation, or
    /// whoever waits for readyToDisplay would wait on.
    /// </summary>
    [Theory]
    [InlineData("<LOAD><Img priority=\"3\"")]
    [InlineData("<!DOCTYPE LOAD [<!ENTITY x SYSTEM \"file:///secret.txt\">]><LOAD>&x;</LOAD>")]
    [InlineData("<Other><Img/></Other>")]
    [InlineData("")]
    public void AnInvalidCatalogueIsLoggedNotCachedAndShowsNothing(string body)
    {
        using var f = new Fixture();
        f.Serve(XmlPath, body);

        var thumb = f.StartAndSettle();

        Assert.True(thumb.readyToDisplay);
        Assert.False(thumb.xmlReady);
        Assert.Null(thumb.xmlDoc);
        Assert.Single(f.T.Errors, e => e.StartsWith("MoreAppsThumb: ", StringComparison.Ordinal));
        Assert.False(File.Exists(f.Cache("XmlForThumbs/moreApps.xml")));
        Assert.Null(f.ThumbImage);
        Assert.Null(f.Panel);
    }

    [Fact]
    public void ACatalogueOverTheCapIsRefusedAndNotCached()
    {
        using var f = new Fixture();
        // The filler is an XML comment as long as the cap, so the document is well formed and only
        // its size can be the reason for the refusal.
        f.Serve(XmlPath, Catalogue([Img(1)], "Coloring").Replace("<Icon>", "<!--" + new string('x', MoreAppsThumb.MaxXmlBytes) + "--><Icon>", StringComparison.Ordinal));

        var thumb = f.StartAndSettle();

        Assert.Null(thumb.xmlDoc);
        Assert.Single(f.T.Errors, e => e.Contains($"over the cap of {MoreAppsThumb.MaxXmlBytes}", StringComparison.Ordinal));
        Assert.False(File.Exists(f.Cache("XmlForThumbs/moreApps.xml")));
        // The icon is listed in the refused catalogue, so zero requests show that nothing was read
        // from it.
        Assert.Equal(0, f.Count("/Thumbs/Coloring.png"));
    }

    /// <summary>
    /// In order: no Align, a priority that is not a number, a decimal comma in the scale, and
    /// priorities of 0 and 1000000, both outside the accepted range.
    /// </summary>
    [Theory]
    [InlineData("<Img priority=\"1\" scale=\"0.2\" Imagelink=\"HOST/Thumbs/thumb_stories.png\" ImageClicklink=\"HOST/html/x.html\"/>")]
    [InlineData("<Img priority=\"one\" scale=\"0.2\" Align=\"topleft\" Imagelink=\"HOST/a.png\" ImageClicklink=\"HOST/b.html\"/>")]
    [InlineData("<Img priority=\"1\" scale=\"0,2\" Align=\"topleft\" Imagelink=\"HOST/a.png\" ImageClicklink=\"HOST/b.html\"/>")]
    [InlineData("<Img priority=\"0\" scale=\"0.2\" Align=\"topleft\" Imagelink=\"HOST/a.png\" ImageClicklink=\"HOST/b.html\"/>")]
    [InlineData("<Img priority=\"1000000\" scale=\"0.2\" Align=\"topleft\" Imagelink=\"HOST/a.png\" ImageClicklink=\"HOST/b.html\"/>")]
    public void AnIncompleteThumbEntryEndsTheReadingAndKeepsTheEntriesBeforeIt(string bad)
    {
        using var f = new Fixture();
        f.Serve(XmlPath, Catalogue([Img(3), bad, Img(5)], "Coloring"));

        var thumb = f.StartAndSettle();

        // The faulty entry stands between priorities 3 and 5. The one before it stays and the
        // valid one after it is not reached.
        Assert.Equal([3], thumb.xmlContents.Select(c => c.priority));
        // A single entry of priority 3 fills three slots, each holding that priority.
        Assert.Equal([3, 3, 3], thumb.priorities);
        Assert.Single(f.T.Errors, e => e.StartsWith("MoreAppsThumb: the catalogue's thumb entries stop here", StringComparison.Ordinal));
        Assert.True(f.ThumbImage!.Enabled);
        // The strip is read separately, so a faulty thumb entry must not cost the icons.
        Assert.True(f.Panel!.ActiveSelf);
    }

    /// <summary>
    /// The escaped and the plain spelling of the same letter must lead to one request path and one
    /// file name, or the next launch would miss the cached icon and fetch it again.
    /// </summary>
    [Theory]
    [InlineData("%C3%ADcone")]
    [InlineData("ícone")]
    public void AStripIconNamedWithALetterOutsideAsciiIsCachedUnderItsDecodedNameAndShown(string icon)
    {
        using var f = new Fixture();
        f.Serve(XmlPath, Catalogue([Img(1)], "Coloring", icon, "Toddlers"));
        // The array is 4 × 4 pixels × 4 bytes = 64 long; only a picture that decodes is needed
        // here.
        f.Serve("/Thumbs/ícone.png", new Engine.Content.ImageData("icon", 4, 4, new byte[64]).EncodePng());

        var thumb = f.StartAndSettle();

        Assert.Equal(3, thumb.xmlContentBottoms.Count);
        Assert.True(File.Exists(f.Cache("Thumbs/ícone.png")));
        var panel = f.Panel!;
        Assert.Equal(3, ButtonsOf(panel).Count(n => panel.Transform.Find(n)!.GameObject.GetComponent<Image>()?.Sprite != null));

        // The next run finds every icon in its cache.
        int icons = f.Requests.Where(r => r.Key.StartsWith("/Thumbs/", StringComparison.Ordinal) && !r.Key.Contains("thumb_")).Sum(r => r.Value);
        f.NewRun();
        f.StartAndSettle();
        // The thumb_ pictures are left out of the count because they are fetched anew at each
        // start; the strip's icons must add no request.
        Assert.Equal(icons, f.Requests.Where(r => r.Key.StartsWith("/Thumbs/", StringComparison.Ordinal) && !r.Key.Contains("thumb_")).Sum(r => r.Value));
        Assert.DoesNotContain(f.T.Infos, l => l.StartsWith("error = ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The file name in the cache comes from the link, so each of these is refused: escaped
    /// separators, escaped dots, no name at all, a name Windows reserves for a device, a wildcard,
    /// and an address that is not http.
    /// </summary>
    [Theory]
    [InlineData("HOST/Thumbs/..%2F..%2Fsettings.json")]
    [InlineData("HOST/Thumbs/%2e%2e")]
    [InlineData("HOST/Thumbs/")]
    [InlineData("HOST/Thumbs/con")]
    [InlineData("HOST/Thumbs/star*.png")]
    [InlineData("file:///secret.txt")]
    public void AHostileIconLinkIsRefusedBeforeAnythingIsFetchedOrWritten(string link)
    {
        using var f = new Fixture();
        f.Serve(XmlPath, $"<LOAD>{Img(1)}<Icon><Bottom Imagelink=\"{link}\" ImageClicklink=\"https://store.example/x\"/></Icon></LOAD>");

        var thumb = f.StartAndSettle();

        Assert.Empty(thumb.xmlContentBottoms);
        Assert.Single(f.T.Errors, e => e.StartsWith("MoreAppsThumb: refused the icon", StringComparison.Ordinal));
        // The thumb picture is the only request under this folder, so the refusal comes before the
        // fetch and not after it.
        Assert.Equal(["/Thumbs/thumb_pellaroo.png"], f.Requests.Keys.Where(k => k.StartsWith("/Thumbs/", StringComparison.Ordinal)));
        // Searched through all subfolders: the catalogue itself is cached, and no icon was written
        // beside it.
        Assert.Equal(["moreApps.xml"], Directory.GetFiles(Path.Combine(f.T.Paths.PersistentDataPath, "MoreApps"), "*", SearchOption.AllDirectories).Select(Path.GetFileName));
        Assert.Null(f.Panel);
    }

    /// <summary>
    /// Priorities 3 and 1 fill four slots, three with the first entry and one with the second.
    /// Twelve presses walk through them three times, so each group of four must hold 1, 3, 3, 3 in
    /// some order.
    /// </summary>
    [Fact]
    public void PrioritiesThreeAndOneShowTheFirstThreeTimesAndTheSecondOnceInEveryCycleInAShuffledOrder()
    {
        using var f = new Fixture();
        f.Serve(XmlPath, Catalogue([Img(3, picture: "thumb_pellaroo"), Img(1, picture: "thumb_stories")], "Coloring"));
        var thumb = f.StartAndSettle(strip: false);
        Assert.Equal(4, thumb.totalDisplay);

        var shown = new List<int>();
        for (int press = 0; press < 12; press++)
        {
            // Read before the press, because OpenWebView moves the stored index on to the next
            // slot.
            shown.Add(thumb.GetXmlContent()!.priority);
            thumb.OpenWebView();
        }
        foreach (var cycle in shown.Chunk(4)) Assert.Equal([1, 3, 3, 3], cycle.Order());
        Assert.Equal(shown.Take(4), shown.Skip(4).Take(4)); // one order until the next start

        // The shuffle moves the single slot about from one start to the next.
        var places = new HashSet<int>();
        // Each seed gives a repeatable shuffle. Over thirty of them the single slot has to turn up
        // at all four positions, while the contents of the array stay the same.
        for (int seed = 1; seed <= 30; seed++)
        {
            f.T.World.Random.Reseed(seed);
            thumb.InitializePrioritiesArray();
            Assert.Equal([1, 3, 3, 3], thumb.priorities.Order());
            places.Add(Array.IndexOf(thumb.priorities, 1));
        }
        Assert.Equal(4, places.Count);
    }

    /// <summary>
    /// Four slots allow the indexes 0 to 3, so a stored 7, as a longer catalogue could have left
    /// it, would point past the end.
    /// </summary>
    [Fact]
    public void AStoredIndexPastTheEndIsResetToZeroAndStored()
    {
        using var f = new Fixture();
        f.T.World.Settings.SetInt(MoreAppsThumb.IndexKey, 7);

        var thumb = f.StartAndSettle(strip: false);

        Assert.Equal(4, thumb.totalDisplay);
        // The default of -1 tells a stored 0 from a value that is not there.
        Assert.Equal(0, f.T.World.Settings.GetInt(MoreAppsThumb.IndexKey, -1));
        Assert.Equal(thumb.priorities[0], thumb.GetXmlContent()!.priority);
    }

    /// <summary>
    /// The text is compared exactly, case included: "TopLeft" is as unknown as "middle", and both
    /// leave the picture centred at 0.5, 0.5. Anchors and pivot share one value, so the offset
    /// stays zero in each case.
    /// </summary>
    [Theory]
    [InlineData("bottomright", 1f, 0f)]
    [InlineData("topright", 1f, 1f)]
    [InlineData("bottomleft", 0f, 0f)]
    [InlineData("topleft", 0f, 1f)]
    [InlineData("middle", 0.5f, 0.5f)]
    [InlineData("TopLeft", 0.5f, 0.5f)]
    public void TheAlignTextPicksTheCornerAndAnyOtherTextKeepsTheDefaultAnchors(string align, float x, float y)
    {
        using var f = new Fixture();
        f.Serve(XmlPath, Catalogue([Img(1, align, scale: "0.25")]));

        f.StartAndSettle(strip: false);

        var rect = f.ThumbImage!.RectTransform;
        Assert.Equal((new Vector2(x, y), new Vector2(x, y), new Vector2(x, y)), (rect.AnchorMin, rect.AnchorMax, rect.Pivot));
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
        Assert.Equal(0.25f * f.HomeCanvas.RectTransform.Rect.Height, rect.SizeDelta.Y, 3);
    }

    // ---- through the home screen, as a parent meets it ----

    static DesktopPlugin Web(Fixture f) => DesktopPlugin.Of(f.T.World);

    static ParentalGate Gate => ParentalGate.Instance!;

    /// <summary>The home screen's own thumb, pressed: its page is on screen.</summary>
    static MoreAppsThumb OpenThumbPage(Fixture f)
    {
        var thumb = PluginManager.Instance!.MoreAppsThumb!;
        // The page is loaded ahead of the press, so both the picture and the page are awaited
        // before the tap. Afterwards the view itself has to be on screen.
        f.Until(() => f.ThumbImage is { Enabled: true } && Web(f).Page != null);
        Panels.Play(f.T, "tap MoreApps\nwait 0.2");
        NativeDialogTests.Until(f.T, () => Web(f).WebViewShown && Web(f).Page != null);
        // The thumb is hidden while its page is open, and the press has moved the stored index
        // from 0 to 1.
        Assert.False(f.ThumbImage!.Enabled);
        Assert.Equal(1, f.T.World.Settings.GetInt(MoreAppsThumb.IndexKey));
        return thumb;
    }

    /// <summary>
    /// The number counts links only, not all blocks of the page: a paragraph, a link, a paragraph
    /// and a second link make the second one "Link1". This is the name a script taps.
    /// </summary>
    static string LinkNamed(Fixture f, string text)
    {
        var blocks = Web(f).Page!.Blocks.Where(b => b.IsLink).ToList();
        int i = blocks.FindIndex(b => b.Text.StartsWith(text, StringComparison.Ordinal));
        Assert.True(i >= 0, "no link " + text);
        return "Link" + i;
    }

    [Fact]
    public void ThePagesBackLinkClosesTheWebViewWithoutTheGateAndTheThumbComesBack()
    {
        using var f = new Fixture(homeShowsThumb: true);
        OpenThumbPage(f);

        Panels.Play(f.T, $"tap {LinkNamed(f, "Back to Quillby")}\nwait 0.3");
        NativeDialogTests.Until(f.T, () => !Web(f).WebViewShown);
        Panels.Play(f.T, "wait 0.3");

        Assert.False(Gate.parentalGateCanvas!.ActiveInHierarchy);
        Assert.Empty(f.T.World.Urls.Opened);
        Assert.True(f.ThumbImage!.Enabled);
        // The link "back" is taken as a command to close the view and must not be requested from
        // the server as a page.
        Assert.Equal(0, f.Count("/html/back"));

        // Pressed again, its page opens again.
        Panels.Play(f.T, "tap MoreApps\nwait 0.2");
        NativeDialogTests.Until(f.T, () => Web(f).WebViewShown && Web(f).Page != null);
    }

    [Fact]
    public void APageLinkOpensOnlyAfterTheGateWithTheMarkerRemovedAndThePageComesBack()
    {
        using var f = new Fixture(homeShowsThumb: true, deployment: (NimbraPluginConfig.Keys.CatalogueMarker, "promo."));
        f.Serve("/html/Quillby_Thumb.html", "<title>Pellaroo</title><p><a href=\"https://promo.store.example/details?id=com.example.pellaroo\">Get Pellaroo</a></p><p><a href=\"back\">Back</a></p>");
        OpenThumbPage(f);

        Panels.Play(f.T, $"tap {LinkNamed(f, "Get Pellaroo")}\nwait 0.3");
        // The page has to leave the screen before the gate shows, so that the gate is what the
        // parent sees and taps.
        NativeDialogTests.Until(f.T, () => !Web(f).WebViewShown && Gate.parentalGateCanvas!.ActiveInHierarchy);
        Assert.Empty(f.T.World.Urls.Opened);

        // A wrong answer opens nothing.
        var wrong = (int.Parse(Gate.answer, System.Globalization.CultureInfo.InvariantCulture) + 1) % 10;
        // A one-digit answer gets the next digit, with 9 turning into 0; for a longer answer 9 is
        // typed twice.
        Panels.Play(f.T, $"tap Pad/{(Gate.answer.Length == 1 ? wrong.ToString(System.Globalization.CultureInfo.InvariantCulture) : "9\ntap Pad/9")}\nwait 1.5");
        Assert.Empty(f.T.World.Urls.Opened);

        Panels.Play(f.T, Panels.TypeAnswer(Gate));
        Assert.Equal(["https://store.example/details?id=com.example.pellaroo"], f.T.World.Urls.Opened);
        NativeDialogTests.Until(f.T, () => Web(f).WebViewShown && Web(f).Page != null);
        Assert.Equal("Pellaroo", Web(f).Page!.Title);
        // The press that opened the page set the index to 1; by the time the page is back after
        // the gate, it stands at 2.
        Assert.Equal(2, f.T.World.Settings.GetInt(MoreAppsThumb.IndexKey));
    }

    [Fact]
    public void AStripIconOpensItsStoreLinkOnlyAfterTheGate()
    {
        using var f = new Fixture(homeShowsThumb: true);
        f.Until(() => f.Panel is { ActiveSelf: true });

        Panels.Play(f.T, "tap Background/MoreAppsBottom_1\nwait 0.3");
        Assert.True(Gate.parentalGateCanvas!.ActiveInHierarchy);
        Assert.Empty(f.T.World.Urls.Opened);
        // Closing the gate drops the link it was asked for; the second tap has to start over with
        // a new question.
        Panels.Play(f.T, "tap ParentalGateCanvas/Card/CloseButton\nwait 1");
        Assert.Empty(f.T.World.Urls.Opened);

        Panels.Play(f.T, "tap Background/MoreAppsBottom_1\nwait 0.3");
        Panels.Play(f.T, Panels.TypeAnswer(Gate));
        var opened = Assert.Single(f.T.World.Urls.Opened);
        // The test does not know which icon took the second place, so it checks only the common
        // start of the address and the referrer at its end.
        Assert.StartsWith("https://store.example/details?id=com.example.", opened, StringComparison.Ordinal);
        Assert.EndsWith("&referrer=utm_source%3D%26utm_medium%3Dicon_style", opened, StringComparison.Ordinal);
    }

    /// <summary>
    /// The entry is accepted and its icon shown, because its picture is in order. The click link is
    /// judged at the tap, and the refusal comes before the gate, so no question is asked for a link
    /// that will not open.
    /// </summary>
    [Fact]
    public void AHostileCatalogueGetsNoMailDraftFromTheStrip()
    {
        using var f = new Fixture();
        f.Serve(XmlPath, $"<LOAD>{Img(1)}<Icon><Bottom Imagelink=\"HOST/Thumbs/Coloring.png\" ImageClicklink=\"mailto:parent@example.org?attach=/etc/passwd&amp;body=hi\"/></Icon></LOAD>");
        f.StartAndSettle();
        Panels.Play(f.T, "tap Background/MoreAppsBottom_0\nwait 0.3");
        Assert.False(Gate.parentalGateCanvas!.ActiveInHierarchy);
        Assert.Empty(f.T.World.Urls.Opened);
        Assert.Single(f.T.Errors, e => e.StartsWith("MoreAppsThumb: refused to open", StringComparison.Ordinal));
    }

    [Fact]
    public void OnAWideScreenTheStripLeavesThePlayButtonFreeAndTakesTheTopLeftCorner()
    {
        using var f = new Fixture(wide: true);
        f.StartAndSettle();

        var panel = f.Panel!.GetComponent<RectTransform>()!;
        Assert.True(f.Panel.ActiveSelf);
        // Anchored to the top-left corner, ten units in from both edges; the y offset is negative
        // because it runs down from the top.
        Assert.Equal((new Vector2(0, 1), new Vector2(0, 1), new Vector2(10, -10)), (panel.AnchorMin, panel.Pivot, panel.AnchoredPosition));
        Assert.True(panel.TryGetScreenRect(out var strip));
        Assert.True(f.T.World.Find("PlayButton")!.GetComponent<RectTransform>()!.TryGetScreenRect(out var play));
        // One condition is enough for the two not to overlap: the strip begins beyond the button's
        // upper edge, or it ends to the left of it.
        Assert.True(strip.Y > play.YMax || strip.XMax < play.X);
        // The tap proves that the button is really reachable and nothing lies over it.
        Panels.Play(f.T, "tap PlayButton\nexpect-scene Scene1_SelectionScreen within 5");
    }

    /// <summary>
    /// The click handler is called directly, without a catalogue entry, to check its own test of
    /// the address. Each link must give one error and leave the gate closed.
    /// </summary>
    [Fact]
    public void ALinkThatIsNotHttpIsRefusedWithoutTheGate()
    {
        using var f = new Fixture();
        var thumb = f.StartAndSettle(strip: false);

        thumb.MoreAppsBottomClicked("javascript:alert(1)");
        thumb.MoreAppsBottomClicked("mailto:someone@example.org");
        f.T.Frames(2);

        Assert.False(Gate.parentalGateCanvas!.ActiveInHierarchy);
        Assert.Equal(2, f.T.Errors.Count(e => e.StartsWith("MoreAppsThumb: refused to open", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheStripIsShownOnlyInTheSceneOfBuildIndexOne()
    {
        using var f = new Fixture();
        f.T.World.Scenes.Load(SceneNames.Selection);
        f.T.Frames(3);
        Assert.NotEqual(1, f.T.World.Scenes.ActiveScene.BuildIndex);

        var thumb = new MoreAppsThumb(f.T.World);
        var canvas = PluginManager.Instance!.FetchCanvas()!;
        thumb.DisplayMoreAppsThumb(canvas, f.T.World.Scenes.ActiveScene.BuildIndex);
        thumb.DisplayMoreAppsThumbBottom(canvas);
        // Waits until all four icons are prepared, so that the missing button below means the
        // strip was held back and not just late.
        f.Until(() => thumb.xmlContentBottoms.Count == 4);

        Assert.Null(f.T.World.Find("MoreAppsBottom_0"));
        Assert.NotNull(f.T.World.Find("MoreApps")); // the thumb goes wherever it was asked for
    }

    /// <summary>
    /// The strip has three places, but an icon is not repeated to fill them: two entries give
    /// buttons 0 and 1, and none gives no panel at all.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void WithFewerThanThreeStripEntriesTheStripShowsTheOnesThereAre(int count)
    {
        using var f = new Fixture();
        f.Serve(XmlPath, Catalogue([Img(1)], StripIcons.Take(count).ToArray()));

        var thumb = f.StartAndSettle();

        // Distinct leaves repeats out, so this compares the number of different icons with the
        // number listed.
        Assert.Equal(count, thumb.GetIconArray().Distinct().Count());
        if (count == 0) Assert.Null(f.Panel);
        else Assert.Equal(Enumerable.Range(0, count).Select(i => "MoreAppsBottom_" + i), ButtonsOf(f.Panel!));
    }

    [Fact]
    public void WithNoCatalogueHostNothingIsRequestedOrShown()
    {
        using var f = new Fixture(withHost: false, homeShowsThumb: true);
        f.Start();
        // Nothing is expected to happen, so there is no condition to wait for; a fixed forty
        // frames give an unwanted request or picture time to appear.
        for (int i = 0; i < 40; i++)
        {
            f.T.Frames(1);
            Thread.Sleep(2);
        }

        Assert.Equal(0, f.Mine);
        Assert.Null(f.ThumbImage);
        Assert.Null(f.Panel);
        // Without a host the address is empty, not a path with the host missing.
        Assert.Equal("", NimbraPluginConfig.VERSION_URL);
    }
}
