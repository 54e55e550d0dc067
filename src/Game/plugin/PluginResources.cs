using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Graphics;
using Engine.UI;
using NimbraPlugin.UI.ConsentDemo;
using NimbraPlugin.UI.Parentalgate;
using Quillby.UI;
using FeedbackForm = NimbraPlugin.UI.Feedback.Feedback;
using RateUsPanel = NimbraPlugin.UI.Feedback.RateUs;
using SimpleRateDialog = NimbraPlugin.UI.RateUs.RateUsDialog;

namespace NimbraPlugin
{
    /// <summary>
    /// The plug-in's in-engine panels, on a canvas of its own under the plug-in manager's object, drawn above the game
    /// (and its curtain) in every scene: the parental gate, the star panel, and the originals of the simple rate
    /// dialog and the feedback form, whose showings are fresh copies made from <see cref="RateUsDialogTemplate"/> and
    /// <see cref="FeedbackTemplate"/>.
    /// </summary>
    public partial class PluginResources : Behaviour
    {
        static PluginResources() => Quillby.StaticState.Register(() => Instance = null);

        public const int CanvasSortingOrder = 1500;

        /// <summary>The resources of the plug-in manager in use; a duplicate manager's never replace them.</summary>
        public static PluginResources? Instance { get; private set; }

        public SimpleRateDialog? RateUsDialog;
        public ParentalGate? ParentalGate;
        public FeedbackForm? Feedback;
        public RateUsPanel? RateUsStar;
        public RateUsPanel? RateUsStar_IOS;
        public RateUsPanel? RateUsStar_GP;

        /// <summary>Builds a fresh simple rate dialog; each showing is one copy.</summary>
        public Template RateUsDialogTemplate { get; private set; } = null!;

        /// <summary>Builds a fresh feedback form; each showing is one copy.</summary>
        public Template FeedbackTemplate { get; private set; } = null!;

        /// <summary>The canvas that holds the panels and the copies.</summary>
        public Canvas Canvas { get; private set; } = null!;

        /// <summary>Adds the resources and builds their panels on <paramref name="pluginObject"/>.</summary>
        public static PluginResources Build(World world, GameObject pluginObject)
        {
            var canvas = ScreenKit.Canvas(world, "PluginCanvas", CanvasSortingOrder, pluginObject.Transform);
            ConsentDialog.Register(world);

            var rateTemplate = new Template("RateUsDialog", w => SimpleRateDialog.Build(w));
            var feedbackTemplate = new Template("Feedback", w => FeedbackForm.Build(w));
            var rateOriginal = world.Instantiate(rateTemplate, canvas.Transform);
            var feedbackOriginal = world.Instantiate(feedbackTemplate, canvas.Transform);
            var star = RateUsPanel.Build(world, canvas.Transform);
            var gate = ParentalGate.Build(world, canvas.Transform);

            var res = pluginObject.AddComponent<PluginResources>();
            res.Canvas = canvas;
            res.RateUsDialogTemplate = rateTemplate;
            res.FeedbackTemplate = feedbackTemplate;
            res.RateUsDialog = rateOriginal.GetComponent<SimpleRateDialog>();
            res.Feedback = feedbackOriginal.GetComponent<FeedbackForm>();
            res.ParentalGate = gate;
            res.RateUsStar_GP = star;
            // No other store here: the second variant is the same panel.
            res.RateUsStar_IOS = star;
            res.RateUsStar = res.RateUsStar_GP;

            rateOriginal.SetActive(false);
            feedbackOriginal.SetActive(false);
            res.RateUsStar.GameObject.SetActive(false);
            // The gate's object stays active so that it is its class's instance and can run its check; its
            // panel is what shows and hides.
            gate.parentalGateCanvas?.SetActive(false);

            if (Instance == null || Instance.IsDestroyed || Instance.IsBeingDestroyed) Instance = res;
            return res;
        }

        /// <summary>A child of the plug-in object by name or slash-separated path, or none.</summary>
        public GameObject? Find(string path)
        {
            var t = Transform;
            foreach (var name in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                Transform? next = null;
                for (int i = 0; i < t.ChildCount && next == null; i++)
                    if (t.GetChild(i).Name == name) next = t.GetChild(i);
                if (next == null) return null;
                t = next;
            }
            return t == Transform ? null : t.GameObject;
        }

        protected override void OnDestroy()
        {
            if (Instance == this) Instance = null;
        }
    }

    /// <summary>The release's addresses as the panels read them, from the plug-in configuration.</summary>
    internal static class PanelConfig
    {
        public static string AppLink => NimbraPluginConfig.AppLink;
        public static string FeedbackUrl => NimbraPluginConfig.FEEDBACK_URL;
        public static string FeedbackMail => NimbraPluginConfig.FEEDBACK_MAIL;
        public static string PrivacyUrl => NimbraPluginConfig.PRIVACY_POLICY_URL;
        public static string TermsUrl => NimbraPluginConfig.TERMS_OF_SERVICE_URL;
        public const string ProductName = "Quillby";
    }
}

namespace NimbraPlugin.UI
{
    /// <summary>The pieces the parent panels share, in the look of the game's own panels.</summary>
    internal static class PanelKit
    {
        public static readonly Color Orange = Color.FromBytes(255, 180, 71);
        public static readonly Color Blue = Color.FromBytes(92, 170, 235);
        public static readonly Color Green = Color.FromBytes(110, 190, 110);
        public static readonly Color Grey = Color.FromBytes(170, 160, 180);

        /// <summary>A full-size root for a panel: a dim that swallows taps behind it, and a cream card in the middle.</summary>
        public static (RectTransform Root, Image Dim, RectTransform Card) Modal(World world, string name, Transform? parent, Vector2 cardSize) =>
            Quillby.UI.Modal.Card(world, name, parent, cardSize, 0.55f);

        public static Button Pill(World world, Transform parent, string name, string caption, Vector2 at, Vector2 size, Color color, Action? onClick) =>
            ScreenKit.Pill(world, parent, name, caption, at, size, color, onClick);

        /// <summary>The round close button in a card's top-right corner.</summary>
        public static Button Close(World world, RectTransform card, Action onClick) => Quillby.UI.Modal.CloseButton(world, card, onClick);

        public static Text Label(World world, Transform parent, string name, string value, float size, Vector2 at, Vector2 box, FontStyle style = FontStyle.Bold)
        {
            var t = ScreenKit.Label(world, parent, name, value, size, ScreenKit.Ink, style);
            t.RectTransform.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), at, box);
            return t;
        }

        static Sprite? filledStar, hollowStar;

        /// <summary>A gold star.</summary>
        public static Sprite FilledStar => filledStar ??= StarSprite("ratedStar", hollow: false);

        /// <summary>The same star as a gold outline around a pale inside.</summary>
        public static Sprite HollowStar => hollowStar ??= StarSprite("hollowStar", hollow: true);

        static Sprite StarSprite(string name, bool hollow)
        {
            const int size = 160;
            var gold = Color.FromBytes(255, 190, 40).ToBytes();
            var pale = Color.FromBytes(235, 228, 240).ToBytes();
            var px = new byte[size * size * 4];
            for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f - size / 2f, size / 2f - (y + 0.5f));
                float d = ShapeTextures.StarDistance(p, size / 2f - 2, (size / 2f - 2) * 0.45f);
                float cover = Math.Clamp(d + 0.5f, 0, 1);
                // Outline of 10 pixels, then the inside.
                float inner = hollow ? Math.Clamp(d - 10 + 0.5f, 0, 1) : 0;
                var c = inner > 0 ? Mix(gold, pale, inner) : gold;
                int i = (y * size + x) * 4;
                px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B;
                px[i + 3] = (byte)MathF.Round(cover * 255);
            }
            return Sprite.Create(new Texture(new ImageData(name, size, size, px)), name);
        }

        static (byte R, byte G, byte B, byte A) Mix((byte R, byte G, byte B, byte A) a, (byte R, byte G, byte B, byte A) b, float t) =>
            ((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), 255);
    }
}
