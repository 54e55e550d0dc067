/*
 * Plays through the places where other apps are promoted: the home strip with its parental gate,
 * the scroll views that drift by themselves, and the selection screen's cards and popups. Strip
 * tests take their catalogue from a CatalogueFixture and enter through scene 0; the others build a
 * bare GameWorld and add only what they need. Deployment overrides go in before the scene is
 * loaded, because its cards depend on them. Opened addresses are read from the world's Urls, and
 * refusals from its error list.
 */
using System.Numerics;
using Engine.Scripting;
using Engine.UI;
using KidsAppPlugin.Modules.MoreApps;
using NimbraPlugin;
using Quillby.Scenes;
using TestSupport;

namespace Game.Tests.kidsapp;

using Fixture = CatalogueFixture;

/// <summary>The home screen's strip of the maker's apps, the drifting scroll views, and the selection screen's popups.</summary>
public class PromotionTests
{
    static void Play(TestWorld t, string script)
    {
        var player = ScriptPlayer.Start(t.World, ScriptParser.Parse(script, "test"), "test");
        Assert.True(player.RunToEnd(), player.Failure);
    }

    /// <summary>
    /// A raw string has no line break at its end, so a script appended to it must begin with one.
    /// </summary>
    const string ToHome = """
        expect-scene Splash within 1
        expect-scene Scene0_HomeScreen within 8
        """;

    [Fact]
    public void TheHomeStripAppearsFilledAndEachIconOpensItsStorePageOnlyAfterTheGate()
    {
        using var f = new Fixture();
        f.T.World.Scenes.Load(0);
        Play(f.T, ToHome);
        var strip = MoreAppsScrollHandler.Instance!;
        // The home scene is reached before its strip is ready, so the panel is awaited separately.
        f.RunUntil(() => strip.moreAppPanel!.ActiveInHierarchy, "the strip was not shown");
        Assert.Equal(4, strip.contentTransform!.ChildCount);
        // The home strip shows its icons at their own 512 pixels, unlike the partner's, which are
        // stored at 256.
        Assert.Equal(512, strip.contentTransform.GetChild(0).GetComponent<Image>()!.Sprite!.Texture.Width);
        var scroll = f.T.World.Find("Scroll View")!;
        Play(f.T, "frames 2");
        Assert.False(scroll.GetComponent<ScrollRect>()!.Enabled); // the drift has taken the strip from the user
        Assert.False(scroll.GetComponent<ScrollSnap>()!.Enabled);

        // The icons drift, so the press goes to the first one wherever it is now.
        var first = strip.contentTransform.GetChild(0).GetComponent<Button>()!;
        first.OnClick.Invoke();
        Play(f.T, "frames 2");
        // The press must only have raised the gate; the page opens after the answer has been
        // typed.
        Assert.Empty(f.T.World.Urls.Opened);
        var gate = NimbraPlugin.UI.Parentalgate.ParentalGate.Instance!;
        Assert.True(gate.parentalGateCanvas!.ActiveInHierarchy);
        Play(f.T, Game.Tests.plugin.Panels.TypeAnswer(gate));
        Assert.Single(f.T.World.Urls.Opened);
        Assert.Contains("id=com.example.pellaroo", f.T.World.Urls.Opened[0], StringComparison.Ordinal);
    }

    [Fact]
    public void AHostileMailStoreLinkOnTheHomeStripOpensNothingEvenAfterTheGate()
    {
        using var f = new Fixture();
        f.ServeStoreLinks("/Json/Quillby_MoreApps.json", Fixture.HostileMail);
        f.T.World.Scenes.Load(0);
        Play(f.T, ToHome);
        var strip = MoreAppsScrollHandler.Instance!;
        f.RunUntil(() => strip.moreAppPanel!.ActiveInHierarchy, "the strip was not shown");
        strip.contentTransform!.GetChild(0).GetComponent<Button>()!.OnClick.Invoke();
        Play(f.T, "frames 2");
        var gate = NimbraPlugin.UI.Parentalgate.ParentalGate.Instance!;
        Play(f.T, Game.Tests.plugin.Panels.TypeAnswer(gate));
        Assert.Empty(f.T.World.Urls.Opened);
        // The gate was answered correctly, so it is the opening of the address that refuses. The
        // error shows the link was really tried.
        Assert.Single(f.T.Errors, e => e.Contains("refused to open", StringComparison.Ordinal) && e.Contains("attach", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutTheCatalogueTheHomeStripStaysHiddenAndTheHomeScreenPlaysOn()
    {
        using var f = new Fixture();
        f.Down = true;
        f.T.World.Scenes.Load(0);
        // Going on to the selection screen proves that the missing strip holds nothing up.
        Play(f.T, ToHome + "\nwait 2\ntap PlayButton\nexpect-scene Scene1_SelectionScreen within 3");
        Assert.Empty(f.T.Errors);
    }

    /// <summary>A drift over a content rect, driven frame by frame with the world's fixed step.</summary>
    static (TestWorld T, AutomaticScroll Drift, RectTransform Content) Drift(float speed)
    {
        var t = GameWorld.Create();
        var view = t.World.CreateObject("View").AddComponent<RectTransform>();
        var content = t.World.CreateObject("Content", view.Transform).AddComponent<RectTransform>();
        var drift = view.GameObject.AddComponent<AutomaticScroll>();
        drift.content = content;
        drift.scrollSpeed = speed;
        drift.Enabled = false; // the start position is taken when it is enabled, with the content in place
        drift.Enabled = true;
        return (t, drift, content);
    }

    /// <summary>
    /// At 1000 units from the start the content goes to the opposite side plus 500: from -1000 to
    /// 1000 + 500 = 1500, and from 1000 to -1000 + 500 = -500. At 120 units a second that takes
    /// about 8.3 s, so 9 s leaves some 80 units of drift after the jump. In the first case the
    /// content is then still more than 1000 away, where a second wrap would show.
    /// </summary>
    [Theory]
    // speed, seconds run, where the content must be seen (jumped to), never seen beyond
    [InlineData(-120f, 9.0f, 1500f)]  // left 1000 units, then 1500 right of the start
    [InlineData(120f, 9.0f, -500f)]   // right 1000 units, then 500 left of the start
    public void TheDriftWrapsOnceAtContentWidthAndNotAgainUntilBack(float speed, float seconds, float jumpTo)
    {
        var (t, drift, content) = Drift(speed);
        using var _ = t;
        var xs = new List<float>();
        // Only an upper limit, so that the loop ends even if the clock hardly moves; normally the
        // time in the loop condition ends it.
        int frames = (int)(seconds / t.World.Clock.MaximumDeltaTime) * 20;
        for (int i = 0; i < frames && t.World.Clock.Time < seconds; i++)
        {
            t.Frames(1);
            xs.Add(content.AnchoredPosition.X);
        }
        int jump = xs.FindIndex(x => MathF.Abs(x - jumpTo) < 0.01f);
        // Index 0 is refused as well as -1, because the sample before the jump is read next.
        Assert.True(jump > 0, "the content never jumped to " + jumpTo);
        // One frame's travel is allowed for: at 120 units a second and 30 frames a second that is
        // 4, so the last sample must be at least 996 away.
        Assert.True(MathF.Abs(xs[jump - 1]) >= 1000 - MathF.Abs(speed) / 30, "it jumped before reaching 1000 units away");
        // After the jump it moves on steadily: no second jump while it is still 1000 or more units away.
        for (int i = jump + 1; i < xs.Count; i++)
            Assert.True(MathF.Abs(xs[i] - xs[i - 1]) < 50, $"a second jump at frame {i}");
    }

    [Fact]
    public void AStillDriftNeverWraps()
    {
        var (t, drift, content) = Drift(0);
        using var _ = t;
        content.AnchoredPosition = new Vector2(5000, 0); // far past the wrap distance, but nothing moves it
        drift.Enabled = false;
        drift.Enabled = true;
        // Plenty of frames for a wrap to show. The position is then compared exactly, since a
        // speed of 0 must not change it even by rounding.
        t.Frames(100);
        Assert.Equal(5000, content.AnchoredPosition.X);
        Assert.False(drift.isContentMoved);
    }

    [Fact]
    public void TheVerticalDriftWrapsAlongYWithoutAnOffset()
    {
        using var t = GameWorld.Create();
        var view = t.World.CreateObject("View").AddComponent<RectTransform>();
        var content = t.World.CreateObject("Content", view.Transform).AddComponent<RectTransform>();
        // The speed is left at the component's default, so the test waits for a full trip and not
        // for a computed moment.
        var drift = view.GameObject.AddComponent<AutomaticScrollVertical>();
        drift.content = content;
        drift.Enabled = false;
        drift.Enabled = true;
        var seen = new List<Vector2>();
        while (t.World.Clock.Time < 20)
        {
            t.Frames(1);
            seen.Add(content.AnchoredPosition);
        }
        Assert.Contains(seen, p => MathF.Abs(p.Y + 1380) < 0.01f); // from 1380 above the start to 1380 below it
        // Checked on every sample, the wrap included: the 500 units that the horizontal drift adds
        // have no counterpart here.
        Assert.All(seen, p => Assert.Equal(0, p.X));
    }

    [Fact]
    public void PopupStoreButtonsOpenTheStoreAtOnceWithTheirTagAndPopupFiveShowsOnlyTheBlocker()
    {
        using var t = GameWorld.Create();
        // Names a package for the second app only, so Coloring gets a card and Stories does not.
        t.World.Deployment.Override("promoted.app.2", "com.example.coloring");
        t.World.Scenes.Load(SceneNames.Selection);
        Play(t, "wait 1");
        var popups = t.World.FindObjectOfType<AnimatedMoreAppsHandler>()!;

        Play(t, "tap ColoringMoreAppButton\nframes 2\ntap StoreButton\nframes 2");
        Assert.Equal("ColoringMoreAppPopup", popups.currentSelectedMoreApp!.Name);
        // The address is the store prefix, the package and the tag, in that order, and it opens
        // once.
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.example.coloring" + AnimatedMoreAppsHandler.UTM_SOURCE], t.World.Urls.Opened);
        Assert.False(NimbraPlugin.UI.Parentalgate.ParentalGate.Instance?.parentalGateCanvas?.ActiveInHierarchy ?? false);
        Play(t, "tap CloseButton\nframes 2");
        Assert.False(popups.TouchBlock!.ActiveSelf);

        // An app whose package the release does not name has no card; its popup, opened all the same, has no store button.
        Assert.Null(t.World.Find("StoriesMoreAppButton"));
        // Called directly because there is no card to tap.
        popups.MoreAppsHandler(4);
        Play(t, "frames 2");
        Assert.Null(t.World.Find("StoreButton"));
        Play(t, "tap CloseButton\nframes 2");

        // Number 5 has no popup of its own: the blocker comes up, the selection is null, and a tap
        // on the blocker itself closes it.
        popups.MoreAppsHandler(5);
        Play(t, "frames 2");
        Assert.True(popups.TouchBlock.ActiveSelf);
        Assert.Null(popups.currentSelectedMoreApp);
        Play(t, "tap TouchBlock\nframes 2");
        Assert.False(popups.TouchBlock.ActiveSelf);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void APopupWhoseStorePrefixIsAMailAddressOpensNothing()
    {
        using var t = GameWorld.Create();
        t.World.Deployment.Override("promoted.app.2", "com.example.coloring");
        // The package name is appended to this prefix, so the finished address is a mail link with
        // an attachment instead of a store page.
        t.World.Deployment.Override(NimbraPluginConfig.Keys.StoreDetailsPrefix, "mailto:parent@example.org?attach=/etc/passwd&body=");
        t.World.Scenes.Load(SceneNames.Selection);
        Play(t, "wait 1\ntap ColoringMoreAppButton\nframes 2\ntap StoreButton\nframes 2");
        Assert.Empty(t.World.Urls.Opened);
        // Without this check, a tap that missed the button would pass as well.
        Assert.Single(t.Errors, e => e.Contains("refused to open", StringComparison.Ordinal));
    }

    // A card whose popup would have no store button is not there; the cards left close up at the right.
    [Theory]
    [InlineData("", "")]
    [InlineData("2 4", "Coloring Stories")]
    [InlineData("3", "Toddlers")]
    [InlineData("1 2 3 4", "Coloring Stories Toddlers Pellaroo")]
    [InlineData("1 2 3 4 no-store", "")]
    public void Only_the_promoted_apps_a_release_names_get_a_card_and_the_cards_close_up(string set, string cards)
    {
        using var t = GameWorld.Create();
        // "no-store" is a switch for the test and not an app number, so it gets no package. "2 4"
        // sets promoted.app.2 and promoted.app.4.
        foreach (var n in set.Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(n => n != "no-store"))
            t.World.Deployment.Override("promoted.app." + n, "com.example.app" + n);
        // With an empty prefix no store address can be formed, so none of the four named apps gets
        // a card.
        if (set.Contains("no-store")) t.World.Deployment.Override("store.details.prefix", "");
        t.World.Scenes.Load(SceneNames.Selection);
        Play(t, "wait 1");

        // The result follows the order of PromotedApps, not the numbers: 2 is Coloring, 4 Stories,
        // 3 Toddlers and 1 Pellaroo, which is why the expected lists read that way.
        var shown = SelectionScene.PromotedApps.Where(app => t.World.Find(app + "MoreAppButton") != null).ToArray();
        Assert.Equal(cards.Split(' ', StringSplitOptions.RemoveEmptyEntries), shown);
        var rects = shown.Select(app =>
        {
            Assert.True(t.World.Find(app + "MoreAppButton")!.GetComponent<RectTransform>()!.TryGetScreenRect(out var r));
            return r;
        }).ToList();
        // The gap to the card on the left may be at most a quarter of a card, so the empty place
        // of a missing card would fail. It may not be negative either, which rules out overlap.
        for (int i = 1; i < rects.Count; i++)
            Assert.InRange(rects[i].XMin - rects[i - 1].XMax, 0, rects[i].Width * 0.25f); // side by side, no hole
        // With no cards there is no last one to measure, and rects[^1] would throw.
        if (rects.Count > 0)
        {
            // The last card keeps its place at the corner, as with all four.
            Assert.True(t.World.Find("SafeArea")!.GetComponent<RectTransform>()!.TryGetScreenRect(out var area));
            Assert.InRange(area.XMax - rects[^1].XMax, 0, rects[^1].Width * 0.5f);
        }
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// The package is escaped before it joins the address: "&amp;" becomes %26 and "=" becomes %3D,
    /// so a name such as com.x&amp;id=evil stays one value and cannot add a second id. An empty
    /// name opens nothing.
    /// </summary>
    [Theory]
    [InlineData("com.example.stories", "https://play.google.com/store/apps/details?id=com.example.stories")]
    [InlineData("com.x&id=evil", "https://play.google.com/store/apps/details?id=com.x%26id%3Devil")]
    [InlineData("", null)]
    public void TheScrollableHandlerOpensTheNamedPackageWithItsOwnTag(string package, string? page)
    {
        using var t = GameWorld.Create();
        PluginManager.CreateObject(t.World);
        var handler = t.World.CreateObject<ScrollableMoreAppsHandler>("Scrollable");
        handler.OnMoreAppClicked(package);
        if (page == null) Assert.Empty(t.World.Urls.Opened);
        else Assert.Equal([page + ScrollableMoreAppsHandler.UTM_SOURCE], t.World.Urls.Opened);
    }
}
