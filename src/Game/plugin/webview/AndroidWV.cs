using Engine;

namespace NimbraPlugin.WebView
{
    /// <summary>The web view's calls of the native plug-in.</summary>
    public sealed class AndroidWV
    {
        readonly World world;
        readonly NativePluginManager native;

        public AndroidWV(World world)
        {
            this.world = world;
            native = new NativePluginManager(world);
        }

        /// <summary>Loads <paramref name="url"/> into the hidden web view.</summary>
        public void loadWebView(string url, int pixelShift, Func<string, string?> redir, Action<string>? handler, Action<int>? closed = null) =>
            native.Call("loadWebView", url, pixelShift, new WebViewCallback(world.Log, handler, redir, closed));

        /// <summary>Loads and shows <paramref name="webURL"/> at once.</summary>
        public void openWebView(string webURL, int pixelScale, Func<string, string?> redir, Action<string>? handler, Action<int>? closed = null) =>
            native.Call("showBrowserView", webURL, pixelScale, new WebViewCallback(world.Log, handler, redir, closed));

        public void displayWebView() => native.Call("displayWebView");

        /// <summary>Safe from any thread: the plug-in hands the closing to the main thread.</summary>
        public void closeWebView() => native.Call("closeWebView");

        public void closeWebView(Action<int> closeBrowserHandler) =>
            native.Call("closeBrowserView", new WebViewCallback(world.Log, closeBrowserHandler));
    }
}
