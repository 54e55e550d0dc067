using Engine.Diagnostics;

namespace NimbraPlugin.UI
{
    /// <summary>
    /// The plug-in's answer to a dialog ("com.nimbra.plexo.AlertViewCallback"). Called on the plug-in's thread:
    /// handlers must hand any work on scene objects to the main thread.
    /// </summary>
    public sealed class DialogCallback : PluginCallback
    {
        public const string Interface = "com.nimbra.plexo.AlertViewCallback";

        public readonly Action<int>? intHandler;
        public readonly Action<string>? strHandler;
        public readonly string[]? buttons;

        /// <summary>For an alert: the tapped label comes back as its button's index.</summary>
        public DialogCallback(EngineLog log, string[] buttons, Action<int> handler) : base(Interface, log)
        {
            this.buttons = buttons;
            intHandler = handler;
        }

        /// <summary>For the other dialogs: the text comes back unchanged.</summary>
        public DialogCallback(EngineLog log, Action<string> handler) : base(Interface, log) => strHandler = handler;

        public void onButtonTapped(string btn)
        {
            log.Info("Button tapped: " + btn);
            if (strHandler != null)
            {
                strHandler(btn);
                return;
            }
            if (intHandler == null || buttons is not { Length: > 0 }) return;
            // Positions 0 and 1 hold the title and the message, so they give -2 and -1; a text found nowhere -3.
            int at = Array.IndexOf(buttons, btn);
            intHandler(at < 0 ? -3 : at - 2);
        }
    }
}
