using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Graphics;
using Engine.Net;
using Engine.UI;
using Quillby.UI;
using NimbraPlugin.Localization;

namespace NimbraPlugin.UI.Feedback
{
    /// <summary>
    /// The feedback form: the parent's text, with a description of the device, posted as an HTML form to the
    /// feedback endpoint. A fresh copy per showing; it closes once the post has finished, whatever its outcome.
    /// </summary>
    public class Feedback : Behaviour
    {
        IDisposable? backKey;

        // The back key closes the form, without sending, and goes no further.
        protected override void Awake() => backKey = World.Input.AddBackHandler(() =>
        {
            if (!GameObject.ActiveInHierarchy || IsDestroyed) return false;
            Close();
            return true;
        });

        protected override void OnDestroy() => backKey?.Dispose();


        /// <summary>Longest text sent; a parent's note fits many times over.</summary>
        public const int MaxLength = 4000;

        public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

        /// <summary>Longest a post may take, answer included; tests shorten it.</summary>
        public static TimeSpan Timeout = DefaultTimeout;

        /// <summary>Largest answer read; the endpoint's is a line of thanks.</summary>
        public const int MaxAnswerBytes = 64 * 1024;

        static Feedback() => Quillby.StaticState.Register(() => Timeout = DefaultTimeout);

        public InputField? feedback;
        public Button? send;

        /// <summary>Whether a note can go anywhere: the release sets an http or https endpoint and the support address.</summary>
        public static bool CanSend => Endpoint(PanelConfig.FeedbackUrl) != null && PanelConfig.FeedbackMail.Length > 0;

        static Uri? Endpoint(string url) =>
            Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) ? u : null;

        public void Send()
        {
            var text = feedback?.Value ?? "";
            string url = PanelConfig.FeedbackUrl, mail = PanelConfig.FeedbackMail;
            if (text.Length == 0 || url.Length == 0 || mail.Length == 0) return;
            if (Endpoint(url) is not { } endpoint)
            {
                World.Log.Error("feedback not sent: the feedback address is not an http or https address");
                return;
            }
            if (send != null) send.Interactable = false;
            if (text.Length > MaxLength) text = text[..MaxLength];

            var fields = new[]
            {
                new KeyValuePair<string, string>("message", text + DeviceDescription()),
                new KeyValuePair<string, string>("mail", mail),
            };
            var world = World;
            var form = this;
            // No redirect followed: it would turn the post into a plain request, and the note would be lost unseen.
            var post = new HttpRequest(endpoint)
            {
                Method = HttpMethod.Post,
                Form = fields,
                MaxRedirects = 0,
                MaxBytes = MaxAnswerBytes,
                Timeout = Timeout,
            };
            // The request runs off the main thread; only its end comes back to close the form.
            _ = Task.Run(async () =>
            {
                string? failure = null;
                try
                {
                    using var answer = await post.SendAsync().ConfigureAwait(false);
                    if (answer.Failure == HttpFailure.None && !answer.IsSuccess) failure = "status " + answer.Status;
                    else if (answer.Failure == HttpFailure.None) await answer.CopyBodyToAsync(Stream.Null).ConfigureAwait(false);
                    failure ??= answer.Failure switch
                    {
                        HttpFailure.None => null,
                        HttpFailure.DeclaredTooLarge or HttpFailure.TooLarge => $"the answer is over {MaxAnswerBytes} bytes",
                        HttpFailure.CutShort => "the answer was cut short",
                        _ => answer.Error?.GetType().Name ?? answer.Failure.ToString(),
                    };
                }
                catch (Exception e)
                {
                    // Whatever went wrong, the form must still close.
                    failure = e.GetType().Name;
                }
                world.MainThread.Enqueue(() =>
                {
                    if (failure != null) world.Log.Info("feedback post failed: " + failure);
                    else world.Log.Info("feedback sent");
                    form.Close();
                });
            });
        }

        public void Close()
        {
            if (!IsDestroyed && !IsBeingDestroyed) World.Destroy(GameObject);
        }

        /// <summary>What the maker learns about the machine: nothing that names the person or the computer.</summary>
        public static string DeviceDescription()
        {
            var os = RuntimeInformation.OSDescription;
            long memoryMb = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);
            var processor = RuntimeInformation.ProcessArchitecture + " x" + Environment.ProcessorCount.ToString(CultureInfo.InvariantCulture);
            return "\n\n\nApp Name - " + PanelConfig.ProductName
                + "\nDevice Model - " + os
                + "\nDevice Type - Desktop"
                + "\nOperating System - " + os
                + "\nSystem Memory Size - " + memoryMb.ToString(CultureInfo.InvariantCulture) + " MB\nProcessor Type - " + processor
                + "\nGraphics Device Name - unknown"
                + "\nGraphics Memory Size - 0 MB";
        }

        /// <summary>What the form says goes with the note: every line of <see cref="DeviceDescription"/>, and nothing more.</summary>
        public const string SentNote = "Sent with your message: the app's name, the system and its version, the processor type and number of cores, and the memory size. Nothing that names you or this computer.";

        /// <summary>A card with a question, a note on what is sent, a text field and Send; the close button leaves without sending.</summary>
        public static GameObject Build(World world)
        {
            var (root, _, card) = PanelKit.Modal(world, "Feedback", null, new Vector2(1200, 780));
            var form = root.GameObject.AddComponent<Feedback>();
            PanelKit.Label(world, card.Transform, "Title", LocalizedText.Get("feedback.title", "Tell us how to make it better"), 64, new Vector2(0, 300), new Vector2(1000, 100));
            // Says exactly what the message carries besides the note (see DeviceDescription), so a parent knows before sending.
            var note = PanelKit.Label(world, card.Transform, "Note", LocalizedText.Get("feedback.note", SentNote), 32, new Vector2(0, 170), new Vector2(1080, 140), FontStyle.Normal);
            note.WrapMode = HorizontalWrapMode.Wrap;
            note.Color = ScreenKit.Ink.WithAlpha(0.75f);

            var box = world.CreateObject<Image>("FeedbackField", card.Transform);
            box.Sprite = ShapeTextures.RoundedSprite(30);
            box.Type = ImageType.Sliced;
            box.Color = Color.FromBytes(236, 228, 245);
            box.RectTransform.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new Vector2(0, -30), new Vector2(1040, 150));
            // The field shows one line; a long note scrolls inside the box instead of running over the card.
            var view = world.CreateObject("Viewport", box.Transform).AddComponent<RectTransform>();
            view.Stretch(30, 10, 30, 10);
            view.GameObject.AddComponent<RectMask2D>();
            var typed = ScreenKit.Label(world, view.Transform, "Text", "", 42, ScreenKit.Ink, FontStyle.Normal);
            typed.Alignment = TextAnchor.MiddleLeft;
            typed.RectTransform.Stretch();
            var hint = ScreenKit.Label(world, view.Transform, "Placeholder", LocalizedText.Get("feedback.placeholder", "Type here"), 42, ScreenKit.Ink.WithAlpha(0.4f), FontStyle.Normal);
            hint.Alignment = TextAnchor.MiddleLeft;
            hint.RectTransform.Stretch();
            view.GameObject.AddComponent<KeepEndInView>().text = typed;
            var field = box.GameObject.AddComponent<InputField>();
            field.TextComponent = typed;
            field.Placeholder = hint;
            field.CharacterLimit = MaxLength;
            field.TargetGraphic = box;
            form.feedback = field;

            form.send = PanelKit.Pill(world, card.Transform, "Send", LocalizedText.Get("feedback.send", "Send"), new Vector2(0, -245), new Vector2(360, 110), PanelKit.Green, form.Send);
            PanelKit.Close(world, card, form.Close);
            return root.GameObject;
        }
    }

    /// <summary>Slides a one-line text left as it grows past its box, so that the end being typed stays in view.</summary>
    public sealed class KeepEndInView : Behaviour
    {
        public Text? text;

        protected override void LateUpdate()
        {
            var view = GetComponent<RectTransform>();
            if (text == null || view == null) return;
            float over = text.PreferredWidth - view.Rect.Width;
            float x = over > 0 ? -over : 0;
            if (text.RectTransform.AnchoredPosition.X != x) text.RectTransform.AnchoredPosition = new Vector2(x, 0);
        }
    }
}
