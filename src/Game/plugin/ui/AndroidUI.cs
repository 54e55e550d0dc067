using Engine;
using Platform.NativePlugin;

namespace NimbraPlugin
{
    /// <summary>
    /// Reaches the app's native plug-in: loads its class, gives it the player's activity and keeps the instance it
    /// returns. The dialogs and the web view each hold one.
    /// </summary>
    public sealed class NativePluginManager
    {
        public const string packageName = "com.nimbra.plexo";
        public const string pluginName = packageName + ".NimbraPlugin";

        readonly World world;
        JavaObject? plugin;

        public NativePluginManager(World world) => this.world = world;

        /// <summary>The plug-in instance, obtained on first use.</summary>
        public JavaObject Plugin
        {
            get
            {
                if (plugin != null) return plugin;
                var cls = new JavaClass(pluginName);
                cls.SetStatic("mainActivity", PlayerActivity.Of(world));
                return plugin = cls.CallStatic<JavaObject>("getInstance");
            }
        }

        /// <summary>One call of a plug-in method; a refused call is logged, never retried.</summary>
        public void Call(string method, params object?[] args)
        {
            try { Plugin.Call(method, args); }
            catch (JavaException e) { world.Log.Error($"plug-in call {method} failed: {e.Message}"); }
        }
    }
}

namespace NimbraPlugin.UI
{
    /// <summary>Turns dialog requests into calls of the native plug-in.</summary>
    public sealed class AndroidUI
    {
        readonly World world;
        readonly NativePluginManager native;

        public AndroidUI(World world)
        {
            this.world = world;
            native = new NativePluginManager(world);
        }

        public void showDialog(string[] strings, Action<int> handler) =>
            native.Call("showDialog", strings, new DialogCallback(world.Log, strings, handler));

        public void showParentalDialog(string[] strings, Action<string> handler) =>
            native.Call("showParentalDialog", strings, new DialogCallback(world.Log, handler));

        public void showConsentDialog(string serviceUrl, string privacyUrl, Action<string> handler) =>
            native.Call("showConsentDialog", serviceUrl, privacyUrl, new DialogCallback(world.Log, handler));

        public void showConsentUpdateDialog(string url, string status, Action<string> handler) =>
            native.Call("showConsentUpdateDialog", url, status, new DialogCallback(world.Log, handler));

        public void sendEmail(string body, string subject, string sendTo)
        {
            world.Log.Info("sendEmail android ui");
            native.Call("sendEmail", body, subject, sendTo);
        }
    }
}
