/*
 * Shows a parent the terms, a choice of adverts and the privacy link, and stores the agreement
 * once Confirm is pressed. Register comes first: it keeps the world's settings and hands Build to
 * the resources as the template. Build lays out the card, fills the dialog's fields and wires its
 * buttons; Start then sets the agreement tick from the stored key. The two advert toggles work as
 * a pair through currentOn and currentOff. Confirm saves, runs action and removes the dialog,
 * while the link opens only after the parental question.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Quillby.UI;
using NimbraPlugin.Localization;

namespace NimbraPlugin.UI.ConsentDemo
{
    /// <summary>
    /// The in-engine dialog in which a parent reads and accepts the terms and the privacy policy. Accepting records
    /// the agreement on the device and asks for ads without personalisation. A fresh copy per showing.
    /// </summary>
    public class ConsentDialog : Behaviour
    {
        /// <summary>
        /// Drops the settings when static state is reset, so that a later world does not read an
        /// earlier one's store; until Register or Start sets it again, IsConsentAgreed answers
        /// false.
        /// </summary>
        static ConsentDialog() => Quillby.StaticState.Register(() => store = null);

        public const string CONSENT_AGREEMENT = "CONSENT_AGREEMENT";
        public const string TemplateName = "Consent PrivacyPolicy";
        const float DestroyDelay = 1f;

        static Engine.Storage.SettingsStore? store;

        /// <summary>True once the agreement was stored on this device, whatever its value.</summary>
        public static bool IsConsentAgreed => store?.HasKey(CONSENT_AGREEMENT) ?? false;

        /// <summary>
        /// Runs once Confirm has saved the agreement, while the dialog is still showing; may be
        /// null.
        /// </summary>
        public Action? action;
        public Toggle? privacyPolicy;
        public Toggle? personalized, nonPersonalized;
        /// <summary>
        /// The ticked and the unticked advert choice. OnToggleChanged swaps them, so they name
        /// roles, not fixed toggles.
        /// </summary>
        public Toggle? currentOn, currentOff;
        public Text? privacyPolicyText, readAndAgree, confirm, termsConditions;

        /// <summary>Makes the template known to the resources, under the name the dialog bridge loads.</summary>
        public static void Register(World world)
        {
            store = world.Settings;
            world.Resources.RegisterTemplate(TemplateName, Build);
        }

        protected override void Start()
        {
            // Keeps the store Register has set and falls back on this world's settings otherwise;
            // it has to come before the next line, which reads the key through it.
            store ??= World.Settings;
            privacyPolicy?.SetIsOnWithoutNotify(IsConsentAgreed);
        }

        public void AcceptedTermsAndConditions()
        {
            // Only the key's presence is read; the value is the zero moment, as the record has always held.
            World.Settings.SetString(CONSENT_AGREEMENT, DateTime.MinValue.ToString(CultureInfo.InvariantCulture));
            // Saved before the callback runs, so that whatever action starts finds the record
            // already written.
            World.Settings.Save();
            Platform.MobileServices.RuntimeManager.Of(World).Advertising.RevokeDataPrivacyConsent();
            action?.Invoke();
            // Hidden at once; the object itself goes DestroyDelay, one second, later.
            GameObject.SetActive(false);
            World.Destroy(GameObject, DestroyDelay);
        }

        public void OpenPrivacyPolicyLink()
        {
            int num1 = World.Random.Range(0, 9), num2 = World.Random.Range(0, 9);
            // Held in a local so that the callback does not reach for the world through this
            // dialog, which may be gone when the answer comes.
            var world = World;
            UIManager.ParentalDialog(num1, num2, ok =>
            {
                if (!ok) return;
                if (PanelConfig.PrivacyUrl is { Length: > 0 } link) world.Urls.Open(link);
                else world.Log.Info("no privacy page is set; nothing opened");
            });
        }

        /// <summary>
        /// Makes the two advert boxes behave as radio buttons. At first currentOn is
        /// nonPersonalized; ticking personalized arrives as true with currentOff on, so the two
        /// swap and nonPersonalized, now currentOff, is unticked. The changes made here are silent,
        /// or each would call this method again.
        /// </summary>
        public void OnToggleChanged(bool newValue)
        {
            if (currentOn == null || currentOff == null) return;
            // False means the ticked box was tapped; it is ticked again so that one choice stays
            // made.
            if (!newValue) currentOn.SetIsOnWithoutNotify(true);
            else if (currentOff.IsOn) (currentOn, currentOff) = (currentOff, currentOn);
            if (currentOff.IsOn) currentOff.SetIsOnWithoutNotify(false);
        }

        static GameObject Build(World world)
        {
            // The privacy link is there only when the release names the page; without it the rows above come down and
            // the confirm button up, so the card closes round what is left.
            bool link = PanelConfig.PrivacyUrl.Length > 0;
            // Half the height the card loses: without a link it is 740 high instead of 860. The
            // title drops from 340 to 280 and Confirm rises from -290 to -230, so both keep their
            // distance from the card's edges, 90 and 140 to their centres.
            float lift = link ? 0 : 60;
            var (root, _, card) = PanelKit.Modal(world, TemplateName, null, new Vector2(1300, 860 - 2 * lift));
            var dialog = root.GameObject.AddComponent<ConsentDialog>();
            PanelKit.Label(world, card.Transform, "Title", LocalizedText.Get("consent.title", "Before you play"), 70, new Vector2(0, 340 - lift), new Vector2(1100, 100));
            dialog.termsConditions = PanelKit.Label(world, card.Transform, "TermsConditions",
                LocalizedText.Get("consent.terms", "Quillby shows a few adverts made for children. Choose how they are picked, then confirm."), 40,
                new Vector2(0, 240 - lift), new Vector2(1120, 110), FontStyle.Normal);
            dialog.termsConditions.WrapMode = HorizontalWrapMode.Wrap;

            dialog.personalized = Choice(world, card, "Personalized", LocalizedText.Get("consent.personalized", "Adverts chosen for you"), new Vector2(-580, 110 - lift), 540);
            dialog.nonPersonalized = Choice(world, card, "NonPersonalized", LocalizedText.Get("consent.nonPersonalized", "Adverts not chosen for you"), new Vector2(0, 110 - lift), 600);
            // Ticked before the listeners are attached, and matched by currentOn and currentOff
            // below; OnToggleChanged relies on the three agreeing.
            dialog.nonPersonalized.SetIsOnWithoutNotify(true);
            dialog.currentOn = dialog.nonPersonalized;
            dialog.currentOff = dialog.personalized;
            dialog.personalized.OnValueChanged.AddListener(dialog.OnToggleChanged);
            dialog.nonPersonalized.OnValueChanged.AddListener(dialog.OnToggleChanged);

            dialog.privacyPolicy = Choice(world, card, "ReadAndAgree", LocalizedText.Get("consent.readAndAgree", "I have read and agree to the terms and the privacy policy"), new Vector2(-580, -30 - lift), 1160);
            dialog.readAndAgree = dialog.privacyPolicy.GetComponentInChildren<Text>();

            if (link)
            {
                // Placed without lift, which is 0 whenever this branch runs.
                var text = PanelKit.Label(world, card.Transform, "PrivacyPolicy", "<color=#2E7DD7>" + LocalizedText.Get("consent.privacyLink", "Read the privacy policy") + "</color>", 42, new Vector2(0, -150), new Vector2(700, 70), FontStyle.Normal);
                text.RaycastTarget = true;
                var linkButton = text.GameObject.AddComponent<Button>();
                linkButton.OnClick.AddListener(dialog.OpenPrivacyPolicyLink);
                dialog.privacyPolicyText = text;
            }

            var ok = PanelKit.Pill(world, card.Transform, "Confirm", LocalizedText.Get("consent.confirm", "Confirm"), new Vector2(0, -290 + lift), new Vector2(380, 110), PanelKit.Green, dialog.AcceptedTermsAndConditions);
            dialog.confirm = ok.GetComponentInChildren<Text>();
            return root.GameObject;
        }

        // A tick box with its caption to the right; the whole row is the toggle.
        static Toggle Choice(World world, RectTransform card, string name, string caption, Vector2 at, float width = 520)
        {
            var row = world.CreateObject<Image>(name, card.Transform);
            row.Sprite = null;
            // The clear image spans the row and takes the taps; the box and the tick let them
            // through.
            row.Color = Color.Clear;
            row.RectTransform.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0.5f), at, new Vector2(width, 100));
            var box = world.CreateObject<Image>("Box", row.Transform);
            box.Sprite = ShapeTextures.RoundedSprite(18);
            box.Type = ImageType.Sliced;
            box.Color = Color.FromBytes(236, 228, 245);
            box.RaycastTarget = false;
            box.RectTransform.Set(new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), Vector2.Zero, new Vector2(80, 80));
            var tick = world.CreateObject<Image>("Checkmark", box.Transform);
            tick.Sprite = ShapeTextures.RoundedSprite(14);
            tick.Type = ImageType.Sliced;
            tick.Color = PanelKit.Green;
            tick.RaycastTarget = false;
            tick.RectTransform.Stretch(14, 14, 14, 14);
            var label = ScreenKit.Label(world, row.Transform, "Label", caption, 38, ScreenKit.Ink, FontStyle.Normal);
            label.Alignment = TextAnchor.MiddleLeft;
            label.WrapMode = HorizontalWrapMode.Wrap;
            // Leaves 100 at the left for the 80 wide box and a gap of 20.
            label.RectTransform.Stretch(100, 0, 0, 0);
            var toggle = row.GameObject.AddComponent<Toggle>();
            toggle.TargetGraphic = box;
            toggle.Graphic = tick;
            return toggle;
        }
    }
}
