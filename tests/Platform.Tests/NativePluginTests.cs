/*
 * Exercises the desktop plug-in through the Java-style calls the app makes: a class found by name,
 * a static activity, an instance, and proxies that receive the answers. The constructor sets the
 * activity before asking for the instance, because the instance belongs to that window. Callbacks
 * arrive on the plug-in's thread, so the proxies queue what they get along with the thread id, and
 * Until advances frames until the queue or the plug-in's state shows the result. Web pages come
 * from a local NativePluginServer, and Desktop gives a direct view of the plug-in's state.
 */
using System.Collections.Concurrent;
using Engine.Hosting;
using Engine.Net;
using Engine.Scripting;
using Engine.UI;
using Platform.NativePlugin;
using TestSupport;

namespace Platform.Tests;

/// <summary>The desktop plug-in as the app reaches it: by class and method names, answering through proxies on its own thread.</summary>
[Collection(nameof(NativePluginTests))] // the plug-in class's static field is shared by every window
public class NativePluginTests : IDisposable
{
    readonly TestWorld t = new(new HeadlessBackend(1920, 1080));
    /// <summary>
    /// The test's own thread, kept so that callbacks can be shown to come from a different one.
    /// </summary>
    readonly int main = Environment.CurrentManagedThreadId;
    readonly JavaObject plugin;

    public NativePluginTests()
    {
        var cls = new JavaClass(DesktopPlugin.ClassName);
        cls.SetStatic("mainActivity", PlayerActivity.Of(t.World));
        plugin = cls.CallStatic<JavaObject>("getInstance");
    }

    public void Dispose() => t.Dispose();

    sealed class Alert() : JavaProxy(DesktopPlugin.AlertViewCallback)
    {
        /// <summary>
        /// Filled on the plug-in's thread and read on the test's, hence a concurrent queue.
        /// </summary>
        public readonly ConcurrentQueue<(string Label, int Thread)> Taps = new();
        public void onButtonTapped(string btn) => Taps.Enqueue((btn, Environment.CurrentManagedThreadId));
    }

    sealed class Web(Func<string, string?> answer) : JavaProxy(DesktopPlugin.WebViewCallback)
    {
        public readonly ConcurrentQueue<(string Url, int Thread)> Asked = new();
        public readonly ConcurrentQueue<(int Result, int Thread)> Closed = new();
        public void closeBrowserView(int result) => Closed.Enqueue((result, Environment.CurrentManagedThreadId));
        /// <summary>
        /// The answer decides what happens to the address: returning it lets the view go there, and
        /// null means that the app has taken it over and the view stays. The question is queued
        /// before the answer is given, so a refusal can be seen too.
        /// </summary>
        public string? redirectURL(string url)
        {
            Asked.Enqueue((url, Environment.CurrentManagedThreadId));
            return answer(url);
        }
    }

    // Frames until the condition holds; the plug-in's thread and the server run in real time.
    void Until(Func<bool> condition) => t.WaitUntil(condition, "the plug-in getting there");

    /// <summary>
    /// Taps an object by name or path, and fails the test with the player's message if that cannot
    /// be done.
    /// </summary>
    void Tap(string path)
    {
        var player = ScriptPlayer.Start(t.World, ScriptParser.Parse("tap " + path, "test"), "test");
        Assert.True(player.RunToEnd(), player.Failure);
    }

    /// <summary>
    /// The plug-in behind the Java object, used to read state that the app itself cannot reach by
    /// name.
    /// </summary>
    DesktopPlugin Desktop => plugin.Plugin;

    [Fact]
    public void The_instance_is_one_per_window_and_unknown_names_are_refused()
    {
        var again = new JavaClass(DesktopPlugin.ClassName);
        again.SetStatic("mainActivity", PlayerActivity.Of(t.World));
        // A new JavaClass given the same activity must find the existing instance, or open panels
        // and loaded pages would be split between two.
        Assert.Same(plugin, again.CallStatic<JavaObject>("getInstance"));
        Assert.Throws<JavaException>(() => new JavaClass("com.nimbra.plexo.Other"));
        Assert.Throws<JavaException>(() => again.SetStatic("activity", PlayerActivity.Of(t.World)));
        Assert.Throws<JavaException>(() => plugin.Call("showToast", "hi"));
        // The method exists here but its first argument has the wrong type, so argument checks are
        // covered as well as unknown names.
        Assert.Throws<JavaException>(() => plugin.Call("showDialog", "not an array", new Alert()));
    }

    [Fact]
    public void A_tapped_button_comes_back_as_its_label_on_the_plugins_thread()
    {
        var proxy = new Alert();
        // The array holds the title, the message, and then the button labels. The buttons are
        // numbered from 0, so AlertButton1 is "Leave".
        plugin.Call("showDialog", new[] { "Grown-ups", "Leave the game?", "Stay", "Leave" }, proxy);
        t.Frames(2);
        Assert.Equal(1, Desktop.OpenAlerts);
        var title = t.World.Find(PluginPanelsPath("Card/Title"))!.GetComponent<Text>()!;
        Assert.Equal("Grown-ups", title.Value);

        Tap("AlertButton1");
        Until(() => !proxy.Taps.IsEmpty);
        var (label, thread) = Assert.Single(proxy.Taps);
        Assert.Equal("Leave", label);
        Assert.NotEqual(main, thread);
        // A tap closes the alert as well as reporting it, so no separate close call is needed.
        Assert.Equal(0, Desktop.OpenAlerts);
    }

    static string PluginPanelsPath(string rest) => "NativePluginCanvas/NativeAlert/" + rest;

    [Fact]
    public void A_dialog_without_a_button_is_refused()
    {
        plugin.Call("showDialog", new[] { "Title", "Message" }, new Alert());
        // Two entries or fewer leave no label for a button. Such a dialog could not be closed by a
        // tap, so it is logged as an error and not opened.
        plugin.Call("showDialog", new[] { "Title" }, new Alert());
        t.Frames(2);
        Assert.Equal(0, Desktop.OpenAlerts);
        Assert.Equal(2, t.Errors.Count(e => e.Contains("at least one button")));
    }

    [Fact]
    public void A_proxy_of_the_wrong_interface_is_refused()
    {
        // The proxy names its interface when it is built. One made for the web view is refused
        // before any alert is opened, and the log names the interface that was expected.
        plugin.Call("showDialog", new[] { "T", "M", "OK" }, new Web(u => u));
        t.Frames(1);
        Assert.Equal(0, Desktop.OpenAlerts);
        Assert.Contains(t.Errors, e => e.Contains(DesktopPlugin.AlertViewCallback));
    }

    [Fact]
    public void An_email_is_one_mailto_address_with_its_fields_encoded()
    {
        // Drafts go only to this address, so without it the first e-mail would be refused as well.
        t.World.Deployment.Override(UrlOpener.SupportAddressKey, "help@example.com");
        // The body comes first, then the subject, then the address.
        plugin.Call("sendEmail", "Dear team,\nmy child loves it & so do I", "Quillby? 5/5 #1", "help@example.com");
        var opened = Assert.Single(t.World.Urls.Opened);
        // The "?", "&" and "#" of the text are percent-encoded so that they cannot end or add a
        // field, and the newline is sent as %0D%0A.
        Assert.Equal("mailto:help@example.com?subject=Quillby%3F%205%2F5%20%231&body=Dear%20team%2C%0D%0Amy%20child%20loves%20it%20%26%20so%20do%20I", opened);

        // An address that would add fields of its own is no address.
        plugin.Call("sendEmail", "body", "subject", "help@example.com?cc=someone@example.org");
        plugin.Call("sendEmail", "body", "subject", "");
        // Only the app's own support address gets a draft.
        plugin.Call("sendEmail", "body", "subject", "parent@example.org");
        // The count is still one, so none of the three later calls opened anything.
        Assert.Single(t.World.Urls.Opened);
        // One error is for the address with "?cc=" and one for the empty address; the well-formed
        // but foreign address gets a different message.
        Assert.Equal(2, t.Errors.Count(e => e.Contains("is not an e-mail address")));
        Assert.Single(t.Errors, e => e.Contains("only to the app's support address"));
    }

    [Fact]
    public void The_web_view_shows_a_page_and_asks_before_following_its_links()
    {
        using var server = new NativePluginServer()
            .Page("/start", "<html><head><title>Our apps</title><script>document.title='hacked'</script></head><body>" +
                "<h1>Hello</h1><p>Fun &amp; games <a href=\"/next\">More games</a></p><p><a href=\"/kept\">Kept by the app</a></p></body></html>")
            .Page("/next", "<title>Next page</title><p>Second</p>");
        // Refuses only the "/kept" link, so the same page shows both outcomes.
        var proxy = new Web(url => url.EndsWith("/kept") ? null : url);
        plugin.Call("loadWebView", server.Root + "start", 0, proxy);
        Until(() => Desktop.Page != null);
        // Loading fetches the page but leaves it hidden until displayWebView is called.
        Assert.False(Desktop.WebViewShown);
        Assert.Null(t.World.Find("NativeWebView"));

        plugin.Call("displayWebView");
        t.Frames(1);
        Assert.Equal("Our apps", t.World.Find("NativeWebView/Card/TitleBar/Title")!.GetComponent<Text>()!.Value);
        // A link inside a paragraph keeps its words in the text and also gets a block of its own,
        // while a paragraph that is only a link gives a single block. So Link0 is "More games" and
        // Link1 is "Kept by the app".
        Assert.Equal(["Hello", "Fun & games More games", "More games", "Kept by the app"], Desktop.Page!.Blocks.Select(b => b.Text));

        Tap("Link1");
        Until(() => !proxy.Asked.IsEmpty);
        // Gives a wrongly followed link time to replace the page before the title is checked.
        t.Frames(20);
        Assert.Equal("Our apps", Desktop.Page!.Title); // taken over: the web view stays
        Assert.NotEqual(main, proxy.Asked.Single().Thread);
        Assert.Equal(server.Root + "kept", proxy.Asked.Single().Url);

        // The proxy returns this address unchanged, so the view fetches it and the page is
        // replaced.
        Tap("Link0");
        Until(() => Desktop.Page?.Title == "Next page");
        Assert.Equal(server.Root + "next", proxy.Asked.Last().Url);
        Assert.All(proxy.Asked, a => Assert.NotEqual(main, a.Thread));

        // The result of closing goes to the proxy passed here, not to the one that loaded the
        // page.
        var closing = new Web(u => u);
        plugin.Call("closeBrowserView", closing);
        Until(() => !closing.Closed.IsEmpty);
        // The answer is 1 because a view was open to close.
        Assert.Equal(1, closing.Closed.Single().Result);
        Assert.NotEqual(main, closing.Closed.Single().Thread);
        Assert.False(Desktop.WebViewShown);
        Assert.Null(t.World.Find("NativeWebView"));

        // Nothing open any more: closing again answers 0.
        var again = new Web(u => u);
        plugin.Call("closeBrowserView", again);
        Until(() => !again.Closed.IsEmpty);
        Assert.Equal(0, again.Closed.Single().Result);
    }

    [Fact]
    public void A_redirect_of_the_server_is_asked_about_first()
    {
        using var server = new NativePluginServer();
        // The server exists before its pages are added, because the redirect target needs its
        // Root.
        server.Page("/old", "", 302, location: server.Root + "new").Page("/new", "<title>New place</title>");
        var proxy = new Web(u => u);
        plugin.Call("showBrowserView", server.Root + "old", 1, proxy);
        Until(() => Desktop.Page != null);
        Assert.Equal("New place", Desktop.Page!.Title);
        // Only the redirect's target is asked about; the address the app itself asked for is not,
        // or Single would fail.
        Assert.Equal(server.Root + "new", proxy.Asked.Single().Url);

        var refusing = new Web(_ => null);
        plugin.Call("showBrowserView", server.Root + "old", 1, refusing);
        Until(() => !refusing.Asked.IsEmpty);
        t.Frames(20);
        // The page from the first visit is gone too, so a refused redirect does not leave old
        // content behind.
        Assert.Null(Desktop.Page);
    }

    /// <summary>
    /// Each row gives a path, the status to serve, the content type, and a piece of text that the
    /// logged error must contain.
    /// </summary>
    public static TheoryData<string, int, string, string> Failures => new()
    {
        { "/missing", 404, "text/html", "404" },
        { "/huge", 200, "text/html", "too large" },
        { "/silent", 0, "text/html", "no answer within 1 s" },
        { "/picture", 200, "image/png", "not a web page" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_page_that_cannot_be_had_is_logged_and_the_web_view_says_so(string path, int status, string type, string why)
    {
        // Only "/huge" gets 300,000 characters, three times the limit set below; the other rows
        // fail before their small body matters.
        using var server = new NativePluginServer().Page(path, path == "/huge" ? new string('x', 300_000) : "<title>x</title>", status, type);
        // Keeps the silent row short, and is where the "1 s" in its expected message comes from.
        Desktop.FetchTimeout = TimeSpan.FromSeconds(1);
        Desktop.MaxPageBytes = 100_000;
        plugin.Call("showBrowserView", server.Root + path.TrimStart('/'), 1, new Web(u => u));
        Until(() => Desktop.WebViewStatus != "Loading");
        Assert.Null(Desktop.Page);
        // Every kind of failure ends in the same status text for the user, while the reason goes
        // to the log.
        Assert.Equal(DesktopPlugin.PageFailed, Desktop.WebViewStatus);
        Assert.Contains(t.Errors, e => e.Contains(server.Root + path.TrimStart('/')) && e.Contains(why));
        t.Frames(1);
        Assert.Equal(DesktopPlugin.PageFailed, t.World.Find("NativeWebView/Card/Page/Content/Status")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void Only_web_addresses_are_loaded_and_nothing_loaded_shows_nothing()
    {
        plugin.Call("displayWebView");
        // Nothing has been loaded, so the call is logged and the view stays closed.
        Assert.Contains("displayWebView: no page is loaded", t.Errors);
        Assert.False(Desktop.WebViewShown);

        plugin.Call("loadWebView", "file:///etc/passwd", 0, new Web(u => u));
        plugin.Call("loadWebView", "javascript:alert(1)", 0, new Web(u => u));
        t.Frames(1);
        // Still null, not "Loading" or failed: a refused address does not start a load at all.
        Assert.Null(Desktop.WebViewStatus);
        Assert.Equal(2, t.Errors.Count(e => e.Contains("is not an http or https address")));
    }

    [Fact]
    public void The_parents_close_button_hides_the_page_and_tells_the_loading_proxy()
    {
        using var server = new NativePluginServer().Page("/p", "<title>Page</title><p>Hi</p>");
        var proxy = new Web(u => u);
        plugin.Call("showBrowserView", server.Root + "p", 1, proxy);
        Until(() => Desktop.Page != null);
        t.Frames(1);
        // Here the user closes the view, so there is no closing proxy, and the result goes to the
        // proxy that came with showBrowserView.
        Tap("CloseButton");
        Until(() => !proxy.Closed.IsEmpty);
        Assert.Equal(1, proxy.Closed.Single().Result);
        Assert.False(Desktop.WebViewShown);
    }

    [Fact]
    public void A_long_page_is_laid_out_once_and_again_only_when_the_view_changes_size()
    {
        // The words alone come to 44,500 characters: 10 paragraphs of 179, 90 of 209 and 100 of
        // 239. That puts the text over the 40,000 checked below, even without the links.
        var html = new System.Text.StringBuilder("<title>Long</title>");
        for (int i = 0; i < 200; i++)
            html.Append("<p>").Append(string.Join(' ', Enumerable.Repeat("word" + i, 30))).Append($" <a href=\"/l{i}\">link {i}</a></p>");
        using var server = new NativePluginServer().Page("/long", html.ToString());
        // Refuses the link tapped later, so the long page stays loaded while the passes are
        // counted.
        var proxy = new Web(_ => null);
        plugin.Call("showBrowserView", server.Root + "long", 1, proxy);
        Until(() => Desktop.Page != null);
        Assert.True(Desktop.Page!.Blocks.Sum(b => b.Text.Length) >= 40_000);
        t.Frames(1);

        var content = t.World.Find("NativeWebView/Card/Page/Content")!;
        var texts = content.GetComponentsInChildren<Text>();
        // The sum grows when any text is laid out again, which catches work that the page's own
        // pass counter might miss.
        int TextLayouts() => texts.Sum(x => x.Layout.Version);
        // Both counts are taken after the first frame, as the baseline for the idle, scrolled and
        // resized checks.
        int passes = Desktop.PageLayouts, builds = TextLayouts();
        Assert.True(passes > 0);
        t.Frames(60);
        Assert.Equal(passes, Desktop.PageLayouts);
        Assert.Equal(builds, TextLayouts());

        // Scrolled to its end, the page is moved, not laid out, and its last link takes a tap.
        t.World.Find("NativeWebView/Card/Page")!.GetComponent<ScrollRect>()!.VerticalNormalizedPosition = 0;
        t.Frames(2);
        // Links are numbered in block order, so the last one is Count - 1.
        var links = Desktop.Page.Blocks.Where(b => b.IsLink).ToList();
        Assert.True(links.Count > 100);
        Tap("Link" + (links.Count - 1));
        Until(() => !proxy.Asked.IsEmpty);
        // The right address shows that the taps follow the scrolled position, not the place where
        // the link was first laid out.
        Assert.Equal(links[^1].Link!.AbsoluteUri, proxy.Asked.Single().Url);
        Assert.Equal(passes, Desktop.PageLayouts);

        // A narrower window wraps the text again, once.
        var first = texts[0].RectTransform.Rect.Width;
        ((HeadlessBackend)t.World.Backend).Screen.ScreenWidth = 1280;
        t.Frames(30);
        // Thirty frames after the resize there is still only one more pass, so the new width does
        // not set off repeated layouts.
        Assert.Equal(passes + 1, Desktop.PageLayouts);
        Assert.NotEqual(first, texts[0].RectTransform.Rect.Width);
        // The rectangle's height must follow the newly wrapped text, or paragraphs would overlap
        // or leave gaps.
        Assert.Equal(texts[0].Layout.Height, texts[0].RectTransform.Rect.Height, 0.01f);
    }
}
