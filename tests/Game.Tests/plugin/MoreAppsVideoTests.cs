/*
 * Exercises the MoreAppsVideo element from catalogue request to store link, against a web server
 * on this machine. Each test makes its own Fixture, changes the served catalogue, the network
 * state or the random seed where needed, and then creates the element, since the element reads
 * these at or soon after creation. Settled runs frames until the element logs a line about its
 * catalogue, after which the test checks its name, picture, video and recorded links. Most taps go
 * straight to the click handler; the selection screen test sends one through a player script
 * instead. AsBuilt is the shared check for an element that got nothing to show.
 */
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Input;
using Engine.Scripting;
using Engine.UI;
using Engine.Video;
using NimbraPlugin;
using NimbraPlugin.MoreApps;
using Quillby;
using Quillby.Scenes;
using TestSupport;
using Quillby.UI;

namespace Game.Tests.plugin;

public class MoreAppsVideoTests
{
    /// <summary>
    /// Tests replace the answer at this path to feed the element, and count its requests to see
    /// that each element asks for itself.
    /// </summary>
    const string CataloguePath = "/VideoMoreapps/xmlForVideos/Quillby_Android.xml";
    /// <summary>
    /// Already holds a query, so the referrer is joined to it with an ampersand and not a question
    /// mark.
    /// </summary>
    const string Pellaroo = "https://store.example/details?id=com.example.pellaroo";

    /// <summary>The sample catalogue set on 127.0.0.1, with the network reported up and the element's own helpers.</summary>
    sealed class Fixture : IDisposable
    {
        readonly Game.Tests.kidsapp.CatalogueFixture site;

        public Fixture(bool withHost = true, int width = 1920, int height = 1080)
        {
            site = new Game.Tests.kidsapp.CatalogueFixture(withHost, new HeadlessBackend(width, height));
            // Forced on before any element exists, because the element looks at the network when
            // it is created. A test for the offline case must set it to false before calling
            // Create.
            T.World.Network.Override = true;
        }

        public TestWorld T => site.T;

        public string Url => site.Url;

        public int Total => site.Total;

        public int Count(string path) => site.Count(path);

        public bool Down { get => site.Down; set => site.Down = value; }

        /// <summary>
        /// Call it before Settled or Create: an element asks for its catalogue once, so a later
        /// change would not reach it.
        /// </summary>
        public void Serve(string path, string text) => site.Serve(path, text);

        /// <summary>A new element on a canvas of its own, as a scene load places it.</summary>
        public MoreAppsVideo Create()
        {
            // A separate canvas for each element lets one test create several without them sharing
            // a parent.
            var canvas = ScreenKit.Canvas(T.World, "Canvas");
            return MoreAppsVideo.Create(T.World, canvas.Transform);
        }

        /// <summary>Runs frames, in real time too since the server answers on other threads, until <paramref name="done"/> holds.</summary>
        public void Until(Func<bool> done, string what)
        {
            site.RunUntil(done, what);
            // Three further frames let the element act on what has just become true before the
            // test looks at it.
            T.Frames(3);
        }

        /// <summary>
        /// Searches information and error lines alike, so a caller that cares about the level must
        /// check Errors itself.
        /// </summary>
        public bool Logged(string text) => T.Infos.Concat(T.Errors).Any(l => l.Contains(text, StringComparison.Ordinal));

        /// <summary>A new element, run until its catalogue request has ended one way or the other.</summary>
        public MoreAppsVideo Settled()
        {
            // Counted before Create, so a line written during creation still counts as new. The
            // comparison is with this number and not with zero, because earlier elements in the
            // same world have left their own lines.
            int before = Lines();
            var element = Create();
            Until(() => Lines() > before, "the element did not finish with its catalogue");
            return element;

            int Lines() => T.Infos.Concat(T.Errors).Count(l => l.StartsWith("MoreAppsVideo:", StringComparison.Ordinal));
        }

        public void Dispose() => site.Dispose();
    }

    /// <summary>
    /// Each argument is the raw attribute text of one Link and is not escaped, so callers supply
    /// the quotes and any XML escapes. No arguments give a LOAD root with no entries.
    /// </summary>
    static string Catalogue(params string[] links) =>
        "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<LOAD>\n" + string.Concat(links.Select(l => "  <Link " + l + " />\n")) + "</LOAD>\n";

    /// <summary>
    /// Calls the handler directly, with no raycast. A card that lets taps through still receives
    /// this one, so a test that finds nothing opened has tested the handler's own decision.
    /// </summary>
    static void Tap(MoreAppsVideo element) => element.OnPointerClick(new PointerEventData());

    /// <summary>
    /// Inactive objects are searched too, so the card is found even when its object is switched
    /// off.
    /// </summary>
    static CanvasGroup Card(MoreAppsVideo element) => element.GameObject.GetComponentInChildren<CanvasGroup>(includeInactive: true)!;

    /// <summary>
    /// The element as <see cref="MoreAppsVideo.Create"/> built it: every child there, no name, no video, the picture
    /// clear and so the card unseen and letting taps through.
    /// </summary>
    static void AsBuilt(MoreAppsVideo element)
    {
        for (int i = 0; i < element.Transform.ChildCount; i++) Assert.True(element.Transform.GetChild(i).GameObject.ActiveSelf);
        Assert.Equal("", element.GameText!.Value);
        Assert.Equal(0, element.ImageObj!.Color.A);
        Assert.Equal(0, Card(element).Alpha);
        Assert.False(Card(element).BlocksRaycasts);
        Assert.Null(element.ImageObj.Texture);
        Assert.Null(element.Screen!.Url);
        // -1 means no entry was picked; 0 would already be the first entry of URL.
        Assert.Equal(-1, element.CurrentPlaying);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(123)]
    public void A_catalogue_with_one_entry_always_shows_that_entry(int seed)
    {
        using var f = new Fixture();
        f.Serve(CataloguePath, Catalogue($"AppName=\"Pellaroo\" VideoLink=\"{f.Url}/VideoMoreapps/Pellaroo.mp4\" AppLink=\"{Pellaroo}\""));
        // Reseeded before the element is created, so its pick is drawn from this seed. With one
        // entry the index must be 0 whatever the seed.
        f.T.World.Random.Reseed(seed);
        var element = f.Settled();
        Assert.True(element.InternetON);
        Assert.Equal(0, element.CurrentPlaying);
        Assert.Equal("Pellaroo", element.GameText!.Value);
        Assert.Equal(f.Url + "/VideoMoreapps/Pellaroo.mp4", element.Screen!.Url);
    }

    [Fact]
    public void The_sample_catalogue_is_read_in_order_and_each_new_element_picks_an_entry_of_it()
    {
        using var f = new Fixture();
        var picked = new HashSet<int>();
        for (int i = 0; i < 12; i++)
        {
            var element = f.Settled();
            Assert.Equal(["Pellaroo", "Stories", "Coloring"], element.URL.Select(u => u.AppName));
            Assert.NotNull(element.xmlDoc);
            var entry = element.URL[element.CurrentPlaying];
            Assert.Equal(entry.AppName, element.GameText!.Value);
            Assert.Equal(entry.Video, element.Screen!.Url);
            picked.Add(element.CurrentPlaying);
            // Removed at once, so the next round starts without the previous element in the world.
            f.T.World.DestroyImmediate(element.GameObject);
        }
        // The set drops repeats, so twelve picks must have hit each of the three indexes at least
        // once.
        Assert.Equal([0, 1, 2], picked.Order());
        // Twelve elements make twelve requests: the catalogue is not kept from one element to the
        // next.
        Assert.Equal(12, f.Count(CataloguePath));
    }

    [Fact]
    public void A_long_name_is_made_smaller_to_stay_on_the_card()
    {
        using var f = new Fixture();
        f.Serve(CataloguePath, Catalogue($"AppName=\"Pellaroo's Big Book of Colours\" VideoLink=\"{f.Url}/VideoMoreapps/Pellaroo.mp4\""));
        var name = f.Settled().GameText!;
        Assert.Equal("Pellaroo's Big Book of Colours", name.Value);
        // The lower bound rules out a name with no width, which would pass an upper limit alone.
        // The upper bound is the card's width less the inset on both sides.
        Assert.InRange(name.PreferredWidth, 1, MoreAppsVideo.Width - 2 * MoreAppsVideo.Inset);
    }

    [Fact]
    public void A_missing_attribute_reads_as_empty_text()
    {
        using var f = new Fixture();
        // Leaves out both AppName and AppLink. Both must read as empty strings, and the empty link
        // must make the tap open nothing.
        f.Serve(CataloguePath, Catalogue($"VideoLink=\"{f.Url}/VideoMoreapps/Stories.mp4\""));
        var element = f.Settled();
        var entry = Assert.Single(element.URL);
        Assert.Equal(("", f.Url + "/VideoMoreapps/Stories.mp4", ""), (entry.AppName, entry.Video, entry.AppLink));
        Tap(element);
        Assert.Empty(f.T.World.Urls.Opened);
    }

    [Fact]
    public void Without_network_at_creation_every_child_is_hidden_nothing_is_requested_and_a_tap_opens_nothing()
    {
        using var f = new Fixture();
        f.T.World.Network.Override = false;
        var element = f.Create();
        f.T.Frames(3);
        f.T.World.Network.Override = true; // coming back later changes nothing for this element
        for (int i = 0; i < 30; i++)
        {
            f.T.Frames(1);
            // The server answers on other threads, so the frames are spread over at least 60 ms of
            // real time; a stray request would have a chance to be counted.
            Thread.Sleep(2);
        }
        Assert.False(element.InternetON);
        // Fixes the number of children, so that the loop below cannot pass by having nothing to
        // check.
        Assert.Equal(2, element.Transform.ChildCount);
        for (int i = 0; i < element.Transform.ChildCount; i++) Assert.False(element.Transform.GetChild(i).GameObject.ActiveSelf);
        Assert.Equal(0, f.Total);
        Tap(element);
        Assert.Empty(f.T.World.Urls.Opened);
    }

    [Fact]
    public void With_no_catalogue_host_nothing_is_requested_and_the_element_stays_as_built()
    {
        using var f = new Fixture(withHost: false);
        var element = f.Create();
        for (int i = 0; i < 30; i++)
        {
            f.T.Frames(1);
            Thread.Sleep(2);
        }
        // The network is up, so this is not the offline case: the children stay active and the
        // card is merely transparent.
        Assert.True(element.InternetON);
        AsBuilt(element);
        Assert.Equal(0, f.Total);
        Assert.Empty(f.T.Errors);
        Tap(element);
        Assert.Empty(f.T.World.Urls.Opened);
    }

    /// <summary>
    /// Each row holds a label for failure messages, the body to serve (null means the host is down)
    /// and text the log line must contain. The entity in the definition row expands to only 60
    /// characters, so that row tests the refusal of definitions and not of size. The last row is
    /// well formed, with 2000 entries of 65 characters or about 130,000 in all, and must end with
    /// the same message as an unreachable host.
    /// </summary>
    public static TheoryData<string, string?, string> BadCatalogues => new()
    {
        { "the host is down", null, "no video catalogue" },
        { "an empty answer", "", "not valid XML" },
        { "cut off", "<LOAD><Link AppName=\"Pellaroo\"", "not valid XML" },
        { "no entries", "<LOAD><Other AppName=\"Pellaroo\" /></LOAD>", "has no entries" },
        { "entries under another root", "<SAVE><Link AppName=\"Pellaroo\" /></SAVE>", "has no entries" },
        {
            "a document type definition",
            "<?xml version=\"1.0\"?><!DOCTYPE LOAD [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;\">]><LOAD><Link AppName=\"&b;\" /></LOAD>",
            "not valid XML"
        },
        { "over the size cap", Catalogue(Enumerable.Repeat("AppName=\"Pellaroo\" VideoLink=\"http://127.0.0.1/v.mp4\"", 2000).ToArray()), "no video catalogue" },
    };

    [Theory]
    [MemberData(nameof(BadCatalogues))]
    public void A_failed_empty_or_malformed_catalogue_leaves_the_element_as_built_with_one_line_and_a_tap_does_nothing(
        string why, string? body, string line)
    {
        using var f = new Fixture();
        if (body == null) f.Down = true;
        else f.Serve(CataloguePath, body);
        var element = f.Settled();
        // Extra frames give a second log line or a late change to the element time to appear
        // before the checks.
        for (int i = 0; i < 30; i++) f.T.Frames(1);
        Assert.True(element.InternetON, why);
        AsBuilt(element);
        Assert.Single(f.T.Infos.Concat(f.T.Errors), l => l.StartsWith("MoreAppsVideo:", StringComparison.Ordinal));
        Assert.True(f.Logged(line), why);
        Tap(element);
        Assert.Empty(f.T.World.Urls.Opened);
    }

    [Fact]
    public void A_tap_opens_the_store_link_with_the_referrer_at_once_with_no_gate()
    {
        using var f = new Fixture();
        f.Serve(CataloguePath, Catalogue($"AppName=\"Pellaroo\" VideoLink=\"{f.Url}/VideoMoreapps/Pellaroo.mp4\" AppLink=\"{Pellaroo}\""));
        var element = f.Settled();
        Tap(element);
        // The referrer is spelled out here, so a change to the constant fails this test. Its inner
        // = and & are percent-encoded, which keeps the whole campaign text a single query value.
        Assert.Equal(
            [Pellaroo + "&referrer=utm_source%3Dquillby%26utm_medium%3Dsmallvideomoreapps%26utm_campaign%3Dhomescreen-july20"],
            f.T.World.Urls.Opened);
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///store/page.html")]
    [InlineData("mailto:someone@example.org")]
    [InlineData("mailto:parent@example.org?attach=/etc/passwd")]
    [InlineData("store.example/details?id=com.example.pellaroo")]
    public void A_store_link_that_is_not_http_or_https_is_refused_with_a_line(string link)
    {
        using var f = new Fixture();
        f.Serve(CataloguePath, Catalogue($"AppName=\"Pellaroo\" VideoLink=\"{f.Url}/VideoMoreapps/Pellaroo.mp4\" AppLink=\"{link}\""));
        var element = f.Settled();
        Tap(element);
        Assert.Empty(f.T.World.Urls.Opened);
        // The refusal must be an error line that also names the link, so the bad catalogue entry
        // can be traced.
        Assert.Contains(f.T.Errors, l => l.Contains("refused to open", StringComparison.Ordinal) && l.Contains(link, StringComparison.Ordinal));
    }

    [Fact]
    public void The_video_is_prepared_and_then_plays_into_the_picture()
    {
        using var f = new Fixture();
        // Both settings are made before the element is created, so they hold from its first video
        // frame; the pixel check below needs real decoded pictures.
        VideoSettings.Of(f.T.World).DecodeFrames = true;
        VideoSettings.Of(f.T.World).WaitForFrames = true;
        var element = f.Settled();
        var picture = element.ImageObj!;
        f.Until(() => element.Screen!.IsPrepared, "the video was not prepared");
        f.Until(() => element.Screen!.ShownFrame >= 0, "no frame reached the picture");
        var screen = element.Screen!;
        Assert.True(screen.IsPlaying);
        Assert.Equal(Color.White, picture.Color);
        Assert.Same(element.vidTexture, picture.Texture);
        // The player draws into the same texture the picture shows, so frames reach the screen
        // without a copy step in between.
        Assert.Same(element.vidTexture, screen.TargetTexture);
        Assert.Equal((480, 270), (element.vidTexture.Width, element.vidTexture.Height));
        Assert.Contains(element.vidTexture.Image.Pixels, b => b != 0);
        f.Until(() => Card(element).Alpha == 1, "the card did not fade in");
        Assert.True(Card(element).BlocksRaycasts);
        // A player restarted on each frame would keep reporting the same position, so the number
        // must have moved after 30 frames.
        int frame = screen.Frame;
        for (int i = 0; i < 30; i++) f.T.Frames(1);
        Assert.NotEqual(frame, screen.Frame); // still running, not restarted each frame
        Assert.Empty(f.T.Errors);
    }

    [Theory]
    [InlineData("/VideoMoreapps/Missing.mp4", "cannot be played")]
    [InlineData("file:///promo/Pellaroo.mp4", "refused to play")]
    [InlineData("Pellaroo.mp4", "refused to play")]
    public void A_video_that_cannot_be_had_leaves_the_picture_as_built(string video, string line)
    {
        using var f = new Fixture();
        // A leading slash marks a path on the test server and gets its address in front; the other
        // values go into the catalogue unchanged.
        var address = video.StartsWith('/') ? f.Url + video : video;
        f.Serve(CataloguePath, Catalogue($"AppName=\"Pellaroo\" VideoLink=\"{address}\" AppLink=\"{Pellaroo}\""));
        var element = f.Settled();
        f.Until(() => f.T.Errors.Any(), "no error line");
        // Sixty more frames would let an error repeated on each frame show up as more than one
        // line.
        for (int i = 0; i < 60; i++) f.T.Frames(1);
        Assert.Equal("Pellaroo", element.GameText!.Value);
        Assert.Equal(0, element.ImageObj!.Color.A);
        Assert.Equal(0, Card(element).Alpha);
        Assert.False(element.Screen!.IsPlaying);
        var error = Assert.Single(f.T.Errors); // once, not every frame
        Assert.Contains(line, error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(2400, 1080)]
    [InlineData(2048, 1536)]
    [InlineData(1280, 800)]
    public void On_the_selection_screen_the_card_is_tapped_open_and_covers_no_other_button_or_card(int width, int height)
    {
        using var f = new Fixture(width: width, height: height);
        f.Serve(CataloguePath, Catalogue($"AppName=\"Pellaroo\" VideoLink=\"{f.Url}/VideoMoreapps/Pellaroo.mp4\" AppLink=\"{Pellaroo}\""));
        // Set before the scene loads, so that the small cards are there to be compared with the
        // video card.
        for (int n = 1; n <= 4; n++) f.T.World.Deployment.Override("promoted.app." + n, "com.example.app" + n); // all four small cards
        f.T.World.Scenes.Load(SceneNames.Selection);
        f.Until(() => f.Logged("MoreAppsVideo: showing Pellaroo"), "the card shows no app");
        var element = Find(f.T.World, "MoreAppsVideo").GameObject.GetComponent<MoreAppsVideo>()!;
        f.Until(() => element.Screen!.IsPrepared, "the video was not prepared");
        // This tap names the card by its path in the scene, and the script fails the test with its
        // own message if it cannot run to the end.
        var player = ScriptPlayer.Start(f.T.World, ScriptParser.Parse("wait 5\ntap MoreAppsVideo/Card\nframes 2", "video"), "video");
        Assert.True(player.RunToEnd(), player.Failure);
        Assert.Equal([Pellaroo + MoreAppsVideo.Referrer], f.T.World.Urls.Opened);

        var card = Find(f.T.World, "MoreAppsVideo");
        Assert.True(card.TryGetScreenRect(out var own));
        // The lower bound is 30% of a 360 unit card scaled from a 1920 wide layout: 135 at a width
        // of 2400, and 72 at 1280.
        Assert.InRange(own.Width, 0.3f * width / 1920 * 360, width); // shrunk, not gone
        // Three named buttons plus each direct child of Content, so cards added there later are
        // checked as well.
        var others = new[] { "HomeButton", "SettingsButton", "MoreApps" }.Select(n => Find(f.T.World, n))
            .Concat(Children(Find(f.T.World, "Content").GameObject).Select(c => c.GetComponent<RectTransform>()!));
        foreach (var other in others)
        {
            Assert.True(other.TryGetScreenRect(out var r));
            Assert.False(Overlap(own, r), $"the card covers {other.GameObject.Name} at {width}x{height}");
        }
        Assert.True(own.X >= 0 && own.Y >= 0, "the card is off the screen");
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: spans 0 to 10 and
    /// 10 to 20 fail the test 10 &lt; 10.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    static IEnumerable<GameObject> Children(GameObject g) => Enumerable.Range(0, g.Transform.ChildCount).Select(i => g.Transform.GetChild(i).GameObject);

    /// <summary>
    /// Takes the first active object of that name, parents before their children, and skips hidden
    /// ones. First throws when there is none, so a missing object ends the test here.
    /// </summary>
    static RectTransform Find(World world, string name) =>
        world.Scenes.ActiveScene.GetRootGameObjects().SelectMany(Descendants).First(g => g.Name == name && g.ActiveInHierarchy).GetComponent<RectTransform>()!;

    /// <summary>
    /// Yields the object itself and then each child's whole subtree, inactive ones included;
    /// callers filter on activity.
    /// </summary>
    static IEnumerable<GameObject> Descendants(GameObject g) => new[] { g }.Concat(Children(g).SelectMany(Descendants));
}
