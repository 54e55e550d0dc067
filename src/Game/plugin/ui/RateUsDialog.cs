/*
 * Asks for a rating with two buttons and answers through one callback, true for now and false for
 * later. UIManager.ShowRateUsDialog activates a copy of the dialog and then sets its handler.
 * Start runs Enter, which scales the card frame by frame along EaseOutElastic, and either button
 * destroys the copy before the handler hears the answer.
 */
using System.Numerics;
using Engine;
using Engine.Routines;
using Engine.UI;
using Quillby.UI;
using NimbraPlugin.Localization;

namespace NimbraPlugin.UI.RateUs
{
    /// <summary>The simple rate dialog: rate now or later, springing in with an elastic scale. A fresh copy per showing.</summary>
    public class RateUsDialog : Behaviour
    {
        /// <summary>
        /// Progress grows per frame, not per second: steps of 0.02 take about fifty frames, so a
        /// higher frame rate plays the spring faster.
        /// </summary>
        const float Step = 0.02f, From = 0.5f, To = 1f;

        public Action<bool>? handler;
        /// <summary>
        /// Build sets this to the card, so only the card is scaled, while Close destroys the whole
        /// object.
        /// </summary>
        public GameObject? rateUsDialog;

        protected override void Start() => StartRoutine(Enter());

        IEnumerable<Wait> Enter()
        {
            if (rateUsDialog == null) yield break;
            float progress = 0;
            while (true)
            {
                // The cap at 1 makes the last step land exactly on To, whatever rounding the sums
                // gather.
                progress = MathF.Min(1, progress + Step);
                rateUsDialog.Transform.LocalScale = new Vector3(EaseOutElastic(From, To, progress));
                if (progress >= 1) yield break;
                yield return Wait.NextFrame;
            }
        }

        public void RateNow()
        {
            Close();
            handler?.Invoke(true);
        }

        public void Later()
        {
            Close();
            handler?.Invoke(false);
        }

        void Close() => World.Destroy(GameObject);

        /// <summary>The first two texts among the dialog's children take the two captions.</summary>
        public void SetButtonText(string ok, string later)
        {
            // Only texts inside a button count, which leaves out title and note; Build makes
            // RateNow before Later to match this order.
            var texts = GetComponentsInChildren<Text>(includeInactive: true).Where(t => t.GetComponentInParent<Button>() != null).ToArray();
            if (texts.Length > 0) texts[0].Value = ok;
            if (texts.Length > 1) texts[1].Value = later;
        }

        /// <summary>The standard elastic ease-out with period 0.3: 0 gives <paramref name="start"/>, 1 gives <paramref name="end"/>.</summary>
        public static float EaseOutElastic(float start, float end, float value)
        {
            if (value <= 0) return start;
            if (value >= 1) return end;
            float d = end - start;
            const float p = 0.3f, s = p / 4;
            // With s a quarter period, the sine starts at -1 and the curve leaves from start; at
            // 0.15 it reaches 1, giving 1 + 0.5 * 0.354, about 1.18, before settling.
            return start + d + d * MathF.Pow(2, -10 * value) * MathF.Sin((value - s) * (2 * MathF.PI) / p);
        }

        /// <summary>A card with a question and the two buttons.</summary>
        public static GameObject Build(World world)
        {
            var (root, _, card) = PanelKit.Modal(world, "RateUsDialog", null, new Vector2(1000, 520));
            var dialog = root.GameObject.AddComponent<RateUsDialog>();
            dialog.rateUsDialog = card.GameObject;
            PanelKit.Label(world, card.Transform, "Title", LocalizedText.Get("rate.title", "Do you enjoy Quillby?"), 68, new Vector2(0, 150), new Vector2(900, 100));
            var note = PanelKit.Label(world, card.Transform, "Note", LocalizedText.Get("rate.storeNote", "A rating in the store helps other families find it."), 40, new Vector2(0, 50), new Vector2(880, 80), FontStyle.Normal);
            note.Color = ScreenKit.Ink.WithAlpha(0.8f);
            PanelKit.Pill(world, card.Transform, "RateNow", LocalizedText.Get("rate.rateNow", "Rate now"), new Vector2(210, -140), new Vector2(360, 110), PanelKit.Green, dialog.RateNow);
            PanelKit.Pill(world, card.Transform, "Later", LocalizedText.Get("rate.later", "Later"), new Vector2(-210, -140), new Vector2(360, 110), PanelKit.Grey, dialog.Later);
            return root.GameObject;
        }
    }
}
