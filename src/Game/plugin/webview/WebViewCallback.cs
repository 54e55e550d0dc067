using Engine.Diagnostics;

namespace NimbraPlugin.WebView
{
    /// <summary>
    /// The web view's questions and notices ("com.nimbra.plexo.WebViewCallback"), asked on the plug-in's thread:
    /// the answer to <see cref="redirectURL"/> must not touch scene objects.
    /// </summary>
    public sealed class WebViewCallback : PluginCallback
    {
        public const string Interface = "com.nimbra.plexo.WebViewCallback";

        public readonly Action<int>? closeBrowserHandler;
        public readonly Action<string>? urlHandler;
        public readonly Func<string, string?>? redirect;

        /// <summary>A proxy for loading a page; <paramref name="closeBrowserHandler"/> hears of the parent closing it.</summary>
        public WebViewCallback(EngineLog log, Action<string>? urlHandler, Func<string, string?> redirect, Action<int>? closeBrowserHandler = null)
            : base(Interface, log)
        {
            this.urlHandler = urlHandler;
            this.redirect = redirect;
            this.closeBrowserHandler = closeBrowserHandler;
        }

        /// <summary>A proxy for closing the browser view.</summary>
        public WebViewCallback(EngineLog log, Action<int> closeBrowserHandler) : base(Interface, log) =>
            this.closeBrowserHandler = closeBrowserHandler;

        public void closeBrowserView(int result) => closeBrowserHandler?.Invoke(result);

        /// <summary>The address the web view may go to: the same to follow it, null when the app takes it over.</summary>
        public string? redirectURL(string url)
        {
            log.Info("Redirecting to " + url);
            return redirect != null ? redirect(url) : url;
        }
    }
}
