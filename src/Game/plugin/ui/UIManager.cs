using Engine;
using NimbraPlugin.UI;

namespace NimbraPlugin
{
    /// <summary>The one entry point for parent-facing dialogs: native alerts through the plug-in, and e-mail.</summary>
    public partial class UIManager
    {
        public AndroidUI ui;
        readonly World world;

        public UIManager(World world)
        {
            this.world = world;
            ui = new AndroidUI(world);
        }

        /// <summary>
        /// A native alert; <paramref name="handler"/> gets the index of the tapped button (0 for the first), on the
        /// main thread, whatever thread the plug-in answers on.
        /// </summary>
        public void showDialog(string title, string message, string[] buttons, Action<int> handler)
        {
            if (buttons == null || buttons.Length == 0)
            {
                world.Log.Error("Alert requires at least 1 button");
                return;
            }
            var strings = new string[buttons.Length + 2];
            strings[0] = title ?? "";
            strings[1] = message ?? "";
            buttons.CopyTo(strings, 2);
            var queue = world.MainThread;
            ui.showDialog(strings, index => queue.Enqueue(() => handler(index)));
        }

        public void SendEmail(string body, string subject, string sendTo) => ui.sendEmail(body, subject, sendTo);
    }
}
