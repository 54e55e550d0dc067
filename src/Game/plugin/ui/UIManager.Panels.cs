using Engine;
using NimbraPlugin.UI.ConsentDemo;
using NimbraPlugin.UI.Parentalgate;
using SimpleRateDialog = NimbraPlugin.UI.RateUs.RateUsDialog;

namespace NimbraPlugin
{
    /// <summary>The in-engine dialogs: the parental gate, the rate-us panels, the feedback form and the consent dialog.</summary>
    public partial class UIManager
    {
        // The panels of the plug-in manager in use.
        static PluginResources? Panels => PluginManager.Instance?.Resources ?? PluginResources.Instance;

        /// <summary>Asks for the sum of the two numbers; <paramref name="handler"/> gets true only after a right answer.</summary>
        public void showParentalDialog(int num1, int num2, Action<bool> handler) => ParentalDialog(num1, num2, handler);

        /// <returns>false when there is no gate to show</returns>
        internal static bool ParentalDialog(int num1, int num2, Action<bool> handler)
        {
            var gate = ParentalGate.Instance ?? Panels?.ParentalGate;
            if (gate == null || gate.IsDestroyed) return false;
            gate.GameObject.SetActive(true);
            gate.World.Log.Info("Number 1 == " + num1 + " Number 2 == " + num2);
            gate.ActivateParentalGate();
            // Drawn above any dialog that asked for it.
            gate.Transform.SetAsLastSibling();
            // A new question starts clean even if the last one was still open.
            if (gate.checkRoutine != null) gate.StopRoutine(gate.checkRoutine);
            gate.checkRoutine = null;
            gate.questionsAsked++;
            gate.typed = "";
            gate.UpdateText();
            gate.question = num1 + " + " + num2 + " = ";
            if (gate.questionText != null) gate.SetQuestionText(gate.questionText);
            gate.answer = (num1 + num2).ToString(System.Globalization.CultureInfo.InvariantCulture);
            gate.handler = handler;
            return true;
        }

        /// <summary>A fresh copy of the simple two-button rate dialog; <paramref name="requestNative"/> has no effect.</summary>
        public void ShowRateUsDialog(Action<bool> handler, bool requestNative)
        {
            var res = Panels;
            if (res == null) return;
            var copy = res.World.Instantiate(res.RateUsDialogTemplate, res.Canvas.Transform);
            copy.SetActive(true);
            copy.GetComponent<SimpleRateDialog>()!.handler = handler;
        }

        /// <summary>Shows the shared star panel; it reports through the handler given by its own SetButtonText.</summary>
        public void ShowRateUsWithFeedback(Action<bool>? handler) => StarPanel();

        internal static void StarPanel()
        {
            var star = Panels?.RateUsStar;
            if (star == null) return;
            star.World.Log.Info("Rate us enabled");
            star.GameObject.SetActive(true);
            star.Transform.SetAsLastSibling();
            star.World.Log.Info("rate us active " + star.GameObject.ActiveSelf);
        }

        /// <summary>A fresh copy of the feedback form, only when the device has a network.</summary>
        public void ShowFeedbackDialog() => FeedbackDialog();

        internal static void FeedbackDialog()
        {
            var res = Panels;
            if (res == null || !res.World.Network.IsReachable) return;
            var copy = res.World.Instantiate(res.FeedbackTemplate, res.Canvas.Transform);
            copy.SetActive(true);
        }

        /// <summary>A fresh copy of the consent dialog; <paramref name="handler"/> runs after acceptance.</summary>
        public void showConsentDialog(Action? handler)
        {
            var res = Panels;
            if (res == null) return;
            var template = res.World.Resources.Load<Engine.Content.Template>(ConsentDialog.TemplateName);
            if (template == null) return;
            var copy = res.World.Instantiate(template, res.Canvas.Transform);
            copy.SetActive(true);
            if (copy.GetComponent<ConsentDialog>() is { } dialog) dialog.action = handler;
        }
    }
}
