using Engine;
using Engine.Routines;
using Engine.UI;
using Platform.MobileServices;

namespace NimbraPlugin
{
    /// <summary>The web view's close notice; true when the page was closed normally.</summary>
    public delegate void WebViewClosed(bool status);

    /// <summary>
    /// Root of the plug-in layer: one instance for the whole run, host of the plug-in's routines and owner of its
    /// services (dialogs, launch record, rating prompt), which live as long as the app.
    /// </summary>
    public partial class PluginManager : Behaviour
    {
        public const float version = 1.1f;

        static PluginManager() => Quillby.StaticState.Register(() =>
        {
            Instance = null;
            IsDebugBuild = false;
        });

        public static PluginManager? Instance { get; private set; }

        /// <summary>True while the one manager exists.</summary>
        public static bool IsReady => Instance != null && !Instance.IsDestroyed;

        /// <summary>Whether this is a development build; set when the manager is created.</summary>
        public static bool IsDebugBuild { get; private set; }

        /// <summary>The plug-in manager's object, with its resources and their panels, as the first scene holds it.</summary>
        public static PluginManager CreateObject(World world)
        {
            var go = world.CreateObject("PluginManager");
            PluginResources.Build(world, go);
            return go.AddComponent<PluginManager>();
        }

        /// <summary>The resources behaviour on the manager's own object.</summary>
        public PluginResources? Resources;

        /// <summary>Dialog entry points.</summary>
        public UIManager? UI { get; private set; }

        /// <summary>The run's launch record.</summary>
        public PlayerInfo? PlayerInfo { get; private set; }

        /// <summary>Web view entry points.</summary>
        public WebViewManager? WebView { get; private set; }

        /// <summary>The thumbnail catalogue.</summary>
        public MoreApps.MoreAppsThumb? MoreAppsThumb { get; private set; }

        /// <summary>The rating prompt, on its own long-lived object "LovingTheGame".</summary>
        public LovingTheGame? LovingTheGame { get; private set; }

        /// <summary>The parent-facing texts in the device's language, from the shipped table.</summary>
        public Localization.LocalizationManager localization = new();

        WebViewClosed? webViewClosedHandlers;

        /// <summary>The web view's close notice; the handler list is swapped atomically, so any thread may subscribe.</summary>
        public event WebViewClosed webViewClosed
        {
            add => Library.Extensions.AtomicHandlers.Add(ref webViewClosedHandlers, value);
            remove => Library.Extensions.AtomicHandlers.Remove(ref webViewClosedHandlers, value);
        }

        /// <summary>Tells the <see cref="webViewClosed"/> handlers that the web view closed; for the web view's owner.</summary>
        public void RaiseWebViewClosed(bool status) => Volatile.Read(ref webViewClosedHandlers)?.Invoke(status);

        protected override void Awake()
        {
#if DEBUG
            IsDebugBuild = true;
#else
            IsDebugBuild = false;
#endif
            if (Instance != null && Instance != this && !Instance.IsDestroyed)
            {
                World.Destroy(GameObject);
                return;
            }
            Instance = this;
            World.Scenes.KeepAlive(GameObject);

            Resources = GetComponent<PluginResources>();

            localization = new Localization.LocalizationManager(World);
            localization.LoadResource(NimbraPluginConfig.LOCALIZATION_FILE);

            var services = RuntimeManager.Of(World);
            if (services.State == InitializationState.NotStarted) services.Initialize();

            UI = new UIManager(World);

            try
            {
                PlayerInfo = PlayerInfo.GetPlayerInfo(World);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A launch that cannot be recorded must not cost the parent their dialogs and rating prompt.
                World.Log.Error($"the launch record could not be made: {e.Message}");
            }

            WebView = new WebViewManager(World);
            WebView.webViewClosed += RaiseWebViewClosed; // a page closed by the parent is the close the thumbnails wait for

            MoreAppsThumb = new MoreApps.MoreAppsThumb(World);

            var prompt = World.CreateObject("LovingTheGame");
            LovingTheGame = prompt.AddComponent<LovingTheGame>();
            World.Scenes.KeepAlive(prompt);
        }

        /// <summary>The plug-in layer's logging hook: silent by design, so download notes never reach the log.</summary>
        public void Log(string logMessage) { }

        /// <summary>Runs <paramref name="action"/> at once inside a routine on the manager's object, which ends a frame later.</summary>
        public Routine RunAsRoutine(Action action) => StartRoutine(RunThenWaitAFrame(action));

        static IEnumerable<Wait> RunThenWaitAFrame(Action action)
        {
            action();
            yield return Wait.NextFrame;
        }

        /// <summary>
        /// The first active user-interface canvas: a root canvas of the screen in view if there is one (so a caller
        /// puts its button on the screen, not on the plug-in's own panels or the curtain), else any active canvas.
        /// </summary>
        public Canvas? FetchCanvas()
        {
            var scene = World.Scenes.ActiveScene;
            for (int i = 0; i < scene.RootCount; i++)
                foreach (var c in scene.GetRoot(i).GetComponentsInChildren<Canvas>())
                    if (c.IsActiveAndEnabled && c.IsRootCanvas) return c;
            return World.FindObjectOfType<Canvas>() is { IsActiveAndEnabled: true } any ? any : null;
        }
    }
}
