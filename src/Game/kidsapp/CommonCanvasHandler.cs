/*
 * Drives panel pop-ups from a two-row table of poses, one for showing and one for hiding, and
 * keeps the shared canvases pointed at a live camera across scene changes. InitPanel parks a panel
 * in its hidden pose; SetVisibility then compares the panel's height with the requested end pose
 * and either returns or runs a slide with a background fade. Start subscribes a camera update to
 * scene loading for each canvas, and OnDestroy takes the subscriptions back. The addresses and
 * preference names beside it are plain lookups.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Graphics;
using Engine.Scenes;
using Engine.UI;

namespace KidsAppPlugin
{
    /// <summary>
    /// The numbers are indexes into _visibilityStates, and SetVisibility finds the opposite row as
    /// 1 minus the value, so they must stay 0 and 1 in the table's order.
    /// </summary>
    public enum PanelVisibility
    {
        Show = 0,
        Hide = 1,
    }

    /// <summary>Where a panel slides from and to, and how dark the background behind it is once there.</summary>
    public readonly record struct VisibilityState(Color PanelColor, Vector3 StartPos, Vector3 EndPos);

    /// <summary>The module layer's shared names and addresses.</summary>
    public static class AppConstants
    {
        public const string MusicPref = "music";
        public const string SoundsPref = "sounds";
        public const string CloseButton = "CloseButton";
        public const string PreviousScene = "previousScene";
        public const string CheckRating = "checkRating";
        public const string RatingDone = "ratingDone";
        public const string AppLaunchCount = "app_launch_count";
        public const string OnBoardingShown = "onBoardingShown";

        // Addresses are the release's settings, so they are read from the world rather than fixed here.
        public static string PrivacyPolicy(World world) => NimbraPlugin.NimbraPluginConfig.PRIVACY_POLICY_URL;
        /// <summary>
        /// Like the privacy address, this comes from NimbraPluginConfig and leaves world unread;
        /// the store addresses below are looked up in the deployment settings.
        /// </summary>
        public static string TermsOfService(World world) => NimbraPlugin.NimbraPluginConfig.TERMS_OF_SERVICE_URL;
        public static string BrowserLinkPrefix(World world) => world.Deployment.Get(NimbraPlugin.NimbraPluginConfig.Keys.StoreDetailsPrefix);
        public static string PlayStoreLinkPrefix(World world) => world.Deployment.Get("store.maker.page");
        public static string AppStoreLink(World world) => world.Deployment.Get("appstore.link.prefix");
        public static string AmazonStoreLink(World world) => world.Deployment.Get("amazon.link.prefix");
    }

    /// <summary>
    /// Owns the canvas the module layer's pop-up panels share: keeps it (and an optional rate-us canvas) drawn by
    /// the main camera of whatever scene is loaded, and slides panels in and out over a dimmed background.
    /// </summary>
    public class CommonCanvasHandler : Behaviour
    {
        static CommonCanvasHandler() => Quillby.StaticState.Register(() => Instance = null);

        public static CommonCanvasHandler? Instance { get; private set; }

        public const float AnimDuration = 0.5f;

        public Canvas? commonCanvas;
        public Canvas? rateUsCanvas;
        public GameObject? backgroundPanel;

        /// <summary>
        /// Row 0 is Show, row 1 is Hide. A panel drops in from y 1500 to 0 and leaves from 0 to
        /// -1500, so it passes downward through the screen both ways.
        /// </summary>
        readonly VisibilityState[] _visibilityStates =
        [
            new(Color.Black.WithAlpha(0.75f), new Vector3(0, 1500, 0), Vector3.Zero),
            new(Color.Black.WithAlpha(0), Vector3.Zero, new Vector3(0, -1500, 0)),
        ];

        /// <summary>
        /// Kept in fields because unsubscribing needs the same delegate instances that were added;
        /// a new lambda in OnDestroy would not match them.
        /// </summary>
        Action<Scene>? followCommon, followRateUs;

        protected override void Awake() => Instance = this;

        protected override void Start()
        {
            backgroundPanel?.SetActive(false);
            followCommon = scene => Follow(commonCanvas, scene);
            World.Scenes.SceneLoaded += followCommon;
            if (rateUsCanvas != null)
            {
                followRateUs = scene => Follow(rateUsCanvas, scene);
                World.Scenes.SceneLoaded += followRateUs;
            }
        }

        protected override void OnDestroy()
        {
            if (followCommon != null) World.Scenes.SceneLoaded -= followCommon;
            if (followRateUs != null) World.Scenes.SceneLoaded -= followRateUs;
            // A later handler may have taken over Instance in its Awake, and destroying this one
            // must not clear that.
            if (Instance == this) Instance = null;
        }

        /// <summary>
        /// Gives the canvas the loaded scene's tagged camera, or the world's main camera when the
        /// scene has none. A missing or destroyed canvas is skipped.
        /// </summary>
        static void Follow(Canvas? canvas, Scene scene)
        {
            if (canvas == null || canvas.IsDestroyed) return;
            canvas.WorldCamera = MainCameraOf(scene) ?? canvas.World.Graphics.MainCamera;
        }

        /// <summary>
        /// Searches inactive objects too, so a main camera that is still switched off when the
        /// scene loads is found. The first match in root order wins.
        /// </summary>
        static Camera? MainCameraOf(Scene scene)
        {
            foreach (var root in scene.GetRootGameObjects())
                foreach (var cam in root.GetComponentsInChildren<Camera>(includeInactive: true))
                    if (cam.CompareTag(Camera.MainCameraTag)) return cam;
            return null;
        }

        /// <summary>Puts a panel into its hidden pose: transparent, at the hidden end position.</summary>
        public void InitPanel(GameObject targetPanel)
        {
            var hide = _visibilityStates[(int)PanelVisibility.Hide];
            if (targetPanel.GetComponent<Image>() is { } image) image.Color = hide.PanelColor;
            if (targetPanel.GetComponent<RectTransform>() is { } rect) rect.AnchoredPosition = new Vector2(hide.EndPos.X, hide.EndPos.Y);
        }

        /// <summary>
        /// Slides the panel to the requested pose over AnimDuration. Call InitPanel first: it
        /// leaves the panel at y -1500, so a Hide is ignored and a Show proceeds, whereas a panel
        /// at y 0 already counts as shown.
        /// </summary>
        public void SetVisibility(PanelVisibility panelVisibility, GameObject targetPanel)
        {
            var s = _visibilityStates[(int)panelVisibility];
            var other = _visibilityStates[1 - (int)panelVisibility];
            var rect = targetPanel.GetComponent<RectTransform>();
            if (rect == null) return;
            if (MathF.Abs(rect.AnchoredPosition.Y - s.EndPos.Y) <= 0.1f) return;

            targetPanel.SetActive(true);
            backgroundPanel?.SetActive(true);
            var background = backgroundPanel?.GetComponent<Image>();
            // The fade starts from the opposite state's colour: Show goes from alpha 0 to 0.75,
            // Hide from 0.75 to 0.
            if (background != null) background.Color = other.PanelColor;
            rect.AnchoredPosition = new Vector2(s.StartPos.X, s.StartPos.Y);

            var sequence = Tween.Sequence(World).SetLink(targetPanel);
            sequence.Append(rect.DOAnchorPos(new Vector2(s.EndPos.X, s.EndPos.Y), AnimDuration)
                .SetEase(panelVisibility == PanelVisibility.Show ? Ease.OutBack : Ease.InBack));
            // Joined rather than appended, so the fade runs alongside the slide instead of after
            // it.
            if (background != null) sequence.Join(background.DOColor(s.PanelColor, AnimDuration));
            // Deactivation waits for the end of the sequence; done earlier, it would cut off the
            // slide out.
            if (panelVisibility == PanelVisibility.Hide)
                sequence.OnComplete(() =>
                {
                    backgroundPanel?.SetActive(false);
                    targetPanel.SetActive(false);
                });
        }
    }
}
