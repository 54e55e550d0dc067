using System.Numerics;
using System.Xml;
using Engine;
using Engine.Content;
using Engine.Graphics;
using Engine.Input;
using Engine.Routines;
using Engine.UI;
using Engine.Video;
using Quillby.UI;

namespace NimbraPlugin.MoreApps
{
    /// <summary>
    /// A small element that plays one promoted app's video, picked at random from the video catalogue, with the app's
    /// name under it; a tap opens the app's store page with a referrer tag. Hidden when there was no network at its
    /// creation.
    /// </summary>
    public class MoreAppsVideo : Behaviour, IPointerClickHandler
    {
        public const string Referrer = "&referrer=utm_source%3Dquillby%26utm_medium%3Dsmallvideomoreapps%26utm_campaign%3Dhomescreen-july20";

        /// <summary>Largest video catalogue read: a few entries take a few hundred bytes.</summary>
        public const long MaxCatalogueBytes = 64 * 1024;

        public const float Width = 360, Height = 260, Inset = 14;

        /// <summary>The surface the video is drawn into.</summary>
        public Texture vidTexture = new(new ImageData("MoreAppsVideo", 16, 9, new byte[16 * 9 * 4]));

        public XmlDocument? xmlDoc;
        public List<URL> URL = new();
        public int CurrentPlaying = -1;
        public bool InternetON;

        bool shown, videoFailed;

        public Text? GameText => GameObject.GetComponentInChildren<Text>(includeInactive: true);
        public RawImage? ImageObj => GameObject.GetComponentInChildren<RawImage>(includeInactive: true);
        public VideoPlayer? Screen => GameObject.GetComponentInChildren<VideoPlayer>(includeInactive: true);

        /// <summary>
        /// The element under <paramref name="parent"/> (a full-screen rectangle): a cream card at the bottom left with the
        /// picture above the app's name, and the video player. Under a row of cards named "CategoryList/Content" it
        /// shrinks to stay clear of them.
        /// </summary>
        public static MoreAppsVideo Create(World world, Transform parent)
        {
            var go = world.CreateObject("MoreAppsVideo", parent);
            var root = go.AddComponent<RectTransform>();
            root.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(ScreenKit.CornerMargin), new Vector2(Width, Height));

            var card = world.CreateObject<Image>("Card", go.Transform);
            card.Sprite = ShapeTextures.RoundedSprite(32);
            card.Type = ImageType.Sliced;
            card.Color = ScreenKit.Cream;
            card.RectTransform.Stretch();
            card.GameObject.AddComponent<PressBounce>();

            // 16:9 across the card's width, inset; clear until the video is ready, and the card with it.
            float pictureWidth = Width - 2 * Inset, pictureHeight = pictureWidth * 9 / 16;
            var picture = world.CreateObject<RawImage>("Picture", card.Transform);
            picture.Color = Color.White.WithAlpha(0);
            card.GameObject.AddComponent<CanvasGroup>();
            card.GameObject.AddComponent<ShowWithPicture>().Picture = picture;
            picture.RaycastTarget = false;
            picture.RectTransform.Set(new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new Vector2(0, -Inset), new Vector2(pictureWidth, pictureHeight));

            var name = ScreenKit.Label(world, card.Transform, "AppName", "", 38, ScreenKit.Ink);
            name.RichText = false; // the name comes from the catalogue
            float nameTop = Inset + pictureHeight;
            name.RectTransform.Set(new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            name.RectTransform.OffsetMin = new Vector2(Inset, 4);
            name.RectTransform.OffsetMax = new Vector2(-Inset, -nameTop);

            var player = world.CreateObject<VideoPlayer>("VideoPlayer", go.Transform);
            player.RenderMode = VideoRenderMode.RenderTexture;
            player.IsLooping = true;

            var element = go.AddComponent<MoreAppsVideo>();
            if (parent.Parent?.GameObject is { } screen && FindPath(screen.Transform, "CategoryList", "Content") is { } row)
                go.AddComponent<FitUnder>().Row = row;
            return element;
        }

        static RectTransform? FindPath(Transform from, params string[] names)
        {
            var at = from;
            foreach (var n in names)
            {
                Transform? next = null;
                for (int i = 0; i < at.ChildCount && next == null; i++)
                    if (at.GetChild(i).GameObject.Name == n) next = at.GetChild(i);
                if (next == null) return null;
                at = next;
            }
            return at.GameObject.GetComponent<RectTransform>();
        }

        protected override void Start()
        {
            if (!World.Network.IsReachable)
            {
                InternetON = false;
                for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.SetActive(false);
                return;
            }
            InternetON = true;
            var url = NimbraPluginConfig.VIDEO_XML_URL;
            if (url.Length == 0) return; // no catalogue host: nothing to ask
            if (Screen is { } player) player.ErrorReceived += (_, _) => videoFailed = true;
            StartRoutine(Load(url));
        }

        IEnumerable<Wait> Load(string url)
        {
            // The catalogue's own cap, smaller than the downloads' general one.
            var request = DownloadRequest.Get(World, url, MaxCatalogueBytes);
            yield return Wait.For(request);
            if (!request.Succeeded)
            {
                World.Log.Info($"MoreAppsVideo: no video catalogue from {url} ({request.Error})");
                yield break;
            }
            if (!Parse(request.Text, out var doc, out var why))
            {
                World.Log.Error($"MoreAppsVideo: the video catalogue is not valid XML ({why})");
                yield break;
            }
            xmlDoc = doc;
            URL.Clear();
            if (doc.SelectNodes("LOAD/Link") is { } links)
                foreach (XmlElement link in links.OfType<XmlElement>())
                    URL.Add(new URL(link.GetAttribute("AppName"), link.GetAttribute("VideoLink"), link.GetAttribute("AppLink")));
            if (URL.Count == 0)
            {
                World.Log.Info("MoreAppsVideo: the video catalogue has no entries");
                yield break;
            }

            CurrentPlaying = World.Random.Range(0, URL.Count);
            var entry = URL[CurrentPlaying];
            shown = true;
            if (GameText is { } text) ShowName(text, entry.AppName);
            World.Log.Info($"MoreAppsVideo: showing {entry.AppName}");
            // Only a web address: a catalogue must not make the player read files of this machine.
            if (!IsWeb(entry.Video))
            {
                World.Log.Error($"MoreAppsVideo: refused to play \"{entry.Video}\": only http and https videos play");
                yield break;
            }
            if (Screen is { } screen)
            {
                screen.Url = entry.Video;
                screen.Prepare();
            }
        }

        /// <summary>The name on one line, its font made smaller (down to a size still easy to read) for a long one.</summary>
        static void ShowName(Text text, string name)
        {
            const float Smallest = 22;
            text.Value = name;
            float room = Width - 2 * Inset, wide = text.PreferredWidth;
            if (wide > room) text.FontSize = MathF.Max(Smallest, MathF.Floor(text.FontSize * room / wide));
        }

        /// <summary>Reads <paramref name="text"/> with document type definitions prohibited and no outside resolver.</summary>
        static bool Parse(string text, out XmlDocument doc, out string why)
        {
            doc = new XmlDocument { XmlResolver = null };
            why = "";
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
            try
            {
                using var reader = XmlReader.Create(new StringReader(text), settings);
                doc.Load(reader);
                return true;
            }
            // The document also refuses a declaration with a version it does not know, with an ArgumentException.
            catch (Exception e) when (e is XmlException or ArgumentException)
            {
                why = e.Message;
                return false;
            }
        }

        protected override void Update()
        {
            // A picture that fails to decode would otherwise be asked to play, and fail, every frame.
            if (videoFailed || Screen is not { IsPrepared: true } screen) return;
            if (ImageObj is { } image)
            {
                image.Color = Color.White;
                image.Texture = vidTexture;
            }
            screen.TargetTexture = vidTexture;
            screen.Play();
        }

        public void OnPointerClick(PointerEventData e)
        {
            if (!shown || CurrentPlaying < 0 || CurrentPlaying >= URL.Count) return;
            var link = URL[CurrentPlaying].AppLink;
            if (!IsWeb(link))
            {
                World.Log.Error($"MoreAppsVideo: refused to open \"{link}\": only http and https store links open");
                return;
            }
            World.Urls.Open(link + Referrer);
        }

        static bool IsWeb(string address) =>
            Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

        /// <summary>
        /// Fades its card in as the picture becomes opaque, so that an element with no video (no host, no catalogue, a
        /// video that never comes) shows no empty card; taps go through it until then.
        /// </summary>
        sealed class ShowWithPicture : Behaviour
        {
            const float FadeSeconds = 0.4f;

            public RawImage? Picture;

            protected override void Awake() => Apply(0);

            protected override void LateUpdate() => Apply(World.Clock.DeltaTime / FadeSeconds);

            void Apply(float step)
            {
                if (GetComponent<CanvasGroup>() is not { } group) return;
                float target = Picture?.Color.A ?? 0;
                group.Alpha = group.Alpha < target ? MathF.Min(target, group.Alpha + step) : MathF.Max(target, group.Alpha - step);
                group.BlocksRaycasts = group.Alpha > 0.5f;
            }
        }

        /// <summary>Scales the element down, from its bottom-left corner, so that it stays below a row of cards.</summary>
        sealed class FitUnder : Behaviour
        {
            const float Gap = 24, Smallest = 0.5f;

            public RectTransform? Row;

            protected override void LateUpdate()
            {
                var self = GetComponent<RectTransform>();
                var area = Transform.Parent?.GameObject.GetComponent<RectTransform>();
                if (Row == null || self == null || area == null) return;
                Span<Vector3> corners = stackalloc Vector3[4];
                float lowest = float.MaxValue;
                for (int i = 0; i < Row.Transform.ChildCount; i++)
                {
                    var card = Row.Transform.GetChild(i).GameObject;
                    if (!card.ActiveInHierarchy || card.GetComponent<RectTransform>() is not { } r) continue;
                    r.GetWorldCorners(corners);
                    lowest = MathF.Min(lowest, area.Transform.InverseTransformPoint(corners[0]).Y);
                }
                if (lowest == float.MaxValue) return;
                float bottom = area.Rect.Y + self.AnchoredPosition.Y;
                float scale = Math.Clamp((lowest - Gap - bottom) / Height, Smallest, 1f);
                Transform.LocalScale = new Vector3(scale, scale, 1);
            }
        }
    }
}
