/*
 * Asks one sum at a time and runs a guarded action when the typed digits match. Build makes the
 * panel and pad; whoever asks fills in question, answer and handler, then calls
 * ActivateParentalGate. Each key reaches ButtonPressed, which collects digits in typed and starts
 * CheckAnswer once there are enough. A right answer invokes handler and closes the gate, a wrong
 * one shakes the digits and clears them for another try. While checkRoutine is set the pad is
 * locked, and Exit resets this shared state however the gate is left.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Routines;
using Engine.UI;
using Quillby.UI;
using NimbraPlugin.Localization;

namespace NimbraPlugin.UI.Parentalgate
{
    /// <summary>
    /// The small sum a grown-up answers on a digit pad before the app leaves for an outside page or opens a dialog
    /// meant for parents. One panel, reused for every question; only a right answer runs the guarded action.
    /// </summary>
    public class ParentalGate : Behaviour
    {

        /// <summary>
        /// Forgets the gate and the last pass when static state is reset. With negative infinity
        /// the time since the last pass is infinite, so PassedRecently answers false.
        /// </summary>
        static ParentalGate() => Quillby.StaticState.Register(() =>
        {
            Instance = null;
            LastPassedAt = double.NegativeInfinity;
        });

        /// <summary>
        /// The gate in use: set in Awake, cleared when that same gate is destroyed.
        /// </summary>
        public static ParentalGate? Instance { get; private set; }

        /// <summary>Real time at which a grown-up last answered right; never, at first.</summary>
        public static double LastPassedAt = double.NegativeInfinity;

        /// <summary>A grown-up answered within the last minute: the one who opened a panel is still there.</summary>
        public static bool PassedRecently(World world) => world.Clock.RealTime - LastPassedAt < 60;

        /// <summary>
        /// ShakeEnd is 4π, two periods of the sine. Steps of 0.5 run from 0 to 12.5, which makes 26
        /// frames.
        /// </summary>
        const float CheckWait = 0.5f, ShakeAmplitude = 10f, ShakeStep = 0.5f, ShakeEnd = 12.566371f;

        public string question = "";
        /// <summary>
        /// Its length also decides when typing ends, so it must be set before the first key is
        /// pressed.
        /// </summary>
        public string answer = "";
        public string typed = "";
        public Action<bool>? handler;
        /// <summary>
        /// The check in progress; while it is not null, ButtonPressed ignores keys.
        /// </summary>
        public Routine? checkRoutine;
        public Text? questionText;
        public Text? answerText;
        public Text? message;
        public GameObject? parentalGateCanvas;

        /// <summary>Counts the questions asked, so that a handler that asks again keeps its new question open.</summary>
        internal int questionsAsked;

        protected override void Awake()
        {
            // A second gate removes itself and returns before it adds a back handler, leaving the
            // first in charge.
            if (Instance != null && Instance != this && !Instance.IsDestroyed)
            {
                World.Destroy(GameObject);
                return;
            }
            Instance = this;
            World.Scenes.KeepAlive(GameObject);
            typed = "";
            // The back key leaves the gate, as its close button does, and goes no further.
            backKey = World.Input.AddBackHandler(() =>
            {
                // False while the panel is hidden, so that the back key goes on to other handlers.
                if (parentalGateCanvas is not { ActiveInHierarchy: true }) return false;
                Exit();
                return true;
            });
        }

        IDisposable? backKey;

        protected override void OnDestroy()
        {
            backKey?.Dispose();
            // A duplicate being destroyed must not clear the gate that is in use.
            if (Instance == this) Instance = null;
        }

        /// <summary>
        /// Only shows the panel; the question and the typed digits are left as they stand.
        /// </summary>
        public void ActivateParentalGate() => parentalGateCanvas?.SetActive(true);

        /// <summary>
        /// Copies question as it is at the call; changing the field later does not change the text
        /// by itself.
        /// </summary>
        public void SetQuestionText(Text text)
        {
            questionText = text;
            text.Value = question;
            World.Log.Info("Question text === " + text.Value);
        }

        public void SetAnswerText(Text text)
        {
            answerText = text;
            UpdateText();
        }

        public void UpdateText()
        {
            if (answerText == null) return;
            answerText.Value = typed;
            World.Log.Info("typed === " + typed);
        }

        public void SetMessageText(string msg)
        {
            if (message != null) message.Value = msg;
        }

        public void ButtonPressed(string num)
        {
            if (checkRoutine != null) return;
            typed += num;
            UpdateText();
            // With the answer "12", the first digit only shows and the second starts the check.
            // There is no confirm key.
            if (typed.Length >= answer.Length) checkRoutine = StartRoutine(CheckAnswer());
        }

        IEnumerable<Wait> CheckAnswer()
        {
            yield return Wait.Seconds(CheckWait);
            World.Log.Info("Typed answer ===" + typed + "    correct answer === " + answer);
            // Compared as text, so leading zeros count: "01" is wrong where "12" or even "10" is
            // asked.
            if (typed == answer)
            {
                if (answerText != null) answerText.Color = new Color(0, 1, 0, 1);
                yield return Wait.Seconds(CheckWait);
                var passed = handler;
                var asked = questionsAsked;
                // Settled before the handler runs, so that a handler that asks again starts a fresh question.
                checkRoutine = null;
                handler = null;
                // Set before the handler runs, so that a panel it opens already finds
                // PassedRecently true.
                LastPassedAt = World.Clock.RealTime;
                try
                {
                    passed?.Invoke(true);
                }
                finally
                {
                    // Runs even if the handler throws. If the handler asked again, say the count
                    // went from 3 to 4, closing is skipped, since Exit would wipe the new
                    // question.
                    if (questionsAsked == asked) Exit();
                }
                yield break;
            }

            // Remembered before the text turns red, to be put back after the shake.
            var colour = answerText?.Color.ToBytes() ?? (255, 255, 255, 255);
            if (answerText != null)
            {
                answerText.Color = new Color(1, 0, 0, 1);
                // Waits for the whole shake, its closing rest of half a second included.
                yield return Wait.For(StartRoutine(Shake(answerText.RectTransform)));
                answerText.Color = Color.FromBytes(colour.R, colour.G, colour.B, colour.A);
            }
            typed = "";
            UpdateText();
            // Unlocked last, so that keys pressed during the shake are dropped, not added to the
            // next try.
            checkRoutine = null;
        }

        // One step a frame: two full periods of a sideways sine, then a short rest.
        static IEnumerable<Wait> Shake(RectTransform rect)
        {
            var p = rect.AnchoredPosition;
            for (float t = 0; t <= ShakeEnd; t += ShakeStep)
            {
                rect.AnchoredPosition = new Vector2(p.X + ShakeAmplitude * MathF.Sin(t), p.Y);
                yield return Wait.NextFrame;
            }
            rect.AnchoredPosition = p;
            yield return Wait.Seconds(CheckWait);
        }

        /// <summary>Closes the gate without an answer; the guarded action is not run.</summary>
        public void Exit()
        {
            if (checkRoutine != null)
            {
                StopRoutine(checkRoutine);
                checkRoutine = null;
            }
            // Dropped without a call: leaving the gate does not report false to whoever asked.
            handler = null;
            typed = answer = question = "";
            if (questionText != null) questionText.Value = "";
            if (answerText != null)
            {
                answerText.Value = "";
                // The check may have been stopped while the digits were red, or have left them
                // green; the question's colour is their normal one.
                if (questionText != null) answerText.Color = questionText.Color;
            }
            parentalGateCanvas?.SetActive(false);
        }

        /// <summary>The gate's object with its panel: the message, the sum with its answer box, the pad and a close button.</summary>
        public static ParentalGate Build(World world, Transform parent)
        {
            var go = world.CreateObject("ParentalGate", parent);
            go.AddComponent<RectTransform>().Stretch();
            var (panel, _, card) = PanelKit.Modal(world, "ParentalGateCanvas", go.Transform, new Vector2(1240, 800));

            LocalizedText.Keep(PanelKit.Label(world, card.Transform, "Title", "For grown-ups", 72, new Vector2(-290, 250), new Vector2(600, 100)), "gate.title");
            var msg = PanelKit.Label(world, card.Transform, "Message", "A grown-up types the answer.", 42, new Vector2(-290, 160), new Vector2(620, 70), FontStyle.Normal);
            msg.WrapMode = HorizontalWrapMode.Wrap;
            LocalizedText.Keep(msg, "gate.message");

            var q = PanelKit.Label(world, card.Transform, "Question", "", 110, new Vector2(-360, -70), new Vector2(420, 160));
            q.Alignment = TextAnchor.MiddleRight;
            q.GameObject.AddComponent<QuestionText>();
            var box = world.CreateObject<Image>("AnswerBox", card.Transform);
            box.Sprite = ShapeTextures.RoundedSprite(30);
            box.Type = ImageType.Sliced;
            box.Color = Color.FromBytes(236, 228, 245);
            box.RaycastTarget = false;
            box.RectTransform.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new Vector2(-40, -70), new Vector2(200, 150));
            var a = PanelKit.Label(world, box.Transform, "Answer", "", 110, Vector2.Zero, new Vector2(200, 150));
            a.GameObject.AddComponent<AnswerText>();

            var pad = world.CreateObject("Pad", card.Transform).AddComponent<RectTransform>();
            pad.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new Vector2(330, -30), new Vector2(480, 620));
            string[] order = ["1", "2", "3", "4", "5", "6", "7", "8", "9", "0"];
            var circle = Sprite.Create(ShapeTextures.Circle(160), "digit");
            for (int i = 0; i < order.Length; i++)
            {
                // Three keys to a row; index 9, the "0", lands in row 3 and is moved to column 1,
                // under the "8".
                int row = i / 3, col = i == 9 ? 1 : i % 3;
                // The object's name is the digit PGButton types, so renaming a key changes what it
                // enters.
                var key = world.CreateObject<Image>(order[i], pad.Transform);
                key.Sprite = circle;
                key.Color = (row % 2 == 0) ? PanelKit.Blue : PanelKit.Orange;
                // Keys of 140 stand 160 apart. The last row is centred at -550 and ends at -620,
                // exactly the pad's height.
                key.RectTransform.Set(new(0.5f, 1), new(0.5f, 1), new(0.5f, 0.5f), new Vector2((col - 1) * 160, -70 - row * 160), new Vector2(140, 140));
                var digit = ScreenKit.Label(world, key.Transform, "Text", order[i], 80, Color.White);
                digit.RectTransform.Stretch();
                var b = key.GameObject.AddComponent<Button>();
                b.TargetGraphic = key;
                b.Colors = ScreenKit.PressTint;
                key.GameObject.AddComponent<PressBounce>();
                var pg = key.GameObject.AddComponent<PGButton>();
                b.OnClick.AddListener(pg.Pressed);
            }

            var gate = go.AddComponent<ParentalGate>();
            gate.parentalGateCanvas = panel.GameObject;
            gate.message = msg;
            gate.questionText = q;
            // Set here directly, so the gate has its answer text before AnswerText's Start hands
            // over the same one.
            gate.SetAnswerText(a);
            a.Color = q.Color;
            PanelKit.Close(world, card, gate.Exit);
            return gate;
        }
    }
}
