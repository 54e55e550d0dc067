using System.Numerics;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Content;
using Engine.Diagnostics;
using Engine.Graphics;
using Engine.Routines;
using Library.Extensions;
using NimbraPlugin;
using NimbraPlugin.MoreApps;

namespace KidsAppPlugin.Modules.MoreApps
{
    /// <summary>
    /// Keeps the home strip's list of promoted apps: fetches the catalogue and its icons from the catalogue host into
    /// "MoreApps/" and "MoreApps/Icons/" of the storage folder, falls back to a complete cache when the host cannot be reached, and raises
    /// <see cref="CanShowMoreApps"/> once the list is built. A scene object of the screen with the strip.
    /// </summary>
    public class MoreAppsHandler : CatalogueHandler<MoreAppsHandler>
    {
        public const string LocalPath = "MoreApps/";

        /// <summary>
        /// Where both catalogues' icons are cached: a folder of their own, so an icon named like a catalogue or its
        /// version record cannot take that file's place. Icons of an older cache, loose in <see cref="LocalPath"/>,
        /// are not looked at: that cache counts as incomplete and is downloaded once more.
        /// </summary>
        public const string IconPath = LocalPath + "Icons/";
        public const string MoreAppVersionPref = "MoreAppsVersion";
        public const int Dimension = 256;

        /// <summary>Largest catalogue text parsed; ours is a few kilobytes.</summary>
        public const int MaxJsonBytes = 256 * 1024;

        /// <summary>Largest icon accepted; ours are well under 100 KB.</summary>
        public const int MaxIconBytes = 2 * 1024 * 1024;

        /// <summary>The most one catalogue's icons may take in the cache, together.</summary>
        public const int MaxCatalogueIconBytes = 16 * 1024 * 1024;

        /// <summary>Most entries a catalogue shows; ours has a handful. The rest are left out, with a log line.</summary>
        public const int MaxEntries = 64;

        /// <summary>Largest icon decoded, a side: a small file can claim a huge picture, 4 bytes a pixel once decoded.</summary>
        public const int MaxIconSide = PromotionPictures.MaxSide;

        /// <summary>The most a catalogue's icons may take decoded, together; icons past it show no picture.</summary>
        public const long MaxDecodedIconBytes = 64L * 1024 * 1024;

        /// <summary>Longest version text kept in the settings.</summary>
        public const int MaxVersionLength = CatalogueCache.MaxVersionLength;

        static readonly MoreAppsJson CatalogueJson = new(new JsonSerializerOptions { MaxDepth = 16 });

        /// <summary>Deployment-derived: empty when no catalogue host is set.</summary>
        public static string VersionLink => NimbraPluginConfig.MOREAPPS_VERSION_URL;

        /// <inheritdoc cref="VersionLink"/>
        public static string JsonLink => NimbraPluginConfig.MOREAPPS_JSON_URL;

        protected override string VersionAddress => VersionLink;

        protected override string JsonAddress => JsonLink;

        protected override string LogName => "MoreApps";

        /// <summary>The stored version of the last catalogue whose files all reached the cache, empty if none.</summary>
        public static string GetCurrentVersion() => Instance?.World.Settings.GetString(MoreAppVersionPref, "") ?? "";

        protected override IEnumerable<Wait> CheckMoreAppsVersion()
        {
            World.Log.Info("Json local path +++++ " + _jsonLocalPath);
            World.Log.Info("Checking homescreen moreapps version");
            return base.CheckMoreAppsVersion();
        }

        // Same edition and every file cached: nothing to fetch. Nothing else in the storage folder is erased.
        protected override bool UsesCache(string latest) =>
            string.Equals(latest, GetCurrentVersion(), StringComparison.Ordinal) && Cache.Holds(_jsonLocalPath, latest) && CheckLocalFiles();

        protected override bool ReadCatalogue(DownloadRequest request, out MoreAppData? data)
        {
            data = null;
            if (!request.Succeeded)
            {
                World.Log.Info("MoreApps catalogue download failed: " + request.Error);
                return false;
            }
            if (!TryParseMoreAppsJson(request.Text, out data))
            {
                World.Log.Info("Invalid JSON");
                return false;
            }
            World.Log.Info("Valid JSON");
            return true;
        }

        // An icon is kept as downloaded, within its byte cap.
        protected override IEnumerable<Wait> FetchIcon(string link, string name, Action<byte[]> keep) =>
            Cache.Fetch(link, bytes => Task.FromResult(bytes.Length > MaxIconBytes ? ((byte[]?)null, "over " + MaxIconBytes + " bytes") : (bytes, "")),
                (_, icon, why) =>
                {
                    if (icon != null) keep(icon);
                    else World.Log.Info($"MoreApps icon download failed: {link} ({why})");
                });

        // Icons a live handler is fetching, by the storage root they go to: another catalogue's tidy-up leaves them.
        static readonly Dictionary<object, (string Root, HashSet<string> Names)> fetching = new();

        /// <summary>Marks the icons <paramref name="owner"/> is about to fetch, so that no tidy-up removes them meanwhile.</summary>
        internal static void ClaimIcons(object owner, MoreAppData data) =>
            fetching[owner] = (StorageManager.ExternalLocation, IconNames(data));

        internal static void ReleaseIcons(object owner) => fetching.Remove(owner);

        static HashSet<string> IconNames(MoreAppData? data)
        {
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var entry in data?.moreApps ?? [])
                if (LinkFileName.FromWebLink(entry?.imageLink, out _) is { } name) names.Add(name);
            return names;
        }

        /// <summary>
        /// Once a catalogue is complete, removes the icons of the shared icon folder that neither catalogue lists any
        /// more, nor a download under way is fetching, and the icons an older cache kept loose beside the catalogues;
        /// the catalogues, their records and temporary files stay.
        /// </summary>
        internal static void RemoveUnlistedIcons(MoreAppData complete, EngineLog log)
        {
            var keep = IconNames(complete);
            var catalogueFiles = new HashSet<string>(StringComparer.Ordinal);
            foreach (var name in new[] { GetFileName(NimbraPluginConfig.MOREAPPS_JSON_URL), GetFileName(NimbraPluginConfig.PARTNER_JSON_URL) })
            {
                if (name.Length == 0) continue;
                catalogueFiles.Add(name);
                catalogueFiles.Add(CatalogueCache.RecordPath(name));
                var path = LocalPath + name;
                if (StorageManager.IsFileExist(path) && TryRead(StorageManager.ReadNow(path, null), out var other)) keep.UnionWith(IconNames(other));
            }
            foreach (var (root, names) in fetching.Values)
                if (root == StorageManager.ExternalLocation) keep.UnionWith(names);
            RemoveFiles(IconPath, keep, log);
            RemoveFiles(LocalPath, catalogueFiles, log);
        }

        static void RemoveFiles(string folder, HashSet<string> keep, EngineLog log)
        {
            foreach (var name in CatalogueCache.Unlisted(StorageManager.ExternalLocation + folder, keep))
                if (StorageManager.Delete(folder + name)) log.Info("MoreApps: removed the icon " + name + ", no catalogue lists it any more");
        }

        /// <summary>
        /// Counts an icon into a download's running total, by name; false, with a log line, once the catalogue's icons
        /// together pass <see cref="MaxCatalogueIconBytes"/>.
        /// </summary>
        internal static bool WithinIconBudget(Dictionary<string, long> sizes, string name, long bytes, EngineLog log)
        {
            sizes[name] = bytes;
            if (sizes.Values.Sum() <= MaxCatalogueIconBytes) return true;
            log.Info($"MoreApps: refused the catalogue: its icons pass the icon budget of {MaxCatalogueIconBytes} bytes");
            return false;
        }

        /// <summary>After a catalogue refused for its icons: its claim let go, what no complete catalogue lists goes.</summary>
        internal static void AbandonIcons(object owner, EngineLog log)
        {
            ReleaseIcons(owner);
            RemoveUnlistedIcons(new MoreAppData(), log);
        }

        // The other catalogue, read without its log lines: only the names it lists matter here.
        static bool TryRead(string? json, out MoreAppData? data)
        {
            data = null;
            if (json == null || Encoding.UTF8.GetByteCount(json) > MaxJsonBytes) return false;
            try { data = JsonSerializer.Deserialize(json, CatalogueJson.MoreAppData); }
            catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException) { return false; }
            return data?.moreApps != null;
        }

        /// <summary>Parses a catalogue; false for malformed, oversized or empty ones.</summary>
        public bool TryParseMoreAppsJson(string? jsonData, out MoreAppData? moreAppData) =>
            ParseCatalogue(jsonData, World.Log, out moreAppData);

        /// <summary>The parsing both catalogue handlers share: one log line for every refusal.</summary>
        internal static bool ParseCatalogue(string? jsonData, EngineLog log, out MoreAppData? moreAppData)
        {
            moreAppData = null;
            if (jsonData == null)
            {
                log.Info("Exception caught: no catalogue text");
                return false;
            }
            if (Encoding.UTF8.GetByteCount(jsonData) > MaxJsonBytes)
            {
                log.Info($"Exception caught: the catalogue is over {MaxJsonBytes} bytes");
                return false;
            }
            try
            {
                moreAppData = JsonSerializer.Deserialize(jsonData, CatalogueJson.MoreAppData);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
            {
                log.Info("Exception caught: " + e.Message);
                return false;
            }
            int count = moreAppData?.moreApps?.Count ?? 0;
            log.Info("Count of apps in the catalogue " + count);
            if (count > MaxEntries)
            {
                // 256 KiB of catalogue can list thousands of entries, each an icon to fetch and hold.
                log.Info($"MoreApps: the catalogue lists {count} apps; those past the first {MaxEntries} are left out");
                moreAppData!.moreApps!.RemoveRange(MaxEntries, count - MaxEntries);
            }
            return count != 0;
        }

        /// <summary>True when the catalogue at <paramref name="jsonLocalPath"/> is valid and every icon it names is cached.</summary>
        internal static bool IsCacheComplete(string jsonLocalPath, EngineLog log)
        {
            if (jsonLocalPath.Length == 0 || !StorageManager.IsFileExist(jsonLocalPath)) return false;
            if (!ParseCatalogue(StorageManager.ReadNow(jsonLocalPath, null), log, out var data)) return false;
            foreach (var entry in data!.moreApps!)
            {
                var name = IconFileName(entry?.imageLink, log);
                if (name == null || !StorageManager.IsFileExist(IconPath + name)) return false;
            }
            return true;
        }

        protected override IEnumerable<Wait> GenerateMoreApps()
        {
            World.Log.Info("Generating homescreen moreapps");
            if (!TryParseMoreAppsJson(StorageManager.ReadNow(_jsonLocalPath, null), out var data)) yield break;
            RemoveUnlistedIcons(data!, World.Log);
            var names = new List<string?>();
            foreach (var entry in data!.moreApps!)
            {
                World.Log.Info("Storelink " + (entry?.storeLink ?? ""));
                names.Add(IconFileName(entry?.imageLink, World.Log));
            }
            var sprites = new Dictionary<string, Sprite>();
            foreach (var w in LoadIcons(World, names, MaxIconSide, loaded => sprites = loaded)) yield return w;
            var list = new List<MoreApp>();
            for (int i = 0; i < names.Count; i++)
                list.Add(new MoreApp(names[i] is { } n ? sprites.GetValueOrDefault(n) : null, data.moreApps[i]?.storeLink ?? ""));
            _moreApps = list;
            World.Log.Info("Count of the More apps " + list.Count);
            CanShowMoreApps = true;
        }

        /// <summary>
        /// Loads the cached icons <paramref name="names"/> name as pictures, each file decoded once for all the entries
        /// naming it, within <paramref name="maxSide"/> and <see cref="MaxDecodedIconBytes"/>; hands them over by name.
        /// An icon that cannot be read is left out, so its entries show no picture.
        /// </summary>
        internal static IEnumerable<Wait> LoadIcons(World world, IEnumerable<string?> names, int maxSide, Action<Dictionary<string, Sprite>> done)
        {
            var icons = names.OfType<string>().Where(n => n.Length > 0).Distinct(StringComparer.Ordinal).Select(n => (n, IconFullPath(n))).ToList();
            // In the window decoding runs on a worker, so the screen keeps its frame rate; a headless world decodes
            // in place, as its resource store does, so its timing never hangs on the machine's threads.
            var decoding = PromotionPictures.Run(world, () => DecodeIcons(icons, maxSide));
            if (!decoding.IsCompleted) yield return Wait.Until(() => decoding.IsCompleted);
            if (decoding.IsFaulted) world.Log.Error("MoreApps: the icons could not be decoded: " + decoding.Exception!.GetBaseException().Message);
            var (images, notes) = decoding.IsFaulted ? ([], []) : decoding.Result;
            foreach (var note in notes) world.Log.Info(note);
            done(images.ToDictionary(i => i.Key, i => PromotionPictures.ToSprite(i.Value, new Vector2(0.5f, 0.5f)), StringComparer.Ordinal));
        }

        /// <summary>
        /// Decodes each named icon once, in catalogue order, none over <paramref name="maxSide"/> a side, while the
        /// pictures together stay within <see cref="MaxDecodedIconBytes"/>; sizes come from the headers, so nothing past
        /// a bound is ever decoded. Touches no world state: the log lines come back for the main thread to write.
        /// </summary>
        internal static (Dictionary<string, ImageData> Images, List<string> Notes) DecodeIcons(IEnumerable<(string Name, string? Path)> icons, int maxSide)
        {
            var images = new Dictionary<string, ImageData>(StringComparer.Ordinal);
            var notes = new List<string>();
            long total = 0;
            bool overBudget = false;
            foreach (var (name, path) in icons)
            {
                var bytes = ReadIcon(path, out var why);
                if (bytes == null)
                {
                    notes.Add($"MoreApps: cannot load the icon {name} ({why})");
                    continue;
                }
                if (!PromotionPictures.FitsHeader(bytes, maxSide, out int w, out int h, out why))
                {
                    notes.Add($"MoreApps: cannot load the icon {name} ({why})");
                    continue;
                }
                if (total + (long)w * h * 4 > MaxDecodedIconBytes)
                {
                    if (!overBudget) notes.Add($"MoreApps: the icons from {name} on are left without a picture: together they pass the decoded budget of {MaxDecodedIconBytes} bytes");
                    overBudget = true;
                    continue;
                }
                if (PromotionPictures.Decode(name, bytes, maxSide, out why) is not { } image)
                {
                    notes.Add($"MoreApps: cannot load the icon {name} ({why})");
                    continue;
                }
                total += (long)image.Width * image.Height * 4;
                images[name] = image;
            }
            return (images, notes);
        }

        // Where an icon's cache file is, or none when its name is not plain or it is not cached.
        static string? IconFullPath(string name)
        {
            if (!LinkFileName.IsPlain(name, out _)) return null;
            var path = StorageManager.GetFullPath(IconPath + name);
            return path == null || path.Contains("://", StringComparison.Ordinal) ? null : path;
        }

        static byte[]? ReadIcon(string? path, out string why)
        {
            why = "";
            if (path == null)
            {
                why = "it is not cached";
                return null;
            }
            try
            {
                var bytes = Engine.Storage.RegularFile.ReadAllBytes(path);
                if (bytes.Length <= MaxIconBytes) return bytes;
                why = $"over {MaxIconBytes} bytes";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                why = e.Message;
            }
            return null;
        }

        /// <summary>The text after the last "/" of the link's path (query and fragment left out).</summary>
        public static string GetFileName(string? link)
        {
            if (string.IsNullOrEmpty(link)) return "";
            var path = Uri.TryCreate(link, UriKind.Absolute, out var uri) ? uri.AbsolutePath : link;
            return path[(path.LastIndexOf('/') + 1)..];
        }

        /// <summary>
        /// The cache file name of an icon link: its last path step decoded to a plain name (no folder, no "..",
        /// nothing the file system treats specially) of an http or https link; otherwise none, with one log line.
        /// </summary>
        internal static string? IconFileName(string? link, EngineLog log)
        {
            var name = LinkFileName.FromWebLink(link, out var why);
            if (name == null) log.Error($"MoreApps: refused the icon \"{link}\": {why}");
            return name;
        }

        /// <summary>The icon cached under <paramref name="spriteName"/>, or none when it is missing or not a picture.</summary>
        public static Sprite? LoadSprite(string spriteName) => LoadSprite(spriteName, MaxIconSide, Instance?.World.Log);

        /// <summary>The cached icon as a picture when it is at most <paramref name="maxSide"/> a side; none, with a log line, otherwise.</summary>
        internal static Sprite? LoadSprite(string spriteName, int maxSide, EngineLog? log)
        {
            if (IconFullPath(spriteName) is not { } path) return null; // not cached: its entry shows no picture
            var (images, notes) = DecodeIcons([(spriteName, path)], maxSide);
            foreach (var note in notes) log?.Info(note);
            return images.TryGetValue(spriteName, out var image) ? PromotionPictures.ToSprite(image, new Vector2(0.5f, 0.5f)) : null;
        }
    }
}
