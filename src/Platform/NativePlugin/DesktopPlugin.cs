using Engine;
using Engine.Net;

namespace Platform.NativePlugin;

/// <summary>
/// The desktop plug-in behind the Java class "com.nimbra.plexo.NimbraPlugin": alert dialogs drawn in the window,
/// e-mail drafts through a mailto address, and a web view that shows a page's title, text and links. The app's
/// proxies are called from the plug-in's own thread; what is drawn is changed on the main thread only.
/// Method names are the Java ones, so the table of calls reads the same on both sides.
/// </summary>
public sealed class DesktopPlugin
{
    public const string ClassName = "com.nimbra.plexo.NimbraPlugin";
    public const string AlertViewCallback = "com.nimbra.plexo.AlertViewCallback";
    public const string WebViewCallback = "com.nimbra.plexo.WebViewCallback";
    public const int MaxRedirects = 5;
    public const string PageFailed = "This page could not be opened. Please try again later.";

    static readonly object statics = new();
    static PlayerActivity? activity;

    readonly World world;
    int mainThread; // the thread that runs the frames
    readonly PluginThread thread;
    readonly PluginPanels panels;

    // The web view; touched on the main thread only.
    int generation;
    CancellationTokenSource? fetching;
    JavaProxy? pageProxy;
    bool shown;

    DesktopPlugin(World world)
    {
        this.world = world;
        mainThread = Environment.CurrentManagedThreadId;
        world.AddSystem(FrameSlot.ThreadWatch, new MainThreadWatch(this));
        thread = new PluginThread(world.Log, "Native plug-in");
        panels = new PluginPanels(world);
        Instance = new JavaObject(this);
    }

    /// <summary>The Java static field: the activity the next <see cref="getInstance"/> works for.</summary>
    public static PlayerActivity? mainActivity
    {
        get { lock (statics) return activity; }
        set { lock (statics) activity = value; }
    }

    /// <summary>The one instance for the current activity; the same one however often it is asked for.</summary>
    public static JavaObject getInstance()
    {
        lock (statics)
        {
            var a = activity ?? throw new JavaException("getInstance: mainActivity is not set");
            a.Plugin ??= new DesktopPlugin(a.World);
            return a.Plugin.Instance;
        }
    }

    /// <summary>The plug-in of a window, made when missing (for tools and tests that look at what it shows).</summary>
    public static DesktopPlugin Of(World world)
    {
        lock (statics)
        {
            var a = PlayerActivity.Of(world);
            return a.Plugin ??= new DesktopPlugin(world);
        }
    }

    public JavaObject Instance { get; }

    /// <summary>How long one page request may take, from the request to its last byte.</summary>
    public TimeSpan FetchTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>Pages larger than this are not shown.</summary>
    public int MaxPageBytes { get; set; } = 2 * 1024 * 1024;

    /// <summary>The thread proxies are called on, once it has run.</summary>
    public int? CallbackThreadId => thread.ManagedThreadId;

    public int OpenAlerts => panels.OpenAlerts;

    /// <summary>How many times the web view has laid its page out (for tests and benchmarks).</summary>
    public int PageLayouts => panels.PageLayouts;

    public bool WebViewShown => shown;

    /// <summary>The page in the web view (shown or loaded hidden), or null.</summary>
    public ReadablePage? Page { get; private set; }

    /// <summary>"Loading", or why the last page could not be shown; null when a page is there.</summary>
    public string? WebViewStatus { get; private set; }

    // ---- Dialogs

    public void showDialog(string[] strings, JavaProxy callback) => Alert("showDialog", strings, [], callback);

    public void showParentalDialog(string[] strings, JavaProxy callback) => Alert("showParentalDialog", strings, [], callback);

    public void showConsentDialog(string termsUrl, string privacyUrl, JavaProxy callback) =>
        Alert("showConsentDialog", ["Before you go on", "Please read our terms of service and privacy policy.", "I agree", "Not now"],
            [("Terms of service", termsUrl), ("Privacy policy", privacyUrl)], callback);

    public void showConsentUpdateDialog(string url, string status, JavaProxy callback) =>
        Alert("showConsentUpdateDialog", ["Privacy update", status, "OK"], [("Privacy policy", url)], callback);

    void Alert(string method, string[] strings, (string Label, string Url)[] links, JavaProxy callback)
    {
        if (!Expect(callback, AlertViewCallback, method)) return;
        // A dialog needs a button to leave it by: without one it would hold the screen for good.
        if (strings == null || strings.Length < 3 || strings.Any(s => s == null))
        {
            world.Log.Error($"{method}: a dialog needs a title, a message and at least one button");
            return;
        }
        var copy = (string[])strings.Clone();
        OnMain(() => panels.ShowAlert(copy[0], copy[1], copy[2..], links, OpenInWebView,
            label => thread.Post(() => callback.Invoke("onButtonTapped", label))));
    }

    // ---- E-mail

    /// <summary>An e-mail draft in the system's mail program; the opener takes only the app's support address.</summary>
    public void sendEmail(string body, string subject, string recipient) => world.Urls.OpenMail(recipient, subject, body);

    // ---- Web view

    public void loadWebView(string url, int pixelShift, JavaProxy callback) => Load("loadWebView", url, callback, show: false);

    public void showBrowserView(string url, int pixelScale, JavaProxy callback) => Load("showBrowserView", url, callback, show: true);

    public void displayWebView() => OnMain(() =>
    {
        if (Page == null && WebViewStatus == null)
        {
            world.Log.Error("displayWebView: no page is loaded");
            return;
        }
        shown = true;
        panels.ShowBrowser(Page, WebViewStatus, OnLinkTapped, OnCloseTapped);
    });

    public void closeWebView() => OnMain(() => Close());

    public void closeBrowserView(JavaProxy callback)
    {
        if (!Expect(callback, WebViewCallback, "closeBrowserView")) return;
        OnMain(() =>
        {
            int result = Close() ? 1 : 0;
            thread.Post(() => callback.Invoke("closeBrowserView", result));
        });
    }

    void Load(string method, string url, JavaProxy callback, bool show)
    {
        if (!Expect(callback, WebViewCallback, method)) return;
        if (!IsWebAddress(url, out var address))
        {
            world.Log.Error($"{method}: \"{url}\" is not an http or https address; nothing is loaded");
            return;
        }
        OnMain(() =>
        {
            Close();
            pageProxy = callback;
            shown = show;
            Navigate(address, ++generation, 0);
        });
    }

    /// <summary>Hides the web view and forgets its page; true if it was on screen.</summary>
    bool Close()
    {
        bool was = shown;
        generation++;
        fetching?.Cancel();
        fetching = null;
        pageProxy = null;
        shown = false;
        Page = null;
        WebViewStatus = null;
        panels.HideBrowser();
        return was;
    }

    // A page of the plug-in's own dialogs (terms, privacy): shown in the web view, with no app to ask about links.
    void OpenInWebView(string url)
    {
        if (!IsWebAddress(url, out var address))
        {
            world.Log.Error($"\"{url}\" is not an http or https address; it is not opened");
            return;
        }
        Close();
        shown = true;
        Navigate(address, ++generation, 0);
    }

    void Navigate(Uri address, int gen, int hops)
    {
        fetching?.Cancel();
        var cancel = fetching = new CancellationTokenSource();
        Page = null;
        WebViewStatus = "Loading";
        if (shown) panels.ShowBrowser(null, WebViewStatus, OnLinkTapped, OnCloseTapped);
        var proxy = pageProxy;
        var timeout = FetchTimeout;
        var max = MaxPageBytes;
        Task.Run(async () =>
        {
            var result = await PageFetcher.FetchAsync(address, max, timeout, cancel.Token).ConfigureAwait(false);
            if (cancel.IsCancellationRequested) return;
            if (result is FetchResult.Redirect r)
            {
                if (hops >= MaxRedirects) result = new FetchResult.Failed("it sends the page on too many times");
                else
                {
                    Ask(proxy, r.Location, gen, hops + 1);
                    return;
                }
            }
            world.MainThread.Enqueue(() =>
            {
                if (gen != generation) return;
                fetching = null;
                if (result is FetchResult.Page p)
                {
                    Page = p.Content;
                    WebViewStatus = null;
                }
                else if (result is FetchResult.Failed f)
                {
                    world.Log.Error($"web view: {address} could not be shown: {f.Why}");
                    WebViewStatus = PageFailed;
                }
                if (shown) panels.ShowBrowser(Page, WebViewStatus, OnLinkTapped, OnCloseTapped);
            });
        });
    }

    void OnLinkTapped(Uri link) => Ask(pageProxy, link, generation, 0);

    /// <summary>Asks the app, on the plug-in's thread, whether the web view may go to <paramref name="address"/>.</summary>
    void Ask(JavaProxy? proxy, Uri address, int gen, int hops)
    {
        thread.Post(() =>
        {
            string? answer = address.AbsoluteUri;
            if (proxy != null)
            {
                try { answer = proxy.Invoke("redirectURL", address.AbsoluteUri) as string; }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    world.Log.Error($"web view: the app's answer about {address} failed ({e.Message}); the link is not followed");
                    answer = null;
                }
            }
            // No answer: the app has taken the address over, and the web view stays where it is.
            if (string.IsNullOrEmpty(answer)) return;
            if (!IsWebAddress(answer, out var next))
            {
                world.Log.Error($"web view: the app answered \"{answer}\", which is not an http or https address; it is not followed");
                return;
            }
            world.MainThread.Enqueue(() =>
            {
                if (gen == generation) Navigate(next, gen, hops);
            });
        });
    }

    void OnCloseTapped()
    {
        var proxy = pageProxy;
        if (!Close() || proxy == null) return;
        thread.Post(() => proxy.Invoke("closeBrowserView", 1)); // the parent closed the page
    }

    static bool IsWebAddress(string? url, out Uri address)
    {
        address = null!;
        if (!UrlOpener.IsOpenable(url, out var u)) return false;
        address = u!;
        return true;
    }

    bool Expect(JavaProxy? callback, string javaInterface, string method)
    {
        if (callback?.JavaInterface == javaInterface) return true;
        world.Log.Error($"{method}: the callback must implement {javaInterface}");
        return false;
    }

    void OnMain(Action action)
    {
        if (Environment.CurrentManagedThreadId == Volatile.Read(ref mainThread)) action();
        else world.MainThread.Enqueue(action);
    }

    // Whoever made the plug-in, the frames say which thread is the main one.
    sealed class MainThreadWatch(DesktopPlugin plugin) : IFrameSystem
    {
        public void Run(World world) => Volatile.Write(ref plugin.mainThread, Environment.CurrentManagedThreadId);
    }
}
