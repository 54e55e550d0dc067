/*
 * Drives the web view at three levels: WebViewManager, the PluginManager that hosts one, and the
 * in-engine WebViewUI panel. Pages serves fixed HTML over loopback, and tests load a page, wait
 * until DesktopPlugin reports it, display it and tap its controls by object name. Loading and
 * showing are separate steps, so a page must have arrived before displayWebView is called. Much of
 * what is checked is threading: the redirect question and the closeWebView callback come on a
 * thread other than the test's, while webViewClosed is raised on the test's own.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using Engine.UI;
using NimbraPlugin;
using NimbraPlugin.WebView;
using Platform.NativePlugin;
using static Game.Tests.plugin.NativeDialogTests;

namespace Game.Tests.plugin;

/// <summary>The web view through its manager and the desktop plug-in, with pages from a server on 127.0.0.1.</summary>
public class WebViewTests
{
    /// <summary>Fixed pages; any other path is a 404.</summary>
    sealed class Pages : IDisposable
    {
        readonly HttpListener listener = new();
        readonly Dictionary<string, string> pages;

        public Pages(Dictionary<string, string> pages)
        {
            this.pages = pages;
            // HttpListener needs a prefix with a definite port, so a socket bound to port 0 lets
            // the system pick a free one and is released before the listener starts.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            Root = $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}/";
            probe.Stop();
            listener.Prefixes.Add(Root);
            listener.Start();
            // Answers one request at a time in the background. Closing the listener makes the
            // pending GetContextAsync throw, which ends the loop.
            _ = Task.Run(async () =>
            {
                while (true)
                {
                    HttpListenerContext c;
                    try { c = await listener.GetContextAsync(); }
                    catch (Exception) { return; }
                    bool found = pages.TryGetValue(c.Request.Url!.AbsolutePath, out var html);
                    c.Response.StatusCode = found ? 200 : 404;
                    c.Response.ContentType = "text/html; charset=utf-8";
                    await c.Response.OutputStream.WriteAsync(Encoding.UTF8.GetBytes(html ?? "<title>Not found</title>"));
                    c.Response.Close();
                }
            });
        }

        public string Root { get; }

        public void Dispose() => listener.Close();
    }

    /// <summary>
    /// The order of the links matters: the tests tap them as Link0, back to the page itself, and
    /// Link1, to the store. The script would lead to "/evil" if it were run, which a test looks for
    /// in the logs.
    /// </summary>
    static Pages Promo() => new(new()
    {
        ["/promo"] = "<title>Our other apps</title><p>Colour, read and play.</p><p><a href=\"/promo\">Again</a></p>" +
            "<p><a href=\"/store?id=coloring\">Get Coloring</a></p><script>window.location='/evil'</script>",
    });

    [Fact]
    public void A_page_loads_hidden_shows_on_demand_and_the_redirect_question_is_answered_on_the_plugins_thread()
    {
        using var t = GameWorld.Create();
        using var server = Promo();
        var main = Environment.CurrentManagedThreadId;
        var page = server.Root + "promo";
        // Filled from the plug-in's thread while the test reads it, hence a concurrent queue.
        var asked = new ConcurrentQueue<(string Url, int Thread)>();
        var web = new WebViewManager(t.World);
        // As the thumb does: its own page loads, anything else is taken over.
        web.loadWebView(page, url =>
        {
            asked.Enqueue((url, Environment.CurrentManagedThreadId));
            return url == page ? url : null;
        }, link => { });
        var plugin = DesktopPlugin.Of(t.World);
        Until(t, () => plugin.Page != null);
        // Loading alone builds no view; the NativeWebView object exists only once displayWebView
        // has been called.
        Assert.Null(t.World.Find("NativeWebView"));

        web.displayWebView();
        t.Frames(1);
        Assert.Equal("Our other apps", t.World.Find("NativeWebView/Card/TitleBar/Title")!.GetComponent<Text>()!.Value);
        Assert.Equal(["Colour, read and play.", "Again", "Get Coloring"], plugin.Page!.Blocks.Select(b => b.Text));

        // Link1 is the store link, for which the callback returns null, so the page is not
        // followed. Link0 gets its own URL back and is loaded.
        Tap(t, "Link1");
        Until(t, () => asked.Count == 1);
        Tap(t, "Link0");
        Until(t, () => asked.Count == 2);
        Until(t, () => plugin.Page != null); // its own page again
        // Exactly two questions, both from taps: the first load of the page was not put to the
        // callback.
        Assert.Equal([server.Root + "store?id=coloring", page], asked.Select(a => a.Url));
        Assert.All(asked, a => Assert.NotEqual(main, a.Thread));
        Assert.Contains("Redirecting to " + server.Root + "store?id=coloring", t.Infos);
        Assert.Equal("Our other apps", plugin.Page!.Title);
        Assert.DoesNotContain(t.Infos.Concat(t.Errors), l => l.Contains("evil"));

        // Minus one marks that the callback has not come yet; the expected status is 1.
        int closed = -1, closedOn = 0;
        web.webView.closeWebView(r => { closed = r; closedOn = Environment.CurrentManagedThreadId; });
        Until(t, () => closed >= 0);
        Assert.Equal(1, closed);
        Assert.NotEqual(main, closedOn);
        Assert.Null(t.World.Find("NativeWebView"));
    }

    [Fact]
    public void The_page_closed_from_its_own_thread_closes_on_the_main_thread()
    {
        using var t = GameWorld.Create();
        using var server = Promo();
        var web = new WebViewManager(t.World);
        var plugin = DesktopPlugin.Of(t.World);
        // The thumb closes the web view from inside its answer, on the plug-in's thread.
        web.loadWebView(server.Root + "promo", url =>
        {
            // Runs on the plug-in's thread, so the close has to be carried over to the main thread
            // before the view's objects are removed.
            if (url.Contains("store")) web.closeWebView();
            return url.Contains("store") ? null : url;
        }, null);
        Until(t, () => plugin.Page != null);
        web.displayWebView();
        t.Frames(1);
        Tap(t, "Link1");
        Until(t, () => !plugin.WebViewShown);
        t.Frames(2);
        Assert.Null(t.World.Find("NativeWebView"));
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// Unlike the redirect callback, this event arrives on the main thread. The extra frames after
    /// it would reveal a second raise.
    /// </summary>
    [Fact]
    public void The_parents_close_button_raises_webViewClosed_with_true_on_the_main_thread()
    {
        using var t = GameWorld.Create();
        using var server = Promo();
        var web = new WebViewManager(t.World);
        var main = Environment.CurrentManagedThreadId;
        var raised = new List<(bool Status, int Thread)>();
        web.webViewClosed += s => raised.Add((s, Environment.CurrentManagedThreadId));
        web.loadWebView(server.Root + "promo", u => u, null);
        Until(t, () => DesktopPlugin.Of(t.World).Page != null);
        web.displayWebView();
        t.Frames(1);
        Tap(t, "NativeWebView/Card/TitleBar/CloseButton");
        Until(t, () => raised.Count > 0);
        t.Frames(3);
        Assert.Equal([(true, main)], raised);
    }

    [Fact]
    public void The_plugin_managers_web_view_reports_a_parents_close_through_its_event()
    {
        using var t = GameWorld.Create();
        using var server = Promo();
        t.World.Scenes.Load(0);
        // Waits for the home scene before PluginManager.Instance is read below, since the test
        // creates no manager of its own.
        Play(t, "expect-scene Scene0_HomeScreen within 8");
        var raised = new List<bool>();
        var manager = NimbraPlugin.PluginManager.Instance!;
        manager.webViewClosed += raised.Add;
        manager.WebView!.loadWebView(server.Root + "promo", u => u, null);
        Until(t, () => DesktopPlugin.Of(t.World).Page != null);
        manager.WebView.displayWebView();
        Play(t, "wait 0.2\ntap NativeWebView/Card/TitleBar/CloseButton\nwait 0.2");
        Until(t, () => raised.Count > 0);
        Assert.Equal([true], raised);
    }

    [Fact]
    public void A_missing_page_is_logged_and_nothing_is_shown_of_it()
    {
        using var t = GameWorld.Create();
        using var server = Promo();
        var web = new WebViewManager(t.World);
        web.loadWebView(server.Root + "gone", u => u, null);
        var plugin = DesktopPlugin.Of(t.World);
        // Waits for the status to move past both null (nothing started) and "Loading", since a
        // failed load never sets Page and waiting for that would only time out.
        Until(t, () => plugin.WebViewStatus is not (null or "Loading"));
        Assert.Null(plugin.Page);
        Assert.Contains(t.Errors, e => e.Contains(server.Root + "gone") && e.Contains("404"));
    }

    /// <summary>
    /// The canvas is created before the WebViewUI, which must pick it up by itself, as the
    /// assertion checks. The caller takes over the world and has to dispose of it.
    /// </summary>
    static (TestSupport.TestWorld, WebViewUI) PanelWorld()
    {
        var t = GameWorld.Create();
        var canvas = t.World.CreateObject<Canvas>("Canvas");
        var ui = t.World.CreateObject<WebViewUI>("WebViewUI");
        Assert.Same(canvas, ui.canvas);
        return (t, ui);
    }

    [Fact]
    public void The_in_engine_panel_closes_on_the_frame_after_the_request_raising_its_event_once()
    {
        var (t, ui) = PanelWorld();
        using var _ = t;
        // The strip comes first because the close button sits inside it, as the path tapped below
        // shows.
        ui.CreateButtonStrip();
        ui.CreateCloseButton();
        Assert.False(ui.webPanel!.ActiveSelf); // the strip leaves the panel hidden
        var strip = ui.buttonStrip!.GetComponent<RectTransform>()!;
        // Anchored to the panel's top edge from left to right, with offsets from -50 to 0: a strip
        // of full width, 50 units high, at the top.
        Assert.Equal((new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(1, 1)), (strip.AnchorMin, strip.AnchorMax));
        Assert.Equal((new System.Numerics.Vector2(0, -50), System.Numerics.Vector2.Zero), (strip.OffsetMin, strip.OffsetMax));

        var raised = new List<bool>();
        ui.webViewClosed += raised.Add;
        ui.OpenWebView();
        t.Frames(1);
        Assert.True(ui.webPanel.ActiveInHierarchy);
        Tap(t, "WebPanel/ButtonStrip/CloseButton");
        t.Frames(3);
        Assert.False(ui.webPanel.ActiveSelf);
        Assert.Equal([true], raised);

        ui.OpenWebView();
        // Only requests the close: the panel stays active until the next frame, which hides it and
        // raises the event. The list then holds two entries, one for each close.
        ui.CloseWebView();
        Assert.True(ui.webPanel.ActiveSelf); // not yet
        t.Frames(1);
        Assert.False(ui.webPanel.ActiveSelf);
        Assert.Equal([true, true], raised);
    }

    /// <summary>
    /// With no canvas to attach to, each call must return without throwing and build no panel; the
    /// logged error names the object that is missing.
    /// </summary>
    [Fact]
    public void Without_a_canvas_named_Canvas_the_panel_says_so_and_stays_inert()
    {
        using var t = GameWorld.Create();
        var ui = t.World.CreateObject<WebViewUI>("WebViewUI");
        ui.CreateButtonStrip();
        ui.OpenWebView();
        ui.CloseWebView();
        t.Frames(2);
        Assert.Null(ui.webPanel);
        Assert.Contains(t.Errors, e => e.Contains("\"Canvas\""));
    }
}
