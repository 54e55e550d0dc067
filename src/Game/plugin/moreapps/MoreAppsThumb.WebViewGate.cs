namespace NimbraPlugin.MoreApps
{
    // The web-view gate: the thumb's page in the hidden web view, and the parental gate before any link leaves the app.
    public partial class MoreAppsThumb
    {
        WebViewManager? webView;
        MoreAppsButtonClicked? clickedHandlers;

        /// <summary>Raised when the thumb is pressed; the handler list is swapped atomically, so any thread may subscribe.</summary>
        public event MoreAppsButtonClicked moreAppsButtonClickedHandler
        {
            add => Library.Extensions.AtomicHandlers.Add(ref clickedHandlers, value);
            remove => Library.Extensions.AtomicHandlers.Remove(ref clickedHandlers, value);
        }

        /// <summary>Loads the current page into the hidden web view; false when its link is refused.</summary>
        bool LoadPage()
        {
            webView = PluginManager.Instance?.WebView;
            if (!IsWebLink(webviewPageUrl))
            {
                world.Log.Error($"MoreAppsThumb: refused the page \"{webviewPageUrl}\": not an http or https link");
                return false;
            }
            webView?.loadWebView(webviewPageUrl, RedirectURL, link => world.Log.Info("link = " + link));
            return webView != null;
        }

        public void OpenWebView()
        {
            Volatile.Read(ref clickedHandlers)?.Invoke();
            if (Alive(moreAppButtonImage)) moreAppButtonImage!.Enabled = false;
            webView?.displayWebView();
            world.Settings.SetInt(IndexKey, world.Settings.GetInt(IndexKey, 0) + 1);
            world.Settings.Save();
        }

        /// <summary>Safe from the web view's thread.</summary>
        public void CloseWebView() => webView?.closeWebView();

        /// <summary>
        /// The web view's question before every navigation, asked on its own thread: the page itself loads; any
        /// other link closes the web view, and unless it is the page's "back" link, goes to the parental gate on the
        /// main thread.
        /// </summary>
        public string? RedirectURL(string url)
        {
            var page = Volatile.Read(ref webviewPageUrl);
            if (string.Equals(url, page, StringComparison.Ordinal)) return url;
            bool back = url.Contains("back", StringComparison.Ordinal);
            if (!back)
            {
                var marker = NimbraPluginConfig.CatalogueMarker;
                Volatile.Write(ref targetUrl, marker.Length > 0 ? url.Replace(marker, "", StringComparison.Ordinal) : url);
            }
            CloseWebView();
            world.MainThread.Enqueue(() =>
            {
                // The web view forgets its page when the app closes it and sends no close notice: the thumb comes
                // back with its page loaded again, ready to be shown once more.
                ShowThumbAgain();
                if (!back) GateThenOpen(Volatile.Read(ref targetUrl), reopen: true);
            });
            return null;
        }

        void ShowThumbAgain()
        {
            if (!Alive(moreAppButtonImage) || buttonThumbSprite == null) return;
            if (LoadPage()) moreAppButtonImage!.Enabled = true;
        }

        public void WebViewClosed(bool status)
        {
            if (status && world.Network.IsReachable) DisplayMoreAppsThumb(canvas, buildIndex);
        }

        /// <summary>The parental gate, then <paramref name="url"/> in the system's browser or store when it is http or https.</summary>
        void GateThenOpen(string url, bool reopen)
        {
            if (!IsWebLink(url))
            {
                world.Log.Error($"MoreAppsThumb: refused to open \"{url}\": not an http or https link");
                return;
            }
            var ui = PluginManager.Instance?.UI;
            if (ui == null) return;
            ui.showParentalDialog(world.Random.Range(1, 5), world.Random.Range(1, 9), passed =>
            {
                if (!passed) return;
                world.Urls.Open(url);
                if (reopen) OpenWebView();
            });
        }

        public void MoreAppsBottomClicked(string url) => GateThenOpen(url, reopen: false);

        static bool IsWebLink(string? url) =>
            Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && u.Host.Length > 0;
    }
}
