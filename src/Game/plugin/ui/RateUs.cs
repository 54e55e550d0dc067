using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using NimbraPlugin.UI.Parentalgate;
using Quillby.UI;
using NimbraPlugin.Localization;

namespace NimbraPlugin.UI.Feedback
{
    /// <summary>
    /// The shared star panel: more than three stars lead to the store page, one to three to the feedback form. It is
    /// shown and hidden as one panel, so its stars and buttons keep their state between showings.
    /// </summary>
    public class RateUs : Behaviour
    {
        IDisposable? backKey;

        // The back key closes the panel and goes no further.
        protected override void Awake() => backKey = World.Input.AddBackHandler(() =>
        {
            if (!GameObject.ActiveInHierarchy || IsDestroyed) return false;
            closePanel();
            return true;
        });

        protected override void OnDestroy() => backKey?.Dispose();


        public const string RateUsDone = "Rate Us Done";

        public Image[] stars = [];
        public Sprite? hollowStar, ratedStar;
        public Button? submit, later;
        public Text? title, submitText, laterText;
        public bool alreadyEnabled;
        public int starsGiven;
        public Action<bool>? handler;

        public void Star(int index)
        {
            if (stars.Length == 0 || index < 0 || index >= stars.Length) return;
            EnableButtons();
            starsGiven = index + 1;
            for (int i = 0; i < stars.Length; i++) stars[i].Sprite = i <= index ? ratedStar : hollowStar;
        }

        public void EnableButtons()
        {
            if (alreadyEnabled) return;
            alreadyEnabled = true;
            if (submit != null) submit.Interactable = true;
            if (later != null) later.Interactable = true;
        }

        public void Submit()
        {
            World.Log.Info("submit called starsGiven = " + starsGiven);
            if (starsGiven > 3) Rate();
            else if (starsGiven > 0) Feedback();
            else closePanel();
        }

        /// <summary>
        /// Whether the panel leads anywhere: to the store page or to a feedback form that can send. A release that
        /// sets neither gets no panel, as a feature whose keys are set nowhere stays quiet.
        /// </summary>
        public static bool LeadsAnywhere => PanelConfig.AppLink.Length > 0 || UI.Feedback.Feedback.CanSend;

        public void Rate()
        {
            // The panel also comes up by itself while a child plays: the store page is a way out of the app, so a
            // grown-up answers the gate first, unless one just did to open this panel. With no page, no gate for nothing.
            if (PanelConfig.AppLink.Length == 0 || ParentalGate.PassedRecently(World)) OpenStorePage();
            else if (PluginManager.Instance?.UI is { } ui)
                ui.showParentalDialog(World.Random.Range(1, 5), World.Random.Range(1, 9), ok => { if (ok) OpenStorePage(); });
            handler?.Invoke(true);
            Hide();
        }

        void OpenStorePage()
        {
            if (PanelConfig.AppLink is { Length: > 0 } link) World.Urls.Open(link);
            else World.Log.Info("no store page is set; nothing opened");
        }

        public void Feedback()
        {
            World.Settings.SetInt(RateUsDone, 1);
            World.Settings.Save();
            World.Log.Info("feedback called");
            // A form whose Send could not send is not shown, as without a network.
            if (UI.Feedback.Feedback.CanSend) UIManager.FeedbackDialog();
            else World.Log.Info("no feedback address is set; no form shown");
            handler?.Invoke(false);
            Hide();
        }

        public void NotNow() => Hide();

        public void Background()
        {
            World.Log.Info("background called");
            Hide();
        }

        public void closePanel() => Hide();

        public void SetButtonText(string title, string submitText, string notNowText, Action<bool>? handler)
        {
            this.handler = handler;
            this.submitText = submit?.GetComponentInChildren<Text>(includeInactive: true) ?? this.submitText;
            if (this.submitText != null) this.submitText.Value = submitText;
            laterText = later?.GetComponentInChildren<Text>(includeInactive: true) ?? laterText;
            if (laterText != null) laterText.Value = notNowText;
            if (this.title != null) this.title.Value = title;
        }

        void Hide() => GameObject.SetActive(false);

        /// <summary>The panel: a title, five stars, and Submit and Not now, both off until a star is tapped.</summary>
        public static RateUs Build(World world, Transform parent)
        {
            var (root, dim, card) = PanelKit.Modal(world, "RateUsStar_GP", parent, new Vector2(1100, 640));
            var panel = root.GameObject.AddComponent<RateUs>();
            panel.hollowStar = PanelKit.HollowStar;
            panel.ratedStar = PanelKit.FilledStar;
            dim.GameObject.AddComponent<Button>().OnClick.AddListener(panel.Background);

            panel.title = LocalizedText.Keep(PanelKit.Label(world, card.Transform, "Title", "Do you enjoy Quillby?", 68, new Vector2(0, 220), new Vector2(900, 100)), "rate.title");
            var note = PanelKit.Label(world, card.Transform, "Note", "Tap a star to rate it.", 40, new Vector2(0, 140), new Vector2(900, 60), FontStyle.Normal);
            note.Color = ScreenKit.Ink.WithAlpha(0.8f);
            LocalizedText.Keep(note, "rate.note");

            var row = new Image[5];
            for (int i = 0; i < row.Length; i++)
            {
                var star = world.CreateObject<Image>("Star" + (i + 1), card.Transform);
                star.Sprite = panel.hollowStar;
                star.PreserveAspect = true;
                star.RectTransform.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new Vector2((i - 2) * 175, 10), new Vector2(150, 150));
                var b = star.GameObject.AddComponent<Button>();
                b.TargetGraphic = star;
                b.Colors = ScreenKit.PressTint;
                star.GameObject.AddComponent<PressBounce>();
                int index = i;
                b.OnClick.AddListener(() => panel.Star(index));
                row[i] = star;
            }
            panel.stars = row;

            panel.later = PanelKit.Pill(world, card.Transform, "NotNow", "Not now", new Vector2(-210, -210), new Vector2(360, 110), PanelKit.Grey, panel.NotNow);
            panel.submit = PanelKit.Pill(world, card.Transform, "Submit", "Submit", new Vector2(210, -210), new Vector2(360, 110), PanelKit.Green, panel.Submit);
            panel.laterText = panel.later.GetComponentInChildren<Text>();
            panel.submitText = panel.submit.GetComponentInChildren<Text>();
            LocalizedText.Keep(panel.laterText!, "rate.notNow");
            LocalizedText.Keep(panel.submitText!, "rate.submit");
            panel.later.Interactable = panel.submit.Interactable = false;
            return panel;
        }
    }
}
