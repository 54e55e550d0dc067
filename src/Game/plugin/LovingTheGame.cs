using Engine;
using Engine.Routines;

namespace NimbraPlugin
{
    /// <summary>The long-lived rating prompt that the screens start at their own moments.</summary>
    public partial class LovingTheGame : Behaviour
    {
        public const string RATE_THE_APP = "RATE_THE_APP";

        /// <summary>Whether the app counts as rated; written through to the store at once.</summary>
        public bool IsRated
        {
            get => World.Settings.GetInt(RATE_THE_APP, 0) == 1;
            set
            {
                World.Settings.SetInt(RATE_THE_APP, value ? 1 : 0);
                World.Settings.Save();
            }
        }

        Routine? tryShowDialogRoutine;

        /// <summary>Starts the prompt unless the app is rated or the prompt was already shown in this run.</summary>
        public void tryShowDialog()
        {
            var popped = GameTime.Instance?.isRateUsDialogPopped ?? false;
            World.Log.Info($"Rate us called {IsRated} {popped}");
            if (!IsRated && !popped) tryShowDialogRoutine = StartRoutine(TryShowDialog());
        }

        public void StopTimer()
        {
            StopRoutine(tryShowDialogRoutine);
            tryShowDialogRoutine = null;
        }

        /// <summary>The prompt routine the screens start by name.</summary>
        public IEnumerable<Wait> TryShowDialog()
        {
            yield return Wait.Seconds(0.1f);
            if (GameTime.Instance != null) GameTime.Instance.isRateUsDialogPopped = true;
            World.Log.Info("Rate us initiated");
            ShowRatingPanel();
        }

        void ShowRatingPanel()
        {
            if (!NimbraPlugin.UI.Feedback.RateUs.LeadsAnywhere)
                World.Log.Info("rating panel not shown: neither a store page nor a feedback address is set");
            else if (PluginManager.Instance?.UI is { } ui) ui.ShowRateUsWithFeedback(null);
            else World.Log.Info("rating panel not available: no plug-in manager");
        }
    }
}
