using Engine;
using NimbraPlugin.WebView;

namespace NimbraPlugin
{
    /// <summary>The web view's entry points: a page loaded hidden, shown on demand, closed by the app.</summary>
    public sealed class WebViewManager
    {
        public readonly AndroidWV webView;
        readonly World world;

        public WebViewManager(World world)
        {
            this.world = world;
            webView = new AndroidWV(world);
        }

        /// <summary>Raised on the main thread with true when the parent closes the page with its close button.</summary>
        public event Action<bool>? webViewClosed;

        /// <summary>Loads <paramref name="webURL"/> hidden; <paramref name="redir"/> answers, on the plug-in's thread, before every navigation.</summary>
        public void loadWebView(string webURL, Func<string, string?> redir, Action<string>? handler)
        {
            var queue = world.MainThread;
            webView.loadWebView(webURL, 0, redir, handler, _ => queue.Enqueue(() => webViewClosed?.Invoke(true)));
        }

        public void displayWebView() => webView.displayWebView();

        public void closeWebView() => webView.closeWebView();
    }
}
