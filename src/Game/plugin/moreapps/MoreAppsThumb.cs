using System.Globalization;
using System.Numerics;
using System.Xml;
using Engine;
using Engine.Content;
using Engine.Graphics;
using Engine.Routines;
using Engine.UI;
using Library.Extensions;

namespace NimbraPlugin.MoreApps
{
    /// <summary>Raised when the thumb is pressed.</summary>
    public delegate void MoreAppsButtonClicked();

    /// <summary>
    /// The thumbnail catalogue: a corner thumb with its promotion page, and the home scene's bottom strip. Both come
    /// from one XML catalogue on the catalogue host, checked against a version file and cached under the persistent
    /// data folder + "/MoreApps". Its routines run on the plug-in manager's object.
    /// </summary>
    public class MoreAppsThumb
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
        public const int MaxVersionLength = 256;

        /// <summary>The most the strip's icons may take in the cache, together.</summary>
        public const long MaxStripIconBytes = 16L * 1024 * 1024;

        /// <summary>Highest priority an entry may carry: it bounds the rotation's slots.</summary>
        public const int MaxPriority = 100;

        readonly World world;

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

        bool preparing;
        bool closeAttached;
        GameObject? bottomPanel;
        WebViewManager? webView;
        MoreAppsButtonClicked? clickedHandlers;

        /// <summary>Raised when the thumb is pressed; the handler list is swapped atomically, so any thread may subscribe.</summary>
        public event MoreAppsButtonClicked moreAppsButtonClickedHandler
        {
            add => Library.Extensions.AtomicHandlers.Add(ref clickedHandlers, value);
            remove => Library.Extensions.AtomicHandlers.Remove(ref clickedHandlers, value);
        }

        public MoreAppsThumb(World world)
        {
            this.world = world;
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

        // ---- preparing the catalogue ----

        IEnumerable<Wait> PrepareCatalogue()
        {
            preparing = true;
            try
            {
                foreach (var w in CheckVersion()) yield return w;
                if (versionIncreased) EraseCache();
                foreach (var w in LoadCatalogue()) yield return w;
                if (xmlDoc != null)
                {
                    xmlReady = true;
                    DownloadXmlContents();
                    InitializePrioritiesArray();
                }
                readyToDisplay = true;
            }
            finally { preparing = false; }
        }

        IEnumerable<Wait> CheckVersion()
        {
            var url = NimbraPluginConfig.VERSION_URL;
            if (url.Length == 0 || !world.Network.IsReachable)
            {
                world.Log.Info("Error: the version file cannot be asked for (no network); the cache is used");
                yield break;
            }
            var request = DownloadRequest.Get(world, url);
            yield return Wait.For(request);
            if (!request.Succeeded || request.Text.Length > MaxVersionLength)
            {
                world.Log.Info("Error: " + (request.Error ?? $"the version text is over {MaxVersionLength} characters"));
                yield break;
            }
            var version = request.Text;
            var current = world.Settings.GetString(VersionKey, DefaultVersion);
            world.Log.Info("versionInfo = " + version + " currentVersion = " + current);
            if (string.Equals(version, current, StringComparison.Ordinal)) yield break;
            world.Log.Info("version not matched - download xml");
            world.Settings.SetString(VersionKey, version);
            world.Settings.Save();
            versionIncreased = true;
        }

        /// <summary>Deletes every folder inside the service's folder: the cached catalogue and icons.</summary>
        void EraseCache()
        {
            try
            {
                if (!Directory.Exists(localMoreAppsPath)) return;
                foreach (var dir in Directory.GetDirectories(localMoreAppsPath)) Directory.Delete(dir, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                world.Log.Error($"MoreAppsThumb: the old cache could not be erased ({e.Message})");
            }
        }

        IEnumerable<Wait> LoadCatalogue()
        {
            var file = XmlFolder + "/" + XmlFileName;
            if (IsFilePresent(XmlFileName, XmlFolder))
            {
                xmlDoc = ParseCatalogue(ReadFile(file), "the cached catalogue");
                if (xmlDoc != null) yield break;
                // A broken copy never counts as cached: it is fetched again.
                TryDelete(file);
            }
            if (!world.Network.IsReachable)
            {
                world.Log.Info("Error: no network and no cached catalogue");
                yield break;
            }
            var request = DownloadRequest.Get(world, NimbraPluginConfig.XML_URL);
            yield return Wait.For(request);
            if (!request.Succeeded)
            {
                world.Log.Info("Error: " + request.Error);
                yield break;
            }
            // Checked before it is written, so a broken download is not cached.
            var doc = ParseCatalogue(request.Bytes, NimbraPluginConfig.XML_URL);
            if (doc == null) yield break;
            if (StorageManager.WriteAtomic(file, request.Bytes, e => world.Log.Error("MoreAppsThumb: " + e)) && IsFilePresent(XmlFileName, XmlFolder))
                xmlDoc = doc;
        }

        byte[]? ReadFile(string path)
        {
            try { return Engine.Storage.RegularFile.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                world.Log.Info($"MoreAppsThumb: cannot read {path} ({e.Message})");
                return null;
            }
        }

        void TryDelete(string path)
        {
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { world.Log.Info($"MoreAppsThumb: cannot delete {path} ({e.Message})"); }
        }

        /// <summary>The catalogue as a document, read with document type definitions prohibited; none, with a log line, when it is not one.</summary>
        XmlDocument? ParseCatalogue(byte[]? bytes, string from)
        {
            if (bytes == null) return null;
            if (bytes.Length > MaxXmlBytes)
            {
                world.Log.Error($"MoreAppsThumb: refused {from}: {bytes.Length} bytes, over the cap of {MaxXmlBytes}");
                return null;
            }
            var settings = new XmlReaderSettings
            {
                DtdProcessing = DtdProcessing.Prohibit,
                XmlResolver = null,
                MaxCharactersFromEntities = 0,
                IgnoreComments = true,
            };
            try
            {
                using var reader = XmlReader.Create(new MemoryStream(bytes), settings);
                var doc = new XmlDocument { XmlResolver = null };
                doc.Load(reader);
                if (doc.DocumentElement?.Name != "LOAD")
                {
                    world.Log.Error($"MoreAppsThumb: {from} is not a thumbnail catalogue (its root is not LOAD)");
                    return null;
                }
                return doc;
            }
            // The document also refuses a declaration with a version it does not know, with an ArgumentException.
            catch (Exception e) when (e is XmlException or ArgumentException)
            {
                world.Log.Error($"MoreAppsThumb: {from} is not well-formed XML ({e.Message})");
                return null;
            }
        }

        /// <summary>Reads the thumb entries in document order; the first incomplete one ends the reading.</summary>
        public void DownloadXmlContents()
        {
            xmlContents = new List<XmlContent>();
            totalDisplay = 0;
            if (xmlDoc?.SelectNodes("LOAD/Img") is not { } nodes) return;
            foreach (XmlNode node in nodes)
            {
                var content = ReadImg(node, out var why);
                if (content == null)
                {
                    world.Log.Error("MoreAppsThumb: the catalogue's thumb entries stop here: " + why);
                    return;
                }
                world.Log.Info(content.ToString());
                totalDisplay += content.priority;
                xmlContents.Add(content);
            }
        }

        static XmlContent? ReadImg(XmlNode node, out string why)
        {
            why = "";
            string? Attr(string name) => node.Attributes?[name]?.Value;
            var p = Attr("priority");
            var s = Attr("scale");
            var align = Attr("Align");
            var picture = Attr("Imagelink");
            var page = Attr("ImageClicklink");
            if (p == null || s == null || align == null || picture == null || page == null)
            {
                why = "an Img lacks one of priority, scale, Align, Imagelink, ImageClicklink";
                return null;
            }
            // One number format for every device: the catalogue is written once, on the host.
            if (!int.TryParse(p, NumberStyles.Integer, CultureInfo.InvariantCulture, out var priority) || priority < 1 || priority > MaxPriority)
            {
                why = $"priority \"{p}\" is not a whole number from 1 to {MaxPriority}";
                return null;
            }
            if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var scale) || !(scale > 0 && scale <= 1))
            {
                why = $"scale \"{s}\" is not a number above 0 and up to 1";
                return null;
            }
            return new XmlContent(priority, scale, align, picture, page);
        }

        // ---- rotation ----

        /// <summary>One slot per unit of priority, entries in document order, then shuffled.</summary>
        public void InitializePrioritiesArray()
        {
            priorities = new int[totalDisplay];
            int slot = 0;
            foreach (var content in xmlContents)
                for (int i = 0; i < content.priority && slot < totalDisplay; i++)
                    priorities[slot++] = content.priority;
            for (int i = 0; i < totalDisplay; i++)
            {
                int r = world.Random.Range(i, totalDisplay);
                (priorities[i], priorities[r]) = (priorities[r], priorities[i]);
            }
        }

        /// <summary>The entry of the stored rotation slot; a slot past the end starts the cycle again.</summary>
        public XmlContent? GetXmlContent()
        {
            if (totalDisplay <= 0 || priorities.Length < totalDisplay) return null;
            int index = world.Settings.GetInt(IndexKey, 0);
            if (index >= totalDisplay || index < 0)
            {
                world.Settings.SetInt(IndexKey, 0);
                world.Settings.Save();
                index = 0;
            }
            int key = priorities[index];
            return xmlContents.FirstOrDefault(c => c.priority == key);
        }

        // ---- the thumb ----

        IEnumerable<Wait> DownloadAndDisplayThumb(PluginManager host)
        {
            while (!readyToDisplay)
            {
                world.Log.Info("readyToDisplay = " + readyToDisplay);
                if (preparing) yield return Wait.Until(() => !preparing);
                else yield return Wait.For(host.StartRoutine(PrepareCatalogue()));
            }
            var content = GetXmlContent();
            if (content == null) yield break;

            foreach (var w in DownloadSprite(content.buttonDownloadLink)) yield return w;

            if (!Alive(canvas) || world.Scenes.ActiveScene.BuildIndex != buildIndex) yield break;
            if (!Alive(moreAppButton))
            {
                // Made again when its screen was left and came back: the old one went with that screen.
                moreAppButtonImage = world.CreateObject<Image>(ThumbObjectName, canvas!.Transform);
                moreAppButton = moreAppButtonImage.GameObject;
                moreAppButtonComp = moreAppButton.AddComponent<Button>();
                moreAppButtonImage.PreserveAspect = true;
            }
            if (!closeAttached)
            {
                host.webViewClosed += WebViewClosed;
                closeAttached = true;
            }
            moreAppButton!.Transform.SetAsLastSibling();
            DisplayThumb();
        }

        IEnumerable<Wait> DownloadSprite(string link)
        {
            if (!IsWebLink(link))
            {
                world.Log.Error($"MoreAppsThumb: refused the thumb picture \"{link}\": not an http or https link");
                yield break;
            }
            if (!world.Network.IsReachable)
            {
                world.Log.Info("error = no network");
                yield break;
            }
            var request = DownloadRequest.Get(world, link);
            yield return Wait.For(request);
            if (!request.Succeeded)
            {
                world.Log.Info("error = " + request.Error);
                yield break;
            }
            var decoding = DecodePicture("thumb", request.Bytes);
            if (!decoding.IsCompleted) yield return Wait.Until(() => decoding.IsCompleted);
            var (image, error) = decoding.Result;
            if (image == null)
            {
                world.Log.Info("error = " + error);
                yield break;
            }
            buttonThumbSprite = PromotionPictures.ToSprite(image, Vector2.Zero);
        }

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

        void DisplayThumb()
        {
            var content = GetXmlContent();
            if (content == null || moreAppButtonComp == null || moreAppButtonImage == null) return;
            webviewPageUrl = content.buttonClickLink;
            // Only a thumb that shows loads its page: an invisible one cannot be pressed.
            bool pageLoaded = buttonThumbSprite != null && LoadPage();

            moreAppButtonComp.OnClick.RemoveAllListeners();
            if (pageLoaded)
            {
                moreAppButtonComp.OnClick.AddListener(OpenWebView);
                moreAppButtonImage.Enabled = true;
                moreAppButtonImage.Sprite = buttonThumbSprite;
            }
            else moreAppButtonImage.Enabled = false; // invisible and inert

            var rect = moreAppButtonImage.RectTransform;
            Vector2? corner = content.align switch
            {
                "bottomright" => new Vector2(1, 0),
                "topright" => new Vector2(1, 1),
                "bottomleft" => new Vector2(0, 0),
                "topleft" => new Vector2(0, 1),
                _ => null,
            };
            if (corner is { } c) rect.AnchorMin = rect.AnchorMax = rect.Pivot = c;
            rect.AnchoredPosition = Vector2.Zero;
            // Canvas units: the fraction of the screen's height stays the same under the canvas's scaling.
            float side = content.scale * canvas!.RectTransform.Rect.Height;
            rect.SizeDelta = new Vector2(side, side);
        }

        /// <summary>Loads the current page into the hidden web view; false when its link is refused.</summary>
        bool LoadPage()
        {
            webView = PluginManager.Instance?.WebView;
            if (!IsWebLink(webviewPageUrl))
            {
                world.Log.Error($"MoreAppsThumb: refused the page \"{webviewPageUrl}\": not an http or https link");
                return false;
            }
            webView?.loadWebView(webviewPageUrl, RedirectURL, link => world.Log.Info("link = " + link));
            return webView != null;
        }

        // ---- the web view ----

        public void OpenWebView()
        {
            Volatile.Read(ref clickedHandlers)?.Invoke();
            if (Alive(moreAppButtonImage)) moreAppButtonImage!.Enabled = false;
            webView?.displayWebView();
            world.Settings.SetInt(IndexKey, world.Settings.GetInt(IndexKey, 0) + 1);
            world.Settings.Save();
        }

        /// <summary>Safe from the web view's thread.</summary>
        public void CloseWebView() => webView?.closeWebView();

        /// <summary>
        /// The web view's question before every navigation, asked on its own thread: the page itself loads; any
        /// other link closes the web view, and unless it is the page's "back" link, goes to the parental gate on the
        /// main thread.
        /// </summary>
        public string? RedirectURL(string url)
        {
            var page = Volatile.Read(ref webviewPageUrl);
            if (string.Equals(url, page, StringComparison.Ordinal)) return url;
            bool back = url.Contains("back", StringComparison.Ordinal);
            if (!back)
            {
                var marker = NimbraPluginConfig.CatalogueMarker;
                Volatile.Write(ref targetUrl, marker.Length > 0 ? url.Replace(marker, "", StringComparison.Ordinal) : url);
            }
            CloseWebView();
            world.MainThread.Enqueue(() =>
            {
                // The web view forgets its page when the app closes it and sends no close notice: the thumb comes
                // back with its page loaded again, ready to be shown once more.
                ShowThumbAgain();
                if (!back) GateThenOpen(Volatile.Read(ref targetUrl), reopen: true);
            });
            return null;
        }

        void ShowThumbAgain()
        {
            if (!Alive(moreAppButtonImage) || buttonThumbSprite == null) return;
            if (LoadPage()) moreAppButtonImage!.Enabled = true;
        }

        public void WebViewClosed(bool status)
        {
            if (status && world.Network.IsReachable) DisplayMoreAppsThumb(canvas, buildIndex);
        }

        /// <summary>The parental gate, then <paramref name="url"/> in the system's browser or store when it is http or https.</summary>
        void GateThenOpen(string url, bool reopen)
        {
            if (!IsWebLink(url))
            {
                world.Log.Error($"MoreAppsThumb: refused to open \"{url}\": not an http or https link");
                return;
            }
            var ui = PluginManager.Instance?.UI;
            if (ui == null) return;
            ui.showParentalDialog(world.Random.Range(1, 5), world.Random.Range(1, 9), passed =>
            {
                if (!passed) return;
                world.Urls.Open(url);
                if (reopen) OpenWebView();
            });
        }

        public void MoreAppsBottomClicked(string url) => GateThenOpen(url, reopen: false);

        static bool IsWebLink(string? url) =>
            Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && u.Host.Length > 0;

        // ---- the bottom strip ----

        IEnumerable<Wait> DownloadAndDisplayThumbBottom(Canvas? target)
        {
            // Ends too when the catalogue was prepared without a document, or the screen went, so no wait outlives its use.
            yield return Wait.Until(() => xmlReady || (readyToDisplay && !preparing) || (target != null && target.IsDestroyed));
            if (!xmlReady) yield break;

            foreach (var w in DownloadSpriteBottom()) yield return w;
            if (xmlContentBottoms.Count == 0 || world.Scenes.ActiveScene.BuildIndex != StripBuildIndex || !Alive(target)) yield break;

            if (Alive(bottomPanel)) world.Destroy(bottomPanel!);
            var panel = BuildPanel(target!);
            bottomPanel = panel.GameObject;

            var picks = GetIconArray();
            for (int i = 0; i < picks.Length; i++)
            {
                var entry = xmlContentBottoms[picks[i]];
                var item = world.CreateObject(StripButtonPrefix + i, panel.Transform);
                item.AddComponent<RectTransform>();
                var link = entry.buttonClickLink;
                item.AddComponent<Button>().OnClick.AddListener(() => MoreAppsBottomClicked(link));

                var name = IconFileName(entry.buttonDownloadLink, log: false);
                if (name == null || !IsFilePresent(name, IconFolder)) continue; // no picture for a missing file
                var request = DownloadRequest.Get(world, Utilities.FileUrl(IconFolder + "/" + name));
                yield return Wait.For(request);
                if (!Alive(item)) yield break;
                var decoding = request.Succeeded ? DecodePicture(name, request.Bytes) : Task.FromResult(((ImageData?)null, request.Error ?? ""));
                if (!decoding.IsCompleted) yield return Wait.Until(() => decoding.IsCompleted);
                if (!Alive(item)) yield break;
                var (picture, error) = decoding.Result;
                if (picture == null)
                {
                    world.Log.Info("error = " + error);
                    TryDelete(IconFolder + "/" + name); // fetched again next time
                    yield break;
                }
                var image = item.AddComponent<Image>();
                image.Sprite = PromotionPictures.ToSprite(picture, Vector2.Zero);
                image.PreserveAspect = true;
            }
            panel.GameObject.SetActive(true);
        }

        /// <summary>
        /// Reads the strip entries in document order, fetching each icon not yet cached; a failed icon ends the
        /// reading and its entry is left out with the ones after it.
        /// </summary>
        IEnumerable<Wait> DownloadSpriteBottom()
        {
            xmlContentBottoms = new List<XmlContentBottom>();
            if (xmlDoc?.SelectNodes("LOAD/Icon/Bottom") is not { } nodes) yield break;
            var listed = new HashSet<string>(StringComparer.Ordinal);
            long total = 0;
            foreach (XmlNode node in nodes)
            {
                var picture = node.Attributes?["Imagelink"]?.Value;
                var store = node.Attributes?["ImageClicklink"]?.Value;
                if (picture == null || store == null)
                {
                    world.Log.Error("MoreAppsThumb: the catalogue's strip entries stop here: a Bottom lacks Imagelink or ImageClicklink");
                    yield break;
                }
                var name = IconFileName(picture, log: true);
                if (name == null) yield break;
                var entry = new XmlContentBottom(picture, store);
                long size;
                if (!IsFilePresent(name, IconFolder))
                {
                    var request = world.Network.IsReachable ? DownloadRequest.Get(world, picture) : null;
                    if (request != null) yield return Wait.For(request);
                    string error = request?.Error ?? "no network";
                    // Only a whole picture within the caps is cached: the header is read first, and only a picture
                    // that fits is decoded to check it, off the main thread in the window.
                    var check = request is { Succeeded: true } ? DecodePicture(name, request.Bytes) : null;
                    if (check is { IsCompleted: false }) yield return Wait.Until(() => check.IsCompleted);
                    if (check != null) error = check.Result.Error;
                    bool ok = check is { Result.Image: not null }
                        && StorageManager.WriteAtomic(IconFolder + "/" + name, request!.Bytes, e => error = e);
                    if (!ok)
                    {
                        world.Log.Info("error = " + error);
                        yield break;
                    }
                    size = request!.Bytes.Length;
                }
                else size = SizeOf(IconFolder + "/" + name);
                if (!listed.Contains(name) && total + size > MaxStripIconBytes)
                {
                    // The entries before keep the strip; the rest would take more room than a strip is given.
                    world.Log.Info($"MoreAppsThumb: the strip's entries stop at {name}: its icons pass the icon budget of {MaxStripIconBytes} bytes");
                    RemoveUnlistedIcons(listed);
                    yield break;
                }
                if (listed.Add(name)) total += size;
                xmlContentBottoms.Add(entry);
            }
            RemoveUnlistedIcons(listed);
        }

        static long SizeOf(string path)
        {
            try { return new FileInfo(path).Length; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        }

        /// <summary>Once every strip entry is read, removes the icons of the folder that the catalogue no longer lists.</summary>
        void RemoveUnlistedIcons(HashSet<string> listed)
        {
            string[] files;
            try { files = Directory.Exists(IconFolder) ? Directory.GetFiles(IconFolder) : []; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
            foreach (var file in files)
            {
                var name = Path.GetFileName(file);
                if (listed.Contains(name) || name.EndsWith(Engine.Storage.AtomicFile.TempSuffix, StringComparison.Ordinal)) continue;
                world.Log.Info("MoreAppsThumb: removed the icon " + name + ", the catalogue no longer lists it");
                TryDelete(file);
            }
        }

        RectTransform BuildPanel(Canvas target)
        {
            if (!world.Resources.Exists(PanelPicture)) world.Resources.Register(PanelPicture, ShapeTextures.RoundedSprite(28));
            float w = target.RectTransform.Rect.Width;
            var image = world.CreateObject<Image>(PanelObjectName, target.Transform);
            image.Sprite = world.Resources.LoadSprite(PanelPicture);
            image.Type = ImageType.Sliced;
            image.Color = new Color(1, 1, 1, 0.5f);
            var rect = image.RectTransform;
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0);
            rect.Pivot = new Vector2(0.5f, 0);
            rect.AnchoredPosition = new Vector2(0, 10);
            rect.SizeDelta = new Vector2(0.25f * w, 0.25f * w / 3);
            world.Log.Info("canvas width :" + (0.35f * w).ToString(CultureInfo.InvariantCulture) + " canvas width : " + (0.25f * w / 3).ToString(CultureInfo.InvariantCulture));

            var layout = image.GameObject.AddComponent<HorizontalLayoutGroup>();
            layout.ChildAlignment = TextAnchor.MiddleCenter;
            float edge = MathF.Floor(0.3f * w / 40);
            layout.Padding = new Padding(MathF.Floor(0.3f * w / 3.2f), edge, edge, edge);
            layout.Spacing = edge;

            // The wide left edge carries the panel's caption, so a parent sees at once what the icons are.
            var caption = Quillby.UI.ScreenKit.Label(world, image.Transform, "Caption", "More\napps", MathF.Floor(rect.SizeDelta.Y * 0.24f), Quillby.UI.ScreenKit.Ink);
            caption.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
            caption.RectTransform.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(edge, 0),
                new Vector2(layout.Padding.Left - edge, -2 * edge));

            // This app's home screen keeps its play button and its own scrolling strip near the bottom centre: the
            // strip never covers one of the screen's buttons or strips, and takes the top-left corner instead.
            if (CoversAButton(rect, target))
            {
                rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
                rect.AnchoredPosition = new Vector2(10, -10);
            }

            image.GameObject.SetActive(false);
            return rect;
        }

        /// <summary>
        /// Whether the panel lies over one of the screen's own buttons or scrolling strips. A strip counts by its
        /// view: the icons inside it move, and their rectangles reach past what the view shows.
        /// </summary>
        bool CoversAButton(RectTransform panel, Canvas target)
        {
            if (!panel.TryGetScreenRect(out var mine)) return false;
            var area = mine;
            bool Covers(Component c) =>
                c.GetComponent<RectTransform>() is { } r && r.TryGetScreenRect(out var other)
                && area.X < other.XMax && other.X < area.XMax && area.Y < other.YMax && other.Y < area.YMax;
            var obstacles = target.GetComponentsInChildren<ScrollRect>().Cast<Component>()
                .Concat(target.GetComponentsInChildren<Button>().Where(b => b.GetComponentInParent<ScrollRect>() == null));
            foreach (var c in obstacles)
            {
                if (c.Transform.IsChildOf(panel.Transform) || c.GameObject == moreAppButton || !Covers(c)) continue;
                world.Log.Info($"MoreAppsThumb: the strip would cover {c.GameObject.Name}; it goes to the top-left corner");
                return true;
            }
            return false;
        }

        /// <summary>Up to three different strip entries, drawn at random; as many as there are when fewer.</summary>
        public int[] GetIconArray()
        {
            int count = xmlContentBottoms.Count;
            var picks = new int[Math.Min(3, count)];
            for (int i = 0; i < picks.Length; i++)
            {
                int pick;
                do pick = world.Random.Range(0, count);
                while (Array.IndexOf(picks, pick, 0, i) >= 0);
                picks[i] = pick;
            }
            return picks;
        }

        /// <summary>True if a file of that name lies directly in <paramref name="directory"/>; a missing folder is created.</summary>
        public bool IsFilePresent(string fileToSearch, string directory)
        {
            try
            {
                if (!Directory.Exists(directory))
                {
                    Directory.CreateDirectory(directory);
                    return false;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                world.Log.Error($"MoreAppsThumb: cannot create {directory} ({e.Message})");
                return false;
            }
            return LinkFileName.IsPlain(fileToSearch, out _) && File.Exists(Path.Combine(directory, fileToSearch));
        }

        /// <summary>
        /// The cache file name of an icon link, its path's last step decoded: a plain name (no folder, no "..",
        /// nothing the file system treats specially) of an http or https link; otherwise none, with a log line.
        /// </summary>
        string? IconFileName(string link, bool log)
        {
            var name = LinkFileName.FromWebLink(link, out var why);
            if (name == null && log) world.Log.Error($"MoreAppsThumb: refused the icon \"{link}\": {why}");
            return name;
        }
    }
}
