using System.Xml;
using Engine;
using Engine.Content;
using Engine.Graphics;
using Engine.UI;

namespace NimbraPlugin.MoreApps
{
    /// <summary>Raised when the thumb is pressed.</summary>
    public delegate void MoreAppsButtonClicked();

    /// <summary>
    /// The thumbnail catalogue: a corner thumb with its promotion page, and the home scene's bottom strip. Both come
    /// from one XML catalogue on the catalogue host, checked against a version file and cached under the persistent
    /// data folder + "/MoreApps". Its routines run on the plug-in manager's object. Here are its state and entry
    /// points; the catalogue, the thumb button, the web-view gate and the bottom strip each have a file of their own
    /// (MoreAppsThumb.Catalogue.cs, .ThumbButton.cs, .WebViewGate.cs, .BottomStrip.cs).
    /// </summary>
    public partial class MoreAppsThumb
    {
        public const string VersionKey = "version";
        public const string IndexKey = "index";
        public const string DefaultVersion = "0.0";
        public const string XmlFolderName = "XmlForThumbs";
        public const string XmlFileName = "moreApps.xml";
        public const string IconFolderName = "Thumbs";
        public const string PanelPicture = "panel_moreApps";
        public const string ThumbObjectName = "MoreApps";
        public const string PanelObjectName = "Background";
        public const string StripButtonPrefix = "MoreAppsBottom_";
        public const int StripBuildIndex = 1;

        /// <summary>Largest catalogue accepted; ours is well under a kilobyte.</summary>
        public const int MaxXmlBytes = 256 * 1024;

        /// <summary>Largest thumb picture or strip icon accepted.</summary>
        public const int MaxPictureBytes = 2 * 1024 * 1024;

        /// <summary>Longest version text kept in the settings.</summary>
        public const int MaxVersionLength = CatalogueCache.MaxVersionLength;

        /// <summary>The most the strip's icons may take in the cache, together.</summary>
        public const long MaxStripIconBytes = 16L * 1024 * 1024;

        /// <summary>Highest priority an entry may carry: it bounds the rotation's slots.</summary>
        public const int MaxPriority = 100;

        readonly World world;
        readonly CatalogueCache cache;

        public string localMoreAppsPath;
        public string webviewPageUrl = "";
        public string targetUrl = "";
        public XmlDocument? xmlDoc;
        public List<XmlContent> xmlContents = new();
        public List<XmlContentBottom> xmlContentBottoms = new();
        public int totalDisplay;
        public int buildIndex;
        public int[] priorities = [];
        public bool versionIncreased;
        public bool readyToDisplay;
        public bool xmlReady;
        public GameObject? moreAppButton;
        public Button? moreAppButtonComp;
        public Image? moreAppButtonImage;
        public Canvas? canvas;
        public Sprite? buttonThumbSprite;

        public MoreAppsThumb(World world)
        {
            this.world = world;
            cache = new CatalogueCache(world, VersionKey, DefaultVersion);
            localMoreAppsPath = world.Paths.PersistentDataPath.TrimEnd('/', '\\') + "/MoreApps";
            try { Directory.CreateDirectory(localMoreAppsPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                world.Log.Error($"MoreAppsThumb: cannot create {localMoreAppsPath} ({e.Message})");
            }
        }

        string XmlFolder => localMoreAppsPath + "/" + XmlFolderName;

        string IconFolder => localMoreAppsPath + "/" + IconFolderName;

        static PluginManager? Host => PluginManager.IsReady ? PluginManager.Instance : null;

        // With no catalogue host the service stays quiet: no request, nothing on screen.
        static bool HasCatalogueHost => NimbraPluginConfig.XML_URL.Length > 0;

        // ---- entry points ----

        public void DisplayMoreAppsThumb(Canvas? tempCanvas, int sceneBuildIndex)
        {
            var host = Host;
            if (host == null || !HasCatalogueHost) return;
            ChooseCanvas(tempCanvas, host);
            buildIndex = sceneBuildIndex;
            host.StartRoutine(DownloadAndDisplayThumb(host));
        }

        public void DisplayMoreAppsThumbBottom(Canvas? tempCanvas)
        {
            var host = Host;
            if (host == null || !HasCatalogueHost) return;
            ChooseCanvas(tempCanvas, host);
            host.StartRoutine(DownloadAndDisplayThumbBottom(canvas));
        }

        void ChooseCanvas(Canvas? tempCanvas, PluginManager host)
        {
            canvas = Alive(tempCanvas) ? tempCanvas : Alive(canvas) ? canvas : host.FetchCanvas();
            if (canvas != null) canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        }

        static bool Alive(EngineObject? o) => o is { IsDestroyed: false };

        /// <summary>
        /// A thumb picture or strip icon decoded within the byte cap and the promotion pictures' side cap, on a worker
        /// in the window; none with the reason otherwise.
        /// </summary>
        Task<(ImageData? Image, string Error)> DecodePicture(string name, byte[] bytes) =>
            PromotionPictures.Run(world, () =>
            {
                if (bytes.Length > MaxPictureBytes) return ((ImageData?)null, $"refused: {bytes.Length} bytes, over the cap of {MaxPictureBytes}");
                var image = PromotionPictures.Decode(name, bytes, PromotionPictures.MaxSide, out var why);
                return (image, image == null ? "refused: " + why : "");
            });
    }
}
