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
    // The bottom strip: three of the catalogue's app icons in a panel on the home screen, each behind the parental gate.
    public partial class MoreAppsThumb
    {
        GameObject? bottomPanel;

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
                    byte[]? icon = null;
                    string error = "no network";
                    // Only a whole picture within the caps is cached: the header is read first, and only a picture
                    // that fits is decoded to check it, off the main thread in the window.
                    if (world.Network.IsReachable)
                        foreach (var w in cache.Fetch(picture, bytes => DecodePicture(name, bytes), (request, image, why) => (icon, error) = (image != null ? request.Bytes : null, why)))
                            yield return w;
                    if (icon == null || !StorageManager.WriteAtomic(IconFolder + "/" + name, icon, e => error = e))
                    {
                        world.Log.Info("error = " + error);
                        yield break;
                    }
                    size = icon.Length;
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
            foreach (var name in CatalogueCache.Unlisted(IconFolder, listed))
            {
                world.Log.Info("MoreAppsThumb: removed the icon " + name + ", the catalogue no longer lists it");
                TryDelete(IconFolder + "/" + name);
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
